using System.Collections.Concurrent;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The drawn item pictures, made once per process and shared (they never change); the pixels
/// are painted the first time something draws or reads them. The id is "item/" + the
/// identifier's name, the same in every run.
/// </summary>
public static class ItemPictures
{
    private static readonly ConcurrentDictionary<(ItemID, PictureDefinition), Picture> Cache = new();
    private static readonly ConcurrentDictionary<(ItemID, LookDefinition), Picture> LookCache = new(new LookKey());

    public static string IdOf(ItemID id) => "item/" + id.Name;

    public static Picture For(ItemID id, PictureDefinition picture) =>
        Cache.GetOrAdd((id, picture), k => new Picture(IdOf(k.Item1), ItemPainter.Size, ItemPainter.Size,
            () => ItemPainter.Paint(k.Item2.Kind, k.Item2.Main, k.Item2.Accent)));

    /// <summary>The item's icon: its picture, or where it names none, its look of parts drawn from the front.</summary>
    public static Picture For(ItemDefinition def) =>
        def.Picture is { } picture ? For(def.Id, picture)
        : LookCache.GetOrAdd((def.Id, def.Hand?.Look ?? def.Piece?.Look ?? LookDefinition.Named("")), k => new Picture(IdOf(k.Item1), ItemPainter.Size, ItemPainter.Size,
            () => ItemPainter.PaintParts(k.Item2.Parts)));

    /// <summary>Looks compared by their parts, not by the list that holds them.</summary>
    private sealed class LookKey : IEqualityComparer<(ItemID, LookDefinition)>
    {
        public bool Equals((ItemID, LookDefinition) a, (ItemID, LookDefinition) b) =>
            a.Item1 == b.Item1 && a.Item2.Name == b.Item2.Name && a.Item2.Parts.SequenceEqual(b.Item2.Parts);

        public int GetHashCode((ItemID, LookDefinition) k) => HashCode.Combine(k.Item1, k.Item2.Parts.Count);
    }
}
