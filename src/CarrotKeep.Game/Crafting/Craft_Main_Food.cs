namespace CarrotKeep.Game;

/// <summary>The food menu, opened at a campfire.</summary>
public sealed class Craft_Main_Food : WorkshopMenu
{
    /// <summary>
    /// Entries appear in this order; an empty list leaves the menu empty.
    /// </summary>
    public List<craft_id> craft_food = new();

    protected override IEnumerable<craft_id> Products => craft_food;

    public void BtnFood() => Show();
}
