namespace CarrotKeep.Game;

/// <summary>One ingredient of a recipe: what and how many one crafting consumes.</summary>
public sealed class Item_Craft
{
    public ItemID CrafteName;
    public int CraftValue;

    public Item_Craft() { }

    public Item_Craft(ItemID id, int value)
    {
        CrafteName = id;
        CraftValue = value;
    }
}
