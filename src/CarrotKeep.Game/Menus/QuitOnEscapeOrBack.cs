using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Escape (the back key on a phone) quits from the menus, unless the controls screen takes it.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !Scr_Controls.Holds(World)) Application.Quit();
    }
}
