using System.Text.RegularExpressions;
using CarrotKeep.Server.Tests;

namespace CarrotKeep.Desktop.Tests;

/// <summary>A fact that needs windows with hands and a redis-server: skipped, with the reason, where one is missing.</summary>
public sealed class OnlineWindowFactAttribute : FactAttribute
{
    public OnlineWindowFactAttribute()
    {
        // The first missing tool gives the reason; null from both means the test runs.
        if ((XSession.Missing ?? (RedisServer.Executable is null ? RedisServer.Missing : null)) is { } why) Skip = why;
    }
}

public sealed class OnlineWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-online-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>From launch to the game scene with the keys a new player presses: consent, online, a name.</summary>
    private static void PlayOnline(XSession x, string name)
    {
        // The first frame drawn, not the scene's start: on a loaded machine keys before it go unseen.
        x.WaitFor("first frame of GDPR", TimeSpan.FromSeconds(90));
        Thread.Sleep(1000);
        x.Tap("Right");
        x.Tap("Return");
        Thread.Sleep(400);
        x.Tap("Return");
        x.WaitFor("scene room_main", TimeSpan.FromSeconds(30));
        Thread.Sleep(500);
        x.Tap("Return");
        x.WaitFor("scene room_name", TimeSpan.FromSeconds(30));
        Thread.Sleep(500);
        for (int i = 0; i < 14; i++) x.Tap("BackSpace");
        x.Type(name);
        // Enter in the name field plays (Tab may reach a listed server first: the directory's are listed too).
        x.Tap("Return");
    }

    /// <summary>
    /// Takes the text between the quotes: joined room "abc" gives abc. A line without it gives an
    /// empty string.
    /// </summary>
    private static string RoomOf(string joinedLine) => Regex.Match(joinedLine, "joined room \"([^\"]+)\"").Groups[1].Value;

    [OnlineWindowFact]
    public void Two_windows_started_against_two_servers_of_one_directory_land_in_the_same_room()
    {
        // Disposal runs in reverse order, so the games close before the servers, and the servers
        // before the redis they use.
        using var redis = new RedisServer();
        using var first = new ServerProcess(redis.Url, "--log-level", "debug");
        using var second = new ServerProcess(redis.Url, "--log-level", "debug");
        using var anna = new XSession();
        using var bert = new XSession();

        anna.StartGame(new[] { "--data-dir", Path.Combine(_dir, "anna"), "--server", first.Address, "--log-level", "info" });
        PlayOnline(anna, "Anna");
        // Anna has to be in her room before Bert starts, or there would be no room to send him to
        // and the player numbers could swap.
        string annaJoined = anna.WaitFor("joined room", TimeSpan.FromSeconds(60));
        bert.StartGame(new[] { "--data-dir", Path.Combine(_dir, "bert"), "--server", second.Address, "--log-level", "info" });
        PlayOnline(bert, "Bert");
        string bertJoined = bert.WaitFor("joined room", TimeSpan.FromSeconds(60));

        // Bert's game asked its own server, was sent to Anna's, and joined her room there as the second player.
        Assert.Equal(RoomOf(annaJoined), RoomOf(bertJoined));
        Assert.Contains("as player 1", annaJoined);
        Assert.Contains("as player 2", bertJoined);
        // Bert's move came before his join, so the line is already there and one second is enough.
        bert.WaitFor($"is on {first.Address}: moving there", TimeSpan.FromSeconds(1));
        Assert.Contains($"redirected", second.Log);
        // The join must appear in the first server's log, which shows Bert really changed servers.
        // The room name is escaped because it may hold characters with a meaning in a pattern.
        Assert.Matches($"joined room={Regex.Escape(RoomOf(annaJoined))} .*player=2", first.Log);
        Assert.Equal(0, anna.StopGame(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, bert.StopGame(TimeSpan.FromSeconds(30)));
    }

    [OnlineWindowFact]
    public void When_the_rooms_server_is_killed_both_players_press_Rejoin_and_are_back_in_their_room_on_a_live_server()
    {
        using var redis = new RedisServer();
        var servers = Enumerable.Range(0, 3).Select(_ => new ServerProcess(redis.Url, "--log-level", "info")).ToList();
        try
        {
            using var anna = new XSession();
            using var bert = new XSession();
            anna.StartGame(new[] { "--data-dir", Path.Combine(_dir, "anna"), "--server", servers[0].Address, "--name", "Anna", "--play" });
            string room = RoomOf(anna.WaitFor("joined room", TimeSpan.FromSeconds(90)));
            bert.StartGame(new[] { "--data-dir", Path.Combine(_dir, "bert"), "--server", servers[1].Address, "--name", "Bert", "--play" });
            Assert.Equal(room, RoomOf(bert.WaitFor("joined room", TimeSpan.FromSeconds(90))));
            Thread.Sleep(1500);

            // The room's server dies without a word: both games notice and show the main menu with Rejoin.
            int annaSeen = anna.LinesSoFar, bertSeen = bert.LinesSoFar;
            servers[0].Kill();
            anna.WaitFor("scene room_main", TimeSpan.FromSeconds(20), annaSeen);
            bert.WaitFor("scene room_main", TimeSpan.FromSeconds(20), bertSeen);
            Thread.Sleep(1000);

            // Each presses Rejoin (it has the focus): both are back in the room of that name, on a server that lives, within 10 s.
            annaSeen = anna.LinesSoFar;
            bertSeen = bert.LinesSoFar;
            anna.Tap("Return");
            bert.Tap("Return");
            string annaBack = anna.WaitFor("joined room", TimeSpan.FromSeconds(10), annaSeen);
            string bertBack = bert.WaitFor("joined room", TimeSpan.FromSeconds(10), bertSeen);
            Assert.Equal((room, room), (RoomOf(annaBack), RoomOf(bertBack)));
            var host = servers.Skip(1).Single(s => s.Log.Contains($"joined room={room} ", StringComparison.Ordinal));
            Assert.Matches($"joined room={Regex.Escape(room)} .*nickname=Anna", host.Log);
            Assert.Matches($"joined room={Regex.Escape(room)} .*nickname=Bert", host.Log);
            Assert.Equal(0, anna.StopGame(TimeSpan.FromSeconds(30)));
            Assert.Equal(0, bert.StopGame(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            servers.ForEach(s => s.Dispose());
        }
    }
}
