/*
 * Uploads each MeshData at the first Get that asks for it and answers later calls from the
 * dictionary. Both Get overloads go through EntryOf, which stamps the entry with the caller's
 * frame number; Sweep unloads entries whose stamp has fallen too far behind. The numbers given to
 * Get and Sweep must therefore come from one rising counter. Uploading and unloading need the GL
 * context, so Dispose has to run before the window closes.
 */
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The engine's meshes uploaded to the graphics card once each, converted to Raylib's space.
/// A mesh not drawn for a while is unloaded again.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>
    /// The comparison in Sweep is strict: a mesh last asked for at frame 100 survives the sweep at
    /// 700 and goes at 701.
    /// </summary>
    private const int UnusedFramesBeforeUnload = 600;

    private sealed class Entry
    {
        public RL.Mesh Mesh;
        public Tile[]? Tiles;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two MeshData of equal content are uploaded separately, and a
    /// change made inside one already cached is not picked up.
    /// </summary>
    private readonly Dictionary<MeshData, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _stale = new();

    public int Count => _meshes.Count;

    public RL.Mesh Get(MeshData data, long frame) => EntryOf(data, frame).Mesh;

    /// <summary>The mesh and, for a large one, its tiles (<see cref="SharedCorners.InTiles"/>).</summary>
    public RL.Mesh Get(MeshData data, long frame, out Tile[]? tiles)
    {
        var e = EntryOf(data, frame);
        tiles = e.Tiles;
        return e.Mesh;
    }

    private Entry EntryOf(MeshData data, long frame)
    {
        if (!_meshes.TryGetValue(data, out var e))
        {
            e = new Entry();
            e.Mesh = Upload(data, out e.Tiles);
            _meshes.Add(data, e);
        }
        e.LastUsed = frame;
        return e;
    }

    public void Sweep(long frame)
    {
        // Stale keys are gathered first and removed in a second loop, so the dictionary is not
        // changed while it is enumerated.
        foreach (var (data, e) in _meshes)
            if (frame - e.LastUsed > UnusedFramesBeforeUnload) _stale.Add(data);
        foreach (var data in _stale)
        {
            RL.Raylib.UnloadMesh(_meshes[data].Mesh);
            _meshes.Remove(data);
        }
        _stale.Clear();
    }

    private static RL.Mesh Upload(MeshData data, out Tile[]? tiles)
    {
        var (positions, normals, colors, indices) = SharedCorners.Build(data);
        tiles = SharedCorners.InTiles(positions, indices, WorldRenderer.LargeRadius);
        int n = positions.Length;
        var mesh = new RL.Mesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
        };
        // UnloadMesh frees these arrays with Raylib's own allocator, so they must come from
        // MemAlloc and not from managed memory.
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            var q = normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X;
            mesh.Normals[i * 3 + 1] = q.Y;
            mesh.Normals[i * 3 + 2] = q.Z;
            var c = colors[i];
            mesh.Colors[i * 4] = ToByte(c.R);
            mesh.Colors[i * 4 + 1] = ToByte(c.G);
            mesh.Colors[i * 4 + 2] = ToByte(c.B);
            mesh.Colors[i * 4 + 3] = ToByte(c.A);
        }
        // Raylib's mesh indices are 16 bits wide, so vertex numbers must stay within 0 to 65,535.
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = (ushort)indices[i];
        RL.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Clamps after rounding, so a channel outside 0 to 1 saturates instead of wrapping: 1.2 gives
    /// 306 and then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) RL.Raylib.UnloadMesh(e.Mesh);
        _meshes.Clear();
    }
}
