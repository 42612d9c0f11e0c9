namespace CarrotKeep.Engine;

/// <summary>A key, a mouse button or a pad control that drives a named axis or button.</summary>
public readonly record struct InputControl(Key Key, MouseButton? Button = null, PadControl Pad = PadControl.None)
{
    public static readonly InputControl None = default;

    public static implicit operator InputControl(Key key) => new(key);
    public static implicit operator InputControl(MouseButton button) => new(Key.None, button);
    public static implicit operator InputControl(PadControl pad) => new(Key.None, null, pad);

    public bool IsNone => Key == Key.None && Button is null && Pad == PadControl.None;

    public bool IsPad => Pad != PadControl.None;

    /// <summary>What a hint or the controls list shows: "E", "Space", "Left click", "RT".</summary>
    public string Label => Pad != PadControl.None ? PadControls.Label(Pad)
        : Button is { } b ? b switch { MouseButton.Left => "Left click", MouseButton.Right => "Right click", _ => "Middle click" }
        : KeyNames.Label(Key);

    /// <summary>The stored form: "key:W", "mouse:Left", "pad:RightTrigger"; empty for none.</summary>
    public string Stored => Pad != PadControl.None ? "pad:" + Pad
        : Button is { } b ? "mouse:" + b
        : Key != Key.None ? "key:" + Key
        : "";

    public static bool TryParseStored(string text, out InputControl control)
    {
        control = None;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        string kind = text[..colon].Trim(), name = text[(colon + 1)..].Trim();
        switch (kind)
        {
            case "key" when Enum.TryParse<Key>(name, out var k) && Enum.IsDefined(k) && k != Key.None:
                control = k;
                return true;
            case "mouse" when Enum.TryParse<MouseButton>(name, out var m) && Enum.IsDefined(m):
                control = m;
                return true;
            case "pad" when Enum.TryParse<PadControl>(name, out var p) && Enum.IsDefined(p) && p != PadControl.None:
                control = p;
                return true;
            default:
                return false;
        }
    }

    public override string ToString() => Pad != PadControl.None ? $"pad {Pad}" : Button is { } b ? $"mouse {b}" : Key.ToString();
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
