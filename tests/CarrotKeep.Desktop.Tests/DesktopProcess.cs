using System.Diagnostics;

namespace CarrotKeep.Desktop.Tests;

/// <summary>Runs the built game executable, under Xvfb when it needs a window.</summary>
public static class DesktopProcess
{
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    public static string XvfbMissing => "xvfb-run is not installed (apt-get install xvfb); the window cannot be opened here";

    /// <summary>The game's dll, built beside this test assembly by the project reference.</summary>
    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "CarrotKeep.Desktop.dll");

    /// <summary>Runs the built game, or <paramref name="executable"/> (a published one) in its place, under Xvfb on a <paramref name="screen"/> (WxH) screen.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, bool underXvfb, TimeSpan timeout, string? executable = null, string screen = "1280x720")
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        if (underXvfb)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException(XvfbMissing);
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add($"-screen 0 {screen}x24");
            psi.ArgumentList.Add(executable ?? dotnet);
        }
        else psi.FileName = executable ?? dotnet;
        if (executable is null) psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would turn the lookup into a bare file name in the current directory.
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A fact that needs a window: skipped, with the reason, where Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProcess.XvfbRun is null) Skip = DesktopProcess.XvfbMissing;
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, where Xvfb is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopProcess.XvfbRun is null) Skip = DesktopProcess.XvfbMissing;
    }
}
