using System.Numerics;
using CarrotKeep.Engine;
using static CarrotKeep.Game.ModelParts;

namespace CarrotKeep.Game;

/// <summary>
/// The world templates of what a player holds: tools, weapons, guns, food and resources,
/// each with its behaviour and its model. The origin is the grip; +y runs along the item from
/// the handle to the head, as the hand holder carries it.
/// </summary>
public static class HeldTemplates
{
    public static readonly Color Handle = ItemPainter.Hex("#9a6434");
    public static readonly Color Iron = ItemPainter.Hex("#7d8590");

    /// <summary>Seconds between shots of each gun.</summary>
    private static readonly Dictionary<ItemID, float> GunReload = new()
    {
        [ItemID.Tool_Gun1] = 0.5f,
        [ItemID.Tool_Gun2] = 1.2f,
    };

    public static void Register(GameSetup setup)
    {
        var pictures = setup.Content.Items.ToDictionary(d => d.Id, d => d.Picture);
        setup.ItemParts.Add((go, record) =>
        {
            var p = pictures[record.item_ID];
            switch (record.item_Mode)
            {
                case ItemMode.Food:
                    go.AddComponent<Player_Food>();
                    Food(go.Transform, p);
                    break;
                case ItemMode.None or ItemMode.Swod or ItemMode.Tool or ItemMode.Gun:
                    Hand(go, record, p);
                    break;
            }
        });
    }

    private static void Hand(GameObject go, Item_Data record, PictureSpec p)
    {
        var root = go.Transform;
        switch (p.Kind)
        {
            case "gun" or "rifle":
                var gun = go.AddComponent<Player_Gun>();
                gun.reload_time = GunReload.GetValueOrDefault(record.item_ID, 1f);
                gun.make_gun = Gun(root, p, p.Kind == "rifle").GameObject;
                return;
            case "axe": Swing(go, new Vector3(0.2f, 0.75f, 0.2f)); Axe(root, p); return;
            case "pick": Swing(go, new Vector3(0.2f, 0.3f, 0.8f)); Pick(root, p); return;
            case "hammer": Swing(go, new Vector3(0.3f, 0.3f, 0.55f)); Hammer(root, p); return;
            case "sword": Swing(go, new Vector3(0.16f, 1f, 0.3f)); Sword(root, p); return;
            case "spear": Swing(go, new Vector3(0.2f, 0.5f, 0.2f), 1.25f); Spear(root, p); return;
            case "torch": Swing(go, new Vector3(0.2f, 0.3f, 0.2f), 0.6f); Torch(root, p); return;
        }
        // Resources are only carried.
        go.AddComponent<Player_None>();
        Resource(root, p);
    }

    /// <summary>A melee tool: tagged "Tool", with a solid box around its head that meets what it swings at.</summary>
    private static void Swing(GameObject go, Vector3 size, float at = 0.7f)
    {
        go.Tag = "Tool";
        go.AddComponent<Player_Swod>();
        Solid(go.Transform, new Vector3(0, at, 0), size);
    }

    private static void Shaft(Transform root, float length, Color color, float thickness = 0.07f) =>
        Cylinder(root, "Handle", new Vector3(0, length / 2 - 0.1f, 0), new Vector3(thickness, length, thickness), color);

    private static void Axe(Transform root, PictureSpec p)
    {
        Shaft(root, 0.95f, p.Accent ?? Handle);
        Box(root, "Head", new Vector3(0, 0.72f, 0.1f), new Vector3(0.07f, 0.22f, 0.32f), p.Main);
        Box(root, "Edge", new Vector3(0, 0.72f, 0.27f), new Vector3(0.05f, 0.34f, 0.06f), Lighter(p.Main, 0.5f));
        Box(root, "Back", new Vector3(0, 0.72f, -0.07f), new Vector3(0.09f, 0.14f, 0.1f), Darker(p.Main));
    }

    private static void Pick(Transform root, PictureSpec p)
    {
        Shaft(root, 0.95f, p.Accent ?? Handle);
        Box(root, "Head", new Vector3(0, 0.76f, 0), new Vector3(0.07f, 0.08f, 0.6f), p.Main);
        Cone(root, "TipF", new Vector3(0, 0.76f, 0.38f), new Vector3(0.07f, 0.18f, 0.07f), Lighter(p.Main, 0.4f), new Vector3(90f, 0, 0));
        Cone(root, "TipB", new Vector3(0, 0.76f, -0.38f), new Vector3(0.07f, 0.18f, 0.07f), Lighter(p.Main, 0.4f), new Vector3(-90f, 0, 0));
    }

    private static void Hammer(Transform root, PictureSpec p)
    {
        Shaft(root, 0.9f, p.Accent ?? Handle, 0.08f);
        Box(root, "Head", new Vector3(0, 0.72f, 0), new Vector3(0.2f, 0.2f, 0.45f), p.Main);
        Box(root, "Face", new Vector3(0, 0.72f, 0.24f), new Vector3(0.22f, 0.22f, 0.04f), Darker(p.Main));
    }

    private static void Sword(Transform root, PictureSpec p)
    {
        var hilt = p.Accent ?? Handle;
        Cylinder(root, "Grip", new Vector3(0, 0.02f, 0), new Vector3(0.06f, 0.24f, 0.06f), hilt);
        Sphere(root, "Pommel", new Vector3(0, -0.12f, 0), new Vector3(0.08f, 0.08f, 0.08f), Darker(hilt));
        Box(root, "Guard", new Vector3(0, 0.16f, 0), new Vector3(0.06f, 0.05f, 0.32f), Darker(hilt, 0.8f));
        Box(root, "Blade", new Vector3(0, 0.6f, 0), new Vector3(0.03f, 0.82f, 0.1f), p.Main);
        Cone(root, "Tip", new Vector3(0, 1.06f, 0), new Vector3(0.1f, 0.12f, 0.03f), p.Main);
    }

    private static void Spear(Transform root, PictureSpec p)
    {
        Cylinder(root, "Shaft", new Vector3(0, 0.4f, 0), new Vector3(0.05f, 1.7f, 0.05f), Handle);
        Cone(root, "Tip", new Vector3(0, 1.35f, 0), new Vector3(0.11f, 0.28f, 0.11f), p.Main);
        Box(root, "Binding", new Vector3(0, 1.2f, 0), new Vector3(0.07f, 0.06f, 0.07f), ItemPainter.Hex("#6a4020"));
    }

    private static void Torch(Transform root, PictureSpec p)
    {
        Cylinder(root, "Stick", new Vector3(0, 0.22f, 0), new Vector3(0.06f, 0.65f, 0.06f), p.Accent ?? Handle);
        Cylinder(root, "Wrap", new Vector3(0, 0.58f, 0), new Vector3(0.1f, 0.14f, 0.1f), new Color(0.2f, 0.16f, 0.12f));
        var flame = Node(root, "Flame", new Vector3(0, 0.64f, 0)).GameObject.AddComponent<VisualEffect>();
        flame.Kind = EffectKind.Flame;
        flame.Color = p.Main;
        flame.Size = 0.45f;
        // A torch lights the ground around its carrier.
        var light = Node(root, "Light", new Vector3(0, 0.85f, 0)).GameObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.7f, 0.38f);
        light.Intensity = 1.5f;
        light.Range = 14f;
    }

    /// <summary>The gun's model along +y; returns its muzzle, well clear of the holder's body.</summary>
    private static Transform Gun(Transform root, PictureSpec p, bool rifle)
    {
        float barrel = rifle ? 0.75f : 0.45f;
        var stock = p.Accent ?? Handle;
        Box(root, "Grip", new Vector3(0, 0f, -0.08f), new Vector3(0.07f, 0.12f, 0.2f), stock, new Vector3(-20f, 0, 0));
        Box(root, "Body", new Vector3(0, 0.2f, 0.02f), new Vector3(0.1f, 0.45f, 0.14f), p.Main);
        if (rifle) Box(root, "Stock", new Vector3(0, -0.22f, 0.02f), new Vector3(0.08f, 0.4f, 0.12f), stock);
        Cylinder(root, "Barrel", new Vector3(0, 0.42f + barrel / 2, 0.04f), new Vector3(0.05f, barrel, 0.05f), Darker(p.Main, 0.6f));
        Box(root, "Sight", new Vector3(0, 0.35f, 0.1f), new Vector3(0.02f, 0.06f, 0.03f), Darker(p.Main, 0.5f));
        var muzzle = Node(root, "Muzzle", new Vector3(0, 0.5f + barrel, 0.04f));
        muzzle.GameObject.AddComponent<Make_Gun>();
        return muzzle;
    }

    private static void Food(Transform root, PictureSpec p)
    {
        switch (p.Kind)
        {
            case "apple":
                Sphere(root, "Apple", new Vector3(0, 0.17f, 0), new Vector3(0.3f, 0.27f, 0.3f), p.Main);
                Cylinder(root, "Stem", new Vector3(0, 0.32f, 0), new Vector3(0.02f, 0.07f, 0.02f), ItemPainter.Hex("#6a4020"));
                Box(root, "Leaf", new Vector3(0.04f, 0.33f, 0), new Vector3(0.07f, 0.01f, 0.04f), new Color(0.3f, 0.7f, 0.25f), new Vector3(0, 0, 25f));
                break;
            case "bottle":
                Cylinder(root, "Bottle", new Vector3(0, 0.18f, 0), new Vector3(0.17f, 0.36f, 0.17f), p.Main).Opacity = 0.8f;
                Cylinder(root, "Neck", new Vector3(0, 0.39f, 0), new Vector3(0.06f, 0.07f, 0.06f), Lighter(p.Main));
                Cylinder(root, "Cap", new Vector3(0, 0.44f, 0), new Vector3(0.07f, 0.04f, 0.07f), Color.White);
                break;
            default: // meat on the bone
                Capsule(root, "Meat", new Vector3(0, 0.24f, 0), new Vector3(0.22f, 0.38f, 0.22f), p.Main);
                Cylinder(root, "Bone", new Vector3(0, 0.02f, 0), new Vector3(0.05f, 0.16f, 0.05f), new Color(0.95f, 0.92f, 0.84f));
                Sphere(root, "Knob", new Vector3(0, -0.06f, 0), new Vector3(0.08f, 0.06f, 0.08f), new Color(0.95f, 0.92f, 0.84f));
                break;
        }
    }

    private static void Resource(Transform root, PictureSpec p)
    {
        switch (p.Kind)
        {
            case "log":
                Cylinder(root, "Log", new Vector3(0, 0.2f, 0), new Vector3(0.16f, 0.5f, 0.16f), p.Main);
                Cylinder(root, "Cut", new Vector3(0, 0.455f, 0), new Vector3(0.14f, 0.01f, 0.14f), ItemPainter.Hex("#d9b27a"));
                break;
            case "ore":
                Sphere(root, "Rock", new Vector3(0, 0.14f, 0), new Vector3(0.26f, 0.22f, 0.24f), Iron);
                Sphere(root, "Vein", new Vector3(0.06f, 0.18f, 0.07f), new Vector3(0.1f, 0.09f, 0.1f), p.Main);
                Sphere(root, "Vein2", new Vector3(-0.07f, 0.12f, -0.06f), new Vector3(0.08f, 0.08f, 0.08f), p.Main);
                break;
            default: // stone, coal
                Sphere(root, "Lump", new Vector3(0, 0.14f, 0), new Vector3(0.26f, 0.22f, 0.24f), p.Main);
                break;
        }
    }
}
