using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Puts the game into a world: names its layers, controls and sky, loads the content,
/// registers the item templates and the scenes. One per world; subsystems reach it through
/// <see cref="Of"/> to add their template parts and scene steps before the first scene opens.
/// </summary>
public sealed class GameSetup
{
    public const string RoomGameScene = "room_game";
    public const string RoomMainScene = "room_main";

    /// <summary>The scene a plain start opens: it goes on to the consent screen or the main menu.</summary>
    public const string FirstScene = MenuScenes.Startup;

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

    /// <summary>For development: the day timer the game starts at, the light as if the day had run down to it.</summary>
    public float? StartTimer { get; set; }

    /// <summary>For development: the carrots left when the game starts.</summary>
    public int? StartCarrots { get; set; }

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
        InstallNames(world);
        var content = GameContent.Load(world.Log, contentDirectory);
        var setup = new GameSetup(world, content);
        Current.Value = setup;
        ItemTemplates.Register(world, content, setup.ItemParts);
        HeldTemplates.Register(setup);
        PieceTemplates.Register(setup);
        EffectTemplates.Register(world);
        PieceGallery.Register(setup);
        ChaseScene.Register(setup);
        FeelScene.Register(setup);
        GameScreen.AddSteps(setup);
        WorldScene.AddSteps(setup);
        DroppedItems.AddSteps(setup);
        CreatureScene.AddSteps(setup);
        PlayerScene.AddSteps(setup);
        RoomScene.AddSteps(setup);
        SocialScene.AddSteps(setup);
        SettingsPanels.AddSteps(setup);
        setup.RoomGame.RegisterWith(world);
        MenuScenes.Register(world);
        FpsScene.Register(setup);
        return setup;
    }

    /// <summary>
    /// The game's layers, on-screen controls with their keys, and sky float: the names the
    /// engine leaves to the game. Done first, so they hold even when the content fails.
    /// </summary>
    public static void InstallNames(World world)
    {
        GameLayers.Register();
        GameControls.Register(world);
        GameSky.Register(world);
    }
}
