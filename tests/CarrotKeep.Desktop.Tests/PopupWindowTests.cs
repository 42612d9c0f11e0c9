using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Desktop.Tests;

public sealed class PopupWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-popups-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PngImage Launch(string name, int stacks)
    {
        string data = Path.Combine(_dir, name);
        using (var store = SettingsStore.Open(data, Log.Memory()))
        {
            store.SetString(StoredKeys.Name, "Pip");
            for (int i = 0; i < stacks; i++)
            {
                store.SetString(StoredKeys.BagItem(i), i % 2 == 0 ? "Item_Wood" : "Item_Stone");
                store.SetInt(StoredKeys.BagCount(i), 1 + i);
            }
        }
        string shot = Path.Combine(_dir, name + ".png");
        var (code, output) = DesktopProcess.Run(new[] { "--offline", "--seed", "5", "--data-dir", data, "--screenshot", shot, "--frames", "30" }, underXvfb: true, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        return PngImage.Load(shot);
    }

    [WindowFact]
    public void On_a_second_launch_the_restore_and_kit_lines_leave_the_timer_carrots_exit_scores_and_vitals_as_on_the_first()
    {
        var first = Launch("first", 0);
        var second = Launch("second", 18);
        var parts = new (string Name, int X, int Y, int W, int H)[]
        {
            ("vitals", 10, 10, 290, 128), ("timer and carrots", 920, 10, 250, 36), ("exit", 1180, 10, 90, 36), ("scores", 1020, 56, 250, 26),
        };
        foreach (var (name, x, y, w, h) in parts)
        {
            var (a, b) = (first.Mean(x, y, w, h), second.Mean(x, y, w, h));
            double d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            Assert.True(d < 12, $"the {name} look otherwise on the second launch: {a} against {b}");
        }
        // The lines are there, bottom right beside the quick slots.
        var lines = second.Mean(1060, 500, 190, 200);
        Assert.True(lines.R + lines.G + lines.B < 3 * 120, $"no pop-up lines bottom right: {lines}");
    }
}
