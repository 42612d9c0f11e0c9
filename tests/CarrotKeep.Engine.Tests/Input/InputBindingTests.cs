/*
 * Pins down the input a World offers with no bindings defined by the test: its default keys and
 * buttons, smoothed axes, key names, mouse, touches, and the Input facade that components read. An
 * InputScript queues events and advances the world by frames, and the tests then read InputState.
 * Most checks turn on frame edges: a Down or Up answer lasts one frame, while held state persists
 * until release. Some tests bypass the script and write to the world's Feed directly, but still
 * need a Frame before the result can be read.
 */
using System.Numerics;

namespace CarrotKeep.Engine.Tests;

public class InputBindingTests : IDisposable
{
    private readonly World _world = new();
    private readonly InputScript _script;

    public InputBindingTests() => _script = new InputScript(_world);

    public void Dispose() => _world.Dispose();

    private InputState State => _world.Input;

    [Theory]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    public void Movement_keys_drive_the_raw_axes_and_hold_the_axis_button(Key key, string axis, float expected)
    {
        _script.Press(key);
        Assert.Equal(expected, State.GetAxisRaw(axis));
        // The axis name also answers as a button and is held in both directions, so a value of -1
        // counts as pressed too.
        Assert.True(State.GetButton(axis));
        string other = axis == "Horizontal" ? "Vertical" : "Horizontal";
        // Guards against a key that is listed under both axes.
        Assert.Equal(0f, State.GetAxisRaw(other));

        _script.Release(key);
        Assert.Equal(0f, State.GetAxisRaw(axis));
        Assert.False(State.GetButton(axis));
    }

    /// <summary>
    /// Keys and mouse buttons convert implicitly to InputControl, so one table holds both. Rows
    /// ending in false pin controls that must not trigger the button.
    /// </summary>
    public static TheoryData<string, InputControl, bool> ButtonCases => new()
    {
        { "Jump", Key.Space, true },
        { "Cancel", Key.X, true },
        { "Cancel", MouseButton.Right, true },
        { "Fire1", MouseButton.Left, true },
        { "Cancel", Key.Escape, false }, // Escape quits the game, it must not also cancel
        { "Jump", Key.W, false },
        { "Fire1", MouseButton.Right, false },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Named_buttons_answer_to_their_default_controls(string button, InputControl control, bool answers)
    {
        Down(control);
        _script.Frame();
        // For a control that should not answer, all the expected values collapse to false. For one
        // that should, the first frame reports Down and held, the second only held, and the third
        // Up and no longer held.
        Assert.Equal(answers, State.GetButtonDown(button));
        Assert.Equal(answers, State.GetButton(button));

        _script.Frame();
        Assert.False(State.GetButtonDown(button));
        Assert.Equal(answers, State.GetButton(button));

        Up(control);
        _script.Frame();
        Assert.Equal(answers, State.GetButtonUp(button));
        Assert.False(State.GetButton(button));
    }

    private void Down(InputControl c)
    {
        // Button is null when the control is a key, so that test decides which half of the control
        // to play.
        if (c.Button is { } b) _script.MouseDown(b); else _script.KeyDown(c.Key);
    }

    private void Up(InputControl c)
    {
        if (c.Button is { } b) _script.MouseUp(b); else _script.KeyUp(c.Key);
    }

    [Fact]
    public void Opposite_keys_cancel_and_the_smoothed_axis_eases_in_and_snaps_back_through_zero()
    {
        // Both keys are down in the same frame, so +1 and -1 add up to 0 and the smoothed value
        // has not started to move.
        _script.KeyDown(Key.D).KeyDown(Key.A).Frame();
        Assert.Equal(0f, State.GetAxisRaw("Horizontal"));
        _script.KeyUp(Key.A).Frame(6); // 0.1 s at sensitivity 3 per second
        Assert.Equal(1f, State.GetAxisRaw("Horizontal"));
        // Six frames of 1/60 s at 3 per second give 6 / 60 * 3 = 0.3; the raw axis is already at
        // 1.
        Assert.InRange(State.GetAxis("Horizontal"), 0.29f, 0.31f);
        _script.Frame(30);
        // Thirty more frames would carry the sum to 1.8, so the exact 1 shows that the value is
        // capped.
        Assert.Equal(1f, State.GetAxis("Horizontal"));

        _script.KeyUp(Key.D).KeyDown(Key.A).Frame();
        // One frame moves 3 / 60 = 0.05. Without the snap the value would still be near 0.95 after
        // this frame.
        Assert.InRange(State.GetAxis("Horizontal"), -0.06f, -0.04f); // snapped to 0, then one frame toward −1
        _script.KeyUp(Key.A).Frame(60);
        // Exactly 0 is expected: on its way back the value must stop at zero and not swing past
        // it.
        Assert.Equal(0f, State.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_held_for_one_frame_then_released()
    {
        // Both events are queued before one frame. The release is put off to the next frame, so
        // code that polls once a frame still sees the key, and the third frame clears the Up edge.
        _script.KeyDown(Key.Space).KeyUp(Key.Space).Frame();
        Assert.True(State.GetKeyDown(Key.Space));
        Assert.True(State.GetButton("Jump"));
        _script.Frame();
        Assert.True(State.GetKeyUp(Key.Space));
        Assert.False(State.GetKey(Key.Space));
        _script.Frame();
        Assert.False(State.GetKeyUp(Key.Space));
    }

    /// <summary>
    /// Digits name the keys of the number row ("1" is Alpha1), letter case is ignored, and names of
    /// two words contain a space.
    /// </summary>
    [Theory]
    [InlineData("1", Key.Alpha1)]
    [InlineData("6", Key.Alpha6)]
    [InlineData("escape", Key.Escape)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("e", Key.E)]
    [InlineData("space", Key.Space)]
    [InlineData("left shift", Key.LeftShift)]
    public void Keys_are_found_by_their_names(string name, Key key)
    {
        _script.KeyDown(key).Frame();
        Assert.True(State.GetKeyDown(name));
        Assert.True(State.GetKey(name));
    }

    [Fact]
    public void Unknown_key_and_axis_names_read_idle_and_are_logged_once()
    {
        // A real key is held, so a false answer cannot come merely from an idle keyboard.
        _script.KeyDown(Key.A).Frame();
        Assert.False(State.GetKey("no such key"));
        Assert.False(State.GetKey("no such key"));
        Assert.Equal(0f, State.GetAxis("Sideways"));
        Assert.False(State.GetButtonDown("Sideways"));
        Assert.Single(_world.Log.Recent, l => l.Contains("no key named \"no such key\""));
        // The axis and the button query both use "Sideways", yet one line is expected: a name is
        // reported once, not once for each kind of query.
        Assert.Single(_world.Log.Recent, l => l.Contains("no axis or button named \"Sideways\""));
    }

    [Fact]
    public void Mouse_position_movement_buttons_and_wheel_are_reported_per_frame()
    {
        // The first move only sets a known starting point; the delta checked below is the step
        // between the two frames.
        _script.MouseTo(new Vector2(100, 200)).Frame();
        _script.MouseTo(new Vector2(130, 180)).Frame();
        Assert.Equal(new Vector2(130, 180), State.MousePosition);
        Assert.Equal(new Vector2(30, -20), State.MouseDelta);
        // The mouse axes are a tenth of the movement in pixels: 30 gives 3. Screen Y grows
        // downward, so -20 becomes +2.
        Assert.Equal(3f, State.GetAxisRaw("Mouse X"), 3);
        Assert.Equal(2f, State.GetAxisRaw("Mouse Y"), 3); // up is positive

        _script.Feed.Scroll(-1);
        _script.Frame();
        Assert.True(State.GetAxis("Mouse ScrollWheel") < 0);
        _script.Frame();
        // The wheel reports movement and not a position, so a frame without a scroll reads 0.
        Assert.Equal(0f, State.GetAxis("Mouse ScrollWheel"));

        _script.MouseDown(MouseButton.Right).Frame();
        // Index 1 is the right button, which by default also answers as "Cancel".
        Assert.True(State.GetMouseButtonDown(1));
        Assert.True(State.GetButton("Cancel"));
        _script.MouseUp(MouseButton.Right).Frame();
        Assert.True(State.GetMouseButtonUp(1));
        Assert.False(State.GetMouseButton(1));
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_ended_and_are_then_gone()
    {
        var phases = new List<TouchPhase>();
        // Reads by index 0 while the finger's id is 3, so position in the list and identity are
        // told apart. It must be called once after each frame, or a phase is missed.
        void Sample() => phases.Add(State.GetTouch(0).Phase);
        _script.TouchDown(3, new Vector2(10, 10)).Frame(); Sample();
        _script.TouchMove(3, new Vector2(20, 10)).Frame(); Sample();
        Assert.Equal(new Vector2(10, 0), State.GetTouch(0).DeltaPosition);
        _script.Frame(); Sample();
        _script.TouchUp(3).Frame(); Sample();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
        // An ended touch stays in the list for the frame that reports it, so its id can still be
        // read, and leaves with the next frame.
        Assert.Equal(3, State.Touches[0].FingerId);
        _script.Frame();
        Assert.Equal(0, State.TouchCount);
    }

    [Fact]
    public void A_polling_backend_feeds_touches_by_state_and_lifts_missing_fingers()
    {
        var feed = _world.Input.Feed;
        // SetTouches takes the complete set of fingers now on the screen, not changes. Finger 1 is
        // missing from the second call and so ends, while finger 2 is there at a new position and
        // so counts as moved.
        feed.SetTouches(new[] { (1, new Vector2(5, 5)), (2, new Vector2(50, 50)) });
        _script.Frame();
        Assert.Equal(2, State.TouchCount);
        feed.SetTouches(new[] { (2, new Vector2(60, 50)) });
        _script.Frame();
        Assert.True(State.TryGetTouchById(1, out var lifted) && lifted.Phase == TouchPhase.Ended);
        Assert.True(State.TryGetTouchById(2, out var moved) && moved.Phase == TouchPhase.Moved);
        _script.Frame();
        // Only finger 2 is left: the lifted one was kept for a single frame.
        Assert.Equal(1, State.TouchCount);
    }

    [Fact]
    public void Game_code_reads_the_input_of_its_own_world_through_the_facade()
    {
        var go = new GameObject(_world, "reader");
        var reader = go.AddComponent<FacadeReader>();
        using var other = new World();
        other.Input.Feed.KeyDown(Key.W);
        // The other world is stepped first with W held, so if the facade stayed with the world
        // that ran last, the reader would see a Vertical of 1.
        other.Step(1f / 60f);

        _script.KeyDown(Key.Alpha3).Frame();
        Assert.Equal((true, 0f), reader.Frames[^1]); // the other world's W is not ours
        _script.Frame();
        // The 3 key is still down, but its Down edge has passed, so the newest entry reads false.
        Assert.Equal((false, 0f), reader.Frames[^1]);
    }

    private sealed class FacadeReader : Component
    {
        public readonly List<(bool Digit3Down, float Vertical)> Frames = new();

        /// <summary>
        /// Adds one entry for each Update, which lets the test read what a component saw during the
        /// frame and not the state after it.
        /// </summary>
        protected override void Update() =>
            Frames.Add((Input.GetKeyDown("3"), Input.GetAxisRaw("Vertical")));
    }
}
