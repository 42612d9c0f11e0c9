using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// Draws the UI model's draw commands: world canvases as boards in the 3D view (inside the
/// world pass, depth-tested but not written so a canvas's layers stack in order, and drawn a
/// little toward the camera so the body a bar floats over does not cut it), then the
/// screen canvases over everything in window pixels. Panels, pictures and texts come from the
/// <see cref="UiAtlas"/>, so each pass is one batch on one texture.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly List<UiDrawCommand> _commands = new();
    private readonly List<Resolved> _resolved = new();
    private readonly PictureCache _pictures;
    private readonly UiAtlas _atlas = new();
    private int _page;

    private enum Way : byte
    {
        Skip,
        Rectangle,
        AtlasPicture,
        OwnPicture,
        AtlasText,
        AtlasGlyphs,
        Glyphs,
    }

    /// <summary>How a command is drawn this frame: from the atlas, or (too large for it) from a texture of its own or glyph by glyph.</summary>
    private readonly record struct Resolved(Way Way, AtlasSlot Slot, TextPlacement Text, int RunStart = 0, int RunCount = 0);

    private readonly List<RunGlyph> _runs = new();

    public UiRenderer(Log log)
    {
        Fonts = new FontCache(log);
        _pictures = new PictureCache(log);
        WorldCanvasPass = DrawWorldCanvases;
    }

    public FontCache Fonts { get; }

    public int CommandCount => _commands.Count;

    /// <summary>
    /// Takes the frame's commands (after the world has stepped) and puts what they show on the
    /// atlas now, before anything of the frame is drawn from it.
    /// </summary>
    public void Collect(World world)
    {
        _commands.Clear();
        world.Ui.CollectDrawCommands(_commands);
        _eye = world.Media.MainCamera?.Transform.Position;
        _atlas.NextFrame();
        _atlas.EnsureFirstPage();
        _resolved.Clear();
        _runs.Clear();
        foreach (var c in _commands) _resolved.Add(Resolve(c));
    }

    /// <summary>Texts and pictures on the atlas, and its pages (textures of 1024 × 1024).</summary>
    public int AtlasEntries => _atlas.Entries;
    public int AtlasPages => _atlas.Pages;

    /// <summary><see cref="DrawWorldCanvases"/> as the world renderer's callback, made once so a frame allocates none.</summary>
    public Action WorldCanvasPass { get; }

    private Vector3? _eye;

    /// <summary>How far a board is drawn toward the camera, so the body under a bar never cuts it in two.</summary>
    public const float BoardLift = 0.6f;

    /// <summary>
    /// A board's placement moved <see cref="BoardLift"/> toward the eye and shrunk to match, so it
    /// covers the same part of the screen but stands clear of what it floats over.
    /// </summary>
    public static Matrix4x4 TowardEye(in Matrix4x4 board, Vector3? eye)
    {
        if (eye is not { } e) return board;
        var at = board.Translation;
        var to = e - at;
        float d = to.Length();
        if (d <= BoardLift * 2f) return board;
        float k = (d - BoardLift) / d;
        return board * Matrix4x4.CreateTranslation(-e) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(e);
    }

    /// <summary>World canvases, called while the 3D view is set up.</summary>
    public void DrawWorldCanvases()
    {
        Canvas? current = null;
        bool any = false;
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Canvas.IsScreen || _resolved[i].Way == Way.Skip) continue;
            if (!any)
            {
                any = true;
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableBackfaceCulling();
                RL.Rlgl.DisableDepthMask();
            }
            if (!ReferenceEquals(c.Canvas, current))
            {
                if (current is not null) RL.Rlgl.PopMatrix();
                current = c.Canvas;
                RL.Rlgl.PushMatrix();
                // Canvas units (x right, y down) to the world: ToWorld maps (x, y) to the local point (−x, −y, 0).
                var toWorld = TowardEye(Matrix4x4.CreateScale(-1f, -1f, 1f) * current.Transform.WorldMatrix, _eye);
                RL.Rlgl.MultMatrixf(Matrix4x4.Transpose(RaylibSpace.Placement(toWorld)));
            }
            Draw(c, _resolved[i], null);
        }
        if (current is not null) RL.Rlgl.PopMatrix();
        if (any)
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Screen canvases, over the 3D view. Clips are cut on the quads themselves (to the same
    /// whole pixels a scissor would keep), so a clipped list does not break the batch.
    /// </summary>
    public void DrawScreenCanvases()
    {
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (!c.Canvas.IsScreen || _resolved[i].Way == Way.Skip) continue;
            RectF? scissor = c.Clip is { } r
                ? new RectF(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height))
                : null;
            Draw(c, _resolved[i], scissor);
        }
    }

    private Resolved Resolve(in UiDrawCommand c)
    {
        if (ToRaylib(c.Color).A == 0) return default;
        switch (c.Kind)
        {
            case UiDrawKind.Image:
                if (c.Picture is not { } picture) return new Resolved(Way.Rectangle, default, default);
                if (_atlas.TryPicture(picture, out var slot)) return new Resolved(Way.AtlasPicture, slot, default);
                return new Resolved(_pictures.Get(picture) is null ? Way.Rectangle : Way.OwnPicture, default, default);
            case UiDrawKind.Caret:
                return new Resolved(Way.Rectangle, default, default);
            case UiDrawKind.Text:
                if (c.Characters.IsEmpty || c.FontSize <= 0) return default;
                int start = _runs.Count;
                switch (_atlas.Text(c.Characters, Fonts.Get(c.FontSize), _runs, out var at, out var placement))
                {
                    case TextWay.Whole:
                        return placement.HasInk ? new Resolved(Way.AtlasText, at, placement) : default;
                    case TextWay.Run:
                        return new Resolved(Way.AtlasGlyphs, default, placement, start, _runs.Count - start);
                    default:
                        return new Resolved(Way.Glyphs, default, default);
                }
        }
        return default;
    }

    private void Draw(in UiDrawCommand c, in Resolved how, RectF? scissor)
    {
        var color = ToRaylib(c.Color);
        var r = c.Rect;
        switch (how.Way)
        {
            case Way.Rectangle:
                // The solid corner of the page the batch is on.
                Quad(_page, 1, 1, 2, 2, r.X, r.Y, r.Width, r.Height, color, scissor);
                break;
            case Way.AtlasPicture:
                {
                    var s = how.Slot;
                    _page = s.Page;
                    Quad(s.Page, s.X + 1, s.Y + 1, s.Width - 2, s.Height - 2, r.X, r.Y, r.Width, r.Height, color, scissor);
                    break;
                }
            case Way.AtlasText:
                {
                    var p = how.Text;
                    float scale = c.FontSize / p.BaseSize;
                    var (x, y) = TextOrigin(c, p.Width * scale);
                    var (sx, sy, sw, sh) = UiAtlas.TextSource(how.Slot, p);
                    var (dx, dy, dw, dh) = UiAtlas.TextDest(p, x, y, scale);
                    _page = how.Slot.Page;
                    Quad(how.Slot.Page, sx, sy, sw, sh, dx, dy, dw, dh, color, scissor);
                    break;
                }
            case Way.AtlasGlyphs:
                {
                    // Glyph by glyph as DrawTextEx places them, each from its own entry.
                    float scale = c.FontSize / how.Text.BaseSize;
                    var (x, y) = TextOrigin(c, how.Text.Width * scale);
                    for (int i = how.RunStart; i < how.RunStart + how.RunCount; i++)
                    {
                        var g = _runs[i];
                        var (sx, sy, sw, sh) = UiAtlas.TextSource(g.Slot, g.Glyph);
                        var (dx, dy, dw, dh) = UiAtlas.TextDest(g.Glyph, x + g.Pen * scale, y, scale);
                        _page = g.Slot.Page;
                        Quad(g.Slot.Page, sx, sy, sw, sh, dx, dy, dw, dh, color, scissor);
                    }
                    break;
                }
            case Way.OwnPicture:
                if (c.Picture is { } picture && _pictures.Get(picture) is { } tex)
                {
                    BeginScissor(scissor);
                    RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, tex.Width, tex.Height), new RL.Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, color);
                    EndScissor(scissor);
                }
                break;
            case Way.Glyphs:
                {
                    var (x, y) = TextOrigin(c, Fonts.MeasureWidth(c.Characters.Span, c.FontSize));
                    BeginScissor(scissor);
                    Fonts.Draw(c.Text!, new Vector2(x, y), c.FontSize, color);
                    EndScissor(scissor);
                    break;
                }
        }
    }

    /// <summary>Where a line of text starts in its line box: across by its alignment, centred down.</summary>
    private static (float X, float Y) TextOrigin(in UiDrawCommand c, float width)
    {
        var f = c.Alignment.Fraction();
        float x = c.Rect.X + (c.Rect.Width - width) * f.X;
        float y = c.Rect.Y + (c.Rect.Height - c.FontSize) * 0.5f;
        // Whole pixels on screen keep small text crisp.
        if (c.Canvas.IsScreen)
        {
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        return (x, y);
    }

    /// <summary>
    /// One textured quad from an atlas page, as Raylib's DrawTexturePro lays one (same corners,
    /// same order), cut to the scissor's pixels when there is one.
    /// </summary>
    private void Quad(int page, float sx, float sy, float sw, float sh, float x, float y, float w, float h, RL.Color color, RectF? scissor)
    {
        if (scissor is { } k)
        {
            float x0 = MathF.Max(x, k.X), y0 = MathF.Max(y, k.Y);
            float x1 = MathF.Min(x + w, k.X + k.Width), y1 = MathF.Min(y + h, k.Y + k.Height);
            if (x1 <= x0 || y1 <= y0 || w <= 0 || h <= 0) return;
            float ku = sw / w, kv = sh / h;
            sx += (x0 - x) * ku;
            sy += (y0 - y) * kv;
            sw = (x1 - x0) * ku;
            sh = (y1 - y0) * kv;
            (x, y, w, h) = (x0, y0, x1 - x0, y1 - y0);
        }
        var tex = _atlas.Page(page);
        float u0 = sx / tex.Width, v0 = sy / tex.Height, u1 = (sx + sw) / tex.Width, v1 = (sy + sh) / tex.Height;
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Normal3f(0f, 0f, 1f);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        RL.Rlgl.TexCoord2f(u0, v0);
        RL.Rlgl.Vertex2f(x, y);
        RL.Rlgl.TexCoord2f(u0, v1);
        RL.Rlgl.Vertex2f(x, y + h);
        RL.Rlgl.TexCoord2f(u1, v1);
        RL.Rlgl.Vertex2f(x + w, y + h);
        RL.Rlgl.TexCoord2f(u1, v0);
        RL.Rlgl.Vertex2f(x + w, y);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static void BeginScissor(RectF? scissor)
    {
        if (scissor is { } r) RL.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    private static void EndScissor(RectF? scissor)
    {
        if (scissor is not null) RL.Raylib.EndScissorMode();
    }

    private static RL.Color ToRaylib(Engine.Color c) =>
        new((byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
            (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        _atlas.Dispose();
        Fonts.Dispose();
        _pictures.Dispose();
    }
}
