namespace CarrotKeep.Desktop.Tests;

public sealed class FirstFramesWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-firstframes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The window after <paramref name="frames"/> frames of a scripted walk through the menus into the game, and what it logged.</summary>
    private (PngImage Shot, string Output) Frame(int frames, bool touch)
    {
        string shot = Path.Combine(_dir, $"f{frames}{(touch ? "t" : "")}.png");
        var args = new List<string> { "--name", "Pip", "--play", "--seed", "3", "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_dir, $"data{frames}{touch}") };
        if (touch) args.Add("--touch");
        var (code, output) = DesktopProcess.Run(args, underXvfb: true, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        return (PngImage.Load(shot), output);
    }

    // The "Connecting..." notice: a dark box at the middle of the screen, seen at its two ends beside the character.
    private static int ConnectingLetters(PngImage p) =>
        p.Count(462, 310, 58, 100, Dark) + p.Count(760, 310, 58, 100, Dark);

    private static bool Dark((byte R, byte G, byte B) c) => c.R < 45 && c.G < 45 && c.B < 45;

    // The touch scheme's "Move" stick: its pale ring and label at the bottom left.
    private static int StickPixels(PngImage p) => p.Count(40, 360, 240, 260, c => c.R > 200 && c.G > 200 && c.B > 200);

    [WindowFact]
    public void The_first_frames_of_the_game_after_the_menus_show_no_connecting_notice_and_no_touch_sticks_with_the_keys()
    {
        // The frame the game scene comes in at, walking the menus with a fixed frame length.
        var (_, walk) = Frame(900, touch: false);
        var m = System.Text.RegularExpressions.Regex.Match(walk, @"scene room_game at frame (\d+)");
        Assert.True(m.Success, walk);
        int first = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        int sticks = StickPixels(Frame(first + 10, touch: true).Shot);
        int seen = 0;
        foreach (int frames in new[] { first, first + 1, first + 2, first + 5, first + 10 })
        {
            var (shot, output) = Frame(frames, touch: false);
            if (!output.Contains("scene room_game", StringComparison.Ordinal)) continue;
            seen++;
            Assert.True(ConnectingLetters(shot) < 500, $"frame {frames}: {ConnectingLetters(shot)} dark pixels in the middle, the connecting notice");
            Assert.True(StickPixels(shot) * 4 < sticks, $"frame {frames}: {StickPixels(shot)} pale pixels at the bottom left against {sticks} with the sticks shown");
        }
        Assert.True(seen >= 4, $"only {seen} of the pictures were of the game");
    }
}
