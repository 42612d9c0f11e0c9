using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>What a drop lying in the world gives: <see cref="item_value"/> of <see cref="item_ID"/>.</summary>
public sealed class ItemDrop : Component
{
    public ItemID item_ID = ItemID.None;
    public int item_value = 1;
}
