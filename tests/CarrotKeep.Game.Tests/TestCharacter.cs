/*
 * Builds a minimal networked player for tests that need one. Spawn registers the template if the
 * world lacks it, opens an offline room, spawns the player there and hands it to the inventory;
 * the other methods then find its parts by component. The room has to be open before the spawn,
 * and the game's inventory has to exist by then.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>
/// A stand-in character for the bag's use of items: a networked object with a hand holder
/// and a preview holder below it, spawned by the local player in an offline room.
/// </summary>
public static class TestCharacter
{
    public const string Template = "Test/Player";

    public static GameObject Spawn(GameWorld game)
    {
        using var _ = game.Current();
        // A second call in the same world would find the template already there, so it is
        // registered only once.
        if (!game.World.Templates.Exists(Template))
            game.World.Templates.Register(Template, () =>
            {
                var root = new GameObject("Player");
                root.Tag = "Player";
                root.AddComponent<NetworkView>();
                var body = new GameObject("Body");
                body.Transform.SetParent(root.Transform, false);
                var hand = new GameObject("Hand");
                hand.Transform.SetParent(body.Transform, false);
                hand.AddComponent<Player_Hand>();
                var preview = new GameObject("Preview");
                preview.Transform.SetParent(root.Transform, false);
                preview.AddComponent<Player_MakeHome>();
                return root;
            });
        Network.OfflineMode = true;
        Network.CreateRoom("1234");
        // Stops here with a clear message, since the spawn below depends on being in the room.
        Assert.True(Network.InRoom, "the offline room did not open");
        var player = Network.Spawn(Template, new System.Numerics.Vector3(-277, 10, 40), System.Numerics.Quaternion.Identity, 0, new object?[] { 1 })!;
        // The bag acts on the player it is given, so tests of item use need this link.
        Inventory.instance!.player = player;
        return player;
    }

    public static Transform Hand(GameObject player) => player.GetComponentInChildren<Player_Hand>()!.Transform;
    public static Transform Preview(GameObject player) => player.GetComponentInChildren<Player_MakeHome>()!.Transform;
    public static int ViewId(GameObject player) => player.GetComponent<NetworkView>()!.ViewId;
}
