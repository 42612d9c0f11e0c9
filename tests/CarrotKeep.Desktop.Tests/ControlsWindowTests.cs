using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Desktop.Tests;

public sealed class ControlsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-controls-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Pixels of the world below the top bar and above the quick slots that changed clearly between two pictures.</summary>
    private static int Changed(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 180; y < 560; y += 2)
            for (int x = 160; x < 1120; x += 2)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    private static void StartAndSettle(XSession x, string data)
    {
        x.StartGame(new[] { "--offline", "--data-dir", data });
        x.WaitFor("joined room", TimeSpan.FromSeconds(90));
        Thread.Sleep(2500); // the character lands and the camera settles
        WaitStill(x);
    }

    /// <summary>Waits until the view stops changing by itself (the character landed, the camera caught up), so a busy machine's slow start is not read as walking.</summary>
    private static void WaitStill(XSession x)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = PngImage.Load(x.Screenshot());
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(700);
            var now = PngImage.Load(x.Screenshot());
            if (Changed(last, now) < 1000) return;
            last = now;
        }
    }

    [WindowHandsFact]
    public void Walk_forward_rebound_through_the_controls_screen_walks_on_the_new_key_only_and_after_a_restart()
    {
        string data = Path.Combine(_dir, "data");
        using (var store = SettingsStore.Open(data, Log.Memory())) store.SetString(StoredKeys.Name, "Pip");
        int withW, withT;
        using (var x = new XSession())
        {
            StartAndSettle(x, data);
            // Escape opens the menu; Controls is three down from Resume (Team, Sound); its first cell is walking forward.
            x.Tap("Escape");
            x.Tap("Down");
            x.Tap("Down");
            x.Tap("Down");
            x.Tap("Return");
            var screen = PngImage.Load(x.Screenshot());
            x.Tap("Return");
            x.Tap("t");
            x.Tap("Escape"); // the controls screen
            x.Tap("Escape"); // the menu
            Thread.Sleep(500);
            WaitStill(x);

            var later = PngImage.Load(x.Screenshot());
            x.Hold("w", 1500);
            var afterW = PngImage.Load(x.Screenshot());
            withW = Changed(later, afterW);
            x.Hold("t", 1500);
            var afterT = PngImage.Load(x.Screenshot());
            withT = Changed(afterW, afterT);
            Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));

            // The screen was the controls list: a dark window over most of the view.
            var window = screen.Mean(100, 120, 1080, 440);
            Assert.True(window.R + window.G + window.B < 240, $"no controls window on screen: {window}");
            // Walking moves the camera and the whole view with it; standing, only a creature or a leaf changes.
            Assert.True(withT > Math.Max(3 * withW, 1500), $"T does not walk, or W still does: {withT} pixels changed with T, {withW} with W\n{x.Output}");
        }

        using (var store = SettingsStore.Open(data, Log.Memory()))
            Assert.Equal("key:T,key:Up,pad:LeftStickUp", store.GetString(StoredKeys.BindingPrefix + "walk_forward"));

        using var again = new XSession();
        StartAndSettle(again, data);
        var before = PngImage.Load(again.Screenshot());
        again.Hold("w", 1500);
        var w = PngImage.Load(again.Screenshot());
        again.Hold("t", 1500);
        var t = PngImage.Load(again.Screenshot());
        Assert.Equal(0, again.StopGame(TimeSpan.FromSeconds(30)));
        int w2 = Changed(before, w), t2 = Changed(w, t);
        Assert.True(t2 > Math.Max(3 * w2, 1500), $"after the restart T does not walk: {t2} pixels changed against {w2} with W\n{again.Output}");
    }
}
