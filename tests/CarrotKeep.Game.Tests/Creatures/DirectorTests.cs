/*
 * Provides the set-up that the creature tests share, and checks the director: population, day
 * timer, light and the count of carrots. Creatures starts an offline game or a networked room and
 * returns only when ten creatures are present, so tests can index and count them at once. The
 * director tests then write Time_moster to jump to a time of day, step frames or seconds, and read
 * the screen and render settings.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

internal static class Creatures
{
    /// <summary>
    /// Looks the creatures up by tag afresh at each call, with the game made current for the static
    /// search. The list is a snapshot, but its items are the live components.
    /// </summary>
    public static List<AI_Move> All(this GameWorld game)
    {
        using (game.Current()) return GameObject.FindGameObjectsWithTag(Tags.AI).Select(o => o.GetComponent<AI_Move>()!).ToList();
    }

    public static NetworkMoveBots Director(this GameWorld game) => game.Object(NetworkMoveBots.ObjectName).GetComponent<NetworkMoveBots>()!;

    public static Transform CarrotPatch(this GameWorld game) => game.Object("World/Carrots").Transform;

    /// <summary>Everyone in the room with all their characters and the full population on every client.</summary>
    public static GameRoom Meet(params string[] names)
    {
        var room = new GameRoom();
        foreach (var n in names) room.Enter(n);
        // Both conditions are needed: players may see each other before the creatures have reached
        // every client.
        Assert.True(room.RunUntil(() => room.AllSeeEachOther() && room.Players.All(p => p.All().Count == 10), 900), "the room did not fill");
        room.Seconds(1.5f);
        return room;
    }

    /// <summary>An offline game a little after the room opened, with its population full.</summary>
    public static GameWorld Populated()
    {
        var game = OfflineGame.Start();
        Assert.True(game.World.RunUntil(() => game.All().Count == 10, 200), "the population did not fill");
        game.Frames(2);
        return game;
    }
}

public class DirectorTests
{
    [Fact]
    public void With_maxzom_10_the_master_ends_with_2_animals_and_8_monsters_about_a_second_after_the_room_starts()
    {
        using var game = OfflineGame.Start();
        game.Seconds(1.1f);
        var all = game.All();
        Assert.Equal(10, all.Count);
        Assert.Equal(2, all.Count(c => c.aimode == AIMode.Animal));
        Assert.Equal(8, all.Count(c => c.aimode == AIMode.Moster));
        // Two more seconds show that spawning has stopped at ten, not merely passed through it.
        game.Seconds(2f);
        Assert.Equal(10, game.All().Count);
        Assert.Equal(10, game.Director().bots.Count);
        Assert.Equal(10, game.Director().new_pos.Count);
        using (game.Current())
            Assert.All(all, c => Assert.Equal(GameObject.FindWithTag(Tags.MainAI)!.Transform, c.Transform.Parent));
    }

    [Fact]
    public void The_timer_counts_down_on_screen_with_two_decimals_stops_just_below_zero_and_a_new_day_begins_five_seconds_into_the_night()
    {
        using var game = Creatures.Populated();
        var bots = game.Director();
        var text = game.Screen.DayTimer!;
        Assert.Matches(@"^34\d\.\d\d$", text.Text);

        bots.Time_moster = 0.005f;
        // One frame takes 1/60 off, so 0.005 becomes -0.0117, shown as -0.01. The two further
        // frames would bring it to -0.045 if the timer did not stop.
        game.Frames(3);
        Assert.Equal("-0.01", text.Text); // 0.005 less one frame, then it stops
        Assert.True(game.World.RunUntil(() => game.All().All(c => c.modeDark), 90), "no night mode after a second");
        // Night mode came about a second in, so this stays just short of restarting the day and
        // the timer must still hold its stopped value.
        game.Seconds(4.2f);
        Assert.Equal(-0.0117f, bots.Time_moster, 3);
        Assert.True(game.World.RunUntil(() => bots.Time_moster > 349f, 120), "the day did not begin again");
        game.Frames(1);
        Assert.Matches(@"^(350\.00|349\.\d\d)$", text.Text);
        Assert.All(game.All(), c => Assert.True(c.modeDark)); // until each one's next respawn
    }

    [Fact]
    public void Dusk_darkens_sky_sun_ambient_and_reflection_each_frame_to_zero_and_dawn_brightens_them_to_full()
    {
        using var game = Creatures.Populated();
        var bots = game.Director();
        var render = game.World.Media.Render;
        var sun = bots.light!;
        Assert.Same(render.Sun, sun);

        bots.Time_moster = 40f;
        // Each frame takes 0.001 off the sun and 0.003 off the sky. Starting just above zero shows
        // the order of work: 0.0005 first overshoots to -0.0005, and only the next frame sets it
        // to 0.
        sun.Intensity = 0.0005f;
        render.AmbientIntensity = 0.5f;
        render.Skybox.SetFloat(GameSky.AtmosphereThickness, 0.002f);
        game.Frames(1);
        Assert.Equal(-0.0005f, sun.Intensity, 6);
        Assert.Equal(0.499f, render.AmbientIntensity, 5);
        Assert.Equal(-0.001f, render.Skybox.GetFloat(GameSky.AtmosphereThickness), 5);
        game.Frames(1);
        Assert.Equal(0f, sun.Intensity);
        Assert.Equal(0f, render.Skybox.GetFloat(GameSky.AtmosphereThickness));
        game.Frames(1);
        Assert.Equal(0f, sun.Intensity);

        // Dawn mirrors this at the top: the sun goes from 0.9995 to 1.0005 and then to 1, the sky
        // from 2.399 to 2.402 and then to 2.4. Reflection starts above its limit, so the first
        // frame already brings it to 1.
        bots.Time_moster = 290f;
        sun.Intensity = 0.9995f;
        render.Skybox.SetFloat(GameSky.AtmosphereThickness, 2.399f);
        render.ReflectionIntensity = 1.0004f;
        game.Frames(1);
        Assert.Equal(1f, render.ReflectionIntensity);
        Assert.Equal(1.0005f, sun.Intensity, 5);
        Assert.Equal(2.402f, render.Skybox.GetFloat(GameSky.AtmosphereThickness), 5);
        game.Frames(1);
        Assert.Equal(1f, sun.Intensity);
        Assert.Equal(2.4f, render.Skybox.GetFloat(GameSky.AtmosphereThickness));

        bots.Time_moster = 150f; // midday: the light stays as it is
        sun.Intensity = 0.7f;
        game.Frames(5);
        Assert.Equal(0.7f, sun.Intensity);
    }

    [Fact]
    public void Each_creature_that_reaches_the_carrots_costs_one_the_tenth_shows_the_end_panel_and_0_the_eleventh_minus_1()
    {
        using var game = Creatures.Populated();
        var patch = game.CarrotPatch();
        var count = game.Screen.CarrotsLeft!;
        var over = game.Screen.CarrotsLost!;
        var me = game.Character().Transform;
        Assert.Equal("10", count.Text);

        // A player walking over the patch costs nothing.
        me.Position = patch.Position + new Vector3(0, 1.5f, 0);
        game.Seconds(0.5f);
        Assert.Equal("10", count.Text);
        me.Position = patch.Position + new Vector3(0, 0, 20);

        var all = game.All();
        // Eleven rounds with ten creatures, so the last round uses the first creature again. The
        // expected text is 9 - i: 9 after the first arrival, 0 after the tenth and -1 after the
        // eleventh.
        for (int i = 0; i < 11; i++)
        {
            var c = all[i % all.Count];
            c.speed = 0f;
            c.Transform.Position = patch.Position + new Vector3(0, 1.2f, 0);
            Assert.True(game.World.RunUntil(() => count.Text == (9 - i).ToString(), 60), $"creature {i + 1} did not cost a carrot");
            Assert.Equal(0f, c.hp);
            Assert.Equal(i >= 9, over.ActiveSelf);
            // The respawn takes the creature off the patch before the next one is placed, so each
            // drop in the count belongs to one creature.
            Assert.True(game.World.RunUntil(() => c.hp == c.hpmax, 80), "the director did not have it respawn");
        }
        Assert.Equal("-1", count.Text);
        Assert.True(over.ActiveSelf);
        Assert.Equal("The carrots are lost!", over.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("Pip   0", game.Screen.CarrotsLostScores!.Text);
        Assert.True(game.Screen.CarrotsLostExit!.Interactable);
    }
}
