/*
 * Plays two windowed games against one of two real servers, stops that server with SIGTERM and
 * checks that both players land in the same room on the other without touching anything. Evidence
 * comes from the games' logs, a screenshot of the notice and the second server's log.
 */
using System.Text.RegularExpressions;
using CarrotKeep.Server.Tests;

namespace CarrotKeep.Desktop.Tests;

public sealed class DrainWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-drain-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the name between the quotes; a line without one gives an empty string.
    /// </summary>
    private static string RoomOf(string joinedLine) => Regex.Match(joinedLine, "joined room \"([^\"]+)\"").Groups[1].Value;

    [OnlineWindowFact]
    public void Two_players_of_a_server_stopped_with_SIGTERM_see_it_restarts_and_meet_again_in_their_room_on_the_other_server()
    {
        var password = new Dictionary<string, string> { ["CARROTKEEP_DIRECTORY_PASSWORD"] = "drain-test" };
        // Both servers share this Redis and the directory password, and the first is expected to
        // send its players to the second's address.
        using var redis = new RedisServer("drain-test");
        using var first = new ServerProcess(redis.Url, password, "--drain-seconds", "20");
        using var second = new ServerProcess(redis.Url, password);
        using var anna = new XSession();
        using var bert = new XSession();
        anna.StartGame(new[] { "--data-dir", Path.Combine(_dir, "anna"), "--server", first.Address, "--name", "Anna", "--play" });
        string room = RoomOf(anna.WaitFor("joined room", TimeSpan.FromSeconds(90)));
        bert.StartGame(new[] { "--data-dir", Path.Combine(_dir, "bert"), "--server", first.Address, "--name", "Bert", "--play" });
        Assert.Equal(room, RoomOf(bert.WaitFor("joined room", TimeSpan.FromSeconds(90))));
        // Marks each log before the stop, so the later waits for "joined room" can't be met by the
        // first join.
        int annaSeen = anna.LinesSoFar, bertSeen = bert.LinesSoFar;

        first.Terminate();
        anna.WaitFor("server restarting: moving to " + second.Address, TimeSpan.FromSeconds(10), annaSeen);
        // The notice stands under the top bar, amber, with its words drawn.
        var shot = PngImage.Load(anna.Screenshot());
        var band = shot.Mean(340, 172, 600, 48);
        // Amber means red over green over blue by more than 20 each: (120, 90, 40) passes, while a
        // grey (100, 100, 100) does not.
        Assert.True(band.R > 80 && band.R > band.G + 20 && band.G > band.B + 20, $"no restart notice under the top bar: {band}");
        Assert.True(shot.Count(340, 172, 600, 48, p => p.R > 220 && p.G > 210) > 150, "the notice has no text");

        // Without anyone pressing anything both are back, in the same room, now on the second server.
        string annaBack = anna.WaitFor("joined room", TimeSpan.FromSeconds(40), annaSeen);
        string bertBack = bert.WaitFor("joined room", TimeSpan.FromSeconds(40), bertSeen);
        Assert.Equal((room, room), (RoomOf(annaBack), RoomOf(bertBack)));
        // The join has already been seen by now, so a second is enough to find the connection line
        // after the same mark.
        anna.WaitFor($"connected to {second.Address}", TimeSpan.FromSeconds(1), annaSeen);
        bert.WaitFor($"connected to {second.Address}", TimeSpan.FromSeconds(1), bertSeen);
        // The server's own count shows both players in one room, which two equal names in the
        // clients' logs would not prove alone.
        Assert.Matches($"joined room={Regex.Escape(room)} .*players=2", second.Log);
        // The first server emptied and stopped well before its 20 seconds.
        first.WaitFor("drain_ended rooms=0", TimeSpan.FromSeconds(15));
        first.WaitFor("stopped", TimeSpan.FromSeconds(5));
        Assert.Equal(0, anna.StopGame(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, bert.StopGame(TimeSpan.FromSeconds(30)));
    }
}
