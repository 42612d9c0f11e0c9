using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>
/// Key and mouse-button changes in the order the window system reported them, gathered between
/// two frames. Raylib only keeps each control's state at the end of its event poll, so a tap
/// shorter than a frame would vanish; kept here, it is still one press and one release.
/// </summary>
public sealed class RawInputQueue
{
    public readonly record struct Change(bool Mouse, int Code, bool Down);

    private readonly object _gate = new();
    private readonly List<Change> _changes = new();

    public void Key(RL.KeyboardKey key, bool down)
    {
        lock (_gate) _changes.Add(new Change(false, (int)key, down));
    }

    public void Button(RL.MouseButton button, bool down)
    {
        lock (_gate) _changes.Add(new Change(true, (int)button, down));
    }

    /// <summary>Hands every change, in order, to the input model and empties the queue.</summary>
    public void DrainInto(InputFeed feed)
    {
        Change[] changes;
        lock (_gate)
        {
            changes = _changes.ToArray();
            _changes.Clear();
        }
        foreach (var c in changes)
        {
            if (c.Mouse)
            {
                if (ModelButton((RL.MouseButton)c.Code) is not { } b) continue;
                if (c.Down) feed.MouseDown(b); else feed.MouseUp(b);
            }
            else
            {
                var key = RaylibInput.ModelKey((RL.KeyboardKey)c.Code);
                if (key == Engine.Key.None) continue;
                if (c.Down) feed.KeyDown(key); else feed.KeyUp(key);
            }
        }
    }

    public static MouseButton? ModelButton(RL.MouseButton button) => button switch
    {
        RL.MouseButton.Left => MouseButton.Left,
        RL.MouseButton.Right => MouseButton.Right,
        RL.MouseButton.Middle => MouseButton.Middle,
        _ => null,
    };
}
