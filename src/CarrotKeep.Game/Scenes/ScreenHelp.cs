using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Says what a widget is for when the pointer rests on it; a tooltip reads <see cref="Title"/>,
/// and <see cref="WhyNot"/> while the button on the same object cannot be clicked.
/// </summary>
public sealed class Explained : Component
{
    public string Title = "";
    public string Text = "";
    public string WhyNot = "";
}

/// <summary>
/// The box by the pointer naming what is under it: the item of a bag or quick slot, a crafting
/// entry's product (its name and description from the content), or an <see cref="Explained"/> widget.
/// </summary>
public sealed class ItemTooltip : Component
{
    public const float Width = 280f;

    public Image? panel;
    public Label? title;
    public Label? body;

    /// <summary>The title shown now, or null when the box is hidden.</summary>
    public string? Shown => panel is { } p && p.GameObject.ActiveSelf ? title?.Text : null;

    protected override void LateUpdate()
    {
        if (panel is null || title is null || body is null) return;
        var what = Input.MousePresent && Inventory.instance is not { draggingItem: true }
            ? Describe(World.Ui.WidgetAt(Input.MousePosition)) : null;
        if (what is not { } w)
        {
            if (panel.GameObject.ActiveSelf) panel.GameObject.SetActive(false);
            return;
        }
        title.Text = w.Title;
        body.Text = w.Text;
        float textHeight = w.Text.Length == 0 ? 0 : body.PreferredHeight(Width - 20) + 4;
        var size = new Vector2(Width, 38 + textHeight);
        body.Rect.Place(Alignment.TopLeft, new Vector2(10, 34), new Vector2(Width - 20, textHeight));

        // Beside the pointer, kept on the screen.
        float scale = panel.Rect.Canvas?.ScaleFactor ?? 1f;
        if (scale <= 0) scale = 1f;
        var at = Input.MousePosition / scale + new Vector2(18, 22);
        var screen = new Vector2(World.Screen.Width, World.Screen.Height) / scale;
        if (at.X + size.X > screen.X) at.X = Math.Max(0, at.X - size.X - 30);
        if (at.Y + size.Y > screen.Y) at.Y = Math.Max(0, screen.Y - size.Y - 4);
        panel.Rect.Place(Alignment.TopLeft, at, size);
        if (!panel.GameObject.ActiveSelf) panel.GameObject.SetActive(true);
    }

    private static (string Title, string Text)? Describe(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<SlotScript>() is { } slot)
            {
                var bag = Inventory.instance;
                var d = bag is not null && slot.slotNumber >= 0 && slot.slotNumber < bag.slotScreipt.Count ? bag.slotScreipt[slot.slotNumber] : null;
                return d is null ? null : (d.item_name, d.item_detail);
            }
            if (go.GetComponent<SlotCraft>() is { } entry)
                return Scr_GameData.In?.getItem(entry.item_id) is { } r ? (r.item_name, r.item_detail) : null;
            if (go.GetComponent<Explained>() is { } e)
            {
                bool off = go.GetComponent<Selectable>() is { Interactable: false };
                return (e.Title, off && e.WhyNot.Length > 0 ? e.WhyNot : e.Text);
            }
        }
        return null;
    }

    /// <summary>Builds the hidden box on a canvas of its own over the windows.</summary>
    public static ItemTooltip Build(World world)
    {
        var canvas = UiFactory.ScreenCanvas(world, "TooltipCanvas", sortOrder: 90);
        var tip = canvas.GameObject.AddComponent<ItemTooltip>();
        var panel = UiFactory.Panel(canvas, "Tooltip", new Color(0.05f, 0.05f, 0.07f, 0.94f));
        panel.RaycastTarget = false;
        var title = UiFactory.Label(panel, "Name", "", 19, Alignment.Left, GameScreen.Title);
        title.Rect.Place(Alignment.TopLeft, new Vector2(10, 6), new Vector2(Width - 20, 26));
        title.Wrap = false;
        var body = UiFactory.Label(panel, "Detail", "", 15, Alignment.TopLeft, new Color(0.92f, 0.92f, 0.88f));
        body.Wrap = true;
        panel.GameObject.SetActive(false);
        (tip.panel, tip.title, tip.body) = (panel, title, body);
        return tip;
    }
}

/// <summary>
/// Marks the quick slot whose item is in the local player's hand (or previewed in front of him),
/// so a player always sees what he is holding.
/// </summary>
public sealed class HandMark : Component
{
    public static readonly Color Mark = new(1f, 0.82f, 0.25f);

    public List<SlotScript> slots = new();
    public List<Image> marks = new();

    /// <summary>The quick slot marked now, or -1.</summary>
    public int Marked { get; private set; } = -1;

    protected override void LateUpdate()
    {
        var bag = Inventory.instance;
        var held = InHand(bag?.player);
        Marked = -1;
        for (int i = 0; i < slots.Count && i < marks.Count; i++)
        {
            int n = slots[i].slotNumber;
            bool on = held is { } id && bag is not null && n >= 0 && n < bag.slotScreipt.Count && bag.slotScreipt[n] is { } d && d.item_ID == id;
            if (on && Marked < 0) Marked = i;
            if (marks[i].Enabled != on) marks[i].Enabled = on;
        }
    }

    /// <summary>The item the character holds or previews, if any.</summary>
    public static ItemID? InHand(GameObject? character)
    {
        // No array of the two: the first hint asks every frame.
        return Held(Player_MakeHome.Of(character)) ?? Held(Player_Hand.Of(character));
    }

    private static ItemID? Held(Transform? holder) =>
        holder is { ChildCount: > 0 } h && h.GetChild(0).GameObject.GetComponent<Item_Data>() is { } d && !h.GetChild(0).GameObject.IsDestroyed
            ? d.item_ID
            : null;
}
