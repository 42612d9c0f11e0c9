using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Registers one template per item at "Item/" + its world object name, carrying its record,
/// and the settings asset "GameSetting". Other subsystems add the parts a held or placed
/// object needs (weapon, food, building piece, shape) through <see cref="GameSetup.ItemParts"/>.
/// </summary>
public static class ItemTemplates
{
    public static void Register(World world, GameContent content, IReadOnlyList<Action<GameObject, Item_Data>> parts)
    {
        foreach (var def in content.Items)
        {
            var d = def;
            world.Templates.Register(d.TemplatePath, () =>
            {
                var go = new GameObject(d.Obj);
                // Held and placed items exist on every client of a room.
                go.AddComponent<NetworkView>();
                var record = d.FillRecord(go.AddComponent<Item_Data>());
                // The record's world object is the object itself: a held copy names its template.
                record.item_obj = go;
                foreach (var part in parts) part(go, record);
                return go;
            });
        }
        world.Templates.Register(Scr_GameData.ResourceName, () =>
        {
            var go = new GameObject(Scr_GameData.ResourceName);
            go.AddComponent<Scr_GameData>().netVersion = content.NetVersion;
            return go;
        });
    }
}
