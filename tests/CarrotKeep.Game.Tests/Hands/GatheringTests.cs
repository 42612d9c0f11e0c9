/*
 * Pins both ends of each band that Player_Swod.MinedItem maps a draw to: 0-500 stone, 501-900
 * steel, 901-990 gold, 991-999 diamond, so 900 is steel and 901 is gold.
 */
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public partial class GatheringTests
{
    [Theory]
    [InlineData(0, ItemID.Item_Stone)]
    [InlineData(500, ItemID.Item_Stone)]
    [InlineData(501, ItemID.Item_IronSteel)]
    [InlineData(900, ItemID.Item_IronSteel)]
    [InlineData(901, ItemID.Item_IronGold)]
    [InlineData(990, ItemID.Item_IronGold)]
    [InlineData(991, ItemID.Item_IronDimon)]
    [InlineData(999, ItemID.Item_IronDimon)]
    public void A_mining_draw_brings_up_stone_steel_gold_or_diamond(int draw, ItemID found)
    {
        Assert.Equal(found, Player_Swod.MinedItem(draw));
    }
}
