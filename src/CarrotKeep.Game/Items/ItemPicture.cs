namespace CarrotKeep.Game;

/// <summary>
/// A picture the game draws itself: straight (not premultiplied) RGBA bytes, row by row from
/// the top, with an id that stays the same from run to run so a renderer can cache it.
/// </summary>
public sealed class ItemPicture
{
    public ItemPicture(string id, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        Id = id;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y) as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public override string ToString() => Id;
}
