using System.Collections.Concurrent;

namespace CarrotKeep.Game;

/// <summary>
/// The drawn pictures, made once per process and shared (they never change). The id is
/// "item/" + the identifier's name, the same in every run.
/// </summary>
public static class ItemPictures
{
    private static readonly ConcurrentDictionary<(ItemID, PictureSpec), ItemPicture> Cache = new();

    public static string IdOf(ItemID id) => "item/" + (Item_Type.NameOf(id) ?? ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static ItemPicture For(ItemID id, PictureSpec spec) =>
        Cache.GetOrAdd((id, spec), k => ItemPainter.Paint(IdOf(k.Item1), k.Item2.Kind, k.Item2.Main, k.Item2.Accent));
}
