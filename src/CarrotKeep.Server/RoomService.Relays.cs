using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    // Room traffic: these run beside each other (see the threading rule) and return the kick they decide.

    private KickOrder? RemoteCall(ServicePeer p, RemoteCallRequest req, long now)
    {
        const MessageType op = MessageType.RemoteCall;
        if (p.Room is not { } room || p.Member is not { } me) return Refused(p, op, RefusalCode.NotInRoom, 0, $"{op} needs a room");
        // Sent inside the room's lock, so every player of the room hears its calls in one order.
        lock (room) return RemoteCall(p, room, me, req, now);
    }

    private KickOrder? RemoteCall(ServicePeer p, Room room, RoomMember me, RemoteCallRequest req, long now)
    {
        const MessageType op = MessageType.RemoteCall;
        if (!ViewExists(room, req.ViewId)) return Refused(p, op, RefusalCode.UnknownView, req.ViewId, $"no live view {req.ViewId}");
        if (req.Method.Length == 0) return Refused(p, op, RefusalCode.InvalidArgument, req.ViewId, "a remote call needs a method name");
        var evt = new RemoteCallEvent { Sender = me.Number, ViewId = req.ViewId, Method = req.Method, Args = req.Args, ServerTime = now };
        if (TryEncode(evt) is not { } bytes) return Refused(p, op, RefusalCode.TooLarge, req.ViewId, TooLargeToRelay(op));
        var active = room.Active;
        switch (req.Target)
        {
            case CallTarget.AllViaServer:
                for (int i = 0; i < active.Count; i++) SendRaw(active[i].Peer!, bytes, evt.Delivery);
                break;
            case CallTarget.MasterClient:
                if (room.Members.TryGetValue(room.MasterNumber, out var master) && master.Peer is { } mp) SendRaw(mp, bytes, evt.Delivery);
                break;
            default:
                for (int i = 0; i < active.Count; i++)
                    if (active[i].Peer != p) SendRaw(active[i].Peer!, bytes, evt.Delivery);
                break;
        }
        return null;
    }

    // Kept per thread: a state message makes only the bytes it passes on.
    [ThreadStatic] private static ReceivedStates? t_received;
    [ThreadStatic] private static List<int>? t_passed;
    [ThreadStatic] private static List<(int From, int To)>? t_batches;
    [ThreadStatic] private static List<byte[]>? t_relays;

    /// <summary>States, read as their bytes (never as values): checked, passed on and kept as they came.</summary>
    private KickOrder? States(ServicePeer p, ReadOnlySpan<byte> data)
    {
        const MessageType op = MessageType.State;
        var received = t_received ??= new ReceivedStates();
        if (!received.TryRead(data, out var error)) return Refused(p, op, RefusalCode.Malformed, 0, error);
        if (p.Room is not { } room || p.Member is not { } me) return Refused(p, op, RefusalCode.NotInRoom, 0, $"{op} needs a room");
        // Inside the room's lock: its players hear its states in one order, and the cache stays whole.
        lock (room) return States(p, room, me, received);
    }

    private KickOrder? States(ServicePeer p, Room room, RoomMember me, ReceivedStates received)
    {
        const MessageType op = MessageType.State;
        var passed = t_passed ??= new List<int>();
        var batches = t_batches ??= new List<(int, int)>();
        var relays = t_relays ??= new List<byte[]>();
        passed.Clear();
        batches.Clear();
        relays.Clear();
        int refused = 0;
        int firstRefused = 0;
        for (int i = 0; i < received.Count; i++)
        {
            int viewId = received.ViewIdAt(i);
            bool ok = room.FindSpawn(viewId) is { } cached ? ViewControl.Controls(me.Number, cached.Owner, room.MasterNumber)
                : ViewIds.IsSceneId(viewId) && !room.DestroyedSceneViews.Contains(viewId) && ViewControl.Controls(me.Number, ViewControl.Room, room.MasterNumber);
            if (ok) passed.Add(i);
            else if (refused++ == 0) firstRefused = viewId;
        }
        // The states it controls still go on; a kick the refusals call for comes after them.
        KickOrder? kick = null;
        if (refused > 0)
            kick = Refused(p, op, RefusalCode.NotOwner, firstRefused, $"{refused} state streams of views player {me.Number} does not control");
        if (passed.Count == 0) return kick;
        // Framed before anything is kept, as StateBatcher frames them: a state the room cannot pass on is never cached.
        int target = Limits.StateBatchBytes - StateBatcher.OverheadBytes;
        int tooLarge = -1, from = -1, size = 0, inBatch = 0, kept = 0;
        for (int k = 0; k < passed.Count; k++)
        {
            int bytes = received.StateAt(passed[k]).Length;
            if (bytes > StateBatcher.MaxStateBytes)
            {
                if (tooLarge < 0) tooLarge = k;
                continue;
            }
            if (inBatch > 0 && (size + bytes > target || inBatch >= Limits.MaxStatesPerMessage))
            {
                batches.Add((from, kept));
                inBatch = 0;
                size = 0;
            }
            if (inBatch == 0) from = kept;
            passed[kept++] = passed[k];
            inBatch++;
            size += bytes;
        }
        if (inBatch > 0) batches.Add((from, kept));
        if (tooLarge >= 0)
        {
            int bytes = received.StateAt(passed[tooLarge]).Length;
            int viewId = received.ViewIdAt(passed[tooLarge]);
            kick ??= Refused(p, op, RefusalCode.TooLarge, viewId, $"state of view {viewId} not passed on: a state of {bytes} bytes does not fit a message of {Limits.MaxMessageBytes}");
        }
        passed.RemoveRange(kept, passed.Count - kept);
        if (batches.Count == 0) return kick;
        var w = _writer;
        foreach (var (first, end) in batches)
        {
            w.Clear();
            w.Byte(Limits.ProtocolVersion);
            w.Byte((byte)MessageType.StateRelay);
            w.Int32(me.Number);
            w.Count(end - first);
            for (int k = first; k < end; k++) w.Raw(received.StateAt(passed[k]));
            if (w.Length > Limits.MaxMessageBytes)
                return kick ?? Refused(p, op, RefusalCode.TooLarge, received.ViewIdAt(passed[first]), TooLargeToRelay(op));
            relays.Add(w.ToArray());
        }
        if (!room.KeepStates(received, passed, out long cost)) return kick ?? RefusedFull(p, op, received.ViewIdAt(passed[0]), cost);
        var active = room.Active;
        foreach (var bytes in relays)
            for (int i = 0; i < active.Count; i++)
                if (active[i].Peer != p) SendRaw(active[i].Peer!, bytes, Delivery.Sequenced);
        return kick;
    }
}
