using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Desktop.Tests;

public sealed class ChatWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-chat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static bool Light((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
    private static bool Dark((byte R, byte G, byte B) p) => p.R + p.G + p.B < 200;

    [WindowHandsFact]
    public void In_the_real_window_Enter_opens_the_chat_typed_keys_fill_it_and_Enter_shows_the_line_over_the_grass()
    {
        string data = Path.Combine(_dir, "data");
        using (var store = SettingsStore.Open(data, Log.Memory())) store.SetString("name", "Pip");
        using var x = new XSession();
        x.StartGame(new[] { "--offline", "--data-dir", data });
        x.WaitFor("joined room", TimeSpan.FromSeconds(90));
        Thread.Sleep(1500); // the character arrives and the camera settles

        // Where the chat sits at 1280 × 720: the field along its bottom, the newest line just above it.
        int left = (int)SocialScene.ChatAt.X, width = (int)SocialScene.ChatSize.X;
        int fieldTop = 720 - (int)SocialScene.ChatAt.Y - (int)SocialScene.FieldHeight;
        int lineTop = fieldTop - 6 - 30;

        var before = PngImage.Load(x.Screenshot());
        x.Tap("Return");
        x.Type("hello keep");
        var typing = PngImage.Load(x.Screenshot());
        x.Tap("Return");
        Thread.Sleep(300);
        var sent = PngImage.Load(x.Screenshot());
        Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));

        // Before: no field and no line, only the world.
        Assert.True(before.Count(left, fieldTop + 6, width, 22, Light) < width * 22 / 4, "the field is out before Enter");
        // Typing: the white field is out with dark letters in it.
        int fieldWhite = typing.Count(left, fieldTop + 6, width, 22, Light);
        int letters = typing.Count(left + 6, fieldTop + 6, 120, 22, Dark);
        Assert.True(fieldWhite > width * 22 / 2 && letters > 60, $"no field with text after Enter: {fieldWhite} white, {letters} dark pixels\n{x.Output}");
        // Sent: the field is gone and a dark line with light letters stands above its place.
        Assert.True(sent.Count(left, fieldTop + 6, width, 22, Light) < width * 22 / 4, "the field stayed open after the second Enter");
        var line = sent.Mean(left + 150, lineTop + 4, 200, 22);
        var grass = before.Mean(left + 150, lineTop + 4, 200, 22);
        int ink = sent.Count(left + 4, lineTop, 160, 30, Light);
        Assert.True(line.R + line.G + line.B < grass.R + grass.G + grass.B - 150, $"no dark chat line over the grass: {line} against {grass}");
        Assert.True(ink > 80, $"the chat line left only {ink} light pixels of text");
    }
}
