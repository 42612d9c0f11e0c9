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

    public static string IdOf(ItemID id) => "item/" + id.Name;

    public static Picture For(ItemID id, PictureDefinition picture) =>
        Cache.GetOrAdd((id, picture), k => new Picture(IdOf(k.Item1), ItemPainter.Size, ItemPainter.Size,
            () => ItemPainter.Paint(k.Item2.Kind, k.Item2.Main, k.Item2.Accent)));
}
