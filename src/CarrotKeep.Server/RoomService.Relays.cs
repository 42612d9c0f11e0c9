using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    // Room traffic: these run beside each other (see the threading rule) and return the kick they decide.

    /// <summary>A remote call, read in place and passed on as the bytes it came with: checked as decoding checks it, never made into objects.</summary>
    /// <summary>The game's chat call: its lines are bounded per player.</summary>
    public const string ChatMethod = "Chat";
    public const int ChatLinesPerSecond = 3;
    /// <summary>Lines dropped within <see cref="ChatGate.WindowMs"/> before the sender is disconnected.</summary>
    public const int MaxChatLinesDropped = 20;

    private KickOrder? RemoteCall(ServicePeer p, ReadOnlySpan<byte> data, long now)
    {
        const MessageType op = MessageType.RemoteCall;
        int viewId;
        ReadOnlySpan<byte> method, args;
        int methodBytes;
        CallTarget target;
        try
        {
            var r = new WireReader(data[MessageCodec.HeaderBytes..]);
            RemoteCallRequest.ReadInPlace(ref r, out viewId, out method, out methodBytes, out target, out args);
            r.End();
        }
        catch (ProtocolException e)
        {
            return Refused(p, op, RefusalCode.Malformed, 0, e.Message);
        }
        if (p.Room is not { } room || p.Member is not { } me) return Refused(p, op, RefusalCode.NotInRoom, 0, $"{op} needs a room");
        // Sent inside the room's lock, so every player of the room hears its calls in one order.
        lock (room)
        {
            if (!ViewExists(room, viewId)) return Refused(p, op, RefusalCode.UnknownView, viewId, $"no live view {viewId}");
            if (methodBytes == 0) return Refused(p, op, RefusalCode.InvalidArgument, viewId, "a remote call needs a method name");
            if (method[^methodBytes..].SequenceEqual("Chat"u8) && !me.Chat.TryPass(now))
            {
                // A flood of lines is dropped with a word to the sender; one who keeps on is let go.
                if (me.Chat.Dropped(now) > MaxChatLinesDropped)
                    return new KickOrder(p, DisconnectCode.RateLimited, $"more than {MaxChatLinesDropped} chat lines over the limit of {ChatLinesPerSecond} a second");
                return Refused(p, op, RefusalCode.LimitReached, viewId, $"chat lines are limited to {ChatLinesPerSecond} a second; this one was not passed on");
            }
            var w = RelayWriter;
            w.Clear();
            RemoteCallEvent.WriteRelay(w, me.Number, viewId, method, args, now);
            if (w.Length > Limits.MaxMessageBytes) return Refused(p, op, RefusalCode.TooLarge, viewId, TooLargeToRelay(op, w.Length));
            switch (target)
            {
                case CallTarget.AllViaServer:
                    Relay(room, null, w.Written, Delivery.Reliable);
                    break;
                case CallTarget.MasterClient:
                    if (room.Members.TryGetValue(room.MasterNumber, out var master) && master.Peer is { } mp) SendRaw(mp, w.Written, Delivery.Reliable);
                    break;
                default:
                    Relay(room, p, w.Written, Delivery.Reliable);
                    break;
            }
        }
        return null;
    }

    // The relays a thread is passing on: built here, sent as spans, so a message makes nothing.
    [ThreadStatic] private static WireWriter? _threadRelay;
    private static WireWriter RelayWriter => _threadRelay ??= new WireWriter(2048);

    // Kept per thread: a state message makes only the bytes it passes on.
    [ThreadStatic] private static ReceivedStates? _threadReceived;
    [ThreadStatic] private static List<int>? _threadPassed;
    [ThreadStatic] private static List<(int From, int To)>? _threadBatches;
    [ThreadStatic] private static List<(int Start, int Length)>? _threadRelays;

    /// <summary>States, read as their bytes (never as values): checked, passed on and kept as they came.</summary>
    private KickOrder? States(ServicePeer p, ReadOnlySpan<byte> data)
    {
        const MessageType op = MessageType.State;
        var received = _threadReceived ??= new ReceivedStates();
        if (!received.TryRead(data, out var error)) return Refused(p, op, RefusalCode.Malformed, 0, error);
        if (p.Room is not { } room || p.Member is not { } me) return Refused(p, op, RefusalCode.NotInRoom, 0, $"{op} needs a room");
        // Inside the room's lock: its players hear its states in one order, and the cache stays whole.
        lock (room) return States(p, room, me, received);
    }

    private KickOrder? States(ServicePeer p, Room room, RoomMember me, ReceivedStates received)
    {
        const MessageType op = MessageType.State;
        var passed = _threadPassed ??= new List<int>();
        var batches = _threadBatches ??= new List<(int, int)>();
        var relays = _threadRelays ??= new List<(int, int)>();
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
        // Batched before anything is kept, as StateBatcher batches them: a state the room cannot pass on is never cached.
        int target = StateBatcher.TargetBytes(Delivery.Sequenced);
        int tooLarge = -1, from = -1, size = 0, inBatch = 0, kept = 0;
        for (int k = 0; k < passed.Count; k++)
        {
            int bytes = received.StateAt(passed[k]).Length;
            if (bytes > StateBatcher.MaxStateBytes)
            {
                if (tooLarge < 0) tooLarge = k;
                continue;
            }
            if (StartsNext(inBatch, size, bytes, target))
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
        var w = RelayWriter;
        w.Clear();
        foreach (var (first, end) in batches)
        {
            int start = w.Length;
            StateRelayEvent.WriteStart(w, me.Number, end - first);
            for (int k = first; k < end; k++) w.Raw(received.StateAt(passed[k]));
            if (w.Length - start > Limits.MaxMessageBytes)
                return kick ?? Refused(p, op, RefusalCode.TooLarge, received.ViewIdAt(passed[first]), TooLargeToRelay(op, w.Length - start));
            relays.Add((start, w.Length - start));
        }
        if (!room.KeepStates(received, passed, out long cost)) return kick ?? RefusedFull(p, op, received.ViewIdAt(passed[0]), cost);
        foreach (var (start, length) in relays) Relay(room, p, w.Written.Slice(start, length), Delivery.Sequenced);
        return kick;
    }

    private static bool StartsNext(int inBatch, int size, int bytes, int target) => StateBatcher.StartsNext(inBatch, size, bytes, target);
}
