using System.Buffers;
using System.Numerics;
using System.Text;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The game's one TrueType font (DejaVu Sans, built into the game; its licence ships beside it),
/// rasterised at the sizes asked for so text stays sharp when the window is resized, and
/// the measurer the UI lays text out with.
/// </summary>
public sealed class FontCache : ITextMeasurer, IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";
    private const string FontResource = "CarrotKeep.Desktop.DejaVuSans.ttf";
    private const int MaxFonts = 24;

    private readonly byte[]? _ttf;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, RL.Font> _fonts = new();
    private readonly Queue<int> _loaded = new();

    public FontCache(Log log)
    {
        // Built in, so a game published as one file has it too.
        using var stream = typeof(FontCache).Assembly.GetManifestResourceStream(FontResource);
        if (stream is null)
        {
            log.Warning($"the font {FontFile} is missing from the game; text is drawn in Raylib's built-in font");
        }
        else
        {
            _ttf = new byte[stream.Length];
            stream.ReadExactly(_ttf);
        }
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605 });
        _codepoints = cps.ToArray();
    }

    /// <summary>Raster sizes: every pixel up to 40, then steps of 4, at most 160.</summary>
    public static int Bucket(float size)
    {
        int s = (int)MathF.Round(Math.Clamp(size, 6f, 160f));
        return s <= 40 ? s : (s + 2) / 4 * 4;
    }

    public RL.Font Get(float size)
    {
        if (_ttf is null) return RL.Raylib.GetFontDefault();
        int bucket = Bucket(size);
        if (_fonts.TryGetValue(bucket, out var font)) return font;
        if (_loaded.Count >= MaxFonts)
        {
            int old = _loaded.Dequeue();
            RL.Raylib.UnloadFont(_fonts[old]);
            _fonts.Remove(old);
        }
        font = RL.Raylib.LoadFontFromMemory(".ttf", _ttf, bucket, _codepoints, _codepoints.Length);
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
        _fonts[bucket] = font;
        _loaded.Enqueue(bucket);
        return font;
    }

    public float MeasureWidth(string text, float fontSize) => MeasureWidth(text.AsSpan(), fontSize);

    /// <summary>The width Raylib measures, from characters turned into UTF-8 on the stack (long lines in a rented buffer).</summary>
    public unsafe float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return 0f;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = max > 512 ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> utf8 = rented ?? stackalloc byte[512];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        try
        {
            fixed (byte* p = utf8)
                return RL.Raylib.MeasureTextEx(Get(fontSize), (sbyte*)p, fontSize, 0f).X;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Draw(string text, Vector2 topLeft, float fontSize, RL.Color color) =>
        RL.Raylib.DrawTextEx(Get(fontSize), text, topLeft, fontSize, 0f, color);

    public void Dispose()
    {
        foreach (var f in _fonts.Values) RL.Raylib.UnloadFont(f);
        _fonts.Clear();
        _loaded.Clear();
    }
}
