using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

/// <summary>The night raid and the drops as a player sees them in the real window.</summary>
public sealed class RaidWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-raid-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The patch's soil as the lamp over it shows it at night: a warm brown.
    private static bool Soil((byte R, byte G, byte B) p) => p.R > 80 && p.R > 1.45 * p.G && p.G >= p.B;

    /// <summary>The box around the lit soil in the right part of the screen (clear of the end panel), if any.</summary>
    private static (int X, int Y, int W, int H)? Patch(PngImage shot)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 140; y < 460; y++)
            for (int x = 890; x < shot.Width; x++)
                if (Soil(shot[x, y])) (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        return x1 - x0 > 40 && y1 - y0 > 10 ? (x0, y0, x1 - x0 + 1, y1 - y0 + 1) : null;
    }

    /// <summary>Pixels standing up out of the soil: not soil themselves, with soil on both sides in their row (carrots, or a monster passing).</summary>
    private static int OnTheSoil(PngImage shot, (int X, int Y, int W, int H) box)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y - 30); y < box.Y + box.H; y++)
        {
            int first = -1, last = -1;
            for (int x = box.X; x < box.X + box.W; x++)
                if (Soil(shot[x, y])) { if (first < 0) first = x; last = x; }
            for (int x = first + 1; first >= 0 && x < last; x++)
                if (!Soil(shot[x, y])) n++;
        }
        return n;
    }

    [WindowHandsFact]
    public void A_played_night_takes_the_carrots_off_the_patch_one_by_one_and_ends_on_the_carrots_lost_panel()
    {
        using var x = new XSession();
        // Three carrots left and the day already run out: the monsters are on their way.
        x.StartGame(new[] { "--offline", "--data-dir", Path.Combine(_dir, "night"), "--day-timer", "1", "--carrots", "3", "--log-level", "info" });
        x.WaitFor("scene room_game", TimeSpan.FromSeconds(90));
        Thread.Sleep(3000);

        // The player turns toward the patch and walks up to it, stopping well short.
        x.TurnCamera(240);
        x.Hold("w", 3000);
        var before = PngImage.Load(x.Screenshot());
        for (int step = 0; step < 5 && Patch(before) is null; step++)
        {
            // Not near enough yet for the patch's lamp to show it: a few more steps.
            x.Hold("w", 400);
            before = PngImage.Load(x.Screenshot());
        }
        var patch = Patch(before) ?? throw new Xunit.Sdk.XunitException($"no lit patch on the screen\n{x.Output}");
        int standing = OnTheSoil(before, patch);
        Assert.True(standing > 40, $"{standing} pixels of carrots on the patch at {patch}");

        // The first carrot goes: fewer stand on the patch.
        int seen = x.LinesSoFar;
        x.WaitFor("a carrot is lost, 2 left", TimeSpan.FromSeconds(90));
        Thread.Sleep(1200);
        int afterOne = OnTheSoil(PngImage.Load(x.Screenshot()), patch);
        Assert.True(afterOne < standing, $"one carrot lost, still {afterOne} of {standing} pixels on the patch");

        // The last: the end panel opens, the patch is bare (a passing monster aside: the least of three looks).
        x.WaitFor("the carrots are lost", TimeSpan.FromSeconds(120), seen);
        Thread.Sleep(1000);
        var shots = Enumerable.Range(0, 3).Select(_ => { var s = PngImage.Load(x.Screenshot()); Thread.Sleep(500); return s; }).ToList();
        int bare = shots.Min(s => OnTheSoil(s, patch));
        Assert.True(bare < standing / 3, $"{bare} of {standing} pixels still stand on the bare patch");
        var end = shots[^1];
        // The panel: dark in the middle of the screen, its gold title across the top of it.
        var middle = end.Mean(440, 300, 400, 60);
        Assert.True(middle.R + middle.G + middle.B < 3 * 40, $"no dark panel in the middle: {middle}");
        int title = end.Count(420, 210, 440, 60, p => p.R > 200 && p.G > 160 && p.B > 90 && p.B < 190);
        Assert.True(title > 300, $"{title} pixels of the panel's title");
        Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));
    }

    // The Pick hint's gold key cap, above the quick slots and the hint line.
    private static int PickCap(PngImage shot) => shot.Count(552, 540, 176, 40, p => p.R > 220 && p.G > 180 && p.G < 235 && p.B > 100 && p.B < 170);

    [WindowHandsFact]
    public void A_new_player_walks_up_to_the_apple_by_the_arrival_point_is_offered_Pick_at_its_ring_and_takes_it_with_E()
    {
        using var x = new XSession();
        string data = Path.Combine(_dir, "apple");
        x.StartGame(new[] { "--offline", "--data-dir", data, "--log-level", "info" });
        x.WaitFor("scene room_game", TimeSpan.FromSeconds(90));
        Thread.Sleep(3000);
        Assert.Equal(0, PickCap(PngImage.Load(x.Screenshot())));

        // The apple lies ahead on the left: he turns to it and walks in short steps until the key shows.
        x.TurnCamera(-200);
        int steps = 0;
        for (; steps < 14; steps++)
        {
            x.Hold("w", 150);
            if (PickCap(PngImage.Load(x.Screenshot())) > 300) break;
        }
        Assert.True(steps > 0 && steps < 14, $"no Pick after {steps} steps\n{x.Output}");

        // Standing there, he holds E: three apples join the ten of the kit, and the key goes with the drop.
        x.Hold("e", 600);
        Thread.Sleep(500);
        Assert.Equal(0, PickCap(PngImage.Load(x.Screenshot())));
        Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));
        using var store = SettingsStore.Open(data, Log.Memory());
        var apples = Enumerable.Range(0, 25).Where(i => store.GetString($"item{i}") == "Food_Apple").Sum(i => store.GetInt($"itemValue{i}"));
        Assert.Equal(13, apples);
    }
}
