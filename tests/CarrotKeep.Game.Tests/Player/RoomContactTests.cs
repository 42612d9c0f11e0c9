using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>Two players in a room hurting each other: alice attacks, bob is hit on his own client.</summary>
public class RoomContactTests
{

    /// <summary>Every copy of each player's character in both worlds takes that player's team.</summary>
    private static void Teams(GameRoom room, string alice, string bob)
    {
        foreach (var p in room.Players)
            foreach (var c in p.Characters())
            {
                var s = c.GetComponent<Player_Status>()!;
                s.player_team = s.player_name == "alice" ? alice : bob;
            }
    }

    /// <summary>Alice takes bag slot 0 out and faces the ground under the middle of her screen.</summary>
    private static void TakeOut(GameRoom room, GameWorld a, params (int, ItemID, int)[] bag)
    {
        a.SetBag(bag);
        room.Tap(a, Key.Alpha1);
        a.Hands.MouseTo(Play.OverWorld);
        room.Seconds(0.5f);
    }

    /// <summary>Bob, on his own client, stands <paramref name="ahead"/> in front of alice as he sees her.</summary>
    private static void BobBeforeAlice(GameWorld b, float ahead)
    {
        var alice = b.Character(mine: false).Transform;
        var f = Vector3.Normalize(alice.Forward with { Y = 0f });
        b.Character(mine: true).Transform.Position = alice.Position + f * ahead;
    }

    private static void BobAway(GameRoom room, GameWorld b)
    {
        var me = b.Character(mine: true).Transform;
        me.Position = b.Character(mine: false).Transform.Position + new Vector3(-15f, 0f, 0f);
        room.Seconds(0.3f);
    }

    private static void Attack(GameRoom room, GameWorld a, float seconds)
    {
        a.Hands.MouseTo(Play.OverWorld).MouseDown();
        room.Seconds(seconds);
        a.Hands.MouseUp();
        room.Seconds(0.3f);
    }

    // Attacker's team, victim's team, whether the victim is hurt.
    private static readonly (string Alice, string Bob, bool Hurt)[] Hostility =
    {
        ("red", "red", false),
        ("none", "none", true),
        ("none", "red", true),
        ("red", "none", true),
        ("red", "blue", true),
    };

    public static TheoryData<string> Sources => new() { "sword", "gun", "trap" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Another_player_s_sword_shot_or_trap_hurts_only_across_teams_or_a_victim_in_no_team(string source)
    {
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        var bob = b.Character(mine: true).GetComponent<Player_Status>()!;
        var aliceSeesBob = a.Character(mine: false).GetComponent<Player_Status>()!;
        Home_Status? trap = null;
        switch (source)
        {
            case "sword": TakeOut(room, a, (0, new ItemID("Tool_Swod1"), 1)); break;
            case "gun": TakeOut(room, a, (0, new ItemID("Tool_Gun1"), 200)); break;
            default:
                TakeOut(room, a, (0, new ItemID("Home_Trap1"), 1));
                room.Tap(a, Key.B, 3);
                room.Seconds(0.5f);
                trap = b.World.FindObjectsOfType<Home_Status>().Single(h => h.step == 1);
                Assert.Same(b.Character(mine: false), trap.player_main);
                break;
        }
        BobAway(room, b);

        foreach (var (alice, bobTeam, hurt) in Hostility)
        {
            Teams(room, alice, bobTeam);
            bob.player_hp = bob.player_hpmax;
            room.Seconds(0.3f);
            var before = bob.player_hp;
            switch (source)
            {
                case "sword":
                    BobBeforeAlice(b, 1.1f);
                    Attack(room, a, 2.5f);
                    break;
                case "gun":
                    BobBeforeAlice(b, 5f);
                    Attack(room, a, 1.6f);
                    break;
                default:
                    b.Character(mine: true).Transform.Position = trap!.Transform.Position + new Vector3(0f, 0.3f, 0f);
                    room.Seconds(1f);
                    break;
            }
            float lost = before - bob.player_hp;
            string what = $"{source}: alice {alice}, bob {bobTeam}: bob lost {lost}";
            BobAway(room, b);
            if (!hurt)
            {
                Assert.True(lost == 0f, what);
                continue;
            }
            switch (source)
            {
                // Every new touch of the swinging blade costs the sword's full attack, 12.
                case "sword": Assert.True(lost >= 24f && lost % 12f == 0f, what); break;
                case "gun": Assert.True(lost >= 8f && lost % 8f == 0f, what); break;
                default: Assert.True(lost > 13f && lost < 17f, what); break; // the spikes' 15 a second
            }
            // Alice sees bob's name plate bar fall.
            Assert.Equal(bob.player_hp / bob.player_hpmax, aliceSeesBob.slieder_hp!.Value, 3);
            Assert.True(aliceSeesBob.slieder_hp.Value < 1f, what);
        }
        if (trap is null) return;

        // Alice falls; her trap stands on, and hurts nobody any more.
        Teams(room, "none", "none");
        a.Character(mine: true).GetComponent<Player_Status>()!.player_hp = 0f;
        room.Seconds(0.5f);
        Assert.Single(b.Characters());
        Assert.False(trap.IsDestroyed);
        bob.player_hp = bob.player_hpmax;
        b.Character(mine: true).Transform.Position = trap.Transform.Position + new Vector3(0f, 0.3f, 0f);
        room.Seconds(1f);
        Assert.Equal(bob.player_hpmax, bob.player_hp);
    }

    [Fact]
    public void A_sword_resting_against_a_player_or_swung_by_its_wielder_at_nobody_hurts_no_one()
    {
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        TakeOut(room, a, (0, new ItemID("Tool_Swod1"), 1));
        var bob = b.Character(mine: true).GetComponent<Player_Status>()!;
        var alice = a.Character(mine: true).GetComponent<Player_Status>()!;

        // Bob walks into the blade while alice only holds it.
        var blade = Player_Hand.Of(b.Character(mine: false))!.GetChild(0);
        b.Character(mine: true).Transform.Position = blade.Position with { Y = b.Character(mine: false).Transform.Position.Y };
        room.Seconds(1f);
        Assert.Equal(bob.player_hpmax, bob.player_hp);

        // Alice swings with nobody in front: her own blade never touches her.
        BobAway(room, b);
        Attack(room, a, 2f);
        Assert.Equal(alice.player_hpmax, alice.player_hp);
        Assert.Equal(bob.player_hpmax, bob.player_hp);
    }
}
