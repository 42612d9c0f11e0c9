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

    private ShapeType _kind = ShapeType.Box;
    private Vector3 _size = Vector3.One, _center;
    private MeshData? _mesh;

    public ShapeType Kind
    {
        get => _kind;
        set { _kind = value; _version++; }
    }

    /// <summary>Multiplies the mesh's vertex colours; its alpha is ignored in favour of <see cref="Opacity"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0 is invisible, 1 is solid; in between is drawn see-through after the solid shapes.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = Mathf.Clamp01(value);
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; _version++; }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; _version++; }
    }

    /// <summary>The mesh drawn when <see cref="Kind"/> is <see cref="ShapeType.Mesh"/>.</summary>
    public MeshData? Mesh
    {
        get => _mesh;
        set { _mesh = value; _version++; }
    }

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
        Refresh();
        return (_sphereCenter, _sphereRadius);
    }

    /// <summary>
    /// The mesh that draws this shape (a primitive's unit mesh, or <see cref="Mesh"/>), where it
    /// stands (mesh space to world) and a sphere around it in the world; null where there is no
    /// mesh. Kept from frame to frame until the shape or its transform changes, so a world of
    /// standing things costs its drawing little to look over.
    /// </summary>
    public MeshData? Placement(out Matrix4x4 world, out Vector3 center, out float radius)
    {
        Refresh();
        world = _placement;
        center = _sphereCenter;
        radius = _sphereRadius;
        return _drawn;
    }

    // What Placement gives, and the versions of the shape and its transform it was worked out for.
    private int _version, _seenVersion = -1, _seenTransform = -1;
    private MeshData? _drawn;
    private Matrix4x4 _placement;
    private Vector3 _sphereCenter;
    private float _sphereRadius;

    private void Refresh()
    {
        var t = Transform;
        if (_seenVersion == _version && _seenTransform == t.Version) return;
        var m = t.WorldMatrix;
        var (min, max) = LocalBounds;
        _sphereCenter = Vector3.Transform((min + max) * 0.5f, m);
        _sphereRadius = (max - min).Length() * 0.5f * MaxAxisScale(m);
        _drawn = DrawnMesh(out var local);
        _placement = local * m;
        _seenVersion = _version;
        _seenTransform = t.Version;
    }

    private MeshData? DrawnMesh(out Matrix4x4 local)
    {
        var size = _size;
        switch (_kind)
        {
            case ShapeType.Mesh:
                local = Matrix4x4.Identity;
                return _mesh;
            case ShapeType.Capsule:
                {
                    float d = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
                    float aspect = d > 1e-6f ? MathF.Abs(size.Y) / d : 1f;
                    var mesh = PrimitiveMeshes.Capsule(aspect);
                    float height = mesh.Bounds.Max.Y - mesh.Bounds.Min.Y;
                    local = Matrix4x4.CreateScale(size.X, size.Y / height, size.Z) * Matrix4x4.CreateTranslation(_center);
                    return mesh;
                }
            case ShapeType.Plane:
                local = Matrix4x4.CreateScale(size.X, 1f, size.Z) * Matrix4x4.CreateTranslation(_center);
                return PrimitiveMeshes.Unit(ShapeType.Plane);
            default:
                local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(_center);
                return PrimitiveMeshes.Unit(_kind);
        }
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
