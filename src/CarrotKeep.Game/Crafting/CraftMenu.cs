/*
 * Empties a menu's container and adds one entry per product id, in list order; each entry's
 * SlotCraft then fills itself in from that id.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The part the three crafting menus share: rebuilding the entries of one product list.</summary>
public static class CraftMenu
{
    public static void Build(GameObject? container, GameObject? entryTemplate, IEnumerable<ItemID> products)
    {
        if (container is null || entryTemplate is null) return;
        var world = container.World;
        // Copied to an array first, since destroying a child changes the collection being walked.
        foreach (var old in container.Transform.Children.ToArray())
            world.DestroyImmediate(old.GameObject);
        foreach (var id in products)
        {
            // The id must be set before SlotCraft.Start, which looks up the record by it.
            world.Templates.Instantiate(TemplateRegistry.PathOf(entryTemplate)!, container.Transform, false,
                go => { if (go.GetComponent<SlotCraft>() is { } s) s.item_id = id; });
        }
    }
}
