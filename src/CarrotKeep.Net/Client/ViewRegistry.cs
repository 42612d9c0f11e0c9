using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// A client's network views by id, the scene objects the room has removed, and the next ids
/// this client gives its own spawns (player range) and, as master, the room's objects.
/// </summary>
internal sealed class ViewRegistry
{
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly HashSet<int> _removedSceneViews = new();
    private int _nextPlayerKey = 1;
    private int _nextRoomId = ViewIds.FirstRoomObjectId;

    public IEnumerable<NetworkView> All => _views.Values;

    /// <summary>The views as they stand, for loops that remove some.</summary>
    public NetworkView[] Snapshot() => _views.Values.ToArray();

    /// <summary>The views as they stand into a list the caller keeps (the stream tick's, many times a second).</summary>
    public List<NetworkView> Snapshot(List<NetworkView> into)
    {
        into.Clear();
        into.AddRange(_views.Values);
        return into;
    }

    public NetworkView? Get(int viewId) => _views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    /// <summary>Adds a view; false (with the holder) when a live other view has its id.</summary>
    public bool TryAdd(NetworkView view, out NetworkView? holder)
    {
        if (_views.TryGetValue(view.ViewId, out holder) && !holder.IsDestroyed && !ReferenceEquals(holder, view)) return false;
        holder = null;
        _views[view.ViewId] = view;
        return true;
    }

    public void Remove(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && ReferenceEquals(v, view)) _views.Remove(view.ViewId);
    }

    public bool IsRemovedSceneView(int viewId) => _removedSceneViews.Contains(viewId);

    public void MarkSceneViewRemoved(int viewId) => _removedSceneViews.Add(viewId);

    /// <summary>A new scene brings its own scene objects, none of them removed yet.</summary>
    public void ForgetRemovedSceneViews() => _removedSceneViews.Clear();

    /// <summary>A room starts: its removed scene objects are these, and ids start again.</summary>
    public void EnterRoom(IEnumerable<int> removedSceneViews)
    {
        _nextPlayerKey = 1;
        _nextRoomId = ViewIds.FirstRoomObjectId;
        _removedSceneViews.Clear();
        foreach (var id in removedSceneViews) _removedSceneViews.Add(id);
    }

    /// <summary>A free id in that player's range; 0 when all are taken.</summary>
    public int AllocatePlayerId(int number)
    {
        for (int tries = 0; tries < ViewIds.PerPlayer - 1; tries++)
        {
            int key = _nextPlayerKey;
            _nextPlayerKey = key + 1 >= ViewIds.PerPlayer ? 1 : key + 1;
            int id = number * ViewIds.PerPlayer + key;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>A free room object id; 0 when all are taken.</summary>
    public int AllocateRoomId()
    {
        for (int tries = 0; tries < ViewIds.PerPlayer; tries++)
        {
            int id = _nextRoomId;
            _nextRoomId = id + 1 >= ViewIds.PerPlayer ? ViewIds.FirstRoomObjectId : id + 1;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }
}
