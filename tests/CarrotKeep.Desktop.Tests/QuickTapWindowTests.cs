using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

public sealed class QuickTapWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-tap-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Pip's offline game in a window of its own, settled after joining.</summary>
    private XSession Playing()
    {
        string data = Path.Combine(_dir, "data");
        using (var store = SettingsStore.Open(data, Log.Memory())) store.SetString("name", "Pip");
        var x = new XSession();
        try
        {
            x.StartGame(new[] { "--offline", "--data-dir", data });
            x.WaitFor("joined room", TimeSpan.FromSeconds(90));
        }
        catch
        {
            x.Dispose();
            throw;
        }
        Thread.Sleep(1500);
        return x;
    }

    // The crafting window's body at 1280 × 720: top right, below the top bar.
    private static double Brightness(PngImage shot)
    {
        var m = shot.Mean(520, 200, 600, 300);
        return m.R + m.G + m.B;
    }

    [WindowHandsFact]
    public void In_the_real_window_every_5_ms_tap_of_C_toggles_the_crafting_window()
    {
        using var x = Playing();

        var closed = PngImage.Load(x.Screenshot());
        // Nine taps of 5 ms, each well inside one frame: open, shut, open … Polled once a frame,
        // most of them would fall between two looks at the keyboard.
        var seen = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            x.QuickTap("c", 5);
            seen.Add(Brightness(PngImage.Load(x.Screenshot())));
        }
        Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));

        double grass = Brightness(closed);
        string all = $"{grass:0} then {string.Join(", ", seen.Select(v => v.ToString("0")))}";
        for (int i = 0; i < seen.Count; i++)
            Assert.True(i % 2 == 0 ? seen[i] < grass * 0.6 : seen[i] > grass * 0.8, $"tap {i + 1} did not {(i % 2 == 0 ? "open" : "shut")} the window: {all}\n{x.Output}");
    }

    // Quick slots 2 and 6 at 1280 × 720: the new player's apples, and an empty slot.
    private static int Apple(PngImage shot, int slot) =>
        shot.Count(428 + (slot - 1) * 72 + 6, 652, 50, 50, p => p.R > 170 && p.G < 80 && p.B < 80);

    [WindowHandsFact]
    public void In_the_real_window_a_flick_that_presses_and_moves_at_once_drags_the_quick_slot_pressed()
    {
        using var x = Playing();

        var before = PngImage.Load(x.Screenshot());
        x.FastDrag(531, 677, 819, 677);
        x.MouseTo(640, 300);
        var after = PngImage.Load(x.Screenshot());
        Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));

        string counts = $"apple pixels in slots 2 and 6: {Apple(before, 2)}, {Apple(before, 6)} before, {Apple(after, 2)}, {Apple(after, 6)} after";
        Assert.True(Apple(before, 2) > 100 && Apple(before, 6) == 0, counts);
        Assert.True(Apple(after, 2) == 0 && Apple(after, 6) > 100, $"{counts}\n{x.Output}");
    }
}
