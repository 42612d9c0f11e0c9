/*
 * Assembles the networked player object in code and registers that assembly as a factory under the
 * player template's path. PlayerScene.AddSteps calls Register with the character definition; Build
 * then puts networking, collision, movement and status on the root, and hangs the body, the
 * build-preview holder and the name plate below it. The parts find one another through this
 * hierarchy: Player_Move looks for NetworkView and Player_Status on its own object, and
 * Play_SoundTool looks for NetworkView among its parents.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The template "Player": the networked character every player is given, with the starting
/// vitals and speed of content/player.json.
/// </summary>
public static class PlayerTemplate
{
    public const string Path = TemplatePaths.Player;
    public const float ControllerRadius = 0.4f;
    public const float ControllerHeight = 2f;
    /// <summary>
    /// Clears the tallest headgear: the top of the farmer's hat is at 0.9 + 0.05 + 0.72 + 0.62 =
    /// 2.29.
    /// </summary>
    public static readonly Vector3 PlateHeight = new(0f, 2.55f, 0f);
    public static readonly Vector3 PreviewAhead = new(0f, 0f, 1.5f);

    /// <summary>
    /// The lambda captures the definition, so its values are read when the factory runs, not when
    /// it is registered.
    /// </summary>
    public static void Register(World world, CharacterDefinition character) => world.Templates.Register(Path, () => Build(world, character));

    private static GameObject Build(World world, CharacterDefinition character)
    {
        var root = new GameObject(world, "Player") { Tag = Tags.Player, Layer = Layers.NameToLayer(GameLayers.Player) };
        root.AddComponent<NetworkView>();
        root.AddComponent<CharacterSync>();

        var controller = root.AddComponent<CharacterController>();
        controller.Radius = ControllerRadius;
        controller.Height = ControllerHeight;
        // Raised by half the height so the capsule spans 0 to 2 and the root's origin lies at the
        // feet, where the body model's soles are too.
        controller.Center = new Vector3(0f, ControllerHeight / 2f, 0f);

        PlayerBody.Build(root.Transform);

        var preview = new GameObject(world, "MakeHome");
        preview.Transform.SetParent(root.Transform, false);
        preview.Transform.LocalPosition = PreviewAhead;
        preview.AddComponent<Player_MakeHome>();

        var move = root.AddComponent<Player_Move>();
        // Indexed by look, in the order of PlayerBody.LookNames.
        move.avata = PlayerBody.Avatars;
        move.layer_home = Layers.GetMask(GameLayers.Ground, GameLayers.Home);
        move.layer_rotPC = Layers.GetMask(GameLayers.Ground);

        var status = root.AddComponent<Player_Status>();
        // Current and maximum are set together, so the character starts with full vitals.
        status.player_hp = status.player_hpmax = character.Health;
        status.player_food = status.player_foodmax = character.Food;
        status.player_water = status.player_watermax = character.Water;
        status.player_speed = character.Speed;
        status.player_score = 0f;
        status.canvas_uiname = NamePlate(world, root.Transform);
        root.AddComponent<FallenBody.Leaves>();
        return root;
    }

    /// <summary>A small board over the head: the name (first child) and a health bar (second child).</summary>
    private static GameObject NamePlate(World world, Transform parent)
    {
        // At 0.0065 world units per canvas unit, 180 by 52 becomes about 1.17 by 0.34.
        var plate = UiFactory.WorldCanvas(world, "canvas_uiname", new Vector2(180, 52), 0.0065f, parent, PlateHeight);
        plate.FaceCamera = false; // the status turns it to the camera itself
        var name = UiFactory.Label(plate, "Name", "", 26, Alignment.Center);
        name.Rect.Place(Alignment.Top, Vector2.Zero, new Vector2(180, 32));
        name.Wrap = false;
        var bar = UiFactory.Slider(plate, "HP", new Color(0.86f, 0.2f, 0.18f), new Color(0f, 0f, 0f, 0.6f));
        bar.GetComponent<RectTransform>()!.Place(Alignment.Bottom, new Vector2(0, 4), new Vector2(120, 12));
        bar.Interactable = false;
        // Starts full, in step with the health Build sets.
        bar.Value = 1f;
        return plate.GameObject;
    }
}
