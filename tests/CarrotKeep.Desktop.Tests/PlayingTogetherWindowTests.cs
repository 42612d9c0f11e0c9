using CarrotKeep.Server.Tests;

namespace CarrotKeep.Desktop.Tests;

public sealed class PlayingTogetherWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-together-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("CK_KEEP") is null)
            try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Right of Ann's own character, where Bob stands on her screen: his magenta name and scarf.
    private static int Magenta(PngImage shot) => shot.Count(640, 120, 640, 420, p => p.R > 190 && p.B > 190 && p.G < 90);

    // The notice's red-brown band at the top centre, under the room line.
    private static bool Notice(PngImage shot)
    {
        var band = shot.Mean(460, 52, 360, 28);
        return band.R > 60 && band.R > 1.8 * band.G && band.R > 1.8 * band.B;
    }

    [WindowHandsFact]
    public void A_team_chosen_in_one_window_recolours_him_in_the_other_and_a_stopped_server_shows_the_notice_on_both_until_it_goes_on()
    {
        using var server = new ServerProcess(null, "--log-level", "info");
        using var ann = new XSession();
        using var bob = new XSession();
        ann.StartGame(new[] { "--data-dir", Path.Combine(_dir, "ann"), "--server", server.Address, "--name", "Ann", "--play" });
        ann.WaitFor("joined room", TimeSpan.FromSeconds(90));
        bob.StartGame(new[] { "--data-dir", Path.Combine(_dir, "bob"), "--server", server.Address, "--name", "Bob", "--play" });
        bob.WaitFor("joined room", TimeSpan.FromSeconds(90));
        Thread.Sleep(2500); // both characters land and the cameras settle
        foreach (var x in new[] { ann, bob }) x.MouseTo(640, 430);
        var before = PngImage.Load(ann.Screenshot());
        Assert.False(Notice(before), "a notice before anything went wrong");

        // Bob opens the menu, chooses "Team", then magenta.
        bob.Tap("Escape");
        bob.Click(640, 70 + 80 + 76 + 30); // the menu's second row
        bob.Click(640, 200 + 100 + 70 + 28);
        Thread.Sleep(1000);
        var after = PngImage.Load(ann.Screenshot());
        int was = Magenta(before), now = Magenta(after);
        Assert.True(now > was + 60, $"Bob is not magenta on Ann's screen: {was} magenta pixels before, {now} after\n{bob.Output}");

        // The server stops: within 2 s both windows say so, and the world dims.
        int annLines = ann.LinesSoFar, bobLines = bob.LinesSoFar;
        var stopped = DateTime.UtcNow;
        server.Pause();
        try
        {
            // Both windows are watched at once, and pictured at once: the link gives up after 5 s.
            var seen = new[] { ann, bob }.Select((x, i) => Task.Run(() => x.WaitFor("connection: nothing from the server", TimeSpan.FromSeconds(2), i == 0 ? annLines : bobLines))).ToArray();
            Task.WaitAll(seen);
            Assert.True(DateTime.UtcNow - stopped < TimeSpan.FromSeconds(2.2), "the notice came late");
            var shots = new[] { ann, bob }.Select(x => Task.Run(x.Screenshot)).ToArray();
            Task.WaitAll(shots);
            Assert.True(Notice(PngImage.Load(shots[0].Result)), "no notice on Ann's screen");
            Assert.True(Notice(PngImage.Load(shots[1].Result)), "no notice on Bob's screen");
        }
        finally
        {
            server.Resume();
        }

        // It goes on: the notice clears and both are still in the room.
        ann.WaitFor("connection: the server is heard again", TimeSpan.FromSeconds(3), annLines);
        bob.WaitFor("connection: the server is heard again", TimeSpan.FromSeconds(3), bobLines);
        Thread.Sleep(500);
        Assert.False(Notice(PngImage.Load(ann.Screenshot())), "the notice stayed on Ann's screen");
        Assert.DoesNotContain("connection lost", ann.Output, StringComparison.Ordinal);
        Assert.Equal(0, bob.StopGame(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, ann.StopGame(TimeSpan.FromSeconds(30)));
    }
}
