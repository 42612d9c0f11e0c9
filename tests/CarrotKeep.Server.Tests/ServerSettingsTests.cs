/*
 * Tests how the room server gets its settings and how it takes its port. The first tests pass
 * arguments and temporary JSON files to ServerSettings.TryParse and check which source wins, how
 * values reach the service options and what the error says. Others call ServerProgram.Run within
 * the test process and read its exit code and the text it writes. The last ones set real sockets
 * and servers against each other to check that two servers do not end up sharing one port.
 */
namespace CarrotKeep.Server.Tests;

public class ServerSettingsTests
{
    [Fact]
    public void Options_override_the_config_file_which_overrides_the_defaults()
    {
        // A fresh GUID in the name keeps tests that run at the same time from touching each
        // other's file.
        var file = Path.Combine(Path.GetTempPath(), $"ck-server-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """{ "port": 6000, "maxRooms": 7, "statusEvery": 2.5, "gameVersion": "1.0", "logLevel": "debug" }""");
        try
        {
            // Port is given in both places and 6001 from the command line must win over 6000.
            // MaxRooms comes only from the file, the player limit only from the command line, and
            // MaxPeers from neither, so it shows the default.
            Assert.True(ServerSettings.TryParse(new[] { "--config", file, "--port", "6001", "--max-players", "5" }, out var s, out var error, out _), error);

            Assert.Equal(6001, s.Port);
            Assert.Equal(7, s.MaxRooms);
            Assert.Equal(5, s.MaxPlayersPerRoom);
            Assert.Equal(2.5, s.StatusEvery);
            Assert.Equal("1.0", s.GameVersion);
            Assert.Equal(ServerLogLevel.Debug, s.ParsedLogLevel);
            Assert.Equal(5000, s.MaxPeers);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_bounds_are_read_from_the_command_line_and_the_config_file_into_the_service()
    {
        var file = Path.Combine(Path.GetTempPath(), $"ck-server-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """{ "maxPeersPerAddress": 3, "maxCachedBytes": 100000000, "idleTimeout": 12 }""");
        try
        {
            // Three bounds come from the file and seven from the command line, so both routes are
            // covered by a single parse.
            Assert.True(ServerSettings.TryParse(new[] { "--config", file, "--max-room-bytes", "500000", "--max-pending-bytes", "700000",
                "--max-bytes-rate", "90000", "--max-room-objects", "50", "--max-player-objects", "20", "--max-pending-total", "900000000",
                "--probes-per-address", "4" }, out var s, out var error, out _), error);
            // The comparison is made on the service options and not on the settings, so it also
            // covers the conversion. The idle time-out of 12 seconds must arrive as 12,000
            // milliseconds.
            var o = s.ToServiceOptions();
            Assert.Equal((3, 100_000_000L, 12_000, 500_000, 700_000, 90_000, 50, 20, 900_000_000L, 4),
                (o.MaxPeersPerAddress, o.MaxCachedBytes, o.IdleTimeoutMs, o.MaxRoomBytes, o.MaxPendingBytesPerPeer, o.MaxBytesPerSecond,
                 o.MaxCachedSpawnsPerRoom, o.MaxLiveViewsPerPlayer, o.MaxPendingBytes, o.ProbesPerSecondPerAddress));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("unknown option \"--colour\"", "--colour", "red")]
    [InlineData("the pending bytes per peer must hold a join", "--max-room-bytes", "4000000")]
    [InlineData("the byte rate limit must be at least one largest message", "--max-bytes-rate", "1000")]
    [InlineData("--port needs a value", "--port")]
    [InlineData("--port needs a whole number, not \"http\"", "--port", "http")]
    [InlineData("port 70000 is not between 0 and 65535", "--port", "70000")]
    [InlineData("log level \"loud\" is not one of", "--log-level", "loud")]
    [InlineData("max players per room must be between 1 and 255", "--max-players", "1000")]
    [InlineData("host \"example\" is not an IP address", "--host", "example")]
    [InlineData("--sockets must be between 0 (by the cores) and 64", "--sockets", "65")]
    [InlineData("cannot be read", "--config", "/nonexistent/server.json")]
    public void A_wrong_option_is_named_in_the_message(string expected, params string[] args)
    {
        // In each row the first string is the expected text and the remaining ones are the command
        // line. Only a part of the message is compared, so its other wording is free to change.
        Assert.False(ServerSettings.TryParse(args, out _, out var error, out _));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_config_file_with_an_unknown_key_is_refused_with_its_name()
    {
        var file = Path.Combine(Path.GetTempPath(), $"ck-server-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """{ "prot": 6000 }""");
        try
        {
            // The misspelt "prot" must stop the parse and not be skipped, or the server would
            // start on a port nobody asked for. The message must name both the key and the file.
            Assert.False(ServerSettings.TryParse(new[] { "--config", file }, out _, out var error, out _));
            Assert.Contains("prot", error);
            Assert.Contains(file, error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Bad_options_make_the_executable_exit_2_with_the_usage()
    {
        var errors = new StringWriter();
        // Run returns the exit code and writes to the given writers, so the test needs no separate
        // process. The token is never cancelled, which is fine because Run has to return before it
        // serves anyone.
        Assert.Equal(2, ServerProgram.Run(new[] { "--max-rooms", "many" }, TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains("--max-rooms needs a whole number", errors.ToString());
        Assert.Contains("usage: CarrotKeep.Server", errors.ToString());
    }

    [Fact]
    public void A_port_already_taken_is_said_in_one_line_with_the_reason_and_exit_code_1()
    {
        // The system picks a free port, and the socket holds it until the test ends, so the server
        // finds it taken.
        using var holder = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var errors = new StringWriter();
        var output = new StringWriter();

        Assert.Equal(1, ServerProgram.Run(new[] { "--host", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }, output, errors, CancellationToken.None));

        // Trim removes the line break at the end, so any break still left would mean a second
        // line.
        string said = errors.ToString().Trim();
        Assert.StartsWith($"CarrotKeep.Server: cannot listen on 127.0.0.1:{port} (", said);
        Assert.Contains("already in use", said);
        Assert.DoesNotContain("\n", said);
        // "   at " is how the lines of a .NET stack trace begin, so neither output nor errors may
        // contain one.
        Assert.DoesNotContain("   at ", output.ToString() + said);
    }

    [Fact]
    public void A_second_server_on_the_port_of_a_running_one_is_refused_though_both_share_their_sockets()
    {
        // Four sockets share one port within this server, so an ordinary bind conflict cannot be
        // taken for granted when a second server asks for the same port.
        using var first = new LocalServer(s => s.Sockets = 4);
        var errors = new StringWriter();
        // Were it let in, it would run until told to stop.
        using var stop = new CancellationTokenSource(3000);

        int code = ServerProgram.Run(new[] { "--host", "127.0.0.1", "--port", first.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--sockets", "4" },
            TextWriter.Null, errors, stop.Token);

        Assert.Equal(1, code);
        Assert.Contains("already in use", errors.ToString());
    }

    [Fact]
    public void A_server_on_any_free_port_never_lands_on_a_port_other_shared_sockets_hold()
    {
        // Sockets sharing their ports, as other servers' are: a shared bind to port 0 may be given one of theirs.
        var held = new List<System.Net.Sockets.Socket>();
        try
        {
            // Thousands of held ports make it likely that a careless choice by one of the 60
            // servers below would hit one of them.
            for (int i = 0; i < 3000; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
                held.Add(s);
                // The option has to be set before Bind, as it governs whether the bind may share a
                // port.
                s.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.ReuseAddress, true);
                s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            }
            // A set, because sockets that share ports may have been given the same one. It can
            // hold fewer than 3,000 entries.
            var taken = held.Select(s => ((System.Net.IPEndPoint)s.LocalEndPoint!).Port).ToHashSet();
            for (int i = 0; i < 60; i++)
            {
                // Disposed at the end of each pass, so the servers run one after another. Two
                // sockets per server make it use a shared port.
                using var server = new LocalServer(s => s.Sockets = 2);
                Assert.DoesNotContain(server.Server.Port, taken);
            }
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public void Of_servers_started_at_once_on_one_port_one_gets_it()
    {
        // The outcome depends on thread timing, so the race is run 20 times with a new port each
        // time.
        for (int round = 0; round < 20; round++)
        {
            int port;
            // Finds a free port and lets it go at the end of the using, before any server tries to
            // take it.
            using (var free = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
                port = ((System.Net.IPEndPoint)free.Client.LocalEndPoint!).Port;
            // All six are constructed before the threads exist, so that only the calls to Start
            // compete.
            var servers = Enumerable.Range(0, 6).Select(_ => new UdpRoomServer(new ServerSettings { Host = "127.0.0.1", Port = port, Sockets = 2 }, ServerLog.Silent())).ToArray();
            try
            {
                // The barrier holds each thread until all six have arrived, which brings their
                // Start calls as close together as possible.
                using var go = new Barrier(servers.Length);
                var started = new bool[servers.Length];
                var threads = Enumerable.Range(0, servers.Length).Select(i => new Thread(() =>
                {
                    go.SignalAndWait();
                    // Each thread writes only its own slot, and the results are read after every
                    // Join, so the array needs no lock.
                    started[i] = servers[i].Start();
                })).ToList();
                threads.ForEach(t => t.Start());
                threads.ForEach(t => t.Join());
                // Two would split the port's players between them, each unknown to the other.
                Assert.True(started.Count(s => s) <= 1, $"round {round}: {started.Count(s => s)} servers hold port {port}");
            }
            finally
            {
                foreach (var s in servers) s.Dispose();
            }
        }
    }
}
