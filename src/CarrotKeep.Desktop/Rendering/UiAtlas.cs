using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>Where a text sits on its atlas slot, in texels of the font's raster size, from the text's top left.</summary>
/// <remarks><see cref="Width"/> is the width Raylib measures, <see cref="Advance"/> how far the pen moves past the text.</remarks>
public readonly record struct TextPlacement(int BaseSize, float Width, int Left, int Top, int InkWidth, int InkHeight, int Advance)
{
    public bool HasInk => InkWidth > 0 && InkHeight > 0;
}

/// <summary>
/// The UI's pictures and texts on shared textures, so a frame of panels, bars, icons and
/// labels is one batch with one texture: each text is rasterised once (at its font's raster
/// size, from the same glyphs and metrics Raylib draws with) and each picture uploaded once,
/// kept while drawn and given back when not (<see cref="AtlasCache{TKey,TValue}"/>). A text
/// that changes every frame is drawn glyph by glyph from glyphs on the atlas. Pictures larger
/// than a quarter page stay textures of their own.
/// </summary>
public sealed unsafe class UiAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 4;
    public const int MaxPicture = PageSize / 4;

    /// <summary>Frames an entry stays after it was last drawn (a few seconds).</summary>
    public const int MaxAge = 180;

    // A text's ink keeps two clear texels around it: one drawn (the filter's edge) and one spare.
    private const int TextMargin = 2;

    private readonly AtlasSpace _space = new(PageSize, MaxPages);
    private readonly AtlasCache<AtlasKey, TextPlacement> _cache;
    private readonly List<RL.Texture2D> _pages = new();
    private byte[] _coverage = Array.Empty<byte>();
    private byte[] _rgba = Array.Empty<byte>();
    private readonly List<(int Glyph, int X)> _inked = new();
    // Hashes of the words drawn glyph by glyph this frame and the last: seen twice, they are laid out whole.
    private HashSet<int> _seenNow = new(), _seenBefore = new();

    public UiAtlas() => _cache = new AtlasCache<AtlasKey, TextPlacement>(_space, MaxAge) { Removed = GiveBack };

    private static void GiveBack(AtlasKey key)
    {
        if (key.Picture is null && MemoryMarshal.TryGetArray(key.Characters, out var chars) && chars.Array is { Length: > 0 } a)
            ArrayPool<char>.Shared.Return(a);
    }

    public int Entries => _cache.Count;
    public int Pages => _pages.Count;

    public RL.Texture2D Page(int page) => _pages[page];

    public void NextFrame()
    {
        (_seenNow, _seenBefore) = (_seenBefore, _seenNow);
        _seenNow.Clear();
        _cache.NextFrame();
    }

    /// <summary>
    /// Words on the atlas, or drawn last frame as well, come whole (laid out now if need be);
    /// words new this frame come glyph by glyph, each glyph its own entry, so a text that
    /// changes every frame (the day timer) is never laid out or uploaded. Fails (drawn as
    /// before) where a glyph cannot be had.
    /// </summary>
    internal TextWay Text(ReadOnlyMemory<char> text, RL.Font font, List<RunGlyph> run, out AtlasSlot slot, out TextPlacement placement)
    {
        var key = new AtlasKey(text, font.BaseSize);
        if (_cache.TryGet(key, out slot, out placement)) return TextWay.Whole;
        int seen = key.GetHashCode();
        if (text.Length <= 2 || _seenBefore.Contains(seen))
            return TryText(text, font, out slot, out placement) ? TextWay.Whole : TextWay.Failed;
        _seenNow.Add(seen);
        var chars = text.Span;
        int start = run.Count, pen = 0;
        float width = 0f;
        for (int i = 0; i < chars.Length; i++)
        {
            int n = char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]) ? 2 : 1;
            if (!TryText(text.Slice(i, n), font, out var at, out var glyph))
            {
                run.RemoveRange(start, run.Count - start);
                return TextWay.Failed;
            }
            if (glyph.HasInk) run.Add(new RunGlyph(at, glyph, pen));
            pen += glyph.Advance;
            width += glyph.Width;
            i += n - 1;
        }
        placement = new TextPlacement(font.BaseSize, width, 0, 0, 0, 0, pen);
        return TextWay.Run;
    }

    /// <summary>Page 0 is there from the first frame: plain rectangles draw with its solid corner.</summary>
    public void EnsureFirstPage()
    {
        if (_pages.Count == 0) _pages.Add(NewPage());
    }

    /// <summary>The text's slot, rasterised now if it was not there; false when it must be drawn glyph by glyph.</summary>
    internal bool TryText(ReadOnlyMemory<char> text, RL.Font font, out AtlasSlot slot, out TextPlacement placement)
    {
        if (_cache.TryGet(new AtlasKey(text, font.BaseSize), out slot, out placement)) return true;
        if (!Rasterise(text.Span, font, out placement, out int w, out int h)) return false;
        // The entry keeps its own copy of the characters (pooled: a timer's words come and go every frame).
        var own = ArrayPool<char>.Shared.Rent(text.Length);
        text.Span.CopyTo(own);
        var key = new AtlasKey(own.AsMemory(0, text.Length), font.BaseSize);
        if (!placement.HasInk)
        {
            // Only spaces: nothing to draw, but the width still places what follows.
            if (!_cache.TryAdd(key, placement, 1, 1, out slot)) ArrayPool<char>.Shared.Return(own);
            return true;
        }
        if (!_cache.TryAdd(key, placement, w, h, out slot))
        {
            ArrayPool<char>.Shared.Return(own);
            return false;
        }
        Upload(slot, _rgba);
        return true;
    }

    /// <summary>The picture's slot, uploaded now if it was not there; false when it is drawn some other way.</summary>
    internal bool TryPicture(Picture picture, out AtlasSlot slot)
    {
        var key = new AtlasKey(picture, picture.Version);
        if (_cache.TryGet(key, out slot, out _)) return true;
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0 || w > MaxPicture || h > MaxPicture) return false;
        var pixels = picture.GetPixels();
        if (pixels is null || pixels.Length < w * h * 4) return false;
        if (!_cache.TryAdd(key, default, w + 2, h + 2, out slot)) return false;
        // A border of the opposite edges, as a repeating texture's filter reads past its edge.
        int sw = w + 2, sh = h + 2;
        var rgba = Scratch(ref _rgba, sw * sh * 4);
        for (int y = 0; y < sh; y++)
        {
            int py = (y - 1 + h) % h;
            for (int x = 0; x < sw; x++)
            {
                int px = (x - 1 + w) % w;
                int from = (py * w + px) * 4, to = (y * sw + x) * 4;
                rgba[to] = pixels[from];
                rgba[to + 1] = pixels[from + 1];
                rgba[to + 2] = pixels[from + 2];
                rgba[to + 3] = pixels[from + 3];
            }
        }
        Upload(slot, rgba);
        return true;
    }

    /// <summary>
    /// The text's coverage as Raylib's DrawTextEx lays it at the font's own size (pen advancing by
    /// each glyph's advance, spaces and tabs not drawn, overlaps blended as drawing them in turn
    /// would), as white with that alpha in <see cref="_rgba"/>, the margin clear.
    /// </summary>
    private bool Rasterise(ReadOnlySpan<char> text, RL.Font font, out TextPlacement placement, out int slotW, out int slotH)
    {
        placement = default;
        slotW = slotH = 0;
        if (font.Glyphs == null || font.Recs == null || text.Contains('\n')) return false;
        // Where each inked glyph goes, and the ink's bounds.
        _inked.Clear();
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        int pen = 0;
        // The width as MeasureTextEx sums it (which differs from the pen for glyphs without an advance).
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int g = RL.Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            if (cp != ' ' && cp != '\t' && rec.Width > 0 && rec.Height > 0)
            {
                int gx = pen + glyph.OffsetX, gy = glyph.OffsetY;
                minX = Math.Min(minX, gx);
                minY = Math.Min(minY, gy);
                maxX = Math.Max(maxX, gx + (int)rec.Width);
                maxY = Math.Max(maxY, gy + (int)rec.Height);
                _inked.Add((g, gx));
            }
            pen += glyph.AdvanceX == 0 ? (int)rec.Width : glyph.AdvanceX;
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX;
        }
        if (_inked.Count == 0)
        {
            placement = new TextPlacement(font.BaseSize, width, 0, 0, 0, 0, pen);
            return true;
        }
        int inkW = maxX - minX, inkH = maxY - minY;
        slotW = inkW + 2 * TextMargin;
        slotH = inkH + 2 * TextMargin;
        if (!_space.Fits(slotW, slotH)) return false;

        var cover = Scratch(ref _coverage, slotW * slotH);
        Array.Clear(cover, 0, slotW * slotH);
        foreach (var (g, gx) in _inked)
        {
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            var image = glyph.Image;
            int bytes = image.Format switch
            {
                RL.PixelFormat.UncompressedGrayscale => 1,
                RL.PixelFormat.UncompressedGrayAlpha => 2,
                _ => 0,
            };
            if (bytes == 0 || image.Data == null || image.Width < (int)rec.Width || image.Height < (int)rec.Height) return false;
            var src = (byte*)image.Data;
            int ox = gx - minX + TextMargin, oy = glyph.OffsetY - minY + TextMargin;
            for (int y = 0; y < (int)rec.Height; y++)
            {
                int row = (oy + y) * slotW + ox;
                byte* line = src + y * image.Width * bytes + (bytes - 1);
                for (int x = 0; x < (int)rec.Width; x++)
                {
                    int a = line[x * bytes];
                    if (a == 0) continue;
                    int d = cover[row + x];
                    cover[row + x] = (byte)(a + (d * (255 - a) + 127) / 255);
                }
            }
        }
        var rgba = Scratch(ref _rgba, slotW * slotH * 4);
        for (int p = 0, q = 0; p < slotW * slotH; p++, q += 4)
        {
            rgba[q] = rgba[q + 1] = rgba[q + 2] = 255;
            rgba[q + 3] = cover[p];
        }
        placement = new TextPlacement(font.BaseSize, width, minX, minY, inkW, inkH, pen);
        return true;
    }

    /// <summary>The texels of a text's ink with the one clear texel around it that the filter reads.</summary>
    public static (float X, float Y, float W, float H) TextSource(in AtlasSlot slot, in TextPlacement p) =>
        (slot.X + TextMargin - 1, slot.Y + TextMargin - 1, p.InkWidth + 2, p.InkHeight + 2);

    /// <summary>Where that source lands for a text drawn from <paramref name="x"/>, <paramref name="y"/> at the scale of its size.</summary>
    public static (float X, float Y, float W, float H) TextDest(in TextPlacement p, float x, float y, float scale) =>
        (x + (p.Left - 1) * scale, y + (p.Top - 1) * scale, (p.InkWidth + 2) * scale, (p.InkHeight + 2) * scale);

    private static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        // A lone half of a pair reaches Raylib as the replacement character.
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    private static byte[] Scratch(ref byte[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new byte[Math.Max(length, buffer.Length * 2)];
        return buffer;
    }

    private void Upload(in AtlasSlot slot, byte[] rgba)
    {
        while (_pages.Count <= slot.Page) _pages.Add(NewPage());
        fixed (byte* p = rgba)
            RL.Raylib.UpdateTextureRec(_pages[slot.Page], new RL.Rectangle(slot.X, slot.Y, slot.Width, slot.Height), p);
    }

    private static RL.Texture2D NewPage()
    {
        // Clear white everywhere (the filter then blends ink with white, never with black), solid in the reserved corner.
        var pixels = new byte[PageSize * PageSize * 4];
        for (int i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        for (int y = 0; y < AtlasSpace.Reserved; y++)
            for (int x = 0; x < AtlasSpace.Reserved; x++)
                pixels[(y * PageSize + x) * 4 + 3] = 255;
        RL.Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new RL.Image { Data = p, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _pages) RL.Raylib.UnloadTexture(t);
        _pages.Clear();
    }
}

internal enum TextWay : byte
{
    Failed,
    Whole,
    Run,
}

/// <summary>A glyph of a text drawn glyph by glyph: its own entry, and where the pen stands at it (texels of the raster size).</summary>
internal readonly record struct RunGlyph(AtlasSlot Slot, TextPlacement Glyph, int Pen);

/// <summary>An atlas entry's identity: a text's characters and its font's raster size, or a picture and its version.</summary>
internal readonly struct AtlasKey : IEquatable<AtlasKey>
{
    private readonly int _hash;

    public AtlasKey(ReadOnlyMemory<char> characters, int rasterSize)
    {
        Characters = characters;
        Detail = rasterSize;
        _hash = HashCode.Combine(string.GetHashCode(characters.Span), rasterSize);
    }

    public AtlasKey(Picture picture, int version)
    {
        Picture = picture;
        Detail = version;
        _hash = HashCode.Combine(RuntimeHelpers.GetHashCode(picture), version);
    }

    public ReadOnlyMemory<char> Characters { get; }
    public Picture? Picture { get; }
    public int Detail { get; }

    public bool Equals(AtlasKey other) =>
        _hash == other._hash && Detail == other.Detail && ReferenceEquals(Picture, other.Picture)
        && (Picture is not null || Characters.Span.SequenceEqual(other.Characters.Span));

    public override bool Equals(object? obj) => obj is AtlasKey k && Equals(k);

    public override int GetHashCode() => _hash;
}
