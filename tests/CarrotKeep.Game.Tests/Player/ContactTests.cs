using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>What the character meets alone in the offline game: workshops, traps, creatures and its own shots.</summary>
public class ContactTests
{
    /// <summary>Takes the piece out of bag slot 0 and places it where the preview stands, in front of the character.</summary>
    private static Home_Status Place(GameWorld game, ItemID piece)
    {
        game.Aim();
        game.TakeOut((0, piece, 1));
        game.Hands.Hold(Key.B, 3);
        game.Seconds(0.1f);
        using (game.Current()) return GameObject.FindObjectsOfType<Home_Status>().Single(h => h.step == 1 && h.GetComponent<Item_Data>()!.item_ID == piece);
    }

    /// <summary>Walks with <paramref name="key"/> until <paramref name="done"/> holds, for at most two seconds.</summary>
    private static bool WalkUntil(GameWorld game, Func<bool> done, Key key = Key.W)
    {
        game.Hands.KeyDown(key);
        bool reached = game.World.RunUntil(done, 120);
        game.Hands.KeyUp(key).Frame();
        return reached;
    }

    /// <summary>Puts the character on the ground at (x, z) of <paramref name="at"/>.</summary>
    private static void StandAt(GameWorld game, Vector3 at)
    {
        float y;
        using (game.Current()) y = WorldScene.Plan!.Terrain.HeightAt(at.X, at.Z);
        game.Character().Transform.Position = new Vector3(at.X, y + 0.05f, at.Z);
        game.Frames(2);
    }

    public static TheoryData<ItemID, string> Workshops => new()
    {
        { new ItemID("Home_Camfire"), "Cook" },
        { new ItemID("Home_Miner"), "Refine" },
    };

    [Theory]
    [MemberData(nameof(Workshops))]
    public void Standing_at_a_campfire_lights_up_Cook_and_at_a_miner_Refine_and_walking_away_puts_it_out(ItemID piece, string button)
    {
        using var game = OfflineGame.Landed();
        Button Workshop() => button == "Cook" ? game.Screen.CookButton! : game.Screen.RefineButton!;
        Assert.False(Workshop().Interactable);

        // The player places the workshop in front of him: he stands in its area.
        Place(game, piece);
        Assert.True(Workshop().Interactable);
        Assert.False((button == "Cook" ? game.Screen.RefineButton! : game.Screen.CookButton!).Interactable);

        // He walks away from it, then back.
        Assert.True(WalkUntil(game, () => !Workshop().Interactable, Key.S));
        game.Walk(0.3f, Key.S);
        Assert.False(Workshop().Interactable);
        Assert.True(WalkUntil(game, () => Workshop().Interactable));
        game.Hands.Click(Workshop());
        Assert.True((button == "Cook" ? game.Screen.FoodWindow!.GameObject : game.Screen.MinerWindow!.GameObject).ActiveSelf);
    }

    [Fact]
    public void A_workshop_area_listed_in_content_lights_up_its_button()
    {
        // A designer's wall that is also a miner: a solid box and an area tagged "Home_Miner".
        var dir = Directory.CreateTempSubdirectory("ck-content-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var items = Path.Combine(dir, "items.json");
            File.WriteAllText(items, File.ReadAllText(items).Replace("\"look\": \"Wall\"",
                "\"look\": [{\"kind\": \"Box\", \"at\": [0, 1, 0], \"size\": [3, 2, 0.3], \"color\": \"#b5553a\", \"solid\": true}, "
                + "{\"kind\": \"Area\", \"at\": [0, 1.5, 0], \"size\": [6, 3, 6], \"tag\": \"Home_Miner\"}]"));
            using var game = OfflineGame.Landed(contentDirectory: dir);
            Assert.Empty(game.Setup.Content.Errors);
            Place(game, ItemID.Home_Wall);
            Assert.True(game.Screen.RefineButton!.Interactable);
            Assert.True(WalkUntil(game, () => !game.Screen.RefineButton.Interactable, Key.S));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_spring_trap_throws_the_character_up_and_a_pusher_fires_its_ram()
    {
        using var game = OfflineGame.Landed();
        var me = game.Character();
        var spring = Place(game, new ItemID("Home_Trap2"));
        var pusher = Place(game, new ItemID("Home_Trap4"));

        // Walking into the spring's area.
        StandAt(game, spring.Transform.Position - game.CameraAhead() * 3f);
        float ground = me.Transform.Position.Y;
        game.Walk(0.25f);
        game.Seconds(0.2f);
        Assert.True(me.Transform.Position.Y > ground + 3f, $"thrown to {me.Transform.Position.Y}, ground {ground}");

        // Stepping in front of the pusher.
        var ram = pusher.Transform.Find("Ram")!;
        Assert.Equal(Trap_Forwerd.Rest, ram.LocalScale);
        StandAt(game, pusher.Transform.TransformPoint(new Vector3(0f, 0f, 1.5f)));
        game.Seconds(0.1f);
        Assert.True(pusher.GetComponentInChildren<Trap_Forwerd>()!.trap_on);
        Assert.True(ram.LocalScale.Z > 1f);
    }

    [Fact]
    public void The_placer_s_own_spike_trap_never_hurts_him()
    {
        using var game = OfflineGame.Landed();
        var status = game.Status();
        var trap = Place(game, new ItemID("Home_Trap1"));
        StandAt(game, trap.Transform.Position);
        game.Seconds(2f);
        Assert.Equal(status.player_hpmax, status.player_hp);
    }

    /// <summary>A monster of the director's, set on the character as if he had struck it, two units away.</summary>
    private static AI_Move Monster(GameWorld game)
    {
        Assert.True(game.World.RunUntil(() => game.All().Any(c => c.aimode == AIMode.Moster), 200), "no monster came");
        var monster = game.All().First(c => c.aimode == AIMode.Moster);
        var me = game.Character().Transform;
        monster.Transform.Position = me.Position + new Vector3(2.5f, 0.1f, 0f);
        monster.target = me;
        return monster;
    }

    [Theory]
    [InlineData("none")]
    [InlineData("red")]
    public void A_creature_s_bite_takes_its_attack_a_second_whatever_the_team_flashes_the_edges_and_ends_the_game_when_health_is_gone(string team)
    {
        using var game = OfflineGame.Landed();
        var status = game.Status();
        status.player_team = team;
        var flash = game.World.FindObjectOfType<HurtFlash>()!;
        Assert.Equal(0f, flash.edges!.Color.A);
        var monster = Monster(game);
        Assert.Equal(10f, monster.atk); // its bite in creatures.json
        game.Seconds(2f);
        Assert.InRange(status.player_hp, 76f, 82.5f);
        // What the player sees and hears: the bar down at once, the red edges, the hit sound.
        Assert.Equal(status.player_hp / status.player_hpmax, game.Screen.Holder!.slider_HP!.Value, 3);
        Assert.True(flash.edges.Color.A > 0.5f);
        int hits = game.World.Media.Audio.Pending.Count(p => p.Clip.Name == "hit");
        Assert.InRange(hits, 4, 6); // a sound at most every 0.4 s while the bite goes on

        // Bitten on until nothing is left.
        monster.atk = 100f;
        game.Seconds(1f);
        Assert.True(game.Screen.GameOver!.ActiveSelf);
        Assert.True(status.IsDestroyed);
    }

    [Fact]
    public void The_red_flash_fades_out_soon_after_a_single_hit()
    {
        using var game = OfflineGame.Landed();
        var flash = game.World.FindObjectOfType<HurtFlash>()!;
        using (game.Current()) game.Status().Hurt(5f);
        game.Frames(1);
        Assert.True(flash.edges!.Color.A > 0.5f);
        game.Seconds(0.4f);
        Assert.Equal(0f, flash.edges.Color.A);
        Assert.Equal(95f, game.Status().player_hp);
    }

    /// <summary>A shot of the player's own gun flying back at him from two units in front.</summary>
    private static void OwnShotBack(GameWorld game, float atk)
    {
        using var _ = game.Current();
        var me = game.Character();
        var shot = game.World.Templates.Instantiate(ScrAmm.Template, me.Transform.Position + new Vector3(0f, 1f, 2f), Quaternion.Identity);
        shot.GetComponent<ScrAmm>()!.player_ref = me;
        shot.GetComponent<ScrAmm>()!.atk = atk;
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -40f);
    }

    public static TheoryData<string, bool> OwnShotTeams => new() { { "none", true }, { "red", false } };

    [Theory]
    [MemberData(nameof(OwnShotTeams))]
    public void One_s_own_shot_hurts_only_while_in_no_team(string team, bool hurts)
    {
        using var game = OfflineGame.Landed();
        var status = game.Status();
        status.player_team = team;
        OwnShotBack(game, atk: 7f);
        game.Seconds(0.5f);
        Assert.Equal(hurts ? 93f : 100f, status.player_hp);
    }

    [Fact]
    public void Firing_a_gun_never_hits_the_shooter()
    {
        using var game = OfflineGame.Landed();
        game.TakeOut((0, new ItemID("Tool_Gun1"), 20));
        game.Attack(1.5f);
        Assert.True(game.Slots[0]!.item_value < 20, "no shot was fired");
        Assert.Equal(100f, game.Status().player_hp);
    }
}
