/*
 * Drives the controls screen with keys, mouse and gamepad, from both the game menu and the main
 * menu, and checks what its cells show and what gets stored. A cell is first chosen, by Enter, a
 * click or the pad, and then waits for one press, which becomes its binding; if another action
 * already has that key, the two swap. Stored bindings are read back through game.Settings under
 * StoredKeys.BindingPrefix and the action's id. The last tests cover moving through the windows
 * with the pad alone, including a crafting list that must scroll to the selected entry.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class ControlsScreenTests
{
    /// <summary>
    /// Finds a cell by the action's id and its column, which is key1, key2 or pad: "jump" and "pad"
    /// give the button named "jump pad".
    /// </summary>
    private static Button Cell(GameWorld game, string action, string cell) =>
        game.Widget<Button>($"{Scr_Controls.CanvasName}/pa_Controls/Box/{action} {cell}");

    private static string Text(Button b) => b.GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// Needs a game with no window open, since Escape would otherwise close that window and the
    /// Downs would go astray.
    /// </summary>
    private static void OpenFromTheGameMenu(GameWorld game) =>
        game.Hands.Tap(Key.Escape).Tap(Key.Down).Tap(Key.Down).Tap(Key.Down).Tap(Key.Enter); // past Resume, Team and Sound

    [Fact]
    public void By_the_keys_alone_the_game_menu_opens_the_controls_where_enter_then_a_key_rebinds_and_a_clash_swaps()
    {
        using var game = OfflineGame.Start();
        OpenFromTheGameMenu(game);
        var screen = Scr_Controls.Of(game.World)!;
        Assert.True(screen.IsOpen);
        var forward = Cell(game, "walk_forward", "key1");
        // The screen opens with its first cell selected, so the Enter below acts on walk_forward
        // without any further move.
        Assert.Same(forward, game.World.Ui.Selected);
        Assert.Equal("W", Text(forward));
        Assert.Equal("L-stick up", Text(Cell(game, "walk_forward", "pad")));

        game.Hands.Tap(Key.Enter);
        // While a cell is waiting, Waiting holds it and its label asks for a press; both end with
        // the next key.
        Assert.Same(forward, screen.Waiting);
        Assert.Equal("press...", Text(forward));
        game.Hands.Tap(Key.T);
        Assert.Null(screen.Waiting);
        Assert.Equal("T", Text(forward));
        // An action is stored whole, in the order key1, key2, pad. Only the first part changed to
        // T; Up and the stick are written along with it.
        Assert.Equal("key:T,key:Up,pad:LeftStickUp", game.Settings.GetString(StoredKeys.BindingPrefix + "walk_forward"));

        // E belongs to "Pick up": taking it swaps, and the screen says so.
        game.Hands.Tap(Key.Enter).Tap(Key.E);
        Assert.Equal("E", Text(forward));
        // Walking forward held T when it took E, so "Pick up" receives T and neither action is
        // left without a key.
        Assert.Equal("T", Text(Cell(game, "pick", "key1")));
        Assert.Contains("\"Pick up\" now has T", screen.notice!.Text);
        Assert.Equal(Scr_Controls.SwappedColor, screen.rows.Single(r => r.Action.Id == "pick").Name.Color);

        // The press a cell waits for is the cell's alone: Enter binds, rather than choosing the cell again.
        var chat = Cell(game, "chat", "key1");
        game.Hands.Click(chat);
        game.Hands.Tap(Key.Enter);
        // Had the same Enter also pressed the selected button, the cell would be waiting again
        // here.
        Assert.Null(screen.Waiting);
        Assert.Equal("Enter", Text(chat));
        // And a click binds the mouse button, rather than pressing the cell under the pointer.
        var walkBack = Cell(game, "walk_back", "key2");
        // The first click chooses the cell and the second is the press it waits for.
        game.Hands.Click(walkBack).Click(walkBack);
        Assert.Null(screen.Waiting);
        Assert.Equal("Left click", Text(walkBack));
        var use = Cell(game, "use", "key1");
        Assert.Equal("Down", Text(use)); // the swap: walking back's Down for the left click
        // Backspace is not bound like other keys: it empties the waiting cell, which then shows
        // "-".
        game.Hands.Click(use).Tap(Key.Backspace);
        Assert.Equal("-", Text(use));

        // Escape keeps the cell; a second Escape closes the screen and leaves the menu open.
        game.Hands.Tap(Key.Enter).Tap(Key.Escape);
        Assert.Equal("E", Text(forward));
        Assert.True(screen.IsOpen);
        game.Hands.Tap(Key.Escape);
        Assert.False(screen.IsOpen);
        // The second Escape was used up by the controls screen, so the menu beneath it is still
        // there.
        Assert.True(game.Object("SettingsCanvas/pa_Setting").ActiveSelf);
        Assert.False(game.World.App.QuitRequested);
    }

    [Fact]
    public void A_click_then_a_pad_button_binds_the_pad_and_reset_to_defaults_restores_and_forgets_the_stored_ones()
    {
        using var game = OfflineGame.Start();
        OpenFromTheGameMenu(game);
        var jumpPad = Cell(game, "jump", "pad");
        game.Hands.Click(jumpPad);
        game.Hands.Tap(Key.J); // a key on a pad cell leaves it
        Assert.Equal("A", Text(jumpPad));
        game.Hands.Click(jumpPad);
        game.Hands.PadTap(GamepadButton.North);
        Assert.Equal("Y", Text(jumpPad));
        Assert.Equal("A", Text(Cell(game, "eat", "pad"))); // Y was "Eat"'s
        // "Eat" was never chosen by the player, yet the swap changed it, so its binding has to be
        // stored too or it would be back on Y at the next start.
        Assert.True(game.Settings.HasKey(StoredKeys.BindingPrefix + "eat"));

        game.Hands.Click(game.Widget<Button>($"{Scr_Controls.CanvasName}/pa_Controls/Box/Btn_Reset"));
        Assert.Equal("A", Text(jumpPad));
        Assert.Equal("Y", Text(Cell(game, "eat", "pad")));
        // Reset removes the stored entries and does not write the defaults in their place, so no
        // action keeps a key in the settings.
        Assert.All(game.World.Input.Bindings.Actions, a => Assert.False(game.Settings.HasKey(StoredKeys.BindingPrefix + a.Id)));
    }

    [Fact]
    public void The_main_menu_s_settings_open_the_controls_too_and_escape_there_does_not_quit()
    {
        using var game = new GameWorld();
        game.World.Scenes.LoadScene(MenuScenes.Main);
        game.Frames(3);
        game.Hands.Click(game.Widget<Button>("Canvas/Btn_Setting"));
        game.Hands.Click(game.Widget<Button>("SettingsCanvas/pa_Setting/Box/Btn_Controls"));
        Assert.True(Scr_Controls.Of(game.World)!.IsOpen);
        game.Hands.Tap(Key.Escape);
        Assert.False(Scr_Controls.Of(game.World)!.IsOpen);
        // With no window open, Escape in the main menu quits, so this shows that the controls
        // screen took the key for itself.
        Assert.False(game.World.App.QuitRequested);
    }

    [Fact]
    public void With_the_pad_alone_the_main_menu_reaches_the_controls_and_b_backs_out_window_by_window()
    {
        using var game = new GameWorld();
        game.World.Scenes.LoadScene(MenuScenes.Main);
        game.Frames(3);
        var pad = game.Hands;
        var hints = game.Widget<Label>("Canvas/Hints/Text");
        Assert.StartsWith("Tab", hints.Text);
        // Four steps down lead to the settings button. Adding or moving a main menu button changes
        // this count.
        for (int i = 0; i < 4; i++) pad.PadTap(GamepadButton.DpadDown);
        Assert.Same(game.Widget<Button>("Canvas/Btn_Setting"), game.World.Ui.Selected);
        // The hints began with the keyboard's text; using the pad switched them to the pad's.
        Assert.Equal(MenuLook.PadHints, hints.Text);
        pad.PadTap(GamepadButton.South);
        Assert.True(game.Object("SettingsCanvas/pa_Setting").ActiveSelf);
        pad.PadTap(GamepadButton.DpadDown).PadTap(GamepadButton.South);
        var controls = Scr_Controls.Of(game.World)!;
        Assert.True(controls.IsOpen);

        // East backs out one window for each press: first the controls, then the settings.
        pad.PadTap(GamepadButton.East);
        Assert.False(controls.IsOpen);
        Assert.True(game.Object("SettingsCanvas/pa_Setting").ActiveSelf);
        pad.PadTap(GamepadButton.East);
        Assert.False(game.Object("SettingsCanvas/pa_Setting").ActiveSelf);
        pad.PadTap(GamepadButton.East); // nothing left to close: the menu stays
        Assert.False(game.World.App.QuitRequested);
        Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
    }

    [Fact]
    public void In_the_crafting_window_the_d_pad_scrolls_to_the_entry_it_reaches()
    {
        using var game = OfflineGame.Start();
        // Enough of everything that every tool can be made: only a craft button that works is reached.
        game.SetBag((0, ItemID.Item_Wood, 9999), (1, ItemID.Item_Stone, 9999), (2, ItemID.Item_IronSteel, 9999),
            (3, ItemID.Item_IronGold, 9999), (4, ItemID.Item_IronDimon, 9999), (5, ItemID.Item_Coal, 9999));
        game.Hands.Tap(UI_Panels.CraftKey);
        game.Hands.Click(game.Screen.ToolsTab!);
        game.Frames(2);
        var list = game.Screen.CraftWindow!.main_slot_craft!.GetComponentInParent<ScrollArea>()!;
        // The list starts at the top, so an offset found later can only come from the moves below.
        Assert.Equal(0f, list.Offset.Y);
        for (int i = 0; i < 16; i++) game.Hands.PadTap(GamepadButton.DpadDown);
        var focused = game.World.Ui.Selected!;
        Assert.True(list.Offset.Y > 0, $"{focused.Name} under {focused.Transform.Parent?.Name}, max {list.MaxOffset}");
        // A frame passes before the rectangles are read, so that they reflect the scrolled
        // position.
        game.Frames(1);
        var view = RectTransform.Of(list.GameObject).ScreenRect;
        var at = focused.Rect.ScreenRect;
        // The whole entry must be in view, with half a unit to spare: a view from 100 to 400
        // accepts an entry from 99.5 to 400.5.
        Assert.True(at.Y >= view.Y - 0.5f && at.Y + at.Height <= view.Y + view.Height + 0.5f, $"{at} is out of {view}");
    }
}
