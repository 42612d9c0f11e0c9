using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>Saves what has been drawn this frame (before it is shown) as a PNG file.</summary>
public static class FrameCapture
{
    /// <summary>The data folder's screenshots/ with the local time in the name.</summary>
    public static string TimestampedPath(string dataFolder, DateTime now) =>
        Path.Combine(dataFolder, "screenshots", $"carrot-keep-{now:yyyyMMdd-HHmmss-fff}.png");

    public static bool Save(string path, Log log) => Save(path, log, out _);

    /// <summary>Saves the frame; <paramref name="said"/> is what the player is told: where it went, or why it did not.</summary>
    public static bool Save(string path, Log log, out string said)
    {
        string? why = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            // Raylib only says whether it wrote the file: ask the folder first, so the player hears why.
            using (File.Create(Path.Combine(folder, $".screenshot-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose)) { }
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            bool ok = RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
            if (ok)
            {
                log.Info($"screenshot saved to {path}");
                said = $"Screenshot saved to {path}";
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
        }
        log.Error($"screenshot could not be written to {path}{(why is null ? "" : ": " + why)}");
        said = $"Screenshot not saved: {why ?? $"{path} could not be written"}";
        return false;
    }
}
