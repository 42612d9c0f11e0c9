using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// State streams: at the send rate every view this client controls writes its state; the others' arrive.
public sealed partial class NetworkClient
{
    private long _nextStreamTickMs;

    /// <summary>States from anyone but a view's controller are dropped, as the service drops them.</summary>
    public long ForeignStatesDropped { get; private set; }

    private bool StreamTickDue(long now)
    {
        if (now < _nextStreamTickMs) return false;
        long interval = 1000 / Math.Max(1, Settings.SendRate);
        _nextStreamTickMs = Math.Max(_nextStreamTickMs + interval, now + 1);
        return true;
    }

    private readonly List<NetworkView> _streaming = new();
    private readonly List<ViewState> _outgoing = new(), _batch = new();
    private Action<ViewState, string>? _unsendable;

    // Kept lists and each view's own refilled state: a tick sends without making objects.
    private void WriteStates()
    {
        if (_link is null) return;
        var info = new NetworkMessageInfo(_localPlayer, ServerTimestamp, null);
        _outgoing.Clear();
        foreach (var view in _views.Snapshot(_streaming))
        {
            if (view.IsDestroyed || view.Observed.Count == 0 || !view.IsMine || !view.GameObject.ActiveInHierarchy) continue;
            if (view.WriteState(info with { View = view }) is { } state) _outgoing.Add(state);
        }
        _unsendable ??= (s, why) => Log.Error($"state of {_views.Get(s.ViewId)?.ToString() ?? $"view {s.ViewId}"} not sent: {why}");
        for (int next = 0; next < _outgoing.Count;)
        {
            next = StateBatcher.NextBatch(_outgoing, next, Delivery.Sequenced, _batch, _unsendable);
            if (_batch.Count == 0) continue;
            _writer.Clear();
            StateRequest.Encode(_writer, _batch);
            _link.Send(_writer.Written, Delivery.Sequenced);
        }
        _outgoing.Clear();
        _batch.Clear();
    }

    // The others' states arrive as checked bytes, each message in a holder taken from here and given back once read.
    private readonly Stack<RelayedStates> _relayedPool = new();

    private RelayedStates RentRelayed() => _relayedPool.TryPop(out var s) ? s : new RelayedStates();

    // A relay made in this process (not read off the link) goes the same way as one that arrived.
    private void OnStateRelay(StateRelayEvent sr)
    {
        var states = RentRelayed();
        try
        {
            if (states.TryRead(MessageCodec.Encode(sr), out var error)) OnStateRelay(states);
            else Log.Warning($"dropped a state relay: {error}");
        }
        finally
        {
            _relayedPool.Push(states);
        }
    }

    private void OnStateRelay(RelayedStates sr)
    {
        if (_room is null) return;
        var sender = sr.Sender == 0 ? null : _room.GetPlayer(sr.Sender);
        for (int i = 0; i < sr.Count; i++)
        {
            int viewId = sr.ViewIdAt(i);
            if (GetView(viewId) is not { } view || view.IsMine) continue;
            if (sr.Sender != 0 && sr.Sender != view.ControllerNumber)
            {
                ForeignStatesDropped++;
                continue;
            }
            view.ReadState(sr, i, new NetworkMessageInfo(sender, ServerTimestamp, view));
        }
    }
}
