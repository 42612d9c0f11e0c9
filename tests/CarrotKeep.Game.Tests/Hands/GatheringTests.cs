/*
 * Pins the cut-offs that turn a mining draw into an item, testing the lowest and highest draw of
 * each find: 500 is still stone, 501 is already steel.
 */
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public partial class GatheringTests
{
    [Theory]
    [InlineData(0, "Item_Stone")]
    [InlineData(500, "Item_Stone")]
    [InlineData(501, "Item_IronSteel")]
    [InlineData(900, "Item_IronSteel")]
    [InlineData(901, "Item_IronGold")]
    [InlineData(990, "Item_IronGold")]
    [InlineData(991, "Item_IronDimon")]
    [InlineData(999, "Item_IronDimon")]
    public void A_mining_draw_brings_up_stone_steel_gold_or_diamond(int draw, string foundName)
    {
        var found = new ItemID(foundName);
        Assert.Equal(found, Player_Swod.MinedItem(draw));
    }
}
