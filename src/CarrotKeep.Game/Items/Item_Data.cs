using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The item record. On an item template it is a component; in the catalogue and in bag slots
/// it is a detached copy that only carries data.
/// </summary>
public sealed class Item_Data : Component
{
    public ItemID item_ID = ItemID.None;
    public ItemMode item_Mode = ItemMode.None;
    public ItemAnim item_Anim = ItemAnim.None;
    public string item_name = "";
    public string item_detail = "";
    /// <summary>In the catalogue: how many one crafting yields. In a bag slot: how many the player has.</summary>
    public int item_value = 1;
    public Picture? item_spr;
    /// <summary>The world object; its name (without "(Clone)") names the template under "Item/".</summary>
    public GameObject? item_obj;
    public List<Item_Attribute> item_att = new();
    public List<Item_Craft> item_craft = new();

    /// <summary>
    /// In a bag slot: the stored name of an item the content has no record of. Such a slot stays
    /// taken and its stored keys are left as they are, until the content knows the item again.
    /// </summary>
    public string? stored_name;

    public bool IsMissingRecord => stored_name is not null;

    /// <summary>A bag slot standing for a stored stack whose item has no record.</summary>
    public static Item_Data MissingRecord(string storedName, int storedValue) => new() { stored_name = storedName, item_name = storedName, item_value = storedValue };

    /// <summary>Counts add up to 2,147,483,647 at most, never wrapping round to a negative.</summary>
    public static int AddCounts(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public Item_Data() { }

    public Item_Data(ItemID id, string name, string detail, List<Item_Attribute> att)
    {
        item_ID = id;
        item_name = name;
        item_detail = detail;
        item_value = 1;
        item_att = att;
    }

    /// <summary>A new record with the same values; lists, picture and world object are shared.</summary>
    public Item_Data getCopy() => new()
    {
        item_ID = item_ID,
        item_Mode = item_Mode,
        item_Anim = item_Anim,
        item_name = item_name,
        item_detail = item_detail,
        item_value = item_value,
        item_spr = item_spr,
        item_obj = item_obj,
        item_att = item_att,
        item_craft = item_craft,
        stored_name = stored_name,
    };

    /// <summary>The value of an attribute: the last matching pair wins, 0 when there is none.</summary>
    public int getAtt(ItemAtt att)
    {
        for (int i = item_att.Count - 1; i >= 0; i--)
            if (item_att[i] is { } a && a.attributeName == att) return a.attributeValue;
        return 0;
    }

    /// <summary>The template spawned when the item is held or placed: "Item/" + world object name.</summary>
    public string getObjPath() => TemplatePaths.Item(item_obj?.Name ?? "");
}
