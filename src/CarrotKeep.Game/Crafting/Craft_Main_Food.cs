/*
 * Rebuilds the menu through CraftMenu at every enable, so new SlotCraft entries check their
 * recipes against the bag as it is then.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The food menu, opened at a campfire.</summary>
public sealed class Craft_Main_Food : Component
{
    public sealed class craft_id
    {
        public ItemID item_id;
        public craft_id() { }
        public craft_id(ItemID id) => item_id = id;
    }

    public GameObject? main_slot_craft;
    public GameObject? slot_craft;
    /// <summary>
    /// Entries appear in this order; an empty list leaves the menu empty.
    /// </summary>
    public List<craft_id> craft_food = new();

    protected override void OnEnable() => BtnFood();

    public void BtnFood() => CraftMenu.Build(main_slot_craft, slot_craft, craft_food.Select(c => c.item_id));
}
