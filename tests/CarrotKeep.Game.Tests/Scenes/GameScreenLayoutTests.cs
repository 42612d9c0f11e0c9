/*
 * Opens the offline game screen with and without simulated touch and compares rectangles in screen
 * space. The bag and crafting windows are opened through their own buttons first; then the menu
 * button is intersected with both windows, the chat and the scoreboard.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class GameScreenLayoutTests
{
    // The menu button stays clear of the windows and the chat, on the desktop and with the touch controls.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_button_covers_no_window_title_nor_the_chat(bool touch)
    {
        var game = new GameWorld();
        using var _ = game;
        // Touch, mode and name are set before OpenGame, so the screen comes up with them.
        game.World.Input.SimulateTouchWithMouse = touch;
        using (game.Current())
        {
            StoredSettings.SetString("mode", "offline");
            StoredSettings.SetString("name", "Pip");
        }
        game.OpenGame(frames: 4);
        game.Hands.Click(game.Screen.BagButton!);
        game.Hands.Click(game.Screen.CraftButton!);
        game.Frames(2);
        // A window that stayed closed would make the comparison below meaningless, so both must be
        // open.
        Assert.True(game.Screen.BagWindow!.ActiveSelf && game.Screen.CraftWindow!.GameObject.ActiveInHierarchy);

        var menu = RectTransform.Of(game.Object(SettingsPanels.GameCanvas + "/Btn_Menu")).ScreenRect;
        var others = new (string What, GameObject Widget)[]
        {
            ("the bag", game.Screen.BagWindow!),
            ("crafting", game.Screen.CraftWindow!.GameObject),
            ("the chat", game.Screen.Chat!.panel_Chat!.Transform.Parent!.GameObject),
            ("the scoreboard", game.Screen.Scoreboard!.GameObject),
        };
        foreach (var (what, widget) in others)
        {
            var r = RectTransform.Of(widget).ScreenRect;
            var common = menu.Intersect(r);
            // Two rectangles are apart when their common part lacks width or height, so edges that
            // just touch pass.
            Assert.True(common.Width <= 0 || common.Height <= 0, $"the menu button {menu} covers {what} {r}");
        }
    }
}
