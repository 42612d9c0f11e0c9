/*
 * Compares the worlds of several clients in one room to check that creatures agree across them.
 * The first player is the master: tests change creatures and the timer on his world, step the room
 * so that every client advances, and then read the other worlds. Copy pairs a creature with its
 * counterpart by view id, because each world holds its own objects. TakeOut and StillMonster
 * prepare a player with a tool and a target in front of him.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>Creatures in a room: the master steers them, the others follow its position text.</summary>
public class RoomCreatureTests
{
    /// <summary>
    /// Network answers for whichever world is current, so the question has to be asked inside that
    /// world's context.
    /// </summary>
    private static bool Master(GameWorld g)
    {
        using (g.Current()) return Network.IsMasterClient;
    }

    private static GameRoom Meet(params string[] names) => Creatures.Meet(names);

    /// <summary>The copy on <paramref name="on"/> of a creature of another client.</summary>
    private static AI_Move Copy(GameWorld on, AI_Move of) =>
        on.All().Single(c => c.GetComponent<NetworkView>()!.ViewId == of.GetComponent<NetworkView>()!.ViewId);

    /// <summary>The player takes <paramref name="item"/> into his hand from bag slot 0, facing the ground under the pointer; his character.</summary>
    private static GameObject TakeOut(GameRoom room, GameWorld who, ItemID item, int count)
    {
        // The bag is filled before the key is pressed. The key stays down for two steps so that
        // the game's input sees it, and the following second lets the item come into the hand.
        who.SetBag((0, item, count));
        who.Hands.MouseTo(Play.OverWorld);
        who.Hands.KeyDown(Key.Alpha1);
        room.Step(2);
        who.Hands.KeyUp(Key.Alpha1);
        room.Seconds(1f);
        return who.Character(mine: true);
    }

    /// <summary>A monster of the master's held still, tough, <paramref name="ahead"/> in front of <paramref name="of"/> and <paramref name="side"/> to his right.</summary>
    private static AI_Move StillMonster(GameWorld master, Transform of, float ahead, float side)
    {
        // Flattened before normalizing, so a tilted character does not change the distance or lift
        // the monster.
        var f = Vector3.Normalize(of.Forward with { Y = 0 });
        var monster = master.All().First(c => c.aimode == AIMode.Moster);
        monster.speed = 0f;
        monster.hp = monster.hpmax = 1000f;
        // The cross product of up and forward points to the right: with forward at (0, 0, 1) it is
        // (1, 0, 0). A negative side therefore puts the monster on the left.
        monster.Transform.Position = of.Position + f * ahead + Vector3.Cross(Vector3.UnitY, f) * side + Vector3.UnitY * 0.3f;
        return monster;
    }

    /// <summary>
    /// The largest distance between a creature on the master and its copy. Copy uses Single, so a
    /// creature missing from the other world fails the test with an exception instead of being
    /// skipped.
    /// </summary>
    private static float WorstGap(GameWorld master, GameWorld other) =>
        master.All().Max(c => Vector3.Distance(c.Transform.Position, Copy(other, c).Transform.Position));

    [Fact]
    public void The_end_panel_lists_everyone_in_the_room_highest_score_first_as_the_scores_change()
    {
        using var room = Meet("alice", "bob");
        var (a, b) = (room.Players[0], room.Players[1]);
        Player_Status Own(GameWorld g) => g.Character(mine: true).GetComponent<Player_Status>()!;
        Own(a).player_score = 3;
        Own(b).player_score = 12;
        // Bob's score has to travel to alice's client before her panel can list it.
        room.Seconds(0.5f);
        // The panel is opened directly, so the list can be tested without losing ten carrots
        // first.
        using (a.Current()) a.Screen.CarrotsLost!.SetActive(true);
        room.Step(1);
        Assert.Equal("bob   12\nalice   3", a.Screen.CarrotsLostScores!.Text);

        // Alice's own score needs no network trip to her own screen, so one step is enough for the
        // two lines to change places.
        Own(a).player_score = 20;
        room.Step(1);
        Assert.Equal("alice   20\nbob   12", a.Screen.CarrotsLostScores!.Text);
    }

    [Fact]
    public void A_second_client_sees_the_same_creatures_within_5_units_of_the_master_s_and_the_same_timer()
    {
        using var room = Meet("alice", "bob");
        var (a, b) = (room.Players[0], room.Players[1]);
        Assert.True(Master(a));
        Assert.Equal(a.Director().bots.Count, b.Director().bots.Count);
        var before = a.All().Select(c => c.Transform.Position).ToList();
        // Eight samples over 4 seconds, so the copies have to keep up all along and not just at
        // the end.
        for (int i = 0; i < 8; i++)
        {
            room.Seconds(0.5f);
            Assert.InRange(WorstGap(a, b), 0f, 5f);
        }
        // At least one creature must have gone more than 5 units. Otherwise copies that never
        // moved could also stay within the allowed gap. The index pairs old and new positions, so
        // it relies on All keeping its order.
        Assert.Contains(a.All().Select((c, i) => Vector3.Distance(c.Transform.Position, before[i])), d => d > 5f);
        Assert.Equal(a.Director().Time_moster, b.Director().Time_moster, 0.5f);
        Assert.Equal(30, b.Director().floats.Count);
        Assert.All(b.All(), c => Assert.Equal(Copy(a, c).hp, c.hp));
    }

    [Fact]
    public void A_melee_hit_is_taken_off_on_the_owner_s_copy_and_turns_the_creature_on_the_wielder_on_both_clients()
    {
        using var room = Meet("alice", "bob");
        var (a, b) = (room.Players[0], room.Players[1]);
        var bob = TakeOut(room, b, new ItemID("Tool_Spear1"), 1); // ATK 14
        // Created on alice's world, as the master steers the creatures, but placed by the position
        // of bob's character on his own client. Only coordinates pass between the two worlds.
        var monster = StillMonster(a, bob.Transform, 1.3f, 0f);
        room.Seconds(2.5f); // there on both clients, its bar hidden again
        var copy = Copy(b, monster);
        Assert.InRange(Vector3.Distance(copy.Transform.Position, monster.Transform.Position), 0f, 0.3f);

        b.Hands.MouseDown();
        room.Seconds(1.1f);
        b.Hands.MouseUp();
        room.Seconds(0.4f);

        Assert.Equal(1000f - 14f, monster.hp);
        Assert.Equal(1000f - 14f, copy.hp); // from the owner's stream
        Assert.Same(bob, copy.player_ref);
        Assert.Same(bob.Transform, copy.target);
        // On alice's client the wielder is her copy of bob, a different object from the one bob
        // controls, so the two are compared by view id and not by reference.
        var bobOnA = monster.player_ref!;
        Assert.Equal(bob.GetComponent<NetworkView>()!.ViewId, bobOnA.GetComponent<NetworkView>()!.ViewId);
        Assert.Same(bobOnA.Transform, monster.target);
    }

    [Fact]
    public void A_shot_takes_its_toll_on_every_copy_with_sparks_on_both_clients_and_turns_nobody()
    {
        using var room = Meet("alice", "bob");
        var (a, b) = (room.Players[0], room.Players[1]);
        b.SetBag((0, new ItemID("Tool_Gun1"), 30));
        var alice = TakeOut(room, a, new ItemID("Tool_Gun1"), 30); // ATK 8
        // Square in the line of the muzzle, which is in the right hand.
        var muzzle = Player_Hand.Of(alice)!.GetChild(0).GameObject.GetComponent<Player_Gun>()!.make_gun!.Transform.Position;
        // Projects the offset from character to muzzle onto his right, which gives how far
        // sideways the monster must stand to be in the line of fire.
        float side = Vector3.Dot(muzzle - alice.Transform.Position, alice.Transform.Right);
        var monster = StillMonster(a, alice.Transform, 5f, side);
        room.Seconds(1f);

        bool Sparks(GameWorld g) => g.World.Objects.Any(o => o.Name.StartsWith(EffectTemplates.Explosion, StringComparison.Ordinal) && !o.IsDestroyed);
        bool sparksOnB = false;

        a.Hands.MouseDown();
        // Steps one at a time and remembers any sighting, since sparks on bob's client are
        // short-lived and could be gone by the end.
        for (int i = 0; i < 100; i++)
        {
            room.Step();
            sparksOnB |= Sparks(b);

        }
        a.Hands.MouseUp();
        room.Seconds(0.3f);

        Assert.True(Sparks(a) && sparksOnB, $"sparks on alice's client {Sparks(a)}, on bob's {sparksOnB}");
        // Each hit costs 24, three times the gun's 8, and the number of hits may vary. The copy
        // must show the same hp as the owner's, so a shot is not counted twice.
        float lost = 1000f - monster.hp;
        Assert.True(lost >= 24f && lost % 24f == 0f, $"the owner's copy lost {lost}");
        var copy = Copy(b, monster);
        Assert.Equal(monster.hp, copy.hp);
        Assert.Null(monster.target);
        Assert.Null(copy.target);
        Assert.Null(copy.player_ref);
    }

    [Fact]
    public void When_the_master_leaves_mid_game_the_next_one_steers_streams_and_counts_the_day_down()
    {
        using var room = Meet("alice", "bob", "carol");
        var (a, b, c) = (room.Players[0], room.Players[1], room.Players[2]);
        Assert.True(Master(a));
        // A value far from the starting 350, so a new master who began a fresh day would be
        // noticed.
        a.Director().Time_moster = 100f;
        room.Seconds(0.5f);

        using (a.Current()) a.World.Scenes.Register("room_name", w => new GameObject(w, "NameScreen"));
        a.Hands.Click(a.Screen.Exit!).Click(a.Screen.LeaveButton!);
        room.Step(2);
        Assert.True(room.RunUntil(() => Master(b), 120), "bob did not become the master");
        Assert.False(Master(c));

        // Read as soon as bob is master. The loop below runs exactly 6 seconds, so his timer
        // should end 6 lower.
        float timer = b.Director().Time_moster;
        var seen = b.All().Select(x => x.Transform.Position).ToList();
        for (int second = 0; second < 6; second++)
        {
            room.Seconds(1f);
            var now = b.All().Select(x => x.Transform.Position).ToList();
            // Every creature is checked in every second, so a single one left without steering
            // fails the test. Positions are matched by index, which needs the same order from All
            // each time.
            for (int i = 0; i < now.Count; i++)
                Assert.True(Vector3.Distance(now[i], seen[i]) > 0.5f, $"creature {i} stood still in second {second}");
            seen = now;
            Assert.InRange(WorstGap(b, c), 0f, 5f);
        }
        // The day goes on from where alice left it, on both.
        Assert.InRange(timer, 98f, 100f);
        Assert.Equal(timer - 6f, b.Director().Time_moster, 0.2f);
        Assert.Equal(b.Director().Time_moster, c.Director().Time_moster, 0.5f);
    }
}
