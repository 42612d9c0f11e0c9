/*
 * Assembles models as trees of child objects: Node makes and places a child, and the shape, flame,
 * light and area helpers each hang a component on one. Build drives the same helpers from a parts
 * list, while looks written in code call them directly. Positions and turns are local to the
 * parent passed in, so a model is laid out around its root's origin. No state is kept between
 * calls, and the single-part helpers return what they made so callers can adjust it.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Small builders for the models of held items and building pieces: coloured primitives, flames
/// and lights on child objects, solid boxes and tagged trigger areas.
/// </summary>
public static class ModelParts
{
    public static Transform Node(Transform parent, string name, Vector3 position, Vector3? euler = null)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        if (euler is { } e) t.LocalEulerAngles = e;
        return t;
    }

    /// <summary>
    /// The turn goes on the new node, not the shape, so anything added to that node later turns
    /// with it.
    /// </summary>
    public static Shape Look(Transform parent, string name, ShapeType kind, Vector3 position, Vector3 size, Color color, Vector3? euler = null)
    {
        var node = Node(parent, name, position, euler);
        return node.GameObject.AddComponent<Shape>().Set(kind, size, color);
    }

    public static Shape Box(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Look(parent, name, ShapeType.Box, position, size, color, euler);

    public static Shape Cylinder(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Look(parent, name, ShapeType.Cylinder, position, size, color, euler);

    public static Shape Sphere(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Look(parent, name, ShapeType.Sphere, position, size, color, euler);

    public static Shape Cone(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Look(parent, name, ShapeType.Cone, position, size, color, euler);

    public static Shape Capsule(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Look(parent, name, ShapeType.Capsule, position, size, color, euler);

    /// <summary>A solid box collider on <paramref name="on"/>.</summary>
    public static BoxCollider Solid(Transform on, Vector3 center, Vector3 size)
    {
        // Added to the given object itself, not to a child, so the centre is an offset in that
        // object's own space.
        var box = on.GameObject.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return box;
    }

    /// <summary>A trigger area on a child object with its own tag.</summary>
    public static BoxCollider Area(Transform parent, string tag, Vector3 center, Vector3 size)
    {
        // The node stays at the parent's origin and the collider's centre carries the offset:
        // centre y 1.5 with height 3 covers 0 to 3 above the parent.
        var node = Node(parent, tag, Vector3.Zero);
        node.GameObject.Tag = tag;
        var box = Solid(node, center, size);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A flickering flame of <paramref name="size"/> on a child object.</summary>
    public static VisualEffect Flame(Transform parent, string name, Vector3 position, Color color, float size)
    {
        var flame = Node(parent, name, position).GameObject.AddComponent<VisualEffect>();
        flame.Kind = EffectKind.Flame;
        flame.Color = color;
        flame.Size = size;
        return flame;
    }

    /// <summary>A point light on a child object, shining <paramref name="range"/> far.</summary>
    public static Light Glow(Transform parent, string name, Vector3 position, Color color, float intensity, float range)
    {
        var light = Node(parent, name, position).GameObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    /// <summary>Builds a look listed in content, one child per part; returns the first solid part's collider.</summary>
    public static Collider? Build(Transform root, IReadOnlyList<PartDefinition> parts)
    {
        // Stays null when no part is solid, so callers must accept a look without a collider.
        Collider? first = null;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            // The index keeps parts of one kind apart, as in Box0 and Box1; areas are named by
            // their tag instead.
            var name = $"{p.Kind}{i}";
            switch (p.Kind)
            {
                case PartKind.Flame:
                    // A flame has a single size, so only X of the part's size counts.
                    Flame(root, name, p.At, p.Color, p.Size.X);
                    break;
                case PartKind.Light:
                    Glow(root, name, p.At, p.Color, p.Intensity, p.Range);
                    break;
                case PartKind.Area:
                    Area(root, p.Tag, p.At, p.Size);
                    break;
                default:
                    var shape = Look(root, name, ShapeOf(p.Kind), p.At, p.Size, p.Color, p.Turn);
                    if (!p.Solid) break;
                    // Sits on the shape's own node, so a zero centre already follows the part's
                    // position and turn. It is a box whatever the shape, so a solid sphere
                    // collides as a cube around it.
                    var solid = Solid(shape.Transform, Vector3.Zero, p.Size);
                    first ??= solid;
                    break;
            }
        }
        return first;
    }

    /// <summary>
    /// Flames, lights and areas are handled before this is called; any other kind not named here
    /// becomes a box.
    /// </summary>
    private static ShapeType ShapeOf(PartKind kind) => kind switch
    {
        PartKind.Cylinder => ShapeType.Cylinder,
        PartKind.Sphere => ShapeType.Sphere,
        PartKind.Cone => ShapeType.Cone,
        PartKind.Capsule => ShapeType.Capsule,
        _ => ShapeType.Box,
    };

    /// <summary>
    /// Scales the colour channels and keeps alpha: 0.5 at the default factor gives 0.35.
    /// </summary>
    public static Color Darker(Color c, float f = 0.7f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// Moves each channel the fraction f of its way to white, so 0.2 at 0.35 gives 0.48; alpha is
    /// put back because the blend covers it too.
    /// </summary>
    public static Color Lighter(Color c, float f = 0.35f) => Color.Lerp(c, Color.White, f) with { A = c.A };
}
