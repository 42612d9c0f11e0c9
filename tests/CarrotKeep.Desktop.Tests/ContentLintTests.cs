/*
 * Runs the built game's content check twice: on the shipped folder, which must pass, and on a copy
 * damaged in four files, which must exit with 1 and report all the damage in one run. The copy is
 * made in a temporary folder, so the shipped files stay as they are.
 */
namespace CarrotKeep.Desktop.Tests;

public sealed class ContentLintTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-lint-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Change(string file, string find, string replace)
    {
        var path = Path.Combine(_dir, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so this stops the test at the stale edit
        // instead of at a fault that was never planted.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
    }

    [Fact]
    public void Check_content_lists_every_fault_of_every_file_at_once_and_fails_and_passes_the_shipped_files()
    {
        var (clean, shipped) = DesktopProcess.Run(new[] { "--check-content", Game.GameContent.DefaultDirectory }, underXvfb: false, TimeSpan.FromSeconds(60));
        Assert.True(clean == 0, shipped);
        Assert.Contains("no fault", shipped);

        foreach (var f in Directory.GetFiles(Game.GameContent.DefaultDirectory, "*.json")) File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
        Change("items.json", "\"mode\": \"Tool\"", "\"mode\": \"Toool\"");
        Change("player.json", "\"speed\": 10", "\"speed\": \"fast\"");
        Change("crafting.json", "\"Home_Wall\"", "\"Home_Wal\"");
        File.Delete(Path.Combine(_dir, "build.json"));
        var (code, output) = DesktopProcess.Run(new[] { "--check-content", _dir }, underXvfb: false, TimeSpan.FromSeconds(60));

        Assert.Equal(1, code);
        // Keeps the fault lines and drops the summary, which names the folder itself, so the count
        // can be held against the number the summary gives.
        var faults = output.Split('\n').Where(l => l.StartsWith("content: ", StringComparison.Ordinal) && !l.StartsWith($"content: {_dir}:", StringComparison.Ordinal)).ToList();
        foreach (var expected in new[] { "items.json: items[", "player.json: character.speed:", "crafting.json: craft_home[", "build.json: file not found" })
            Assert.Contains(faults, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.Contains($"content: {_dir}: {faults.Count} faults", output);
    }
}
