using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Opens and closes the windows of the game screen: the bag (its action, I or the pad's Back by
/// default, or its button), the crafting menu (its action, C by default, or its button), and the campfire and miner menus (their buttons, which
/// are clickable only at a campfire or a miner). The three menus share one place on screen,
/// so opening one closes the others; the bag sits beside them so items can be dragged while
/// crafting.
/// </summary>
public sealed class UI_Panels : Component
{
    /// <summary>The bag's and crafting's default keys.</summary>
    public const Key BagKey = Key.I;
    public const Key CraftKey = Key.C;

    public GameObject? bagPanel;
    public GameObject? craftPanel;
    public GameObject? foodPanel;
    public GameObject? minerPanel;

    protected override void Update()
    {
        if (Input.GetButtonDown(GameControls.BagInput)) Btn_Bag();
        if (Input.GetButtonDown(GameControls.CraftInput)) Btn_Craft();
        if (Input.GetButtonDown(GameControls.WorkshopInput)) OpenWorkshop();
        // The pad's B, while the pad is in these windows, closes them.
        if (World.Ui.PadBackOn is { } canvas && canvas.GameObject == GameObject)
            foreach (var p in new[] { bagPanel, craftPanel, foodPanel, minerPanel }) Close(p);
    }

    public void Btn_Bag() => bagPanel?.SetActive(!bagPanel.ActiveSelf);

    public void Btn_Craft() => OpenMenu(craftPanel, toggle: true);

    public void Btn_Food() => OpenMenu(foodPanel, toggle: false);

    public void Btn_Miner() => OpenMenu(minerPanel, toggle: false);

    public void Close(GameObject? panel) => panel?.SetActive(false);

    /// <summary>The campfire's or the miner's menu, as its button would, when standing at one.</summary>
    private void OpenWorkshop()
    {
        var bag = Inventory.instance;
        if (bag?.Use_Fire is { } fire && fire.IsInteractable()) fire.Click();
        else if (bag?.Use_Miner is { } miner && miner.IsInteractable()) miner.Click();
    }

    private void OpenMenu(GameObject? panel, bool toggle)
    {
        if (panel is null) return;
        bool open = !(toggle && panel.ActiveSelf);
        foreach (var other in new[] { craftPanel, foodPanel, minerPanel })
            if (other is not null && other != panel) other.SetActive(false);
        // Closing first makes a second click on an open menu show it afresh.
        panel.SetActive(false);
        if (open) panel.SetActive(true);
    }
}
