/*
 * Compares a group of servers that share a room directory with a single server under the same load
 * per room. RunCluster measures the single server first, then starts a redis-server if asked and
 * the child servers, drives clients against them all and prints both results with the ratio of
 * processor cost per room. StartRedis and Stop handle the helper processes, and a finally block
 * stops whatever was started, however the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

// Several servers behind one room directory, measured beside one server alone in the same run.
internal static partial class LoadTest
{
    private static int RunCluster(Options o)
    {
        Console.WriteLine($"{o.Servers} servers sharing a room directory, {o.Rooms} rooms each, beside one server alone with {o.Rooms}; "
                          + $"{o.Players} players a room, {o.Rate} state messages a second each, {o.Seconds} s measured, {o.Threads} client threads a server (at most the cores less one a server and one)");
        // Runs before any other server starts, so the single server does not share the machine
        // with the group.
        var one = Measure(o, bare: false);
        if (one is null) return 1;

        Process? redis = null;
        var servers = new List<Process>();
        try
        {
            string? url = o.Directory;
            // StartRedis replaces the url with its own; otherwise the directory from the options
            // is passed on as it is.
            if (o.Redis && (redis = StartRedis(out url)) is null) return 1;
            var endPoints = new List<IPEndPoint>();
            for (int i = 0; i < o.Servers; i++)
            {
                // Any player may reach any server first and wait there for his redirect: room for all of them on each.
                var child = StartChild(bare: false, o, out var endPoint, url, o.Rooms, o.Rooms * o.Servers * o.Players + 100);
                // Returning here still passes through the finally block, which stops the servers
                // already in the list.
                if (child is null) return 1;
                servers.Add(child);
                endPoints.Add(endPoint);
            }
            int rooms = o.Rooms * o.Servers;
            // N times the players on N times the client threads (as far as the cores go), so the load generator is not the one measured.
            var driven = o.Clone();
            // One core is left for each server and one more, within limits. With 4 servers and 2
            // threads, 16 cores give 11, cut to 8; 8 cores give 3; 6 cores give 1, raised to 2.
            driven.Threads = Math.Clamp(Environment.ProcessorCount - o.Servers - 1, o.Threads, o.Threads * o.Servers);
            var many = Drive(driven, rooms, bare: false, endPoints.ToArray(), servers.Select(s => s.Id).ToArray(), $"{o.Servers} servers");
            if (many is null) return 1;

            Console.WriteLine();
            Console.WriteLine($"{"",-12} {"rooms",6} {"delivered/s",12} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"lost",6} {"cpu cores",10}");
            Console.WriteLine($"{"one server",-12} {o.Rooms,6} {one.DeliveredPerSecond,12:F0} {one.P50,8:F2} {one.P99,8:F2} {one.Max,8:F2} {one.Lost,6} {F(one.Cpu),10}");
            Console.WriteLine($"{$"{o.Servers} servers",-12} {rooms,6} {many.DeliveredPerSecond,12:F0} {many.P50,8:F2} {many.P99,8:F2} {many.Max,8:F2} {many.Lost,6} {F(many.Cpu),10}");
            // Lists rooms in the order the servers were started; a server without an entry still
            // keeps its place.
            string spread = string.Join("/", endPoints.Select(ep => many.RoomsPerServer.GetValueOrDefault($"{ep.Address}:{ep.Port}")));
            // Processor use per room, group over single: 3.6 cores for 30 rooms against 1 core for
            // 10 is 0.12 / 0.10 = 1.2.
            double ratio = many.Cpu / rooms / (one.Cpu / o.Rooms);
            Console.WriteLine($"rooms_per_server={spread} p99_ms={many.P99:F2} p99_ms_one={one.P99:F2} lost={many.Lost} cpu_per_room_ratio={F(ratio)}");
            return 0;
        }
        finally
        {
            // Servers go before the redis-server, so the directory does not vanish under running
            // ones.
            foreach (var s in servers) Stop(s);
            if (redis is not null) Stop(redis);
        }
    }

    /// <summary>
    /// Waits at most 5 seconds for the killed process. An InvalidOperationException is swallowed so
    /// the caller can go on to stop the others.
    /// </summary>
    private static void Stop(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: false);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    /// <summary>A redis-server of the run's own on a free loopback port, nothing kept on disk.</summary>
    private static Process? StartRedis(out string url)
    {
        // Binding to port 0 finds a free port, which must be released before redis-server can
        // listen on it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        url = $"redis://127.0.0.1:{port}";
        var psi = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"cannot start redis-server ({e.Message}): apt-get install redis-server");
            return null;
        }
        // The empty handler still drains the output, so the pipe cannot fill up and block the
        // server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[redis] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        // An accepted connection is the sign of readiness, tried about every 50 ms until 10
        // seconds pass or the process exits. The caller then owns the process and must stop it.
        while (wait.ElapsedMilliseconds < 10_000 && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return p;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        Console.Error.WriteLine("redis-server did not start");
        Stop(p);
        return null;
    }
}
