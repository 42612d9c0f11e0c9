/*
 * Checks how BtnLookPad turns finger movement into a look speed. Screen builds a bare world with
 * one pad on a canvas, and the tests send touches through an InputScript bound to that world. Each
 * result is read after a Frame call, because the pad works out its values frame by frame.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class LookPadTests
{
    private const float Step = 0.02f; // one physics step a frame

    private static (World World, InputScript Hands, BtnLookPad Pad) Screen()
    {
        var world = new World();
        var canvas = UiFactory.ScreenCanvas(world, "Canvas");
        BtnLookPad pad;
        using (world.MakeCurrent())
        {
            var area = UiFactory.Image(canvas, "LookPad", new Color(1, 1, 1, 0.1f));
            area.Rect.Place(Alignment.Right, Vector2.Zero, new Vector2(500, 600));
            pad = world.Construct(() => area.GameObject.AddComponent<BtnLookPad>());
        }
        return (world, new InputScript(world, Step), pad);
    }

    [Fact]
    public void Dragging_gives_pixels_per_second_then_zero_when_the_finger_rests_or_lifts()
    {
        var (world, hands, pad) = Screen();
        var start = hands.CenterOf(pad);
        hands.TouchDown(3, start).Frame();
        Assert.True(pad.IsPressed());

        for (int i = 1; i <= 4; i++) hands.TouchMove(3, start + new Vector2(30f * i, -10f * i)).Frame();
        // The last move was 30 px in X and -10 px in Y within one 0.02 s frame: 30 / 0.02 = 1500
        // and -10 / 0.02 = -500 pixels a second.
        Assert.Equal(30f / Step, pad.touchInput.X, 1);
        Assert.Equal(-10f / Step, pad.touchInput.Y, 1);
        // LookInput multiplies the speed by the frame time, so 1500 × 0.02 gives back the 30 px
        // moved.
        using (world.MakeCurrent()) Assert.Equal(30f / Step * Step, pad.LookInput().X, 2);

        hands.Frame(); // the finger rests
        Assert.Equal(Vector2.Zero, pad.touchInput);
        Assert.True(pad.IsPressed());

        hands.TouchMove(3, start + new Vector2(200, 0)).Frame();
        Assert.NotEqual(Vector2.Zero, pad.touchInput);
        hands.TouchUp(3).Frame();
        Assert.Equal(Vector2.Zero, pad.touchInput);
        Assert.False(pad.IsPressed());
        hands.Frame();
        Assert.Equal(Vector2.Zero, pad.touchInput);
    }

    [Fact]
    public void A_tap_without_a_drag_leaves_the_pad_pressed()
    {
        var (world, hands, pad) = Screen();
        hands.Touch(1, pad).Frame(5);
        // Still pressed five frames after the tap, whereas the release that follows a drag in the
        // test above clears it.
        Assert.True(pad.IsPressed());
        Assert.Equal(Vector2.Zero, pad.touchInput);
        using (world.MakeCurrent()) Assert.Same(pad, BtnLookPad.In);
    }
}
