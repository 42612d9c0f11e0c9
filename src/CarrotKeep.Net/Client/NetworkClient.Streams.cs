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
    private Action<ViewState, string>? _unsendable;

    private void WriteStates()
    {
        var info = new NetworkMessageInfo(_localPlayer, ServerTimestamp, null);
        var batches = StateBatcher.Batches(StatesToSend(info), Delivery.Sequenced,
            _unsendable ??= (s, why) => Log.Error($"state of {_views.Get(s.ViewId)?.ToString() ?? $"view {s.ViewId}"} not sent: {why}"));
        foreach (var batch in batches) Send(new StateRequest { States = batch });
    }

    /// <summary>The state of every live view this client controls that streams something.</summary>
    private IEnumerable<ViewState> StatesToSend(NetworkMessageInfo info)
    {
        foreach (var view in _views.Snapshot(_streaming))
        {
            if (view.IsDestroyed || view.Observed.Count == 0 || !view.IsMine || !view.GameObject.ActiveInHierarchy) continue;
            if (view.WriteState(info with { View = view }) is { } values) yield return new ViewState { ViewId = view.ViewId, Values = values };
        }
    }

    private void OnStateRelay(StateRelayEvent sr)
    {
        if (_room is null) return;
        var sender = sr.Sender == 0 ? null : _room.GetPlayer(sr.Sender);
        foreach (var s in sr.States)
        {
            if (GetView(s.ViewId) is not { } view || view.IsMine) continue;
            if (sr.Sender != 0 && sr.Sender != view.ControllerNumber)
            {
                ForeignStatesDropped++;
                continue;
            }
            view.ReadState(s.Values, new NetworkMessageInfo(sender, ServerTimestamp, view));
        }
    }
}
