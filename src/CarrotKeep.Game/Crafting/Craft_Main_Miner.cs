/*
 * Hands its product list to CraftMenu whenever it is enabled, replacing the entries left from the
 * last opening.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The miner menu, opened at a placed miner.</summary>
public sealed class Craft_Main_Miner : Component
{
    public sealed class craft_id
    {
        public ItemID item_id;
        public craft_id() { }
        public craft_id(ItemID id) => item_id = id;
    }

    public GameObject? main_slot_craft;
    public GameObject? slot_craft;
    public List<craft_id> craft_miner = new();

    protected override void OnEnable() => BtnMiner();

    /// <summary>
    /// Does nothing while the container or the entry template is unset; an id listed twice gives
    /// two entries.
    /// </summary>
    public void BtnMiner() => CraftMenu.Build(main_slot_craft, slot_craft, craft_miner.Select(c => c.item_id));
}
