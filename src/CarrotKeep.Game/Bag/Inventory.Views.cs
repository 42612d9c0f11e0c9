using CarrotKeep.Engine;

namespace CarrotKeep.Game;

// The bag's on-screen parts: slot views, pop-up lines and the drag display.
public sealed partial class Inventory
{
    public const string SlotTemplate = "SlotItem";
    public const string PopupTemplate = "P_Log";

    private void CreateSlotView(int i)
    {
        if (main_inventory is null || !World.Templates.Exists(SlotTemplate)) return;
        World.Templates.Instantiate(SlotTemplate, main_inventory.Transform, worldPositionStays: false);
    }

    /// <summary>One pop-up line under the object tagged "LogR", newest first, gone after 3 seconds.</summary>
    public void LogR(ItemPicture? spr, string text)
    {
        var holder = GameObject.FindWithTag("LogR");
        if (holder is null || !World.Templates.Exists(PopupTemplate)) return;
        var line = World.Templates.Instantiate(PopupTemplate, holder.Transform, worldPositionStays: false);
        line.Transform.SetAsFirstSibling();
        Destroy(line, 3);
    }

    public void ShowDraggedItem(int slotNum)
    {
        if (draggingItem) return;
        draggingObject?.SetActive(true);
        draggingItem = true;
        draggedItemInt = slotNum;
    }

    public void CloseDraggedItem()
    {
        draggingItem = false;
        draggingObject?.SetActive(false);
    }
}
