/*
 * Checks one creature rule per test in an offline game: choice of target, speed, traps, walls,
 * melee, shots, respawn and loot. A test takes a fresh world with its ten creatures from
 * Creatures.Populated, puts one where it is needed, through Before or by writing its position, and
 * adds home pieces with Place. It then steps simulated time and compares the creature's fields
 * with figures worked out from attack, speed and seconds. Values have to be set before time is
 * stepped, since the expected numbers count from that moment.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class BehaviourTests
{
    /// <summary>A creature of that kind stood still <paramref name="ahead"/> in front of the character.</summary>
    private static AI_Move Before(GameWorld game, AIMode kind, float ahead)
    {
        // Picks the first creature of the kind, so a second call for the same kind would move the
        // same one. The caller gets it back with its speed at zero, and must set a speed if it
        // should walk.
        var me = game.Character().Transform;
        var f = game.Aim();
        var c = game.All().First(x => x.aimode == kind);
        c.speed = 0f;
        // Far more than a test takes off, so the creature outlives repeated hits. The 10000 is
        // also the base the melee and shot tests subtract from.
        c.hp = c.hpmax = 10000f;
        c.Transform.Position = me.Position + f * ahead + Vector3.UnitY * 0.3f;
        game.Frames(5);
        return c;
    }

    /// <summary>
    /// The struck monster already has a target 3 units away and must keep it, while the other
    /// monsters must pick the patch and the animals must pick nothing.
    /// </summary>
    [Fact]
    public void At_night_a_monster_goes_for_the_carrots_but_keeps_an_attacker_nearer_than_them()
    {
        using var game = Creatures.Populated();
        var me = game.Character().Transform;
        var patch = game.CarrotPatch();
        var monsters = game.All().Where(c => c.aimode == AIMode.Moster).ToList();
        var struck = monsters[0];
        struck.Transform.Position = me.Position + new Vector3(3, 0.5f, 0);
        struck.target = me; // the player who struck it, nearer than the carrots
        game.Director().Time_moster = 0.01f;
        // Night mode comes about a second after the timer runs out, and the slowest new choice 9
        // seconds later, so 11 seconds covers every monster. The day restarts within that time,
        // but modeDark lasts until a respawn.
        game.Seconds(11f); // night mode, then every monster chooses again within 5 to 9 seconds

        Assert.Same(me, struck.target);
        Assert.All(monsters.Skip(1), m => Assert.Same(patch, m.target));
        Assert.All(game.All().Where(c => c.aimode == AIMode.Animal), a => Assert.Null(a.target));
        // The farthest monster has the longest way to go, so it is the least likely to arrive
        // during the second that is measured.
        var far = monsters.Skip(1).OrderByDescending(m => Vector3.Distance(m.Transform.Position, patch.Position)).First();
        float before = Vector3.Distance(far.Transform.Position, patch.Position);
        game.Seconds(1f);
        // The upper bound is the fivefold speed used beyond 100 units plus a tenth for slack. The
        // lower bound shows that the monster really closes in on the patch.
        Assert.InRange(before - Vector3.Distance(far.Transform.Position, patch.Position), 4f, 5.5f * far.speed);
    }

    [Fact]
    public void A_night_mode_creature_beyond_100_units_from_its_target_moves_five_times_as_fast()
    {
        using var game = Creatures.Populated();
        var patch = game.CarrotPatch();
        var monster = game.All().First(c => c.aimode == AIMode.Moster);
        monster.target = patch;
        monster.modeDark = true;
        // At 160 units the fast half second covers 12.5, which leaves the monster well beyond 100
        // throughout, so one speed holds for the whole measurement.
        monster.Transform.Position = patch.Position + new Vector3(160, 3, 0);
        game.Frames(2);
        float Dist() => Vector3.Distance(monster.Transform.Position, patch.Position);
        float d0 = Dist();
        game.Seconds(0.5f);
        Assert.Equal(5 * monster.speed * 0.5f, d0 - Dist(), 0.6f); // 12.5 units in half a second
        // Inside 100 units the plain speed applies: the same half second now covers 2.5 units
        // instead of 12.5.
        monster.Transform.Position = patch.Position + new Vector3(60, 3, 0);
        game.Frames(2);
        d0 = Dist();
        game.Seconds(0.5f);
        Assert.Equal(monster.speed * 0.5f, d0 - Dist(), 0.6f);
    }

    [Fact]
    public void A_creature_standing_in_a_trap_with_atk_10_loses_20_a_second()
    {
        using var game = Creatures.Populated();
        var c = Before(game, AIMode.Animal, 8f);
        var trap = Place(game, new ItemID("Home_Trap1"), c.Transform.Position - Vector3.UnitY * 0.3f, Quaternion.Identity);
        // Written after the spawn, so the expected loss does not hang on the piece's own attack
        // value.
        trap.atk = 10f;
        // The trap gets half a second to start working before the first reading. The next 2
        // seconds at 20 a second then give the expected 40.
        game.Seconds(0.5f);
        float before = c.hp;
        game.Seconds(2f);
        Assert.Equal(40f, before - c.hp, 1.5f);
    }

    /// <summary>
    /// Spawns a home piece through the network layer, inside the game's own context because Network
    /// is static. The spawn data is the view id of the character followed by 1, in that order. A
    /// piece without a Home_Status would come back as null despite the return type.
    /// </summary>
    private static Home_Status Place(GameWorld game, ItemID piece, Vector3 at, Quaternion rotation)
    {
        using (game.Current())
            return Network.Spawn("Item/" + piece, at, rotation, 0,
                new object?[] { game.Character().GetComponent<NetworkView>()!.ViewId, 1 })!.GetComponent<Home_Status>()!;
    }

    /// <summary>
    /// The three floats are the direction the creature must be thrown in; the test projects its
    /// movement onto them.
    /// </summary>
    [Theory]
    [InlineData("Home_Trap2", 0f, 1f, 0f)] // the spring throws it up
    [InlineData("Home_Trap4", 0f, 0f, 1f)] // the pusher shoves it along the world's forward axis, whichever way it faces
    public void A_creature_walking_into_a_spring_or_a_pusher_is_thrown(string trapName, float x, float y, float z)
    {
        var trap = new ItemID(trapName);
        using var game = Creatures.Populated();
        var c = Before(game, AIMode.Animal, 12f);
        var at = c.Transform.Position;
        // Turned by 90 degrees so that the piece's own forward differs from the world's. A push
        // along the wrong one would give a projection near zero.
        Place(game, trap, at + new Vector3(0, -0.3f, 0), Quat.Euler(0, 90, 0));
        c.Transform.Position = at + new Vector3(0, 0.2f, 0.9f); // into the area from above
        var start = c.Transform.Position;
        // The creature's speed is zero, so walking cannot explain more than 2 units in 0.15
        // seconds.
        game.Seconds(0.15f);
        var moved = c.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, new Vector3(x, y, z)) > 2f, $"moved {moved}");
    }

    [Fact]
    public void A_creature_pressing_on_a_wall_bites_a_tenth_of_its_attack_a_second_off_it_and_shows_its_bar()
    {
        using var game = Creatures.Populated();
        var monster = Before(game, AIMode.Moster, 12f);
        var me = game.Character().Transform;
        var f = Vector3.Normalize((monster.Transform.Position - me.Position) with { Y = 0 });
        // Stands 1.2 units from the monster on the side of the player, which puts it across the
        // straight path between them.
        var wall = Place(game, ItemID.Home_Wall, monster.Transform.Position - f * 1.2f, Quat.LookRotation(f));
        monster.target = me; // after the player behind the wall
        monster.speed = 2f;
        // Gives the monster time to reach the wall and start biting before the first reading of
        // its hp.
        game.Seconds(3f);
        float before = wall.hp;
        int shown = 0;
        // Twenty steps of 0.1 seconds make the 2 seconds that the expected loss is multiplied by,
        // and allow the bar to be sampled along the way.
        for (int i = 0; i < 20; i++)
        {
            game.Seconds(0.1f);
            if (wall.ui_hp!.ActiveSelf) shown++;
        }
        Assert.Equal(0.1f * monster.atk * 2f, before - wall.hp, 0.3f);
        Assert.InRange(shown, 18, 20); // the bar hides itself now and then and the next bite shows it again
        Assert.Equal(wall.hp / wall.hpmax, wall.ui_hp!.GetComponent<UI_HP_Other>()!.slider_hp!.Value, 4);
    }

    [Fact]
    public void A_melee_hit_turns_the_creature_on_the_wielder_and_its_death_scores_him_a_point_a_shot_alone_scores_nobody()
    {
        using var game = Creatures.Populated();
        game.TakeOut((0, new ItemID("Tool_Spear1"), 1)); // ATK 14
        var monster = Before(game, AIMode.Moster, 1.3f);
        game.Seconds(2f); // its bar has hidden itself since it came
        // Long enough for exactly one blow, as the loss of a single 14 below confirms.
        game.Attack(1.1f);
        var me = game.Character();
        Assert.Equal(10000f - 14f, monster.hp);
        Assert.Same(me, monster.player_ref);
        Assert.Same(me.Transform, monster.target);
        Assert.True(monster.ui_hp!.ActiveSelf);
        Assert.Equal(monster.hp / monster.hpmax, monster.ui_hp.GetComponent<UI_HP_Other>()!.slider_hp!.Value, 4);
        float score = game.Status().player_score; // one point for the hunting hit

        // The melee hit left player_ref set, so this death scores for the wielder. The respawn
        // clears player_ref, which is why the second death below adds nothing.
        monster.hp = -1f; // as a shot would leave it
        Assert.True(game.World.RunUntil(() => monster.hp == monster.hpmax, 90), "no respawn");
        Assert.Equal(score + 1, game.Status().player_score);
        Assert.Null(monster.player_ref);
        Assert.Same(me.Transform, monster.target); // it goes on hunting him

        monster.hp = -1f; // no melee hit since: nobody scores
        Assert.True(game.World.RunUntil(() => monster.hp == monster.hpmax, 90), "no respawn");
        Assert.Equal(score + 1, game.Status().player_score);
    }

    [Fact]
    public void A_shot_takes_three_times_its_attack_bursts_into_sparks_and_does_not_turn_the_creature()
    {
        using var game = Creatures.Populated();
        game.TakeOut((0, new ItemID("Tool_Gun1"), 30)); // ATK 8
        var monster = Before(game, AIMode.Moster, 5f);
        game.Attack(1.6f);
        game.Seconds(0.2f);
        float lost = 10000f - monster.hp;
        // One hit costs 3 times 8, so 24. Several shots may land in the time, hence any multiple
        // of 24 except zero. Such small whole numbers are exact in a float, so the remainder test
        // is reliable.
        Assert.True(lost >= 24f && lost % 24f == 0f, $"lost {lost}");
        Assert.Null(monster.target);
        Assert.Null(monster.player_ref);
        Assert.Contains(game.World.Objects, o => o.Name.StartsWith(EffectTemplates.Explosion, StringComparison.Ordinal) && !o.IsDestroyed);
        game.Seconds(2.1f);
        Assert.DoesNotContain(game.World.Objects, o => o.Name.StartsWith(EffectTemplates.Explosion, StringComparison.Ordinal) && !o.IsDestroyed);
    }

    [Fact]
    public void After_a_respawn_an_animal_stands_10_up_at_a_random_point_and_a_monster_where_it_first_started_both_whole()
    {
        using var game = Creatures.Populated();
        var animal = game.All().First(c => c.aimode == AIMode.Animal);
        var monster = game.All().First(c => c.aimode == AIMode.Moster);
        var start = monster.begin_posotion;
        game.Seconds(2f);
        // Makes sure the monster has left its starting point, as the check for its return would
        // otherwise pass without a respawn.
        Assert.NotEqual(start, monster.Transform.Position);
        foreach (var c in new[] { animal, monster })
        {
            c.hp = 0f;
            c.modeDark = true;
        }
        Vector3 seenAnimal = default;
        Assert.True(game.World.RunUntil(() =>
        {
            // Overwritten at each poll, so it keeps the animal's position from the moment both
            // creatures were found whole.
            seenAnimal = animal.Transform.Position;
            return animal.hp == animal.hpmax && monster.hp == monster.hpmax;
        }, 90), "no respawn");
        Assert.Equal(start, monster.Transform.Position);
        Assert.Equal(10f, seenAnimal.Y, 0.5f);
        Assert.InRange(MathF.Abs(seenAnimal.X), 0, 300);
        Assert.InRange(MathF.Abs(seenAnimal.Z), 0, 300);
        Assert.False(animal.modeDark);
        Assert.False(monster.modeDark);
    }

    [Theory]
    [InlineData(AIMode.Animal)]
    [InlineData(AIMode.Moster)]
    public void Hunting_a_real_creature_gives_meat_and_only_creatures_that_are_not_animals_give_water(AIMode kind)
    {
        using var game = Creatures.Populated();
        game.TakeOut((0, new ItemID("Tool_Spear1"), 1));
        Before(game, kind, 1.3f);
        game.Attack(12.7f);
        float hits = game.Status().player_score;
        // One point is scored per hit, so the score serves as the hit count. Even 13 hits of 14
        // take only 182 of the 10000 hp, so no death adds to it.
        Assert.InRange(hits, 10, 13);
        int water = game.Count(ItemID.Item_BottonWater), meat = game.Count(ItemID.Food_Meat1);
        Assert.InRange(meat, 0, (int)hits);
        // Water never comes from an animal. For a monster the bounds are at least one item over
        // the whole hunt and at most two per hit.
        if (kind == AIMode.Animal) Assert.Equal(0, water);
        else Assert.InRange(water + meat, 1, 2 * (int)hits);
    }
}
