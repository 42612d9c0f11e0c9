/*
 * Awake rebuilds the catalogue list on the shared settings asset from the item records of the
 * templates in one folder, storing a detached copy of each.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Fills the catalogue from the item templates when the game scene's objects are created.</summary>
public sealed class Load_Data : Component
{
    public const string ItemFolder = "item";

    protected override void Awake()
    {
        var data = Scr_GameData.In;
        if (data is null)
        {
            Debug.LogError($"the settings asset \"{Scr_GameData.ResourceName}\" is missing; no item catalogue");
            return;
        }
        // The list belongs to the cached settings asset, so without this a second Awake would
        // append every record again.
        data.itemGame_ALL.Clear();
        foreach (var template in GameObject.LoadAll(ItemFolder))
        {
            var record = template.GetComponent<Item_Data>();
            if (record is null)
            {
                Debug.LogWarning($"template \"{template.TemplatePath}\" has no item record; left out of the catalogue");
                continue;
            }
            data.itemGame_ALL.Add(record.getCopy());
        }
    }
}
