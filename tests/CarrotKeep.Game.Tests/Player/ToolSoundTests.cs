/*
 * Puts two players in one room and compares the sounds their games ask for while one of them walks
 * and then swings an axe. Reading the sounds through Heard also empties the queue, so the test
 * reads once before an action to discard older requests and once after it to get the new ones.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class ToolSoundTests
{
    private static List<string> Heard(GameWorld g)
    {
        var list = new List<PlayRequest>();
        g.World.Media.Audio.Drain(list);
        return list.Select(r => r.Clip.Name).ToList();
    }

    [Fact]
    public void The_local_player_hears_his_own_footsteps_and_swings_but_not_another_players()
    {
        using var room = new GameRoom();
        var a = room.Enter("alice");
        var b = room.Enter("bob");
        Assert.True(room.RunUntil(room.AllSeeEachOther));
        room.Seconds(2f);
        Heard(a);
        Heard(b);

        // Alice walks for two seconds: four foot-falls a second, in turn.
        a.Hands.KeyDown(Key.W);
        room.Seconds(2f);
        a.Hands.KeyUp(Key.W);
        var steps = Heard(a);
        // Two seconds at four steps a second make 8; one more or less is allowed for where the
        // walk starts and ends.
        Assert.InRange(steps.Count, 7, 9);
        Assert.Equal(new[] { "footstep1", "footstep2", "footstep3", "footstep4" }, steps.Take(4));
        Assert.Empty(Heard(b)); // bob sees her walk and hears nothing

        // Alice swings an axe at nothing: one whoosh per swing.
        using (a.Current())
        {
            var axe = new GameObject("Axe");
            axe.AddComponent<Item_Data>().item_Anim = ItemAnim.ToolAxe;
            axe.Transform.SetParent(a.Character().GetComponentInChildren<Player_Hand>()!.Transform, false);
        }
        Heard(a);
        a.Hands.MouseTo(new System.Numerics.Vector2(640, 300)).MouseDown();
        // The mouse button stays down throughout, so the two whooshes come from one long press.
        room.Seconds(2.2f);
        Assert.Equal(2, Heard(a).Count(n => n == "whoosh"));
        Assert.Empty(Heard(b));
    }
}
