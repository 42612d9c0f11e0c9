/*
 * Checks what the game menu and the leave question do to a running game. Alone, either of them
 * stops the world until it closes; in a room the world runs on and a line on the screen says so.
 * Snapshot records the state before, during and after the pause for comparison. The last test
 * follows Exit through Stay and then Leave, with the bag stored on the way to the name screen.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class PauseAndLeaveTests
{
    /// <summary>
    /// Runs one frame first so that the labels match the state, then copies everything into plain
    /// values. The positions are vectors in a new array, so a snapshot does not change as the
    /// creatures move on.
    /// </summary>
    private static (string Timer, float Food, float Water, Vector3[] Creatures, Vector3 Me) Snapshot(GameWorld game)
    {
        game.Frames(1);
        var status = game.Status();
        using var _ = game.Current();
        var creatures = GameObject.FindGameObjectsWithTag(Tags.AI).Select(o => o.Transform.Position).ToArray();
        return (game.Screen.DayTimer!.Text, status.player_food, status.player_water, creatures, game.Character().Transform.Position);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("exit")]
    public void Alone_the_menu_and_the_leave_question_stop_the_world_until_they_close(string how)
    {
        using var game = OfflineGame.Landed();
        game.Seconds(2);
        if (how == "menu") game.Hands.Tap(Key.Escape);
        else game.Hands.Click(game.Screen.Exit!);
        var before = Snapshot(game);

        // Ten seconds with the window open, walking keys held: nothing moves, nothing is eaten.
        game.Hands.KeyDown(Key.W);
        game.Seconds(10);
        // Released while the window is still open, so the character does not set off when it
        // closes.
        game.Hands.KeyUp(Key.W);
        var during = Snapshot(game);
        Assert.Equal(before.Timer, during.Timer);
        Assert.Equal(before.Food, during.Food);
        Assert.Equal(before.Water, during.Water);
        Assert.Equal(before.Creatures, during.Creatures);
        // The character is allowed a tiny drift, while the creatures and the needs above must
        // match exactly.
        Assert.True(Vector3.Distance(before.Me, during.Me) < 0.01f, "the character walked in the pause");
        Assert.False(game.Screen.GoesOn!.GameObject.ActiveInHierarchy);

        // Resume (or Stay) and the day runs on.
        game.Hands.Click(how == "menu" ? game.Widget<Button>("SettingsCanvas/pa_Setting/Box/Btn_Resume") : game.Screen.StayButton!);
        game.Seconds(3);
        // The creatures and the clock have to differ now. Without this half, a world that never
        // moved at all would pass the checks above.
        var after = Snapshot(game);
        Assert.NotEqual(during.Timer, after.Timer);
        Assert.NotEqual(during.Creatures, after.Creatures);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void In_a_room_the_menu_stops_nothing_and_says_the_game_goes_on()
    {
        using var room = new GameRoom();
        var ann = room.Enter("ann");
        ann.Hands.Tap(Key.Escape);
        room.Seconds(1);
        var timer = ann.Screen.DayTimer!.Text;
        room.Seconds(3);
        Assert.NotEqual(timer, ann.Screen.DayTimer!.Text);
        Assert.Equal(1f, ann.World.Time.TimeScale);
        Assert.True(ann.Screen.GoesOn!.GameObject.ActiveInHierarchy);
        Assert.Equal("The game goes on while you are in the menu", ann.Screen.GoesOn.Text);
    }

    [Fact]
    public void Exit_asks_first_stay_keeps_the_game_and_leave_goes_to_the_name_screen_with_the_bag_saved()
    {
        using var game = OfflineGame.Start();
        // Each entry is slot, item and count. Slot 3 is the one looked up in the settings further
        // down.
        game.SetBag((0, ItemID.Tool_Axe0, 1), (3, ItemID.Item_Wood, 42));

        game.Hands.Click(game.Screen.Exit!);
        Assert.True(game.Screen.LeaveDialog!.ActiveSelf);
        Assert.Equal("Leave the game? Your bag is saved.", game.Object("SettingsCanvas/pa_Leave/Box/Question").GetComponent<Label>()!.Text);
        game.Hands.Click(game.Screen.StayButton!);
        Assert.False(game.Screen.LeaveDialog.ActiveSelf);
        game.Seconds(3);
        Assert.Equal(GameSetup.RoomGameScene, game.World.Scenes.ActiveScene);
        using (game.Current()) Assert.True(Network.InRoom);

        // From the menu, Leave closes both and leaves; the bag is stored.
        game.Hands.Tap(Key.Escape).Tap(Key.Up).Tap(Key.Enter);
        game.Hands.Click(game.Screen.LeaveButton!);
        Assert.False(game.Screen.GameMenu!.ActiveSelf);
        // Read right after the click, before any time passes: the bag is stored when leaving
        // begins, not when the scene changes.
        Assert.Equal("Item_Wood", game.Settings.GetString(StoredKeys.BagItem(3)));
        Assert.Equal(42, game.Settings.GetInt(StoredKeys.BagCount(3)));
        game.Seconds(2.2f);
        Assert.Equal(MenuScenes.Name, game.World.Scenes.ActiveScene);
        // The menu had stopped time in this game played alone, so leaving has to set it running
        // again or the name screen would stand still.
        Assert.Equal(1f, game.World.Time.TimeScale);
    }
}
