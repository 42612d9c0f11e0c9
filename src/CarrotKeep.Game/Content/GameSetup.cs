using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Puts the game into a world: loads the content, registers the item templates and the
/// scenes. One per world; subsystems reach it through <see cref="Of"/> to add their template
/// parts and scene steps before the first scene opens.
/// </summary>
public sealed class GameSetup
{
    public const string RoomGameScene = "room_game";

    private static readonly WorldLocal<GameSetup> Current = new();

    private GameSetup(World world, GameContent content)
    {
        World = world;
        Content = content;
        RoomGame = new SceneBuilder(RoomGameScene);
    }

    public World World { get; }
    public GameContent Content { get; }

    /// <summary>Parts added to every item template when it is built (weapon, food, building piece, shape).</summary>
    public List<Action<GameObject, Item_Data>> ItemParts { get; } = new();

    /// <summary>The steps that build the game scene, in order.</summary>
    public SceneBuilder RoomGame { get; }

    public static GameSetup? Of(World world)
    {
        using (world.MakeCurrent()) return Current.Value;
    }

    /// <summary>Loads content from <paramref name="contentDirectory"/> (the copy beside the binaries by default).</summary>
    public static GameSetup Install(World world, string? contentDirectory = null)
    {
        using var scope = world.MakeCurrent();
        var content = GameContent.Load(world.Log, contentDirectory);
        var setup = new GameSetup(world, content);
        Current.Value = setup;
        ItemTemplates.Register(world, content, setup.ItemParts);
        HeldTemplates.Register(setup);
        PieceTemplates.Register(setup);
        EffectTemplates.Register(world);
        PieceGallery.Register(setup);
        GameScreen.AddSteps(setup);
        WorldScene.AddSteps(setup);
        DroppedItems.AddSteps(setup);
        PlayerScene.AddSteps(setup);
        RoomScene.AddSteps(setup);
        setup.RoomGame.RegisterWith(world);
        return setup;
    }
}
