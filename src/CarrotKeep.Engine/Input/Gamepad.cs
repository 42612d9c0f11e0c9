namespace CarrotKeep.Engine;

/// <summary>A button of the pad, by its place on a standard controller (the bottom face button is South).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Back, Start,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>An analogue axis of the pad. Sticks run −1…1 with right and up positive; triggers 0…1.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>
/// What a binding names on the pad: a button, a trigger, or one direction of a stick. Each reads
/// 0…1 once the dead zone is taken off, and counts as held from <see cref="PadControls.HeldFrom"/>.
/// </summary>
public enum PadControl
{
    None = 0,
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Back, Start,
    LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftTrigger, RightTrigger,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight,
}

/// <summary>Names and the reading of pad controls.</summary>
public static class PadControls
{
    internal static readonly int Count = Enum.GetValues<PadControl>().Max(c => (int)c) + 1;

    /// <summary>A stick pushed less than this far from its centre reads as resting.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>A trigger pulled less than this reads as released.</summary>
    public const float TriggerDeadZone = 0.15f;

    /// <summary>A control reading this much or more is held, as a button.</summary>
    public const float HeldFrom = 0.5f;

    public static PadControl Of(GamepadButton button) => PadControl.South + (int)button;

    /// <summary>The short label shown in hints: "A", "RT", "LB", "L-stick up".</summary>
    public static string Label(PadControl c) => c switch
    {
        PadControl.South => "A",
        PadControl.East => "B",
        PadControl.West => "X",
        PadControl.North => "Y",
        PadControl.LeftShoulder => "LB",
        PadControl.RightShoulder => "RB",
        PadControl.Back => "Back",
        PadControl.Start => "Start",
        PadControl.LeftStickPress => "L3",
        PadControl.RightStickPress => "R3",
        PadControl.DpadUp => "D-up",
        PadControl.DpadDown => "D-down",
        PadControl.DpadLeft => "D-left",
        PadControl.DpadRight => "D-right",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        PadControl.LeftStickUp => "L-stick up",
        PadControl.LeftStickDown => "L-stick down",
        PadControl.LeftStickLeft => "L-stick left",
        PadControl.LeftStickRight => "L-stick right",
        PadControl.RightStickUp => "R-stick up",
        PadControl.RightStickDown => "R-stick down",
        PadControl.RightStickLeft => "R-stick left",
        PadControl.RightStickRight => "R-stick right",
        _ => "",
    };

    /// <summary>A stick's value with the dead zone taken off, rescaled so the edge of the zone is 0 and the rim 1.</summary>
    public static System.Numerics.Vector2 DeadZoned(System.Numerics.Vector2 stick)
    {
        float length = stick.Length();
        if (!float.IsFinite(length) || length <= StickDeadZone) return System.Numerics.Vector2.Zero;
        float scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }

    public static float DeadZonedTrigger(float pull) =>
        !float.IsFinite(pull) || pull <= TriggerDeadZone ? 0f : MathF.Min(1f, (pull - TriggerDeadZone) / (1f - TriggerDeadZone));
}

/// <summary>Which hands the player used last: the hints show that device's controls.</summary>
public enum InputDevice
{
    KeyboardMouse,
    Gamepad,
}
