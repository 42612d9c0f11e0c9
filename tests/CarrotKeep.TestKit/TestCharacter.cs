using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.TestKit;

/// <summary>
/// The player's character for the bag's use of items: the game scene's room component opens
/// the offline room and the team panel spawns the template "Player" for the local player.
/// </summary>
public static class TestCharacter
{
    public static GameObject Spawn(GameWorld game)
    {
        using (game.Current())
        {
            Network.OfflineMode = true;
            Network.CreateRoom("1234");
            Assert.True(Network.InRoom, "the offline room did not open");
        }
        Assert.True(game.World.RunUntil(() => GameObject.FindWithTag(Tags.Player) is not null, 10), "no character was spawned");
        using (game.Current()) return GameObject.FindWithTag(Tags.Player)!;
    }

    public static Transform Hand(GameObject player) => player.GetComponentInChildren<Player_Hand>()!.Transform;
    public static Transform Preview(GameObject player) => player.GetComponentInChildren<Player_MakeHome>()!.Transform;
    public static int ViewId(GameObject player) => player.GetComponent<NetworkView>()!.ViewId;
}
