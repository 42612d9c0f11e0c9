using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// The screen layout of a UI object, in canvas units (1280 × 720 on a screen canvas of the
/// reference size), origin top left, y down. Anchors are fractions of the parent rectangle;
/// the pivot is a fraction of this one; <see cref="AnchoredPosition"/> moves the pivot away
/// from the anchor point; <see cref="SizeDelta"/> is the size, minus the anchors' span when
/// the anchors are apart. A layout group or scroll area on the parent places its children
/// itself and takes their <see cref="SizeDelta"/> as their size.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = Finite(value, _anchorMin);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = Finite(value, _anchorMax);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = Finite(value, _pivot);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = Finite(value, _anchoredPosition);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = Finite(value, _sizeDelta);
    }

    /// <summary>Children are drawn and hit only inside this rectangle (scroll areas, input fields).</summary>
    public bool ClipChildren { get; set; }

    // ---- results of the last layout ----

    /// <summary>Where the last layout put this rectangle, in canvas units (world canvases: from the canvas pivot).</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The root canvas this object was laid out under, or null when it is on none.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The rectangle in window pixels (screen canvases); canvas units on a world canvas.</summary>
    public RectF ScreenRect => Canvas is { IsScreen: true } c ? Rect.Scaled(c.ScaleFactor) : Rect;

    /// <summary>Product of the canvas groups above, this object's own included.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    internal bool GroupInteractable = true;
    internal bool GroupBlocks = true;
    internal RectF? Clip;
    internal int LayoutPass;

    /// <summary>True when the last layout pass reached this object (it is active under a canvas).</summary>
    public bool IsLaidOut => Canvas is not null && LayoutPass == Canvas.World.Ui.LayoutPass;

    /// <summary>Whether a point in window pixels is inside this rectangle and its clip.</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        if (!IsLaidOut) return false;
        var scale = Canvas!.IsScreen ? Canvas.ScaleFactor : 1f;
        if (Clip is { } clip && !clip.Scaled(scale).Contains(p)) return false;
        return ScreenRect.Contains(p);
    }

    /// <summary>Size when both anchors coincide (the usual case); same as <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get => SizeDelta;
        set => SizeDelta = value;
    }

    /// <summary>
    /// Pins the rectangle to a point of the parent: anchors and pivot at that point, the offset
    /// measured inward from the edges it touches (a top-right rectangle with offset (10, 10)
    /// sits 10 units in from the right edge and 10 down from the top).
    /// </summary>
    public RectTransform Place(Alignment corner, Vector2 offset, Vector2 size)
    {
        var f = corner.Fraction();
        _anchorMin = _anchorMax = _pivot = f;
        _anchoredPosition = new Vector2(f.X > 0.5f ? -offset.X : offset.X, f.Y > 0.5f ? -offset.Y : offset.Y);
        _sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// Moves the pivot to a point in window pixels, as of the last layout (a dragged picture
    /// following the pointer). Works on an object just shown, through its parent's rectangle.
    /// </summary>
    public void SetScreenPosition(Vector2 windowPixels)
    {
        RectF current;
        Canvas? canvas;
        if (IsLaidOut)
        {
            current = Rect;
            canvas = Canvas;
        }
        else if (Transform.Parent?.GameObject.GetComponent<RectTransform>() is { IsLaidOut: true } parent)
        {
            current = ComputeIn(parent.Rect);
            canvas = parent.Canvas;
        }
        else
        {
            return;
        }
        float scale = canvas!.IsScreen ? canvas.ScaleFactor : 1f;
        var move = windowPixels / scale - current.PointAt(_pivot);
        AnchoredPosition += move;
        if (IsLaidOut) Rect = Rect.Offset(move);
    }

    /// <summary>The rectangle this one would have inside a parent rectangle, by its anchors.</summary>
    internal RectF ComputeIn(RectF parent)
    {
        var min = parent.PointAt(_anchorMin);
        var max = parent.PointAt(_anchorMax);
        var size = max - min + _sizeDelta;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotAt = Vector2.Lerp(min, max, _pivot) + _anchoredPosition;
        var pos = pivotAt - _pivot * size;
        return new RectF(pos.X, pos.Y, size.X, size.Y);
    }

    /// <summary>The rectangle of an object; one is added, filling its parent, when it has none.</summary>
    public static RectTransform Of(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null) return rt;
        rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    private static Vector2 Finite(Vector2 v, Vector2 fallback) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;
}
