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

    private void WriteStates()
    {
        List<ViewState>? batch = null;
        int size = 0;
        var info = new NetworkMessageInfo(_localPlayer, ServerTimestamp, null);
        foreach (var view in _views.Snapshot())
        {
            if (view.IsDestroyed || view.Observed.Count == 0 || !view.IsMine || !view.GameObject.ActiveInHierarchy) continue;
            var values = view.WriteState(info with { View = view });
            if (values is null) continue;
            var state = new ViewState { ViewId = view.ViewId, Values = values };
            _writer.Clear();
            try
            {
                state.Write(_writer);
            }
            catch (ArgumentException e)
            {
                Log.Error($"state of {view} not sent: {e.Message}");
                continue;
            }
            int bytes = _writer.Length;
            if (batch is not null && (size + bytes > Limits.StateBatchBytes || batch.Count >= Limits.MaxStatesPerMessage))
            {
                Send(new StateRequest { States = batch.ToArray() });
                batch = null;
                size = 0;
            }
            (batch ??= new List<ViewState>()).Add(state);
            size += bytes;
        }
        if (batch is not null) Send(new StateRequest { States = batch.ToArray() });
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
