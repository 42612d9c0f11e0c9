using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The steps of the game scene that this subsystem owns: catalogue, screen, bag, crafting.</summary>
public static class GameScreen
{
    public static void AddSteps(GameSetup setup)
    {
        setup.RoomGame.Add("catalogue", ctx => ctx.Put("Load_Data", new GameObject("Load_Data")).AddComponent<Load_Data>());
    }
}
