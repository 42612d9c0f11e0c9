/*
 * Sends remote calls to their target and runs those that arrive. RemoteCall makes all its checks
 * before it runs or sends anything, so a refused call has no effect here or on the other clients.
 * Both directions meet in RunCall, which finds the method by name on the view's object; arriving
 * calls reach it from Handle through OnRemoteCall.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// Remote calls: sending them to their target and running the ones that arrive.
public sealed partial class NetworkClient
{
    internal void RemoteCall(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        if (view.ViewId == 0) { RefuseLocally($"remote call {method} refused: {view.GameObject.Name} is not networked"); return; }
        if (!InRoom) { RefuseLocally($"remote call {method} refused: not in a room"); return; }
        // The limit counts UTF-8 bytes, not characters: "é" takes two, so a name with accents
        // reaches it sooner.
        if (string.IsNullOrEmpty(method) || System.Text.Encoding.UTF8.GetByteCount(method) > Limits.MaxMethodBytes) { RefuseLocally($"remote call refused: bad method name \"{method}\""); return; }
        // A misspelt name would reach every client and run nowhere: refused here, named.
        if (!RemoteMethods.Has(view.GameObject, method)) { RefuseLocally($"remote call \"{method}\" refused: no component of {view.GameObject.Name} has a remote-callable method of that name"); return; }
        // Checked before the switch because RpcTarget.All runs the call here first: an argument
        // found unsendable after that would leave it done on this client alone.
        if (args.Length > Limits.MaxArguments || !Array.TrueForAll(args, a => WireValues.IsSupported(a))) { RefuseLocally($"remote call {method} refused: an argument cannot be sent"); return; }
        switch (target)
        {
            case RpcTarget.All:
                // Runs before sending, stamped with this client's estimate of the service's clock;
                // the others get the time carried by the event, so the two stamps can differ. The
                // request targets Others, or the sender would run it twice.
                RunCall(view, method, args, _localPlayer, ServerTimestamp);
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.Others, Args = args });
                break;
            case RpcTarget.Others:
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.Others, Args = args });
                break;
            // Must stand before the unguarded MasterClient case. The master runs the call
            // directly, with no round trip.
            case RpcTarget.MasterClient when IsMasterClient:
                RunCall(view, method, args, _localPlayer, ServerTimestamp);
                break;
            case RpcTarget.MasterClient:
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.MasterClient, Args = args });
                break;
            default:
                // Nothing runs here yet: the sender's own run comes when the service sends the
                // call back to OnRemoteCall.
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.AllViaServer, Args = args });
                break;
        }
    }

    private void RunCall(NetworkView view, string method, object?[] args, Player? sender, long serverTime)
    {
        if (view.IsDestroyed) return;
        // A call that finds no method is only logged. The warning lists argument types, so (5,
        // null) shows as "Int32, null".
        if (!RemoteMethods.Invoke(view.GameObject, method, args, new NetworkMessageInfo(sender, serverTime, view), Log))
            Log.Warning($"remote call {method}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) found no remote-callable method on {view}");
    }

    private void OnRemoteCall(RemoteCallEvent rc)
    {
        // A call can still arrive once the room is gone; there is then no player list to find its
        // sender in.
        if (_room is null) return;
        if (GetView(rc.ViewId) is not { } view)
        {
            Log.Info($"remote call {rc.Method} for view {rc.ViewId} ignored: no such view here");
            return;
        }
        RunCall(view, rc.Method, rc.Args, _room.GetPlayer(rc.Sender), rc.ServerTime);
    }
}
