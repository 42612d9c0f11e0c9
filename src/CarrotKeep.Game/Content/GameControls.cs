using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The game's on-screen joysticks and buttons by name, and the keys that stand in for the
/// buttons on the keyboard scheme, where the touch overlay is hidden.
/// </summary>
public static class GameControls
{
    public const string MoveStick = "Move";
    public const string AttackStick = "Atk";
    public const string LookStick = "Look";

    public const string Jump = "Jum";
    public const string Pick = "Pick";
    public const string Eat = "Eat";
    /// <summary>Places the building piece in the preview.</summary>
    public const string Build = "Home";

    public static void Register(World world)
    {
        var controls = world.Ui.Controls;
        controls.Button(Jump).Key = Key.Space;
        controls.Button(Pick).Key = Key.E;
        controls.Button(Eat).Key = Key.F;
        controls.Button(Build).Key = Key.B;
    }
}
