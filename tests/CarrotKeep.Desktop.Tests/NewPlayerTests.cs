/*
 * Plays a new player's first run from the consent question into the game with key presses only,
 * then judges it by what it left behind. A shell script under Xvfb drives the game and must finish
 * first; after that the test reads the six screenshots by their pixels, the saved settings and the
 * log, all from one temporary data folder.
 */
using System.Diagnostics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

/// <summary>A fact that drives the window with real key presses: needs Xvfb and xdotool.</summary>
public sealed class KeyedWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks at the usual place first, then through PATH, skipping empty entries; worked out once,
    /// when the class is first used.
    /// </summary>
    public static readonly bool HasXdotool = File.Exists("/usr/bin/xdotool") || (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    public KeyedWindowFactAttribute()
    {
        // Xvfb is checked first, so where both tools are missing the reason shown names Xvfb.
        if (DesktopProcess.XvfbRun is null) Skip = DesktopProcess.XvfbMissing;
        else if (!HasXdotool) Skip = "xdotool is not installed (apt-get install xdotool); no keys can be pressed in the window";
    }
}

public sealed class NewPlayerTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ck-newplayer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [KeyedWindowFact]
    public void A_new_player_answers_consent_chooses_offline_types_a_name_and_plays_by_the_keys_alone()
    {
        Directory.CreateDirectory(_data);
        var output = PlayByKeys();

        // Pictures are told apart by position alone, so their file names must sort in the order
        // they were taken.
        var shots = Directory.GetFiles(Path.Combine(_data, "screenshots"), "*.png").Order().Select(PngImage.Load).ToArray();
        // Checked before the pictures are picked by index, so a run that stopped early fails with
        // its output and not with an index error.
        Assert.True(shots.Length == 6, $"{shots.Length} pictures\n{output}");
        Assert.All(shots, s => Assert.Equal((1280, 720), (s.Width, s.Height)));
        var (consent, answered, menu, name, game, gameMenu) = (shots[0], shots[1], shots[2], shots[3], shots[4], shots[5]);

        // Every menu screen: the title in warm letters over the day sky.
        foreach (var (screen, what) in new[] { (consent, "consent"), (answered, "answer"), (menu, "main menu"), (name, "name") })
        {
            // Counts warm pixels instead of averaging, since thin letters would be lost in the
            // mean of the sky around them.
            int letters = screen.Count(440, 50, 400, 80, p => p.R > 220 && p.G > 180 && p.B < 170);
            Assert.True(letters > 800, $"{what}: the title left only {letters} warm pixels");
            var sky = screen.Mean(0, 0, 300, 40);
            Assert.True(sky.B > 180 && sky.B > sky.R + 40, $"{what}: no sky behind the menu: {sky}");
        }
        // Consent: the dark window with the focused "yes" button framed in light.
        Assert.True(Dark(consent.Mean(200, 440, 90, 170)), $"no consent window: {consent.Mean(200, 440, 90, 170)}");
        Assert.True(Orange(consent.Mean(340, 480, 260, 40)), $"no yes button: {consent.Mean(340, 480, 260, 40)}");
        Assert.True(Light(consent.Mean(314, 468, 2, 60)), $"the focused button has no frame: {consent.Mean(314, 468, 2, 60)}");
        // After "no": the smaller window with Continue, focused.
        Assert.True(Orange(answered.Mean(540, 480, 200, 30)), $"no continue button: {answered.Mean(540, 480, 200, 30)}");
        // Main menu: the two large play buttons.
        Assert.True(Orange(menu.Mean(450, 320, 380, 36)) && Orange(menu.Mean(450, 400, 380, 36)), "no play buttons in the main menu");
        // Name screen: the white field holding the name, in the dark window.
        var field = name.Mean(440, 350, 400, 50);
        Assert.True(field.R > 200 && field.G > 200 && field.B > 200, $"no name field: {field}");
        Assert.True(name.Count(440, 350, 300, 50, p => p.R + p.G + p.B < 200) > 150, "the field shows no name");
        // The game: the quick slots with the kit, and Escape's menu over it.
        var row = game.Mean(430, 650, 420, 55);
        Assert.True(row.R + row.G + row.B < 3 * 110, $"no quick-slot row: {row}");
        Assert.True(Dark(gameMenu.Mean(430, 530, 40, 30)) && Orange(gameMenu.Mean(500, 240, 280, 40)), "no menu after Escape"); // its second row, Team

        // The game has exited by now, so this reads what it saved for its next start.
        using var store = SettingsStore.Open(_data, Log.Memory());
        // The default of -1 is no expected value, so a key that was never written fails here and
        // is not mistaken for a stored 0.
        Assert.Equal(1, store.GetInt("result_gdpr", -1));
        Assert.Equal(0, store.GetInt("result_gdpr_sdk", -1));
        Assert.Equal("offline", store.GetString("mode"));
        Assert.Equal("Robin", store.GetString("name"));
        Assert.Equal(1, store.GetInt("ads", -1));
        Assert.Equal("Tool_Axe0", store.GetString("item0"));
        var log = File.ReadAllText(Path.Combine(_data, "carrot-keep.log"));
        Assert.Contains("Press a key to start", log);
        Assert.DoesNotContain("Loading progress", log); // a line a frame, at debug only
        Assert.Contains("adverts: initialise without an application key, types 195, consent False", log);
    }

    /// <summary>
    /// The three channels together stay under 180, an average of 60: (50, 55, 70) sums to 175 and
    /// is dark.
    /// </summary>
    private static bool Dark((double R, double G, double B) c) => c.R + c.G + c.B < 3 * 60;
    private static bool Orange((double R, double G, double B) c) => c.R > 190 && c.G is > 90 and < 190 && c.B < 90;
    private static bool Light((double R, double G, double B) c) => c.R > 220 && c.G > 220 && c.B > 160;

    /// <summary>
    /// Runs the key script to its end and returns what it printed; fails on a timeout, on an exit
    /// code other than 0, or when the output lacks "exit 0".
    /// </summary>
    private string PlayByKeys()
    {
        var psi = new ProcessStartInfo(DesktopProcess.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", Path.Combine(AppContext.BaseDirectory, "play-to-game.sh"), DesktopProcess.DesktopDll, _data })
            psi.ArgumentList.Add(a);
        // Hands the script the same dotnet host that runs the tests, when that is known.
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) psi.Environment["DOTNET"] = host;
        // xvfb-run provides a display of its own; without the inherited one, the game can't open
        // on the desktop of whoever runs the tests.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; left unread, a full pipe would block it and
        // the wait would run into its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(240)))
        {
            // The game runs below xvfb-run and bash, so the whole tree has to go; a survivor would
            // hold the pipes open and the reads below would not finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the played run did not end\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        string output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{output}\n{TryRead(Path.Combine(_data, "console.txt"))}");
        Assert.Contains("exit 0", output);
        return output;
    }

    /// <summary>
    /// The failure message above is built even when the run succeeds, so a missing file must give
    /// an empty string and not throw.
    /// </summary>
    private static string TryRead(string path) => File.Exists(path) ? File.ReadAllText(path) : "";
}
