/*
 * Starts the outside processes that directory tests need and stops them again: a redis-server,
 * openssl for its certificates, and the room server executable. The RedisServer and ServerProcess
 * constructors return only once the child is ready, the first when a client connects and the
 * second when the log names the listening address. A test usually makes the RedisServer first and
 * hands its Url to ServerProcess as the directory. Child output arrives on other threads, so the
 * text buffers are written and read under a lock. Each object owns its process or temporary folder
 * and lets go of it in Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StackExchange.Redis;

namespace CarrotKeep.Server.Tests;

/// <summary>A real redis-server of its own, on a free loopback port, gone with the test.</summary>
public sealed class RedisServer : IDisposable
{
    public const string Missing = "redis-server is not installed (apt-get install redis-server; .ci/run installs it)";

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    /// <summary>
    /// Looked up once, when the type is initialised; null means not found. RedisFactAttribute reads
    /// it to skip tests, and the constructor throws on null.
    /// </summary>
    public static string? Executable { get; } = Find();

    private static string? Find()
    {
        // The directories in PATH come first, in their order, then two usual places in case PATH
        // leaves them out.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/local/bin"))
        {
            // An empty entry would make Path.Combine give a bare file name, which would be looked
            // up in the current directory.
            if (dir.Length == 0) continue;
            string full = Path.Combine(dir, "redis-server");
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>With <paramref name="password"/>, clients must log in; with <paramref name="tls"/> it also listens for TLS on <see cref="TlsPort"/>.</summary>
    public RedisServer(string? password = null, TestCertificates? tls = null)
    {
        // Chosen before the start, because the port goes on the command line and into the client's
        // connection string.
        Port = FreeTcpPort();
        var psi = new ProcessStartInfo(Executable ?? throw new InvalidOperationException(Missing))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var args = new List<string> { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "no" };
        if (password is not null) args.AddRange(new[] { "--requirepass", password });
        if (tls is not null)
        {
            TlsPort = FreeTcpPort();
            // With --tls-auth-clients no, a client need not show a certificate of its own. The
            // plain port stays open beside this one and is what the wait loop below uses.
            args.AddRange(new[] { "--tls-port", TlsPort.ToString(), "--tls-cert-file", tls.ServerCertificate, "--tls-key-file", tls.ServerKey, "--tls-ca-cert-file", tls.Authority, "--tls-auth-clients", "no" });
        }
        // ArgumentList passes each item as one argument, so a password with spaces needs no
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        // Both streams have to be read all the time, or the child would block once a pipe was
        // full.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        // Tries to connect until it works. A RedisConnectionException only means the server is not
        // up yet, so it is swallowed and tried again after 50 ms.
        while (true)
        {
            try
            {
                Redis = ConnectionMultiplexer.Connect($"127.0.0.1:{Port},connectTimeout=1000" + (password is null ? "" : $",password={password}"));
                if (Redis.IsConnected) break;
                // Disposed before the next try replaces it, so failed attempts leave no
                // connections behind.
                Redis.Dispose();
            }
            catch (RedisConnectionException)
            {
            }
            // Also checks for an early exit, so a server that refuses its arguments fails at once
            // with its output and not after 10 s.
            if (wait.ElapsedMilliseconds > 10_000 || _process.HasExited) throw new InvalidOperationException($"redis-server did not start: {Output}");
            Thread.Sleep(50);
        }
    }

    public int Port { get; }
    /// <summary>
    /// Stays 0 when no certificates were given.
    /// </summary>
    public int TlsPort { get; }
    public string Url => $"redis://127.0.0.1:{Port}";
    public ConnectionMultiplexer Redis { get; } = null!;
    public IDatabase Db => Redis.GetDatabase();

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    // ---- what the directory holds ----

    public bool HasRoom(string name) => Db.KeyExists($"ck:room:{name}");

    /// <summary>
    /// Keys are listed per server, not per database, hence GetServer. The prefix is cut off, so
    /// "ck:room:keep" gives "keep".
    /// </summary>
    public string[] Rooms() => Redis.GetServer($"127.0.0.1:{Port}").Keys(pattern: "ck:room:*").Select(k => ((string)k!)["ck:room:".Length..]).ToArray();

    /// <summary>
    /// A missing room or field reads as 0, so this alone cannot tell an empty room from none;
    /// HasRoom can.
    /// </summary>
    public long Members(string name) => (long)Db.HashGet($"ck:room:{name}", "members");

    public string ServerOf(string name) => (string?)Db.HashGet($"ck:room:{name}", "server") ?? "";

    public string[] Servers() => Db.SetMembers("ck:servers").Select(v => (string)v!).ToArray();

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped before
    /// returning so that the child process can bind the same number.
    /// </summary>
    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // The client goes before the server, so it does not see its connection break and try to
        // reconnect.
        Redis?.Dispose();
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>A test authority and a certificate it signed for localhost and 127.0.0.1, made with openssl.</summary>
public sealed class TestCertificates : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the folder is there when the first
    /// file is written.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-tls-").FullName;

    public TestCertificates()
    {
        // Clients check the host they dialled against these names, so both the name and the
        // address must be listed. The last openssl step reads this file through -extfile.
        File.WriteAllText(Path.Combine(_dir, "ext"), "subjectAltName=DNS:localhost,IP:127.0.0.1");
        // The order matters: this makes the authority, the next call a key and a signing request,
        // and the last signs that request with the authority's key. -nodes leaves the keys without
        // a passphrase, so nothing stops to ask for one.
        Openssl("req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", "ca.key", "-out", "ca.crt", "-days", "1", "-subj", "/CN=Carrot Keep test authority");
        Openssl("req", "-newkey", "rsa:2048", "-nodes", "-keyout", "redis.key", "-out", "redis.csr", "-subj", "/CN=localhost");
        Openssl("x509", "-req", "-in", "redis.csr", "-CA", "ca.crt", "-CAkey", "ca.key", "-CAcreateserial", "-out", "redis.crt", "-days", "1", "-extfile", "ext");
    }

    public string Authority => Path.Combine(_dir, "ca.crt");
    public string ServerCertificate => Path.Combine(_dir, "redis.crt");
    public string ServerKey => Path.Combine(_dir, "redis.key");

    /// <summary>
    /// Runs in the temporary folder, which is why the callers can use bare file names. A non-zero
    /// exit code becomes an exception carrying what openssl wrote to stderr.
    /// </summary>
    private void Openssl(params string[] args)
    {
        var psi = new ProcessStartInfo("openssl") { WorkingDirectory = _dir, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"openssl {string.Join(' ', args)}: {err}");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>A fact that needs redis-server: skipped, with the reason, where it is missing.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Executable is null) Skip = RedisServer.Missing;
    }
}

/// <summary>The room server executable as a process of its own on loopback, sharing a directory (or alone, without one).</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();

    public ServerProcess(string? directory, params string[] extra) : this(directory, new Dictionary<string, string>(), extra)
    {
    }

    public ServerProcess(string? directory, IReadOnlyDictionary<string, string> environment, params string[] extra)
        : this(StartInfo(directory, environment, extra))
    {
    }

    /// <summary>Another build of the server (a published one), started as <paramref name="psi"/> says; its log in either format.</summary>
    public ServerProcess(ProcessStartInfo psi)
    {
        // Set here as well as in StartInfo, because a caller's own psi may lack them and the line
        // readers below need redirected streams.
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // Without this option, whatever waits on the task could continue on the thread that reads
        // the output and hold up the log.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_log) _log.AppendLine(e.Data);
            // The line is already in the log by now, so Log holds it when the constructor returns.
            // TrySetResult ignores any later listening line.
            if (ListeningOn(e.Data) is { } address) listening.TrySetResult(address);
        };
        _process.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!listening.Task.Wait(20_000)) throw new InvalidOperationException($"the server did not start: {Log}");
        Address = listening.Task.Result;
    }

    // "… listening on udp://HOST:PORT" for a person, or the JSON log's listening event.
    private static string? ListeningOn(string line)
    {
        const string text = "listening on udp://";
        int at = line.IndexOf(text, StringComparison.Ordinal);
        if (at >= 0) return line[(at + text.Length)..].Trim();
        // Cheap text checks first, so only the listening event is parsed as JSON and ordinary
        // lines give null.
        if (!line.StartsWith('{') || !line.Contains("\"event\":\"listening\"", StringComparison.Ordinal)) return null;
        string address = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("address").GetString() ?? "";
        return address.StartsWith("udp://", StringComparison.Ordinal) ? address["udp://".Length..] : null;
    }

    private static ProcessStartInfo StartInfo(string? directory, IReadOnlyDictionary<string, string> environment, string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CarrotKeep.Server.dll"));
        // Port 0 lets the system choose, so servers can run side by side; the real port is learned
        // from the log. The extra arguments come after these.
        var where = directory is null ? new[] { "--host", "127.0.0.1", "--port", "0" } : new[] { "--host", "127.0.0.1", "--port", "0", "--directory", directory };
        foreach (var a in where.Concat(extra)) psi.ArgumentList.Add(a);
        // Added to the inherited environment; a variable of the same name is replaced.
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>A server that is expected to stop by itself: its exit code and all it printed.</summary>
    public static (int ExitCode, string Output) RunToEnd(string? directory, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        using var p = Process.Start(StartInfo(directory, environment, extra))!;
        // Both reads start before the wait, so a server that prints a lot cannot block on a full
        // pipe and miss its time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            // Killing the process closes its streams, which lets the two reads finish so their
            // text can go into the message.
            p.Kill();
            throw new TimeoutException($"the server did not stop by itself: {stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        // All of stdout and then all of stderr, so the order between the two is not the order of
        // printing.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public string Address { get; }
    public int Id => _process.Id;

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public int ExitCode => _process.ExitCode;

    public string Log
    {
        get
        {
            lock (_log) return _log.ToString();
        }
    }

    /// <summary>The first line from <paramref name="after"/> characters into the log that holds <paramref name="text"/>.</summary>
    public string WaitFor(string text, TimeSpan timeout, int after = 0)
    {
        // To find only new lines, take Log.Length before the action and pass it as after. It is
        // capped at the log's length because IndexOf throws on a start beyond the end.
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            string log = Log;
            int at = log.IndexOf(text, Math.Min(after, log.Length), StringComparison.Ordinal);
            if (at >= 0)
            {
                // Widens the hit to its whole line. In "a\nb up\n", "up" is at 4, the newline
                // before it at 1 and the one after at 6, giving "b up". On the first line
                // LastIndexOf gives -1, so start is 0.
                int start = log.LastIndexOf('\n', at) + 1, end = log.IndexOf('\n', at);
                return log[start..(end < 0 ? log.Length : end)].TrimEnd();
            }
            // Checked after the search, so text the server printed before it exited is still
            // found.
            if (_process.HasExited || DateTime.UtcNow > until) throw new TimeoutException($"the server printed no \"{text}\":\n{log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>SIGTERM, as systemd or docker stop it: the server drains, then exits.</summary>
    public void Terminate() => Signal("-TERM");

    /// <summary>SIGSTOP, then SIGCONT: the server stalls as under a long pause, and goes on.</summary>
    public void Pause() => Signal("-STOP");

    public void Resume() => Signal("-CONT");

    /// <summary>
    /// Process.Kill can only end a process, so other signals go through the kill command. Waiting
    /// for that command means the signal has been sent on return, not that the server has acted on
    /// it; use WaitForExit for that.
    /// </summary>
    private void Signal(string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>SIGKILL: no goodbye to its players or to the directory.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(5000);
    }

    /// <summary>
    /// Works after Kill or Terminate too, since an exited process is not killed again. A server
    /// left paused also ends, as SIGKILL works on stopped processes.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
