namespace CarrotKeep.Engine;

/// <summary>
/// The broad phase: a uniform grid of square cells over the ground plane (X and Z), kept in a
/// hash so that only occupied cells cost memory. A collider sits in every cell its bounds
/// touch; one that would cover more than <see cref="LargeCellLimit"/> cells (the ground, long
/// walls) sits in a short list of large colliders that every query also looks at.
/// </summary>
internal sealed class UniformGrid
{
    public const int LargeCellLimit = 64;
    private const int CoordLimit = 1 << 28;

    private readonly Dictionary<long, Cell> _cells = new();
    private readonly List<Collider> _large = new();
    private readonly Stack<Cell> _spare = new();
    private float _inv;

    public UniformGrid(float cellSize) => SetCellSize(cellSize);

    public float CellSize { get; private set; }
    public List<Collider> Large => _large;

    /// <summary>The range of cells that ever held a collider (it only grows); empty while MinX > MaxX.</summary>
    public int MinX = int.MaxValue, MaxX = int.MinValue, MinZ = int.MaxValue, MaxZ = int.MinValue;

    internal sealed class Cell
    {
        public Collider[] Items = new Collider[4];
        public int Count;

        public void Add(Collider c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = c;
        }

        public void Remove(Collider c)
        {
            for (int i = 0; i < Count; i++)
            {
                if (!ReferenceEquals(Items[i], c)) continue;
                // Keep the order of the rest, so queries visit colliders in a stable order.
                Array.Copy(Items, i + 1, Items, i, Count - i - 1);
                Items[--Count] = null!;
                return;
            }
        }
    }

    public void SetCellSize(float size)
    {
        if (!(size > 0.01f) || !float.IsFinite(size)) throw new ArgumentOutOfRangeException(nameof(size), "The grid cell size must be a positive number.");
        CellSize = size;
        _inv = 1f / size;
    }

    public int CellOf(float x)
    {
        float f = MathF.Floor(x * _inv);
        return f < -CoordLimit ? -CoordLimit : f > CoordLimit ? CoordLimit : (int)f;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public bool TryGetCell(int x, int z, out Cell cell) => _cells.TryGetValue(Key(x, z), out cell!);

    /// <summary>Puts a collider where its bounds are, moving it only when its cells changed.</summary>
    public void Place(Collider c, in Aabb b)
    {
        if (!b.IsFinite)
        {
            Remove(c);
            return;
        }
        int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (count > LargeCellLimit)
        {
            if (c.GridState == 2) return;
            Remove(c);
            _large.Add(c);
            c.GridState = 2;
            return;
        }
        if (c.GridState == 1 && c.CellX0 == x0 && c.CellX1 == x1 && c.CellZ0 == z0 && c.CellZ1 == z1) return;
        Remove(c);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = Key(x, z);
                if (!_cells.TryGetValue(k, out var cell))
                {
                    cell = _spare.Count > 0 ? _spare.Pop() : new Cell();
                    _cells[k] = cell;
                }
                cell.Add(c);
            }
        c.CellX0 = x0;
        c.CellX1 = x1;
        c.CellZ0 = z0;
        c.CellZ1 = z1;
        c.GridState = 1;
        if (x0 < MinX) MinX = x0;
        if (x1 > MaxX) MaxX = x1;
        if (z0 < MinZ) MinZ = z0;
        if (z1 > MaxZ) MaxZ = z1;
    }

    public void Remove(Collider c)
    {
        if (c.GridState == 2)
        {
            _large.Remove(c);
        }
        else if (c.GridState == 1)
        {
            for (int x = c.CellX0; x <= c.CellX1; x++)
                for (int z = c.CellZ0; z <= c.CellZ1; z++)
                {
                    long k = Key(x, z);
                    if (!_cells.TryGetValue(k, out var cell)) continue;
                    cell.Remove(c);
                    if (cell.Count == 0)
                    {
                        _cells.Remove(k);
                        _spare.Push(cell);
                    }
                }
        }
        c.GridState = 0;
    }

    /// <summary>Adds every collider whose cells meet the bounds, and the large ones, each once.</summary>
    public void Query(in Aabb b, List<Collider> into, int mark)
    {
        foreach (var c in _large)
        {
            if (c.QueryMark == mark) continue;
            c.QueryMark = mark;
            into.Add(c);
        }
        if (!b.IsFinite) return;
        int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (count > _cells.Count)
        {
            // A query wider than the occupied cells walks the cells instead of the area.
            foreach (var (k, cell) in _cells)
            {
                int x = (int)(k >> 32), z = (int)(uint)k;
                if (x < x0 || x > x1 || z < z0 || z > z1) continue;
                AddCell(cell, into, mark);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var cell)) AddCell(cell, into, mark);
    }

    public static void AddCell(Cell cell, List<Collider> into, int mark)
    {
        var items = cell.Items;
        for (int i = 0; i < cell.Count; i++)
        {
            var c = items[i];
            if (c.QueryMark == mark) continue;
            c.QueryMark = mark;
            into.Add(c);
        }
    }
}
