using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>
/// Key and mouse-button changes in the order the window system reported them, gathered between
/// two frames. Raylib only keeps each control's state at the end of its event poll, so a tap
/// shorter than a frame would vanish; kept here, it is still one press and one release. A mouse
/// button keeps the pointer's place when it changed: a press and a quick move in one frame still
/// lands where the button went down, not where the pointer ended up.
/// </summary>
public sealed class RawInputQueue
{
    public readonly record struct Change(bool Mouse, int Code, bool Down, Vector2 At = default);

    private readonly object _gate = new();
    private readonly List<Change> _changes = new();
    private Vector2 _fedMouse = new(float.NaN);
    // Presses handed on this frame, for the controls read from the window rather than the model.
    private readonly HashSet<(bool Mouse, int Code)> _pressed = new();

    public void Key(RL.KeyboardKey key, bool down)
    {
        lock (_gate) _changes.Add(new Change(false, (int)key, down));
    }

    /// <summary>A button went down or up with the pointer at <paramref name="at"/> (window pixels).</summary>
    public void Button(RL.MouseButton button, bool down, Vector2 at)
    {
        lock (_gate) _changes.Add(new Change(true, (int)button, down, at));
    }

    /// <summary>
    /// Hands every change, in order, to the input model and empties the queue; each button after a
    /// move to where it changed, then the pointer to <paramref name="mouseNow"/>, where it is now.
    /// </summary>
    public void DrainInto(InputFeed feed, Vector2? mouseNow = null)
    {
        Change[] changes;
        lock (_gate)
        {
            changes = _changes.ToArray();
            _changes.Clear();
        }
        foreach (var c in changes)
        {
            if (c.Down) _pressed.Add((c.Mouse, c.Code));
            if (c.Mouse)
            {
                if (ModelButton((RL.MouseButton)c.Code) is not { } b) continue;
                MoveMouse(feed, c.At);
                if (c.Down) feed.MouseDown(b); else feed.MouseUp(b);
            }
            else
            {
                var key = RaylibInput.ModelKey((RL.KeyboardKey)c.Code);
                if (key == Engine.Key.None) continue;
                if (c.Down) feed.KeyDown(key); else feed.KeyUp(key);
            }
        }
        if (mouseNow is { } now) MoveMouse(feed, now);
    }

    /// <summary>A new frame: the presses of the last one are forgotten, taken or not.</summary>
    public void BeginFrame() => _pressed.Clear();

    /// <summary>
    /// Whether this frame's changes held a press of the key, however short; once a frame, so a
    /// frame that hands nothing on (the game paused) does not see it again.
    /// </summary>
    public bool TakePress(RL.KeyboardKey key) => _pressed.Remove((false, (int)key));

    public bool TakePress(RL.MouseButton button) => _pressed.Remove((true, (int)button));

    private void MoveMouse(InputFeed feed, Vector2 at)
    {
        if (at == _fedMouse) return;
        _fedMouse = at;
        feed.MouseMove(at);
    }

    public static MouseButton? ModelButton(RL.MouseButton button) => button switch
    {
        RL.MouseButton.Left => MouseButton.Left,
        RL.MouseButton.Right => MouseButton.Right,
        RL.MouseButton.Middle => MouseButton.Middle,
        _ => null,
    };
}
