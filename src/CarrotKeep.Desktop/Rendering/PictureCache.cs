using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// Pictures too large for the UI atlas, as textures of their own, made again when a picture
/// changes; and the one warning for a picture that has no pixels (it is drawn as a plain rectangle).
/// </summary>
internal sealed unsafe class PictureCache : IDisposable
{
    private sealed class Entry
    {
        public RL.Texture2D Texture;
        public int Version;
        public bool Failed;
    }

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Log _log;

    public PictureCache(Log log) => _log = log;

    /// <summary>The texture, or null when the picture has no pixels (drawn as a plain rectangle).</summary>
    public RL.Texture2D? Get(Picture picture)
    {
        if (_entries.TryGetValue(picture, out var e) && e.Version == picture.Version)
            return e.Failed ? null : e.Texture;
        if (e is not null && !e.Failed) RL.Raylib.UnloadTexture(e.Texture);
        e ??= new Entry();
        _entries[picture] = e;
        e.Version = picture.Version;
        var pixels = picture.GetPixels();
        if (pixels is null || picture.Width <= 0 || picture.Height <= 0 || pixels.Length < picture.Width * picture.Height * 4)
        {
            e.Failed = true;
            _log.Warning($"picture \"{picture.Id}\" has no pixels to draw{(picture.Error is { } err ? ": " + err : "")}");
            return null;
        }
        fixed (byte* p = pixels)
        {
            var image = new RL.Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            e.Texture = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(e.Texture, RL.TextureFilter.Bilinear);
        e.Failed = false;
        return e.Texture;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (!e.Failed) RL.Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
