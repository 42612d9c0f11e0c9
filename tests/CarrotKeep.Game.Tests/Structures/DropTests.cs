/*
 * Checks how drops are taken by touch or with the Pick button, and what happens when the bag is
 * full. Lay puts a drop at a chosen spot relative to the character and the camera; the tests then
 * walk, wait or hold E, and compare the bag, the Pick button, its hint and the popups. The last
 * test uses the drops the scene itself placed. Most tests set the bag first, because the counts
 * they check are totals.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>Drops in the offline game: the ones the world starts with, and ones laid beside the player.</summary>
public class DropTests
{
    /// <summary>
    /// Shared by the tests of this class and raised with each drop laid, so no two laid drops get
    /// the same view number.
    /// </summary>
    private static int _nextView = 900;

    /// <summary>A drop of <paramref name="count"/> × <paramref name="item"/> laid on the ground <paramref name="ahead"/> in front of the character.</summary>
    private static PickupItemSimple Lay(GameWorld game, ItemID item, int count, bool byTouch, float ahead = 4f, float aside = 0f)
    {
        // Makes this game's world the current one while the drop is built, and gives that up when
        // the method returns.
        using var _ = game.Current();
        var def = game.Setup.Content.Find(item)!;
        var me = game.Character().Transform;
        // The cross product gives a horizontal direction square to the camera's. Negative values
        // of aside lie on the side that A walks towards, as the test with two overlapping drops
        // relies on.
        var at = me.Position + game.CameraAhead() * ahead + Vector3.Cross(Vector3.UnitY, game.CameraAhead()) * aside;
        var drop = DroppedItems.Build(game.World, def, count, byTouch, _nextView++);
        // The height comes from the terrain at the drop's own X and Z, since the ground there may
        // differ from the ground under the character.
        drop.Transform.Position = at with { Y = WorldScene.Plan!.Terrain.HeightAt(at.X, at.Z) };
        // The drop was moved after it was built, so physics is told its new place before a test
        // goes on.
        game.World.Physics.SyncTransforms();
        return drop.GetComponent<PickupItemSimple>()!;
    }

    private static VirtualButton Pick(GameWorld game) => game.World.Ui.Controls.Button(GameControls.Pick);

    /// <summary>
    /// Puts one wall in each of slots 0 to 24, so an apple or a stone finds neither an empty slot
    /// nor a stack to join.
    /// </summary>
    private static void FillBag(GameWorld game) =>
        game.SetBag(Enumerable.Range(0, 25).Select(i => (i, ItemID.Home_Wall, 1)).ToArray());

    [Fact]
    public void Walking_into_a_touch_drop_gives_its_items_once_removes_it_and_never_offers_Pick()
    {
        using var game = OfflineGame.Landed();
        game.SetBag();
        var drop = Lay(game, ItemID.Item_Wood, 5, byTouch: true);
        // The drop lies 4 ahead. This first walk stops short of it, to show that merely coming
        // near a touch drop doesn't light Pick; the next walk reaches it.
        game.Walk(0.35f);
        Assert.False(Pick(game).Enabled);
        Assert.False(game.Screen.PickHint!.ActiveSelf);
        game.Walk(0.3f);
        Assert.Equal(5, game.Count(ItemID.Item_Wood));
        Assert.Contains(game.World.Media.Audio.Pending, r => r.Clip.Name == "pop"); // heard as taken
        Assert.True(drop.IsDestroyed);
        Assert.False(Pick(game).Enabled);
        Assert.Contains(game.Popups(), p => p.Text == "x5");
        // Waits on after the pickup, so a second delivery of the same drop would show as more than
        // 5.
        game.Seconds(3f);
        Assert.Equal(5, game.Count(ItemID.Item_Wood));
    }

    [Fact]
    public void At_a_button_drop_Pick_lights_up_with_its_key_and_holding_it_takes_the_drop()
    {
        using var game = OfflineGame.Landed();
        game.SetBag();
        var drop = Lay(game, ItemID.Food_Apple, 3, byTouch: false, ahead: 1.2f);
        game.Frames(3);
        Assert.True(Pick(game).Enabled);
        Assert.True(game.Screen.PickHint!.ActiveSelf);
        Assert.Equal("E", game.Screen.PickHint.GetComponentsInChildren<Label>().First().Text);
        // Compared before E is pressed, which sets this apart from a touch drop, where contact
        // alone gives the items.
        Assert.Equal(0, game.Count(ItemID.Food_Apple)); // standing there takes nothing

        game.Hands.Hold(Key.E, 5);
        Assert.Equal(3, game.Count(ItemID.Food_Apple));
        Assert.True(drop.IsDestroyed);
        Assert.False(Pick(game).Enabled);
        Assert.False(game.Screen.PickHint.ActiveSelf);
        game.Hands.Hold(Key.E, 5);
        Assert.Equal(3, game.Count(ItemID.Food_Apple));
    }

    /// <summary>Walks ahead until <paramref name="there"/> holds (the player stops), then lets go of W.</summary>
    private static void WalkUntil(GameWorld game, Func<bool> there)
    {
        game.Hands.KeyDown(Key.W);
        // The limit of 600 frames ends the walk even if the character is blocked and the condition
        // never holds; the caller's own checks then decide.
        for (int i = 0; i < 600 && !there(); i++) game.Frames(1);
        game.Hands.KeyUp(Key.W);
        game.Frames(3);
    }

    [Fact]
    public void Walking_up_to_a_button_drop_Pick_lights_up_by_the_time_the_body_meets_its_glowing_ring()
    {
        using var game = OfflineGame.Landed();
        game.SetBag();
        var drop = Lay(game, ItemID.Food_Apple, 3, byTouch: false, ahead: 6f);
        var me = game.Character().Transform;
        // Half the ring's width plus the controller's radius is the distance between centres at
        // which the body's edge meets the ring's edge.
        float edge = DroppedItems.RingWidth / 2f + PlayerTemplate.ControllerRadius;
        // Only X and Z are compared, so a difference in height between character and drop doesn't
        // lengthen the distance.
        WalkUntil(game, () => Vector2.Distance(new(me.Position.X, me.Position.Z), new(drop.Transform.Position.X, drop.Transform.Position.Z)) <= edge);
        Assert.True(Pick(game).Enabled, "no Pick with the body at the ring");
        Assert.True(game.Screen.PickHint!.ActiveSelf);
        game.Hands.Hold(Key.E, 5);
        Assert.Equal(3, game.Count(ItemID.Food_Apple));
    }

    [Theory]
    [InlineData(1f, 0f)] // beside the ring, level with the drop, his body against its edge
    [InlineData(-1f, 0f)]
    [InlineData(0.6f, 3.4f)] // short of it and to one side: the camera shows the item level with his shoulders
    public void A_player_who_stops_at_a_button_drop_as_the_camera_shows_it_is_offered_Pick(float side, float short_)
    {
        using var game = OfflineGame.Landed();
        game.SetBag();
        // The same touching distance as in the ring test, used sideways: a side of 1 or -1 puts
        // the ring against the body as he passes, and 0.6 puts the drop nearer his path.
        float beside = DroppedItems.RingWidth / 2f + PlayerTemplate.ControllerRadius;
        var drop = Lay(game, ItemID.Food_Apple, 3, byTouch: false, ahead: 7f, aside: side * beside);
        var ahead = game.CameraAhead();
        var me = game.Character().Transform;
        // The dot product is how far the drop still lies ahead along the camera's direction,
        // whatever its sideways offset. At 0 he stops level with it; at 3.4 he stops that far
        // short.
        WalkUntil(game, () => Vector3.Dot(drop.Transform.Position - me.Position, ahead) <= short_);
        Assert.True(Pick(game).Enabled, "no Pick where the drop looks within reach");
        game.Hands.Hold(Key.E, 5);
        Assert.Equal(3, game.Count(ItemID.Food_Apple));
    }

    [Fact]
    public void The_Pick_hint_has_a_place_of_its_own_clear_of_the_first_minutes_hint_line()
    {
        using var game = OfflineGame.Landed();
        game.SetBag();
        Lay(game, ItemID.Food_Apple, 3, byTouch: false, ahead: 1.2f);
        game.Frames(3);
        var hint = game.Screen.PickHint!.GetComponent<RectTransform>()!.Rect;
        var line = game.World.FindObjectOfType<FirstHints>()!.panel!.GetComponent<RectTransform>()!.Rect;
        Assert.True(game.Screen.PickHint.ActiveSelf);
        // Clear means wholly above or wholly below the line; lying side by side at the same height
        // would fail.
        Assert.True(hint.Bottom <= line.Top || hint.Top >= line.Bottom, $"the Pick hint {hint} lies over the hint line {line}");
    }

    [Fact]
    public void With_a_full_bag_holding_Pick_leaves_the_drop_where_it_is_and_says_so_once_a_hold()
    {
        using var game = OfflineGame.Landed();
        var drop = Lay(game, ItemID.Food_Apple, 3, byTouch: false, ahead: 1.2f);
        game.Frames(3);
        // The bag is filled only after the character stands at the drop, and Pick must stay lit
        // all the same.
        FillBag(game);
        game.Hands.Hold(Key.E, 30);
        Assert.Equal(0, game.Count(ItemID.Food_Apple));
        Assert.True(drop.GameObject.ActiveSelf);
        Assert.False(drop.IsDestroyed);
        Assert.False(drop.SentPickup);
        Assert.True(Pick(game).Enabled);
        Assert.Single(game.Popups(), p => p.Text == "MaxBag!!!"); // told once for the hold, not every step of it
        // Pressing E anew starts another hold and brings one more message, so the popups now hold
        // two.
        game.Hands.Hold(Key.E, 5);
        Assert.Equal(2, game.Popups().Count(p => p.Text == "MaxBag!!!"));
    }

    [Fact]
    public void With_a_full_bag_a_touch_drop_hides_for_about_two_seconds_and_comes_back()
    {
        using var game = OfflineGame.Landed();
        FillBag(game);
        var drop = Lay(game, ItemID.Item_Stone, 4, byTouch: true, ahead: 1.2f);
        game.Frames(2);
        Assert.False(drop.GameObject.ActiveSelf);
        Assert.False(drop.SentPickup);
        // Backing off keeps him from touching the drop when it returns. The 0.5 and 1.2 seconds
        // make about 1.7, when it must still be hidden; the next 0.3 takes it to about 2, when it
        // must be back.
        game.Walk(0.5f, Key.S);
        game.Seconds(1.2f);
        Assert.False(drop.GameObject.ActiveSelf);
        game.Seconds(0.3f);
        Assert.True(drop.GameObject.ActiveSelf);
        Assert.Equal(0, game.Count(ItemID.Item_Stone));
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_button_drops_puts_Pick_out_though_the_other_is_in_reach()
    {
        using var game = OfflineGame.Landed();
        game.SetBag();
        // The drops lie 3 to either side of the character, so he starts within reach of both.
        Lay(game, ItemID.Food_Apple, 1, byTouch: false, ahead: 0f, aside: 3f);
        Lay(game, ItemID.Item_Coal, 1, byTouch: false, ahead: 0f, aside: -3f);
        game.Frames(3);
        Assert.True(Pick(game).Enabled);
        // A step to the side, out of the first drop's area and still in the second's.
        game.Walk(0.12f, Key.A);
        // Leaving one drop's area puts Pick out even inside the other's, and holding E then takes
        // nothing. A change to how reach is tracked will show here.
        Assert.False(Pick(game).Enabled);
        game.Hands.Hold(Key.E, 5);
        Assert.Equal(0, game.Count(ItemID.Item_Coal));
    }

    [Fact]
    public void A_new_player_finds_a_drop_of_each_way_near_the_start_takes_both_and_each_looks_like_its_item_turning()
    {
        using var game = OfflineGame.Landed();
        game.SetBag();
        var me = game.Character().Transform;
        var drops = game.World.FindObjectsOfType<PickupItemSimple>();
        Assert.Equal(game.Setup.Content.World.Drops.Count, drops.Count);
        // Drops that belong to the scene have scene views, unlike those Lay numbers from 900 up.
        Assert.All(drops, d => Assert.True(d.GetComponent<Net.NetworkView>()!.IsSceneView));

        foreach (bool byTouch in new[] { true, false })
        {
            // The nearest is found from where the character stands now, so on the second pass the
            // distance runs from the first drop's place, not from the start.
            var drop = drops.Where(d => d.PickupOnCollide == byTouch).OrderBy(d => Vector3.Distance(d.Transform.Position, me.Position)).First();
            Assert.True(Vector3.Distance(drop.Transform.Position, me.Position) < 20f, "no drop near the start");
            var what = drop.GetComponent<ItemDrop>()!;

            // The drop shows the item turning over its base.
            var spin = drop.Transform.Find("Spin")!;
            Assert.NotEmpty(spin.GameObject.GetComponentsInChildren<Shape>());
            var before = spin.Rotation;
            game.Frames(10);
            Assert.NotEqual(before, spin.Rotation);

            // The player walks up to it and, at a button drop, holds E.
            var start = drop.Transform.Position - game.CameraAhead() * 4f;
            // He is put 4 before the drop and 0.3 above its height, which keeps him out of the
            // ground where the terrain slopes gently.
            me.Position = start with { Y = drop.Transform.Position.Y + 0.3f };
            game.Frames(2);
            game.Walk(0.3f);
            if (!byTouch) game.Hands.Hold(Key.E, 5);
            // The bag was emptied once, before both passes, so the count matches only if the two
            // drops hold different items.
            Assert.Equal(what.item_value, game.Count(what.item_ID));
            Assert.True(drop.IsDestroyed);
        }
    }
}
