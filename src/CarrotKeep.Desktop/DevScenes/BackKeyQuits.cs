using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>Escape, the back key, quits (as the game's own screens do).</summary>
public sealed class BackKeyQuits : Component
{
    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape)) World.App.Quit();
    }
}
