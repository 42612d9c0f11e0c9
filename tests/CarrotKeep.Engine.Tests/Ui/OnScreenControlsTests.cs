/*
 * Checks the on-screen joysticks and buttons, driven by touches, by bound keys and by the mouse
 * acting as a finger. A widget and its control state are joined by name: the tests create the
 * widget through UiFactory and read the state from Ui.Controls under the same name. Input is
 * queued on the fixture's script and takes effect when a frame runs, so assertions follow a Frame
 * or a helper that runs one. Axes run from -1 to 1 with up positive, while screen y grows
 * downward.
 */
using System.Numerics;

namespace CarrotKeep.Engine.Tests.Ui;

public class OnScreenControlsTests
{
    /// <summary>
    /// Places a stick of 200 × 200, so its ring has a radius of 100 around the returned centre. The
    /// caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (UiFixture ui, OnScreenJoystick stick, Vector2 centre) Stick(string name = "Left", float x = 100, float y = 400)
    {
        var ui = new UiFixture();
        var stick = UiFactory.Joystick(ui.Canvas, name, size: 200);
        stick.Rect.Place(Alignment.TopLeft, new Vector2(x, y), new Vector2(200, 200));
        return (ui, stick, ui.Input.CenterOf(stick));
    }

    /// <summary>
    /// Offsets are divided by the radius of 100 and cut to length 1 with the direction kept. (30,
    /// 40) is 50 long and gives 0.3, -0.4 and distance 0.5; (-200, 200) is cut to 0.7071 on both
    /// axes.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0.5f, 0f, 0.5f)]      // inside the ring, to the right
    [InlineData(0, -100, 0f, 1f, 1f)]        // up to the ring: up is positive
    [InlineData(300, 0, 1f, 0f, 1f)]         // far beyond the ring stays at the ring
    [InlineData(-200, 200, -0.7071f, -0.7071f, 1f)]
    [InlineData(30, 40, 0.3f, -0.4f, 0.5f)]
    public void A_finger_on_a_joystick_gives_axes_engagement_and_distance(float dx, float dy, float h, float v, float distance)
    {
        var (ui, stick, centre) = Stick();
        using var _ = ui;
        // The finger lands 5 to the right of the centre, yet the expected axes count from the
        // centre, not from the landing point. It stays down so that the held state can be read.
        ui.Input.TouchDrag(0, centre + new Vector2(5, 0), centre + new Vector2(dx, dy), 5, lift: false);

        var j = ui.World.Ui.Controls.Joystick("Left");
        Assert.True(j.Engaged);
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        Assert.Equal(distance, j.Distance, 3);
        // The knob is placed in canvas units with y downward, so the vertical axis changes sign
        // before it is scaled by the radius.
        Assert.Equal(new Vector2(h, -v) * 100, stick.Knob!.AnchoredPosition, new Near());

        // Lifting the finger must clear the axes and also bring the knob back to the centre.
        ui.Input.TouchUp(0).Frame();
        Assert.False(j.Engaged);
        Assert.Equal((0f, 0f, 0f), (j.Horizontal, j.Vertical, j.Distance));
        Assert.Equal(Vector2.Zero, stick.Knob!.AnchoredPosition);
    }

    [Fact]
    public void Two_fingers_hold_two_sticks_at_once_and_a_press_beside_the_ring_holds_neither()
    {
        using var ui = new UiFixture();
        var left = UiFactory.Joystick(ui.Canvas, "Left");
        left.Rect.Place(Alignment.BottomLeft, new Vector2(40, 40), new Vector2(200, 200));
        var right = UiFactory.Joystick(ui.Canvas, "Right");
        right.Rect.Place(Alignment.BottomRight, new Vector2(40, 40), new Vector2(200, 200));
        var m = ui.Input.CenterOf(left);
        var a = ui.Input.CenterOf(right);

        ui.Input.TouchDown(0, m).TouchDown(1, a).Frame();
        ui.Input.TouchMove(0, m + new Vector2(-100, 0)).TouchMove(1, a + new Vector2(0, 90)).Frame();
        // The static lookup is given no world, so the fixture's world is made current for these
        // reads.
        using (ui.World.MakeCurrent())
        {
            Assert.Equal(-1f, OnScreenControls.Joystick("Left").Horizontal, 3);
            Assert.Equal(-0.9f, OnScreenControls.Joystick("Right").Vertical, 3);
            Assert.True(OnScreenControls.Joystick("Right").Distance > 0.8f);
        }
        // Fingers are told apart by id: lifting finger 1 frees only the right stick.
        ui.Input.TouchUp(1).Frame();
        Assert.True(ui.World.Ui.Controls.Joystick("Left").Engaged);
        Assert.False(ui.World.Ui.Controls.Joystick("Right").Engaged);

        // Finger 2 lands outside both rings and then slides onto the left stick's centre. A stick
        // is taken only by a touch that begins on it, so this must not engage it.
        ui.Input.TouchUp(0).Frame().TouchDown(2, new Vector2(640, 300)).Frame().TouchMove(2, m).Frame();
        Assert.False(ui.World.Ui.Controls.Joystick("Left").Engaged);
    }

    [Fact]
    public void Hiding_the_overlay_lets_go_of_a_held_stick()
    {
        var (ui, stick, centre) = Stick("Camera");
        using var _ = ui;
        ui.Input.TouchDrag(0, centre, centre + new Vector2(60, 0), 2, lift: false);
        Assert.True(ui.World.Ui.Controls.Joystick("Camera").Engaged);
        // The finger is never lifted here; hiding the canvas alone has to end the hold, or the
        // axis would stay at its last value.
        ui.Canvas.GameObject.SetActive(false);
        ui.Input.Frame();
        Assert.False(ui.World.Ui.Controls.Joystick("Camera").Engaged);
        Assert.Equal(0f, ui.World.Ui.Controls.Joystick("Camera").Horizontal);
    }

    [Fact]
    public void An_on_screen_button_is_held_and_pressed_by_a_finger_only_while_enabled()
    {
        using var ui = new UiFixture();
        var widget = UiFactory.ControlButton(ui.Canvas, "Use", "Use");
        var use = ui.World.Ui.Controls.Button("Use");
        var at = ui.Input.CenterOf(widget);

        ui.Input.TouchDown(0, at).Frame();
        Assert.True(use.Held && use.Pressed);
        // A second frame with the finger still down tells Held, which lasts, from Pressed, which
        // is true only in the frame the touch began.
        ui.Input.Frame();
        Assert.True(use.Held);
        Assert.False(use.Pressed);
        ui.Input.TouchUp(0).Frame();
        Assert.False(use.Held);
        Assert.True(use.Released);

        use.Disable();
        ui.Input.TouchDown(0, at).Frame();
        Assert.False(use.Held || use.Pressed);
        var face = ui.Draw().First(d => d.Source == widget.TargetGraphic);
        Assert.Equal(ColorTint.Default.Disabled.R * 1f, face.Color.R, 3); // greyed
        Assert.True(ui.World.Ui.IsPointerOverWidget(0)); // a disabled button still covers the world
        ui.Input.TouchUp(0).Frame();

        use.Enable();
        ui.Input.TouchDown(0, at).Frame();
        Assert.True(use.Pressed);
        // No frame runs before the next assertion, so Disable must clear the hold itself. The
        // finger is still down in the frame after it and must not take the button again.
        use.Disable(); // disabling while held lets go at once
        Assert.False(use.Held);
        ui.Input.Frame();
        Assert.False(use.Held);
    }

    [Fact]
    public void On_the_keyboard_scheme_the_overlay_is_hidden_and_keys_hold_the_buttons()
    {
        using var ui = new UiFixture();
        var overlay = UiFactory.Container(ui.Canvas, "Controls");
        UiFactory.ControlButton(overlay, "Grab", "Grab");
        // The button's widget is now inactive, yet its state can still be fetched by name and
        // driven by a key.
        overlay.GameObject.SetActive(false);
        var grab = ui.World.Ui.Controls.Button("Grab");
        Assert.Equal("", grab.KeyHint); // a world's buttons have no keys until given them
        grab.Key = Key.E;
        Assert.Equal("E", grab.KeyHint);

        grab.Disable();
        ui.Input.Press(Key.E);
        Assert.False(grab.Held); // a disabled button ignores its key too
        ui.Input.Release(Key.E);

        grab.Enable();
        // Press runs a frame of its own, so Pressed can be read at once; the extra Frame below
        // lets it lapse while Held remains.
        ui.Input.Press(Key.E);
        Assert.True(grab.Held && grab.Pressed);
        ui.Input.Frame();
        Assert.True(grab.Held && !grab.Pressed);
        ui.Input.Release(Key.E);
        Assert.False(grab.Held);
        ui.World.Ui.Controls.Button("Hop").Key = Key.Space;
        Assert.Equal("Space", ui.World.Ui.Controls.Button("Hop").KeyHint);
    }

    [Fact]
    public void A_joystick_can_be_bound_to_keys()
    {
        using var ui = new UiFixture();
        var camera = ui.World.Ui.Controls.Joystick("Camera");
        (camera.LeftKey, camera.RightKey, camera.UpKey, camera.DownKey) = (Key.J, Key.L, Key.I, Key.K);
        // Right and up together would be (1, 1), which is 1.414 long. It is cut to length 1, so a
        // diagonal is no stronger than a single key: 0.7071 on each axis.
        ui.Input.KeyDown(Key.L).KeyDown(Key.I).Frame();
        Assert.True(camera.Engaged);
        Assert.Equal(0.7071f, camera.Horizontal, 3);
        Assert.Equal(1f, camera.Distance, 3);
        ui.Input.KeyUp(Key.L).KeyUp(Key.I).Frame();
        Assert.False(camera.Engaged);
    }

    [Fact]
    public void The_overlay_can_be_tried_on_a_desktop_with_the_mouse_as_a_finger()
    {
        var (ui, _, centre) = Stick();
        using var _ = ui;
        int clicks = 0;
        var button = UiFactory.Button(ui.Canvas, "Menu", "Menu", () => clicks++);
        button.Rect.Place(Alignment.TopLeft, new Vector2(900, 50), new Vector2(160, 48));
        ui.World.Input.SimulateTouchWithMouse = true;

        ui.Input.MouseTo(centre).MouseDown().Frame();
        Assert.Equal(1, ui.World.Input.TouchCount);
        // 90 down out of a radius of 100 gives -0.9.
        ui.Input.MouseTo(centre + new Vector2(0, 90)).Frame();
        Assert.Equal(-0.9f, ui.World.Ui.Controls.Joystick("Left").Vertical, 3);
        Assert.True(ui.World.Ui.IsPointerOverWidget(InputState.MouseFingerId));
        ui.Input.MouseUp().Frame();
        Assert.False(ui.World.Ui.Controls.Joystick("Left").Engaged);

        ui.Input.Click(button);
        Assert.Equal(1, clicks); // once, as a finger, not twice
    }

    /// <summary>
    /// Compares vectors within 0.01, since the expected knob positions come from rounded axes such
    /// as 0.7071. The constant hash agrees with this, as vectors that count as equal must share a
    /// hash code.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-2f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
