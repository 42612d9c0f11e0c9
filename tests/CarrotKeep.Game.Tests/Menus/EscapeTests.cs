/*
 * Checks that Escape closes one window at a time, topmost first, and only with nothing left open
 * does what the place calls for: opening the menu in the game, quitting in the main menu. Each
 * case is a string of window names joined by "+", opened from left to right and collected in a
 * list, so the last entry is the one on top. The tests then walk that list backwards, tapping
 * Escape once for each window and checking that those beneath stay open.
 */
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class EscapeTests
{
    private static Chat_Game ChatOf(GameWorld game)
    {
        // Chat_Game.In answers for the current world, so the game is made current just for this
        // read.
        using (game.Current()) return Chat_Game.In!;
    }

    /// <summary>Opens the windows named, in order, the way a player does; returns each window's object.</summary>
    private static List<GameObject> OpenInGame(GameWorld game, string windows)
    {
        var opened = new List<GameObject>();
        foreach (var w in windows.Split('+'))
        {
            switch (w)
            {
                case "crafting":
                    game.Hands.Tap(Key.C);
                    opened.Add(game.Screen.CraftWindow!.GameObject);
                    break;
                case "bag":
                    game.Hands.Tap(Key.I);
                    opened.Add(game.Screen.BagWindow!);
                    break;
                case "menu":
                    // Escape opens the menu only when no window is open, so "menu" has to come
                    // first in a case.
                    game.Hands.Tap(Key.Escape);
                    opened.Add(game.Screen.GameMenu!);
                    break;
                case "controls":
                    // Resume, Team, Sound, Controls: three down in the open menu.
                    game.Hands.Tap(Key.Down).Tap(Key.Down).Tap(Key.Down).Tap(Key.Enter);
                    opened.Add(game.Object(Scr_Controls.CanvasName + "/pa_Controls"));
                    break;
                case "leave":
                    // Exit: the last of the five rows.
                    game.Hands.Tap(Key.Up).Tap(Key.Enter);
                    opened.Add(game.Screen.LeaveDialog!);
                    break;
                case "exit":
                    // The same dialog as "leave", but reached by its own button and with no menu
                    // beneath it.
                    game.Hands.Click(game.Screen.Exit!);
                    opened.Add(game.Screen.LeaveDialog!);
                    break;
                case "chat":
                    // The text is left unsent on purpose: closing the field with Escape must
                    // discard it, which the empty chat panel at the end of the test confirms.
                    game.Hands.Tap(Key.Enter).Type("hello");
                    opened.Add(ChatOf(game).inputMess!.GameObject);
                    break;
                default: throw new ArgumentException(w);
            }
            // Checked at once, so that a window that failed to open is named here and is not
            // mistaken later for one that Escape closed.
            Assert.True(opened[^1].ActiveInHierarchy, $"{w} did not open");
        }
        return opened;
    }

    [Theory]
    [InlineData("crafting")]
    [InlineData("bag")]
    [InlineData("bag+crafting")]
    [InlineData("crafting+bag")]
    [InlineData("menu")]
    [InlineData("menu+controls")]
    [InlineData("menu+leave")]
    [InlineData("exit")]
    [InlineData("chat")]
    [InlineData("bag+chat")]
    public void In_the_game_each_escape_closes_only_the_topmost_window_and_then_one_opens_the_menu(string windows)
    {
        using var game = OfflineGame.Start();
        var opened = OpenInGame(game, windows);
        // For "bag+crafting" the first Escape must close crafting and leave the bag, and the
        // second must close the bag.
        for (int i = opened.Count - 1; i >= 0; i--)
        {
            game.Hands.Tap(Key.Escape);
            Assert.False(opened[i].ActiveInHierarchy, $"Escape left {opened[i].Name} open");
            for (int j = 0; j < i; j++) Assert.True(opened[j].ActiveInHierarchy, $"Escape also closed {opened[j].Name}");
            // The menu may be open only if it is among the windows still expected. In "menu+leave"
            // it stays after the first Escape, so the check is passed over; after the second,
            // Take(0) is empty and the menu must be closed.
            if (!opened.Take(i).Contains(game.Screen.GameMenu)) Assert.False(game.Screen.GameMenu!.ActiveSelf, "Escape opened the menu over a window it should have closed");
        }

        // Nothing open: now Escape opens the menu, and nothing has left the game.
        game.Hands.Tap(Key.Escape);
        Assert.True(game.Screen.GameMenu!.ActiveSelf);
        Assert.False(game.World.App.QuitRequested);
        using (game.Current()) Assert.True(Network.InRoom);
        Assert.Empty(ChatOf(game).panel_Chat!.Transform.Children);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("kit")]
    [InlineData("settings+controls")]
    public void In_the_main_menu_escape_closes_the_dialogs_one_at_a_time_and_quits_only_when_none_is_open(string windows)
    {
        // Declared before the game, so it is disposed after it and the folder is deleted only once
        // the game has ended.
        using var device = new Device();
        // The answer is written and the store closed before Launch opens the same folder, so the
        // game starts with the consent question already answered.
        using (var store = device.Open()) store.SetInt(StoredKeys.ConsentAnswered, 1);
        using var game = device.Launch();
        var opened = new List<GameObject>();
        foreach (var w in windows.Split('+'))
        {
            switch (w)
            {
                case "settings":
                    game.Press("Canvas/Btn_Setting");
                    opened.Add(game.Object("SettingsCanvas/pa_Setting"));
                    break;
                case "kit":
                    game.Press("Canvas/Btn_Reward");
                    opened.Add(game.Object("RewardCanvas/paReward"));
                    break;
                case "controls":
                    // This button sits inside the settings dialog, so "controls" works only after
                    // "settings".
                    game.Press("SettingsCanvas/pa_Setting/Box/Btn_Controls");
                    opened.Add(game.Object(Scr_Controls.CanvasName + "/pa_Controls"));
                    break;
            }
            Assert.True(opened[^1].ActiveInHierarchy, $"{w} did not open");
        }
        for (int i = opened.Count - 1; i >= 0; i--)
        {
            game.Hands.Tap(Key.Escape);
            Assert.False(opened[i].ActiveInHierarchy, $"Escape left {opened[i].Name} open");
            for (int j = 0; j < i; j++) Assert.True(opened[j].ActiveInHierarchy, $"Escape also closed {opened[j].Name}");
            // Checked after each tap, because here one Escape too many ends the program and does
            // not open a menu.
            Assert.False(game.World.App.QuitRequested, "Escape quit with a window open");
        }
        game.Hands.Tap(Key.Escape);
        Assert.True(game.World.App.QuitRequested);
    }
}
