using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class CharacterStreamTests
{
    [Fact]
    public void The_other_client_sees_health_score_place_and_attack_of_a_character_and_keeps_its_own_food_and_water()
    {
        using var room = new GameRoom();
        var a = room.Enter("alice");
        var b = room.Enter("bob");
        Assert.True(room.RunUntil(room.AllSeeEachOther));

        var mine = a.Character(mine: true);
        var copy = b.Character(mine: false);
        Assert.Equal(mine.GetComponent<NetworkView>()!.ViewId, copy.GetComponent<NetworkView>()!.ViewId);
        var owner = mine.GetComponent<Player_Status>()!;
        var seen = copy.GetComponent<Player_Status>()!;
        using (a.Current())
        {
            owner.player_hp = 37.5f;
            owner.player_hpmax = 120f;
            owner.player_score = 4f;
            owner.player_food = 12f;
            mine.Transform.Position = new Vector3(-250f, 6f, 60f);
            // An axe in the hand, swung with the left button held over the world.
            var axe = new GameObject("Axe");
            axe.AddComponent<Item_Data>().item_Anim = ItemAnim.ToolAxe;
            axe.Transform.SetParent(mine.GetComponentInChildren<Player_Hand>()!.Transform, false);
        }
        a.Hands.MouseTo(new Vector2(640, 300)).MouseDown();
        float foodBefore = seen.player_food;
        room.Seconds(2f); // lands on the ground there

        Assert.Equal(37.5f, seen.player_hp);
        Assert.Equal(120f, seen.player_hpmax);
        Assert.Equal(4f, seen.player_score);
        Assert.Equal(foodBefore, seen.player_food); // food and water stay with the owner
        Assert.True(owner.player_food < 12f);
        // The owner's character has come down onto the ground there; the copy stands with it.
        Assert.True(Vector2.Distance(new Vector2(-250f, 60f), new Vector2(mine.Transform.Position.X, mine.Transform.Position.Z)) < 0.5f);
        Assert.True(Vector3.Distance(mine.Transform.Position, copy.Transform.Position) < 0.3f, $"copy at {copy.Transform.Position}, owner at {mine.Transform.Position}");
        Assert.True(Quat.Angle(mine.Transform.Rotation, copy.Transform.Rotation) < 3f);
        var copyAnim = copy.GetComponentInChildren<Animator>()!;
        using (b.Current())
        {
            Assert.True(copyAnim.GetBool(AnimParams.a_Shoot));
            Assert.Equal(30, copyAnim.GetInteger(AnimParams.a_IntTool));
        }
        room.Step(3);
        Assert.Equal(PlayerAnimation.AttackState(30), copyAnim.CurrentStateName);

        // A change made on a copy is put right by the owner's next message.
        seen.player_hp = 1f;
        room.Seconds(0.3f);
        Assert.Equal(37.5f, seen.player_hp);
    }
}
