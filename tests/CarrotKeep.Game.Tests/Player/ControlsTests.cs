/*
 * Drives the play actions with simulated keys and pad controls, then reads the outcome from the
 * world: distance walked, item in hand, bag counts, open windows and hint texts. Ahead measures a
 * walk and InHand reports the held item, letting game time pass as it does so. Each test builds
 * its own game; only the restart test carries something over, a settings store shared by two
 * worlds. How many frames a control is held is part of several checks, so those numbers should not
 * be changed lightly.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>The game's actions on the keys and the pad, as a player drives them.</summary>
public class ControlsTests
{
    /// <summary>
    /// Waits 0.15 seconds for a change of item to settle, so every call also moves the game on. It
    /// reads the first child of the Player_Hand holder or, when that is empty, of the
    /// Player_MakeHome holder, and gives null when both are empty.
    /// </summary>
    private static ItemID? InHand(GameWorld game)
    {
        game.Seconds(0.15f);
        var me = game.Character();
        var holder = Player_Hand.Of(me)!.ChildCount > 0 ? Player_Hand.Of(me)! : Player_MakeHome.Of(me)!;
        return holder.ChildCount == 0 ? null : holder.GetChild(0).GameObject.GetComponent<Item_Data>()!.item_ID;
    }

    /// <summary>
    /// Gives the straight distance over the ground between start and end, leaving height out: a
    /// move of (3, 1, 4) counts as 5. It has no sign, so a walk backwards would count as well.
    /// </summary>
    private static float Ahead(GameWorld game, Action walk)
    {
        var me = game.Character().Transform;
        // Vector3 is a value type, so this keeps the starting point while the walk changes the
        // transform.
        var from = me.Position;
        walk();
        var d = me.Position - from;
        return new Vector2(d.X, d.Z).Length();
    }

    [Fact]
    public void Walk_forward_rebound_walks_on_the_new_key_alone_and_still_does_after_a_restart()
    {
        // This store is the only thing the two worlds share, so whatever the second one knows of
        // the rebinding came through it.
        var store = SettingsStore.InMemory();
        using (var game = new GameWorld(store))
        {
            using (game.Current()) { StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline); }
            game.OpenGame(frames: 4);
            game.Seconds(1f);
            var forward = game.World.Input.Bindings.Action("walk_forward")!;
            // T takes over key place 0 of the action, the place that is read back after the
            // restart; W must then do nothing.
            game.World.Input.Bindings.Bind(forward, 0, Key.T);
            // Puts the live bindings into the settings store, where the second world has to find
            // them.
            GameControls.Store(game.World);
            Assert.True(Ahead(game, () => game.Hands.Hold(Key.T, 30)) > 1f);
            // The limit is 0.05 rather than zero, to allow for a little drift of a standing
            // character.
            Assert.True(Ahead(game, () => game.Hands.Hold(Key.W, 30)) < 0.05f);
        }
        using var again = new GameWorld(store).OpenGame(frames: 4);
        again.Seconds(1f);
        Assert.Equal(new InputControl(Key.T), again.World.Input.Bindings.Action("walk_forward")!.Key(0));
        Assert.True(Ahead(again, () => again.Hands.Hold(Key.T, 30)) > 1f);
        Assert.True(Ahead(again, () => again.Hands.Hold(Key.W, 30)) < 0.05f);
    }

    [Fact]
    public void The_shoulders_step_through_the_six_quick_slots_and_wrap_round()
    {
        using var game = OfflineGame.Start();
        game.Seconds(1f);
        // Slots 0, 1 and 5 are filled: the first two show single steps, and slot 5 shows that one
        // step back from slot 0 wraps to the last of the six.
        game.SetBag((0, ItemID.Tool_Axe0, 1), (1, ItemID.Food_Apple, 3), (5, ItemID.Home_Wall, 2));
        game.Hands.PadTap(GamepadButton.RightShoulder);
        Assert.Equal(ItemID.Tool_Axe0, InHand(game));
        game.Hands.PadTap(GamepadButton.RightShoulder);
        Assert.Equal(ItemID.Food_Apple, InHand(game));
        game.Hands.PadTap(GamepadButton.LeftShoulder);
        Assert.Equal(ItemID.Tool_Axe0, InHand(game));
        game.Hands.PadTap(GamepadButton.LeftShoulder);
        Assert.Equal(ItemID.Home_Wall, InHand(game));
        Assert.Equal(5, game.Screen.HandMark!.Marked);
    }

    [Fact]
    public void With_the_pad_alone_the_stick_walks_the_trigger_swings_y_eats_b_places_and_a_resting_stick_stays_put()
    {
        using var game = OfflineGame.Start();
        game.Seconds(1f);
        game.SetBag((0, ItemID.Tool_Axe0, 1), (1, ItemID.Food_Apple, 3), (2, ItemID.Home_Wall, 2));
        var hands = game.Hands;
        hands.PadConnect().Frame();

        // A deflection of 0.15 has to count as a stick at rest, while full deflection for the same
        // 30 frames has to walk more than one unit.
        Assert.True(Ahead(game, () => hands.PadHold(GamepadAxis.LeftY, 0.15f, 30)) < 0.05f);
        Assert.True(Ahead(game, () => hands.PadHold(GamepadAxis.LeftY, 1f, 30)) > 1f);

        hands.PadTap(GamepadButton.RightShoulder);
        Assert.Equal(ItemID.Tool_Axe0, InHand(game));
        var anim = game.Character().GetComponent<Player_Move>()!.anim!;
        // The mouse resting over a widget does not stop the pad's swing.
        hands.MouseTo(hands.CenterOf(game.Screen.QuickSlots[4]));
        // An axis keeps its value until it is set again, so the trigger must be put back to 0
        // before the swing can be seen to stop.
        hands.PadAxis(GamepadAxis.RightTrigger, 1f).Frame(3);
        Assert.True(anim.GetBool(AnimParams.a_Shoot));
        hands.PadAxis(GamepadAxis.RightTrigger, 0f).Frame(2);
        Assert.False(anim.GetBool(AnimParams.a_Shoot));

        hands.PadTap(GamepadButton.RightShoulder);
        Assert.Equal(ItemID.Food_Apple, InHand(game));
        // One press held over two frames must eat exactly one apple, taking the count from 3 to 2.
        hands.PadDown(GamepadButton.North).Frame(2).PadUp(GamepadButton.North).Frame();
        Assert.Equal(2, game.Count(ItemID.Food_Apple));

        hands.PadTap(GamepadButton.RightShoulder);
        Assert.Equal(ItemID.Home_Wall, InHand(game));
        hands.PadDown(GamepadButton.East).Frame(3).PadUp(GamepadButton.East).Frame();
        // The filter on step 1 counts only pieces that have been placed, and the bag must have
        // paid for this one with one of its two walls.
        Assert.Single(game.World.FindObjectsOfType<Home_Status>(), h => h.step == 1);
        Assert.Equal(1, game.Count(ItemID.Home_Wall));

        // At a campfire the d-pad's up opens its menu, which the button says.
        var cook = game.Screen.CookButton!;
        // The first press comes while the button is not interactable and must open nothing, which
        // shows that the pad obeys the same condition as the button.
        hands.PadTap(GamepadButton.DpadUp);
        Assert.False(game.Screen.FoodWindow!.GameObject.ActiveSelf);
        cook.Interactable = true; // as standing in the campfire's reach does
        hands.PadTap(GamepadButton.DpadUp);
        Assert.True(game.Screen.FoodWindow.GameObject.ActiveSelf);
        Assert.Equal("Cook  [D-up]", cook.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void The_hints_follow_a_rebinding_at_once_and_switch_to_the_pad_when_it_is_used()
    {
        using var game = OfflineGame.Start();
        var bag = game.Screen.BagButton!.GetComponentInChildren<Label>()!;
        var slot = game.Screen.QuickSlots[0].Transform.Find("Key")!.GameObject.GetComponent<Label>()!;
        Assert.Equal("Bag  [I]", bag.Text);
        Assert.Equal("1", slot.Text);

        // The rebinding is not stored here: the label has to follow the live bindings within a
        // frame.
        game.World.Input.Bindings.Bind(game.World.Input.Bindings.Action("bag")!, 0, Key.G);
        game.Frames(1);
        Assert.Equal("Bag  [G]", bag.Text);
        game.Hands.Tap(Key.G);
        Assert.True(game.Screen.BagWindow!.ActiveSelf);

        // This single press does two things: it closes the bag and makes the pad the device that
        // the hints name.
        game.Hands.PadTap(GamepadButton.Back);
        Assert.False(game.Screen.BagWindow.ActiveSelf);
        Assert.Equal("Bag  [Back]", bag.Text);
        Assert.Equal("1", slot.Text); // no pad control of its own: its key stays shown
        // One key press is enough to turn the hints back to the keyboard, with the rebound G and
        // not the default I.
        game.Hands.Tap(Key.G);
        Assert.Equal("Bag  [G]", bag.Text);

        // The new player's advice names the controls as bound too.
        game.Seconds(1.2f);
        var advice = game.Screen.Hints!.line!;
        Assert.Equal("Press 1 to take out your axe", advice.Text);
        game.World.Input.Bindings.Bind(game.World.Input.Bindings.Action("slot1")!, 0, Key.Q);
        game.Frames(1);
        Assert.Equal("Press Q to take out your axe", advice.Text);
        // D-pad left is pressed only to make the pad the device in use. Slot 1 has no pad control
        // of its own, so the advice names the shoulder that steps to it, unlike the slot's label,
        // which keeps its key.
        game.Hands.PadDown(GamepadButton.DpadLeft).Frame().PadUp(GamepadButton.DpadLeft).Frame();
        Assert.Equal("Press RB to take out your axe", advice.Text);
    }

    [Fact]
    public void In_the_open_bag_the_d_pad_and_a_take_an_item_out_and_b_closes_it_without_placing()
    {
        using var game = OfflineGame.Start();
        game.Seconds(1f);
        // Slot 7 lies beyond the six quick slots, 0 to 5, so the shoulders cannot reach it and the
        // item has to be taken out through the bag window.
        game.SetBag((7, ItemID.Home_Wall, 2));
        var hands = game.Hands;
        hands.PadTap(GamepadButton.Back);
        Assert.True(game.Screen.BagWindow!.ActiveSelf);
        // Eight presses, not seven, lead to index 7, as the first one brings the focus onto slot
        // 0.
        for (int i = 0; i < 8; i++) hands.PadTap(GamepadButton.DpadRight);
        Assert.Same(game.BagSlot(7).GetComponent<Button>(), game.World.Ui.Selected);
        hands.PadTap(GamepadButton.South);
        Assert.Equal(ItemID.Home_Wall, InHand(game));

        // Held as long as a press that places: the press is the bag's back button, all of it.
        hands.PadDown(GamepadButton.East).Frame(3).PadUp(GamepadButton.East).Frame();
        Assert.False(game.Screen.BagWindow.ActiveSelf);
        Assert.DoesNotContain(game.World.FindObjectsOfType<Home_Status>(), h => h.step == 1);
        // The same three-frame press places the wall once the bag is closed, which proves that the
        // wall was in hand all along and that the open bag alone held the placing back.
        hands.PadDown(GamepadButton.East).Frame(3).PadUp(GamepadButton.East).Frame();
        Assert.Single(game.World.FindObjectsOfType<Home_Status>(), h => h.step == 1);
    }
}
