using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The local player's bag: a fixed row of slots, each empty (null) or holding a copy of a
/// catalogue record whose count is the number held. Restored from the stored settings with
/// a starting kit at every start of the game scene; not replicated.
/// </summary>
public sealed partial class Inventory : Component
{
    private static readonly WorldLocal<Inventory> Instance = new();

    public static Inventory? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static Inventory? In => instance;

    public GameObject? player;
    public List<Item_Data?> slotScreipt = new();
    public GameObject? main_inventory;
    public int bagMax = 25;
    public bool draggingItem;
    public GameObject? draggingObject;
    public int draggedItemInt;

    protected override void Awake()
    {
        for (int i = 0; i < bagMax; i++)
        {
            slotScreipt.Add(null);
            CreateSlotView(i);
        }
    }

    protected override void Start()
    {
        instance = this;
        // What comes back and the kit make many lines at once: said in a few, so they never
        // climb over the timer and the scores.
        _gathered = new List<(ItemID Id, int Count)>();
        bool restored = Restore();
        int stacks = _gathered.Count;
        _gathered.Clear();
        // The kits are content (player.json); without the game installed the bag starts bare.
        if (GameSetup.Of(World)?.Content.Kits is { } kits)
        {
            foreach (var (id, count) in restored ? kits.Returning : kits.First) AddItem(id, count, spill: true);
            if (StoredSettings.GetInt(StoredKeys.Reward) == 1)
                foreach (var (id, count) in kits.Reward) AddItem(id, count, spill: true);
        }
        var kit = _gathered;
        _gathered = null;
        if (stacks > 0) LogR(null, stacks == 1 ? "Bag restored: 1 stack" : $"Bag restored: {stacks} stacks");
        if (kit.Count > 0) LogR(kit.Count == 1 ? Scr_GameData.In?.getItem(kit[0].Id)?.item_spr : null, "Kit: " + string.Join(", ", kit.Select(k => $"+{k.Count} {Scr_GameData.In?.getItem(k.Id)?.item_name ?? k.Id.ToString()}")));
        // The slots show the bag from the first picture on, not from their first frame.
        foreach (var view in World.FindObjectsOfType<SlotScript>()) view.Show();
    }

    /// <summary>
    /// Adds every saved slot in key order (so gaps close up); true when something came back. A
    /// stored stack the content has no record of keeps its own slot and its stored keys, so a
    /// broken content file never costs the player what he had.
    /// </summary>
    private bool Restore()
    {
        bool restored = false;
        var known = new List<(ItemID Id, int Value)>();
        int missing = 0;
        for (int i = 0; i < slotScreipt.Count; i++)
        {
            string key = StoredKeys.BagItem(i);
            if (!StoredSettings.HasKey(key)) continue;
            string name = StoredSettings.GetString(key);
            int value = StoredSettings.GetInt(StoredKeys.BagCount(i));
            if (Item_Type.TryParseName(name, out var id) && Scr_GameData.In?.getItem(id) is not null)
            {
                known.Add((id, value));
                continue;
            }
            slotScreipt[i] = Item_Data.MissingRecord(name, value);
            missing++;
            restored = true;
            Debug.LogWarning($"bag: stored \"{key}\" = \"{name}\" x{value} has no item record; the slot is kept as stored until the content has it");
        }
        foreach (var (id, value) in known)
        {
            AddItem(id, value, spill: true);
            restored = true;
        }
        if (missing > 0) LogR(null, missing == 1 ? "1 bag slot kept: its item is missing from the content" : $"{missing} bag slots kept: their items are missing from the content");
        return restored;
    }

    private bool Holds(int slot, ItemID id) => slotScreipt[slot] is { IsMissingRecord: false } d && d.item_ID == id;

    /// <summary>Adds <paramref name="argValue"/> of an item; false (and nothing added) when there is no room for it.</summary>
    public bool AddItem(ItemID argID, int argValue) => AddItem(argID, argValue, spill: false);

    /// <summary>
    /// With <paramref name="spill"/> (the stacks merged as the bag is loaded), what a stack cannot
    /// hold past its bound goes on in the next stack of the item with room, else the next free
    /// slot, so nothing stored is lost; otherwise the count stops at the bound.
    /// </summary>
    private bool AddItem(ItemID argID, int argValue, bool spill)
    {
        if (ChackMax(argID))
        {
            LogR(null, "MaxBag!!!");
            Debug.Log("Max Bag!!!");
            return false;
        }
        var record = Scr_GameData.In?.getItem(argID);
        if (record is null)
        {
            Debug.LogWarning($"bag: {argID} has no item record; nothing added");
            return false;
        }
        if (_gathered is not null) _gathered.Add((argID, argValue));
        else LogR(record.item_spr, "x" + argValue);
        for (int i = 0; i < slotScreipt.Count; i++)
        {
            if (!Holds(i, argID)) continue;
            var stack = slotScreipt[i]!;
            long sum = (long)stack.item_value + argValue;
            if (!spill || sum <= int.MaxValue || stack.item_value < 0 || argValue < 0 || !HasRoomFor(argID, i + 1))
            {
                stack.item_value = Item_Data.AddCounts(stack.item_value, argValue);
                return true;
            }
            stack.item_value = int.MaxValue;
            argValue = (int)(sum - int.MaxValue);
        }
        for (int i = 0; i < slotScreipt.Count; i++)
        {
            if (slotScreipt[i] is not null) continue;
            var copy = record.getCopy();
            copy.item_value = argValue;
            slotScreipt[i] = copy;
            return true;
        }
        return false;
    }

    /// <summary>Removes <paramref name="argValue"/> of an item one at a time, never below 0 and never emptying a slot.</summary>
    public void DelItem(ItemID argID, int argValue)
    {
        for (int n = 0; n < argValue; n++)
        {
            bool held = false;
            int last = -1;
            for (int i = 0; i < slotScreipt.Count; i++)
            {
                if (!Holds(i, argID)) continue;
                held = true;
                if (slotScreipt[i]!.item_value > 0) last = i;
            }
            if (!held)
            {
                Debug.Log("Error DesItem:ID:" + argID);
                continue;
            }
            if (last < 0) return;
            slotScreipt[last]!.item_value--;
        }
    }

    /// <summary>Whether a slot is empty, or one from <paramref name="from"/> on holds the item below its bound.</summary>
    private bool HasRoomFor(ItemID id, int from)
    {
        for (int i = 0; i < slotScreipt.Count; i++)
            if (slotScreipt[i] is null || (i >= from && Holds(i, id) && slotScreipt[i]!.item_value < int.MaxValue)) return true;
        return false;
    }

    /// <summary>True when no slot is empty and no slot holds the item.</summary>
    public bool ChackMax(ItemID argID)
    {
        for (int i = 0; i < slotScreipt.Count; i++)
            if (slotScreipt[i] is null || Holds(i, argID)) return false;
        return true;
    }
}
