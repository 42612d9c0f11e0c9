using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class PopupTests
{
    [Fact]
    public void Every_addition_shows_a_line_newest_first_that_goes_after_three_seconds()
    {
        using var game = new GameWorld().OpenGame();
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
        game.OpenGame(frames: 1);
        var screen = new RectF(0, 0, game.World.Screen.Width, game.World.Screen.Height);
        List<RectF> lines;
        using (game.Current())
        {
            game.World.Ui.LayoutNow();
            lines = game.Screen.Popups!.Transform.Children.Select(c => RectTransform.Of(c.GameObject).ScreenRect).ToList();
        }
        Assert.Equal(5, lines.Count); // the starting kit's lines

        if (!touch)
        {
            // Bottom right, beside the quick slots, as it always was.
            Assert.Equal(screen.Right - 24, lines[^1].Right, 1);
            Assert.Equal(screen.Bottom - 12, lines[^1].Bottom, 1);
            return;
        }
        var controls = game.World.FindWithTag(ControlsOverlay.Tag)!.Transform.Children
            .Where(c => c.GameObject.ActiveInHierarchy)
            .SelectMany(c => c.GetComponentsInChildren<RectTransform>().Select(r => (r.Name, Rect: r.ScreenRect)))
            .ToList();
        Assert.Contains(controls, c => c.Name == "Joystick " + GameControls.AttackStick);
        foreach (var line in lines)
        {
            Assert.True(line.Intersect(screen) == line, $"{line} is off the screen");
            foreach (var (name, rect) in controls)
                Assert.True(line.Intersect(rect).Width <= 0 || line.Intersect(rect).Height <= 0, $"{line} covers \"{name}\" at {rect}");
        }
    }

    [Fact]
    public void The_starting_kit_shows_its_lines_and_a_full_bag_warns_without_an_item_picture()
    {
        using var game = new GameWorld().OpenGame(frames: 1);
        Assert.Equal(new[] { "x5", "x1", "x100", "x10", "x1" }, game.Popups().Select(p => p.Text));
        game.SetBag(GameContent.Load().Items.Select(d => d.Id).Where(i => i != new ItemID("Tool_delHome")).Take(25).Select((id, i) => (i, id, 1)).ToArray());
        using (game.Current()) game.Bag.AddItem(new ItemID("Tool_delHome"), 1);
        Assert.Equal(("ui/warning", "MaxBag!!!"), game.Popups()[0]);
    }
}
