/*
 * Checks the short lines that report additions to the bag: their text and order, how long they
 * stay, and that they cover nothing else on the screen. Texts are read through game.Popups(),
 * newest first, and places through the ScreenRect of the children under game.Screen.Popups.
 * Opening a game raises a line for the starting kit, so tests either wait until it has gone or
 * count it in. Screen size, touch mode and stored slots are set before OpenGame.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class PopupTests
{
    [Fact]
    public void Every_addition_shows_a_line_newest_first_that_goes_after_three_seconds()
    {
        using var game = new GameWorld().OpenGame();
        // Longer than the three seconds a line lasts, so the kit's own line is gone before the
        // counting starts.
        game.Seconds(3.5f);
        Assert.Empty(game.Popups());

        using (game.Current())
        {
            game.Bag.AddItem(ItemID.Item_Wood, 10);
            game.Bag.AddItem(ItemID.Item_Stone, 3);
        }
        game.Frames(1);
        Assert.Equal(new (string?, string)[] { ("item/Item_Stone", "x3"), ("item/Item_Wood", "x10") }, game.Popups());
        game.Seconds(3.1f);
        Assert.Empty(game.Popups());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lines_keep_clear_of_the_touch_controls_and_sit_beside_the_quick_slots_without_them(bool touch)
    {
        using var game = new GameWorld();
        game.World.Input.SimulateTouchWithMouse = touch;
        // A single frame, so that the kit's line is still up to be measured.
        game.OpenGame(frames: 1);
        var screen = new RectF(0, 0, game.World.Screen.Width, game.World.Screen.Height);
        List<RectF> lines;
        using (game.Current())
        {
            // Brings the layout up to date at once, so the rectangles read next are current
            // without running another frame.
            game.World.Ui.LayoutNow();
            lines = game.Screen.Popups!.Transform.Children.Select(c => RectTransform.Of(c.GameObject).ScreenRect).ToList();
        }
        Assert.Single(lines); // the starting kit's line

        if (!touch)
        {
            // Bottom right, beside the quick slots, as it always was.
            Assert.Equal(screen.Right - 24, lines[^1].Right, 1);
            // The last argument is a number of decimal places, not a tolerance of one pixel.
            Assert.Equal(screen.Bottom - 12, lines[^1].Bottom, 1);
            return;
        }
        var controls = game.World.FindWithTag(ControlsOverlay.Tag)!.Transform.Children
            .Where(c => c.GameObject.ActiveInHierarchy)
            .SelectMany(c => c.GetComponentsInChildren<RectTransform>().Select(r => (r.Name, Rect: r.ScreenRect)))
            .ToList();
        // Proves that the attack stick was found, since the loop below would pass without checking
        // anything if the list were empty.
        Assert.Contains(controls, c => c.Name == "Joystick " + GameControls.AttackStick);
        foreach (var line in lines)
        {
            Assert.True(line.Intersect(screen) == line, $"{line} is off the screen");
            // Two rectangles overlap when their intersection has both width and height, so lines
            // that just touch a control's edge are allowed.
            foreach (var (name, rect) in controls)
                Assert.True(line.Intersect(rect).Width <= 0 || line.Intersect(rect).Height <= 0, $"{line} covers \"{name}\" at {rect}");
        }
    }

    [Fact]
    public void The_starting_kit_says_all_it_gave_in_one_line_and_a_full_bag_warns_without_an_item_picture()
    {
        using var game = new GameWorld().OpenGame(frames: 1);
        var kit = Assert.Single(game.Popups());
        Assert.StartsWith("Kit: +1 Wooden Axe, +10 Apple, +100 Pebble Gun, +1 ", kit.Text);
        // One part for each of the five items in the first kit, split at the commas.
        Assert.Equal(5, kit.Text.Split(", ").Length);
        // Fills 25 slots with other identifiers, so Tool_delHome finds neither a free slot nor a
        // stack to join.
        game.SetBag(GameContent.Load().Items.Select(d => d.Id).Where(i => i != new ItemID("Tool_delHome")).Take(25).Select((id, i) => (i, id, 1)).ToArray());
        using (game.Current()) game.Bag.AddItem(new ItemID("Tool_delHome"), 1);
        Assert.Equal(("ui/warning", "MaxBag!!!"), game.Popups()[0]);
    }

    /// <summary>
    /// The sizes share one shape, 16:9, so the cases differ in scale alone.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 960, 540 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_second_launch_with_a_full_bag_says_so_in_a_few_lines_that_cover_none_of_the_screen_s_top(int width, int height)
    {
        using var device = new Device();
        // Stores 18 stacks of two alternating items with counts from 1 to 18. The store is closed
        // before the game opens the same device.
        using (var store = device.Open())
            for (int i = 0; i < 18; i++)
            {
                store.SetString(StoredKeys.BagItem(i), i % 2 == 0 ? "Item_Wood" : "Item_Stone");
                store.SetInt(StoredKeys.BagCount(i), 1 + i);
            }
        using var game = new GameWorld(device.Open());
        (game.World.Screen.Width, game.World.Screen.Height) = (width, height);
        using (game.Current()) StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline);
        game.OpenGame(frames: 4);
        // A burst of gathering on top of the restored bag and the kit.
        using (game.Current())
            for (int i = 0; i < 10; i++) game.Bag.AddItem(ItemID.Item_Wood, 1);
        game.Frames(1);

        var texts = game.Popups().Select(p => p.Text).ToList();
        // The ten additions above would exceed a short list if each kept its own line, so this
        // holds the total to the cap.
        Assert.InRange(texts.Count, 1, Inventory.MaxPopups);
        List<RectF> lines;
        using (game.Current())
        {
            game.World.Ui.LayoutNow();
            // A destroyed line can still be among the children, so it is filtered out before
            // measuring.
            lines = game.Screen.Popups!.Transform.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => RectTransform.Of(c.GameObject).ScreenRect).ToList();
        }
        var parts = game.Screen;
        var top = new (string Name, RectF Rect)[]
        {
            ("timer", RectTransform.Of(parts.DayTimer!.GameObject).ScreenRect),
            ("carrots", RectTransform.Of(parts.CarrotsLeft!.GameObject).ScreenRect),
            ("exit", RectTransform.Of(parts.Exit!.GameObject).ScreenRect),
            ("vitals", RectTransform.Of(parts.Holder!.slider_HP!.GameObject.Transform.Parent!.GameObject).ScreenRect),
        }.Concat(game.Rows().Select((r, i) => ($"score row {i}", RectTransform.Of(r.GameObject).ScreenRect)));
        var screen = new RectF(0, 0, width, height);
        foreach (var line in lines)
        {
            Assert.True(line.Intersect(screen) == line, $"{line} is off the {width} × {height} screen");
            foreach (var (name, rect) in top)
                Assert.True(line.Intersect(rect).Width <= 0 || line.Intersect(rect).Height <= 0, $"a pop-up at {line} covers the {name} at {rect} ({width} × {height})");
        }
    }

    [Fact]
    public void A_restored_bag_is_one_line_with_its_stacks()
    {
        using var device = new Device();
        // All 18 slots hold the same item, yet they must come back as 18 stacks: restoring does
        // not merge them.
        using (var store = device.Open())
            for (int i = 0; i < 18; i++)
            {
                store.SetString(StoredKeys.BagItem(i), "Item_Wood");
                store.SetInt(StoredKeys.BagCount(i), 1);
            }
        using var game = new GameWorld(device.Open());
        using (game.Current()) StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline);
        game.OpenGame(frames: 2);
        var texts = game.Popups().Select(p => p.Text).ToList();
        // The kit is added after the restore, so its line is the newer one and stands first.
        Assert.Equal(2, texts.Count);
        Assert.StartsWith("Kit: ", texts[0]);
        Assert.Equal("Bag restored: 18 stacks", texts[1]);
    }
}
