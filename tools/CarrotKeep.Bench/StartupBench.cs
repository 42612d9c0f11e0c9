/*
 * Starts the game executable five times, one run after another, and reports how long its first
 * frame took. Once launches the process and scans its output for the startup figure while keeping
 * a clock of its own. Run collects both times and prints medians, or gives up with exit code 1 at
 * the first run without a figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CarrotKeep.Bench;

/// <summary>
/// Start-up: the built game executable started into the game scene, offline, a few times; the
/// time to its first frame as the game logs it, and to the line reaching this process.
/// </summary>
internal static partial class StartupBench
{
    [GeneratedRegex(@"startup_ms=(\d+)")]
    private static partial Regex Figure();

    public static int Run(string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "CarrotKeep.Desktop.exe" : "CarrotKeep.Desktop");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"startup: the game executable is missing beside the bench ({exe})");
            return 1;
        }
        var logged = new List<double>();
        var seen = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var (inGame, outside) = Once(exe);
            if (inGame is null)
            {
                Console.Error.WriteLine("startup: the game printed no first frame (is there a display? run it under xvfb-run)");
                return 1;
            }
            Console.WriteLine($"run {run}: first frame after {inGame:0} ms by the game's clock, {outside:0} ms from starting it");
            logged.Add(inGame.Value);
            seen.Add(outside);
        }
        logged.Sort();
        seen.Sort();
        // With five sorted runs, index 2 is the median: 900, 950, 1000, 1100, 1400 gives 1000, and
        // 900 as the best. Each list is sorted by itself, so the two medians may come from
        // different runs.
        Console.WriteLine(Figures.Line(("startup_ms", logged[logged.Count / 2]), ("startup_ms_best", logged[0]), ("seen_ms", seen[seen.Count / 2])));
        return 0;
    }

    private static (double? InGame, double Outside) Once(string exe)
    {
        // Each run uses the same path and deletes it afterwards, so the next one does not start
        // from data left behind.
        string data = Path.Combine(Path.GetTempPath(), $"carrot-keep-startup-{Environment.ProcessId}");
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--offline", "--scene", "room_game", "--frames", "3", "--log-level", "info", "--data-dir", data }) start.ArgumentList.Add(a);
        // Started before the process, so the outside time includes creating it.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        double? inGame = null;
        double outside = 0;
        string? line;
        // Reads on after the match until the output closes, so the game cannot stall on a full
        // output pipe before it exits.
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            var m = Figure().Match(line);
            if (m.Success && inGame is null)
            {
                inGame = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                outside = clock.Elapsed.TotalMilliseconds;
            }
        }
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return (inGame, outside);
    }
}
