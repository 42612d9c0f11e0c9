/*
 * Creates and removes networked objects and keeps the registry that maps view ids to them. A local
 * spawn or destroy is checked, sent to the service, and carried out here without waiting for an
 * answer; spawns and removals by others arrive as events and end in the same Instantiate and
 * RemoveLocally. Scene objects are treated differently from spawned ones: they outlive the room,
 * and the ids of those removed during it are remembered. That memory lets a scene loaded later
 * drop the same objects. Loops that remove views run over a snapshot, because removal changes the
 * registry.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// Network views: spawning, removing, the registry of ids, and who controls a view.
public sealed partial class NetworkClient
{
    private readonly ViewRegistry _views = new();

    /// <summary>Spawns a template on every client, owned by the local player; null when refused.</summary>
    public GameObject? Spawn(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        SpawnCore(template, position, rotation, group, data, roomObject: false);

    /// <summary>Spawns a room object: owned by the room, steered by the master client (only the master may).</summary>
    public GameObject? SpawnRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        SpawnCore(template, position, rotation, group, data, roomObject: true);

    /// <summary>
    /// Returns null on a refusal. The id is allocated after the other checks, so a call refused by
    /// one of them uses up no id.
    /// </summary>
    private GameObject? SpawnCore(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!InRoom) { RefuseLocally($"spawn of \"{template}\" refused: not in a room"); return null; }
        if (roomObject && !IsMasterClient) { RefuseLocally($"room object spawn of \"{template}\" refused: only the master client spawns room objects"); return null; }
        if (World.Templates.Load(template) is not { } proto) { RefuseLocally($"spawn refused: no template \"{template}\""); return null; }
        if (proto.GetComponent<NetworkView>() is null) { RefuseLocally($"spawn refused: template \"{template}\" has no network view"); return null; }
        data ??= Array.Empty<object?>();
        if (!Array.TrueForAll(data, x => WireValues.IsSupported(x))) { RefuseLocally($"spawn of \"{template}\" refused: its spawn data holds a value that cannot be sent"); return null; }
        if (data.Length > Limits.MaxArguments) { RefuseLocally($"spawn of \"{template}\" refused: more than {Limits.MaxArguments} spawn data values"); return null; }
        // Owner 0 marks an object of the room; a player's object carries that player's number and
        // takes an id allocated for him.
        int owner = roomObject ? 0 : _localPlayer!.Number;
        int id = roomObject ? _views.AllocateRoomId() : _views.AllocatePlayerId(owner);
        if (id == 0) { RefuseLocally("spawn refused: no free view id"); return null; }
        // Told first, so that calls the new object makes while it wakes reach the others after it.
        if (!_offline) Send(new SpawnRequest { ViewId = id, Template = template, Position = position, Rotation = rotation, Group = group, Data = data, RoomObject = roomObject });
        // Built at once, without waiting for the service; if it refuses the spawn, OnRefused
        // removes this copy again.
        return Instantiate(template, position, rotation, id, owner, data, group, ServerTimestamp, _localPlayer);
    }

    private GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int viewId, int owner, object?[] data, byte group, long serverTime, Player? sender)
    {
        NetworkView? view = null;
        // The view gets its id and owner inside the callback, before Instantiate returns, so it
        // has its identity by the time the handlers below are called.
        var go = World.Templates.Instantiate(template, position, rotation, null, g =>
        {
            view = g.GetComponent<NetworkView>();
            view?.Identify(viewId, owner, data, group);
        });
        // Without a view there is nothing to address over the network: the object stays in the
        // world, and OnNetworkSpawned is not called.
        if (view is null)
        {
            Log.Error($"spawned \"{template}\" has no network view");
            return go;
        }
        var info = new NetworkMessageInfo(sender, serverTime, view);
        // A copy, because a handler may add or remove components. One destroyed by an earlier
        // handler is skipped by the IsDestroyed test.
        foreach (var c in go.Components.ToArray())
        {
            if (c is not INetworkSpawned s || c.IsDestroyed) continue;
            try
            {
                s.OnNetworkSpawned(info);
            }
            catch (Exception e)
            {
                // Caught for each component, so one failing handler does not keep the rest from
                // being told.
                Log.Exception(e, $"{c.GetType().Name}.OnNetworkSpawned");
            }
        }
        return go;
    }

    /// <summary>Removes a networked object on every client; only its owner (the master for the room's objects) may.</summary>
    public bool Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return false;
        var view = go.GetComponent<NetworkView>();
        // Id 0 counts as not networked, as it does when the allocator returns it for no free id.
        if (view is null || view.ViewId == 0) return RefuseLocally($"network destroy of \"{go.Name}\" refused: it has no network view");
        return Destroy(view);
    }

    public bool Destroy(NetworkView view)
    {
        if (!InRoom) return RefuseLocally($"network destroy of {view} refused: not in a room");
        if (!view.IsMine) return RefuseLocally($"network destroy of {view} refused: {(view.IsRoomView ? "only the master client removes the room's objects" : "only its owner removes it")}");
        // Others are told by id, and the local object goes without waiting for them. Offline there
        // is nobody to tell.
        if (!_offline) Send(new DestroyRequest { ViewId = view.ViewId });
        RemoveLocally(view);
        return true;
    }

    private void RemoveLocally(NetworkView view)
    {
        // Marked first, so that loading the scene again in this room does not bring the object
        // back: RegisterView checks the mark.
        if (view.IsSceneView) _views.MarkSceneViewRemoved(view.ViewId);
        UnregisterView(view);
        World.Destroy(view.GameObject);
    }

    public NetworkView? GetView(int viewId) => _views.Get(viewId);

    public IEnumerable<NetworkView> Views => _views.All;

    /// <summary>Offline every view is ours; in a room, by the one rule the service applies too.</summary>
    internal bool IsViewMine(NetworkView view) =>
        _offline || (InRoom && ViewControl.Controls(_localPlayer!.Number, view.OwnerNumber, _room!.MasterClientNumber));

    /// <summary>
    /// False means the view is not registered. When the id is taken, the view that had it first
    /// keeps it, and the newcomer is left in the world without being destroyed here.
    /// </summary>
    internal bool RegisterView(NetworkView view)
    {
        if (!_views.TryAdd(view, out var other))
        {
            Log.Error($"view id {view.ViewId} of \"{view.GameObject.Name}\" is already used by \"{other!.GameObject.Name}\"");
            return false;
        }
        // For example, the room removed scene view 7 while this client was in another scene. When
        // the scene loads here, view 7 is added, found to be marked, and taken out again.
        if (view.IsSceneView && _views.IsRemovedSceneView(view.ViewId))
        {
            // Removed in this room before this client loaded the scene.
            UnregisterView(view);
            World.Destroy(view.GameObject);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The registry entry goes first, so GetView no longer finds the view when it is told.
    /// </summary>
    internal void UnregisterView(NetworkView view)
    {
        _views.Remove(view);
        view.Unregistered();
    }

    /// <summary>A room starts: scene objects it has already removed go here too.</summary>
    private void EnterRoomViews(IEnumerable<int> removedSceneViews)
    {
        // The room's list must be in the registry before the loop, which tests each view against
        // it.
        _views.EnterRoom(removedSceneViews);
        foreach (var view in _views.Snapshot())
            if (view.IsSceneView && _views.IsRemovedSceneView(view.ViewId)) RemoveLocally(view);
    }

    /// <summary>The room ends: every spawned object goes, the scene's own objects stay.</summary>
    private void LeaveRoomViews()
    {
        foreach (var view in _views.Snapshot())
        {
            if (view.IsSceneView) continue;
            UnregisterView(view);
            World.Destroy(view.GameObject);
        }
        // The marks are for this room only; the next one brings its own list through
        // EnterRoomViews.
        _views.ForgetRemovedSceneViews();
    }

    // ---- events ----

    private void OnSpawned(SpawnedEvent s)
    {
        if (_room is null) return;
        // An id already in use keeps its present object, so a repeated spawn event does not make a
        // second one.
        if (GetView(s.ViewId) is { } existing)
        {
            Log.Warning($"spawn of \"{s.Template}\" as view {s.ViewId} ignored: {existing} has that id");
            return;
        }
        if (!World.Templates.Exists(s.Template))
        {
            Log.Error($"spawn of view {s.ViewId} ignored: no template \"{s.Template}\"");
            return;
        }
        Instantiate(s.Template, s.Position, s.Rotation, s.ViewId, s.Owner, s.Data, s.Group, s.ServerTime, _room.GetPlayer(s.Owner));
    }

    private void OnDestroyed(DestroyedEvent d)
    {
        if (_room is null) return;
        // Marked even when no such view is loaded here, so RegisterView can remove it once its
        // scene loads.
        if (ViewIds.IsSceneId(d.ViewId)) _views.MarkSceneViewRemoved(d.ViewId);
        if (GetView(d.ViewId) is { } view) RemoveLocally(view);
    }
}
