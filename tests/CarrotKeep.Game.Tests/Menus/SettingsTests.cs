/*
 * Drives the menus through simulated input: the window Escape opens during a game, the consent,
 * main and name screens, and the frame-rate label. Tests tap keys or press widgets found by scene
 * path, then check focus, active objects, stored settings and the active scene. Some begin inside
 * a running offline game; others launch a Device, whose store, if written beforehand, decides
 * which screen comes first. After a scene change they step at least a frame before the next input,
 * so that the new screen is there to receive it.
 */
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class GameMenuTests
{
    [Fact]
    public void Escape_opens_the_game_menu_with_resume_focused_and_closes_it_again_without_quitting()
    {
        using var game = OfflineGame.Start();
        var panel = game.Object("SettingsCanvas/pa_Setting");
        Assert.False(panel.ActiveSelf);
        // Starting the offline game must already have asked the advert layer to hide the banner;
        // the layer records its calls, so this can be checked afterwards.
        Assert.Contains(((DesktopAdvertLayer)game.World.App.Adverts).Calls, c => c.Kind == AdvertCallKind.Hide && c.Type == AdvertType.Banner);

        game.Hands.Tap(Key.Escape);
        Assert.True(panel.ActiveSelf);
        Assert.Same(game.Widget<Button>("SettingsCanvas/pa_Setting/Box/Btn_Resume"), game.World.Ui.Selected);
        Assert.True(game.Object("SettingsCanvas/pa_Setting/Box/Btn_Resume/Focus").ActiveSelf);

        game.Hands.Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);
        // Escape quits on the menu screens, so closing the window here must use the key up without
        // also requesting a quit.
        Assert.False(game.World.App.QuitRequested);

        // By the keys alone: open, Enter on Resume closes.
        game.Hands.Tap(Key.Escape).Tap(Key.Enter);
        Assert.False(panel.ActiveSelf);
        Assert.False(game.World.App.QuitRequested);
    }

    [Fact]
    public void The_game_menu_mutes_with_the_keys_and_its_exit_leaves_the_room_for_the_name_screen()
    {
        using var game = OfflineGame.Start();
        game.Hands.Tap(Key.Escape).Tap(Key.Tab).Tap(Key.Tab).Tap(Key.Enter); // past Resume and Team
        Assert.True(game.Object("SettingsCanvas/pa_Setting/Box/Sound/Btn_Sound/imgPid").ActiveSelf);
        Assert.Equal(0f, game.World.Media.Audio.MasterVolume);
        // Focus is still on the sound button after the first Enter, so a second one undoes the
        // mute: volume 0 goes back to 1.
        game.Hands.Tap(Key.Enter);
        Assert.Equal(1f, game.World.Media.Audio.MasterVolume);

        // Exit asks first, with Stay chosen; Leave is one to the left.
        game.Hands.Tap(Key.Down).Tap(Key.Down).Tap(Key.Down).Tap(Key.Enter);
        Assert.True(game.Screen.LeaveDialog!.ActiveSelf);
        Assert.Same(game.Screen.StayButton, game.World.Ui.Selected);
        game.Hands.Tap(Key.Left).Tap(Key.Enter);
        // Network is static and answers for the current world, hence the scope. The room is left
        // at once, while the name scene is checked only after 2.2 more seconds.
        using (game.Current()) Assert.False(Network.InRoom);
        Assert.False(game.Object("SettingsCanvas/pa_Setting").ActiveSelf);
        Assert.Contains(((DesktopAdvertLayer)game.World.App.Adverts).Calls, c => c.Kind == AdvertCallKind.Show && c.Type == AdvertType.Interstitial);
        game.Seconds(2.2f);
        Assert.Equal(MenuScenes.Name, game.World.Scenes.ActiveScene);
        game.Frames(2);
        Assert.Equal("Pip", game.Widget<InputField>("Canvas/Panel_Name/InputField_Name").Text);
    }

    [Fact]
    public void Muted_in_the_main_menu_the_game_stays_muted_and_its_sound_button_shows_it()
    {
        using var device = new Device();
        // The store is disposed before launch, so the game starts with consent already answered
        // and opens on the main menu instead of the consent panel.
        using (var store = device.Open()) store.SetInt(StoredKeys.ConsentAnswered, 1);
        using var game = device.Launch();
        game.Press("Canvas/Btn_Setting");
        game.Press("SettingsCanvas/pa_Setting/Box/Sound/Btn_Sound");
        Assert.True(game.Object("SettingsCanvas/pa_Setting/Box/Sound/Btn_Sound/imgPid").ActiveSelf);
        Assert.Equal(0f, game.World.Media.Audio.MasterVolume);
        // Closes the settings window first, because the offline button belongs to the menu
        // underneath.
        game.Hands.Tap(Key.Escape);

        // Offline, the name screen, Play: the game's menu shows the sound as it is, off.
        game.Press("Canvas/Btn_Offline");
        game.Frames(1);
        game.Hands.Tap(Key.Enter);
        Assert.True(game.RunUntilScene(GameSetup.RoomGameScene));
        game.Frames(4);
        game.Hands.Tap(Key.Escape);
        var mark = game.Object("SettingsCanvas/pa_Setting/Box/Sound/Btn_Sound/imgPid");
        // ActiveInHierarchy also needs every parent active, so this proves both that the window
        // opened and that the mute mark is on within it.
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal(0f, game.World.Media.Audio.MasterVolume);

        // One press turns it on, and the mark goes.
        game.Hands.Click(game.Widget<Button>("SettingsCanvas/pa_Setting/Box/Sound/Btn_Sound"));
        Assert.False(mark.ActiveSelf);
        Assert.Equal(1f, game.World.Media.Audio.MasterVolume);
    }

    [Fact]
    public void Taking_the_kit_says_on_the_main_menu_what_the_next_game_brings()
    {
        using var device = new Device();
        using (var store = device.Open()) store.SetInt(StoredKeys.ConsentAnswered, 1);
        using var game = device.Launch();
        game.Press("Canvas/Btn_Reward");
        game.Press("RewardCanvas/paReward/Box/paWatch/Btn_Watch");
        Assert.False(game.Object("RewardCanvas/paReward").ActiveSelf);
        var line = game.Object("Canvas/KitTaken");
        Assert.True(line.ActiveInHierarchy);
        Assert.Equal("Kit taken. Your next game starts with 200 wood, 200 stone, a miner and 100 rounds.", line.GetComponent<Label>()!.Text);
        // The label only tells the player; the stored value is checked separately because it is
        // what remains after the menu scene is gone.
        Assert.Equal(1, game.Settings.GetInt(StoredKeys.Reward));
    }

    // The display counts the frames of each second: at 30 a second it reads 30.00.
    [Theory]
    [InlineData(30, "30.00")]
    [InlineData(7, "07.00")]
    [InlineData(120, "120.00")]
    public void The_frame_rate_display_reads_the_frames_of_each_second(int perSecond, string shown)
    {
        // The world is built by hand because frames have to run before the game opens, and the
        // offline mode must be stored before then too.
        using var game = new GameWorld();
        using (game.Current()) StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline);
        game.World.StepFrames(500); // the menus ran a while before the game opened
        game.OpenGame(frames: 1);
        // Its first reading already: the frames of its first second, not those since the app started.
        game.World.StepFrames(perSecond + 1, 1f / perSecond);
        Assert.Equal(shown, game.Widget<Label>("SettingsCanvas/Fps").Text);
        // Two further seconds must leave the text unchanged: a count that was not reset each
        // second would climb beyond the expected value.
        game.World.StepFrames(perSecond * 2, 1f / perSecond);
        Assert.Equal(shown, game.Widget<Label>("SettingsCanvas/Fps").Text);
    }
}

public class MenuKeyTests
{
    [Fact]
    public void The_menus_work_by_the_keys_alone_with_the_focus_shown_and_escape_quits()
    {
        // Nothing is stored on this device, so launch stops at the consent panel with Yes focused.
        using var device = new Device();
        using var game = device.Launch();
        var yes = game.Widget<Button>("Canvas/Panel_Main/Btn_Yes");
        Assert.Same(yes, game.World.Ui.Selected);
        Assert.True(game.Object("Canvas/Panel_Main/Btn_Yes/Focus").ActiveSelf);

        // Reading order: yes, no, privacy, later; Shift+Tab goes back.
        game.Hands.Tap(Key.Right);
        Assert.Same(game.Widget<Button>("Canvas/Panel_Main/Btn_No"), game.World.Ui.Selected);
        Assert.False(game.Object("Canvas/Panel_Main/Btn_Yes/Focus").ActiveSelf);
        game.Hands.Tap(Key.Tab).Tap(Key.Tab);
        Assert.Same(game.Widget<Button>("Canvas/Panel_Main/Btn_Later"), game.World.Ui.Selected);
        // Shift stays down across the Tab to reverse its direction, and the closing Frame lets the
        // release register before the next key.
        game.Hands.KeyDown(Key.LeftShift).Tap(Key.Tab).KeyUp(Key.LeftShift).Frame();
        Assert.Same(game.Widget<Button>("Canvas/Panel_Main/Btn_Privacy"), game.World.Ui.Selected);
        // From Privacy, two steps up pass No and land on Yes, which Enter then presses; the stored
        // 1 below is that answer.
        game.Hands.Tap(Key.Up).Tap(Key.Up).Tap(Key.Enter);
        Assert.Equal(1, game.Settings.GetInt("result_gdpr_sdk"));
        Assert.Same(game.Widget<Button>("Canvas/Panel_Yes/Btn_Close"), game.World.Ui.Selected);

        game.Hands.Tap(Key.Enter);
        Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        game.Frames(1);
        game.Hands.Tap(Key.Down).Tap(Key.Enter);
        Assert.Equal(MenuScenes.Name, game.World.Scenes.ActiveScene);
        Assert.Equal("offline", game.Settings.GetString("mode"));

        // The name field has the focus: typing goes in; one Escape leaves the field, puts the
        // name back as it was and quits, as on every menu screen.
        game.Frames(1);
        game.Hands.Type("x").Tap(Key.Escape);
        Assert.True(game.World.App.QuitRequested);
        // Typed text would land at the end of the name, so only the last character is compared.
        // The range also throws on an empty name, so a name must be stored.
        Assert.DoesNotContain("x", game.Settings.GetString("name")[^1..]);
    }

    [Fact]
    public void Enter_in_the_name_field_keeps_the_typed_name_and_plays()
    {
        using var device = new Device();
        using (var store = device.Open()) store.SetInt("result_gdpr", 1);
        using var game = device.Launch();
        game.Press("Canvas/Btn_Offline");
        game.Frames(1);
        // Clears a prefilled name of up to 12 characters; anything left over would end up in front
        // of "Robin" and fail the last check.
        for (int i = 0; i < 12; i++) game.Hands.Tap(Key.Backspace);
        game.Hands.Type("Robin").Tap(Key.Enter);

        Assert.True(game.RunUntilScene(GameSetup.RoomGameScene));
        Assert.Equal("Robin", game.Settings.GetString("name"));
    }

    [Fact]
    public void A_window_over_the_menu_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        using var device = new Device();
        using (var store = device.Open()) store.SetInt("result_gdpr", 1);
        using var game = device.Launch();
        game.Press("Canvas/Btn_Setting");
        var sound = game.Widget<Button>("SettingsCanvas/pa_Setting/Box/Sound/Btn_Sound");
        Assert.Same(sound, game.World.Ui.Selected);
        // The window has three stops, so three Tabs come back to the sound button. Focus therefore
        // cycles inside the window and does not reach the menu behind it; two more Tabs land on
        // the stop that closes it.
        game.Hands.Tap(Key.Tab).Tap(Key.Tab).Tap(Key.Tab);
        Assert.Same(sound, game.World.Ui.Selected);
        game.Hands.Tap(Key.Tab).Tap(Key.Tab).Tap(Key.Enter);
        Assert.False(game.Object("SettingsCanvas/pa_Setting").ActiveSelf);
        Assert.Same(game.Widget<Button>("Canvas/Btn_Setting"), game.World.Ui.Selected);
    }
}
