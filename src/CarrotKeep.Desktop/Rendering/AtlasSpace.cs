namespace CarrotKeep.Desktop.Rendering;

/// <summary>A rectangle of one atlas page, in texels.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height)
{
    internal int Shelf { get; init; }
}

/// <summary>
/// Room on square atlas pages, handed out in shelves (rows of one height, filled left to right)
/// and taken back span by span, so a slot freed by a text that changed is the next one's.
/// Each page keeps a 4 × 4 corner at (0, 0) for the solid white that plain rectangles draw with.
/// </summary>
public sealed class AtlasSpace
{
    public const int Reserved = 4;

    private struct Span
    {
        public int X, Width;
        public bool Used;
    }

    private sealed class Shelf
    {
        public int Page, Y, Height;
        public readonly List<Span> Spans = new();
        public int UsedCount;
        public bool Dead;
    }

    private readonly List<Shelf> _shelves = new();
    private readonly Stack<int> _dead = new();
    private readonly List<int> _pageBottom = new();

    public AtlasSpace(int pageSize, int maxPages)
    {
        if (pageSize < 16) throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
        MaxPages = Math.Max(1, maxPages);
    }

    public int PageSize { get; }
    public int MaxPages { get; }
    public int Pages => _pageBottom.Count;

    /// <summary>Whether a slot of that size could ever be had (it fits on an empty page).</summary>
    public bool Fits(int width, int height) =>
        width > 0 && height > 0 && width <= PageSize && height <= PageSize - Reserved;

    /// <summary>
    /// A free slot on the pages there are, or on a new page when <paramref name="newPage"/> allows
    /// and the limit does not stop it; false when there is no room.
    /// </summary>
    public bool TryAllocate(int width, int height, bool newPage, out AtlasSlot slot)
    {
        slot = default;
        if (!Fits(width, height)) return false;
        // A shelf close to the height first, so short texts do not fill tall rows.
        int slack = Math.Max(4, height / 4);
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (!s.Dead && s.Height >= height && s.Height <= height + slack && TryTake(i, width, height, out slot)) return true;
        }
        // Rows left empty join up (those at the bottom of a page go back to open space), then a
        // new row, then an empty row of any height that fits, the rest of it staying open.
        for (int p = 0; p < _pageBottom.Count; p++) JoinEmptyRows(p);
        for (int p = 0; p < _pageBottom.Count; p++)
            if (TryNewShelf(p, width, height, out slot)) return true;
        int rowHeight = RowHeight(height);
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Dead || s.UsedCount != 0 || s.Height < height) continue;
            if (s.Height > rowHeight)
            {
                AddShelf(s.Page, s.Y + rowHeight, s.Height - rowHeight);
                s.Height = rowHeight;
            }
            if (TryTake(i, width, height, out slot)) return true;
        }
        if (!newPage || _pageBottom.Count >= MaxPages) return false;
        _pageBottom.Add(Reserved);
        return TryNewShelf(_pageBottom.Count - 1, width, height, out slot);
    }

    public void Free(in AtlasSlot slot)
    {
        if (slot.Shelf < 0 || slot.Shelf >= _shelves.Count || _shelves[slot.Shelf].Dead) return;
        var shelf = _shelves[slot.Shelf];
        var spans = shelf.Spans;
        for (int i = 0; i < spans.Count; i++)
        {
            var sp = spans[i];
            if (sp.X != slot.X || !sp.Used) continue;
            sp.Used = false;
            shelf.UsedCount--;
            // Join the free neighbours so wide texts find room again.
            if (i + 1 < spans.Count && !spans[i + 1].Used)
            {
                sp.Width += spans[i + 1].Width;
                spans.RemoveAt(i + 1);
            }
            if (i > 0 && !spans[i - 1].Used)
            {
                var prev = spans[i - 1];
                prev.Width += sp.Width;
                spans[i - 1] = prev;
                spans.RemoveAt(i);
            }
            else
            {
                spans[i] = sp;
            }
            return;
        }
    }

    // Rows in steps of 4 texels, so texts of neighbouring sizes share them.
    private int RowHeight(int height) => Math.Min((height + 3) / 4 * 4, PageSize - Reserved);

    private bool TryNewShelf(int page, int width, int height, out AtlasSlot slot)
    {
        slot = default;
        int rowHeight = RowHeight(height);
        if (_pageBottom[page] + rowHeight > PageSize) return false;
        int index = AddShelf(page, _pageBottom[page], rowHeight);
        _pageBottom[page] += rowHeight;
        return TryTake(index, width, height, out slot);
    }

    /// <summary>An empty row, in a dead row's place (and its objects) when there is one.</summary>
    private int AddShelf(int page, int y, int height)
    {
        int index;
        if (_dead.Count > 0)
        {
            index = _dead.Pop();
        }
        else
        {
            index = _shelves.Count;
            _shelves.Add(new Shelf());
        }
        var shelf = _shelves[index];
        shelf.Page = page;
        shelf.Y = y;
        shelf.Height = height;
        shelf.UsedCount = 0;
        shelf.Dead = false;
        shelf.Spans.Clear();
        shelf.Spans.Add(new Span { X = 0, Width = PageSize });
        return index;
    }

    /// <summary>
    /// Empty rows next to each other become one, and empty rows at the bottom of a page go back
    /// to open space, so room freed in thin rows can take a tall text.
    /// </summary>
    private void JoinEmptyRows(int page)
    {
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < _shelves.Count && !joined; i++)
            {
                var s = _shelves[i];
                if (s.Dead || s.Page != page || s.UsedCount != 0) continue;
                if (s.Y + s.Height == _pageBottom[page])
                {
                    _pageBottom[page] = s.Y;
                    Kill(i);
                    joined = true;
                    continue;
                }
                for (int j = 0; j < _shelves.Count; j++)
                {
                    var below = _shelves[j];
                    if (j == i || below.Dead || below.Page != page || below.UsedCount != 0 || below.Y != s.Y + s.Height) continue;
                    s.Height += below.Height;
                    Kill(j);
                    joined = true;
                    break;
                }
            }
        }
    }

    private void Kill(int index)
    {
        _shelves[index].Dead = true;
        _dead.Push(index);
    }

    private bool TryTake(int index, int width, int height, out AtlasSlot slot)
    {
        slot = default;
        var shelf = _shelves[index];
        var spans = shelf.Spans;
        for (int i = 0; i < spans.Count; i++)
        {
            var sp = spans[i];
            if (sp.Used || sp.Width < width) continue;
            if (sp.Width > width)
                spans.Insert(i + 1, new Span { X = sp.X + width, Width = sp.Width - width });
            spans[i] = new Span { X = sp.X, Width = width, Used = true };
            shelf.UsedCount++;
            slot = new AtlasSlot(shelf.Page, sp.X, shelf.Y, width, height) { Shelf = index };
            return true;
        }
        return false;
    }
}

/// <summary>
/// What lives on the atlas, by key: each entry keeps its slot while it is drawn, and gives it
/// back once it has not been drawn for <see cref="MaxAge"/> frames (or sooner, when room runs
/// out, if it was not drawn this frame). Steady frames allocate nothing.
/// </summary>
public sealed class AtlasCache<TKey, TValue> where TKey : notnull
{
    private struct Entry
    {
        public TKey Key;
        public AtlasSlot Slot;
        public TValue Value;
        public int LastUsed;
    }

    private readonly Dictionary<TKey, int> _index = new();
    private readonly List<Entry> _entries = new();

    public AtlasCache(AtlasSpace space, int maxAge)
    {
        Space = space;
        MaxAge = Math.Max(1, maxAge);
    }

    public AtlasSpace Space { get; }
    public int MaxAge { get; }
    public int Frame { get; private set; }
    public int Count => _entries.Count;

    /// <summary>Told of each key as its entry leaves (to give back what the key holds).</summary>
    public Action<TKey>? Removed { get; init; }

    /// <summary>Starts a frame: what has gone unused too long leaves.</summary>
    public void NextFrame()
    {
        Frame++;
        EvictOlderThan(Frame - MaxAge);
    }

    /// <summary>The entry for the key, marked as drawn this frame.</summary>
    public bool TryGet(TKey key, out AtlasSlot slot, out TValue value)
    {
        if (_index.TryGetValue(key, out int i))
        {
            var e = _entries[i];
            e.LastUsed = Frame;
            _entries[i] = e;
            slot = e.Slot;
            value = e.Value;
            return true;
        }
        slot = default;
        value = default!;
        return false;
    }

    /// <summary>
    /// Room for a new entry, drawn this frame; entries not drawn this frame make way before a
    /// new page is opened. False when it cannot be had (too large, or every page is in use).
    /// </summary>
    public bool TryAdd(TKey key, TValue value, int width, int height, out AtlasSlot slot)
    {
        if (_index.ContainsKey(key)) Remove(key);
        if (!Space.Fits(width, height))
        {
            slot = default;
            return false;
        }
        if (!Space.TryAllocate(width, height, newPage: Space.Pages == 0, out slot))
        {
            EvictOlderThan(Frame);
            if (!Space.TryAllocate(width, height, newPage: true, out slot)) return false;
        }
        _index[key] = _entries.Count;
        _entries.Add(new Entry { Key = key, Slot = slot, Value = value, LastUsed = Frame });
        return true;
    }

    public void Remove(TKey key)
    {
        if (_index.TryGetValue(key, out int i)) RemoveAt(i);
    }

    private void EvictOlderThan(int frame)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].LastUsed < frame) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        var e = _entries[i];
        Space.Free(e.Slot);
        _index.Remove(e.Key);
        Removed?.Invoke(e.Key);
        int last = _entries.Count - 1;
        if (i != last)
        {
            var moved = _entries[last];
            _entries[i] = moved;
            _index[moved.Key] = i;
        }
        _entries.RemoveAt(last);
    }
}
