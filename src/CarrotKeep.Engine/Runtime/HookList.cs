namespace CarrotKeep.Engine;

/// <summary>
/// The components that get one per-frame hook. Removal leaves a hole that is closed after
/// the pass, so a component may disable or destroy anything while the list is walked.
/// </summary>
internal sealed class HookList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private readonly int _slot;

    public HookList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c.HookSlots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c.HookSlots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.HookSlots[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.HookSlots[_slot] = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="call"/> on every member present when the pass began.</summary>
    public void ForEach(Action<Component> call, Log log)
    {
        int n = _count;
        var items = _items;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c.Started) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                log.Exception(e, c.GetType().Name);
            }
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.HookSlots[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
