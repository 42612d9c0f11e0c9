/*
 * Gives game code static access to the networking client of the current world, keeping no state of
 * its own. A request only starts work: the bool from ConnectToBestRegion says whether an attempt
 * began, and its outcome comes later through callbacks such as OnConnectedToMaster or
 * OnConnectionFailed. Code that acts for a particular world must have that world current when it
 * uses a member here.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Net;

/// <summary>
/// The networking layer as game code sees it. Everything resolves through the current world,
/// so several simulated clients in one process each reach their own client.
/// </summary>
public static class Network
{
    /// <summary>
    /// Looked up on each access rather than kept, since World.Current can differ between two calls
    /// and a stored client would then answer for the wrong world.
    /// </summary>
    public static NetworkClient Client => NetworkClient.For(World.Current);

    // connection
    public static bool ConnectToBestRegion(string gameVersion) => Client.ConnectToBestRegion(gameVersion);
    /// <summary>
    /// With no link, region ping or offline mode open, no callback is raised. Calling off an
    /// attempt that is still connecting raises none either; a client already welcomed hears
    /// OnDisconnected.
    /// </summary>
    public static void Disconnect() => Client.Disconnect();
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static ClientState State => Client.State;
    public static string StateName => Client.StateName;

    // settings the game sets
    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    /// <summary>
    /// Read on the service's welcome, after OnConnectedToMaster is raised; the lobby is joined only
    /// if the callbacks left the state at ConnectedToMasterServer.
    /// </summary>
    public static bool AutoJoinLobby { get => Client.AutoJoinLobby; set => Client.AutoJoinLobby = value; }
    public static bool AutomaticallySyncScene { get => Client.AutomaticallySyncScene; set => Client.AutomaticallySyncScene = value; }
    /// <summary>
    /// In seconds, compared with the milliseconds since the app was paused: 30 ends the connection
    /// at the first check made 30000 ms or more after the pause.
    /// </summary>
    public static float BackgroundTimeout { get => Client.BackgroundTimeout; set => Client.BackgroundTimeout = value; }
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }

    // lobby and rooms
    public static bool JoinLobby() => Client.JoinLobby();
    public static bool JoinRandomRoom() => Client.JoinRandomRoom();
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client.CreateRoom(name, options);
    public static bool JoinRoom(string name) => Client.JoinRoom(name);
    public static bool LeaveRoom(bool becomeInactive = true) => Client.LeaveRoom(becomeInactive);
    public static bool InRoom => Client.InRoom;
    public static bool InLobby => Client.InLobby;
    public static NetworkRoom? CurrentRoom => Client.CurrentRoom;

    // players
    public static Player LocalPlayer => Client.LocalPlayer;
    public static Player[] PlayerList => Client.PlayerList;
    public static Player[] PlayerListOthers => Client.PlayerListOthers;
    public static Player? MasterClient => Client.MasterClient;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static bool SetMasterClient(Player player) => Client.SetMasterClient(player);

    // objects
    public static GameObject? Spawn(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.Spawn(template, position, rotation, group, data);
    public static GameObject? SpawnRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.SpawnRoomObject(template, position, rotation, group, data);
    public static bool Destroy(GameObject? go) => Client.Destroy(go);
    public static bool Destroy(NetworkView view) => Client.Destroy(view);
    /// <summary>
    /// Null when this client has no view of that id, so callers must test the result.
    /// </summary>
    public static NetworkView? GetView(int viewId) => Client.GetView(viewId);

    // time and scenes
    /// <summary>The service's clock in seconds, the same on every client to within the round trip.</summary>
    public static double Time => Client.Time;
    /// <summary>
    /// In milliseconds, where Time is in seconds: 12500 here is 12.5 there. Offline or before the
    /// link is up it is the local clock, so values taken before and after connecting don't compare.
    /// </summary>
    public static long ServerTimestamp => Client.ServerTimestamp;
    public static int RoundTripMs => Client.RoundTripMs;
    public static int SilenceMs => Client.SilenceMs;
    public static void LoadScene(string scene) => Client.LoadScene(scene);
}
