using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// One entry of a crafting menu: the product, how many the bag holds, and its recipe as rows
/// tinted green (the bag has enough in one slot) or red. The tints are the recipe check: the
/// craft button reads them back.
/// </summary>
public sealed class SlotCraft : Component
{
    /// <summary>The row tint when one slot holds the whole amount.</summary>
    public static readonly Color Green = new(0.18f, 0.72f, 0.26f);

    /// <summary>The row tint when no slot does.</summary>
    public static readonly Color Red = new(0.86f, 0.2f, 0.18f);

    public ItemID item_id;
    public string craft_name = "";
    public Label? craft_txt_name;
    public Label? craft_txt_num;
    public Button? btn_Craft;
    public Image? craft_img;
    public GameObject? panel_itemForCraft;
    public GameObject? payFab_itemforcraft;
    private Item_Data? item_data;

    protected override void Start()
    {
        re_Craft();
        btn_Craft?.AddListener(Craft);
    }

    public void re_Craft()
    {
        if (IsDestroyed) return;
        var record = Scr_GameData.In?.getItem(item_id);
        if (record is null)
        {
            Debug.Log("Error Item ID:" + item_id);
            Destroy(GameObject);
            return;
        }
        item_data = record.getCopy();
        craft_name = item_data.item_name;
        if (craft_txt_name is not null) craft_txt_name.Text = craft_name;
        if (craft_img is not null) craft_img.Picture = item_data.item_spr;

        if (panel_itemForCraft is null) return;
        bool all = true;
        foreach (var row in panel_itemForCraft.Transform.Children.ToArray())
            World.DestroyImmediate(row.GameObject);
        var bag = Inventory.instance;
        foreach (var need in item_data.item_craft)
        {
            if (payFab_itemforcraft is null) break;
            var row = World.Templates.Instantiate(TemplateRegistry.PathOf(payFab_itemforcraft)!, panel_itemForCraft.Transform, false);
            var t = row.Transform;
            if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Image>() is { } pic)
                pic.Picture = Scr_GameData.In?.getItem(need.CrafteName)?.item_spr;
            if (t.ChildCount > 1 && t.GetChild(1).GameObject.GetComponent<Label>() is { } count)
                count.Text = "x" + need.CraftValue;
            bool enough = bag is not null && bag.slotScreipt.Any(s => s is { } d && d.item_ID == need.CrafteName && d.item_value >= need.CraftValue);
            if (row.GetComponent<Image>() is { } tint) tint.Color = enough ? Green : Red;
            all &= enough;
        }
        Grey(all);

        if (craft_txt_num is not null)
        {
            var held = bag?.slotScreipt.LastOrDefault(s => s is { } d && d.item_ID == item_id);
            craft_txt_num.Text = "x" + (held?.item_value ?? 0);
        }
    }

    /// <summary>The button's own colour, kept when it is greyed.</summary>
    private Color? _buttonColor;

    /// <summary>A recipe the bag cannot pay for has a grey Craft button that takes no click.</summary>
    private void Grey(bool craftable)
    {
        if (btn_Craft?.GetComponent<Image>() is not { } face) return;
        _buttonColor ??= face.Color;
        btn_Craft.Interactable = craftable;
        face.Color = craftable ? _buttonColor.Value : Greyed;
    }

    public static readonly Color Greyed = new(0.42f, 0.42f, 0.44f);

    public void Craft()
    {
        if (panel_itemForCraft is not null)
            foreach (var row in panel_itemForCraft.Transform.Children)
                if (row.GameObject.GetComponent<Image>() is { } tint && tint.Color == Red) return;
        var bag = Inventory.instance;
        if (bag is null || item_data is null) return;
        foreach (var need in item_data.item_craft) bag.DelItem(need.CrafteName, need.CraftValue);
        bag.AddItem(item_id, item_data.item_value);
        HitFeedback.Crafted(World);
        Debug.Log("Craft");
        if (Transform.Parent is { } menu)
            foreach (var entry in menu.Children.ToArray())
                entry.GameObject.GetComponent<SlotCraft>()?.re_Craft();
    }
}
