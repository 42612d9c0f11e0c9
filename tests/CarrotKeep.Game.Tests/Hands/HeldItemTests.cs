/*
 * Plays through what items do in a character's hand in an offline game: where they hang, how guns
 * fire and pay for shots, and how food is eaten. Tests start from Ready, take an item out of the
 * bag or spawn one directly inside game.Current(), then drive keys and mouse through game.Hands.
 * Results are read back from the bag, the status and the world's objects. Shots finds bullets
 * still in flight by their tag, while ShotLines counts firings in the log, where they remain after
 * a bullet is gone.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class HeldItemTests
{
    private static GameWorld Ready()
    {
        // Runs past the first second of play, in which no hit counts, so that input in a test
        // takes effect. The caller owns the world and must dispose it.
        var game = OfflineGame.Start();
        game.Seconds(1.2f);
        return game;
    }

    private static List<GameObject> Shots(GameWorld g) => g.World.Objects.Where(o => o.CompareTag(Tags.Amm) && !o.IsDestroyed).ToList();

    /// <summary>
    /// These lines are written only at debug level, so a test must lower Log.Level before the first
    /// shot or this count stays 0.
    /// </summary>
    private static int ShotLines(GameWorld g) => g.World.Log.Recent.Count(l => l.Contains("aMMmonster", StringComparison.Ordinal));

    [Theory]
    [InlineData("Tool_Axe0", typeof(Player_Swod))]
    [InlineData("Tool_Gun1", typeof(Player_Gun))]
    [InlineData("Item_Wood", typeof(Player_None))]
    [InlineData("Food_Apple", typeof(Player_Food))]
    public void A_used_item_hangs_in_the_character_s_hand_keeping_its_own_placement(string name, Type kind)
    {
        var id = new ItemID(name);
        using var game = Ready();
        var held = game.TakeOut((0, id, 5));
        var me = game.Character();
        Assert.Same(Player_Hand.Of(me), held.Transform.Parent);
        Assert.Equal(Vector3.Zero, held.Transform.LocalPosition);
        Assert.NotNull(held.GetComponent(kind));
        if (held.GetComponent<Player_Swod>() is { } tool) Assert.Same(me, tool.player_ref);
        if (held.GetComponent<Player_Gun>() is { } gun) Assert.Same(me, gun.player_ref);
    }

    [Fact]
    public void A_gun_with_one_shot_left_fires_twice_then_is_gone_and_each_shot_flies_off_at_160_a_second()
    {
        using var game = Ready();
        game.World.Log.Level = LogLevel.Debug; // one line a shot, kept out of the usual log
        // The item's count is the gun's ammunition, here a single shot. The apples in the next
        // slot show that the shot fired on empty is not charged to another item.
        var gun = game.TakeOut((0, new ItemID("Tool_Gun1"), 1), (1, ItemID.Food_Apple, 2));
        var me = game.Character();
        game.Aim();
        game.Hands.MouseTo(Play.OverWorld).MouseDown();
        Assert.True(game.World.RunUntil(() => Shots(game).Count == 1, 30), "no shot");
        game.Frames(2);
        var first = Shots(game)[0];
        var amm = first.GetComponent<ScrAmm>()!;
        Assert.Equal((8f, me), (amm.atk, amm.player_ref));
        // Projecting the velocity on the bullet's own forward checks speed and direction together:
        // 160 sideways would give 0.
        Assert.Equal(160f, Vector3.Dot(first.GetComponent<Rigidbody>()!.Velocity, first.Transform.Forward), 0);
        Assert.Equal(0, game.Slots[0]?.item_value ?? 0); // the last shot came out of the bag
        Assert.False(gun.IsDestroyed);

        // The gun removes itself only at the next firing, when it finds nothing left to pay with,
        // so the button has to stay down until then.
        Assert.True(game.World.RunUntil(() => gun.IsDestroyed, 60), "the empty gun stayed in the hand");
        game.Hands.MouseUp().Frame();
        Assert.Equal(2, ShotLines(game));
        Assert.Equal(2, Shots(game).Count); // the second shot flew although nothing was left
        Assert.Equal(2, game.Count(ItemID.Food_Apple));
        game.Seconds(3.1f);
        Assert.Empty(Shots(game)); // each lives three seconds
        Assert.Equal(2, ShotLines(game));
    }

    [Fact]
    public void Shots_turn_off_the_holder_s_heading_by_whole_degrees_from_minus_3_to_2()
    {
        using var game = Ready();
        var gun = game.TakeOut((0, new ItemID("Tool_Gun1"), 500)).GetComponent<Player_Gun>()!;
        // With no reload wait, 150 frames give enough shots to meet all six offsets, and 500
        // rounds outlast them.
        gun.reload_time = 0f; // a shot every frame
        var me = game.Character().Transform;
        game.Aim();
        var seen = new HashSet<GameObject>();
        var offsets = new HashSet<int>();
        game.Hands.MouseTo(Play.OverWorld).MouseDown();
        for (int i = 0; i < 150; i++)
        {
            game.Frames(1);
            // seen.Add is true only for a bullet not met before, so each is measured once, in the
            // frame it first shows up, and seen.Count ends as the number of shots.
            foreach (var shot in Shots(game).Where(seen.Add))
            {
                // The difference is taken around the circle: a heading of 1 and a shot at 359 give
                // -2, not 358.
                float d = Mathf.DeltaAngle(me.EulerAngles.Y, shot.Transform.EulerAngles.Y);
                Assert.Equal(MathF.Round(d), d, 2);
                offsets.Add((int)MathF.Round(d));
            }
        }
        Assert.Equal(new[] { -3, -2, -1, 0, 1, 2 }, offsets.Order());
        Assert.Equal(500 - seen.Count, game.Slots[0]!.item_value);
    }

    [Fact]
    public void A_gun_whose_holder_is_gone_removes_itself()
    {
        using var game = Ready();
        GameObject gun;
        // The first spawn argument is the view id of the holder. No character has this one, so the
        // gun finds nobody to hang on.
        using (game.Current()) gun = Network.Spawn("Item/Tool_Gun2", Vector3.Zero, Quaternion.Identity, 0, new object?[] { 999_999 })!;
        game.Frames(1);
        Assert.True(gun.IsDestroyed);
        Assert.Empty(Shots(game));
    }

    [Theory]
    [InlineData("Food_Apple", 5, 10, 5)]
    [InlineData("Food_Meat1", -2, 12, 0)]
    [InlineData("Item_BottonWater", 2, 0, 40)]
    public void Eating_adds_the_food_s_health_food_and_water_unclamped_and_takes_one_from_the_bag(string name, float hp, float food, float water)
    {
        var id = new ItemID(name);
        using var game = Ready();
        var held = game.TakeOut((0, id, 3));
        var eat = game.World.Ui.Controls.Button(GameControls.Eat);
        Assert.True(eat.Enabled);
        var s = game.Status();
        var before = (s.player_hp, s.player_food, s.player_water);
        // Held for two frames so that the press is seen by the food in the hand.
        game.Hands.Hold(Key.F, 2);
        Assert.Equal(before.player_hp + hp, s.player_hp, 3);       // above the maximum until the next tick
        Assert.Equal(before.player_food + food, s.player_food, 3);
        Assert.Equal(before.player_water + water, s.player_water, 3);
        Assert.Equal(2, game.Count(id));
        // The eaten object goes even though two are left in the bag; the hand is not refilled.
        Assert.True(held.IsDestroyed);
        Assert.False(eat.Enabled);
    }

    [Fact]
    public void With_keyboard_and_mouse_a_click_on_the_world_eats_one_on_a_widget_does_not_and_food_of_another_step_waits_in_the_hand()
    {
        using var game = Ready();
        var apple = game.TakeOut((0, ItemID.Food_Apple, 3));
        var s = game.Status();
        float food = s.player_food;
        game.Hands.Click(game.Screen.BagButton!).Click(game.Screen.BagButton!); // the screen's press, not the world's
        Assert.False(apple.IsDestroyed);
        Assert.Equal(food, s.player_food);
        game.Hands.Click(Play.OverWorld);
        Assert.True(apple.IsDestroyed);
        Assert.Equal(food + 10, s.player_food, 3);
        Assert.Equal(2, game.Count(ItemID.Food_Apple));

        GameObject other;
        var me = game.Character();
        using (game.Current())
            other = Network.Spawn("Item/Food_Apple", Vector3.Zero, Quaternion.Identity, 0, new object?[] { me.GetComponent<NetworkView>()!.ViewId, 1 })!;
        game.Frames(1);
        Assert.Same(Player_Hand.Of(me), other.Transform.Parent);
        Assert.False(game.World.Ui.Controls.Button(GameControls.Eat).Enabled);
        game.Hands.Click(Play.OverWorld).Hold(Key.F, 2);
        Assert.False(other.IsDestroyed);
        Assert.Equal(2, game.Count(ItemID.Food_Apple));
    }
}
