/*
 * Gives held items their behaviour and their model. Register indexes the content's items by id and
 * adds one callback to setup.ItemParts; given an object and its record, the callback adds the
 * component that the item's hand kind calls for, then has BuildLook put the model under the
 * object's root. BuildLook either runs a named builder from the Looks table, coloured from the
 * item's picture, or hands the content's part list to ModelParts. The order matters for guns: the
 * muzzle belongs to the model, so it can be linked to Player_Gun only once the look is built.
 */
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
    /// <summary>
    /// The wood for handles whose picture gives no accent; the spear's shaft takes it in any case.
    /// </summary>
    public static readonly Color Handle = ItemPainter.Wood;
    public static readonly Color Iron = ItemPainter.Hex("#7d8590");

    /// <summary>The held looks built in code, by the name content gives them; each is drawn in the item's picture colours.</summary>
    private static readonly Dictionary<string, Action<Transform, PictureDefinition>> Looks = new(StringComparer.Ordinal)
    {
        ["Axe"] = Axe,
        ["Pick"] = Pick,
        ["Hammer"] = Hammer,
        ["Sword"] = Sword,
        ["Spear"] = Spear,
        ["Torch"] = Torch,
        ["Gun"] = (root, p) => Gun(root, p, rifle: false),
        ["Rifle"] = (root, p) => Gun(root, p, rifle: true),
        ["Apple"] = Apple,
        ["Bottle"] = Bottle,
        ["Meat"] = Meat,
        ["Log"] = Log,
        ["Ore"] = Ore,
        ["Lump"] = Lump,
    };

    /// <summary>
    /// The names BuildLook accepts. They match by exact case, so "axe" is not "Axe", and BuildLook
    /// throws KeyNotFoundException for a name outside this set.
    /// </summary>
    public static IReadOnlyCollection<string> LookNames => Looks.Keys;

    public static void Register(GameSetup setup)
    {
        // Read once, here: items added to the content after Register are not in this table. Two
        // items with one id make ToDictionary throw.
        var items = setup.Content.Items.ToDictionary(d => d.Id);
        setup.ItemParts.Add((go, record) =>
        {
            // An id missing from the table throws KeyNotFoundException; a known item without hand
            // data leaves the object untouched.
            if (items[record.item_ID] is not { Hand: { } hand } def) return;
            var root = go.Transform;
            switch (hand.Kind)
            {
                case HandKind.Eat:
                    go.AddComponent<Player_Food>();
                    break;
                case HandKind.Gun:
                    var gun = go.AddComponent<Player_Gun>();
                    gun.reload_time = hand.Reload;
                    // Player_Gun compares delay_time with Time.Elapsed and sets it to Time.Elapsed
                    // + reload_time at each shot, so hand.Delay counts only until the first one.
                    // With Reload 0.5, a shot at 12 holds the next back until the clock passes
                    // 12.5.
                    gun.delay_time = hand.Delay;
                    break;
                case HandKind.Swing:
                    // A melee tool: tagged "Tool", with a solid box before its wielder that opens at each strike.
                    go.Tag = Tags.Tool;
                    // Added before the box is built, because SwingBox looks upward for its
                    // Player_Swod when it awakes and passes its contacts on to it.
                    var swod = go.AddComponent<Player_Swod>();
                    swod.reload_time = hand.Reload;
                    swod.delay_time = hand.Delay;
                    SwingBox.Build(root, hand.BoxAt, hand.BoxSize);
                    break;
                default:
                    // Resources are only carried.
                    go.AddComponent<Player_None>();
                    break;
            }
            BuildLook(root, def);
            // The search takes in inactive objects too. A gun whose look has no Make_Gun keeps
            // make_gun null and fires from its own position.
            if (go.GetComponent<Player_Gun>() is { } fires) fires.make_gun = go.GetComponentInChildren<Make_Gun>(true)?.GameObject;
        });
    }

    /// <summary>Builds what the item looks like in the hand under <paramref name="root"/>, its grip at the origin.</summary>
    public static void BuildLook(Transform root, ItemDefinition def)
    {
        if (def.Hand is not { } hand) return;
        // A named look reads the picture's colours, so such an item must have a Picture; a look
        // made of parts does not touch it.
        if (hand.Look.Name is { } name) Looks[name](root, def.Picture!);
        else ModelParts.Build(root, hand.Look.Parts);
    }

    /// <summary>
    /// Leaves 0.1 of the handle below the grip whatever its length: 0.95 long gives a centre of
    /// 0.375 and a run from -0.1 to 0.85. The heads are placed at fixed heights, so a shorter shaft
    /// does not bring them down with it.
    /// </summary>
    private static void Shaft(Transform root, float length, Color color, float thickness = 0.07f) =>
        Cylinder(root, "Handle", new Vector3(0, length / 2 - 0.1f, 0), new Vector3(thickness, length, thickness), color);

    private static void Axe(Transform root, PictureDefinition p)
    {
        Shaft(root, 0.95f, p.Accent ?? Handle);
        // Along z the head runs from -0.06 to 0.26, the edge from 0.24 to 0.30 and the back from
        // -0.12 to -0.02; the overlaps leave no gaps.
        Box(root, "Head", new Vector3(0, 0.72f, 0.1f), new Vector3(0.07f, 0.22f, 0.32f), p.Main);
        Box(root, "Edge", new Vector3(0, 0.72f, 0.27f), new Vector3(0.05f, 0.34f, 0.06f), Lighter(p.Main, 0.5f));
        Box(root, "Back", new Vector3(0, 0.72f, -0.07f), new Vector3(0.09f, 0.14f, 0.1f), Darker(p.Main));
    }

    private static void Pick(Transform root, PictureDefinition p)
    {
        Shaft(root, 0.95f, p.Accent ?? Handle);
        Box(root, "Head", new Vector3(0, 0.76f, 0), new Vector3(0.07f, 0.08f, 0.6f), p.Main);
        // A cone points along +y; 90 degrees about x lays it along +z, and -90 along -z. Each tip
        // starts at 0.29, just inside the head's end at 0.3.
        Cone(root, "TipF", new Vector3(0, 0.76f, 0.38f), new Vector3(0.07f, 0.18f, 0.07f), Lighter(p.Main, 0.4f), new Vector3(90f, 0, 0));
        Cone(root, "TipB", new Vector3(0, 0.76f, -0.38f), new Vector3(0.07f, 0.18f, 0.07f), Lighter(p.Main, 0.4f), new Vector3(-90f, 0, 0));
    }

    private static void Hammer(Transform root, PictureDefinition p)
    {
        Shaft(root, 0.9f, p.Accent ?? Handle, 0.08f);
        Box(root, "Head", new Vector3(0, 0.72f, 0), new Vector3(0.2f, 0.2f, 0.45f), p.Main);
        // Slightly wider than the head and reaching z 0.26 against its 0.225, so the face shows as
        // a cap.
        Box(root, "Face", new Vector3(0, 0.72f, 0.24f), new Vector3(0.22f, 0.22f, 0.04f), Darker(p.Main));
    }

    private static void Sword(Transform root, PictureDefinition p)
    {
        var hilt = p.Accent ?? Handle;
        // Shaft is not used here: the grip is only 0.24 long, from -0.1 to 0.14, and the guard
        // closes its upper end.
        Cylinder(root, "Grip", new Vector3(0, 0.02f, 0), new Vector3(0.06f, 0.24f, 0.06f), hilt);
        Sphere(root, "Pommel", new Vector3(0, -0.12f, 0), new Vector3(0.08f, 0.08f, 0.08f), Darker(hilt));
        Box(root, "Guard", new Vector3(0, 0.16f, 0), new Vector3(0.06f, 0.05f, 0.32f), Darker(hilt, 0.8f));
        Box(root, "Blade", new Vector3(0, 0.6f, 0), new Vector3(0.03f, 0.82f, 0.1f), p.Main);
        Cone(root, "Tip", new Vector3(0, 1.06f, 0), new Vector3(0.1f, 0.12f, 0.03f), p.Main);
    }

    private static void Spear(Transform root, PictureDefinition p)
    {
        // Held well up its length: the shaft runs from -0.45 to 1.25.
        Cylinder(root, "Shaft", new Vector3(0, 0.4f, 0), new Vector3(0.05f, 1.7f, 0.05f), Handle);
        Cone(root, "Tip", new Vector3(0, 1.35f, 0), new Vector3(0.11f, 0.28f, 0.11f), p.Main);
        Box(root, "Binding", new Vector3(0, 1.2f, 0), new Vector3(0.07f, 0.06f, 0.07f), ItemPainter.WoodDark);
    }

    private static void Torch(Transform root, PictureDefinition p)
    {
        // The picture's main colour goes to the flame, not the stick; the wrap and the light have
        // fixed colours.
        Cylinder(root, "Stick", new Vector3(0, 0.22f, 0), new Vector3(0.06f, 0.65f, 0.06f), p.Accent ?? Handle);
        Cylinder(root, "Wrap", new Vector3(0, 0.58f, 0), new Vector3(0.1f, 0.14f, 0.1f), new Color(0.2f, 0.16f, 0.12f));
        Flame(root, "Flame", new Vector3(0, 0.64f, 0), p.Main, 0.45f);
        // A torch lights the ground around its carrier.
        Glow(root, "Light", new Vector3(0, 0.85f, 0), new Color(1f, 0.7f, 0.38f), 1.5f, 14f);
    }

    /// <summary>The gun's model along +y; returns its muzzle, well clear of the holder's body.</summary>
    private static Transform Gun(Transform root, PictureDefinition p, bool rifle)
    {
        float barrel = rifle ? 0.75f : 0.45f;
        var stock = p.Accent ?? Handle;
        Box(root, "Grip", new Vector3(0, 0f, -0.08f), new Vector3(0.07f, 0.12f, 0.2f), stock, new Vector3(-20f, 0, 0));
        Box(root, "Body", new Vector3(0, 0.2f, 0.02f), new Vector3(0.1f, 0.45f, 0.14f), p.Main);
        if (rifle) Box(root, "Stock", new Vector3(0, -0.22f, 0.02f), new Vector3(0.08f, 0.4f, 0.12f), stock);
        // Starts at 0.42, just inside the body, whose top is at 0.425.
        Cylinder(root, "Barrel", new Vector3(0, 0.42f + barrel / 2, 0.04f), new Vector3(0.05f, barrel, 0.05f), Darker(p.Main, 0.6f));
        Box(root, "Sight", new Vector3(0, 0.35f, 0.1f), new Vector3(0.02f, 0.06f, 0.03f), Darker(p.Main, 0.5f));
        // Stands 0.08 beyond the barrel's end: 1.25 against 1.17 for the rifle, 0.95 against 0.87
        // for the gun.
        var muzzle = Node(root, "Muzzle", new Vector3(0, 0.5f + barrel, 0.04f));
        // Register finds the muzzle by this marker, not through the returned Transform.
        muzzle.GameObject.AddComponent<Make_Gun>();
        return muzzle;
    }

    private static void Apple(Transform root, PictureDefinition p)
    {
        Sphere(root, "Apple", new Vector3(0, 0.17f, 0), new Vector3(0.3f, 0.27f, 0.3f), p.Main);
        Cylinder(root, "Stem", new Vector3(0, 0.32f, 0), new Vector3(0.02f, 0.07f, 0.02f), ItemPainter.WoodDark);
        Box(root, "Leaf", new Vector3(0.04f, 0.33f, 0), new Vector3(0.07f, 0.01f, 0.04f), new Color(0.3f, 0.7f, 0.25f), new Vector3(0, 0, 25f));
    }

    private static void Bottle(Transform root, PictureDefinition p)
    {
        Cylinder(root, "Bottle", new Vector3(0, 0.18f, 0), new Vector3(0.17f, 0.36f, 0.17f), p.Main).Opacity = 0.8f;
        Cylinder(root, "Neck", new Vector3(0, 0.39f, 0), new Vector3(0.06f, 0.07f, 0.06f), Lighter(p.Main));
        Cylinder(root, "Cap", new Vector3(0, 0.44f, 0), new Vector3(0.07f, 0.04f, 0.07f), Color.White);
    }

    /// <summary>Meat on the bone.</summary>
    private static void Meat(Transform root, PictureDefinition p)
    {
        Capsule(root, "Meat", new Vector3(0, 0.24f, 0), new Vector3(0.22f, 0.38f, 0.22f), p.Main);
        // The grip falls on the bone, whose top at 0.10 is sunk into the meat, which starts at
        // 0.05.
        Cylinder(root, "Bone", new Vector3(0, 0.02f, 0), new Vector3(0.05f, 0.16f, 0.05f), new Color(0.95f, 0.92f, 0.84f));
        Sphere(root, "Knob", new Vector3(0, -0.06f, 0), new Vector3(0.08f, 0.06f, 0.08f), new Color(0.95f, 0.92f, 0.84f));
    }

    private static void Log(Transform root, PictureDefinition p)
    {
        Cylinder(root, "Log", new Vector3(0, 0.2f, 0), new Vector3(0.16f, 0.5f, 0.16f), p.Main);
        // A thin disc resting on the log's top at 0.45; only this end shows cut wood.
        Cylinder(root, "Cut", new Vector3(0, 0.455f, 0), new Vector3(0.14f, 0.01f, 0.14f), ItemPainter.Hex("#d9b27a"));
    }

    private static void Ore(Transform root, PictureDefinition p)
    {
        Sphere(root, "Rock", new Vector3(0, 0.14f, 0), new Vector3(0.26f, 0.22f, 0.24f), Iron);
        // The veins' centres lie inside the rock but near its surface, so each breaks through as a
        // lump.
        Sphere(root, "Vein", new Vector3(0.06f, 0.18f, 0.07f), new Vector3(0.1f, 0.09f, 0.1f), p.Main);
        Sphere(root, "Vein2", new Vector3(-0.07f, 0.12f, -0.06f), new Vector3(0.08f, 0.08f, 0.08f), p.Main);
    }

    /// <summary>Stone, coal.</summary>
    private static void Lump(Transform root, PictureDefinition p) =>
        Sphere(root, "Lump", new Vector3(0, 0.14f, 0), new Vector3(0.26f, 0.22f, 0.24f), p.Main);
}
