using System.Collections.Concurrent;
using System.Diagnostics;

namespace CarrotKeep.Desktop.Tests;

/// <summary>
/// A private X display (Xvfb at 1280 × 720) with the game's window in it and a player's hands
/// on its keyboard (xdotool): keys held long enough for a frame to see them, text typed, F12
/// screenshots waited for. Everything it starts it stops again, by process id.
/// </summary>
public sealed class XSession : IDisposable
{
    public static readonly string? Xvfb = DesktopProcess.FindOnPath("Xvfb");
    public static readonly string? Xdotool = DesktopProcess.FindOnPath("xdotool");

    public static string? Missing =>
        Xvfb is null ? "Xvfb is not installed (apt-get install xvfb)"
        : Xdotool is null ? "xdotool is not installed (apt-get install xdotool)"
        : null;

    private readonly Process _server;
    private Process? _game;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = new();

    public XSession()
    {
        var psi = new ProcessStartInfo(Xvfb ?? throw new InvalidOperationException(Missing))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            throw new InvalidOperationException("Xvfb did not report its display");
        Display = ":" + number.Result.Trim();
    }

    public string Display { get; }

    /// <summary>What the game wrote so far, one line an entry.</summary>
    public string Output
    {
        get
        {
            Drain();
            return string.Join('\n', _seen);
        }
    }

    /// <summary>Starts the game on this display with these options.</summary>
    public void StartGame(IEnumerable<string> args, string? desktopDll = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(desktopDll ?? DesktopProcess.DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    /// <summary>Waits for a line of the game's output that contains <paramref name="text"/>, after the first <paramref name="skip"/> lines.</summary>
    public string WaitFor(string text, TimeSpan timeout, int skip = 0)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Drain();
            var hit = _seen.Skip(skip).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit is not null) return hit;
            if (_game is { HasExited: true }) throw new InvalidOperationException($"the game ended before \"{text}\":\n{Output}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"no \"{text}\" within {timeout.TotalSeconds} s:\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether the game has ended (a counted run reached its last frame).</summary>
    public bool GameExited => _game is { HasExited: true };

    public int LinesSoFar
    {
        get
        {
            Drain();
            return _seen.Count;
        }
    }

    /// <summary>
    /// Presses a key (an X key name: Return, Escape, F12) and lets it go a few frames later: the
    /// game polls keys once a frame, so a press and release inside one frame would go unseen.
    /// </summary>
    public void Tap(string key)
    {
        Xdo("keydown", key);
        Thread.Sleep(300);
        Xdo("keyup", key);
        Thread.Sleep(200);
    }

    /// <summary>
    /// A tap far shorter than a frame: down and up again within one run of xdotool, a few
    /// milliseconds apart, as a quick finger on a slow machine.
    /// </summary>
    public void QuickTap(string key, int milliseconds)
    {
        Xdo("keydown", key, "sleep", (milliseconds / 1000.0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), "keyup", key);
        Thread.Sleep(300);
    }

    /// <summary>Holds a key down for that long, as a player walking.</summary>
    public void Hold(string key, int milliseconds)
    {
        Xdo("keydown", key);
        Thread.Sleep(milliseconds);
        Xdo("keyup", key);
        Thread.Sleep(200);
    }

    /// <summary>A left click at a point of the window, the button held for a few frames (or for that long).</summary>
    public void Click(int x, int y, int milliseconds = 200)
    {
        MouseTo(x, y);
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        Thread.Sleep(milliseconds);
        Xdo("mouseup", "1");
        Thread.Sleep(300);
    }

    public void MouseTo(int x, int y) => Xdo("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A quick flick of the mouse: the button goes down and the pointer is already elsewhere in
    /// one run of xdotool, well inside a frame; it lets go a few frames later.
    /// </summary>
    public void FastDrag(int fromX, int fromY, int toX, int toY)
    {
        string N(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MouseTo(fromX, fromY);
        Thread.Sleep(300);
        Xdo("mousedown", "1", "mousemove", N(toX), N(toY));
        Thread.Sleep(300);
        Xdo("mouseup", "1");
        Thread.Sleep(300);
    }

    /// <summary>Turns the camera: the right button held and the pointer moved <paramref name="dx"/> pixels sideways in ten steps.</summary>
    public void TurnCamera(int dx)
    {
        string N(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MouseTo(640, 360);
        Thread.Sleep(200);
        Xdo("mousedown", "3");
        Thread.Sleep(200);
        for (int i = 0; i < 10; i++)
        {
            Xdo("mousemove_relative", "--", N(dx / 10), "0");
            Thread.Sleep(50);
        }
        Thread.Sleep(200);
        Xdo("mouseup", "3");
        Thread.Sleep(300);
    }

    public void Type(string text)
    {
        Xdo("type", "--delay", "40", text);
        Thread.Sleep(200);
    }

    /// <summary>F12, then the path of the screenshot the game says it saved.</summary>
    public string Screenshot()
    {
        int before = LinesSoFar;
        Tap("F12");
        var line = WaitFor("screenshot saved to ", TimeSpan.FromSeconds(20), before);
        return line[(line.IndexOf("screenshot saved to ", StringComparison.Ordinal) + "screenshot saved to ".Length)..].Trim();
    }

    /// <summary>Asks the game to close (SIGTERM) and returns its exit code.</summary>
    public int StopGame(TimeSpan timeout)
    {
        if (_game is null) return -1;
        if (!_game.HasExited)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
            kill.WaitForExit();
        }
        if (!_game.WaitForExit(timeout))
        {
            _game.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not close within {timeout.TotalSeconds} s:\n{Output}");
        }
        _game.WaitForExit();
        return _game.ExitCode;
    }

    private void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {err}");
    }

    private void Drain()
    {
        while (_lines.TryDequeue(out var l)) _seen.Add(l);
    }

    public void Dispose()
    {
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.Dispose();
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}

/// <summary>A fact that needs a window and a player's hands on it: skipped, with the reason, where Xvfb or xdotool is missing.</summary>
public sealed class WindowHandsFactAttribute : FactAttribute
{
    public WindowHandsFactAttribute()
    {
        if (XSession.Missing is { } why) Skip = why;
    }
}
