using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Plays a player's hands on a world, frame by frame, for tests: keys, the mouse, fingers and
/// typing. Methods named after a gesture (Tap, Hold, Click, Drag, Type) step the world
/// themselves and leave everything released; the plain ones (KeyDown, MouseTo, TouchDown …)
/// only feed input for the next <see cref="Frame"/>.
/// </summary>
public sealed class InputScript
{
    public InputScript(World world, float frameSeconds = 1f / 60f)
    {
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public float FrameSeconds { get; set; }
    public InputFeed Feed => World.Input.Feed;

    /// <summary>Where the mouse was last put.</summary>
    public Vector2 MousePosition { get; private set; }

    // ---- feeding only ----

    public InputScript KeyDown(Key key) { Feed.KeyDown(key); return this; }
    public InputScript KeyUp(Key key) { Feed.KeyUp(key); return this; }

    public InputScript MouseTo(Vector2 position)
    {
        MousePosition = position;
        Feed.MouseMove(position);
        return this;
    }

    public InputScript MouseDown(MouseButton button = MouseButton.Left) { Feed.MouseDown(button); return this; }
    public InputScript MouseUp(MouseButton button = MouseButton.Left) { Feed.MouseUp(button); return this; }
    public InputScript TouchDown(int fingerId, Vector2 position) { Feed.TouchDown(fingerId, position); return this; }
    public InputScript TouchMove(int fingerId, Vector2 position) { Feed.TouchMove(fingerId, position); return this; }
    public InputScript TouchUp(int fingerId) { Feed.TouchUp(fingerId); return this; }
    public InputScript TypeText(string text) { Feed.Text(text); return this; }

    public InputScript PadConnect(string name = "test pad") { Feed.PadConnected(name); return this; }
    public InputScript PadDisconnect() { Feed.PadDisconnected(); return this; }
    public InputScript PadDown(GamepadButton button) { Feed.PadButtonDown(button); return this; }
    public InputScript PadUp(GamepadButton button) { Feed.PadButtonUp(button); return this; }
    public InputScript PadAxis(GamepadAxis axis, float value) { Feed.SetPadAxis(axis, value); return this; }

    /// <summary>A pad button down for one frame, up the next; connects a pad first if none is.</summary>
    public InputScript PadTap(GamepadButton button)
    {
        if (!World.Input.PadConnected) PadConnect().Frame();
        return PadDown(button).Frame().PadUp(button).Frame();
    }

    /// <summary>A stick or trigger held at a value for that many frames, then let go (one more frame).</summary>
    public InputScript PadHold(GamepadAxis axis, float value, int frames)
    {
        if (!World.Input.PadConnected) PadConnect().Frame();
        return PadAxis(axis, value).Frame(Math.Max(1, frames)).PadAxis(axis, 0).Frame();
    }

    // ---- stepping ----

    public InputScript Frame(int frames = 1)
    {
        World.StepFrames(frames, FrameSeconds);
        return this;
    }

    /// <summary>Key down for one frame, up the next.</summary>
    public InputScript Tap(Key key) => KeyDown(key).Frame().KeyUp(key).Frame();

    /// <summary>Key held for that many frames, then released (one more frame).</summary>
    public InputScript Hold(Key key, int frames) => KeyDown(key).Frame(Math.Max(1, frames)).KeyUp(key).Frame();

    public InputScript Press(Key key) => KeyDown(key).Frame();
    public InputScript Release(Key key) => KeyUp(key).Frame();

    public InputScript Click(Vector2 at, MouseButton button = MouseButton.Left) =>
        MouseTo(at).MouseDown(button).Frame().MouseUp(button).Frame();

    public InputScript Click(Component widget, MouseButton button = MouseButton.Left) => Click(CenterOf(widget), button);

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in even steps over that many frames, release.</summary>
    public InputScript Drag(Vector2 from, Vector2 to, int frames = 10, MouseButton button = MouseButton.Left)
    {
        MouseTo(from).MouseDown(button).Frame();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++) MouseTo(Vector2.Lerp(from, to, (float)i / frames)).Frame();
        return MouseUp(button).Frame();
    }

    public InputScript Drag(Component from, Component to, int frames = 10) => Drag(CenterOf(from), CenterOf(to), frames);

    public InputScript Touch(int fingerId, Vector2 at) => TouchDown(fingerId, at).Frame().TouchUp(fingerId).Frame();

    public InputScript Touch(int fingerId, Component widget) => Touch(fingerId, CenterOf(widget));

    /// <summary>A finger goes down at <paramref name="from"/>, slides to <paramref name="to"/> over that many frames and, unless told otherwise, lifts.</summary>
    public InputScript TouchDrag(int fingerId, Vector2 from, Vector2 to, int frames = 10, bool lift = true)
    {
        TouchDown(fingerId, from).Frame();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++) TouchMove(fingerId, Vector2.Lerp(from, to, (float)i / frames)).Frame();
        return lift ? TouchUp(fingerId).Frame() : this;
    }

    public InputScript Scroll(float notches)
    {
        Feed.Scroll(notches);
        return Frame();
    }

    /// <summary>Types the text in one frame, as a fast typist's frame of characters.</summary>
    public InputScript Type(string text) => TypeText(text).Frame();

    /// <summary>The centre of a widget in window pixels, laid out as it stands now.</summary>
    public Vector2 CenterOf(Component widget)
    {
        using var scope = World.MakeCurrent();
        World.Ui.LayoutNow();
        var rt = RectTransform.Of(widget.GameObject);
        if (!rt.IsLaidOut) throw new InvalidOperationException($"\"{widget.Name}\" is not on an active canvas, so it has no place on screen.");
        return rt.ScreenRect.Center;
    }
}
