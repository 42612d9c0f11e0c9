/*
 * Builds the game screen's repeated widgets in code and registers a factory for each under a
 * template name. Each factory makes a root with Node, hangs graphics under it with Add, and
 * returns the root. The order of the Add calls sets the child indexes noted on the factories, so a
 * new child belongs after the existing ones. Slots and crafting entries also get their script on
 * the root, with its fields pointing at the parts it works with.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The widget templates of the game screen: the slot view "SlotItem", the pop-up line "P_Log",
/// and the crafting entry and ingredient row.
/// </summary>
public static class ScreenTemplates
{
    public const string CraftEntry = TemplatePaths.SlotCraft;
    public const string CraftRow = TemplatePaths.ItemForCraft;

    public static readonly Color SlotBack = new(0.1f, 0.1f, 0.12f, 0.78f);
    public static readonly Color EntryBack = new(0.16f, 0.15f, 0.17f, 0.92f);

    /// <summary>
    /// Hands over factories bound to this world, so their objects are made in it. Building an entry
    /// loads CraftRow, so all four names must be registered before the first entry is built.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(Inventory.SlotTemplate, () => SlotView(world));
        world.Templates.Register(Inventory.PopupTemplate, () => PopupLine(world));
        world.Templates.Register(CraftEntry, () => Entry(world));
        world.Templates.Register(CraftRow, () => Row(world));
    }

    /// <summary>
    /// Makes a template's root: it has a size but no parent, so placing it in a panel is left to
    /// whoever loads the template.
    /// </summary>
    private static GameObject Node(World world, string name, Vector2 size)
    {
        var go = new GameObject(world, name);
        go.AddComponent<RectTransform>().SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Makes a child that carries one graphic. It is parented before place runs, because its
    /// position and stretch are relative to the parent's rectangle.
    /// </summary>
    private static T Add<T>(GameObject parent, string name, Action<RectTransform> place) where T : Graphic, new()
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform, false);
        place(go.AddComponent<RectTransform>());
        return go.AddComponent<T>();
    }

    /// <summary>Children: 0 the highlight frame, 1 the picture, 2 the count.</summary>
    private static GameObject SlotView(World world)
    {
        var go = Node(world, TemplatePaths.SlotItem, new Vector2(64, 64));
        go.AddComponent<Image>().Color = SlotBack;
        go.AddComponent<Button>();
        // The script sits on the root because ItemTooltip climbs from the widget under the pointer
        // through its parents until it meets a SlotScript.
        var slot = go.AddComponent<SlotScript>();
        var frame = Add<Image>(go, "Highlight", r => r.Stretch());
        frame.Picture = ScreenPictures.SlotFrame;
        frame.Color = Color.White;
        var pic = Add<Image>(go, "Picture", r => r.Stretch(7, 5, 7, 9));
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        // Starts disabled, so a slot that has not been given an item draws no picture.
        pic.Enabled = false;
        var count = Add<Label>(go, "Count", r => r.Stretch(4, 40, 6, 2));
        count.FontSize = 16;
        count.Alignment = Alignment.BottomRight;
        count.Wrap = false;
        slot.item_spr = pic;
        slot.item_num_txt = count;
        return go;
    }

    /// <summary>Children: 0 the picture (a warning sign until one is given), 1 the text.</summary>
    private static GameObject PopupLine(World world)
    {
        var go = Node(world, TemplatePaths.P_Log, new Vector2(200, 36));
        var back = go.AddComponent<Image>();
        back.Color = UiFactory.PanelColor;
        // The backing and the icon let the pointer through to whatever lies behind the pop-up.
        back.RaycastTarget = false;
        var icon = Add<Image>(go, "Icon", r => r.Place(Alignment.Left, new Vector2(4, 0), new Vector2(30, 30)));
        icon.Picture = ScreenPictures.Warning;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = Add<Label>(go, "Text", r => r.Stretch(42, 0, 6, 0));
        text.FontSize = 20;
        text.Alignment = Alignment.Left;
        text.Wrap = false;
        return go;
    }

    /// <summary>
    /// One line of the crafting list: picture, name, count, ingredient rows and the Craft button.
    /// The SlotCraft fields are set last, once the parts they point at exist.
    /// </summary>
    private static GameObject Entry(World world)
    {
        var go = Node(world, "SlotCraft", new Vector2(390, 88));
        go.AddComponent<Image>().Color = EntryBack;
        var entry = go.AddComponent<SlotCraft>();
        var pic = Add<Image>(go, "Picture", r => r.Place(Alignment.Left, new Vector2(10, 0), new Vector2(60, 60)));
        pic.PreserveAspect = true;
        var name = Add<Label>(go, "Name", r => r.Place(Alignment.TopLeft, new Vector2(80, 8), new Vector2(200, 24)));
        name.FontSize = 18;
        name.Wrap = false;
        var count = Add<Label>(go, "Count", r => r.Place(Alignment.TopRight, new Vector2(112, 8), new Vector2(70, 24)));
        count.FontSize = 16;
        count.Alignment = Alignment.Right;
        count.Color = new Color(0.85f, 0.85f, 0.8f);
        count.Wrap = false;

        var rows = new GameObject(world, "Needs");
        rows.Transform.SetParent(go.Transform, false);
        // Exactly three ingredient rows fit: 3 * 66 wide plus 2 gaps of 3 makes 204. Starting at
        // 80, the strip ends at 284, just short of the button, whose left edge is at 390 - 10 - 92
        // = 288. Change these sizes together with those in Row.
        rows.AddComponent<RectTransform>().Place(Alignment.BottomLeft, new Vector2(80, 10), new Vector2(204, 30));
        rows.AddComponent<HorizontalLayoutGroup>().Spacing = 3;

        var button = UiFactory.Button(go.Transform, "Craft", "Craft", fontSize: 20);
        button.GetComponent<RectTransform>()!.Place(Alignment.Right, new Vector2(10, 0), new Vector2(92, 44));
        MenuLook.PadReach(button);

        entry.craft_img = pic;
        entry.craft_txt_name = name;
        entry.craft_txt_num = count;
        entry.btn_Craft = button;
        entry.panel_itemForCraft = rows;
        // Hands the entry the ingredient row's template; no row is put under Needs here.
        entry.payFab_itemforcraft = world.Templates.Load(CraftRow);
        return go;
    }

    /// <summary>Its own image shows the tint; children: 0 the ingredient's picture, 1 the count.</summary>
    private static GameObject Row(World world)
    {
        var go = Node(world, "ItemForCraft", new Vector2(66, 30));
        // Red is the starting tint, so a row shows red until its image is given another colour.
        go.AddComponent<Image>().Color = SlotCraft.Red;
        var pic = Add<Image>(go, "Picture", r => r.Place(Alignment.Left, new Vector2(2, 0), new Vector2(26, 26)));
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var count = Add<Label>(go, "Count", r => r.Stretch(29, 0, 3, 0));
        count.FontSize = 15;
        count.Alignment = Alignment.Center;
        count.Wrap = false;
        return go;
    }
}
