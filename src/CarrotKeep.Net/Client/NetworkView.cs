using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// Makes an object networked: a view id the same on every client, an owner (a player, or the
/// room for room objects and objects placed in a scene), the spawn data, remote calls, and
/// the components whose state it streams at each network tick.
/// </summary>
public sealed class NetworkView : Component
{
    private int _sceneViewId;
    private bool _registered;

    /// <summary>The id every client knows this object by; 0 until it is networked.</summary>
    public int ViewId { get; private set; }

    /// <summary>
    /// A fixed id for an object placed in a scene (1 to 999), set by the scene's builder; the
    /// same on every client, owned by the room.
    /// </summary>
    public int SceneViewId
    {
        get => _sceneViewId;
        set
        {
            _sceneViewId = value;
            if (Awoken && ViewId == 0) BecomeSceneView();
        }
    }

    /// <summary>The owner's player number; 0 for the room (room objects and scene objects).</summary>
    public int OwnerNumber { get; private set; }

    public bool IsRoomView => OwnerNumber == ViewControl.Room;

    public bool IsSceneView { get; private set; }

    public byte Group { get; private set; }

    /// <summary>The values given to the spawn; null when it had none.</summary>
    public object?[]? SpawnData { get; private set; }

    /// <summary>The components whose state is streamed, in order; filled with the object's streamed components when left empty.</summary>
    public List<Component> Observed { get; } = new();

    internal bool Awoken { get; private set; }

    internal NetworkClient Client => NetworkClient.For(World);

    /// <summary>The owning player; null for a room object.</summary>
    public Player? Owner => IsRoomView ? null : Client.CurrentRoom?.GetPlayer(OwnerNumber);

    /// <summary>The player who steers the object: its owner, or the master client for the room's objects.</summary>
    public Player? Controller => Client.CurrentRoom?.GetPlayer(ControllerNumber);

    public int ControllerNumber => ViewControl.Controller(OwnerNumber, Client.CurrentRoom?.MasterClientNumber ?? 0);

    /// <summary>True on the client that runs this object's logic and writes its state.</summary>
    public bool IsMine => Client.IsViewMine(this);

    /// <summary>Calls a remote-callable method of this object's components on the target clients.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args) => Client.RemoteCall(this, method, target, args ?? new object?[] { null });

    internal void Identify(int viewId, int ownerNumber, object?[]? data, byte group)
    {
        ViewId = viewId;
        OwnerNumber = ownerNumber;
        SpawnData = data is { Length: > 0 } ? data : null;
        Group = group;
        IsSceneView = false;
    }

    private void BecomeSceneView()
    {
        ViewId = _sceneViewId;
        OwnerNumber = 0;
        IsSceneView = true;
        Register();
    }

    protected override void Awake()
    {
        Awoken = true;
        if (Observed.Count == 0)
            foreach (var c in GameObject.Components)
                if (c is IStateStreamed) Observed.Add(c);
        if (ViewId == 0 && _sceneViewId != 0) BecomeSceneView();
        else if (ViewId != 0) Register();
    }

    private void Register()
    {
        if (_registered) return;
        _registered = Client.RegisterView(this);
    }

    protected override void OnDestroy()
    {
        if (_registered) Client.UnregisterView(this);
        _registered = false;
    }

    internal void Unregistered() => _registered = false;

    private StateStream? _stream;

    internal ViewState? WriteState(NetworkMessageInfo info)
    {
        var stream = _stream ??= new StateStream();
        stream.BeginWriting();
        foreach (var c in Observed)
        {
            if (c.IsDestroyed || c is not IStateStreamed s) continue;
            try
            {
                s.OnStreamState(stream, info);
            }
            catch (Exception e)
            {
                World.Log.Exception(e, $"{c.GetType().Name}.OnStreamState");
            }
        }
        return stream.Written(ViewId);
    }

    internal void ReadState(RelayedStates states, int index, NetworkMessageInfo info)
    {
        var stream = _stream ??= new StateStream();
        var (count, start, end) = states.ValuesAt(index);
        stream.BeginReading(states.Bytes, count, start, end);
        foreach (var c in Observed)
        {
            if (c.IsDestroyed || c is not IStateStreamed s) continue;
            try
            {
                s.OnStreamState(stream, info);
            }
            catch (Exception e)
            {
                // A sender's wrong-typed states come by the hundred: one line per kind, the rest counted.
                World.Log.Folded($"state read {c.GetType().Name} {e.GetType().Name}", LogLevel.Error,
                    $"{c.GetType().Name}.OnStreamState: a state from {info.Sender?.ToString() ?? "the room"} does not read: {e.GetType().Name}: {e.Message}");
                break;
            }
        }
        stream.EndReading();
    }

    public override string ToString() => $"view {ViewId} ({GameObject.Name})";
}
