using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

// The bag's on-screen parts: slot views, pop-up lines and the drag display.
public sealed partial class Inventory
{
    public const string SlotTemplate = TemplatePaths.SlotItem;
    public const string PopupTemplate = TemplatePaths.P_Log;

    /// <summary>Made clickable while the local player stands at a placed miner; opens the miner menu.</summary>
    public Button? Use_Miner;

    /// <summary>Made clickable while the local player stands at a placed campfire; opens the food menu.</summary>
    public Button? Use_Fire;

    private void CreateSlotView(int i)
    {
        if (main_inventory is null) return;
        var view = World.Templates.Instantiate(SlotTemplate, main_inventory.Transform, worldPositionStays: false);
        if (view.GetComponent<SlotScript>() is { } s) s.keys = false;
        if (i <= 4 && view.GetComponent<Image>() is { } img) img.Color = Color.Red;
    }

    /// <summary>At most this many pop-up lines at once: the oldest go early rather than climb up the screen.</summary>
    public const int MaxPopups = 6;

    // While the bag is restored and the kit added: what came in, said in one line each at the end.
    private List<(ItemID Id, int Count)>? _gathered;

    /// <summary>One pop-up line under the object tagged "LogR", newest first, gone after 3 seconds.</summary>
    public void LogR(Picture? spr, string text)
    {
        var holder = GameObject.FindWithTag(Tags.LogR);
        if (holder is null) return;
        int shown = 0;
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            var older = holder.Transform.GetChild(i).GameObject;
            if (!older.IsDestroyed && ++shown >= MaxPopups) Destroy(older);
        }
        var line = World.Templates.Instantiate(PopupTemplate, holder.Transform, worldPositionStays: false);
        if (spr is not null && line.Transform.ChildCount > 0 && line.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } img)
            img.Picture = spr;
        if (line.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = text;
            // A line too long for the pop-up wraps, and the pop-up grows to hold it.
            var at = RectTransform.Of(label.GameObject);
            float width = RectTransform.Of(line).SizeDelta.X * (at.AnchorMax.X - at.AnchorMin.X) + at.SizeDelta.X;
            label.Wrap = true;
            float height = label.PreferredHeight(width) + 8;
            if (height > RectTransform.Of(line).SizeDelta.Y) line.AddComponent<LayoutElement>().PreferredHeight = height;
            else label.Wrap = false;
        }
        line.Transform.SetAsFirstSibling();
        Destroy(line, 3);
    }

    public void ShowDraggedItem(int slotNum)
    {
        if (draggingItem) return;
        draggingObject?.SetActive(true);
        draggingItem = true;
        draggedItemInt = slotNum;
        if (draggingObject is null || slotNum < 0 || slotNum >= slotScreipt.Count || slotScreipt[slotNum] is not { } d) return;
        var t = draggingObject.Transform;
        if (t.ChildCount > 1 && t.GetChild(1).GameObject.GetComponent<Image>() is { } img) img.Picture = d.item_spr;
        if (t.ChildCount > 2 && t.GetChild(2).GameObject.GetComponent<Label>() is { } label) label.Text = "x" + d.item_value;
        FollowPointer();
    }

    public void CloseDraggedItem()
    {
        draggingItem = false;
        draggingObject?.SetActive(false);
    }

    protected override void Update()
    {
        if (draggingItem) FollowPointer();
    }

    // Up and to the right of the finger, so the finger never hides what it carries.
    private void FollowPointer()
    {
        if (draggingObject is null) return;
        var at = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        RectTransform.Of(draggingObject).SetScreenPosition(at + new Vector2(55, -55));
    }
}
