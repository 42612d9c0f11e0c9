using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>A key press or typed text, in the order they came; what an input field edits with.</summary>
internal readonly record struct TypedInput(Key Key, string? Text);

/// <summary>
/// Keys, mouse, touches and named axes of one world, fed by a backend or a test through
/// <see cref="Feed"/>. Values describe the current frame and stay readable until the next one
/// begins. Screen positions are window pixels, origin top left, y down.
/// While an input field has the focus the keyboard belongs to it: keys, buttons and axes
/// driven by keys read as idle, and a key pressed meanwhile stays hidden until released.
/// </summary>
public sealed class InputState
{
    /// <summary>The finger id a mouse stands in for when <see cref="SimulateTouchWithMouse"/> is on.</summary>
    public const int MouseFingerId = 0;

    private readonly World _world;
    private readonly bool[] _held = new bool[KeyNames.Count];
    private readonly bool[] _down = new bool[KeyNames.Count];
    private readonly bool[] _up = new bool[KeyNames.Count];
    private readonly bool[] _hidden = new bool[KeyNames.Count]; // held key the game must not see
    private readonly bool[] _upHidden = new bool[KeyNames.Count];
    private readonly bool[] _changed = new bool[KeyNames.Count];
    private readonly bool[] _deferred = new bool[KeyNames.Count];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly bool[] _mouseHidden = new bool[3]; // a press a listener took, until released
    // Went down/up since the last physics step: a frame may run no step, so a press must wait for one.
    private readonly bool[] _stepDown = new bool[KeyNames.Count];
    private readonly bool[] _stepUp = new bool[KeyNames.Count];
    private readonly bool[] _stepMouseDown = new bool[3];
    private readonly bool[] _stepMouseUp = new bool[3];
    private readonly List<TouchRecord> _touchRecords = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<int> _lockedTouches = new();
    private readonly List<InputFeed.RawEvent> _events = new();
    private readonly List<InputFeed.RawEvent> _later = new();
    private readonly List<TypedInput> _typed = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly Dictionary<InputAxis, float> _smoothed = new();
    private readonly HashSet<string> _warned = new();
    private Vector2 _previousMouse;
    private bool _mouseTouchActive;
    // The pad: raw buttons and axes as fed, then every bindable control read from them.
    private readonly bool[] _padButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padChanged = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] _padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly float[] _padValue = new float[PadControls.Count];
    private readonly bool[] _padHeld = new bool[PadControls.Count];
    private readonly bool[] _padDown = new bool[PadControls.Count];
    private readonly bool[] _padUp = new bool[PadControls.Count];
    private readonly bool[] _padHidden = new bool[PadControls.Count];
    private readonly bool[] _stepPadDown = new bool[PadControls.Count];
    private readonly bool[] _stepPadUp = new bool[PadControls.Count];

    private sealed class TouchRecord
    {
        public int Id;
        public Vector2 Position, Previous, Start;
        public TouchPhase Phase;
    }

    internal InputState(World world)
    {
        _world = world;
        Feed = new InputFeed();
        Bindings = new InputBindings();
    }

    /// <summary>Where the backend or a test puts raw device input.</summary>
    public InputFeed Feed { get; }

    /// <summary>The named axes and buttons; the desktop defaults to begin with.</summary>
    public InputBindings Bindings { get; }

    /// <summary>True for this frame when an input field has (or just had) the keyboard.</summary>
    public bool KeyboardCaptured { get; private set; }

    /// <summary>Lock the cursor to the window centre; the Desktop applies it after each frame.</summary>
    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// Turns the left mouse button into finger <see cref="MouseFingerId"/> so the touch overlay can
    /// be tried on a desktop. The UI then listens to that finger instead of the mouse pointer.
    /// </summary>
    public bool SimulateTouchWithMouse { get; set; }

    /// <summary>Whether a mouse has reported anything; a phone without one has no mouse pointer.</summary>
    public bool MousePresent { get; private set; }

    /// <summary>The pad in use, by the name its driver gives; null while none is connected.</summary>
    public string? PadName { get; private set; }

    public bool PadConnected => PadName is not null;

    /// <summary>What the player last pressed or pushed: hints show that device's controls.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>
    /// Waiting for the next press of any key, mouse button or pad control (<see cref="Listen"/>).
    /// That press is the listener's alone: it reaches neither the menus nor the game.
    /// </summary>
    public bool Listening { get; private set; }

    /// <summary>The press a listener waited for, in the frame it came; null otherwise.</summary>
    public InputControl? Heard { get; private set; }

    /// <summary>Waits for the next press, from the next frame on (the press that asked is not heard).</summary>
    public void Listen() => Listening = true;

    public void StopListening() => Listening = false;

    // ---- frame ----

    /// <summary>Takes what the backend fed since the last frame as this frame's input.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_upHidden);
        Array.Clear(_changed);
        Array.Clear(_deferred);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _typed.Clear();
        _text.Clear();
        ScrollDelta = Vector2.Zero;
        KeyboardCaptured = false;
        _previousMouse = MousePosition;

        _touchRecords.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var t in _touchRecords)
        {
            t.Previous = t.Position;
            t.Phase = TouchPhase.Stationary;
        }

        var events = _events;
        var later = _later;
        events.Clear();
        later.Clear();
        Feed.TakeAll(events);
        bool mouseLocked = false;
        bool keyboardUsed = false;
        InputControl? first = null;
        Heard = null;
        _lockedTouches.Clear();
        Array.Clear(_padChanged);
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputFeed.Kind.PadConnect:
                    PadName = e.Text ?? "";
                    break;
                case InputFeed.Kind.PadDisconnect:
                    PadName = null;
                    Array.Clear(_padAxes);
                    break;
                case InputFeed.Kind.PadAxis:
                    _padAxes[e.Code] = e.Position.X;
                    break;
                case InputFeed.Kind.PadDown:
                case InputFeed.Kind.PadUp:
                    // A tap between two frames is held for one frame and let go in the next.
                    if (_padChanged[e.Code]) { later.Add(e); break; }
                    _padButtons[e.Code] = e.Kind == InputFeed.Kind.PadDown;
                    _padChanged[e.Code] = true;
                    break;
                case InputFeed.Kind.KeyDown:
                case InputFeed.Kind.KeyUp:
                case InputFeed.Kind.KeyRepeat:
                    if (!ApplyKey(e)) later.Add(e);
                    else if (e.Kind == InputFeed.Kind.KeyDown)
                    {
                        keyboardUsed = true;
                        if (first is null && _down[e.Code]) first = (Key)e.Code;
                    }
                    break;
                case InputFeed.Kind.Text:
                    _text.Append(e.Text);
                    _typed.Add(new TypedInput(Key.None, e.Text));
                    break;
                case InputFeed.Kind.Scroll:
                    MousePresent = true;
                    keyboardUsed = true;
                    ScrollDelta += e.Position;
                    break;
                case InputFeed.Kind.MouseMove:
                    MousePresent = true;
                    if (mouseLocked) later.Add(e);
                    else MousePosition = e.Position;
                    break;
                case InputFeed.Kind.MouseDown:
                case InputFeed.Kind.MouseUp:
                    MousePresent = true;
                    if (mouseLocked) { later.Add(e); break; }
                    bool down = e.Kind == InputFeed.Kind.MouseDown;
                    if (_mouseHeld[e.Code] != down)
                    {
                        if (!down) _mouseHidden[e.Code] = false;
                        _mouseHeld[e.Code] = down;
                        (down ? _mouseDown : _mouseUp)[e.Code] = true;
                        keyboardUsed |= down;
                        if (down && first is null) first = (MouseButton)e.Code;
                        mouseLocked = true; // later mouse events wait, so a click is a press frame and a release frame
                    }
                    break;
                default:
                    if (_lockedTouches.Contains(e.Code)) later.Add(e);
                    else ApplyTouch(e);
                    break;
            }
        }
        Feed.PutBack(later);

        MouseDelta = MousePosition - _previousMouse;
        bool padUsed = ReadPad();
        // A mouse that really moves is a hand on the mouse; a twitch of a pixel or two is not.
        if (MouseDelta.LengthSquared() > 64f) keyboardUsed = true;
        if (padUsed) LastDevice = InputDevice.Gamepad;
        else if (keyboardUsed) LastDevice = InputDevice.KeyboardMouse;
        if (Listening) Hear(first);
        if (SimulateTouchWithMouse || _mouseTouchActive) SimulateMouseTouch();
        foreach (var t in _touchRecords)
            if (t.Phase == TouchPhase.Stationary && t.Position != t.Previous) t.Phase = TouchPhase.Moved;
        _touches.Clear();
        foreach (var t in _touchRecords)
            _touches.Add(new Touch(t.Id, t.Phase, t.Position, t.Position - t.Previous, t.Start));
    }

    private bool ApplyKey(InputFeed.RawEvent e)
    {
        int k = e.Code;
        if (_deferred[k]) return false;
        switch (e.Kind)
        {
            case InputFeed.Kind.KeyDown:
                if (_changed[k]) { _deferred[k] = true; return false; }
                if (!_held[k])
                {
                    _held[k] = _down[k] = _changed[k] = true;
                    _typed.Add(new TypedInput((Key)k, null));
                }
                return true;
            case InputFeed.Kind.KeyUp:
                if (_changed[k]) { _deferred[k] = true; return false; }
                if (_held[k])
                {
                    _held[k] = false;
                    _up[k] = _changed[k] = true;
                    _upHidden[k] = _hidden[k];
                    _hidden[k] = false;
                }
                return true;
            default:
                if (_held[k]) _typed.Add(new TypedInput((Key)k, null));
                return true;
        }
    }

    private void ApplyTouch(InputFeed.RawEvent e)
    {
        var rec = _touchRecords.Find(t => t.Id == e.Code);
        switch (e.Kind)
        {
            case InputFeed.Kind.TouchDown:
                if (rec is not null) return;
                _touchRecords.Add(new TouchRecord
                {
                    Id = e.Code,
                    Position = e.Position,
                    Previous = e.Position,
                    Start = e.Position,
                    Phase = TouchPhase.Began,
                });
                _lockedTouches.Add(e.Code);
                break;
            case InputFeed.Kind.TouchMove:
                if (rec is not null) rec.Position = e.Position;
                break;
            case InputFeed.Kind.TouchUp:
            case InputFeed.Kind.TouchCancel:
                if (rec is null) return;
                rec.Position = e.Position;
                rec.Phase = e.Kind == InputFeed.Kind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                _lockedTouches.Add(e.Code);
                break;
        }
    }

    private void SimulateMouseTouch()
    {
        var rec = _touchRecords.Find(t => t.Id == MouseFingerId);
        if (_mouseDown[0] && rec is null)
        {
            _touchRecords.Add(new TouchRecord
            {
                Id = MouseFingerId,
                Position = MousePosition,
                Previous = MousePosition,
                Start = MousePosition,
                Phase = TouchPhase.Began,
            });
            _mouseTouchActive = true;
        }
        else if (rec is not null && _mouseTouchActive)
        {
            rec.Position = MousePosition;
            if (_mouseUp[0] || !SimulateTouchWithMouse)
            {
                rec.Phase = TouchPhase.Ended;
                _mouseTouchActive = false;
            }
        }
    }

    /// <summary>Reads every pad control from the raw buttons and axes; true when the player touched the pad this frame.</summary>
    private bool ReadPad()
    {
        var left = PadControls.DeadZoned(new Vector2(_padAxes[(int)GamepadAxis.LeftX], _padAxes[(int)GamepadAxis.LeftY]));
        var right = PadControls.DeadZoned(new Vector2(_padAxes[(int)GamepadAxis.RightX], _padAxes[(int)GamepadAxis.RightY]));
        LeftStick = left;
        RightStick = right;
        for (int b = 0; b < _padButtons.Length; b++)
            _padValue[(int)PadControls.Of((GamepadButton)b)] = _padButtons[b] ? 1f : 0f;
        _padValue[(int)PadControl.LeftTrigger] = PadControls.DeadZonedTrigger(_padAxes[(int)GamepadAxis.LeftTrigger]);
        _padValue[(int)PadControl.RightTrigger] = PadControls.DeadZonedTrigger(_padAxes[(int)GamepadAxis.RightTrigger]);
        _padValue[(int)PadControl.LeftStickUp] = MathF.Max(0, left.Y);
        _padValue[(int)PadControl.LeftStickDown] = MathF.Max(0, -left.Y);
        _padValue[(int)PadControl.LeftStickLeft] = MathF.Max(0, -left.X);
        _padValue[(int)PadControl.LeftStickRight] = MathF.Max(0, left.X);
        _padValue[(int)PadControl.RightStickUp] = MathF.Max(0, right.Y);
        _padValue[(int)PadControl.RightStickDown] = MathF.Max(0, -right.Y);
        _padValue[(int)PadControl.RightStickLeft] = MathF.Max(0, -right.X);
        _padValue[(int)PadControl.RightStickRight] = MathF.Max(0, right.X);
        bool used = false;
        for (int c = 1; c < PadControls.Count; c++)
        {
            // A stick direction is held as soon as it leaves the dead zone; buttons and triggers from halfway.
            bool held = c >= (int)PadControl.LeftStickUp ? _padValue[c] > 0 : _padValue[c] >= PadControls.HeldFrom;
            _padDown[c] = held && !_padHeld[c];
            _padUp[c] = !held && _padHeld[c];
            if (_padUp[c]) _padHidden[c] = false;
            _padHeld[c] = held;
            // A trigger some drivers report half in until first touched does not count as use.
            used |= _padDown[c] || (c >= (int)PadControl.LeftStickUp && _padValue[c] > 0);
        }
        return used;
    }

    private void Hear(InputControl? first)
    {
        if (first is null)
            for (int c = 1; c < PadControls.Count && first is null; c++)
                if (_padDown[c]) first = (PadControl)c;
        if (first is not { } heard) return;
        Heard = heard;
        Listening = false;
        if (heard.IsPad) _padHidden[(int)heard.Pad] = true;
        else if (heard.Button is null) _hidden[(int)heard.Key] = true;
        else _mouseHidden[(int)heard.Button.Value] = true;
    }

    /// <summary>The pad's controls held now belong to the menus until released.</summary>
    internal void CapturePad()
    {
        for (int c = 1; c < PadControls.Count; c++)
            if (_padHeld[c]) _padHidden[c] = true;
    }

    /// <summary>The keyboard belongs to an input field this frame; keys held now stay hidden until released.</summary>
    internal void CaptureKeyboard()
    {
        KeyboardCaptured = true;
        for (int k = 1; k < _held.Length; k++)
            if (_held[k]) _hidden[k] = true;
    }

    /// <summary>Lets the game see a key the keyboard's owner gave up in this frame.</summary>
    internal void PassOn(Key key) => _hidden[(int)key] = false;

    /// <summary>Moves the smoothed axes; runs once the UI has decided who owns the keyboard.</summary>
    internal void UpdateAxes()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        foreach (var axis in Bindings.List)
        {
            if (axis.Source != AxisSource.Controls) continue;
            float raw = RawOf(axis);
            _smoothed.TryGetValue(axis, out float v);
            if (raw != 0)
            {
                if (axis.Snap && v != 0 && MathF.Sign(v) != MathF.Sign(raw)) v = 0;
                v = Mathf.MoveTowards(v, raw, axis.Sensitivity * dt);
            }
            else
            {
                v = Mathf.MoveTowards(v, 0, axis.Gravity * dt);
            }
            _smoothed[axis] = v;
        }
    }

    /// <summary>Carries this frame's presses and releases to the next physics step.</summary>
    internal void LatchForPhysics()
    {
        for (int k = 0; k < _down.Length; k++)
        {
            _stepDown[k] |= _down[k];
            _stepUp[k] |= _up[k];
        }
        for (int b = 0; b < 3; b++)
        {
            _stepMouseDown[b] |= _mouseDown[b];
            _stepMouseUp[b] |= _mouseUp[b];
        }
        for (int c = 0; c < PadControls.Count; c++)
        {
            _stepPadDown[c] |= _padDown[c];
            _stepPadUp[c] |= _padUp[c];
        }
    }

    /// <summary>A physics step has seen the latched presses.</summary>
    internal void AfterFixedStep()
    {
        Array.Clear(_stepDown);
        Array.Clear(_stepUp);
        Array.Clear(_stepMouseDown);
        Array.Clear(_stepMouseUp);
        Array.Clear(_stepPadDown);
        Array.Clear(_stepPadUp);
    }

    private bool[] Downs => _world.Time.InFixedStep ? _stepDown : _down;
    private bool[] Ups => _world.Time.InFixedStep ? _stepUp : _up;
    private bool[] MouseDowns => _world.Time.InFixedStep ? _stepMouseDown : _mouseDown;
    private bool[] MouseUps => _world.Time.InFixedStep ? _stepMouseUp : _mouseUp;
    private bool[] PadDowns => _world.Time.InFixedStep ? _stepPadDown : _padDown;
    private bool[] PadUps => _world.Time.InFixedStep ? _stepPadUp : _padUp;

    /// <summary>Values are replaced when the next frame begins; nothing to release here.</summary>
    internal void EndFrame()
    {
    }

    // ---- raw access for the UI ----

    internal IReadOnlyList<TypedInput> Typed => _typed;
    internal bool RawMouseDown(MouseButton b) => _mouseDown[(int)b];
    internal bool RawMouseUp(MouseButton b) => _mouseUp[(int)b];
    internal bool RawMouseHeld(MouseButton b) => _mouseHeld[(int)b];
    internal bool RawKeyHeld(Key k) => _held[(int)k];

    // ---- keys ----

    public bool GetKey(Key key) => key != Key.None && _held[(int)key] && !_hidden[(int)key];
    /// <summary>Went down this frame; inside a physics step, since the last physics step.</summary>
    public bool GetKeyDown(Key key) => key != Key.None && Downs[(int)key] && !_hidden[(int)key];
    public bool GetKeyUp(Key key) => key != Key.None && Ups[(int)key] && !_upHidden[(int)key];

    /// <summary>A key by name ("1", "e", "escape", "space"); an unknown name reads as not pressed and is logged once.</summary>
    public bool GetKey(string name) => KeyNamed(name) is var k && GetKey(k);
    public bool GetKeyDown(string name) => KeyNamed(name) is var k && GetKeyDown(k);
    public bool GetKeyUp(string name) => KeyNamed(name) is var k && GetKeyUp(k);

    public bool AnyKey
    {
        get
        {
            for (int k = 1; k < _held.Length; k++)
                if (GetKey((Key)k)) return true;
            return _mouseHeld.Any(b => b);
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < _down.Length; k++)
                if (GetKeyDown((Key)k)) return true;
            return _mouseDown.Any(b => b);
        }
    }

    /// <summary>Text typed this frame; empty while an input field has the keyboard.</summary>
    public string InputString => KeyboardCaptured ? "" : _text.ToString();

    private Key KeyNamed(string name)
    {
        if (KeyNames.TryParse(name, out var k)) return k;
        WarnOnce($"key:{name}", $"input: there is no key named \"{name}\"");
        return Key.None;
    }

    // ---- mouse ----

    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved since the last frame, in window pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame; y positive is away from the player.</summary>
    public Vector2 ScrollDelta { get; private set; }

    public bool GetMouseButton(MouseButton button) => _mouseHeld[(int)button];
    public bool GetMouseButtonDown(MouseButton button) => MouseDowns[(int)button];
    public bool GetMouseButtonUp(MouseButton button) => MouseUps[(int)button];

    /// <summary>0 left, 1 right, 2 middle; other numbers read as not pressed.</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && MouseDowns[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && MouseUps[button];

    // ---- gamepad ----

    /// <summary>The left stick, dead zone taken off: right and up positive, length at most 1.</summary>
    public Vector2 LeftStick { get; private set; }

    public Vector2 RightStick { get; private set; }

    /// <summary>0…1: a button 0 or 1, a trigger or stick direction past its dead zone. 0 while the menus hold it.</summary>
    public float GetPad(PadControl control) =>
        control == PadControl.None || _padHidden[(int)control] ? 0f : _padValue[(int)control];

    public bool GetPadHeld(PadControl control) => control != PadControl.None && _padHeld[(int)control] && !_padHidden[(int)control];

    /// <summary>Went down this frame; inside a physics step, since the last physics step.</summary>
    public bool GetPadDown(PadControl control) => control != PadControl.None && PadDowns[(int)control] && !_padHidden[(int)control];

    public bool GetPadUp(PadControl control) => control != PadControl.None && PadUps[(int)control];

    /// <summary>For the menus, whatever holds the pad's controls for the game.</summary>
    internal bool RawPadDown(PadControl control) => _padDown[(int)control];
    internal bool RawPadHeld(PadControl control) => _padHeld[(int)control];

    // ---- touches ----

    /// <summary>The fingers of this frame in the order they went down, lifted ones included for their last frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => index >= 0 && index < _touches.Count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touches.Count} touches this frame.");

    public bool TryGetTouchById(int fingerId, out Touch touch)
    {
        foreach (var t in _touches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    // ---- named axes and buttons ----

    /// <summary>−1, 0 or 1 from keys and buttons; movement for the mouse and wheel axes.</summary>
    public float GetAxisRaw(string name)
    {
        float best = 0;
        bool found = false;
        foreach (var axis in Bindings.List)
        {
            if (axis.Name != name) continue;
            found = true;
            float v = RawOf(axis);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        if (!found) UnknownAxis(name);
        return best;
    }

    /// <summary>Like <see cref="GetAxisRaw"/>, but keys ease in and out at the axis's sensitivity and gravity.</summary>
    public float GetAxis(string name)
    {
        float best = 0;
        bool found = false;
        foreach (var axis in Bindings.List)
        {
            if (axis.Name != name) continue;
            found = true;
            float v = axis.Source == AxisSource.Controls ? _smoothed.GetValueOrDefault(axis) : RawOf(axis);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        if (!found) UnknownAxis(name);
        return best;
    }

    /// <summary>Held while any key or mouse button of that name is held ("Fire1", "Jump", "Horizontal").</summary>
    public bool GetButton(string name) => AnyControl(name, 0);

    public bool GetButtonDown(string name) => AnyControl(name, 1);

    public bool GetButtonUp(string name) => AnyControl(name, 2);

    private bool Test(InputControl c, int what)
    {
        if (c.Pad != PadControl.None) return what == 0 ? GetPadHeld(c.Pad) : what == 1 ? GetPadDown(c.Pad) : GetPadUp(c.Pad);
        if (c.Button is { } b) return !_mouseHidden[(int)b] && (what == 0 ? _mouseHeld : what == 1 ? MouseDowns : MouseUps)[(int)b];
        return what == 0 ? GetKey(c.Key) : what == 1 ? GetKeyDown(c.Key) : GetKeyUp(c.Key);
    }

    private bool AnyOf(List<InputControl> controls, int what)
    {
        for (int i = 0; i < controls.Count; i++)
            if (Test(controls[i], what)) return true;
        return false;
    }

    private bool AnyControl(string name, int what)
    {
        bool found = false;
        foreach (var axis in Bindings.List)
        {
            if (axis.Name != name) continue;
            found = true;
            if (AnyOf(axis.Positive, what) || AnyOf(axis.Negative, what)) return true;
        }
        if (!found) UnknownAxis(name);
        return false;
    }

    private float RawOf(InputAxis axis) => axis.Source switch
    {
        AxisSource.MouseX => MouseDelta.X * axis.Sensitivity,
        AxisSource.MouseY => -MouseDelta.Y * axis.Sensitivity,
        AxisSource.ScrollWheel => ScrollDelta.Y * axis.Sensitivity,
        _ => Strongest(axis.Positive) - Strongest(axis.Negative),
    };

    /// <summary>1 for a held key or button; a stick or trigger gives how far it is pushed.</summary>
    private float Strongest(List<InputControl> controls)
    {
        float best = 0;
        for (int i = 0; i < controls.Count && best < 1f; i++)
        {
            var c = controls[i];
            float v = c.Pad != PadControl.None ? GetPad(c.Pad) : Test(c, 0) ? 1f : 0f;
            if (v > best) best = v;
        }
        return best;
    }

    /// <summary>Whether a button of that name is held, without a warning when there is none.</summary>
    internal bool ButtonHeldIfAny(string name)
    {
        foreach (var axis in Bindings.List)
            if (axis.Name == name && (AnyOf(axis.Positive, 0) || AnyOf(axis.Negative, 0))) return true;
        return false;
    }

    private void UnknownAxis(string name) => WarnOnce($"axis:{name}", $"input: there is no axis or button named \"{name}\"");

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) _world.Log.Warning(message);
    }
}
