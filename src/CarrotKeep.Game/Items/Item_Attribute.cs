namespace CarrotKeep.Game;

/// <summary>One attribute of an item: which one and its amount.</summary>
public sealed class Item_Attribute
{
    public ItemAtt attributeName;
    public int attributeValue;

    public Item_Attribute() { }

    public Item_Attribute(ItemAtt name, int value)
    {
        attributeName = name;
        attributeValue = value;
    }
}
