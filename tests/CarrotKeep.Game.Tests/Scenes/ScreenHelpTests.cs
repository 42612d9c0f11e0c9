using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class ScreenHelpTests
{
    private static Vector2 CenterOf(Component widget) => RectTransform.Of(widget.GameObject).ScreenRect.Center;

    private static int Marked(GameWorld game) => game.Screen.HandMark!.Marked;

    private static bool[] MarksShown(GameWorld game) => game.Screen.HandMark!.marks.Select(m => m.Enabled).ToArray();

    [Fact]
    public void The_quick_slot_of_the_item_in_hand_is_marked_and_the_mark_follows_eating_and_placing()
    {
        using var game = OfflineGame.Start();
        // The player takes out his only apple (slot 1 of the quick row).
        game.SetBag((0, ItemID.Tool_Axe0, 1), (1, ItemID.Food_Apple, 1), (2, ItemID.Home_Wall, 2));
        Assert.Equal(-1, Marked(game));
        game.Hands.Tap(Key.Alpha2);
        game.Seconds(0.15f);
        Assert.Equal(1, Marked(game));
        Assert.Equal(new[] { false, true, false, false, false, false }, MarksShown(game));

        // He eats it: the hand and the slot are empty, nothing is marked.
        game.Hands.Hold(Key.F, 3);
        game.Frames(2);
        Assert.Null(game.Slots[1]);
        Assert.Equal(-1, Marked(game));
        Assert.All(MarksShown(game), Assert.False);

        // He takes a wall out: its slot is marked while the preview stands before him.
        game.Hands.Tap(Key.Alpha3);
        game.Seconds(0.15f);
        Assert.Equal(2, Marked(game));
        // He places it: the preview is gone, so is the mark; the axe taken out marks slot 0.
        game.Hands.Hold(Key.B, 3);
        Assert.Equal(1, game.Slots[2]!.item_value);
        Assert.Equal(-1, Marked(game));
        game.Hands.Tap(Key.Alpha1);
        game.Seconds(0.15f);
        Assert.Equal(new[] { true, false, false, false, false, false }, MarksShown(game));
    }

    [Fact]
    public void Resting_the_pointer_on_a_slot_or_a_recipe_names_the_item_and_a_greyed_workshop_says_why()
    {
        using var game = OfflineGame.Start();
        game.SetBag((0, ItemID.Tool_Axe0, 1), (3, ItemID.Item_Wood, 7));
        var tip = game.Screen.Tooltip!;

        game.Hands.MouseTo(CenterOf(game.QuickSlot(0))).Frame();
        Assert.Equal("Wooden Axe", tip.Shown);
        Assert.Equal("Your first axe. It stays with you.", tip.body!.Text);
        game.Hands.MouseTo(CenterOf(game.QuickSlot(3))).Frame();
        Assert.Equal("Wood", tip.Shown);
        // An empty slot and the open world say nothing.
        game.Hands.MouseTo(CenterOf(game.QuickSlot(5))).Frame();
        Assert.Null(tip.Shown);
        game.Hands.MouseTo(Play.OverWorld).Frame();
        Assert.Null(tip.Shown);

        // The Cook button away from a campfire.
        game.Hands.MouseTo(CenterOf(game.Screen.CookButton!)).Frame();
        Assert.Equal(("Cook", GameScreen.CookWhyNot), (tip.Shown, tip.body!.Text));
        game.Hands.MouseTo(CenterOf(game.Screen.RefineButton!)).Frame();
        Assert.Equal(("Refine", GameScreen.RefineWhyNot), (tip.Shown, tip.body!.Text));

        // A crafting entry, on its greyed Craft button too.
        game.Hands.Tap(UI_Panels.CraftKey);
        var wall = game.Screen.CraftWindow!.main_slot_craft!.Transform.Children
            .Select(c => c.GameObject.GetComponent<SlotCraft>()!).Single(e => e.item_id == ItemID.Home_Wall);
        game.Hands.MouseTo(CenterOf(wall.btn_Craft!)).Frame();
        Assert.Equal("Wall", tip.Shown);
        Assert.Equal("Keeps the monsters out, for a while.", tip.body!.Text);
    }
}
