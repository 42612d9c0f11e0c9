using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Escape (the back key on a phone) in the menus closes the topmost open window (a dialog, the
/// controls screen) and quits only when none is open.
/// </summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !EscapeCloses.CloseTopmost(World)) Application.Quit();
    }
}
