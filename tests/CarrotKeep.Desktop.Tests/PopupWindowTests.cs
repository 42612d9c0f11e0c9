/*
 * Compares the offline game's HUD between a player with an empty bag and one with eighteen saved
 * stacks. Launch prepares a data folder, runs the game on a virtual screen and returns its
 * screenshot; the test then compares mean colours over fixed rectangles of both pictures. Each run
 * has its own folder, so neither sees the other's save.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Desktop.Tests;

public sealed class PopupWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-popups-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises a kind of IOException too, so it passes quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PngImage Launch(string name, int stacks, int width, int height)
    {
        string data = Path.Combine(_dir, name);
        // The store is closed before the game starts, so the game does not open the settings while
        // the test still holds them.
        using (var store = SettingsStore.Open(data, Log.Memory()))
        {
            store.SetString(StoredKeys.Name, "Pip");
            for (int i = 0; i < stacks; i++)
            {
                // Kinds alternate and counts climb: slot 0 holds one wood, slot 1 two stone, slot
                // 17 eighteen stone.
                store.SetString(StoredKeys.BagItem(i), i % 2 == 0 ? "Item_Wood" : "Item_Stone");
                store.SetInt(StoredKeys.BagCount(i), 1 + i);
            }
        }
        string shot = Path.Combine(_dir, name + ".png");
        string size = $"{width}x{height}";
        var (code, output) = DesktopProcess.Run(new[] { "--offline", "--seed", "5", "--data-dir", data, "--window-size", size, "--screenshot", shot, "--frames", "30" },
            underXvfb: true, TimeSpan.FromSeconds(120), screen: size);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void On_a_second_launch_the_restore_and_kit_lines_leave_the_timer_carrots_exit_scores_and_vitals_as_on_the_first(int width, int height)
    {
        var first = Launch("first", 0, width, height);
        var second = Launch("second", 18, width, height);
        // The HUD is laid out at 1280 × 720 and scaled to the window.
        float k = width / 1280f;
        // One factor serves both axes because all three sizes are 16:9. The cast cuts fractions:
        // at 960 wide, 10 becomes 7.
        int S(int v) => (int)(v * k);
        var parts = new (string Name, int X, int Y, int W, int H)[]
        {
            ("vitals", 10, 10, 290, 128), ("timer and carrots", 920, 10, 250, 36), ("exit", 1180, 10, 90, 36), ("scores", 1020, 56, 250, 26),
        };
        foreach (var (name, x, y, w, h) in parts)
        {
            var (a, b) = (first.Mean(S(x), S(y), S(w), S(h)), second.Mean(S(x), S(y), S(w), S(h)));
            // Sums the differences of the three channel means, so the limit of 12 allows about 4
            // per channel.
            double d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            Assert.True(d < 12, $"the {name} look otherwise on the second launch: {a} against {b}");
        }
        // The lines are there, bottom right beside the quick slots.
        var lines = second.Mean(S(1060), S(500), S(190), S(200));
        Assert.True(lines.R + lines.G + lines.B < 3 * 120, $"no pop-up lines bottom right: {lines}");
    }
}
