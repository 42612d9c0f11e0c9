using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Server.Tests;

/// <summary>
/// The server as deploy/ ships it: published as the Dockerfile publishes it, started with the
/// systemd unit's command line and deploy/server.json, behind a Redis with a password, beside a
/// second server of the same directory.
/// </summary>
public sealed class DeploymentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-deploy-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Deploy(string file) => Path.Combine(RepoRoot, "deploy", file);

    [RedisFact]
    public void The_published_server_answers_health_and_metrics_logs_json_and_on_SIGTERM_drains_its_players_onto_the_other_server()
    {
        string app = Path.Combine(_dir, "app");
        PublishAsTheDockerfileDoes(app);
        var unit = File.ReadAllLines(Deploy("carrotkeep-server.service"));
        string execStart = unit.Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..];
        Assert.StartsWith("/opt/carrotkeep-server/CarrotKeep.Server --config /etc/carrotkeep/server.json", execStart);
        string config = Path.Combine(_dir, "server.json");
        var line = execStart.Replace("/opt/carrotkeep-server", app, StringComparison.Ordinal)
            .Replace("/etc/carrotkeep/server.json", config, StringComparison.Ordinal).Split(' ');
        VerifyUnit(unit, line[0]);

        const string password = "p4ss-for-the-directory";
        using var redis = new RedisServer(password);
        int port = FreeUdpPort(), metrics = RedisServer.FreeTcpPort();
        // The operator's file with this machine's addresses; the password comes as the unit's EnvironmentFile gives it.
        var json = JsonNode.Parse(File.ReadAllText(Deploy("server.json")))!.AsObject();
        json["host"] = "127.0.0.1";
        json["port"] = port;
        json["publicAddress"] = $"127.0.0.1:{port}";
        json["metricsPort"] = metrics;
        json["directory"] = redis.Url;
        json["drainSeconds"] = 15;
        File.WriteAllText(config, json.ToJsonString());
        var environment = new Dictionary<string, string> { [ServerSettings.DirectoryPasswordVariable] = password };
        // Under a stand-in for systemd: a parent of that name and a notify socket of the test's.
        using var notify = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Unspecified);
        string notifyPath = Path.Combine(_dir, "notify");
        notify.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(notifyPath));
        notify.ReceiveTimeout = 20_000;
        var unitLine = new ProcessStartInfo(SystemdStandIn());
        foreach (var arg in line) unitLine.ArgumentList.Add(arg);
        unitLine.Environment["NOTIFY_SOCKET"] = notifyPath;
        foreach (var (k, v) in environment) unitLine.Environment[k] = v;
        // A framework-dependent apphost finds the runtime the tests run on.
        unitLine.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        using var first = new ServerProcess(unitLine);
        using var second = new ServerProcess(redis.Url, environment, "--game-version", json["gameVersion"]!.GetValue<string>(), "--max-players", "5");
        Assert.Equal($"127.0.0.1:{port}", first.Address);
        Assert.Equal("READY=1", Notified(notify));

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metrics}/"), Timeout = TimeSpan.FromSeconds(5) };
        var health = http.GetAsync("healthz").Result;
        Assert.Equal((200, "ok"), ((int)health.StatusCode, health.Content.ReadAsStringAsync().Result.Trim()));

        // Two players in one room of the first server.
        var (annaWorld, anna) = UdpWorlds.Create("anna", $"127.0.0.1:{port}");
        var (bertWorld, bert) = UdpWorlds.Create("bert", $"127.0.0.1:{port}");
        using var a = annaWorld;
        using var b = bertWorld;
        bool Until(Func<bool> c, int ms = 10_000) => Poll.Until(c, ms, annaWorld, bertWorld);
        var told = new List<(string Who, string Text, string Next)>();
        anna.ServerRestarting += (text, next) => told.Add(("anna", text, next));
        bert.ServerRestarting += (text, next) => told.Add(("bert", text, next));
        foreach (var c in new[] { anna, bert })
        {
            c.JoinRandomFailed += (_, _) => c.CreateRoom(null, new RoomOptions { MaxPlayers = 5 });
            c.ConnectToBestRegion(json["gameVersion"]!.GetValue<string>());
            Assert.True(Until(() => c.IsConnectedAndReady), c.StateName);
            c.JoinRandomRoom();
            Assert.True(Until(() => c.InRoom), c.StateName);
        }
        string room = anna.CurrentRoom!.Name;
        Assert.Equal(room, bert.CurrentRoom!.Name);
        string scrape = http.GetStringAsync("metrics").Result;
        Assert.Contains("carrotkeep_players{otel_scope_name=\"CarrotKeep.Server\"} 2", scrape);
        Assert.Contains("carrotkeep_rooms{otel_scope_name=\"CarrotKeep.Server\"} 1", scrape);
        Assert.Contains("carrotkeep_draining{otel_scope_name=\"CarrotKeep.Server\"} 0", scrape);
        // The dashboard shows figures the server has.
        foreach (var name in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Deploy("grafana-dashboard.json")), "carrotkeep_[a-z_]+").Select(m => m.Value).Distinct())
            Assert.Contains(name + "{", scrape);

        first.Terminate();
        Assert.True(Until(() => told.Count == 2), "the players were not told");
        Assert.All(told, t => Assert.Equal(("This server is restarting", second.Address), (t.Text, t.Next)));
        Assert.Equal(503, (int)http.GetAsync("healthz").Result.StatusCode);
        Assert.Equal("STOPPING=1", Notified(notify));
        // The drain gave the directory the room's end: the name is free for the live server.
        Assert.False(redis.HasRoom(room));

        // As the game does: leave, and make the room again under its name where the old server sent them.
        foreach (var c in new[] { anna, bert })
        {
            c.Disconnect();
            c.JoinRoomFailed += (code, _) => { if (code == Protocol.RefusalCode.RoomNotFound) c.CreateRoom(room, new RoomOptions { MaxPlayers = 5 }); };
            c.CreateRoomFailed += (code, _) => { if (code == Protocol.RefusalCode.RoomNameTaken) c.JoinRoom(room); };
            Assert.Equal(DisconnectCause.ServerRestarting, c.LastCause);
            Assert.True(c.Connect(c.RestartNext, json["gameVersion"]!.GetValue<string>()));
            Assert.True(Until(() => c.IsConnectedAndReady), c.StateName);
            c.JoinRoom(room);
        }
        Assert.True(Until(() => anna.InRoom && bert.InRoom && anna.PlayerList.Length == 2), $"{anna.StateName} {bert.StateName}");
        Assert.Equal((room, room, second.Address, second.Address), (anna.CurrentRoom!.Name, bert.CurrentRoom!.Name, anna.ServerAddress, bert.ServerAddress));

        // Its rooms empty, the first server stops at once rather than at the drain's end (its rooms were 0 when the drain ended), and says so.
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)), first.Log);
        Assert.Equal(0, first.ExitCode);
        var events = JsonLines(first.Log);
        var started = events.Single(e => e["event"]!.GetValue<string>() == "drain_started");
        Assert.Equal((1, 2, second.Address), (started["rooms"]!.GetValue<int>(), started["players"]!.GetValue<int>(), started["next"]!.GetValue<string>()));
        Assert.Equal(0, events.Single(e => e["event"]!.GetValue<string>() == "drain_ended")["rooms"]!.GetValue<int>());
        Assert.Contains(events, e => e["event"]!.GetValue<string>() == "joined" && e["room"]!.GetValue<string>() == room && e["level"]!.GetValue<string>() == "info");
        Assert.DoesNotContain(password, first.Log);
    }

    [Fact]
    public void The_command_lines_of_the_image_and_of_compose_are_ones_the_server_takes()
    {
        var lines = new List<string[]>();
        string cmd = File.ReadAllLines(Deploy("Dockerfile")).Single(l => l.StartsWith("CMD ", StringComparison.Ordinal));
        lines.Add(JsonSerializer.Deserialize<string[]>(cmd["CMD ".Length..])!);
        foreach (var l in File.ReadAllLines(Deploy("compose.yaml")).Where(l => l.TrimStart().StartsWith("command: [\"--", StringComparison.Ordinal)))
            lines.Add(JsonSerializer.Deserialize<string[]>(l.Trim()["command: ".Length..])!.Select(a => a.Replace("${CARROTKEEP_PUBLIC_HOST:-127.0.0.1}", "127.0.0.1", StringComparison.Ordinal)).ToArray());
        Assert.Equal(4, lines.Count);
        var compose = File.ReadAllText(Deploy("compose.yaml"));
        string directory = System.Text.RegularExpressions.Regex.Match(compose, "CARROTKEEP_DIRECTORY: (\\S+)").Groups[1].Value;
        foreach (var args in lines)
        {
            Assert.True(ServerSettings.TryParse(args, directory, out var settings, out var error, out _), $"{string.Join(' ', args)}: {error}");
            Assert.Equal((5055, 9464, ServerLogFormat.Json), (settings.Port, settings.MetricsPort, settings.ParsedLogFormat));
        }
        // The example settings file is one the server reads.
        Assert.True(ServerSettings.TryParse(new[] { "--config", Deploy("server.json") }, null, out _, out var fileError, out _), fileError);
    }

    /// <summary>The Dockerfile's own publish line, into <paramref name="output"/> instead of the image's /app.</summary>
    private void PublishAsTheDockerfileDoes(string output)
    {
        var run = File.ReadAllLines(Deploy("Dockerfile")).Single(l => l.StartsWith("RUN dotnet publish", StringComparison.Ordinal));
        var args = run["RUN dotnet ".Length..].Split(' ').Select(a => a == "/app" ? output : a).ToList();
        Assert.Contains(output, args);
        // Its own artifacts folder, so the publish neither waits for nor disturbs the test build.
        args.AddRange(new[] { "--artifacts-path", Path.Combine(_dir, "artifacts"), "-nologo" });
        var (code, text) = Run(Dotnet, args, RepoRoot, TimeSpan.FromMinutes(5));
        Assert.True(code == 0, $"dotnet publish failed\n{text}");
    }

    /// <summary>systemd's own check of the unit, with the published server in place of /opt (skipped where systemd-analyze is missing).</summary>
    private void VerifyUnit(string[] unit, string server)
    {
        if (FindOnPath("systemd-analyze") is not { } analyze) return;
        string copy = Path.Combine(_dir, "carrotkeep-server.service");
        File.WriteAllLines(copy, unit.Select(l => l.Replace("/opt/carrotkeep-server/CarrotKeep.Server", server, StringComparison.Ordinal)));
        var (code, text) = Run(analyze, new[] { "verify", copy }, _dir, TimeSpan.FromSeconds(60));
        Assert.True(code == 0 && text.Trim().Length == 0, $"systemd-analyze verify: exit {code}\n{text}");
    }

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string directory, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string RepoRoot { get; } = FindRepoRoot();

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CarrotKeep.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("CarrotKeep.sln is in no folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A parent process named systemd (the host takes that, with NOTIFY_SOCKET, for being run by
    /// systemd) that runs its arguments and passes SIGTERM on, as systemd's stop does.
    /// </summary>
    private string SystemdStandIn()
    {
        string dir = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName, path = Path.Combine(dir, "systemd");
        File.WriteAllText(path, "#!/bin/sh\n\"$@\" &\nchild=$!\ntrap 'kill -TERM $child' TERM\nwait $child\nwait $child\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static string Notified(System.Net.Sockets.Socket notify)
    {
        var buffer = new byte[256];
        return Encoding.UTF8.GetString(buffer, 0, notify.Receive(buffer)).Trim();
    }

    /// <summary>Every line of a JSON log parsed: a line that is not one JSON object fails the test.</summary>
    private static List<JsonObject> JsonLines(string log) => log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l =>
    {
        try
        {
            return JsonNode.Parse(l)!.AsObject();
        }
        catch (JsonException)
        {
            throw new Xunit.Sdk.XunitException($"not a JSON log line: {l}");
        }
    }).ToList();
}
