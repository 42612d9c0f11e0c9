using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The instances of one mesh drawn this frame, in one instanced draw, from a buffer of their
/// own on the graphics side that lives as long as the batch and is only refilled.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    public InstanceBatch(MeshData mesh) => Mesh = mesh;

    public MeshData Mesh { get; }

    /// <summary>Each instance as <see cref="RaylibSpace.InstanceColumns"/> lays it out.</summary>
    public Matrix4x4[] Instances = new Matrix4x4[64];
    public float[] Distances = new float[64];
    public int Count;

    /// <summary>The time its draw calls took this frame on this thread (the driver shades vertices here).</summary>
    public double DrawMs;

    // Sorting moves an eight-byte key (distance and index) and then each matrix once.
    private long[] _keys = new long[64];
    private Matrix4x4[] _sorted = new Matrix4x4[64];
    private float[] _sortedDistances = new float[64];

    public void Reset()
    {
        Count = 0;
        DrawMs = 0;
    }

    public void Add(in Matrix4x4 instance, float distance)
    {
        if (Count == Instances.Length)
        {
            Array.Resize(ref Instances, Count * 2);
            Array.Resize(ref Distances, Count * 2);
        }
        Instances[Count] = instance;
        Distances[Count] = distance;
        Count++;
    }

    /// <summary>The nearest instance's distance (squared), once sorted front to back.</summary>
    public float Nearest => Count > 0 ? Distances[0] : float.MaxValue;

    /// <summary>Nearest first, so the depth test hides what lies behind before it is shaded.</summary>
    public void SortFrontToBack() => Sort(backToFront: false);

    /// <summary>Farthest first, so see-through shapes blend over what lies behind them.</summary>
    public void SortBackToFront() => Sort(backToFront: true);

    private void Sort(bool backToFront)
    {
        if (Count < 2) return;
        if (_keys.Length < Count || _sorted.Length < Count)
        {
            _keys = new long[Instances.Length];
            _sorted = new Matrix4x4[Instances.Length];
            _sortedDistances = new float[Instances.Length];
        }
        // Distances are squares, never negative, so their bits order as the numbers do.
        for (int i = 0; i < Count; i++) _keys[i] = ((long)BitConverter.SingleToInt32Bits(MathF.Max(0f, Distances[i])) << 32) | (uint)i;
        Array.Sort(_keys, 0, Count);
        for (int k = 0; k < Count; k++)
        {
            int i = (int)(uint)_keys[backToFront ? Count - 1 - k : k];
            _sorted[k] = Instances[i];
            _sortedDistances[k] = Distances[i];
        }
        (Instances, _sorted) = (_sorted, Instances);
        (Distances, _sortedDistances) = (_sortedDistances, Distances);
    }

    private uint _buffer;
    private int _capacity;

    /// <summary>Refills the batch's buffer with this frame's instances, or makes it again when they outgrew it.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        fixed (Matrix4x4* data = Instances)
        {
            int bytes = Count * sizeof(Matrix4x4);
            if (_buffer == 0 || _capacity < Count)
            {
                if (_buffer != 0) RL.Rlgl.UnloadVertexBuffer(_buffer);
                _capacity = Instances.Length;
                _buffer = RL.Rlgl.LoadVertexBuffer(data, _capacity * sizeof(Matrix4x4), true);
            }
            else RL.Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
        }
    }

    /// <summary>
    /// Draws <paramref name="instances"/> uploaded instances from <paramref name="firstInstance"/> with
    /// the program in use (its mvp set), <paramref name="indexCount"/> of the mesh's indices from
    /// <paramref name="firstIndex"/>, fed to the instance attribute at <paramref name="instanceLocation"/>.
    /// </summary>
    public void Draw(in RL.Mesh mesh, int instanceLocation, int firstIndex, int indexCount, int firstInstance, int instances)
    {
        if (instances <= 0 || indexCount <= 0) return;
        RL.Rlgl.EnableVertexArray(mesh.VaoId);
        RL.Rlgl.EnableVertexBuffer(_buffer);
        for (uint i = 0; i < 4; i++)
        {
            uint at = (uint)instanceLocation + i;
            RL.Rlgl.EnableVertexAttribute(at);
            RL.Rlgl.SetVertexAttribute(at, 4, RL.Rlgl.FLOAT, false, sizeof(Matrix4x4), firstInstance * sizeof(Matrix4x4) + (int)(i * sizeof(Vector4)));
            RL.Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        RL.Rlgl.DrawVertexArrayElementsInstanced(firstIndex, indexCount, null, instances);
        RL.Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_buffer != 0) RL.Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
