using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>The night raid as each player of a room sees it: one carrot figure, one end, one sky.</summary>
public class RaidTests
{
    private static GameRoom Meet(params string[] names) => Creatures.Meet(names);

    private static string Count(GameWorld g) => g.Screen.CarrotsLeft!.Text;

    private static IEnumerable<GameObject> Carrots(GameWorld g) => g.CarrotPatch().Children.Select(c => c.GameObject).Where(c => c.GetComponent<Shape>() is not null);

    private static int Standing(GameWorld g) => Carrots(g).Count(c => c.ActiveSelf);

    private static float Sky(GameWorld g) => g.World.Media.Render.Skybox.GetFloat(GameSky.AtmosphereThickness);

    private static bool Master(GameWorld g)
    {
        using (g.Current()) return Network.IsMasterClient;
    }

    /// <summary>The master's monster <paramref name="i"/> walks onto the patch (held still there until it dies).</summary>
    private static AI_Move OntoThePatch(GameWorld master, int i)
    {
        var monsters = master.All().Where(c => c.aimode == AIMode.Moster).ToList();
        var m = monsters[i % monsters.Count];
        m.speed = 0f;
        m.Transform.Position = master.CarrotPatch().Position + new Vector3(i % 3 - 1, 1.2f, 0);
        return m;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_player_of_the_room_reads_the_master_s_carrot_count_sees_the_carrots_go_and_the_end_panel_opens_on_all_in_one_second(int players)
    {
        using var room = Meet(new[] { "alice", "bob", "carol" }[..players]);
        var master = room.Players[0];
        Assert.True(Master(master));
        Assert.All(room.Players, p => Assert.Equal(("10", 10), (Count(p), Standing(p))));

        // Monster after monster reaches the carrots on the master's world; each costs one, on every screen.
        for (int i = 0; i < 10; i++)
        {
            var m = OntoThePatch(master, i);
            string left = (9 - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(room.RunUntil(() => room.Players.All(p => Count(p) == left), 60), $"carrot {i + 1}: {string.Join(", ", room.Players.Select(Count))}");
            // The patch shows the carrots left, the same ones on every screen.
            Assert.All(room.Players, p => Assert.Equal(9 - i, Standing(p)));
            Assert.All(room.Players, p => Assert.Equal(Carrots(master).Select(c => c.ActiveSelf), Carrots(p).Select(c => c.ActiveSelf)));
            if (i < 9) Assert.True(room.RunUntil(() => m.hp == m.hpmax, 90), "the director did not have it respawn");
            // Seen from the other screens too: a copy touching the patch costs nothing there.
            Assert.All(room.Players.Skip(1), p => Assert.Equal(left, Count(p)));
        }

        // The tenth: the end panel opens on every client, within the same second, naming everyone.
        var opened = new Dictionary<GameWorld, long>();
        for (int frame = 0; frame < 120 && opened.Count < players; frame++)
        {
            room.Step();
            foreach (var p in room.Players)
                if (p.Screen.CarrotsLost!.ActiveSelf) opened.TryAdd(p, room.ClockMs);
        }
        Assert.Equal(players, opened.Count);
        Assert.InRange(opened.Values.Max() - opened.Values.Min(), 0, 1000);
        var names = room.Players[..players].Select(p => p.Run(() => Network.NickName)).ToList();
        foreach (var p in room.Players)
        {
            Assert.Equal("0", Count(p));
            Assert.Equal(0, Standing(p));
            var lines = p.Screen.CarrotsLostScores!.Text.Split('\n');
            Assert.Equal(names.Order(), lines.Select(l => l.Split("   ")[0]).Order());
        }
    }

    [Fact]
    public void The_end_panel_names_a_player_who_fell_before_the_end_with_the_score_he_had()
    {
        using var room = Meet("alice", "bob");
        var (a, b) = (room.Players[0], room.Players[1]);
        a.Character(mine: true).GetComponent<Player_Status>()!.player_score = 4;
        var bob = b.Character(mine: true).GetComponent<Player_Status>()!;
        bob.player_score = 9;
        room.Seconds(0.5f);
        // Bob falls: his character is gone from every screen.
        bob.Hurt(1000f);
        Assert.True(room.RunUntil(() => a.Characters().Count == 1 && b.Characters().Count == 1, 300), "bob's character did not go");

        a.Director().carrots!.Begin(1);
        var m = OntoThePatch(a, 0);
        Assert.True(room.RunUntil(() => room.Players.All(p => p.Screen.CarrotsLost!.ActiveSelf), 120), "no end panel");
        room.Step(2);
        Assert.All(room.Players, p => Assert.Equal($"bob{Table.FallenMark}   9\nalice   4", p.Screen.CarrotsLostScores!.Text));
    }

    [Fact]
    public void A_player_who_arrives_at_night_sees_the_master_s_dark_sky_and_his_carrot_count()
    {
        using var room = Meet("alice");
        var alice = room.Players[0];
        // Three carrots gone, then dusk runs out into the night on alice's world.
        for (int i = 0; i < 3; i++)
        {
            var m = OntoThePatch(alice, i);
            Assert.True(room.RunUntil(() => m.hp == m.hpmax && Count(alice) == (9 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), 120));
        }
        alice.Director().Time_moster = 18f;
        room.Seconds(18.5f);
        Assert.True(alice.Director().Time_moster <= 0f, "no night yet");
        Assert.InRange(Sky(alice), 0f, 0.01f);

        // Bob comes in now: his world starts in full daylight, and takes the room's night and count on arrival.
        var bob = room.Enter("bob");
        Assert.True(room.RunUntil(room.AllSeeEachOther, 600));
        room.Seconds(0.5f);
        Assert.Equal(Sky(alice), Sky(bob), 0.02f);
        Assert.Equal(alice.World.Media.Render.Sun!.Intensity, bob.World.Media.Render.Sun!.Intensity, 0.02f);
        Assert.Equal(alice.World.Media.Render.AmbientIntensity, bob.World.Media.Render.AmbientIntensity, 0.02f);
        Assert.Equal(("7", 7), (Count(bob), Standing(bob)));
        Assert.False(bob.Screen.CarrotsLost!.ActiveSelf);
        // Nothing fell before his eyes: no lost-carrot line for the figure he arrived to.
        Assert.False(bob.World.FindObjectOfType<RaidNews>()!.lost!.ActiveSelf);

        // The new day dawns for both alike.
        alice.Director().Time_moster = 290f;
        room.Seconds(3f);
        Assert.True(Sky(alice) > 0.1f, "no dawn");
        Assert.Equal(Sky(alice), Sky(bob), 0.05f);
    }

    [Fact]
    public void Night_mode_reaches_every_copy_and_a_new_master_s_monsters_keep_going_for_the_carrots()
    {
        using var room = Meet("alice", "bob");
        var (a, b) = (room.Players[0], room.Players[1]);
        a.Director().Time_moster = 0.5f;
        Assert.True(room.RunUntil(() => a.All().Where(c => c.aimode == AIMode.Moster).All(c => c.modeDark), 180), "no night on the master");
        room.Seconds(0.5f);
        Assert.All(b.All().Where(c => c.aimode == AIMode.Moster), c => Assert.True(c.modeDark));

        // Alice leaves: bob's world steers the monsters, still hunting the carrots once the day is back.
        using (a.Current()) a.World.Scenes.Register("room_name", w => new GameObject(w, "NameScreen"));
        a.Hands.Click(a.Screen.Exit!).Click(a.Screen.LeaveButton!);
        Assert.True(room.RunUntil(() => Master(b), 180), "bob did not become the master");
        room.Seconds(10f);
        Assert.True(b.Director().Time_moster > 300f, "the new day did not begin");
        var hunting = b.All().Where(c => c.aimode == AIMode.Moster && c.modeDark).ToList();
        Assert.NotEmpty(hunting);
        Assert.All(hunting, c => Assert.True(c.target == b.CarrotPatch(), $"a monster goes for {c.target?.GameObject.Name}"));
    }

    private static string? Banner(GameWorld g) =>
        g.World.FindObjectOfType<RaidNews>() is { banner.ActiveSelf: true } news ? news.txt_banner!.Text : null;

    [Fact]
    public void Every_player_is_told_when_dusk_begins_and_when_night_falls_and_at_night_a_marker_points_to_the_patch_out_of_view()
    {
        using var room = Meet("alice", "bob");
        var (a, b) = (room.Players[0], room.Players[1]);
        Assert.All(room.Players, p => Assert.Null(Banner(p)));

        a.Director().Time_moster = 50.5f;
        room.Seconds(1f);
        Assert.All(room.Players, p => Assert.Equal(RaidNews.DuskText, Banner(p)));
        room.Seconds(RaidNews.ShownSeconds);
        Assert.All(room.Players, p => Assert.Null(Banner(p)));

        a.Director().Time_moster = 0.5f;
        room.Seconds(1f);
        Assert.All(room.Players, p => Assert.Equal(RaidNews.NightText, Banner(p)));

        // Bob turns the camera right round (the right button dragged): the patch is behind him, the marker at the edge points to it.
        var news = b.World.FindObjectOfType<RaidNews>()!;
        b.Hands.Drag(new Vector2(400, 360), new Vector2(1240, 360), 20, MouseButton.Right);
        room.Seconds(0.5f);
        Vector3 Seen() { using (b.Current()) return Camera.Main!.WorldToScreenPoint(b.CarrotPatch().Position); }
        var seen = Seen();
        bool inView = seen.Z > 0 && seen.X is >= 0 and <= 1280 && seen.Y is >= 0 and <= 720;
        Assert.False(inView, $"the patch is still in view at {seen}");
        Assert.True(news.marker!.ActiveSelf, "no marker at night with the patch out of view");
        var at = news.marker.GetComponent<RectTransform>()!.Rect.Center;
        Assert.True(at.X <= RaidNews.EdgeMargin + 1 || at.X >= 1280 - RaidNews.EdgeMargin - 1 || at.Y <= RaidNews.EdgeMargin + 1 || at.Y >= 720 - RaidNews.EdgeMargin - 1, $"the marker stands at {at}, not at an edge");

        // Turned back, the patch in view: no marker.
        b.Hands.Drag(new Vector2(1240, 360), new Vector2(400, 360), 20, MouseButton.Right);
        room.Seconds(0.5f);
        seen = Seen();
        if (seen.Z > 0 && seen.X is >= 0 and <= 1280 && seen.Y is >= 0 and <= 720) Assert.False(news.marker.ActiveSelf);
    }
}
