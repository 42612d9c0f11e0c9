/*
 * Checks how slots show the bag and how the pointer moves items between them. Tests open a game,
 * send mouse, touch or key input through game.Hands, then compare game.Slots, the data, with
 * QuickSlot and BagSlot, the views of it. Views have an effect of their own: a slot's view clears
 * its used-up stack, so the result depends on which views are showing and how many frames have
 * run. Expected contents rely on the five-item starting kit in slots 0 to 4 unless SetBag replaces
 * it.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class SlotTests
{
    /// <summary>
    /// Shows a used-up stack as "name 0" and an empty slot as "-", so the tests can tell the two
    /// apart.
    /// </summary>
    private static string Of(Item_Data? d) => d is null ? "-" : $"{d.item_ID} {d.item_value}";

    [Fact]
    public void Slots_show_picture_and_count_and_a_used_up_slot_empties_on_the_next_frame()
    {
        using var game = new GameWorld().OpenGame();
        var first = game.QuickSlot(0);
        Assert.Equal(("item/Tool_Axe0", "x1"), (first.item_spr!.Picture?.Id, first.item_num_txt!.Text));
        Assert.Equal("x10", game.QuickSlot(1).item_num_txt!.Text);
        Assert.False(game.QuickSlot(5).item_spr!.Enabled);
        Assert.Equal("", game.QuickSlot(5).item_num_txt!.Text);

        using (game.Current()) game.Bag.DelItem(ItemID.Food_Apple, 10);
        // In this frame the view writes "x0" and then clears the slot. The label and picture go
        // blank one frame later, when the view finds the slot empty.
        game.Frames(1);
        Assert.Equal("x0", game.QuickSlot(1).item_num_txt!.Text);
        Assert.Null(game.Slots[1]);
        game.Frames(1);
        Assert.Equal("", game.QuickSlot(1).item_num_txt!.Text);
        Assert.False(game.QuickSlot(1).item_spr!.Enabled);

        // Slots beyond the quick row are emptied only while the bag window shows them.
        using (game.Current())
        {
            // Wood takes slot 1, which the apples left free, and stone takes 5, so coal lands in
            // 6, the first slot past the quick row.
            game.Bag.AddItem(ItemID.Item_Wood, 1);
            game.Bag.AddItem(ItemID.Item_Stone, 1);
            game.Bag.AddItem(ItemID.Item_Coal, 1);
            game.Bag.DelItem(ItemID.Item_Coal, 1);
        }
        Assert.Equal("Item_Coal 0", Of(game.Slots[6]));
        game.Frames(3);
        Assert.Equal("Item_Coal 0", Of(game.Slots[6]));
        // Opening the window brings up the view of slot 6, which clears the stack.
        game.Hands.Tap(UI_Panels.BagKey);
        Assert.Null(game.Slots[6]);
    }

    [Fact]
    public void The_bag_window_opens_and_closes_with_its_key_and_its_button()
    {
        using var game = new GameWorld().OpenGame();
        var window = game.Screen.BagWindow!;
        Assert.False(window.ActiveSelf);
        game.Hands.Tap(Key.I);
        Assert.True(window.ActiveSelf);
        Assert.Equal(25, game.Screen.BagGrid!.Transform.ChildCount);
        Assert.Equal("x100", game.BagSlot(2).item_num_txt!.Text);
        // Slot 4 holds the last item of the starting kit and is shown red; slot 5 is the first
        // empty one.
        Assert.Equal(Color.Red, game.BagSlot(4).GetComponent<Image>()!.Color);
        Assert.NotEqual(Color.Red, game.BagSlot(5).GetComponent<Image>()!.Color);
        game.Hands.Tap(Key.I);
        Assert.False(window.ActiveSelf);
        game.Hands.Click(game.Screen.BagButton!);
        Assert.True(window.ActiveSelf);
        game.Hands.Click(game.Screen.BagClose!);
        Assert.False(window.ActiveSelf);
    }

    /// <summary>
    /// Columns are the case's name, the bag, the slot dragged from, the slot dropped on and the
    /// expected text. A negative target means a quick slot, so -2 is quick slot 2, and it shares
    /// its data with bag slot 2.
    /// </summary>
    public static TheoryData<string, (int, ItemID, int)[], int, int, string> Drags => new()
    {
        { "move to an empty slot", [(3, ItemID.Item_Wood, 7)], 3, 10, "3:- 10:Item_Wood 7" },
        { "swap", [(3, ItemID.Item_Wood, 7), (8, ItemID.Item_Stone, 2)], 3, 8, "3:Item_Stone 2 8:Item_Wood 7" },
        { "merge", [(3, ItemID.Item_Wood, 7), (8, ItemID.Item_Wood, 5)], 3, 8, "3:- 8:Item_Wood 12" },
        { "onto itself", [(3, ItemID.Item_Wood, 7)], 3, 3, "3:Item_Wood 7" },
        { "from an empty slot", [(8, ItemID.Item_Stone, 2)], 3, 8, "3:- 8:Item_Stone 2" },
        { "from the bag into a quick slot", [(12, new ItemID("Tool_Swod2"), 1)], 12, -2, "2:Tool_Swod2 1 12:-" },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_moves_swaps_and_merges(string _, (int, ItemID, int)[] bag, int from, int to, string expected)
    {
        using var game = new GameWorld().OpenGame();
        game.SetBag(bag);
        game.Hands.Tap(UI_Panels.BagKey);
        var target = to < 0 ? game.QuickSlot(-to) : game.BagSlot(to);
        game.Hands.Drag(game.BagSlot(from), target);
        var slots = game.Slots;
        // Lists both slots by rising index; Distinct reduces a drop onto the same slot to one
        // entry.
        var shown = string.Join(" ", new[] { from, Math.Abs(to) }.Distinct().Order().Select(i => $"{i}:{Of(slots[i])}"));
        Assert.Equal(expected, shown);
        Assert.False(game.Bag.draggingItem);
        Assert.False(game.Screen.Dragging!.ActiveSelf);
    }

    [Fact]
    public void While_dragging_the_picture_and_count_follow_the_pointer()
    {
        using var game = new GameWorld().OpenGame();
        var from = game.Hands.CenterOf(game.QuickSlot(1));
        // The button goes down in a frame of its own, so the next move counts as a drag from this
        // slot.
        game.Hands.MouseTo(from).MouseDown().Frame();
        game.Hands.MouseTo(from + new Vector2(0, -200)).Frame();
        var drag = game.Screen.Dragging!;
        Assert.True(drag.ActiveSelf);
        Assert.Equal("item/Food_Apple", drag.Transform.GetChild(1).GameObject.GetComponent<Image>()!.Picture?.Id);
        Assert.Equal("x10", drag.Transform.GetChild(2).GameObject.GetComponent<Label>()!.Text);
        game.Hands.MouseTo(from + new Vector2(100, -300)).Frame();
        var centre = drag.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The pointer is at (100, -300) from the start, so the picture's centre sits 55 right of
        // it and 55 above, y growing downward.
        Assert.Equal(from + new Vector2(155, -355), centre);
        game.Hands.MouseUp().Frame();
        Assert.False(drag.ActiveSelf);
    }

    /// <summary>
    /// Here y counts from the top of a screen 720 high. A release at 300 is 420 above the bottom
    /// and throws away; one at 720 - 300 = 420 is 300 above it, within the 320 that keep the item.
    /// </summary>
    public static TheoryData<string, int, bool, float, bool> Releases => new()
    {
        { "a finger over the world, high up", 1, true, 300, true },
        { "a finger within the bottom 320 pixels", 1, true, 720 - 300, false },
        { "the first axe, never", 0, true, 300, false },
        { "the mouse over the world", 1, false, 300, false },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Releasing_over_the_world_throws_away_only_with_a_finger_high_up(string _, int slot, bool finger, float y, bool gone)
    {
        using var game = new GameWorld().OpenGame();
        var before = Of(game.Slots[slot]);
        var from = game.Hands.CenterOf(game.QuickSlot(slot));
        var to = new Vector2(640, y);
        if (finger) game.Hands.TouchDrag(0, from, to);
        else game.Hands.Drag(from, to);
        // A kept item must also be unchanged in count, so the whole text from before the drag is
        // compared.
        Assert.Equal(gone ? "-" : before, Of(game.Slots[slot]));
        Assert.False(game.Bag.draggingItem);
    }

    [Fact]
    public void A_finger_drop_on_another_slot_moves_and_never_throws_away()
    {
        using var game = new GameWorld().OpenGame();
        // Quick slot 5 lies in the bottom part of the screen and is empty, so the apples should
        // move there as one whole stack.
        game.Hands.TouchDrag(0, game.Hands.CenterOf(game.QuickSlot(1)), game.Hands.CenterOf(game.QuickSlot(5)));
        Assert.Equal("-", Of(game.Slots[1]));
        Assert.Equal("Food_Apple 10", Of(game.Slots[5]));
    }

    [Fact]
    public void The_highlight_turns_red_over_a_filled_slot_and_back_to_white()
    {
        using var game = new GameWorld().OpenGame();
        // The highlight is the slot's first child, so this index breaks if the order of a slot's
        // children changes.
        Image Frame(int i) => game.QuickSlot(i).Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        game.Hands.MouseTo(game.Hands.CenterOf(game.QuickSlot(2))).Frame();
        Assert.Equal(Color.Red, Frame(2).Color);
        game.Hands.MouseTo(new Vector2(640, 200)).Frame();
        Assert.Equal(Color.White, Frame(2).Color);
        // Slot 5 is empty after the starting kit, so hovering over it leaves the frame white.
        game.Hands.MouseTo(game.Hands.CenterOf(game.QuickSlot(5))).Frame();
        Assert.Equal(Color.White, Frame(5).Color);
    }
}
