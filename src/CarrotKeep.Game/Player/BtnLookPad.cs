using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A touch area of the game screen that turns drags into a look velocity (pixels per second)
/// and a pressed flag, for any component that wants drag-to-look input.
/// </summary>
public sealed class BtnLookPad : Component, IPointerDownHandler, IDragHandler, IEndDragHandler
{
    private static readonly WorldLocal<BtnLookPad> Instance = new();

    public Vector2 touchInput;
    public Vector2 prevDelta;
    public Vector2 dragInput;
    public bool isPressed;
    public EventTrigger? eventTrigger;
    public CanvasGroup? canvasGroup;

    public static BtnLookPad? instance => Instance.Value;
    public static BtnLookPad? In => Instance.Value;

    protected override void Awake() => Instance.Value = this;

    /// <summary>The look movement for one frame.</summary>
    public Vector2 LookInput() => touchInput * Time.DeltaTime;

    public bool IsPressed() => isPressed;

    public void OnPointerDown(PointerEvent e)
    {
        isPressed = true;
        dragInput = prevDelta = e.Position;
    }

    public void OnDrag(PointerEvent e) => dragInput = e.Position;

    public void OnEndDrag(PointerEvent e)
    {
        touchInput = Vector2.Zero;
        isPressed = false;
    }

    protected override void FixedUpdate()
    {
        touchInput = (dragInput - prevDelta) / Time.FixedDeltaTime;
        prevDelta = dragInput;
    }
}
