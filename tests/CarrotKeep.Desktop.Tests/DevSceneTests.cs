/*
 * Plays scripted touches into the demo scene, without a window, and checks that a drag turns the
 * orbit while a resting finger leaves its angle alone.
 */
using System.Numerics;
using CarrotKeep.Desktop.DevScenes;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

public class DevSceneTests
{
    [Fact]
    public void In_the_demo_a_drag_on_the_game_s_look_pad_turns_the_view_and_a_still_finger_does_not()
    {
        var world = new World();
        DevScenes.DevScenes.Register(world);
        world.Scenes.LoadScene(DevScenes.DevScenes.Demo);
        var hands = new InputScript(world, 0.02f);
        hands.Frame(2);
        var orbit = world.Objects.Select(o => o.GetComponent<Orbit>()).Single(o => o is not null)!;
        // With its own turning stopped, a change of angle can only come from the finger.
        orbit.DegreesPerSecond = 0;

        float before = orbit.Angle;
        hands.TouchDown(1, new Vector2(640, 360)).Frame();
        for (int i = 1; i <= 10; i++) hands.TouchMove(1, new Vector2(640 + 20 * i, 360)).Frame();
        float dragged = orbit.Angle;
        hands.Frame(10); // the finger rests
        // Ten moves of 20 pixels are 200 pixels, at 0.3 degrees each 60 degrees, compared to the
        // whole degree.
        Assert.Equal(200 * 0.3f, dragged - before, 0);
        Assert.Equal(dragged, orbit.Angle, 2);
    }
}
