using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A workshop's menu, opened at a placed campfire or miner: its entries are built afresh from
/// its products each time it opens. The two workshops differ only in their list and button.
/// </summary>
public abstract class WorkshopMenu : Component
{
    public sealed class craft_id
    {
        public ItemID item_id;
        public craft_id() { }
        public craft_id(ItemID id) => item_id = id;
    }

    public GameObject? main_slot_craft;
    public GameObject? slot_craft;

    protected abstract IEnumerable<craft_id> Products { get; }

    protected override void OnEnable() => Show();

    protected void Show() => CraftMenu.Build(main_slot_craft, slot_craft, Products.Select(c => c.item_id));
}
