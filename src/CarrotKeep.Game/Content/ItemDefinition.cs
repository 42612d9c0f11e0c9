using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>How an item's picture is drawn: a painter kind and its colours.</summary>
public sealed record PictureSpec(string Kind, Color Main, Color? Accent);

/// <summary>One item as the content files describe it, before it becomes a template.</summary>
public sealed class ItemDefinition
{
    public required ItemID Id { get; init; }
    public required string Name { get; init; }
    public string Detail { get; init; } = "";
    public ItemMode Mode { get; init; }
    public ItemAnim Anim { get; init; }
    public int Value { get; init; } = 1;
    public IReadOnlyList<(ItemAtt Name, int Value)> Attributes { get; init; } = Array.Empty<(ItemAtt, int)>();
    public IReadOnlyList<(ItemID Id, int Count)> Recipe { get; init; } = Array.Empty<(ItemID, int)>();
    public required PictureSpec Picture { get; init; }
    /// <summary>Name of the world object; the template is "Item/" + this.</summary>
    public required string Obj { get; init; }
    /// <summary>Where it was read, for messages: "items.json: items[3]".</summary>
    public string Origin { get; init; } = "";

    public string TemplatePath => "Item/" + Obj;

    /// <summary>A fresh record with this definition's values and picture.</summary>
    public Item_Data ToRecord() => FillRecord(new Item_Data());

    /// <summary>Writes this definition's values into a record (fresh lists each time).</summary>
    public Item_Data FillRecord(Item_Data d)
    {
        d.item_ID = Id;
        d.item_Mode = Mode;
        d.item_Anim = Anim;
        d.item_name = Name;
        d.item_detail = Detail;
        d.item_value = Value;
        d.item_spr = ItemPictures.For(Id, Picture);
        d.item_att = Attributes.Select(a => new Item_Attribute(a.Name, a.Value)).ToList();
        d.item_craft = Recipe.Select(r => new Item_Craft(r.Id, r.Count)).ToList();
        return d;
    }
}
