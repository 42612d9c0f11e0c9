using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The face of one bag slot: picture and count, the pointer highlight, dragging to move, swap,
/// merge or throw away, and the use of the item (its button when <see cref="use"/> is set,
/// the quick-slot actions, 1 to 6 by default; the pad's A on a focused slot). It works on the slot whose number is its place among its siblings.
/// </summary>
public sealed partial class SlotScript : Component,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler, IDropHandler, IEndDragHandler
{
    public int slotNumber;
    public Image? item_spr;
    public Label? item_num_txt;
    public bool use;
    /// <summary>
    /// Whether the number keys reach this view. The bag panel's views leave them to the quick
    /// slots, so one key press never starts two uses of the same slot.
    /// </summary>
    public bool keys = true;

    /// <summary>Screen height from the bottom, in pixels, under which a release keeps the item.</summary>
    public const float KeepBelow = 320f;

    private static Inventory? Bag => Inventory.instance;

    private Item_Data? Slot => Bag is { } b && slotNumber >= 0 && slotNumber < b.slotScreipt.Count ? b.slotScreipt[slotNumber] : null;

    protected override void Start()
    {
        slotNumber = Transform.GetSiblingIndex();
        if (GetComponent<Button>() is { } button)
        {
            if (use) button.AddListener(btnUse);
            else
            {
                // The pad reaches the open bag's slots, where A puts the item in the hand.
                button.Chosen += btnUse;
                MenuLook.PadReach(button);
            }
        }
    }

    // The count's text is formed again only when the count changes: every slot shows it every frame.
    private int _count;
    private string? _countText;

    private string CountText(int count)
    {
        if (_countText is null || count != _count) (_count, _countText) = (count, "x" + count);
        return _countText;
    }

    protected override void Update()
    {
        if (!Show()) return;
        if (keys && slotNumber < GameControls.QuickSlots && Input.GetButtonDown(GameControls.QuickSlotInput(slotNumber))) btnUse();
    }

    /// <summary>Shows the slot's stack as the bag holds it now; false when the view has no slot of the bag.</summary>
    public bool Show()
    {
        var bag = Bag;
        if (bag is null || slotNumber < 0 || slotNumber >= bag.slotScreipt.Count) return false;
        if (bag.slotScreipt[slotNumber] is { } d)
        {
            if (item_spr is not null)
            {
                // A kept stack of an item the content lacks shows the warning sign, not a blank square.
                item_spr.Picture = d.IsMissingRecord ? ScreenPictures.Warning : d.item_spr;
                item_spr.Enabled = true;
            }
            if (item_num_txt is not null) item_num_txt.Text = CountText(d.item_value);
            if (d.item_value <= 0 && !d.IsMissingRecord) bag.slotScreipt[slotNumber] = null;
        }
        else
        {
            if (item_spr is not null)
            {
                item_spr.Picture = null;
                item_spr.Enabled = false;
            }
            if (item_num_txt is not null) item_num_txt.Text = "";
        }
        return true;
    }

    private Image? Highlight => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;

    public void OnPointerEnter(PointerEvent e)
    {
        if (Slot is not null && Highlight is { } h) h.Color = Color.Red;
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (Slot is not null && Highlight is { } h) h.Color = Color.White;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Slot is null or { IsMissingRecord: true } || Bag is not { } bag) return;
        bag.CloseDraggedItem();
        bag.ShowDraggedItem(slotNumber);
    }

    public void OnDrop(PointerEvent e)
    {
        if (Bag is not { } bag) return;
        var slots = bag.slotScreipt;
        int t = slotNumber, d = bag.draggedItemInt;
        // A slot kept for an item the content lacks neither moves nor takes anything.
        if (t >= 0 && t < slots.Count && d >= 0 && d < slots.Count && bag.draggingItem
            && slots[t] is not { IsMissingRecord: true } && slots[d] is not { IsMissingRecord: true })
        {
            if (slots[t] is null)
            {
                slots[t] = slots[d]?.getCopy();
                slots[d] = null;
            }
            else if (slots[d] is { } dragged)
            {
                var target = slots[t]!;
                if (target.item_ID != dragged.item_ID)
                {
                    slots[t] = dragged.getCopy();
                    slots[d] = target.getCopy();
                }
                else if (t != d)
                {
                    target.item_value = Item_Data.AddCounts(target.item_value, dragged.item_value);
                    slots[d] = null;
                }
            }
        }
        bag.CloseDraggedItem();
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (Bag is not { } bag) return;
        bag.CloseDraggedItem();
        // Nothing left to throw: the drag began on an empty slot, or a drop moved the item away.
        if (Slot is not { IsMissingRecord: false } d) return;
        if (World.Screen.Height - e.Position.Y <= KeepBelow) return;
        if (d.item_ID == ItemID.Tool_Axe0) return;
        if (Input.TouchCount == 0) return;
        if (EventSystem.IsPointerOverWidget(Input.GetTouch(0).FingerId)) return;
        bag.slotScreipt[slotNumber] = null;
    }
}
