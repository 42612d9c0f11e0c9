using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// The widget trees of one world and the pointer events that reach them: canvases and their
/// layout, hit-testing, the event system (mouse and every finger), keyboard focus, the named
/// on-screen controls, keyboard navigation between widgets, and the draw commands the Desktop turns into pixels.
/// </summary>
public sealed partial class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private long _canvasSerial;
    private InputField? _focused;
    private Transform? _camera;

    internal UiSystem(World world)
    {
        _world = world;
        Controls = new OnScreenControlSet(world.Input);
        CameraProvider = FindMainCamera;
    }

    /// <summary>The named on-screen joysticks and buttons.</summary>
    public OnScreenControlSet Controls { get; }

    /// <summary>Measures text for wrapping and the caret; the Desktop puts in its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new AverageGlyphMeasurer();

    /// <summary>Window pixels a pressed pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>What world canvases turn to face; the active object tagged "MainCamera" unless replaced.</summary>
    public Func<Transform?> CameraProvider { get; set; }

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? FocusedField
    {
        get => _focused is { IsDestroyed: false } f && f.IsActiveAndEnabled ? f : null;
        internal set => _focused = value;
    }

    /// <summary>The field Escape took the focus from in this frame: that press also reaches the game.</summary>
    public InputField? EscapedField { get; internal set; }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Order = _canvasSerial++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Turns this frame's pointer and keyboard input into widget events.</summary>
    internal void ProcessInput()
    {
        var input = _world.Input;
        EscapedField = null;
        LayoutNow();
        bool hadFocus = FocusedField is not null;
        // A press a listener waits for, or took this frame, is nobody else's.
        bool listened = input.Listening || input.Heard is not null;
        if (input.Heard is null) ProcessPointers(input);
        bool fieldJustFocused = false;
        bool navigated = !listened && ProcessNavigation(input, out fieldJustFocused);

        var field = FocusedField;
        if (field is null) _focused = null;
        else if (!fieldJustFocused) field.HandleKeyboard(input.Typed);
        if (hadFocus || navigated || FocusedField is not null) input.CaptureKeyboard();
        // The field gave up the focus; the same Escape goes on to whatever Escape does next.
        if (EscapedField is not null) input.PassOn(Key.Escape);

        Controls.Update(input);
        input.UpdateAxes();
        _world.Lifecycle.ProcessDestroys();
    }

    /// <summary>Turns world canvases to the camera and lays out the screen once the frame's changes are made.</summary>
    internal void LateLayout()
    {
        FaceCameras();
        ShowFocusMark();
        LayoutNow();
    }

    private void FaceCameras()
    {
        Transform? cam = null;
        bool looked = false;
        foreach (var c in _canvases)
        {
            if (c.IsScreen || !c.FaceCamera || !c.IsActiveAndEnabled) continue;
            if (!looked)
            {
                looked = true;
                try
                {
                    cam = CameraProvider();
                }
                catch (Exception e)
                {
                    _world.Log.Exception(e, "ui camera");
                }
            }
            if (cam is null || cam.IsDestroyed) return;
            var dir = cam.Position - c.Transform.Position;
            if (dir.LengthSquared() > 1e-10f) c.Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
    }

    private Transform? FindMainCamera()
    {
        if (_camera is { IsDestroyed: false } t && t.GameObject.ActiveInHierarchy && t.GameObject.CompareTag("MainCamera"))
            return t;
        return _camera = _world.FindWithTag("MainCamera")?.Transform;
    }

    // ---- queries ----

    /// <summary>Whether the mouse pointer is over a widget that takes the pointer.</summary>
    public bool IsPointerOverWidget() => _world.Input.MousePresent && WidgetAt(_world.Input.MousePosition) is not null;

    /// <summary>
    /// Whether the mouse is over a widget, or its button is held in a press that began on one
    /// (a slot being dragged out over the world): either way the world must not hear it.
    /// </summary>
    public bool IsPointerTakenByWidget() => IsPointerOverWidget() || (_mouse.IsPressed && _mouse.PressedOnWidget);

    /// <summary>Whether the finger with that id (down this frame) is over a widget that takes the pointer.</summary>
    public bool IsPointerOverWidget(int fingerId) =>
        _world.Input.TryGetTouchById(fingerId, out var t) && WidgetAt(t.Position) is not null;

    /// <summary>The topmost object whose graphic takes the pointer at a point in window pixels, or null.</summary>
    public GameObject? WidgetAt(Vector2 windowPixels)
    {
        for (int i = _hitTargets.Count - 1; i >= 0; i--)
        {
            var g = _hitTargets[i];
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            if (g.Rect.ContainsScreenPoint(windowPixels)) return g.GameObject;
        }
        return null;
    }

    /// <summary>Root canvases in drawing order as of the last layout: world canvases, then screen canvases back to front.</summary>
    public IReadOnlyList<Canvas> Canvases => _roots;
}
