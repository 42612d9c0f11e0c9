using CarrotKeep.Engine;

namespace CarrotKeep.Game;

public sealed partial class Player_Move
{
    /// <summary>Moves and turns the preview holder onto the building grid ahead; "Home" is enabled while it holds a piece.</summary>
    partial void Cre_HOme() => Home_Grid.Cre_HOme(Transform, maker_home, layer_home);
}
