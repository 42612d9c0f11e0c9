using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;
using static CarrotKeep.Game.ModelParts;

namespace CarrotKeep.Game;

/// <summary>
/// The drops of content/world.json, laid on the ground by the game scene: objects of the scene
/// tagged "ItemDrop" on the layer "Item", each with a fixed network view owned by the room, what
/// it gives (<see cref="ItemDrop"/>), how it is taken (<see cref="PickupItemSimple"/>) and a
/// trigger area. It shows the item's own look turning slowly over a small glowing base: warm
/// for a drop taken by walking into it, cool for one taken with "Pick".
/// </summary>
public static class DroppedItems
{
    public const string HolderName = "Drops";
    /// <summary>The area a character walks into to take a drop by touch: a little wider than its ring.</summary>
    public static readonly Vector3 Reach = new(2.4f, 2f, 2.4f);
    public const float TouchRingWidth = 1.7f;

    /// <summary>
    /// The area where "Pick" is offered: wider than the ring of a button drop (<see cref="RingWidth"/>),
    /// because the camera looks down from behind, and a player who stops with the floating item
    /// level with his shoulders on the screen stands a few units short of it.
    /// </summary>
    public static readonly Vector3 PickReach = new(6.4f, 2.4f, 6.4f);
    public const float RingWidth = 4f;
    public static readonly Color TouchGlow = ItemPainter.Hex("#ffd54a");
    public static readonly Color ButtonGlow = ItemPainter.Hex("#7fe3ff");
    public const float LookHeight = 0.9f;

    public static void AddSteps(GameSetup setup)
    {
        var content = setup.Content;
        setup.RoomGame.Add("drops", ctx =>
        {
            var plan = WorldScene.Plan;
            var holder = ctx.Put(HolderName, new GameObject(ctx.World, HolderName));
            foreach (var d in content.World.Drops)
            {
                if (content.Find(d.Item) is not { } def) continue;
                float y = plan?.Terrain.HeightAt(d.X, d.Z) ?? 0f;
                var drop = Build(ctx.World, def, d.Count, d.PickupOnCollide, SceneViewIds.FirstDrop + d.Slot);
                drop.Transform.SetParent(holder.Transform, false);
                drop.Transform.Position = new Vector3(d.X, y, d.Z);
            }
        });
    }

    /// <summary>One drop giving <paramref name="count"/> of the item, networked under the scene's view id <paramref name="viewId"/>.</summary>
    public static GameObject Build(World world, ItemDefinition def, int count, bool byTouch, int viewId) => world.Construct(() =>
    {
        var root = new GameObject(world, "Drop_" + def.Id) { Tag = Tags.ItemDrop, Layer = Layers.NameToLayer(GameLayers.Item) };
        var what = root.AddComponent<ItemDrop>();
        what.item_ID = def.Id;
        what.item_value = count;
        root.AddComponent<PickupItemSimple>().PickupOnCollide = byTouch;
        root.AddComponent<NetworkView>().SceneViewId = viewId;
        var area = root.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        var size = byTouch ? Reach : PickReach;
        area.Center = new Vector3(0f, size.Y / 2f, 0f);
        area.Size = size;

        var glow = byTouch ? TouchGlow : ButtonGlow;
        Cylinder(root.Transform, "Base", new Vector3(0f, 0.06f, 0f), new Vector3(0.9f, 0.12f, 0.9f), Lighter(glow, 0.2f));
        float ring = byTouch ? TouchRingWidth : RingWidth;
        Cylinder(root.Transform, "Halo", new Vector3(0f, 0.03f, 0f), new Vector3(ring, 0.04f, ring), glow).Opacity = 0.4f;
        Glow(root.Transform, "Glow", new Vector3(0f, 0.6f, 0f), glow, 0.9f, 4f);

        var spin = Node(root.Transform, "Spin", new Vector3(0f, LookHeight, 0f));
        spin.GameObject.AddComponent<DropSpin>();
        Look(spin, def);
        return root;
    });

    /// <summary>The item as it is held, or a building piece, fitted into a box of <see cref="LookSize"/> centred on the spinning node.</summary>
    private static void Look(Transform spin, ItemDefinition def)
    {
        var look = Node(spin, "Look", Vector3.Zero);
        if (def.Piece is not null) PieceTemplates.BuildLook(look, def);
        else HeldTemplates.BuildLook(look, def);
        // Only a look: nothing of it is struck, stood on or stood in.
        foreach (var c in look.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        var (min, max) = Bounds(look);
        if (max.X < min.X) return;
        var extent = max - min;
        float k = LookSize / MathF.Max(0.05f, MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)));
        look.LocalScale = new Vector3(k);
        look.LocalPosition = -(min + max) * 0.5f * k;
    }

    public const float LookSize = 0.9f;

    /// <summary>The box around every shape under <paramref name="look"/>, in its own space.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Transform look)
    {
        Matrix4x4.Invert(look.WorldMatrix, out var toLook);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var shape in look.GameObject.GetComponentsInChildren<Shape>(true))
        {
            var (lo, hi) = shape.LocalBounds;
            var m = shape.Transform.WorldMatrix * toLook;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}

/// <summary>Turns a drop's look slowly and lets it bob, on every client alike.</summary>
public sealed class DropSpin : Component
{
    public float DegreesPerSecond = 60f;
    public float Bob = 0.08f;

    private float _baseY;

    protected override void Start() => _baseY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        float t = Time.Elapsed;
        Transform.LocalRotation = Quat.Euler(0f, t * DegreesPerSecond % 360f, 0f);
        Transform.LocalPosition = Transform.LocalPosition with { Y = _baseY + Bob * MathF.Sin(t * 2f) };
    }
}
