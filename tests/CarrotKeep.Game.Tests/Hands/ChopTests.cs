using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class ChopTests
{
    private static bool OnGrid(float v, float step) => MathF.Abs(v / step - MathF.Round(v / step)) < 1e-3f;

    [Fact]
    public void An_offline_player_chops_a_tree_until_wood_arrives_crafts_a_wall_and_places_it_on_the_grid()
    {
        using var game = OfflineGame.Start();
        game.Seconds(1.2f); // past the first second, before which no hit counts
        game.TakeOut((0, ItemID.Tool_Axe0, 1), (1, ItemID.Item_Stone, 6));
        game.StandBefore(game.Nearest(Tags.Wood), 1f);

        // Swing until four wood have come in, one a swing with the wooden axe.
        game.Hands.MouseTo(Play.OverWorld).MouseDown();
        Assert.True(game.World.RunUntil(() => game.Count(ItemID.Item_Wood) >= 4, 60 * 8), "no wood came in");
        Assert.Contains(game.Popups(), p => p.Text == "x1" && p.Picture == "item/Item_Wood");
        game.Hands.MouseUp().Frame();
        int wood = game.Count(ItemID.Item_Wood);
        Assert.Equal(wood, game.Status().player_score); // a point a chop
        game.Frames(2);

        // Four wood and six stone make a wall on the building tab.
        game.Hands.Tap(UI_Panels.CraftKey);
        var wallEntry = game.Screen.CraftWindow!.main_slot_craft!.Transform.Children
            .Select(c => c.GameObject.GetComponent<SlotCraft>()!).Single(e => e.item_id == ItemID.Home_Wall);
        game.Hands.Click(wallEntry.btn_Craft!);
        game.Hands.Tap(UI_Panels.CraftKey);
        Assert.Equal(1, game.Count(ItemID.Home_Wall));
        Assert.Equal(wood - 4, game.Count(ItemID.Item_Wood));

        // Taking it out puts the axe away and the see-through wall in front of the player, on the grid.
        int slot = game.Slots.FindIndex(s => s?.item_ID == ItemID.Home_Wall);
        game.Hands.Tap(Key.Alpha1 + slot);
        game.Seconds(0.15f);
        var me = game.Character();
        Assert.Equal(0, Player_Hand.Of(me)!.ChildCount);
        var holder = Player_MakeHome.Of(me)!;
        var preview = holder.GetChild(0).GameObject;
        Assert.All(preview.GetComponentsInChildren<Shape>(true), s => Assert.True(s.IsTransparent));
        Assert.True(game.World.Ui.Controls.Button(GameControls.Build).Enabled);
        var spot = holder.Position;
        Assert.True(OnGrid(spot.X, 0.5f) && OnGrid(spot.Z, 0.5f) && OnGrid(spot.Y, 1f), $"{spot} is off the grid");
        Assert.True(OnGrid(holder.EulerAngles.Y, 45f), $"turned {holder.EulerAngles.Y}");
        Assert.True(Vector2.Distance(new Vector2(spot.X, spot.Z), new Vector2(me.Transform.Position.X, me.Transform.Position.Z)) < Home_Grid.Ahead + 1f);

        // A click over the world places it.
        game.Hands.Click(Play.OverWorld);
        game.Frames(2);
        var wall = Assert.Single(game.World.FindObjectsOfType<Home_Status>());
        Assert.Equal(1, wall.step);
        Assert.Equal(Tags.Home, wall.GameObject.Tag);
        Assert.True(Vector3.Distance(spot, wall.Transform.Position) < 1e-4f);
        Assert.Equal(0, holder.ChildCount);
        Assert.Equal(0, game.Count(ItemID.Home_Wall));
        Assert.False(game.World.Ui.Controls.Button(GameControls.Build).Enabled);
        Assert.All(wall.GetComponentsInChildren<Shape>(true), s => Assert.False(s.IsTransparent));
    }
}
