using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// Draws the UI model's draw commands: world canvases as boards in the 3D view (inside the
/// world pass, depth-tested but not written so a canvas's layers stack in order, and drawn a
/// little toward the camera so the body a bar floats over does not cut it), then the
/// screen canvases over everything in window pixels.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly List<UiDrawCommand> _commands = new();
    private readonly PictureCache _pictures;

    public UiRenderer(Log log)
    {
        Fonts = new FontCache(log);
        _pictures = new PictureCache(log);
    }

    public FontCache Fonts { get; }

    public int CommandCount => _commands.Count;

    /// <summary>Takes the frame's commands (after the world has stepped).</summary>
    public void Collect(World world)
    {
        _commands.Clear();
        world.Ui.CollectDrawCommands(_commands);
        _eye = world.Media.MainCamera?.Transform.Position;
    }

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
        foreach (var c in _commands)
        {
            if (c.Canvas.IsScreen) continue;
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
            Draw(c);
        }
        if (current is not null) RL.Rlgl.PopMatrix();
        if (any)
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Screen canvases, over the 3D view.</summary>
    public void DrawScreenCanvases()
    {
        RectF? clip = null;
        foreach (var c in _commands)
        {
            if (!c.Canvas.IsScreen) continue;
            if (c.Clip != clip)
            {
                if (clip is not null) RL.Raylib.EndScissorMode();
                clip = c.Clip;
                if (clip is { } r)
                    RL.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            }
            Draw(c);
        }
        if (clip is not null) RL.Raylib.EndScissorMode();
    }

    private void Draw(in UiDrawCommand c)
    {
        var color = ToRaylib(c.Color);
        if (color.A == 0) return;
        var rect = new RL.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        switch (c.Kind)
        {
            case UiDrawKind.Image:
                if (c.Picture is { } picture && _pictures.Get(picture) is { } tex)
                    RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, color);
                else
                    RL.Raylib.DrawRectangleRec(rect, color);
                break;
            case UiDrawKind.Caret:
                RL.Raylib.DrawRectangleRec(rect, color);
                break;
            case UiDrawKind.Text:
                if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) break;
                float width = Fonts.MeasureWidth(c.Text, c.FontSize);
                var f = c.Alignment.Fraction();
                float x = c.Rect.X + (c.Rect.Width - width) * f.X;
                float y = c.Rect.Y + (c.Rect.Height - c.FontSize) * 0.5f;
                // Whole pixels on screen keep small text crisp.
                if (c.Canvas.IsScreen)
                {
                    x = MathF.Round(x);
                    y = MathF.Round(y);
                }
                Fonts.Draw(c.Text, new Vector2(x, y), c.FontSize, color);
                break;
        }
    }

    private static RL.Color ToRaylib(Engine.Color c) =>
        new((byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
            (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        Fonts.Dispose();
        _pictures.Dispose();
    }
}
