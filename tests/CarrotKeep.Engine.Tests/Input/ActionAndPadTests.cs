/*
 * Exercises rebindable actions from declaration to effect: the constructor defines five actions on
 * a fresh World, tests change them through InputBindings, and an InputScript plays keys and pad
 * input whose result is read back from InputState. Input fed with calls such as PadDown or PadAxis
 * is read after a Frame, while Press and Release are followed directly by the checks. Actions are
 * found by id ("ahead"), but game code asks by axis or button name ("Vertical"), and two actions
 * may share one name with opposite signs. The menu test uses a UiFixture with a world of its own.
 */
using System.Numerics;
using CarrotKeep.Engine.Tests.Ui;

namespace CarrotKeep.Engine.Tests;

/// <summary>Actions declared as data, rebound, stored and loaded; the pad fed like the keys.</summary>
public class ActionAndPadTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Plays into _world, so it is created in the constructor once the world exists. Its calls
    /// return the script itself, which lets a test chain several inputs before one frame.
    /// </summary>
    private readonly InputScript _hands;

    public ActionAndPadTests()
    {
        _hands = new InputScript(_world);
        var b = _world.Input.Bindings;
        // The position in the control array is the slot number that Bind and Key take: for
        // "ahead", slot 0 is W and slot 1 is Up. The pad control is kept apart and changed through
        // BindPad.
        b.Define("ahead", "Go ahead", "Vertical", +1, new InputControl[] { Key.W, Key.Up }, PadControl.LeftStickUp);
        b.Define("astern", "Go astern", "Vertical", -1, new InputControl[] { Key.S }, PadControl.LeftStickDown);
        b.Define("hop", "Hop", "Hop", +1, new InputControl[] { Key.Space }, PadControl.South);
        b.Define("grab", "Grab", "Grab", +1, new InputControl[] { Key.E }, PadControl.West);
        b.Define("shoot", "Shoot", "Fire1", +1, new InputControl[] { MouseButton.Left }, PadControl.RightTrigger);
    }

    public void Dispose() => _world.Dispose();

    private InputState State => _world.Input;
    private InputBindings Bindings => State.Bindings;
    /// <summary>
    /// An unknown id yields null, and the "!" only quiets the compiler, so a mistyped id shows up
    /// where the action is used.
    /// </summary>
    private InputAction Action(string id) => Bindings.Action(id)!;

    [Fact]
    public void A_rebound_action_answers_to_its_new_key_and_no_longer_to_the_old()
    {
        _hands.Press(Key.W);
        Assert.Equal(1f, State.GetAxisRaw("Vertical"));
        _hands.Release(Key.W);

        // Bind returns the action that had to give up the control, or null as here, when no other
        // action held Key.I.
        Assert.Null(Bindings.Bind(Action("ahead"), 0, Key.I));
        _hands.Press(Key.I);
        Assert.Equal(1f, State.GetAxisRaw("Vertical"));
        _hands.Release(Key.I).Press(Key.W);
        Assert.Equal(0f, State.GetAxisRaw("Vertical"));
        _hands.Release(Key.W).Press(Key.Up); // the second key stays
        Assert.Equal(1f, State.GetAxisRaw("Vertical"));
        _hands.Release(Key.Up);

        // An on-screen button that follows the action holds with the new key, and its hint says so.
        var grab = _world.Ui.Controls.Button("Grab");
        // The button follows the name "Grab" that game code asks for, not the action id "grab".
        // Its hint is expected to change with the binding, without being assigned again.
        grab.InputName = "Grab";
        Assert.Equal("E", grab.KeyHint);
        Bindings.Bind(Action("grab"), 0, Key.G);
        Assert.Equal("G", grab.KeyHint);
        _hands.Press(Key.G);
        Assert.True(grab.Held);
        _hands.Release(Key.G).Press(Key.E);
        Assert.False(grab.Held);
    }

    [Fact]
    public void A_key_taken_from_another_action_swaps_with_it_and_reset_restores_every_default()
    {
        // S already belongs to "astern", so the two trade: "ahead" slot 0 becomes S and "astern"
        // slot 0 receives the W that "ahead" gave up. Neither action is left without a key, and S
        // now reads +1 where it used to read -1.
        var other = Bindings.Bind(Action("ahead"), 0, Key.S);
        Assert.Same(Action("astern"), other);
        Assert.Equal(new InputControl(Key.S), Action("ahead").Key(0));
        Assert.Equal(new InputControl(Key.W), Action("astern").Key(0));
        _hands.Press(Key.S);
        Assert.Equal(1f, State.GetAxisRaw("Vertical"));
        _hands.Release(Key.S).Press(Key.W);
        Assert.Equal(-1f, State.GetAxisRaw("Vertical"));
        _hands.Release(Key.W);

        // A mouse button and a pad control swap the same way.
        Assert.Same(Action("shoot"), Bindings.Bind(Action("hop"), 0, MouseButton.Left));
        // "hop" gave up Space for the left mouse button, so "shoot" now holds a key where it had a
        // mouse button; a slot takes either kind.
        Assert.Equal(new InputControl(Key.Space), Action("shoot").Key(0));
        Assert.Same(Action("grab"), Bindings.BindPad(Action("hop"), PadControl.West));
        // West went to "hop", and "grab" received the South that "hop" had before.
        Assert.Equal(PadControl.South, Action("grab").Pad);

        // By now four actions are changed, in keys, mouse button and pad controls, so the reset
        // has each kind to undo.
        Bindings.ResetToDefaults();
        Assert.All(Bindings.Actions, a => Assert.True(a.IsDefault, a.Id));
        _hands.Press(Key.W);
        Assert.Equal(1f, State.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Bindings_survive_a_restart_through_the_stored_settings_and_a_bad_one_keeps_its_defaults()
    {
        var store = SettingsStore.InMemory();
        Bindings.Bind(Action("ahead"), 0, Key.S); // swaps with astern: both are stored
        Bindings.BindPad(Action("hop"), PadControl.North);
        Bindings.Save(store, "bind.");
        // A changed action is stored whole, keys in slot order and then the pad control, including
        // the parts still at their default. An untouched action such as "grab" writes no entry.
        Assert.Equal("key:S,key:Up,pad:LeftStickUp", store.GetString("bind.ahead"));
        Assert.False(store.HasKey("bind.grab"));
        // Planted by hand after the save: the text has the right form, but its key name does not
        // exist.
        store.SetString("bind.grab", "key:Nowhere");

        // Stands in for the next start of the game: a new world on the same store. The actions are
        // defined again before Load, which lays the stored choices over those defaults.
        using var next = new World(new WorldOptions { Settings = store });
        var b = next.Input.Bindings;
        b.Define("ahead", "Go ahead", "Vertical", +1, new InputControl[] { Key.W, Key.Up }, PadControl.LeftStickUp);
        b.Define("astern", "Go astern", "Vertical", -1, new InputControl[] { Key.S }, PadControl.LeftStickDown);
        b.Define("hop", "Hop", "Hop", +1, new InputControl[] { Key.Space }, PadControl.South);
        b.Define("grab", "Grab", "Grab", +1, new InputControl[] { Key.E }, PadControl.West);
        b.Load(store, "bind.", next.Log);

        Assert.Equal(new InputControl(Key.S), b.Action("ahead")!.Key(0));
        Assert.Equal(new InputControl(Key.W), b.Action("astern")!.Key(0));
        Assert.Equal(PadControl.North, b.Action("hop")!.Pad);
        // The unreadable entry costs only its own action, which stays at E and West, while the
        // three entries beside it are applied. The log names the setting and its value.
        Assert.True(b.Action("grab")!.IsDefault);
        Assert.True(next.Log.Contains("bind.grab = \"key:Nowhere\" names no control"));
        var hands = new InputScript(next);
        hands.Press(Key.W);
        Assert.Equal(-1f, next.Input.GetAxisRaw("Vertical"));
    }

    [Theory]
    [InlineData(0.2f, 0f)]      // resting, or a worn stick's drift: nothing
    [InlineData(-0.24f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.625f, 0.5f)]  // past the zone the push is rescaled from its edge
    public void The_stick_walks_past_its_dead_zone_only_and_in_proportion(float push, float expected)
    {
        // The expected values fit a dead zone of 0.25 with the rest stretched back to the full
        // range: (0.625 - 0.25) / (1 - 0.25) = 0.5. A push of -0.24 stays inside the zone, and a
        // full push still reaches 1.
        _hands.PadConnect().Frame();
        _hands.PadAxis(GamepadAxis.LeftY, push).Frame();
        Assert.Equal(expected, State.GetAxisRaw("Vertical"), 3);
        Assert.Equal(expected != 0, State.GetButton("Vertical"));
        // A push inside the dead zone must not count as using the pad either, or a drifting stick
        // would switch the key hints to pad hints.
        Assert.Equal(expected != 0 ? InputDevice.Gamepad : InputDevice.KeyboardMouse, State.LastDevice);
    }

    [Fact]
    public void Pad_buttons_and_triggers_drive_actions_a_quick_tap_is_not_lost_and_unplugging_lets_go()
    {
        // A pad plugged in whose trigger reads half in until touched: nothing pressed, the keys keep the hints.
        _hands.PadConnect().PadAxis(GamepadAxis.LeftTrigger, 0.5f).Frame();
        Assert.False(State.GetPadHeld(PadControl.LeftTrigger));
        Assert.Equal(InputDevice.KeyboardMouse, State.LastDevice);
        // Brings the trigger to its true rest, so the checks that follow start from a pad with
        // nothing pressed.
        _hands.PadAxis(GamepadAxis.LeftTrigger, 0f).Frame();
        // Down and up both arrive before the frame, yet the press must be seen for that one frame
        // and be gone in the next.
        _hands.PadDown(GamepadButton.South).PadUp(GamepadButton.South).Frame();
        Assert.True(State.GetButtonDown("Hop"));
        _hands.Frame();
        Assert.False(State.GetButton("Hop"));

        _hands.PadAxis(GamepadAxis.RightTrigger, 0.1f).Frame();
        Assert.False(State.GetButton("Fire1")); // a trigger resting a little in
        _hands.PadAxis(GamepadAxis.RightTrigger, 0.9f).Frame();
        Assert.True(State.GetButtonDown("Fire1"));
        Assert.Equal(InputDevice.Gamepad, State.LastDevice);

        _hands.PadDown(GamepadButton.West).Frame();
        Assert.True(State.GetButton("Grab"));
        // West is still down and the right trigger still at 0.9, so unplugging has both a button
        // and an axis to let go without any release event.
        _hands.PadDisconnect().Frame();
        Assert.False(State.PadConnected);
        Assert.False(State.GetButton("Grab"));
        Assert.False(State.GetButton("Fire1"));

        // A key press hands the hints back to the keyboard.
        _hands.Tap(Key.E);
        Assert.Equal(InputDevice.KeyboardMouse, State.LastDevice);
        Assert.Equal("E", Bindings.Hint("Grab", State.LastDevice));
        // The hint depends on the device passed in, so the pad's label can still be asked for
        // while the keyboard was used last.
        Assert.Equal("X", Bindings.Hint("Grab", InputDevice.Gamepad));
    }

    [Fact]
    public void The_d_pad_walks_the_menu_a_presses_and_b_is_the_menu_s_back_not_the_game_s()
    {
        using var ui = new UiFixture();
        // "Hop" sits on South, the same button that presses a selected widget, which sets up the
        // conflict checked below.
        ui.World.Input.Bindings.Define("hop", "Hop", "Hop", +1, new InputControl[] { Key.Space }, PadControl.South);
        var pressed = new List<string>();
        Button Make(string name, float y, bool padOnly)
        {
            var b = UiFactory.Button(ui.Canvas, name, name, () => pressed.Add(name));
            b.Rect.Place(Alignment.TopLeft, new Vector2(100, y), new Vector2(160, 48));
            // Navigable widgets are reached by both Tab and the d-pad, PadNavigable ones by the
            // d-pad only.
            if (padOnly) b.PadNavigable = true; else b.Navigable = true;
            return b;
        }
        var first = Make("first", 100, padOnly: false);
        var second = Make("second", 200, padOnly: true);
        var pad = ui.Input;

        // Nothing is selected yet, so the first step down lands on the first widget instead of
        // moving past it.
        pad.PadTap(GamepadButton.DpadDown);
        Assert.Same(first, ui.World.Ui.Selected);
        pad.PadTap(GamepadButton.DpadDown);
        Assert.Same(second, ui.World.Ui.Selected);
        pad.PadDown(GamepadButton.South).Frame();
        // The widget reacts as the button goes down; the release comes only afterwards.
        Assert.Equal(new[] { "second" }, pressed);
        Assert.False(ui.World.Input.GetButton("Hop")); // A pressed the button; the game does not also hop
        pad.PadUp(GamepadButton.South).Frame();

        pad.PadDown(GamepadButton.East).Frame();
        // While B is down, PadBackOn names the canvas that should go back, and it is null again in
        // the frame after the release.
        Assert.Same(ui.Canvas, ui.World.Ui.PadBackOn);
        pad.PadUp(GamepadButton.East).Frame();
        Assert.Null(ui.World.Ui.PadBackOn);

        // The keys reach only the widgets meant for them.
        ui.Input.Tap(Key.Tab).Tap(Key.Tab);
        // The selection was on "second". One Tab goes to "first", and the next finds no other
        // widget open to the keys, so it stays there.
        Assert.Same(first, ui.World.Ui.Selected);

        // With no menu on screen the pad's A is the game's.
        first.GameObject.SetActive(false);
        // Both widgets must be off: with one still active, South could go to the menu again
        // instead of to "Hop".
        second.GameObject.SetActive(false);
        pad.PadDown(GamepadButton.South).Frame();
        Assert.True(ui.World.Input.GetButtonDown("Hop"));
    }
}
