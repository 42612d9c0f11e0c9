using System.Text.RegularExpressions;
using CarrotKeep.Engine;
using CarrotKeep.Server.Tests;

namespace CarrotKeep.Desktop.Tests;

public sealed class TwoPlayersTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-two-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Pixels of a rectangle whose colour changed between two pictures by more than a glance.</summary>
    private static int Changed(PngImage a, PngImage b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) n++;
            }
        return n;
    }

    // The scoreboard's second row, top right: its dark backing is there while two are in the room.
    private static bool SecondRow(PngImage shot)
    {
        var row = shot.Mean(1030, 86, 220, 14);
        return row.R + row.G + row.B < 3 * 90;
    }

    // Right of Ann's own character, where Bob stands on her screen: his straw hat.
    private static int StrawHat(PngImage shot) => shot.Count(720, 250, 500, 140, p => p.R > 200 && p.G > 170 && p.B < 130);

    [WindowHandsFact]
    public void Two_game_processes_meet_in_one_room_see_each_other_move_see_a_wall_built_and_see_a_quitter_go_at_once()
    {
        string annData = Path.Combine(_dir, "ann"), bobData = Path.Combine(_dir, "bob");
        // Bob comes back with walls in his bag (a returning player's stored slot).
        using (var store = SettingsStore.Open(bobData, Log.Memory()))
        {
            store.SetString("item0", "Home_Wall");
            store.SetInt("itemValue0", 3);
        }
        using var server = new ServerProcess(null, "--log-level", "info");
        using var ann = new XSession();
        using var bob = new XSession();

        // Both start the game as a script does, name and Play on the real menus, against the server.
        ann.StartGame(new[] { "--data-dir", annData, "--server", server.Address, "--name", "Ann", "--play" });
        var annJoined = ann.WaitFor("joined room", TimeSpan.FromSeconds(90));
        bob.StartGame(new[] { "--data-dir", bobData, "--server", server.Address, "--name", "Bob", "--play" });
        var bobJoined = bob.WaitFor("joined room", TimeSpan.FromSeconds(90));
        string room = Regex.Match(annJoined, "joined room \"([^\"]+)\"").Groups[1].Value;
        Assert.Contains($"joined room \"{room}\" as player 1", annJoined);
        Assert.Contains($"joined room \"{room}\" as player 2", bobJoined);
        server.WaitFor($"joined room={room} player=2 nickname=Bob", TimeSpan.FromSeconds(10));
        foreach (var x in new[] { ann, bob }) x.MouseTo(640, 430);

        // Nobody moves: what the screens do on their own (the day timer, creatures far off). On a
        // loaded machine the characters may still be landing and the cameras settling: the two
        // pictures compared are the first pair that stays near still, or the last one taken.
        PngImage annBefore = PngImage.Load(ann.Screenshot()), bobBefore = PngImage.Load(bob.Screenshot());
        int annQuiet, bobQuiet;
        var settleUntil = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        do
        {
            Thread.Sleep(600);
            var (annStill, bobStill) = (annBefore, bobBefore);
            annBefore = PngImage.Load(ann.Screenshot());
            bobBefore = PngImage.Load(bob.Screenshot());
            annQuiet = Changed(annStill, annBefore, 720, 200, 500, 420);
            bobQuiet = Changed(bobStill, bobBefore, 80, 200, 480, 420);
        }
        while ((annQuiet > 500 || bobQuiet > 500) && DateTime.UtcNow < settleUntil);

        // Ann walks ahead: Bob sees her go (she stands left of him on his screen).
        ann.Hold("w", 350);
        Thread.Sleep(600);
        var bobAfter = PngImage.Load(bob.Screenshot());
        int annMoved = Changed(bobBefore, bobAfter, 80, 200, 480, 420);
        Assert.True(annMoved > 1500 && annMoved > 3 * bobQuiet, $"Bob saw Ann move over {annMoved} pixels (and {bobQuiet} while she stood)\n{bob.Output}");

        // Bob walks ahead: Ann sees him go (he stands right of her).
        bob.Hold("w", 350);
        Thread.Sleep(600);
        var annAfter = PngImage.Load(ann.Screenshot());
        int bobMoved = Changed(annBefore, annAfter, 720, 200, 500, 420);
        Assert.True(bobMoved > 1500 && bobMoved > 3 * annQuiet, $"Ann saw Bob move over {bobMoved} pixels (and {annQuiet} while he stood)\n{ann.Output}");

        // Bob builds a wall in front of him: it stands on Ann's screen.
        bob.Tap("1");
        Thread.Sleep(500);
        bob.Tap("b");
        Thread.Sleep(800);
        var annWall = PngImage.Load(ann.Screenshot());
        int bricks(PngImage s) => s.Count(640, 150, 640, 470, p => p.R > 120 && p.R > p.G + 45 && p.G > p.B && p.B < 110 && p.G > 40);
        int wallBefore = bricks(annAfter), wallAfter = bricks(annWall);
        Assert.True(wallAfter > wallBefore + 1500, $"no wall on Ann's screen: {wallBefore} brick pixels before, {wallAfter} after\n{ann.Output}");

        // Bob quits (SIGTERM, as closing the window): on Ann's screen his character and his scoreboard row go at once.
        Assert.True(SecondRow(annWall), "Ann's scoreboard does not list two players");
        var quitAt = DateTime.UtcNow;
        int logBefore = server.Log.Length;
        Assert.Equal(0, bob.StopGame(TimeSpan.FromSeconds(30)));
        var left = server.WaitFor($"left room={room} player=2 nickname=Bob", TimeSpan.FromSeconds(3), logBefore);
        Assert.Contains("how=disconnected", left);
        Thread.Sleep(300);
        var annAlone = PngImage.Load(ann.Screenshot());
        Assert.True(DateTime.UtcNow - quitAt < TimeSpan.FromSeconds(4.5), "Ann's picture came after the server's silence time-out");
        Assert.False(SecondRow(annAlone), "Bob's scoreboard row stayed on Ann's screen");
        int hatBefore = StrawHat(annWall), hatAfter = StrawHat(annAlone);
        Assert.True(hatBefore > 800 && hatAfter < 50, $"Bob's straw hat: {hatBefore} pixels before he quit, {hatAfter} after");
        Assert.Equal(0, ann.StopGame(TimeSpan.FromSeconds(30)));

        // What each stored, and what each log says.
        foreach (var (data, name) in new[] { (annData, "Ann"), (bobData, "Bob") })
        {
            using var store = SettingsStore.Open(data, Log.Memory());
            Assert.Equal(name, store.GetString("name"));
            Assert.Equal("online", store.GetString("mode"));
            Assert.Null(store.HasKey("result_gdpr") ? "answered" : null); // the consent screen was closed unanswered
            var log = File.ReadAllText(Path.Combine(data, "carrot-keep.log"));
            Assert.Contains($"joined room \"{room}\"", log);
            Assert.Contains("quitting: closing the connection", log);
        }
        Assert.Contains($"joined room={room} player=1 nickname=Ann", server.Log);
    }
}
