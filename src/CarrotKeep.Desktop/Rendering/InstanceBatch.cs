using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>The instances of one mesh drawn this frame, in one instanced draw.</summary>
internal sealed class InstanceBatch
{
    public InstanceBatch(MeshData mesh) => Mesh = mesh;

    public MeshData Mesh { get; }
    public Matrix4x4[] Instances = new Matrix4x4[64];
    public float[] Distances = new float[64];
    public int Count;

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

    /// <summary>Nearest first, so the depth test hides what lies behind before it is shaded.</summary>
    public void SortFrontToBack()
    {
        if (Count > 1) Array.Sort(Distances, Instances, 0, Count);
    }

    /// <summary>Farthest first, so see-through shapes blend over what lies behind them.</summary>
    public void SortBackToFront()
    {
        if (Count < 2) return;
        Array.Sort(Distances, Instances, 0, Count);
        Array.Reverse(Distances, 0, Count);
        Array.Reverse(Instances, 0, Count);
    }
}
