using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>Keys, mouse, touches and named axes of the current world, for game code.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>A key by name: "1"…"9", "a"…"z", "escape", "space", "return", "left shift".</summary>
    public static bool GetKey(string name) => State.GetKey(name);
    public static bool GetKeyDown(string name) => State.GetKeyDown(name);
    public static bool GetKeyUp(string name) => State.GetKeyUp(name);

    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static string InputString => State.InputString;

    /// <summary>"Horizontal", "Vertical" (−1, 0, 1 from keys), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);
    public static float GetAxis(string name) => State.GetAxis(name);

    /// <summary>"Fire1", "Jump", "Cancel", or any axis name (held while one of its keys is).</summary>
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);

    /// <summary>Window pixels, origin top left, y down.</summary>
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static Vector2 MouseScrollDelta => State.ScrollDelta;
    public static bool MousePresent => State.MousePresent;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>A pad control, 0…1 past its dead zone; see <see cref="PadControl"/>.</summary>
    public static float GetPad(PadControl control) => State.GetPad(control);
    public static bool GetPadHeld(PadControl control) => State.GetPadHeld(control);
    public static bool GetPadDown(PadControl control) => State.GetPadDown(control);
    public static bool PadConnected => State.PadConnected;

    /// <summary>What the player last used, for the hints.</summary>
    public static InputDevice LastDevice => State.LastDevice;

    /// <summary>The declared actions and what they are bound to.</summary>
    public static InputBindings Bindings => State.Bindings;

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static bool SimulateTouchWithMouse
    {
        get => State.SimulateTouchWithMouse;
        set => State.SimulateTouchWithMouse = value;
    }
}

/// <summary>The mouse cursor of the current world's window.</summary>
public static class Cursor
{
    public static bool Locked
    {
        get => World.Current.Input.CursorLocked;
        set => World.Current.Input.CursorLocked = value;
    }

    public static bool Visible
    {
        get => World.Current.Input.CursorVisible;
        set => World.Current.Input.CursorVisible = value;
    }
}
