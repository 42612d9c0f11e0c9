/*
 * Changes what a room keeps for its players: their properties, the spawned objects and the record
 * of destroyed scene objects. SetProperties, Spawn and Destroy finish their checks before they
 * change anything, so a refused request leaves the room as it was, and then they tell the others.
 * What they store is what Join later sends to a newcomer, which is why size limits are enforced
 * here.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    private void SetProperties(ServicePeer p, Room room, RoomMember me, SetPropertiesRequest req)
    {
        const MessageType op = MessageType.SetProperties;
        if (req.Player != me.Number) { Refuse(p, op, RefusalCode.NotYourProperties, req.Player, "a player sets only his own properties"); return; }
        // Works on a copy, so a refusal further down leaves the member's properties untouched.
        var merged = new Dictionary<string, object?>(me.Properties, StringComparer.Ordinal);
        foreach (var (k, v) in req.Properties)
        {
            // A null value deletes its key: {a: 1, b: 2} with a request of {a: null, c: 3} becomes
            // {b: 2, c: 3}.
            if (v is null) merged.Remove(k);
            else merged[k] = v;
        }
        // The shared writer serves as a scale here: only the length is used. Without the Clear,
        // bytes from earlier use would count as well.
        _writer.Clear();
        WireValues.WriteProperties(_writer, merged);
        if (merged.Count > Limits.MaxProperties || _writer.Length > _options.MaxPropertyBytesPerPlayer)
        {
            Refuse(p, op, RefusalCode.LimitReached, me.Number, $"a player's properties are limited to {Limits.MaxProperties} keys and {_options.MaxPropertyBytesPerPlayer} bytes");
            return;
        }
        // Taken now, because the writer is shared and its next use changes the length.
        int propertyBytes = _writer.Length;
        // Everyone's properties travel in one message to each newcomer: it must stay joinable.
        long roomProperties = room.Members.Values.Sum(m => (long)m.PropertyBytes) - me.PropertyBytes + propertyBytes;
        // The sum replaces the player's old size with the new one: 500 bytes in the room, of which
        // his 200 become 250, make 550. Inactive members count too, since newcomers receive them
        // in the player list.
        if (roomProperties > MaxRoomPropertyBytes)
        {
            Refuse(p, op, RefusalCode.LimitReached, me.Number, $"the players' properties of a room are limited to {MaxRoomPropertyBytes} bytes together");
            return;
        }
        // Carries the requested changes, nulls included, not the merged set. Encoding comes before
        // the update, so a message that cannot be made leaves the properties as they were.
        var changed = EncodeRelay(p, op, me.Number, new PropertiesChangedEvent { Number = me.Number, Properties = req.Properties });
        if (changed is null) return;
        me.Properties.Clear();
        foreach (var (k, v) in merged) me.Properties[k] = v;
        me.PropertyBytes = propertyBytes;
        Relay(room, p, changed, Delivery.Reliable);
    }

    private void Spawn(ServicePeer p, Room room, RoomMember me, SpawnRequest req, long now)
    {
        const MessageType op = MessageType.Spawn;
        // A room object needs the master and an id of the room's kind; a player's own object needs
        // an id from his own range. This keeps two players from choosing the same id at the same
        // moment.
        if (req.RoomObject)
        {
            if (!ViewControl.Controls(me.Number, ViewControl.Room, room.MasterNumber)) { Refuse(p, op, RefusalCode.NotMaster, req.ViewId, "only the master client spawns room objects"); return; }
            if (!ViewIds.IsRoomObjectId(req.ViewId)) { Refuse(p, op, RefusalCode.InvalidViewId, req.ViewId, $"view id {req.ViewId} is not a room object's"); return; }
        }
        else if (!ViewIds.InPlayerRange(req.ViewId, me.Number))
        {
            Refuse(p, op, RefusalCode.InvalidViewId, req.ViewId, $"view id {req.ViewId} is outside player {me.Number}'s range");
            return;
        }
        if (room.FindSpawn(req.ViewId) is not null) { Refuse(p, op, RefusalCode.ViewIdInUse, req.ViewId, $"view id {req.ViewId} is in use"); return; }
        if (req.Template.Length == 0) { Refuse(p, op, RefusalCode.InvalidArgument, req.ViewId, "a spawn needs a template"); return; }
        if (room.CachedSpawnCount >= _options.MaxCachedSpawnsPerRoom) { Refuse(p, op, RefusalCode.LimitReached, req.ViewId, $"the room holds its maximum of {_options.MaxCachedSpawnsPerRoom} objects"); return; }
        // Room objects have no owning player, so they count against the room's limit but not this
        // one.
        if (!req.RoomObject && me.LiveViews >= _options.MaxLiveViewsPerPlayer) { Refuse(p, op, RefusalCode.LimitReached, req.ViewId, $"a player owns at most {_options.MaxLiveViewsPerPlayer} objects"); return; }
        var spawned = new SpawnedEvent
        {
            Owner = req.RoomObject ? 0 : me.Number,
            ViewId = req.ViewId,
            Template = req.Template,
            Position = req.Position,
            Rotation = req.Rotation,
            Group = req.Group,
            Data = req.Data,
            ServerTime = now,
        };
        // The same bytes are relayed now and kept in the cache for newcomers, so a spawn is
        // encoded once.
        var encoded = EncodeRelay(p, op, req.ViewId, spawned);
        if (encoded is null) return;
        var cached = new CachedSpawn(spawned.ViewId, spawned.Owner, encoded);
        // Asked after encoding, because the cost is worked out from the finished cache entry, and
        // before AddSpawn, so a full room takes nothing in.
        if (!room.CanHold(Room.CostOf(cached))) { RefuseFull(p, op, req.ViewId, Room.CostOf(cached)); return; }
        room.AddSpawn(cached);
        // Destroy counts this down again; the two must stay in step for the limit above to hold.
        if (!req.RoomObject) me.LiveViews++;
        Relay(room, p, encoded, Delivery.Reliable);
    }

    private void Destroy(ServicePeer p, Room room, RoomMember me, DestroyRequest req)
    {
        const MessageType op = MessageType.Destroy;
        // Tells three cases apart: a spawned object in the cache, a scene object not yet
        // destroyed, and an id with nothing live behind it, which is refused.
        if (room.FindSpawn(req.ViewId) is { } cached)
        {
            if (!ViewControl.Controls(me.Number, cached.Owner, room.MasterNumber))
            {
                bool roomObject = cached.Owner == ViewControl.Room;
                Refuse(p, op, roomObject ? RefusalCode.NotMaster : RefusalCode.NotOwner, req.ViewId,
                    roomObject ? "only the master client destroys room objects" : $"view {req.ViewId} belongs to player {cached.Owner}");
                return;
            }
            room.RemoveSpawn(req.ViewId);
            // The owner may no longer be in the room, and owner 0 is the room itself; neither has
            // a count to lower.
            if (cached.Owner != 0 && room.Members.TryGetValue(cached.Owner, out var owner)) owner.LiveViews--;
        }
        else if (ViewIds.IsSceneId(req.ViewId) && !room.DestroyedSceneViews.Contains(req.ViewId))
        {
            if (!ViewControl.Controls(me.Number, ViewControl.Room, room.MasterNumber)) { Refuse(p, op, RefusalCode.NotMaster, req.ViewId, "only the master client destroys scene objects"); return; }
            // A scene object has no cache entry to remove, so its id is recorded instead. Join
            // hands the list to newcomers, and a second destroy of the same id ends in the refusal
            // below.
            room.DestroyedSceneViews.Add(req.ViewId);
            // Otherwise Join would send newcomers the state of an object that is gone.
            room.RemoveSceneState(req.ViewId);
        }
        else
        {
            Refuse(p, op, RefusalCode.UnknownView, req.ViewId, $"no live view {req.ViewId}");
            return;
        }
        Broadcast(room, new DestroyedEvent { ViewId = req.ViewId }, except: p);
    }

    /// <summary>
    /// A spawned view exists while it is cached. A scene view needs no entry: it exists until its
    /// id is recorded as destroyed, and again once a scene load clears that record.
    /// </summary>
    private bool ViewExists(Room room, int viewId) =>
        room.FindSpawn(viewId) is not null || (ViewIds.IsSceneId(viewId) && !room.DestroyedSceneViews.Contains(viewId));
}
