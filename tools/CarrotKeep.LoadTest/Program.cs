using System.Diagnostics;
using System.Globalization;
using System.Net;
using CarrotKeep.LoadTest;
using CarrotKeep.Protocol;

// The room server's load generator (--help lists the options):
//   dotnet run -c Release --project tools/CarrotKeep.LoadTest -- [--server HOST:PORT] --rooms 200 --players 5 --rate 20 --seconds 30 [--bare]
//   dotnet run -c Release --project tools/CarrotKeep.LoadTest -- --find-capacity [--players 5 --rate 20 --seconds 10]
// Ends with one line of key=value figures.
return LoadTest.Run(args);

internal static partial class LoadTest
{
    internal sealed class Options
    {
        /// <summary>Servers sharing a room directory, each with <see cref="Rooms"/> rooms; measured beside one server alone.</summary>
        public int Servers = 1;
        /// <summary>Start a redis-server of its own for the directory.</summary>
        public bool Redis;
        /// <summary>A running directory, redis://HOST:PORT.</summary>
        public string? Directory;

        public Options Clone() => (Options)MemberwiseClone();
        public string? Server;
        public int Rooms = 200;
        public int Players = 5;
        public int Rate = 20;
        public double Seconds = 30;
        public bool Bare;
        public int Threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        public double Warmup = 3;
        public int UpdateMs = 2;
        /// <summary>Sockets the server and the bare relay hold their port with (as the server picks by default).</summary>
        public int Sockets = new CarrotKeep.Server.ServerSettings().EffectiveSockets;
        /// <summary>Raise the rooms until the p99 passes <see cref="P99LimitMs"/>, for the server and the bare relay.</summary>
        public bool FindCapacity;
        public double P99LimitMs = 20;
        /// <summary>The rooms of the first step: a climb known to pass the low steps starts higher.</summary>
        public int FromRooms = 100;
        /// <summary>Hoarding players against <see cref="Server"/> instead (see <see cref="Hoard"/>).</summary>
        public bool Hoard;
        public int HoardPlayers = LoadTest.HoardPlayers;
        public int Addresses = 4;
        public double After = 15;
        /// <summary>Hostile clients of this kind (or "all") beside the normal load (see <see cref="CarrotKeep.LoadTest.Attack"/>).</summary>
        public string? Attack;

        /// <summary>
        /// Lets FindCapacity change the rooms for one step while its own options stay untouched.
        /// </summary>
        public Options WithRooms(int rooms)
        {
            var o = (Options)MemberwiseClone();
            o.Rooms = rooms;
            return o;
        }
    }

    private const int HoardPlayers = 48;

    public static int Run(string[] args)
    {
        // The bare relay as a child of this tool: its own arguments, given by the tool itself.
        if (args.Length >= 1 && args[0] == "--relay") return RunRelay(args);
        int parsed = ParseLine(args, out var o, Console.Out, Console.Error);
        if (parsed != 0) return parsed == 1 ? 0 : parsed;
        if (o.Hoard) return Hoard.Run(o.Server!, o.HoardPlayers, o.Addresses, o.Seconds, o.After);
        if (o.Attack is not null) return RunAttack(o);
        if (o.Redis || o.Directory is not null) return RunCluster(o);
        if (o.FindCapacity) return FindCapacity(o);
        Console.WriteLine($"{o.Rooms} rooms x {o.Players} players, {o.Rate} state messages a second each, {o.Seconds} s measured, {o.Threads} client threads, {o.Sockets} server sockets");
        var server = Measure(o, bare: false);
        if (server is null) return 1;
        Result? bare = null;
        if (o.Bare)
        {
            bare = Measure(o, bare: true);
            if (bare is null) return 1;
        }

        Console.WriteLine();
        Console.WriteLine($"{"",-12} {"delivered/s",12} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"lost",6} {"cpu cores",10}");
        Print("room server", server);
        if (bare is not null) Print("bare relay", bare);
        Console.WriteLine($"server memory: {F(server.IdleRssMiB)} MiB idle, {F(server.RssMiB)} MiB with {o.Rooms} rooms, {F(server.KiBPerRoom(o.Rooms))} KiB a room");
        string line = FormattableString.Invariant($"delivered_per_s={server.DeliveredPerSecond:F0} p50_ms={server.P50:F2} p99_ms={server.P99:F2} max_ms={server.Max:F2} lost={server.Lost} server_cpu={F(server.Cpu)}");
        if (bare is not null) line += FormattableString.Invariant($" bare_p50_ms={bare.P50:F2} bare_p99_ms={bare.P99:F2} bare_cpu={F(bare.Cpu)} cpu_ratio={F(server.Cpu / bare.Cpu)}");
        line += $" server_rss_mib={F(server.RssMiB)} kib_per_room={F(server.KiBPerRoom(o.Rooms))}";
        Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// NaN and infinity both become "nan", which covers a figure that could not be read and a ratio
    /// with a zero divisor.
    /// </summary>
    private static string F(double v) => double.IsFinite(v) ? v.ToString("F2", CultureInfo.InvariantCulture) : "nan";

    private static void Print(string name, Result r) =>
        Console.WriteLine($"{name,-12} {r.DeliveredPerSecond,12:F0} {r.P50,8:F2} {r.P99,8:F2} {r.Max,8:F2} {r.Lost,6} {F(r.Cpu),10}");

    /// <summary>
    /// Figures of one Drive. Lost counts reliable messages over the whole time of sending; Cpu is
    /// in cores, NaN when it could not be read.
    /// </summary>
    private sealed record Result(double DeliveredPerSecond, double P50, double P99, double Max, long Lost, double Cpu)
    {
        /// <summary>The server's resident memory before the players came and while they played (MiB).</summary>
        public double IdleRssMiB { get; init; } = double.NaN;
        public double RssMiB { get; init; } = double.NaN;

        /// <summary>
        /// Growth since idle shared among the rooms: from 80 to 130 MiB with 200 rooms is 50 * 1024
        /// / 200 = 256 KiB. NaN in either reading carries through.
        /// </summary>
        public double KiBPerRoom(int rooms) => (RssMiB - IdleRssMiB) * 1024 / rooms;

        /// <summary>Rooms by the server they ended on.</summary>
        public Dictionary<string, int> RoomsPerServer { get; init; } = new();
    }

    private static int RunRelay(string[] args)
    {
        var numbers = new int[] { 0, 2, 1 };
        for (int i = 1; i < args.Length && i <= numbers.Length; i++)
            if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i - 1]))
            {
                Console.Error.WriteLine($"error: --relay takes PORT UPDATE_MS SOCKETS as whole numbers, not \"{args[i]}\"");
                return 2;
            }
        return BareRelay.Run(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>
    /// One complete run against one process. Null means that the process did not start or that not
    /// every player got in; the reason is already on the error output.
    /// </summary>
    private static Result? Measure(Options o, bool bare)
    {
        string what = bare ? "bare relay" : "room server";
        Process? child = null;
        IPEndPoint endPoint;
        int? pid;
        // The bare relay is started here even when --server names a running server.
        if (bare || o.Server is null)
        {
            child = StartChild(bare, o, out endPoint);
            if (child is null) return null;
            pid = child.Id;
        }
        else
        {
            endPoint = UdpAddress.Resolve(o.Server)!;
            // A server that was already running has no Process object here, so its pid comes from
            // the port. Without one the run goes on and CPU and memory stay NaN.
            pid = ProcessCpu.FindUdpOwner(endPoint.Port);
            if (pid is null) Console.WriteLine($"note: no process on this machine owns UDP port {endPoint.Port}; the server's CPU is not measured");
        }
        try
        {
            return Drive(o, o.Rooms, bare, new[] { endPoint }, pid is { } one ? new[] { one } : Array.Empty<int>(), what);
        }
        finally
        {
            // Reached after success, failure or an exception, so a child started here does not
            // outlive its measurement; a server given by --server is left running.
            if (child is not null)
            {
                try
                {
                    // The relay gets the end of its input and may finish by itself, while the
                    // server is killed. Either has up to 5 s to exit.
                    if (bare) child.StandardInput.Close();
                    else child.Kill(entireProcessTree: false);
                    child.WaitForExit(5000);
                }
                catch (InvalidOperationException)
                {
                }
                child.Dispose();
            }
        }
    }

    private static Process? StartChild(bool bare, Options o, out IPEndPoint endPoint, string? directory = null, int rooms = 0, int peers = 0, int perAddress = 0, int idleTimeout = 600, int roomsPerAddress = 0)
    {
        if (roomsPerAddress == 0) roomsPerAddress = rooms == 0 ? o.Rooms : rooms;
        if (rooms == 0) rooms = o.Rooms;
        if (peers == 0) peers = rooms * o.Players + 100;
        if (perAddress == 0) perAddress = peers;
        endPoint = new IPEndPoint(IPAddress.Loopback, 0);
        string dir = AppContext.BaseDirectory;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (bare)
        {
            psi.ArgumentList.Add(Path.Combine(dir, "CarrotKeep.LoadTest.dll"));
            psi.ArgumentList.Add("--relay");
            psi.ArgumentList.Add("0");
            psi.ArgumentList.Add(o.UpdateMs.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(o.Sockets.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            psi.ArgumentList.Add(Path.Combine(dir, "CarrotKeep.Server.dll"));
            foreach (var a in new[] { "--host", "127.0.0.1", "--port", "0", "--log-level", "warning",
                         "--max-rooms", (rooms * 2).ToString(CultureInfo.InvariantCulture), "--max-peers", peers.ToString(CultureInfo.InvariantCulture),
                         "--max-players", Math.Max(16, o.Players).ToString(CultureInfo.InvariantCulture), "--max-rate", "1000",
                         // Every simulated player comes from this machine's one address.
                         "--max-per-address", perAddress.ToString(CultureInfo.InvariantCulture), "--max-rooms-per-address", roomsPerAddress.ToString(CultureInfo.InvariantCulture),
                         // The players stay silent until all are in: a slow join on a busy machine must not close the first rooms.
                         "--idle-timeout", idleTimeout.ToString(CultureInfo.InvariantCulture), "--sockets", o.Sockets.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            if (directory is not null)
            {
                psi.ArgumentList.Add("--directory");
                psi.ArgumentList.Add(directory);
            }
        }
        var p = Process.Start(psi);
        if (p is null)
        {
            Console.Error.WriteLine("cannot start the child process");
            return null;
        }
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[child] {e.Data}"); };
        p.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (wait.ElapsedMilliseconds < 20_000)
        {
            var line = p.StandardOutput.ReadLine();
            if (line is null) break;
            int at = line.IndexOf("udp://", StringComparison.Ordinal);
            if (at >= 0 && UdpAddress.Resolve(line[(at + 6)..].Trim()) is { } ep)
            {
                endPoint = ep;
                // Keep draining its output so it never blocks on a full pipe.
                var output = p.StandardOutput;
                new Thread(() => { while (output.ReadLine() is { } l) { if (l.Contains(" warn ") || l.Contains(" error ")) Console.Error.WriteLine($"[child] {l}"); } }) { IsBackground = true }.Start();
                return p;
            }
        }
        Console.Error.WriteLine($"the {(bare ? "bare relay" : "room server")} did not say where it listens");
        p.Kill();
        return null;
    }

    /// <summary>
    /// Attacks beside the normal load, in one run against a server with its own limits (all but
    /// the connections from one address, where the normal load's players all come from): the
    /// players' latency and losses, the server's memory idle, at its peak and after, and what
    /// each attack got.
    /// </summary>
    private static int RunAttack(Options o)
    {
        var kinds = o.Attack == "all" ? Attack.Together : new[] { o.Attack! };
        Console.WriteLine($"attack {string.Join(",", kinds)} beside {o.Rooms} rooms x {o.Players} players, {o.Rate} state messages a second each, {o.Seconds} s measured");
        // The server's own limits, but for the rooms and connections a server of this size holds; or a running one.
        Process? child = null;
        IPEndPoint endPoint;
        int pid;
        if (o.Server is { } running)
        {
            endPoint = UdpAddress.Resolve(running)!;
            if (ProcessCpu.FindUdpOwner(endPoint.Port) is not { } owner)
            {
                Console.Error.WriteLine($"--attack needs --server to be a server on this machine (no process owns UDP port {endPoint.Port})");
                return 2;
            }
            pid = owner;
        }
        else
        {
            child = StartChild(false, o, out endPoint, rooms: 1000, peers: 5000, perAddress: 16, roomsPerAddress: 4, idleTimeout: 30);
            if (child is null) return 1;
            pid = child.Id;
        }
        try
        {
            double idle = Hoard.Rss(pid), peak = idle;
            var attacks = kinds.Select(k => Attack.Create(k, endPoint, pid)).ToList();
            attacks.ForEach(a => a.Start());
            bool sampling = true;
            var sampler = new Thread(() =>
            {
                while (Volatile.Read(ref sampling))
                {
                    peak = Math.Max(peak, Hoard.Rss(pid));
                    Thread.Sleep(250);
                }
            })
            { IsBackground = true };
            sampler.Start();
            // The attackers settle (connections, rooms) before the players come.
            Thread.Sleep(kinds.Contains("idle") ? 20_000 : 4000);
            double settled = Hoard.Rss(pid);
            var normal = Drive(o, o.Rooms, false, new[] { endPoint }, new[] { pid }, "room server beside the attack", ownAddresses: true);
            attacks.ForEach(a => a.Stop());
            Thread.Sleep(TimeSpan.FromSeconds(o.After));
            Volatile.Write(ref sampling, false);
            sampler.Join();
            double after = Hoard.Rss(pid);
            string line = $"attack={string.Join(",", kinds)} players_in={(normal is null ? "not_all" : (o.Rooms * o.Players).ToString(CultureInfo.InvariantCulture))}";
            if (normal is not null) line += FormattableString.Invariant($" p50_ms={normal.P50:F2} p99_ms={normal.P99:F2} lost={normal.Lost}");
            line += $" rss_idle_mib={F(idle)} rss_attacked_mib={F(settled)} peak_rss_mib={F(peak)} rss_after_mib={F(after)}";
            foreach (var a in attacks)
            {
                line += " " + a.Figures();
                if (a is Idle i && i.Connected > 0) line += FormattableString.Invariant($" kib_per_idle_connection={(settled - idle) * 1024 / i.Connected:F1}");
            }
            Console.WriteLine(line);
            return normal is null ? 1 : 0;
        }
        finally
        {
            child?.Kill();
            child?.WaitForExit(5000);
            child?.Dispose();
        }
    }

    /// <summary>Drives the rooms: each room's creator on server r mod N, the others on the next ones (moved by the directory).</summary>
    private static Result? Drive(Options o, int rooms, bool bare, IPEndPoint[] endPoints, int[] pids, string what, bool ownAddresses = false)
    {
        double idleRss = pids.Length == 1 ? Hoard.Rss(pids[0]) : double.NaN;
        var run = new RunState(rooms);
        var stats = Enumerable.Range(0, o.Threads).Select(_ => new WorkerStats()).ToArray();
        var clients = new List<SimClient>[o.Threads];
        for (int t = 0; t < o.Threads; t++) clients[t] = new List<SimClient>();
        int n = 0;
        var first = new Dictionary<SimClient, IPEndPoint>();
        for (int r = 0; r < rooms; r++)
            for (int i = 0; i < o.Players; i++, n++)
            {
                // Each room's players from an address of their own (127.0.100.1 on), as players of their own machines, when asked.
                var from = ownAddresses ? new IPAddress(new byte[] { 127, 0, (byte)(100 + r / 250), (byte)(1 + r % 250) }) : null;
                var c = new SimClient(r, i, o.Players, bare, o.Rate, run, stats[n % o.Threads], from);
                clients[n % o.Threads].Add(c);
                first[c] = endPoints[(r + i) % endPoints.Length];
            }
        int total = n;
        var stop = false;
        var threads = Enumerable.Range(0, o.Threads).Select(t => new Thread(() =>
        {
            foreach (var c in clients[t]) c.Start(first[c]);
            while (!Volatile.Read(ref stop))
            {
                long start = Stopwatch.GetTimestamp();
                foreach (var c in clients[t]) c.Turn(Stopwatch.GetTimestamp());
                if (Stopwatch.GetElapsedTime(start).TotalMilliseconds < 1) Thread.Sleep(1);
            }
            foreach (var c in clients[t]) c.Stop();
        })
        { IsBackground = true, Name = $"load-{t}" }).ToList();
        threads.ForEach(t => t.Start());

        Console.Write($"{what}: joining {total} players ... ");
        var join = Stopwatch.StartNew();
        while (Volatile.Read(ref run.Joined) < total && join.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
        Console.WriteLine($"{Volatile.Read(ref run.Joined)} in {join.Elapsed.TotalSeconds:F1} s");
        if (Volatile.Read(ref run.Joined) < total)
        {
            Volatile.Write(ref stop, true);
            threads.ForEach(t => t.Join());
            Console.Error.WriteLine($"{what}: only {run.Joined} of {total} players got into their rooms");
            foreach (var (why, count) in run.Refusals) Console.Error.WriteLine($"  refused {count} times: {why}");
            foreach (var g in clients.SelectMany(c => c).Where(c => !c.InRoom).GroupBy(c => c.Phase)) Console.Error.WriteLine($"  {g.Count()} {g.Key}");
            return null;
        }
        run.Sending = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));

        TimeSpan? Cpu() => pids.Length == 0 ? null : pids.Select(ProcessCpu.Used).Aggregate((TimeSpan?)TimeSpan.Zero, (a, b) => a is { } x && b is { } y ? x + y : null);
        var cpu0 = Cpu();
        var wall = Stopwatch.StartNew();
        run.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
        run.Measuring = false;
        double seconds = wall.Elapsed.TotalSeconds;
        var cpu1 = Cpu();
        double rss = pids.Length == 1 ? Hoard.Rss(pids[0]) : double.NaN;
        run.Sending = false;
        // Let the last reliable messages land: wait until nothing more arrives for a second.
        long ReceivedSoFar() => stats.Sum(s => Volatile.Read(ref s.ReliableReceived));
        var drain = Stopwatch.StartNew();
        long seen = -1;
        while (drain.Elapsed.TotalSeconds < 15)
        {
            long now = ReceivedSoFar();
            if (now == seen) break;
            seen = now;
            Thread.Sleep(1000);
        }
        Volatile.Write(ref stop, true);
        threads.ForEach(t => t.Join());

        var latency = new Latency();
        long delivered = 0, sent = 0, received = 0;
        foreach (var s in stats)
        {
            latency.Merge(s.Latency);
            delivered += s.Delivered;
            sent += s.ReliableSent;
            received += s.ReliableReceived;
        }
        double cores = cpu0 is { } c0 && cpu1 is { } c1 ? (c1 - c0).TotalSeconds / seconds : double.NaN;
        var roomsPerServer = clients.SelectMany(c => c).Where(c => c.IsCreator).GroupBy(c => c.RoomServer ?? "?").ToDictionary(g => g.Key, g => g.Count());
        var result = new Result(delivered / seconds, latency.Percentile(0.5), latency.Percentile(0.99), latency.MaxMs, Math.Max(0, sent - received), cores)
        {
            RoomsPerServer = roomsPerServer,
            IdleRssMiB = idleRss,
            RssMiB = rss,
        };
        Console.WriteLine($"{what}: {result.DeliveredPerSecond:F0} delivered/s, p50 {result.P50:F2} ms, p99 {result.P99:F2} ms, max {result.Max:F2} ms, {result.Lost} reliable lost of {sent}, {F(cores)} cores");
        return result;
    }

    /// <summary>
    /// The rooms one server carries with its p99 under the limit, beside the bare relay: each
    /// raised a step at a time until its p99 passes the limit (or players no longer get in),
    /// the two taken in turn at each step so the machine's load falls on both alike.
    /// </summary>
    private static int FindCapacity(Options o)
    {
        Console.WriteLine($"capacity at p99 under {o.P99LimitMs} ms: {o.Players} players a room, {o.Rate} state messages a second each, {o.Seconds} s a step, {o.Threads} client threads, {o.Sockets} server sockets, load {LoadAverage()}");
        int? server = null, bare = null;
        int lastServer = 0, lastBare = 0;
        for (int rooms = o.FromRooms; rooms <= 3000 && (server is null || bare is null); rooms += rooms < 400 ? 100 : 150)
        {
            foreach (bool isBare in new[] { false, true })
            {
                if ((isBare ? bare : server) is not null) continue;
                var r = Measure(o.WithRooms(rooms), isBare);
                bool within = r is not null && r.P99 <= o.P99LimitMs && r.Lost == 0;
                Console.WriteLine(FormattableString.Invariant(
                    $"step {(isBare ? "bare relay" : "room server"),-12} {rooms,5} rooms: {(r is null ? "players did not all get in" : $"{r.DeliveredPerSecond:F0} delivered/s, p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, max {r.Max:F2} ms, {r.Lost} lost, {F(r.Cpu)} cores")}, load {LoadAverage()}{(within ? "" : "  <- past the limit")}"));
                if (within)
                {
                    if (isBare) lastBare = rooms;
                    else lastServer = rooms;
                }
                else if (isBare) bare = lastBare;
                else server = lastServer;
            }
        }
        if ((server ?? lastServer) == 0 || (bare ?? lastBare) == 0) Console.WriteLine($"note: 0 is below the first step of {o.FromRooms} rooms");
        Console.WriteLine($"load average at the end: {LoadAverage()}");
        Console.WriteLine(FormattableString.Invariant($"rooms_at_{o.P99LimitMs:0}ms={server ?? lastServer} bare_rooms_at_{o.P99LimitMs:0}ms={bare ?? lastBare}"));
        return 0;
    }

    /// <summary>
    /// Printed at the start and the end, so that a reader can judge whether other work on the
    /// machine disturbed the figures.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the load averages over 1, 5 and 15 minutes; the rest of
            // the line is dropped. Where the file does not exist the IOException leads to
            // "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
