using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>Writes a stored setting when the app quits, so a test can see that quitting ran in order.</summary>
public sealed class QuitMarker : Component
{
    public const string Key = "dev_quit_frames";

    protected override void OnApplicationQuit() => StoredSettings.SetInt(Key, Time.FrameCount);
}
