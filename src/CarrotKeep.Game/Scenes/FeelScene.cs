using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Development scenes (opened with --scene) that set up one moment of the game's answers to the
/// player for a screenshot: "feel-chop" (the axe out before a tree, chopping: the outline, the
/// sway, the leaves), "feel-tooltip" (the pointer on a quick slot while the axe is in hand),
/// "feel-fade" (a tree between the camera and the character), "feel-build" (a wall's preview),
/// "feel-refused" (that preview cutting into a rock: red, with the line saying why)
/// and "feel-backlit" (the camera looking into the sun). The scene plays the player's hands
/// through the input model, as a player would.
/// </summary>
public sealed class FeelScene : Component
{
    public static readonly string[] Scenes = ["feel-chop", "feel-tooltip", "feel-fade", "feel-build", "feel-refused", "feel-backlit"];

    public static readonly Vector2 OverWorld = new(640, 420);

    public string shot = "";
    private int _stage;
    private float _wait;

    public static void Register(GameSetup setup)
    {
        foreach (var name in Scenes)
            setup.World.Scenes.Register(name, w =>
            {
                setup.RoomGame.Build(w);
                new GameObject(w, "FeelScene").AddComponent<FeelScene>().shot = name;
            });
    }

    protected override void Update()
    {
        var player = GameObject.FindWithTag(Tags.Player)?.Transform;
        var bag = Inventory.instance;
        var parts = GameScreenParts.Of(World);
        if (player is null || bag?.player is null || parts is null) return;
        if ((_wait -= Time.DeltaTime) > 0) return;
        var feed = World.Input.Feed;
        switch (_stage++)
        {
            case 0:
                feed.MouseMove(OverWorld);
                if (shot is "feel-build" or "feel-refused")
                {
                    bag.AddItem(ItemID.Home_Wall, 3);
                    _wait = 0.1f;
                }
                else _wait = 1.3f; // past the first second, before which no blow counts
                break;
            case 1:
                // Take out the axe, or the wall (the sixth quick slot).
                parts.QuickSlots[shot is "feel-build" or "feel-refused" ? 5 : 0].btnUse();
                _wait = 0.6f;
                break;
            case 2:
                var facing = Vector3.Normalize(player.Forward with { Y = 0 });
                var tree = Nearest(player.Position, Tags.Wood);
                if (shot == "feel-chop" && tree is not null)
                    player.Position = tree.Position - facing * 1.4f - Vector3.Cross(Vector3.UnitY, facing) * 0.3f + Vector3.UnitY * 0.05f;
                if (shot == "feel-fade" && tree is not null)
                    player.Position = tree.Position + facing * 2.5f + Vector3.UnitY * 0.1f;
                // The rock where the preview stands, so it turns red and says why.
                if (shot == "feel-refused" && Nearest(player.Position, Tags.Ston) is { } rock)
                    player.Position = rock.Position - facing * Home_Grid.Ahead + Vector3.UnitY * 0.1f;
                if (shot == "feel-backlit" && World.Media.Sun is { } sun && GameObject.Find(PlayerScene.RigName)?.GetComponent<FreeLookCam>() is { } rig)
                {
                    var toward = -sun.Direction;
                    rig.m_LookAngle = MathF.Atan2(toward.X, toward.Z) * 180f / MathF.PI;
                }
                _wait = 0.8f;
                break;
            case 3:
                if (shot == "feel-chop") feed.MouseDown(MouseButton.Left);
                if (shot == "feel-tooltip")
                {
                    var slot = RectTransform.Of(parts.QuickSlots[1].GameObject).ScreenRect;
                    feed.MouseMove(slot.Center);
                }
                Enabled = false;
                break;
        }
    }

    private static Transform? Nearest(Vector3 from, string tag) =>
        GameObject.FindGameObjectsWithTag(tag).OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, from)).FirstOrDefault()?.Transform;
}
