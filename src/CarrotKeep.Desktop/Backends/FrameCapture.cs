using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>Saves what has been drawn this frame (before it is shown) as a PNG file.</summary>
public static class FrameCapture
{
    /// <summary>The data folder's screenshots/ with the local time in the name.</summary>
    public static string TimestampedPath(string dataFolder, DateTime now) =>
        Path.Combine(dataFolder, "screenshots", $"carrot-keep-{now:yyyyMMdd-HHmmss-fff}.png");

    public static bool Save(string path, Log log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            bool ok = RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
            if (ok) log.Info($"screenshot saved to {path}");
            else log.Error($"screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception e)
        {
            log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
