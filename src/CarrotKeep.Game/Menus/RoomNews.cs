using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The room's news in the chat: who joined, left or fell, and who steers the creatures now.
/// Each client writes these lines itself from the room's own events, so they cannot be sent
/// by a player; they are drawn as room lines (<see cref="Chat_Game.RoomLine"/>).
/// </summary>
public sealed class RoomNews : Component, INetworkCallbacks
{
    public static string Joined(string name) => name + " joined";
    public static string Left(string name) => name + " left";
    public static string Fell(string name) => name + " fell";
    public static string Steers(string name) => name + " now steers the creatures";

    private readonly HashSet<int> _fallen = new(), _gone = new();

    public void OnJoinedRoom()
    {
        _fallen.Clear();
        _gone.Clear();
    }

    public void OnPlayerEnteredRoom(Player player)
    {
        _gone.Remove(player.Number);
        Say(Joined(PlayerProperties.Name(player)));
    }

    // Once: a player who left inactive is heard of again when his place expires.
    public void OnPlayerLeftRoom(Player player)
    {
        if (_gone.Add(player.Number)) Say(Left(PlayerProperties.Name(player)));
    }

    public void OnMasterClientSwitched(Player newMaster) => Say(Steers(PlayerProperties.Name(newMaster)));

    public void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
    {
        // Once each: the property is his own to set again.
        if (changed.ContainsKey(PlayerProperties.Fell) && PlayerProperties.HasFallen(player) && _fallen.Add(player.Number))
            Say(Fell(PlayerProperties.Name(player)));
    }

    private void Say(string line)
    {
        if (!Network.InRoom || Network.OfflineMode) return;
        GetComponent<Chat_Game>()?.RoomLine(line);
    }
}
