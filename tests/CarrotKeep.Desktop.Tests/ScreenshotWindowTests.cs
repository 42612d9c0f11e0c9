namespace CarrotKeep.Desktop.Tests;

public sealed class ScreenshotWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-f12-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowHandsFact]
    public void F12_where_the_picture_cannot_be_saved_says_why_at_the_top_of_the_window()
    {
        // A file where the screenshots' folder would be.
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "screenshots"), "in the way");
        string last = Path.Combine(_dir, "last.png");
        using var x = new XSession();
        x.StartGame(new[] { "--offline", "--data-dir", data, "--screenshot", last, "--frames", "700" });
        x.WaitFor("joined room", TimeSpan.FromSeconds(90));
        // F12 again and again until the counted run ends: its last frame is taken within a few seconds of one.
        while (!x.GameExited)
        {
            try { x.Tap("F12"); } catch (InvalidOperationException) when (x.GameExited) { }
        }
        Assert.Contains("screenshot could not be written", x.Output);

        // The line across the middle, under the top bar: a dark band with light letters.
        var shot = PngImage.Load(last);
        int band = shot.Count(440, 202, 400, 30, p => p.R < 40 && p.G < 40 && p.B < 45);
        int letters = shot.Count(440, 202, 400, 30, p => p.R > 220 && p.G > 200 && p.B > 160);
        Assert.True(band > 3000 && letters > 150, $"no line at the top: {band} dark and {letters} light pixels\n{x.Output}");
    }
}
