using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>How an item's picture is drawn: a painter kind and its colours.</summary>
public sealed record PictureDefinition(string Kind, Color Main, Color? Accent);

/// <summary>What an item does in the hand: carried, swung, fired or eaten.</summary>
public enum HandKind
{
    Carry,
    Swing,
    Gun,
    Eat,
}

/// <summary>One part of a look written in content: a coloured shape, a flame, a light or a tagged trigger area.</summary>
public enum PartKind
{
    Box,
    Cylinder,
    Sphere,
    Cone,
    Capsule,
    Flame,
    Light,
    Area,
}

/// <summary>
/// One part of a look. Shapes take <see cref="Size"/> as their extent and <see cref="Turn"/> as
/// Euler angles; a solid shape also gets a box collider of its size. A flame's size is
/// <see cref="Size"/>.X; a light shines <see cref="Range"/> far; an area is a trigger box tagged <see cref="Tag"/>.
/// </summary>
public sealed record PartDefinition(PartKind Kind, Vector3 At, Vector3 Size, Color Color)
{
    public Vector3? Turn { get; init; }
    public bool Solid { get; init; }
    public float Intensity { get; init; } = 1f;
    public float Range { get; init; } = 10f;
    public string Tag { get; init; } = "";
}

/// <summary>A look: the name of one built in code, or parts listed in content.</summary>
public sealed record LookDefinition(string? Name, IReadOnlyList<PartDefinition> Parts)
{
    public static LookDefinition Named(string name) => new(name, Array.Empty<PartDefinition>());
}

/// <summary>How a held item behaves and looks. Times are seconds; the swing box meets what the item is swung at.</summary>
public sealed record HandDefinition(HandKind Kind, LookDefinition Look)
{
    public Vector3 BoxAt { get; init; }
    public Vector3 BoxSize { get; init; }
    /// <summary>Seconds between two shots, or between two counted hits of a swing.</summary>
    public float Reload { get; init; } = 1f;
    /// <summary>Game time before which the item neither fires nor counts a hit.</summary>
    public float Delay { get; init; } = 1f;
}

/// <summary>A building piece or trap: its health, the damage a second its trap areas deal, and its look.</summary>
public sealed record PieceDefinition(float Health, float Damage, LookDefinition Look);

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
    /// <summary>The painted icon; null when the icon is drawn from the look of parts.</summary>
    public PictureDefinition? Picture { get; init; }
    /// <summary>In the hand (every item that is not a building piece).</summary>
    public HandDefinition? Hand { get; init; }
    /// <summary>Placed in the world (items of mode <c>Home</c>).</summary>
    public PieceDefinition? Piece { get; init; }
    /// <summary>Name of the world object; the template is "Item/" + this.</summary>
    public required string Obj { get; init; }
    /// <summary>Where it was read, for messages: "items.json: items[3]".</summary>
    public string Origin { get; init; } = "";

    public string TemplatePath => TemplatePaths.Item(Obj);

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
        d.item_spr = ItemPictures.For(this);
        d.item_att = Attributes.Select(a => new Item_Attribute(a.Name, a.Value)).ToList();
        d.item_craft = Recipe.Select(r => new Item_Craft(r.Id, r.Count)).ToList();
        return d;
    }
}
