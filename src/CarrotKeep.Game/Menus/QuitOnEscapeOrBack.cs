using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Escape (the back key on a phone) quits from the menus.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
