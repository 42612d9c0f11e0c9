namespace CarrotKeep.Game;

/// <summary>The miner menu, opened at a placed miner.</summary>
public sealed class Craft_Main_Miner : WorkshopMenu
{
    public List<craft_id> craft_miner = new();

    protected override IEnumerable<craft_id> Products => craft_miner;

    public void BtnMiner() => Show();
}
