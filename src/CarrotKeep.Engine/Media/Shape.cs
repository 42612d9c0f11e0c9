using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Something the player sees: a primitive or a generated mesh in one colour. A primitive fills
/// the box <see cref="Size"/> centred on <see cref="Center"/> in the object's local space (a
/// cone stands on its base, a plane lies in XZ facing +Y); a mesh is drawn in local space as it
/// stands. Disabled shapes and shapes on inactive objects are not drawn.
/// </summary>
public sealed class Shape : Component
{
    internal int MediaIndex = -1;
    private float _opacity = 1f;

    public ShapeType Kind { get; set; } = ShapeType.Box;

    /// <summary>Multiplies the mesh's vertex colours; its alpha is ignored in favour of <see cref="Opacity"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0 is invisible, 1 is solid; in between is drawn see-through after the solid shapes.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = Mathf.Clamp01(value);
    }

    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }

    /// <summary>The mesh drawn when <see cref="Kind"/> is <see cref="ShapeType.Mesh"/>.</summary>
    public MeshData? Mesh { get; set; }

    public bool IsTransparent => _opacity < 0.999f;

    /// <summary>Drawn see-through over whatever stands before it (a piece being placed, seen through the one placing it).</summary>
    public bool ShowThrough { get; set; }

    /// <summary>The last <see cref="Engine.Jolt"/> that took this shape in its hold; drawn while it runs.</summary>
    public Jolt? Jolt { get; internal set; }

    /// <summary>Sets kind, size and colour in one go (scene builders).</summary>
    public Shape Set(ShapeType kind, Vector3 size, Color color)
    {
        Kind = kind;
        Size = size;
        Color = color;
        return this;
    }

    public Shape Set(MeshData mesh, Color color)
    {
        Kind = ShapeType.Mesh;
        Mesh = mesh;
        Color = color;
        return this;
    }

    /// <summary>Local bounds: the box the shape fills before the transform.</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds
    {
        get
        {
            if (Kind == ShapeType.Mesh)
                return Mesh is null ? (Vector3.Zero, Vector3.Zero) : Mesh.Bounds;
            var half = Vector3.Abs(Size) * 0.5f;
            if (Kind == ShapeType.Plane) half.Y = 0f;
            return (Center - half, Center + half);
        }
    }

    /// <summary>A sphere around the shape in world space, for culling.</summary>
    public (Vector3 Center, float Radius) WorldBoundingSphere()
    {
        var (min, max) = LocalBounds;
        var m = Transform.WorldMatrix;
        var center = Vector3.Transform((min + max) * 0.5f, m);
        float scale = MaxAxisScale(m);
        return (center, (max - min).Length() * 0.5f * scale);
    }

    /// <summary>The longest of the three axes of a local-to-world matrix.</summary>
    public static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    protected override void OnEnable() => World.Media.AddShape(this);
    protected override void OnDisable() => World.Media.RemoveShape(this);
}
