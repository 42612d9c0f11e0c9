using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Where a backend (the Desktop, a test script) puts raw device input between frames. Events
/// queue in order; the next <see cref="World.Step"/> takes them as that frame's input. A key
/// pressed and released between two frames is seen held for one frame and released in the
/// next, so no press is lost. Positions are window pixels, origin top left, y down.
/// Safe to call from another thread than the one stepping the world.
/// </summary>
public sealed class InputFeed
{
    internal enum Kind : byte
    {
        KeyDown, KeyUp, KeyRepeat, Text,
        MouseMove, MouseDown, MouseUp, Scroll,
        TouchDown, TouchMove, TouchUp, TouchCancel,
        PadConnect, PadDisconnect, PadDown, PadUp, PadAxis,
    }

    internal readonly record struct RawEvent(Kind Kind, int Code, Vector2 Position, string? Text = null);

    private readonly object _gate = new();
    private readonly List<RawEvent> _queue = new();
    private readonly bool[] _fedKeys = new bool[KeyNames.Count];
    private readonly bool[] _fedButtons = new bool[3];
    private readonly Dictionary<int, Vector2> _fedTouches = new();
    private Vector2 _fedMouse;
    private readonly bool[] _fedPadButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] _fedPadAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private string? _fedPad;

    // ---- keyboard ----

    public void KeyDown(Key key)
    {
        if (key == Key.None) return;
        lock (_gate)
        {
            if (_fedKeys[(int)key]) return;
            _fedKeys[(int)key] = true;
            _queue.Add(new RawEvent(Kind.KeyDown, (int)key, default));
        }
    }

    public void KeyUp(Key key)
    {
        if (key == Key.None) return;
        lock (_gate)
        {
            if (!_fedKeys[(int)key]) return;
            _fedKeys[(int)key] = false;
            _queue.Add(new RawEvent(Kind.KeyUp, (int)key, default));
        }
    }

    /// <summary>For polling backends: call every frame with the key's current state.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) KeyDown(key); else KeyUp(key);
    }

    /// <summary>An auto-repeat of a held key; only text editing (backspace, arrows) uses it.</summary>
    public void KeyRepeat(Key key)
    {
        if (key == Key.None) return;
        lock (_gate) _queue.Add(new RawEvent(Kind.KeyRepeat, (int)key, default));
    }

    /// <summary>Characters typed, as the system composed them (layout, shift and dead keys applied).</summary>
    public void Text(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        lock (_gate) _queue.Add(new RawEvent(Kind.Text, 0, default, typed));
    }

    public void Text(char typed) => Text(typed.ToString());

    // ---- mouse ----

    public void MouseMove(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        lock (_gate)
        {
            _fedMouse = position;
            _queue.Add(new RawEvent(Kind.MouseMove, 0, position));
        }
    }

    public void MouseDown(MouseButton button)
    {
        lock (_gate)
        {
            if (_fedButtons[(int)button]) return;
            _fedButtons[(int)button] = true;
            _queue.Add(new RawEvent(Kind.MouseDown, (int)button, _fedMouse));
        }
    }

    public void MouseUp(MouseButton button)
    {
        lock (_gate)
        {
            if (!_fedButtons[(int)button]) return;
            _fedButtons[(int)button] = false;
            _queue.Add(new RawEvent(Kind.MouseUp, (int)button, _fedMouse));
        }
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        if (down) MouseDown(button); else MouseUp(button);
    }

    /// <summary>Wheel movement in notches: positive is away from the player (scroll up).</summary>
    public void Scroll(float notchesY, float notchesX = 0f)
    {
        if (!float.IsFinite(notchesY) || !float.IsFinite(notchesX) || (notchesX == 0 && notchesY == 0)) return;
        lock (_gate) _queue.Add(new RawEvent(Kind.Scroll, 0, new Vector2(notchesX, notchesY)));
    }

    // ---- touch ----

    public void TouchDown(int fingerId, Vector2 position)
    {
        if (fingerId < 0) throw new ArgumentOutOfRangeException(nameof(fingerId), "Finger ids are 0 or more.");
        lock (_gate)
        {
            if (_fedTouches.ContainsKey(fingerId)) return;
            _fedTouches[fingerId] = position;
            _queue.Add(new RawEvent(Kind.TouchDown, fingerId, position));
        }
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        lock (_gate)
        {
            if (!_fedTouches.ContainsKey(fingerId)) return;
            _fedTouches[fingerId] = position;
            _queue.Add(new RawEvent(Kind.TouchMove, fingerId, position));
        }
    }

    public void TouchUp(int fingerId, Vector2 position)
    {
        lock (_gate)
        {
            if (!_fedTouches.Remove(fingerId)) return;
            _queue.Add(new RawEvent(Kind.TouchUp, fingerId, position));
        }
    }

    public void TouchUp(int fingerId)
    {
        lock (_gate)
        {
            if (!_fedTouches.TryGetValue(fingerId, out var p)) return;
            _fedTouches.Remove(fingerId);
            _queue.Add(new RawEvent(Kind.TouchUp, fingerId, p));
        }
    }

    public void TouchCancel(int fingerId)
    {
        lock (_gate)
        {
            if (!_fedTouches.TryGetValue(fingerId, out var p)) return;
            _fedTouches.Remove(fingerId);
            _queue.Add(new RawEvent(Kind.TouchCancel, fingerId, p));
        }
    }

    /// <summary>
    /// For polling backends: the fingers down now. New ids go down, known ids move, missing ids lift.
    /// </summary>
    public void SetTouches(IEnumerable<(int FingerId, Vector2 Position)> touches)
    {
        var now = new Dictionary<int, Vector2>();
        foreach (var (id, p) in touches)
            if (id >= 0) now[id] = p;
        int[] lifted;
        lock (_gate) lifted = _fedTouches.Keys.Where(id => !now.ContainsKey(id)).ToArray();
        foreach (var id in lifted) TouchUp(id);
        foreach (var (id, p) in now)
        {
            bool known;
            Vector2 old;
            lock (_gate) known = _fedTouches.TryGetValue(id, out old);
            if (!known) TouchDown(id, p);
            else if (old != p) TouchMove(id, p);
        }
    }

    // ---- gamepad: one pad, the backend's choice (the first one connected) ----

    /// <summary>A pad is in use now, by that name; a different pad replaces the one before.</summary>
    public void PadConnected(string name)
    {
        lock (_gate)
        {
            if (_fedPad == name) return;
            if (_fedPad is not null) DisconnectLocked();
            _fedPad = name ?? "";
            _queue.Add(new RawEvent(Kind.PadConnect, 0, default, _fedPad));
        }
    }

    /// <summary>The pad went away: everything on it lets go.</summary>
    public void PadDisconnected()
    {
        lock (_gate)
        {
            if (_fedPad is not null) DisconnectLocked();
        }
    }

    private void DisconnectLocked()
    {
        for (int b = 0; b < _fedPadButtons.Length; b++)
            if (_fedPadButtons[b]) { _fedPadButtons[b] = false; _queue.Add(new RawEvent(Kind.PadUp, b, default)); }
        Array.Clear(_fedPadAxes);
        _fedPad = null;
        _queue.Add(new RawEvent(Kind.PadDisconnect, 0, default));
    }

    public void PadButtonDown(GamepadButton button) => SetPadButton(button, true);
    public void PadButtonUp(GamepadButton button) => SetPadButton(button, false);

    /// <summary>For polling backends: call every frame with the button's current state.</summary>
    public void SetPadButton(GamepadButton button, bool down)
    {
        int b = (int)button;
        if (b < 0 || b >= _fedPadButtons.Length) return;
        lock (_gate)
        {
            if (_fedPad is null || _fedPadButtons[b] == down) return;
            _fedPadButtons[b] = down;
            _queue.Add(new RawEvent(down ? Kind.PadDown : Kind.PadUp, b, default));
        }
    }

    /// <summary>An axis's position now: sticks −1…1 (right and up positive), triggers 0…1.</summary>
    public void SetPadAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if (a < 0 || a >= _fedPadAxes.Length || !float.IsFinite(value)) return;
        value = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
        lock (_gate)
        {
            if (_fedPad is null || _fedPadAxes[a] == value) return;
            _fedPadAxes[a] = value;
            _queue.Add(new RawEvent(Kind.PadAxis, a, new Vector2(value, 0)));
        }
    }

    /// <summary>Lifts every key, button and finger (the window lost the focus).</summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < _fedKeys.Length; k++) KeyUp((Key)k);
        for (int b = 0; b < _fedButtons.Length; b++) MouseUp((MouseButton)b);
        int[] ids;
        lock (_gate) ids = _fedTouches.Keys.ToArray();
        foreach (var id in ids) TouchCancel(id);
        lock (_gate)
        {
            for (int b = 0; b < _fedPadButtons.Length; b++)
                if (_fedPadButtons[b]) { _fedPadButtons[b] = false; _queue.Add(new RawEvent(Kind.PadUp, b, default)); }
            for (int a = 0; a < _fedPadAxes.Length; a++)
                if (_fedPadAxes[a] != 0) { _fedPadAxes[a] = 0; _queue.Add(new RawEvent(Kind.PadAxis, a, default)); }
        }
    }

    internal void TakeAll(List<RawEvent> into)
    {
        lock (_gate)
        {
            into.AddRange(_queue);
            _queue.Clear();
        }
    }

    /// <summary>Puts events that belong to the next frame back in front of anything fed meanwhile.</summary>
    internal void PutBack(List<RawEvent> events)
    {
        if (events.Count == 0) return;
        lock (_gate) _queue.InsertRange(0, events);
    }
}
