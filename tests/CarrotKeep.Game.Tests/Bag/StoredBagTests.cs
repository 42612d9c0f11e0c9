using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>What is stored survives broken content and huge counts.</summary>
public class StoredBagTests
{
    private static string Of(Item_Data? d) => d is null ? "-" : d.IsMissingRecord ? $"?{d.stored_name} {d.item_value}" : $"{d.item_ID} {d.item_value}";

    [Fact]
    public void A_partial_items_file_keeps_the_stored_stacks_it_lacks_until_the_content_is_fixed()
    {
        using var copy = new ContentLimitTests.ContentCopy();
        // The stone's record is lost, as in a file cut short or edited by hand.
        copy.Change("items.json", s => System.Text.Encoding.UTF8.GetBytes(string.Join("\n", s.Split('\n').Where(l => !l.Contains("\"id\": \"Item_Stone\"", StringComparison.Ordinal)))));
        var store = BagTests.Saved((0, "Food_Apple", 3), (1, "Item_Stone", 40), (3, "Item_Wood", 2));
        store.SetString("mode", "offline");

        using (var game = new GameWorld(store, copy.Dir).OpenGame())
        {
            Assert.Equal("?Item_Stone 40", Of(game.Slots[1]));
            Assert.StartsWith("Food_Apple", Of(game.Slots[0]));
            Assert.Contains(game.Popups(), p => p.Text == "1 bag slot kept: its item is missing from the content");
            Assert.Same(ScreenPictures.Warning, game.QuickSlot(1).item_spr!.Picture);
            // The long line is shown whole: wrapped within its pop-up, which grows to hold it.
            game.Frames(1);
            var notice = game.Screen.Popups!.GetComponentsInChildren<Label>().Single(l => l.Text.StartsWith("1 bag slot kept", StringComparison.Ordinal));
            var box = RectTransform.Of(notice.Transform.Parent!.GameObject).ScreenRect;
            Assert.True(notice.Lines.Count > 1, "the notice did not wrap");
            Assert.All(notice.Lines, l => Assert.True(game.World.Ui.TextMeasurer.MeasureWidth(l, notice.FontSize) <= notice.Rect.ScreenRect.Width + 0.01f, $"\"{l}\" runs past the pop-up"));
            Assert.True(box.Height + 0.01f >= notice.Lines.Count * game.World.Ui.TextMeasurer.LineHeight(notice.FontSize), $"{box} is lower than its {notice.Lines.Count} lines");
            Assert.True(game.Logged("bag: stored \"item1\" = \"Item_Stone\" x40 has no item record"));

            // The player drags onto it and uses it: nothing moves, nothing is spawned.
            game.Hands.Tap(UI_Panels.BagKey);
            game.Hands.Drag(game.BagSlot(3), game.BagSlot(1));
            game.Hands.Drag(game.BagSlot(1), game.BagSlot(10));
            game.Hands.Tap(UI_Panels.BagKey);
            game.Hands.Tap(Key.Alpha2);
            game.Seconds(0.5f);
            Assert.Equal("?Item_Stone 40", Of(game.Slots[1]));
            Assert.Null(game.Slots[10]);
            Assert.Equal(0, Player_Hand.Of(game.Character())!.ChildCount);
            game.Seconds(11); // the periodic save
        }
        Assert.Equal("Item_Stone", store.GetString("item1"));
        Assert.Equal(40, store.GetInt("itemValue1"));

        using var fixedGame = new GameWorld(store).OpenGame();
        Assert.Equal("Item_Stone 40", Of(fixedGame.Slots[1]));
        Assert.DoesNotContain(fixedGame.Popups(), p => p.Text.Contains("missing from the content"));
    }

    private const int Max = int.MaxValue;

    [Fact]
    public void Stored_stacks_that_merge_past_a_stacks_bound_keep_the_rest_in_the_next_free_slot()
    {
        var store = BagTests.Saved((0, "Food_Apple", 2_000_000_000), (4, "Item_Stone", 7), (9, "Food_Apple", 2_000_000_000));
        using (var game = new GameWorld(store).OpenGame())
        {
            // Apples, stones, then what the first apple stack could not hold; the kit's 5 apples go on there.
            Assert.Equal($"Food_Apple {Max}", Of(game.Slots[0]));
            Assert.Equal("Item_Stone 7", Of(game.Slots[1]));
            Assert.Equal($"Food_Apple {4_000_000_000L - Max + 5}", Of(game.Slots[2]));
            game.World.Shutdown();
        }
        Assert.Equal(4_000_000_005L, (long)store.GetInt("itemValue0") + store.GetInt("itemValue2"));
    }

    [Fact]
    public void Counts_saturate_instead_of_wrapping_when_restoring_adding_merging_and_crafting()
    {
        // Restoring a stored stack near the top, then the starting kit's 100 shots on top of it.
        var store = BagTests.Saved((0, "Tool_Gun1", Max - 40));
        using (var game = new GameWorld(store).OpenGame())
        {
            Assert.Equal($"Tool_Gun1 {Max}", Of(game.Slots[0]));
            game.World.Shutdown();
        }
        Assert.Equal(Max, store.GetInt("itemValue0"));

        using var play = new GameWorld().OpenGame();
        // Adding, as gathering does.
        play.SetBag((0, ItemID.Item_Wood, Max - 1));
        using (play.Current()) Assert.True(play.Bag.AddItem(ItemID.Item_Wood, 5));
        Assert.Equal($"Item_Wood {Max}", Of(play.Slots[0]));

        // Merging two big stacks by dragging one onto the other.
        play.SetBag((3, ItemID.Item_Stone, 2_000_000_000), (8, ItemID.Item_Stone, 2_000_000_000));
        play.Hands.Tap(UI_Panels.BagKey);
        play.Hands.Drag(play.BagSlot(3), play.BagSlot(8));
        Assert.Equal($"Item_Stone {Max}", Of(play.Slots[8]));
        Assert.Null(play.Slots[3]);
        play.Hands.Tap(UI_Panels.BagKey);

        // Crafting a floor (yields 2) onto a full stack of floors.
        play.SetBag((0, ItemID.Item_Wood, 6), (1, new ItemID("Home_Plane"), Max - 1));
        play.Hands.Tap(UI_Panels.CraftKey);
        var floor = play.Screen.CraftWindow!.main_slot_craft!.Transform.Children.Select(c => c.GameObject.GetComponent<SlotCraft>()!).Single(e => e.item_id == new ItemID("Home_Plane"));
        play.Hands.Click(floor.btn_Craft!);
        Assert.Equal($"Home_Plane {Max}", Of(play.Slots[1]));
    }
}
