/*
 * Publishes the desktop project into a temporary folder and runs the resulting executable twice.
 * The first run has no content folder beside it and must manage with what is built in; the second
 * finds one whose world file is broken. Exit code, log and, for the first run, the screenshot are
 * the evidence. The order matters, since the content folder is created inside the published one
 * after its file list has been checked.
 */
using System.Diagnostics;

namespace CarrotKeep.Desktop.Tests;

/// <summary>The game as it is shipped: published for linux-x64 as one file, started on its own.</summary>
public sealed class PublishedGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-published-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_published_file_opens_the_game_with_its_own_font_and_content_and_a_content_folder_beside_it_overrides()
    {
        string app = Path.Combine(_dir, "app");
        Publish(app);
        string exe = Path.Combine(app, "CarrotKeep.Desktop");
        // One file to run; the font's licence is all that goes beside it.
        var files = Directory.GetFiles(app, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(app, f).Replace('\\', '/')).Order().ToArray();
        // The whole sorted list is compared, so an extra file, such as a loose library or debug
        // symbols, fails the test.
        Assert.Equal(new[] { "Assets/Fonts/LICENSE-DejaVu.txt", "CarrotKeep.Desktop" }, files);

        string shot = Path.Combine(_dir, "game.png");
        var (code, output) = DesktopProcess.Run(new[] { "--offline", "--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(_dir, "data") },
            underXvfb: true, TimeSpan.FromSeconds(120), exe);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        // An exit code of 0 is not enough: one warning in the log fails the first run. The second
        // run leaves this check out, as its broken file is meant to be reported.
        var faults = output.Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains(" WARN ", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Contains("items, built in", output);
        Assert.Contains("first frame of room_game", output);
        // The game scene: the quick-slot row with the kit's pictures.
        var png = PngImage.Load(shot);
        int bright = png.Count(430, 650, 290, 55, p => p.R > 180 && p.G < 140);
        Assert.True(bright > 50, $"the kit's pictures left only {bright} warm pixels in the first slots");

        // A content folder put beside the game is read first, file by file: a broken one says so.
        string content = Path.Combine(app, "content");
        Directory.CreateDirectory(content);
        // Every JSON file is copied first, so that the world file overwritten next is the only
        // broken one and the items still load from this folder.
        foreach (var f in Directory.GetFiles(Game.GameContent.DefaultDirectory, "*.json")) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(content, Game.GameContent.WorldFile), "{ not json");
        (code, output) = DesktopProcess.Run(new[] { "--offline", "--screenshot", shot, "--frames", "5", "--data-dir", Path.Combine(_dir, "data") },
            underXvfb: true, TimeSpan.FromSeconds(120), exe);
        // A broken content file must be reported without stopping the game, hence exit code 0
        // together with the message below.
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains($"items from {content}", output);
        Assert.Contains("world.json: not valid JSON", output);
    }

    // Its own artifacts folder, so the publish neither waits for nor disturbs the test build.
    private void Publish(string output)
    {
        // An unset or empty variable falls back to the dotnet found on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "publish", Path.Combine(RepoRoot(), "src", "CarrotKeep.Desktop"), "-c", "Release", "-r", "linux-x64", "--artifacts-path", Path.Combine(_dir, "artifacts"), "-o", output, "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; left unread, a full pipe would block the
        // publish and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After five minutes the build's child processes are killed as well. The wait that follows
        // lets ExitCode be read, and a killed publish then fails the assertion with its output.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"dotnet publish failed\n{stdout.Result}\n{stderr.Result}");
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file, so the
        // depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CarrotKeep.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("CarrotKeep.sln is in no folder above " + AppContext.BaseDirectory);
    }
}
