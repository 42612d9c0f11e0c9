/*
 * Loads the FPS scene, sends one left click through the raw input feed and counts the carrots,
 * which are the active objects named "Pig...".
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class FpsSceneTests
{
    [Fact]
    public void A_click_in_the_fps_scene_makes_1000_carrots()
    {
        using var game = new GameWorld();
        game.World.Scenes.LoadScene(FpsScene.Scene);
        game.Frames(3);
        int Carrots() => game.World.Objects.Count(o => o.Name.StartsWith("Pig") && o.ActiveInHierarchy);
        Assert.Equal(0, Carrots());

        var feed = game.World.Input.Feed;
        feed.MouseMove(new Vector2(640, 360));
        feed.MouseDown(MouseButton.Left);
        // A frame runs between press and release so that the scene gets to see the button down.
        game.Frames(1);
        feed.MouseUp(MouseButton.Left);
        game.Frames(2);

        Assert.Equal(1000, Carrots());
        Assert.False(game.Logged("not made from a template"));
    }
}
