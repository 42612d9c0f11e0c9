/*
 * Turns a bare joint skeleton into a visible character by adding coloured shapes to its joints.
 * PlayerBody.BuildModel calls Dress once per look, after all the joints exist, since Dress finds
 * them by path. Dress picks a palette, puts on the body parts common to all looks and a hidden
 * team band, then adds the headgear and clothing of the one look. The shapes sit on the joints
 * themselves, so the animation clips that turn the joints carry them along. A second call on the
 * same model would add a second set of shapes.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The three looks of the character, in boxes and cones on the shared joints: a ranger in
/// green, a farmer in a straw hat and blue overalls (the look every player enters with), a
/// miner in a yellow helmet.
/// </summary>
public static class PlayerLooks
{
    private sealed record Palette(Color Shirt, Color Pants, Color Boots, Color Skin, Color Hair, Color Accent);

    private static readonly Color Skin = Color.FromBytes(0xf1, 0xc2, 0x9a);
    private static readonly Color Eye = Color.FromBytes(0x2a, 0x22, 0x1e);

    /// <summary>
    /// A name other than the first two gets the miner's colours, matching the default branch in
    /// Dress, so a look added to PlayerBody.LookNames needs a case in both.
    /// </summary>
    private static Palette For(string look) => look switch
    {
        "Ranger" => new Palette(Color.FromBytes(0x4f, 0x8a, 0x3c), Color.FromBytes(0x8a, 0x6a, 0x44), Color.FromBytes(0x4a, 0x33, 0x22), Skin, Color.FromBytes(0x6b, 0x3f, 0x1f), Color.FromBytes(0x2f, 0x5e, 0x2a)),
        "Farmer" => new Palette(Color.FromBytes(0xd2, 0x3c, 0x2f), Color.FromBytes(0x35, 0x62, 0xb0), Color.FromBytes(0x5a, 0x3a, 0x22), Skin, Color.FromBytes(0x8a, 0x52, 0x2a), Color.FromBytes(0xe8, 0xc8, 0x5a)),
        _ => new Palette(Color.FromBytes(0xe8, 0x8a, 0x2a), Color.FromBytes(0x5c, 0x5f, 0x66), Color.FromBytes(0x3b, 0x33, 0x2c), Color.FromBytes(0xe0, 0xab, 0x84), Color.FromBytes(0x3a, 0x2a, 0x20), Color.FromBytes(0xf5, 0xd0, 0x2a)),
    };

    /// <summary>Puts the shapes of one look on a body model built by <see cref="PlayerBody"/>.</summary>
    public static void Dress(Transform model, string look)
    {
        var p = For(look);
        // PlayerBody.Path starts at the animator's object, but the search starts at the model, so
        // the look's name and slash are cut: "Farmer/Hips/Torso" loses 7 characters and becomes
        // "Hips/Torso".
        Transform J(string joint) => model.Find(PlayerBody.Path(look, joint)[(look.Length + 1)..])!;

        Box(J(PlayerBody.HipsName), new(0, -0.02f, 0), new(0.52f, 0.26f, 0.32f), p.Pants);
        foreach (var leg in new[] { PlayerBody.LegLName, PlayerBody.LegRName })
        {
            // Offsets run down from the joint, so the leg swings from the hip. The trousers end at
            // -0.76 and the boot starts at -0.735, which leaves no gap; its sole at -0.905 meets
            // the ground, as the hips stand 0.9 high.
            Box(J(leg), new(0, -0.4f, 0), new(0.22f, 0.72f, 0.26f), p.Pants);
            Box(J(leg), new(0, -0.82f, 0.04f), new(0.25f, 0.17f, 0.34f), p.Boots);
        }
        var torso = J(PlayerBody.TorsoName);
        Box(torso, new(0, 0.32f, 0), new(0.56f, 0.64f, 0.32f), p.Shirt);
        foreach (var arm in new[] { PlayerBody.ArmLName, PlayerBody.ArmRName })
        {
            Box(J(arm), new(0, -0.24f, 0), new(0.17f, 0.52f, 0.19f), p.Shirt);
            // Spans -0.49 to -0.63, overlapping the sleeve's end at -0.5 and enclosing the hand
            // joint at -PlayerBody.ArmLength (-0.6).
            Box(J(arm), new(0, -0.56f, 0), new(0.15f, 0.14f, 0.16f), p.Skin);
        }
        TeamBand(torso);
        var head = J(PlayerBody.HeadName);
        Box(head, new(0, 0.2f, 0), new(0.4f, 0.4f, 0.38f), p.Skin);
        // The face is at z 0.19 (half of 0.38), so an eye centred there stands out by 0.01.
        Box(head, new(-0.09f, 0.24f, 0.19f), new(0.06f, 0.07f, 0.02f), Eye);
        Box(head, new(0.09f, 0.24f, 0.19f), new(0.06f, 0.07f, 0.02f), Eye);
        Box(head, new(0, 0.12f, 0.2f), new(0.07f, 0.07f, 0.05f), Color.Lerp(p.Skin, Color.Red, 0.2f));

        switch (look)
        {
            case "Ranger":
                Box(head, new(0, 0.36f, -0.03f), new(0.46f, 0.16f, 0.46f), p.Accent);    // hood
                Box(head, new(0, 0.2f, -0.2f), new(0.46f, 0.44f, 0.1f), p.Accent);
                Box(torso, new(0, 0.05f, 0), new(0.58f, 0.08f, 0.34f), Color.FromBytes(0x5a, 0x3a, 0x22)); // belt
                Box(torso, new(0, 0.32f, -0.2f), new(0.4f, 0.5f, 0.1f), Color.FromBytes(0x8a, 0x5a, 0x30)); // quiver pack
                break;
            case "Farmer":
                AddShape(head, ShapeType.Cylinder, new(0, 0.42f, 0), new(0.78f, 0.05f, 0.78f), p.Accent); // straw hat brim
                AddShape(head, ShapeType.Cylinder, new(0, 0.52f, 0), new(0.42f, 0.2f, 0.42f), p.Accent);
                Box(head, new(0, 0.44f, 0), new(0.43f, 0.04f, 0.43f), Color.FromBytes(0xb0, 0x3a, 0x2a)); // hat band
                Box(torso, new(0, 0.24f, 0.15f), new(0.42f, 0.44f, 0.05f), p.Pants);               // overall bib
                Box(torso, new(-0.15f, 0.5f, 0.15f), new(0.06f, 0.2f, 0.05f), p.Pants);
                Box(torso, new(0.15f, 0.5f, 0.15f), new(0.06f, 0.2f, 0.05f), p.Pants);
                break;
            default:
                AddShape(head, ShapeType.Sphere, new(0, 0.38f, 0), new(0.48f, 0.3f, 0.48f), p.Accent); // helmet
                Box(head, new(0, 0.44f, 0.22f), new(0.12f, 0.1f, 0.06f), Color.FromBytes(0xff, 0xf6, 0xc0)); // lamp
                Box(torso, new(0, 0.3f, 0.16f), new(0.5f, 0.4f, 0.04f), Color.FromBytes(0xf2, 0xe2, 0x4a)); // vest stripes
                // Set 0.005 further forward than the vest panel, so the two front faces do not
                // coincide and flicker.
                Box(torso, new(0, 0.3f, 0.165f), new(0.5f, 0.08f, 0.04f), Color.FromBytes(0xe0, 0xe0, 0xe0));
                break;
        }
    }

    /// <summary>The object whose shapes show the player's team: a scarf over the shoulders, off while he is in none.</summary>
    public const string TeamBandName = "TeamBand";

    private static void TeamBand(Transform torso)
    {
        // The band has an object of its own so that its shapes can be switched without touching
        // the torso's.
        var band = new GameObject(torso.World, TeamBandName);
        band.Transform.SetParent(torso, false);
        Box(band.Transform, new(0, 0.6f, 0), new(0.64f, 0.13f, 0.4f), Color.White);
        Box(band.Transform, new(0.12f, 0.42f, 0.19f), new(0.12f, 0.26f, 0.05f), Color.White); // its end, hanging in front
        foreach (var s in band.GetComponents<Shape>()) s.Enabled = false;
    }

    private static void Box(Transform joint, Vector3 center, Vector3 size, Color color) =>
        AddShape(joint, ShapeType.Box, center, size, color);

    private static void AddShape(Transform joint, ShapeType kind, Vector3 center, Vector3 size, Color color)
    {
        var s = joint.GameObject.AddComponent<Shape>();
        s.Set(kind, size, color);
        s.Center = center;
    }
}
