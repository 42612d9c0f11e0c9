namespace CarrotKeep.Engine;

/// <summary>A key or a mouse button that drives a named axis or button.</summary>
public readonly record struct InputControl(Key Key, MouseButton? Button = null)
{
    public static implicit operator InputControl(Key key) => new(key);
    public static implicit operator InputControl(MouseButton button) => new(Key.None, button);

    public override string ToString() => Button is { } b ? $"mouse {b}" : Key.ToString();
}

public enum AxisSource
{
    /// <summary>Positive and negative keys or mouse buttons.</summary>
    Controls,
    /// <summary>Mouse movement across, in pixels × sensitivity; right is positive.</summary>
    MouseX,
    /// <summary>Mouse movement up and down, in pixels × sensitivity; up is positive.</summary>
    MouseY,
    /// <summary>Wheel notches × sensitivity; away from the player is positive.</summary>
    ScrollWheel,
}

/// <summary>
/// One definition of a named axis or button. Several definitions may share a name; the one
/// with the largest value wins, and the button is held when any of them is.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, AxisSource source = AxisSource.Controls)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }
    public AxisSource Source { get; }
    public List<InputControl> Positive { get; } = new();
    public List<InputControl> Negative { get; } = new();

    /// <summary>Units per second the smoothed value moves toward a held direction.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units per second the smoothed value falls back to 0 when nothing is held.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction jumps the smoothed value to 0 first.</summary>
    public bool Snap { get; set; } = true;

    public static InputAxis Keys(string name, InputControl[] positive, InputControl[]? negative = null,
        float sensitivity = 3f, float gravity = 3f)
    {
        var a = new InputAxis(name) { Sensitivity = sensitivity, Gravity = gravity };
        a.Positive.AddRange(positive);
        if (negative is not null) a.Negative.AddRange(negative);
        return a;
    }

    /// <summary>A button: held while any of its controls is held.</summary>
    public static InputAxis ButtonOf(string name, params InputControl[] controls) =>
        Keys(name, controls, null, 1000f, 1000f);
}
