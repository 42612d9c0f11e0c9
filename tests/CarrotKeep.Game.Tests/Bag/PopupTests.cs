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

    [Fact]
    public void The_starting_kit_shows_its_lines_and_a_full_bag_warns_without_an_item_picture()
    {
        using var game = new GameWorld().OpenGame(frames: 1);
        Assert.Equal(new[] { "x5", "x1", "x100", "x10", "x1" }, game.Popups().Select(p => p.Text));
        game.SetBag(Enum.GetValues<ItemID>().Where(i => i != ItemID.None).Take(25).Select((id, i) => (i, id, 1)).ToArray());
        using (game.Current()) game.Bag.AddItem(ItemID.Tool_delHome, 1);
        Assert.Equal(("ui/warning", "MaxBag!!!"), game.Popups()[0]);
    }
}
