/*
 * Checks what belongs to the scene rather than to a player: objects placed in it, which have the
 * same view id on every client, and the loading of scenes along with the master. Both tests change
 * something through the master, wait for the others, then let a newcomer join to see that the room
 * remembers the change.
 */
namespace CarrotKeep.Net.Tests;

public class SceneTests
{
    [Fact]
    public void Scene_objects_have_fixed_ids_owned_by_the_room_and_the_master_removes_them_for_everyone()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        foreach (var x in h.Clients)
        {
            var drop = x.Client.GetView(7)!;
            Assert.True(drop.IsSceneView);
            Assert.Null(drop.Owner);
            // True for a alone, since a is the master and steers objects that have no owner.
            Assert.Equal(x == a, drop.IsMine);
            Assert.Equal("Drop", drop.GameObject.Name);
        }

        Assert.False(b.Run(() => b.Client.Destroy(b.Client.GetView(7)!)));
        a.Run(() => a.Client.GetView(7)!.RPC("Del", CarrotKeep.Net.RpcTarget.AllViaServer));
        // Everyone must have run the call while box 7 still exists; once it is gone the ?. gives
        // null and the count could never be seen.
        Assert.True(h.RunUntil(() => h.Clients.All(x => x.Box(7)?.Calls.Count == 1)));
        a.Run(() => a.Client.Destroy(a.Client.GetView(7)!));
        Assert.True(h.RunUntil(() => b.Box(7) is null && c.Box(7) is null));

        var late = h.Connected("dave");
        late.Client.JoinRoom("keep");
        Assert.True(h.RunUntil(() => late.Client.InRoom));
        h.Step(2);
        Assert.Null(late.Box(7));
        // Box 3 shows that the newcomer does have the scene, so the missing box 7 was removed and
        // not merely absent with everything else.
        Assert.NotNull(late.Box(3));
    }

    [Fact]
    public void With_scene_following_the_others_load_the_masters_scene_and_a_newcomer_loads_it_before_the_spawns()
    {
        using var h = new Harness();
        var a = h.Connected("a");
        var b = h.Connected("b");
        a.Client.AutomaticallySyncScene = b.Client.AutomaticallySyncScene = true;
        a.Client.CreateRoom("keep");
        Assert.True(h.RunUntil(() => a.Client.InRoom));
        b.Client.JoinRoom("keep");
        Assert.True(h.RunUntil(() => b.Client.InRoom));

        a.Run(() => a.Client.LoadScene("meadow"));
        Assert.True(h.RunUntil(() => b.World.Scenes.ActiveScene == "meadow"));
        int id = a.Spawn().GetComponent<CarrotKeep.Net.NetworkView>()!.ViewId;
        Assert.True(h.RunUntil(() => b.Box(id) is not null));

        var late = h.Connected("late");
        late.Client.AutomaticallySyncScene = true;
        Assert.Equal("arena", late.World.Scenes.ActiveScene);
        late.Client.JoinRoom("keep");
        Assert.True(h.RunUntil(() => late.Client.InRoom && late.Box(id) is not null));
        h.Step(5);

        Assert.Equal("meadow", late.World.Scenes.ActiveScene);
        // Asked again after five more steps: had the spawn been created before the scene change,
        // it would have gone with the arena, as box 7 did.
        Assert.NotNull(late.Box(id));
        Assert.Null(late.Box(7)); // the arena's drop went with the arena
    }
}
