using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>
/// Feeds Raylib's keyboard and mouse into a world's input model before each frame, and
/// applies the cursor lock and visibility the game asked for after it.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, RL.KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End };

    private bool? _locked;
    private bool? _visible;

    /// <summary>Mouse presses become finger 0 (the touch scheme on a desktop).</summary>
    public RaylibInput(bool touch) => Touch = touch;

    public bool Touch { get; }

    /// <summary>Key and button changes in their order; filled by the window's own events once <see cref="Hook"/> succeeds.</summary>
    public RawInputQueue Events { get; } = new();

    /// <summary>True when the window's events fill <see cref="Events"/>; otherwise controls are polled.</summary>
    public bool Hooked { get; private set; }

    /// <summary>Call once the window is open.</summary>
    public void Hook(Log log) => Hooked = GlfwEvents.TryHook(Events, log);

    public void Feed(World world)
    {
        var input = world.Input;
        input.SimulateTouchWithMouse = Touch;
        var feed = input.Feed;
        Events.BeginFrame();
        if (!Hooked)
        {
            // Raylib queues the key presses of its last poll: a key pressed and already up again
            // is still one press (then one release below).
            for (int k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed())
                Events.Key((RL.KeyboardKey)k, true);
            Events.DrainInto(feed);
            foreach (var (key, rl) in Keys) feed.SetKey(key, RL.Raylib.IsKeyDown(rl));
        }
        foreach (var key in Repeating)
            if (RL.Raylib.IsKeyPressedRepeat(RaylibKey(key))) feed.KeyRepeat(key);
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF) feed.Text(char.ConvertFromUtf32(c));

        // Buttons first, each where it changed, then the pointer where the frame's poll left it.
        Events.DrainInto(feed, RL.Raylib.GetMousePosition());
        if (!Hooked)
        {
            feed.SetMouseButton(MouseButton.Left, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
            feed.SetMouseButton(MouseButton.Right, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
            feed.SetMouseButton(MouseButton.Middle, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        }
        var wheel = RL.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) feed.Scroll(wheel.Y, wheel.X);
    }

    /// <summary>The window lost the focus: nothing stays held.</summary>
    public void ReleaseAll(World world) => world.Input.Feed.ReleaseAll();

    /// <summary>Applies the cursor lock and visibility the frame left.</summary>
    public void ApplyCursor(World world)
    {
        var input = world.Input;
        if (_locked != input.CursorLocked)
        {
            _locked = input.CursorLocked;
            if (input.CursorLocked) RL.Raylib.DisableCursor();
            else RL.Raylib.EnableCursor();
            _visible = null;
        }
        if (!input.CursorLocked && _visible != input.CursorVisible)
        {
            _visible = input.CursorVisible;
            if (input.CursorVisible) RL.Raylib.ShowCursor();
            else RL.Raylib.HideCursor();
        }
    }

    /// <summary>The input model's key for a Raylib key; <see cref="Key.None"/> for one the game does not know.</summary>
    public static Key ModelKey(RL.KeyboardKey raylib)
    {
        foreach (var (k, rl) in Keys)
            if (rl == raylib) return k;
        return Key.None;
    }

    public static RL.KeyboardKey RaylibKey(Key key)
    {
        foreach (var (k, rl) in Keys)
            if (k == key) return rl;
        return RL.KeyboardKey.Null;
    }

    private static (Key, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, RL.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Alpha0 + i, RL.KeyboardKey.Zero + i));
            list.Add((Key.Keypad0 + i, RL.KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RL.KeyboardKey.F1 + i));
        list.AddRange(new (Key, RL.KeyboardKey)[]
        {
            (Key.Space, RL.KeyboardKey.Space), (Key.Enter, RL.KeyboardKey.Enter), (Key.Escape, RL.KeyboardKey.Escape),
            (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Tab, RL.KeyboardKey.Tab), (Key.Delete, RL.KeyboardKey.Delete),
            (Key.Insert, RL.KeyboardKey.Insert), (Key.Home, RL.KeyboardKey.Home), (Key.End, RL.KeyboardKey.End),
            (Key.PageUp, RL.KeyboardKey.PageUp), (Key.PageDown, RL.KeyboardKey.PageDown),
            (Key.Up, RL.KeyboardKey.Up), (Key.Down, RL.KeyboardKey.Down), (Key.Left, RL.KeyboardKey.Left), (Key.Right, RL.KeyboardKey.Right),
            (Key.LeftShift, RL.KeyboardKey.LeftShift), (Key.RightShift, RL.KeyboardKey.RightShift),
            (Key.LeftControl, RL.KeyboardKey.LeftControl), (Key.RightControl, RL.KeyboardKey.RightControl),
            (Key.LeftAlt, RL.KeyboardKey.LeftAlt), (Key.RightAlt, RL.KeyboardKey.RightAlt),
            (Key.Minus, RL.KeyboardKey.Minus), (Key.Equals, RL.KeyboardKey.Equal), (Key.Comma, RL.KeyboardKey.Comma),
            (Key.Period, RL.KeyboardKey.Period), (Key.Slash, RL.KeyboardKey.Slash), (Key.Semicolon, RL.KeyboardKey.Semicolon),
            (Key.Apostrophe, RL.KeyboardKey.Apostrophe), (Key.LeftBracket, RL.KeyboardKey.LeftBracket),
            (Key.RightBracket, RL.KeyboardKey.RightBracket), (Key.Backslash, RL.KeyboardKey.Backslash), (Key.Grave, RL.KeyboardKey.Grave),
            (Key.KeypadEnter, RL.KeyboardKey.KpEnter), (Key.KeypadPlus, RL.KeyboardKey.KpAdd), (Key.KeypadMinus, RL.KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, RL.KeyboardKey.KpMultiply), (Key.KeypadDivide, RL.KeyboardKey.KpDivide), (Key.KeypadPeriod, RL.KeyboardKey.KpDecimal),
        });
        return list.ToArray();
    }
}
