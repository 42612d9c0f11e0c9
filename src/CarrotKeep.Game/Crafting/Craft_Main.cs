using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The general crafting menu with its four tabs; it reopens on the tab last chosen in this run.</summary>
public sealed class Craft_Main : Component
{
    public sealed class craft_id
    {
        public ItemID item_id;
        public craft_id() { }
        public craft_id(ItemID id) => item_id = id;
    }

    private sealed class Mode
    {
        public int Value;
    }

    private static readonly WorldLocal<Mode> Tab = new();

    /// <summary>The current tab: 0 building, 1 tools, 2 traps, 3 the rest. Kept for the whole run.</summary>
    public static int craft_mode
    {
        get => Tab.Value?.Value ?? 0;
        set => (Tab.Value ??= new Mode()).Value = value;
    }

    public GameObject? main_slot_craft;
    public GameObject? slot_craft;
    public List<craft_id> craft_trap = new();
    public List<craft_id> craft_home = new();
    public List<craft_id> craft_tool = new();
    public List<craft_id> craft_etc = new();

    protected override void OnEnable()
    {
        switch (craft_mode)
        {
            case 0: BtnHome(); break;
            case 1: BtnTool(); break;
            case 2: BtnTrap(); break;
            default: BtnETC(); break;
        }
    }

    public void BtnHome() => Show(0, craft_home);
    public void BtnTool() => Show(1, craft_tool);
    public void BtnTrap() => Show(2, craft_trap);
    public void BtnETC() => Show(3, craft_etc);

    private void Show(int mode, List<craft_id> list)
    {
        craft_mode = mode;
        CraftMenu.Build(main_slot_craft, slot_craft, list.Select(c => c.item_id));
    }
}
