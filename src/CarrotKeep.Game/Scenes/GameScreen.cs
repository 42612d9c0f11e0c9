using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The steps of the game scene that this subsystem owns: catalogue, screen, bag, crafting.</summary>
public static class GameScreen
{
    public static void AddSteps(GameSetup setup)
    {
        setup.RoomGame.Add("catalogue", ctx => ctx.Put("Load_Data", new GameObject("Load_Data")).AddComponent<Load_Data>());
        setup.RoomGame.Add("game screen", BuildScreen);
        setup.RoomGame.Add("bag", BuildBag);
    }

    private static void BuildScreen(SceneContext ctx)
    {
        var screen = ctx.Put("UI_Player", new GameObject("UI_Player"));
        screen.AddComponent<UI_Player>();
    }

    private static void BuildBag(SceneContext ctx)
    {
        var bag = ctx.Put("Inventory", new GameObject("Inventory"));
        bag.AddComponent<Inventory>();
    }
}
