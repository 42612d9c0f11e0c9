/*
 * Starts the game on a device that already holds a stored consent answer and name, and goes from
 * the menu into an offline game. Once the room scene is active, it collects the interface's draw
 * commands for ten frames in a row and checks each picture on its own.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class FirstFramesTests
{
    [Fact]
    public void The_first_frames_of_the_game_show_no_connecting_panel_no_touch_controls_and_the_quick_slots_filled()
    {
        using var device = new Device();
        using (var store = device.Open())
        {
            // Stored and closed before Launch, so the game finds both values when it starts.
            store.SetInt(StoredKeys.ConsentAnswered, 1);
            store.SetString(StoredKeys.Name, "Pip");
        }
        using var game = device.Launch();
        game.Press("Canvas/Btn_Offline");
        game.Frames(1);
        game.Hands.Tap(Key.Enter);
        Assert.True(game.World.RunUntil(() => game.World.Scenes.ActiveScene == GameSetup.RoomGameScene, 600));

        // Each frame as the window would draw it, from the very first.
        var draws = new List<UiDrawCommand>();
        for (int frame = 0; frame < 10; frame++)
        {
            // The list is reused, so clearing it keeps each frame's checks to that frame's
            // commands.
            draws.Clear();
            game.World.Ui.CollectDrawCommands(draws);
            var parts = game.Screen;
            var touch = parts.MoveStick!.GetComponentInParent<Canvas>(includeInactive: true)!;
            Assert.DoesNotContain(draws, d => d.Source.Transform.IsChildOf(parts.ConnectPanel!.Transform));
            Assert.DoesNotContain(draws, d => d.Canvas == touch);
            // The kit's axe is in the first quick slot from the first picture on.
            Assert.Contains(draws, d => d.Picture is not null && ReferenceEquals(d.Source, parts.QuickSlots[0].item_spr));
            // Advancing comes last, so the first pass checks the scene before another frame runs.
            game.Frames(1);
        }
    }
}
