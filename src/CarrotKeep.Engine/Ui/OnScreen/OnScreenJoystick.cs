using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// The widget of a named on-screen joystick: a ring (this object's rectangle) and a knob (the
/// first child, anchored at the centre). A finger pressed on the ring holds the stick until it
/// lifts, wherever it wanders; the knob follows it up to the ring.
/// </summary>
public sealed class OnScreenJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private string _controlName = "";

    public string ControlName
    {
        get => _controlName;
        set => _controlName = value ?? "";
    }

    /// <summary>Ring radius in canvas units; 0 uses half the rectangle's smaller side.</summary>
    public float Radius { get; set; }

    /// <summary>The knob; the first child when not set.</summary>
    public RectTransform? Knob { get; set; }

    public RectTransform Rect => RectTransform.Of(GameObject);

    public VirtualJoystick Control => World.Ui.Controls.Joystick(_controlName);

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (Control.PointerEngaged) return;
        e.UseDragThreshold = false;
        Follow(e);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (Control.PointerId == e.PointerId) Follow(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        if (Control.PointerId != e.PointerId) return;
        Control.Release(e.PointerId);
        PlaceKnob(Vector2.Zero);
    }

    protected override void OnDisable()
    {
        Control.ReleaseAll();
        PlaceKnob(Vector2.Zero);
    }

    private void Follow(PointerEvent e)
    {
        var rt = RectTransform.Of(GameObject);
        if (!rt.IsLaidOut) return;
        float scale = rt.Canvas!.IsScreen ? rt.Canvas.ScaleFactor : 1f;
        float radius = RadiusUnits(rt) * scale;
        if (radius <= 0) return;
        var v = (e.Position - rt.ScreenRect.Center) / radius;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Control.Engage(e.PointerId, new Vector2(v.X, -v.Y));
        PlaceKnob(v);
    }

    private float RadiusUnits(RectTransform rt) => Radius > 0 ? Radius : MathF.Min(rt.Rect.Width, rt.Rect.Height) * 0.5f;

    private void PlaceKnob(Vector2 v)
    {
        var knob = Knob is { IsDestroyed: false } k ? k
            : Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;
        if (knob is null) return;
        var rt = GetComponent<RectTransform>();
        knob.AnchoredPosition = rt is null ? Vector2.Zero : v * RadiusUnits(rt);
    }
}
