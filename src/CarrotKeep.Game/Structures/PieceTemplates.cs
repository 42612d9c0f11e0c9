using System.Numerics;
using CarrotKeep.Engine;
using static CarrotKeep.Game.ModelParts;

namespace CarrotKeep.Game;

/// <summary>
/// The world templates of the building pieces and traps: a <see cref="Home_Status"/>, the
/// model, its mesh and box colliders, and the trigger areas traps and workshops act through.
/// A piece's origin is its grid point on the surface; its +z faces away from the player who
/// places it.
/// </summary>
public static class PieceTemplates
{
    public static readonly Color Wood = ItemPainter.Hex("#9a6434");
    public static readonly Color Plank = ItemPainter.Hex("#c08a52");
    public static readonly Color DarkWood = ItemPainter.Hex("#6a4020");
    public static readonly Color Stone = ItemPainter.Hex("#8e9196");
    public static readonly Color Metal = ItemPainter.Hex("#7d8590");
    public static readonly Color Fire = ItemPainter.Hex("#ff8a1f");

    /// <summary>The piece looks built in code, by the name content gives them; each sets the piece's collider.</summary>
    private static readonly Dictionary<string, Action<Transform, BuiltLook, PictureDefinition>> Looks = new(StringComparer.Ordinal)
    {
        ["Floor"] = Floor,
        ["Wall"] = Wall,
        ["Stairs"] = Stairs,
        ["Campfire"] = Campfire,
        ["Miner"] = Miner,
        ["Door"] = Door,
        ["Tower"] = Tower,
        ["Bed"] = Bed,
        ["SpikeTrap"] = SpikeTrap,
        ["SpringTrap"] = SpringTrap,
        ["BombTrap"] = BombTrap,
        ["PusherTrap"] = PusherTrap,
        ["AxeTrap"] = AxeTrap,
    };

    public static IReadOnlyCollection<string> LookNames => Looks.Keys;

    /// <summary>The tags a trigger area of a piece listed in content may carry: what hurts, what cooks, what refines.</summary>
    public static readonly IReadOnlyCollection<string> AreaTags = new[] { Tags.Trap, Tags.Home_Camfire, Tags.Home_Miner };

    public static void Register(GameSetup setup)
    {
        var items = setup.Content.Items.ToDictionary(d => d.Id);
        setup.ItemParts.Add((go, record) =>
        {
            if (record.item_Mode != ItemMode.Home || items[record.item_ID] is not { Piece: { } piece } def) return;
            var status = go.AddComponent<Home_Status>();
            status.showHP = true;
            status.hp = status.hpmax = piece.Health;
            status.atk = piece.Damage;
            status.collider = BuildLook(go.Transform, def);
            InFrame(go.Transform);
            // Solid parts below the piece are building too: a swing at one of them counts once.
            foreach (var c in go.GetComponentsInChildren<Collider>(true))
                if (!c.IsTrigger && c.GameObject != go) c.GameObject.Tag = Tags.Home;
        });
    }

    /// <summary>
    /// The scale of a piece's own frame. The floating bar hangs 10 units above the origin in that
    /// frame: at this scale that is 4 units up, in view from the camera's default place behind
    /// the player who strikes the piece.
    /// </summary>
    public const float FrameScale = 0.4f;

    // The looks are made in world units; the piece's frame is scaled and its parts scaled back,
    // so everything keeps its size and place in the world. Parts a trap drives by their own scale
    // keep it (in the frame's units) and have their children scaled back instead.
    private static void InFrame(Transform root)
    {
        float s = FrameScale;
        root.LocalScale = new Vector3(s);
        var driven = new HashSet<Transform>();
        foreach (var up in root.GameObject.GetComponents<Trap_UP>()) if (up.trap is { } t) driven.Add(t.Transform);
        foreach (var f in root.GameObject.GetComponentsInChildren<Trap_Forwerd>(true)) if (f.trap is { } t) driven.Add(t.Transform);
        foreach (var child in root.Children.ToList())
        {
            child.LocalPosition /= s;
            if (!driven.Contains(child))
            {
                child.LocalScale /= s;
                continue;
            }
            foreach (var part in child.Children)
            {
                part.LocalPosition /= s;
                part.LocalScale /= s;
            }
        }
        foreach (var box in root.GameObject.GetComponents<BoxCollider>())
        {
            box.Center /= s;
            box.Size /= s;
        }
        foreach (var mesh in root.GameObject.GetComponents<MeshCollider>())
        {
            mesh.Center /= s;
            mesh.Size /= s;
        }
        foreach (var shape in root.GameObject.GetComponents<Shape>())
        {
            shape.Center /= s;
            shape.Size /= s;
        }
    }

    /// <summary>What building a look gives back: the collider that stands for the piece.</summary>
    private sealed class BuiltLook
    {
        public Collider? collider;
    }

    /// <summary>Builds the look of a piece under <paramref name="root"/>; returns the collider that stands for it.</summary>
    public static Collider? BuildLook(Transform root, ItemDefinition def)
    {
        if (def.Piece is not { } piece) return null;
        if (piece.Look.Name is not { } name) return ModelParts.Build(root, piece.Look.Parts);
        var built = new BuiltLook();
        Looks[name](root, built, def.Picture!);
        return built.collider;
    }

    private static void Wall(Transform root, BuiltLook status, PictureDefinition p)
    {
        // Its collider sits on the piece itself: a swing at it counts twice.
        status.collider = Solid(root, new Vector3(0, 1.01f, 0), new Vector3(3f, 2.02f, 0.3f));
        var mortar = p.Accent ?? Lighter(p.Main);
        Box(root, "Mortar", new Vector3(0, 1.01f, 0), new Vector3(2.98f, 2.0f, 0.26f), mortar);
        // Four courses of bricks, every other one shifted by half a brick.
        for (int row = 0; row < 4; row++)
        {
            float y = 0.25f + row * 0.5f;
            float start = row % 2 == 0 ? -1.5f : -1.875f;
            for (int i = 0; i < 5; i++)
            {
                float x0 = MathF.Max(-1.5f, start + i * 0.75f) + 0.02f;
                float x1 = MathF.Min(1.5f, start + (i + 1) * 0.75f) - 0.02f;
                if (x1 - x0 < 0.1f) continue;
                var shade = (row + i) % 2 == 0 ? p.Main : Darker(p.Main, 0.88f);
                Box(root, $"Brick{row}{i}", new Vector3((x0 + x1) / 2, y, 0), new Vector3(x1 - x0, 0.44f, 0.3f), shade);
            }
        }
    }

    private static void Floor(Transform root, BuiltLook status, PictureDefinition p)
    {
        // A deck on a frame a unit high: it stands clear of the slope and stairs reach it at their fourth step.
        status.collider = Solid(root, new Vector3(0, 0.5f, 0), new Vector3(3f, 1f, 3f));
        var beam = p.Accent ?? DarkWood;
        foreach (var (x, z) in new[] { (-1.35f, -1.35f), (1.35f, -1.35f), (-1.35f, 1.35f), (1.35f, 1.35f) })
            Box(root, $"Post{x}{z}", new Vector3(x, 0.45f, z), new Vector3(0.25f, 0.9f, 0.25f), beam);
        Box(root, "BeamL", new Vector3(-1.1f, 0.8f, 0), new Vector3(0.2f, 0.2f, 3f), beam);
        Box(root, "BeamR", new Vector3(1.1f, 0.8f, 0), new Vector3(0.2f, 0.2f, 3f), beam);
        Box(root, "BeamF", new Vector3(0, 0.8f, -1.4f), new Vector3(3f, 0.2f, 0.2f), beam);
        Box(root, "BeamB", new Vector3(0, 0.8f, 1.4f), new Vector3(3f, 0.2f, 0.2f), beam);
        for (int i = 0; i < 6; i++)
        {
            var shade = i % 2 == 0 ? p.Main : Darker(p.Main, 0.9f);
            Box(root, $"Plank{i}", new Vector3(-1.25f + i * 0.5f, 0.95f, 0), new Vector3(0.47f, 0.1f, 3f), shade);
        }
    }

    private static void Stairs(Transform root, BuiltLook status, PictureDefinition p)
    {
        // Eight steps of a quarter unit, climbing away from the player to the height of a wall.
        for (int i = 0; i < 8; i++)
        {
            float top = (i + 1) * 0.25f;
            float z = -1.5f + 0.375f * (i + 0.5f);
            var step = Node(root, $"Step{i}", Vector3.Zero);
            var c = Solid(step, new Vector3(0, top / 2, z), new Vector3(1.5f, top, 0.375f));
            status.collider ??= c;
            Box(step, "Tread", new Vector3(0, top - 0.05f, z), new Vector3(1.5f, 0.1f, 0.37f), i % 2 == 0 ? p.Main : Darker(p.Main, 0.9f));
            Box(step, "Riser", new Vector3(0, (top - 0.1f) / 2, z), new Vector3(1.4f, top - 0.1f, 0.34f), Darker(p.Main, 0.75f));
        }
        var rail = p.Accent ?? DarkWood;
        Box(root, "RailL", new Vector3(-0.78f, 1.1f, 0), new Vector3(0.08f, 0.08f, 3.4f), rail, new Vector3(-33.7f, 0, 0));
        Box(root, "RailR", new Vector3(0.78f, 1.1f, 0), new Vector3(0.08f, 0.08f, 3.4f), rail, new Vector3(-33.7f, 0, 0));
    }

    private static void Campfire(Transform root, BuiltLook status, PictureDefinition p)
    {
        // A fire on a raised ring of stones, so it burns above the ground on a slope.
        var pit = root.GameObject.AddComponent<MeshCollider>();
        pit.Center = new Vector3(0, 0.5f, 0);
        pit.Size = new Vector3(1.4f, 1f, 1.4f);
        status.collider = pit;
        Cylinder(root, "Hearth", new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.9f, 1.3f), Darker(Stone, 0.75f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            Sphere(root, $"Stone{i}", new Vector3(MathF.Cos(a) * 0.58f, 0.95f, MathF.Sin(a) * 0.58f), new Vector3(0.32f, 0.24f, 0.32f),
                i % 2 == 0 ? Stone : Darker(Stone, 0.8f));
        }
        var log = p.Accent ?? Wood;
        for (int i = 0; i < 4; i++)
            Cylinder(root, $"Log{i}", new Vector3(0, 1.05f, 0), new Vector3(0.14f, 0.9f, 0.14f), i % 2 == 0 ? log : Darker(log, 0.8f),
                new Vector3(70f, i * 45f, 0));
        Sphere(root, "Embers", new Vector3(0, 0.92f, 0), new Vector3(0.55f, 0.14f, 0.55f), new Color(0.9f, 0.25f, 0.05f));
        Flame(root, "Flame", new Vector3(0, 1.05f, 0), p.Main, 1.1f);
        Glow(root, "Glow", new Vector3(0, 1.8f, 0), new Color(1f, 0.62f, 0.3f), 1.6f, 12f);
        Area(root, Tags.Home_Camfire, new Vector3(0, 1.5f, 0), new Vector3(5f, 3f, 5f));
    }

    private static void Miner(Transform root, BuiltLook status, PictureDefinition p)
    {
        status.collider = Solid(root, new Vector3(0, 1.1f, 0), new Vector3(1.8f, 2.2f, 1.6f));
        Box(root, "Body", new Vector3(0, 1.05f, 0), new Vector3(1.8f, 2.1f, 1.6f), p.Main);
        Box(root, "Top", new Vector3(0, 2.15f, 0), new Vector3(1.9f, 0.12f, 1.7f), Darker(p.Main, 0.8f));
        Box(root, "Band", new Vector3(0, 0.5f, 0), new Vector3(1.86f, 0.12f, 1.66f), Darker(p.Main, 0.7f));
        Cylinder(root, "Chimney", new Vector3(0.45f, 2.8f, 0.4f), new Vector3(0.4f, 1.2f, 0.4f), Darker(p.Main, 0.85f));
        var hot = p.Accent ?? Fire;
        // The mouth faces the player.
        Box(root, "Mouth", new Vector3(0, 1.25f, -0.79f), new Vector3(0.8f, 0.6f, 0.05f), new Color(0.12f, 0.1f, 0.1f));
        Box(root, "Coals", new Vector3(0, 1.05f, -0.76f), new Vector3(0.7f, 0.14f, 0.06f), hot);
        Flame(root, "Flame", new Vector3(0, 1.05f, -0.7f), hot, 0.45f);
        Glow(root, "Glow", new Vector3(0, 1.3f, -1.1f), new Color(1f, 0.55f, 0.25f), 1f, 6f);
        Area(root, Tags.Home_Miner, new Vector3(0, 1.5f, 0), new Vector3(5f, 3f, 5f));
    }

    private static void Door(Transform root, BuiltLook status, PictureDefinition p)
    {
        // Tall enough to walk through where the ground stands a unit above the piece's foot.
        var frame = p.Main;
        var left = Node(root, "PostL", new Vector3(-1.35f, 0, 0));
        status.collider = Solid(left, new Vector3(0, 1.7f, 0), new Vector3(0.3f, 3.4f, 0.3f));
        Box(left, "Look", new Vector3(0, 1.7f, 0), new Vector3(0.3f, 3.4f, 0.3f), Darker(frame, 0.85f));
        var right = Node(root, "PostR", new Vector3(1.35f, 0, 0));
        Solid(right, new Vector3(0, 1.7f, 0), new Vector3(0.3f, 3.4f, 0.3f));
        Box(right, "Look", new Vector3(0, 1.7f, 0), new Vector3(0.3f, 3.4f, 0.3f), Darker(frame, 0.85f));
        var lintel = Node(root, "Lintel", new Vector3(0, 3.2f, 0));
        Solid(lintel, Vector3.Zero, new Vector3(3f, 0.4f, 0.3f));
        Box(lintel, "Look", Vector3.Zero, new Vector3(3f, 0.4f, 0.3f), Darker(frame, 0.75f));
        // The leaf stands open against the left post, so the way through is free.
        var leaf = Node(root, "Leaf", new Vector3(-1.15f, 0, 0.15f), new Vector3(0, -90f, 0));
        Solid(leaf, new Vector3(0.6f, 1.5f, 0), new Vector3(1.2f, 2.9f, 0.08f));
        Box(leaf, "Panel", new Vector3(0.6f, 1.5f, 0), new Vector3(1.2f, 2.9f, 0.08f), frame);
        Box(leaf, "BandTop", new Vector3(0.6f, 2.5f, 0), new Vector3(1.2f, 0.08f, 0.1f), Darker(frame, 0.6f));
        Box(leaf, "BandLow", new Vector3(0.6f, 0.7f, 0), new Vector3(1.2f, 0.08f, 0.1f), Darker(frame, 0.6f));
        Sphere(leaf, "Handle", new Vector3(1.05f, 1.6f, 0.07f), new Vector3(0.09f, 0.09f, 0.09f), p.Accent ?? Metal);
    }

    private static void Tower(Transform root, BuiltLook status, PictureDefinition p)
    {
        var wood = p.Accent ?? Wood;
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -1.3f : 1.3f, z = i < 2 ? -1.3f : 1.3f;
            var leg = Node(root, $"Leg{i}", new Vector3(x, 0, z));
            var c = Solid(leg, new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f));
            status.collider ??= c;
            Box(leg, "Look", new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f), wood);
            Box(root, $"RoofPost{i}", new Vector3(x, 5.0f, z), new Vector3(0.14f, 1.3f, 0.14f), wood);
        }
        Box(root, "BraceX", new Vector3(0, 1.5f, -1.3f), new Vector3(2.6f, 0.12f, 0.12f), Darker(wood, 0.8f), new Vector3(0, 0, 35f));
        Box(root, "BraceZ", new Vector3(-1.3f, 1.5f, 0), new Vector3(0.12f, 0.12f, 2.6f), Darker(wood, 0.8f), new Vector3(35f, 0, 0));
        var deck = Node(root, "Deck", new Vector3(0, 4f, 0));
        Solid(deck, Vector3.Zero, new Vector3(3.4f, 0.25f, 3.4f));
        Box(deck, "Look", Vector3.Zero, new Vector3(3.4f, 0.25f, 3.4f), Plank);
        Box(root, "RailN", new Vector3(0, 4.4f, 1.65f), new Vector3(3.4f, 0.55f, 0.1f), Darker(wood, 0.9f));
        Box(root, "RailS", new Vector3(0, 4.4f, -1.65f), new Vector3(3.4f, 0.55f, 0.1f), Darker(wood, 0.9f));
        Box(root, "RailE", new Vector3(1.65f, 4.4f, 0), new Vector3(0.1f, 0.55f, 3.4f), Darker(wood, 0.9f));
        Box(root, "RailW", new Vector3(-1.65f, 4.4f, 0), new Vector3(0.1f, 0.55f, 3.4f), Darker(wood, 0.9f));
        Cone(root, "Roof", new Vector3(0, 6.45f, 0), new Vector3(4.2f, 1.6f, 4.2f), p.Main);
        // A ladder up the side facing the player.
        Box(root, "LadderL", new Vector3(-0.35f, 2f, -1.45f), new Vector3(0.08f, 4f, 0.08f), Darker(wood, 0.7f));
        Box(root, "LadderR", new Vector3(0.35f, 2f, -1.45f), new Vector3(0.08f, 4f, 0.08f), Darker(wood, 0.7f));
        for (int i = 0; i < 8; i++)
            Box(root, $"Rung{i}", new Vector3(0, 0.4f + i * 0.48f, -1.45f), new Vector3(0.7f, 0.06f, 0.06f), Darker(wood, 0.7f));
    }

    private static void Bed(Transform root, BuiltLook status, PictureDefinition p)
    {
        var frame = root.GameObject.AddComponent<MeshCollider>();
        frame.Center = new Vector3(0, 0.6f, 0);
        frame.Size = new Vector3(1.2f, 1.2f, 2.2f);
        status.collider = frame;
        var wood = p.Accent ?? Wood;
        foreach (var (x, z) in new[] { (-0.52f, -1.02f), (0.52f, -1.02f), (-0.52f, 1.02f), (0.52f, 1.02f) })
            Box(root, $"Leg{x}{z}", new Vector3(x, 0.4f, z), new Vector3(0.14f, 0.8f, 0.14f), Darker(wood, 0.8f));
        Box(root, "Frame", new Vector3(0, 0.88f, 0), new Vector3(1.2f, 0.2f, 2.2f), wood);
        Box(root, "Headboard", new Vector3(0, 1.2f, -1.05f), new Vector3(1.2f, 0.8f, 0.1f), Darker(wood, 0.85f));
        Box(root, "Mattress", new Vector3(0, 1.05f, 0.02f), new Vector3(1.1f, 0.18f, 2.0f), new Color(0.95f, 0.93f, 0.88f));
        Box(root, "Blanket", new Vector3(0, 1.11f, 0.35f), new Vector3(1.14f, 0.1f, 1.35f), p.Main);
        Box(root, "Pillow", new Vector3(0, 1.19f, -0.72f), new Vector3(0.8f, 0.14f, 0.38f), Color.White);
    }

    private static void SpikeTrap(Transform root, BuiltLook status, PictureDefinition p)
    {
        // Long stakes: they stand out of the ground even where it rises a unit above the plate.
        status.collider = Solid(root, new Vector3(0, 0.05f, 0), new Vector3(2f, 0.1f, 2f));
        Box(root, "Plate", new Vector3(0, 0.05f, 0), new Vector3(2f, 0.1f, 2f), p.Accent ?? DarkWood);
        for (int i = 0; i < 16; i++)
        {
            float x = -0.75f + (i % 4) * 0.5f, z = -0.75f + (i / 4) * 0.5f;
            float tall = 1.25f + ((i * 7) % 5) * 0.05f;
            Cylinder(root, $"Stake{i}", new Vector3(x, tall / 2 - 0.1f, z), new Vector3(0.1f, tall - 0.2f, 0.1f), p.Accent ?? DarkWood);
            Cone(root, $"Spike{i}", new Vector3(x, tall - 0.05f, z), new Vector3(0.14f, 0.3f, 0.14f), p.Main);
        }
        Area(root, Tags.Trap, new Vector3(0, 1f, 0), new Vector3(2f, 2f, 2f));
    }

    private static void SpringTrap(Transform root, BuiltLook status, PictureDefinition p)
    {
        // A spring box standing a unit high; whoever walks into it is thrown up.
        status.collider = Solid(root, new Vector3(0, 0.5f, 0), new Vector3(1.4f, 1f, 1.4f));
        Box(root, "Box", new Vector3(0, 0.5f, 0), new Vector3(1.4f, 1f, 1.4f), p.Main);
        Box(root, "Warn1", new Vector3(0, 0.8f, -0.71f), new Vector3(1.4f, 0.15f, 0.01f), new Color(0.95f, 0.8f, 0.1f));
        Box(root, "Warn2", new Vector3(0, 0.8f, 0.71f), new Vector3(1.4f, 0.15f, 0.01f), new Color(0.95f, 0.8f, 0.1f));
        // The spring pops up once when the piece appears.
        var spring = Node(root, "Spring", new Vector3(0, 1f, 0));
        spring.LocalScale = Trap_UP.Rest;
        Cylinder(spring, "Coil", new Vector3(0, 0.06f, 0), new Vector3(0.8f, 0.12f, 0.8f), Lighter(p.Main));
        Box(spring, "Pad", new Vector3(0, 0.13f, 0), new Vector3(1.3f, 0.03f, 1.3f), p.Accent ?? Plank);
        var up = root.GameObject.AddComponent<Trap_UP>();
        up.trap = spring.GameObject;
        up.trap_on = true;
        Area(root, Tags.Trap_UP, new Vector3(0, 1f, 0), new Vector3(2.2f, 2f, 2.2f));
    }

    private static void BombTrap(Transform root, BuiltLook status, PictureDefinition p)
    {
        status.collider = Solid(root, new Vector3(0, 0.5f, 0), new Vector3(0.9f, 1f, 0.9f));
        Cylinder(root, "Stand", new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Darker(Stone, 0.6f));
        Sphere(root, "Bomb", new Vector3(0, 1.2f, 0), new Vector3(0.85f, 0.85f, 0.85f), p.Main);
        Cylinder(root, "Neck", new Vector3(0, 1.67f, 0), new Vector3(0.25f, 0.12f, 0.25f), Metal);
        Cylinder(root, "Fuse", new Vector3(0.05f, 1.82f, 0), new Vector3(0.04f, 0.25f, 0.04f), new Color(0.85f, 0.75f, 0.5f), new Vector3(0, 0, -20f));
        Flame(root, "Spark", new Vector3(0.1f, 1.94f, 0), Fire, 0.25f);
        Area(root, Tags.Trap, new Vector3(0, 1f, 0), new Vector3(2.4f, 2f, 2.4f));
    }

    private static void PusherTrap(Transform root, BuiltLook status, PictureDefinition p)
    {
        var housing = Node(root, "Housing", new Vector3(0, 0, -0.3f));
        status.collider = Solid(housing, new Vector3(0, 1.1f, 0), new Vector3(1.6f, 2.2f, 0.6f));
        Box(housing, "Look", new Vector3(0, 1.1f, 0), new Vector3(1.6f, 2.2f, 0.6f), p.Main);
        Box(housing, "Face", new Vector3(0, 1.4f, 0.31f), new Vector3(1.3f, 1.3f, 0.02f), Darker(p.Main, 0.6f));
        // The ram shoots out along +z when a player walks in front of it.
        var ram = Node(root, "Ram", new Vector3(0, 1.4f, 0f));
        ram.LocalScale = Trap_Forwerd.Rest;
        Box(ram, "Rod", new Vector3(0, 0, 0.15f), new Vector3(0.3f, 0.3f, 0.3f), p.Accent ?? Metal);
        Box(ram, "Plate", new Vector3(0, 0, 0.3f), new Vector3(1.2f, 1.2f, 0.06f), Darker(p.Accent ?? Metal, 0.85f));
        var players = Area(root, Tags.Trap_Forwerd, new Vector3(0, 1.1f, 1.5f), new Vector3(1.6f, 2.2f, 3f));
        players.GameObject.AddComponent<Trap_Forwerd>().trap = ram.GameObject;
        Area(root, Tags.Trap_Forwead, new Vector3(0, 1.1f, 1.5f), new Vector3(1.6f, 2.2f, 3f));
    }

    private static void AxeTrap(Transform root, BuiltLook status, PictureDefinition p)
    {
        var wood = Wood;
        foreach (var (name, x) in new[] { ("PostL", -1.1f), ("PostR", 1.1f) })
        {
            var post = Node(root, name, new Vector3(x, 0, 0));
            var c = Solid(post, new Vector3(0, 1.7f, 0), new Vector3(0.22f, 3.4f, 0.22f));
            status.collider ??= c;
            Box(post, "Look", new Vector3(0, 1.7f, 0), new Vector3(0.22f, 3.4f, 0.22f), wood);
        }
        Box(root, "Beam", new Vector3(0, 3.45f, 0), new Vector3(2.5f, 0.22f, 0.26f), Darker(wood, 0.8f));
        // The blade swings from the beam across the way through.
        var pendulum = Node(root, "Pendulum", new Vector3(0, 3.35f, 0));
        Box(pendulum, "Arm", new Vector3(0, -0.8f, 0), new Vector3(0.08f, 1.6f, 0.08f), Metal);
        Box(pendulum, "Head", new Vector3(0, -1.75f, 0), new Vector3(0.95f, 0.45f, 0.06f), p.Main);
        Box(pendulum, "Edge", new Vector3(0, -2.0f, 0), new Vector3(1.05f, 0.06f, 0.04f), Lighter(p.Main, 0.6f));
        var swing = new AnimationClip("Swing", 1.6f, loop: true)
            .AddRotationKey("Pendulum", 0f, new Vector3(0, 0, 55f))
            .AddRotationKey("Pendulum", 0.8f, new Vector3(0, 0, -55f))
            .AddRotationKey("Pendulum", 1.6f, new Vector3(0, 0, 55f));
        var controller = new AnimatorController("AxeTrap");
        controller.DefaultState = controller.AddState("Swing", swing);
        root.GameObject.AddComponent<Animator>().Controller = controller;
        Area(root, Tags.Trap, new Vector3(0, 1.5f, 0), new Vector3(2f, 3f, 1.2f));
    }
}
