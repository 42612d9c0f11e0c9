using System.Numerics;

namespace CarrotKeep.Engine;

public enum CanvasMode
{
    /// <summary>Drawn over the world, scaled from the reference resolution to the window.</summary>
    Screen,
    /// <summary>A widget tree standing in the world at its object (name plates, floating bars).</summary>
    World,
}

/// <summary>
/// The root of a widget tree. A screen canvas lays out in a reference resolution (1280 × 720)
/// scaled to the window; a world canvas is a flat board at its object, sized by its
/// <see cref="RectTransform"/> in canvas units and by the object's scale in world units.
/// A canvas inside another canvas is only a container.
/// </summary>
public sealed class Canvas : Component
{
    internal long Order;

    public CanvasMode Mode { get; set; } = CanvasMode.Screen;

    public bool IsScreen => Mode == CanvasMode.Screen;

    /// <summary>Screen canvases draw and take the pointer in this order, higher on top.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per canvas unit, as of the last layout (screen canvases).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>A world canvas turns each frame to show its face to the camera.</summary>
    public bool FaceCamera { get; set; } = true;

    public RectTransform Rect => RectTransform.Of(GameObject);

    protected override void OnEnable() => World.Ui.Register(this);

    protected override void OnDisable() => World.Ui.Unregister(this);

    internal float ComputeScale(float width, float height)
    {
        var reference = ReferenceResolution;
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>
    /// A point of this world canvas (canvas units from its pivot, y down) in world space. The
    /// canvas shows its face toward its forward (+Z), so an object that looks at the camera
    /// reads the right way round: canvas right runs along −X, canvas down along −Y.
    /// </summary>
    public Vector3 ToWorld(Vector2 canvasPoint) => Transform.TransformPoint(new Vector3(-canvasPoint.X, -canvasPoint.Y, 0f));

    /// <summary>World corners of a rectangle of this world canvas: top left, top right, bottom right, bottom left.</summary>
    public (Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight, Vector3 BottomLeft) WorldCorners(RectF r) =>
        (ToWorld(new Vector2(r.Left, r.Top)), ToWorld(new Vector2(r.Right, r.Top)),
         ToWorld(new Vector2(r.Right, r.Bottom)), ToWorld(new Vector2(r.Left, r.Bottom)));

    /// <summary>Appends this canvas's draw commands, back to front, as of a fresh layout.</summary>
    public void CollectDrawCommands(List<UiDrawCommand> into) => World.Ui.CollectDrawCommands(this, into);
}
