using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Desktop.Tests;

public sealed class EscapeWindowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ck-escape-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    // The HUD's Exit at 1280 × 720: top right, 10 in from the corner, 90 × 36.
    private const int ExitX = 1280 - 10 - 45, ExitY = 10 + 18;

    /// <summary>Dark window pixels in the top right quarter, where crafting opens.</summary>
    private static int CraftingDark(PngImage shot) => shot.Count(460, 90, 790, 500, p => p.R < 40 && p.G < 40 && p.B < 45);

    [WindowHandsFact]
    public void Escape_closes_crafting_then_opens_the_menu_resume_goes_on_and_exit_asks_before_leaving()
    {
        using (var store = SettingsStore.Open(_data, Log.Memory())) store.SetString(StoredKeys.Name, "Pip");
        using var x = new XSession();
        x.StartGame(new[] { "--offline", "--data-dir", _data });
        x.WaitFor("joined room", TimeSpan.FromSeconds(90));
        Thread.Sleep(2500);

        // Crafting, then Escape: crafting closes and no menu opens (the game never pauses).
        var plain = PngImage.Load(x.Screenshot());
        x.Tap("c");
        var crafting = PngImage.Load(x.Screenshot());
        int mark = x.LinesSoFar;
        x.Tap("Escape");
        var closed = PngImage.Load(x.Screenshot());
        Assert.True(CraftingDark(crafting) > CraftingDark(plain) + 100_000, $"C showed no crafting window: {CraftingDark(crafting)} dark against {CraftingDark(plain)}");
        Assert.True(CraftingDark(closed) < CraftingDark(plain) + 20_000, $"Escape left crafting open: {CraftingDark(closed)} dark pixels");
        Assert.DoesNotContain("game paused", string.Join('\n', x.Output.Split('\n').Skip(mark)));

        // Escape again: the menu, which stops the world alone; Enter on Resume goes on.
        x.Tap("Escape");
        x.WaitFor("game paused", TimeSpan.FromSeconds(10), mark);
        var menu = PngImage.Load(x.Screenshot());
        var box = menu.Mean(410, 200, 50, 300); // the box's left margin, beside the buttons
        Assert.True(box.R + box.G + box.B < 120, $"no menu in the middle: {box}");
        mark = x.LinesSoFar;
        x.Tap("Return");
        x.WaitFor("game resumed", TimeSpan.FromSeconds(10), mark);

        // Exit on the screen asks; Enter is Stay, and the game goes on.
        mark = x.LinesSoFar;
        x.Click(ExitX, ExitY);
        x.WaitFor("game paused", TimeSpan.FromSeconds(10), mark);
        var asked = PngImage.Load(x.Screenshot());
        var question = asked.Mean(390, 300, 60, 60); // the box's left margin, beside Leave
        Assert.True(question.R + question.G + question.B < 120, $"no question in the middle: {question}");
        x.Tap("Return");
        x.WaitFor("game resumed", TimeSpan.FromSeconds(10), mark);
        Thread.Sleep(1500);
        Assert.DoesNotContain("scene room_name", x.Output);

        // Exit again, Left to Leave, Enter: back on the name screen.
        x.Click(ExitX, ExitY);
        x.Tap("Left");
        x.Tap("Return");
        x.WaitFor("scene room_name", TimeSpan.FromSeconds(20), mark);
        Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));
    }
}
