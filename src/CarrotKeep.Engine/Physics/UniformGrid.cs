namespace CarrotKeep.Engine;

/// <summary>
/// The broad phase: a uniform grid of square cells over the ground plane (X and Z). A collider
/// sits in every cell its bounds touch; one that would cover more than
/// <see cref="LargeCellLimit"/> cells (the ground, long walls) sits in a short list of large
/// colliders that every query also looks at. Cells are kept in pages of 32 × 32, found through
/// a small hash of pages, so the grid costs memory only where there are colliders and a lookup
/// stays within a few cache lines however many colliders the world holds.
/// </summary>
internal sealed class UniformGrid
{
    public const int LargeCellLimit = 64;
    private const int CoordLimit = 1 << 28;
    private const int PageBits = 5, PageSide = 1 << PageBits, PageMask = PageSide - 1;

    private readonly Dictionary<long, Page> _pages = new();
    private readonly List<Collider> _large = new();
    private float _inv;
    private long _lastKey = long.MinValue;
    private Page? _lastPage;
    private int _occupied; // cells holding at least one collider
    // The lists of cells that emptied, for cells that fill: bodies roaming the world cost no arrays.
    private readonly Stack<Collider[]> _spareCells = new();

    public UniformGrid(float cellSize) => SetCellSize(cellSize);

    public float CellSize { get; private set; }
    public List<Collider> Large => _large;

    /// <summary>The range of cells that ever held a collider (it only grows); empty while MinX > MaxX.</summary>
    public int MinX = int.MaxValue, MaxX = int.MinValue, MinZ = int.MaxValue, MaxZ = int.MinValue;

    private sealed class Page
    {
        public readonly Collider[]?[] Items = new Collider[]?[PageSide * PageSide];
        public readonly int[] Counts = new int[PageSide * PageSide];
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

    private Page? PageOf(int x, int z, bool create)
    {
        long key = ((long)(x >> PageBits) << 32) | (uint)(z >> PageBits);
        if (key == _lastKey) return _lastPage;
        if (!_pages.TryGetValue(key, out var page))
        {
            if (!create) return null;
            page = new Page();
            _pages[key] = page;
        }
        _lastKey = key;
        _lastPage = page;
        return page;
    }

    private static int IndexOf(int x, int z) => ((x & PageMask) << PageBits) | (z & PageMask);

    /// <summary>The colliders of one cell: the first <paramref name="count"/> of the returned array.</summary>
    public Collider[]? Cell(int x, int z, out int count)
    {
        var page = PageOf(x, z, false);
        if (page is null)
        {
            count = 0;
            return null;
        }
        int i = IndexOf(x, z);
        count = page.Counts[i];
        return page.Items[i];
    }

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
                var page = PageOf(x, z, true)!;
                int i = IndexOf(x, z);
                var items = page.Items[i] ??= _spareCells.TryPop(out var spare) ? spare : new Collider[4];
                int n = page.Counts[i];
                if (n == items.Length) Array.Resize(ref page.Items[i], n * 2);
                page.Items[i]![n] = c;
                page.Counts[i] = n + 1;
                if (n == 0) _occupied++;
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
                    var page = PageOf(x, z, false);
                    if (page is null) continue;
                    int i = IndexOf(x, z);
                    var items = page.Items[i];
                    int n = page.Counts[i];
                    for (int k = 0; k < n; k++)
                    {
                        if (!ReferenceEquals(items![k], c)) continue;
                        // Keep the order of the rest, so queries visit colliders in a stable order.
                        Array.Copy(items, k + 1, items, k, n - k - 1);
                        items[n - 1] = null!;
                        page.Counts[i] = n - 1;
                        if (n == 1)
                        {
                            _occupied--;
                            _spareCells.Push(items);
                            page.Items[i] = null;
                        }
                        break;
                    }
                }
        }
        c.GridState = 0;
    }

    /// <summary>Adds every collider whose cells meet the bounds, and the large ones, each once.</summary>
    public void Query(in Aabb b, List<Collider> into, int mark)
    {
        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (c.QueryMark == mark) continue;
            c.QueryMark = mark;
            into.Add(c);
        }
        if (!b.IsFinite || _occupied == 0) return;
        int x0 = Math.Max(CellOf(b.Min.X), MinX), x1 = Math.Min(CellOf(b.Max.X), MaxX);
        int z0 = Math.Max(CellOf(b.Min.Z), MinZ), z1 = Math.Min(CellOf(b.Max.Z), MaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var items = Cell(x, z, out int n);
                for (int k = 0; k < n; k++)
                {
                    var c = items![k];
                    if (c.QueryMark == mark) continue;
                    c.QueryMark = mark;
                    into.Add(c);
                }
            }
    }
}
