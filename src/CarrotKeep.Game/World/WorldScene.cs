using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The game scene's world steps: the world laid out from content/world.json (read once per
/// game, from the same folder as the rest of the content), the play area on the game screen,
/// and the director's object "Control_AI" with the creatures' parent "MainAI".
/// </summary>
public static class WorldScene
{
    public const string DirectorName = NetworkMoveBots.ObjectName;

    private static readonly WorldLocal<WorldPlan> CurrentPlan = new();

    /// <summary>The plan of the world the game scene builds.</summary>
    public static WorldPlan? Plan => CurrentPlan.Value;

    public static void AddSteps(GameSetup setup)
    {
        var world = setup.World;
        var layout = setup.Content.World;
        var plan = WorldPlan.Make(layout);
        using (world.MakeCurrent()) CurrentPlan.Value = plan;
        world.Log.Info($"world: {plan.Trees.Count} trees, {plan.Rocks.Count} rocks, {plan.MonsterSpawns.Count} monster spawn points");

        setup.RoomGame.Add("world", ctx =>
        {
            ctx.Put(WorldBuilder.RootName, WorldBuilder.Build(ctx.World, plan));
            if (ctx.Find("UI_Player")?.GetComponent<UI_Player>() is { } screen) screen.Map_Size = layout.MapSize;
        });
        setup.RoomGame.Add("creatures' holders", ctx =>
        {
            var director = ctx.Put(DirectorName, new GameObject(ctx.World, DirectorName));
            director.AddComponent<NetworkView>().SceneViewId = SceneViewIds.Director;
            ctx.Put("MainAI", new GameObject(ctx.World, "MainAI") { Tag = Tags.MainAI });
        });
    }
}
