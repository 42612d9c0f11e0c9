namespace CarrotKeep.Engine;

/// <summary>
/// An image the game makes: an id, a size and a generator of RGBA pixels (row by row from the
/// top, 4 bytes a pixel). A picture without a generator is a name the drawer resolves itself.
/// The drawer keeps one texture per picture object and remakes it when <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    private readonly object _gate = new();
    private readonly Func<byte[]>? _generate;
    private byte[]? _pixels;
    private string? _error;

    public Picture(string id, int width, int height, Func<byte[]> generateRgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Picture \"{id}\" needs a positive size.");
        Id = id;
        Width = width;
        Height = height;
        _generate = generateRgba ?? throw new ArgumentNullException(nameof(generateRgba));
    }

    /// <summary>A picture known by name only; the drawer decides what it looks like.</summary>
    public Picture(string id, int width = 0, int height = 0)
    {
        Id = id;
        Width = width;
        Height = height;
    }

    public string Id { get; }
    public int Width { get; }
    public int Height { get; }
    public bool HasGenerator => _generate is not null;
    public int Version { get; private set; }

    /// <summary>Why the pixels could not be made, when they could not.</summary>
    public string? Error
    {
        get { lock (_gate) return _error; }
    }

    /// <summary>Width × height × 4 bytes, made once; null when there is no generator or it failed.</summary>
    public byte[]? GetPixels()
    {
        if (_generate is null) return null;
        lock (_gate)
        {
            if (_pixels is not null || _error is not null) return _pixels;
            try
            {
                var px = _generate();
                if (px is null || px.Length != Width * Height * 4)
                    _error = $"picture \"{Id}\" made {px?.Length ?? 0} bytes, expected {Width * Height * 4}";
                else
                    _pixels = px;
            }
            catch (Exception e)
            {
                _error = $"picture \"{Id}\" failed: {e.Message}";
            }
            return _pixels;
        }
    }

    /// <summary>Drops the pixels so the next draw makes them again.</summary>
    public void Invalidate()
    {
        lock (_gate)
        {
            _pixels = null;
            _error = null;
            Version++;
        }
    }

    /// <summary>A picture painted pixel by pixel; (0, 0) is the top left pixel.</summary>
    public static Picture FromFunction(string id, int width, int height, Func<int, int, Color> pixel) =>
        new(id, width, height, () =>
        {
            var bytes = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = pixel(x, y);
                    int i = (y * width + x) * 4;
                    bytes[i] = ToByte(c.R);
                    bytes[i + 1] = ToByte(c.G);
                    bytes[i + 2] = ToByte(c.B);
                    bytes[i + 3] = ToByte(c.A);
                }
            return bytes;
        });

    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    /// <summary>A white disc with a soft rim: joystick knobs, round buttons.</summary>
    public static Picture Disc { get; } = FromFunction("disc", 64, 64, (x, y) =>
    {
        float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
        return Color.White.WithAlpha(Mathf.Clamp01(32f - d));
    });

    /// <summary>A white ring: the joystick base.</summary>
    public static Picture Ring { get; } = FromFunction("ring", 128, 128, (x, y) =>
    {
        float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f));
        float outer = Mathf.Clamp01(64f - d), inner = Mathf.Clamp01(d - 58f);
        float fill = d < 58f ? 0.25f : 1f;
        return Color.White.WithAlpha(MathF.Min(outer, MathF.Max(inner, fill)));
    });

    public override string ToString() => Id;
}
