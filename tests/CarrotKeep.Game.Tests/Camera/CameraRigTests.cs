/*
 * Drives the camera rig with simulated wheel, mouse, gamepad and touch input and checks the
 * distance, angles and follow target that result. Each test opens its own game, sends input
 * through `game.Hands`, and reads the rig's fields. Those fields change with the input, while the
 * transforms glide after them, so checks on a transform come after some game seconds. Code that
 * uses engine statics such as `Camera.Main` or `Time` runs inside `using (game.Current())`.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class CameraRigTests
{
    private static FreeLookCam Rig(GameWorld game) => game.Object(PlayerScene.RigName).GetComponent<FreeLookCam>()!;

    /// <summary>
    /// The static `Camera.Main` is read inside the game's scope; the transform it yields is then
    /// used by the tests after that scope has closed.
    /// </summary>
    private static Transform CameraOf(GameWorld game)
    {
        using (game.Current()) return Camera.Main!.Transform;
    }

    [Fact]
    public void The_wheel_zooms_between_1_and_4_and_the_camera_glides_to_the_distance()
    {
        using var game = OfflineGame.Start();
        var rig = Rig(game);
        var cam = CameraOf(game);
        Assert.Equal(PlayerScene.CameraOffset.Length(), rig.distance, 3);

        // Six notches of 1 overrun the whole range of 3 between the limits, so the result shows
        // the clamp and not the sum of the notches.
        for (int i = 0; i < 6; i++) game.Hands.Scroll(1f); // toward the player
        Assert.Equal(1f, rig.distance, 3);
        game.Seconds(1f);
        Assert.Equal(1f, cam.LocalPosition.Length(), 2);
        // The dot product of two unit vectors is the cosine of the angle between them: above
        // 0.9999 means less than about 0.8 degrees. The camera may slide along `dollyDir` but not
        // drift off it.
        Assert.True(Vector3.Dot(Vector3.Normalize(cam.LocalPosition), rig.dollyDir) > 0.9999f);

        for (int i = 0; i < 6; i++) game.Hands.Scroll(-1f); // away
        Assert.Equal(4f, rig.distance, 3);
        game.Seconds(1f);
        Assert.Equal(4f, cam.LocalPosition.Length(), 2);
    }

    [Fact]
    public void A_right_button_drag_turns_the_camera_the_keys_then_walk_its_way_and_the_tilt_stops_at_75_and_minus_45()
    {
        using var game = OfflineGame.Start();
        var rig = Rig(game);
        var pivot = rig.m_Pivot!;
        game.Seconds(2f);

        // 600 pixels to the right: a quarter turn.
        game.Hands.MouseTo(new Vector2(300, 300)).Frame().MouseDown(MouseButton.Right).Frame();
        // Twenty steps of 30 pixels, with a frame after each, make the 600 pixels; 90 degrees over
        // 600 pixels is 0.15 degrees a pixel.
        for (int i = 1; i <= 20; i++) game.Hands.MouseTo(new Vector2(300 + 30 * i, 300)).Frame();
        game.Hands.MouseUp(MouseButton.Right).Frame();
        Assert.Equal(90f, rig.m_LookAngle, 2);
        game.Seconds(1f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), rig.Transform.LocalRotation) < 1f);

        var me = game.Character().Transform;
        var start = me.Position;
        // After the quarter turn the camera looks along +X, so W has to raise X and leave Z nearly
        // as it was.
        game.Hands.Hold(Key.W, 30);
        Assert.True(me.Position.X - start.X > 4f && MathF.Abs(me.Position.Z - start.Z) < 0.5f, $"walked to {me.Position}");

        // Far down, then far up: the tilt holds at its limits.
        DragVertically(game, +4000f);
        Assert.Equal(75f, rig.m_TiltAngle);
        game.Seconds(1f);
        Assert.True(Quat.Angle(Quat.Euler(75, 0, 0), pivot.LocalRotation) < 1f);
        DragVertically(game, -6000f);
        Assert.Equal(-45f, rig.m_TiltAngle);
    }

    /// <summary>
    /// Splits a long drag into strokes of 200 pixels: +4000 becomes 20 strokes from y 200 to 400,
    /// and -6000 becomes 30 strokes from y 600 to 400. The sign only picks the starting height.
    /// </summary>
    private static void DragVertically(GameWorld game, float pixels)
    {
        // Down the screen is a downward look; in steps the window can hold.
        int steps = (int)MathF.Ceiling(MathF.Abs(pixels) / 200f);
        for (int s = 0; s < steps; s++)
        {
            // The pointer moves to the start with the button up and a frame passes before the
            // press; otherwise the jump back would count as a drag and undo the stroke before it.
            game.Hands.MouseTo(new Vector2(640, pixels > 0 ? 200 : 600)).Frame().MouseDown(MouseButton.Right).Frame();
            game.Hands.MouseTo(new Vector2(640, 400)).Frame();
            game.Hands.MouseUp(MouseButton.Right).Frame();
        }
    }

    [Fact]
    public void On_the_desktop_the_pad_s_right_stick_turns_the_rig_as_the_look_stick_does_and_a_resting_one_does_not()
    {
        using var game = OfflineGame.Start();
        var rig = Rig(game);
        float angle = rig.m_LookAngle;
        // A deflection of 0.2 has to count as rest: the angle must be exactly the same after 20
        // frames, with no slow creep.
        game.Hands.PadHold(GamepadAxis.RightX, 0.2f, 20);
        Assert.Equal(angle, rig.m_LookAngle);
        game.Hands.PadAxis(GamepadAxis.RightX, 1f).Frame(20);
        Assert.Equal(angle + 20 * 1.5f, rig.m_LookAngle, 1); // full right: 1.5 degrees a frame
        game.Hands.PadAxis(GamepadAxis.RightX, 0f).Frame();
    }

    [Fact]
    public void On_a_phone_the_look_stick_orbits_and_at_time_scale_0_the_rig_still_zooms_but_does_not_turn()
    {
        using var game = new GameWorld();
        // Platform and mode are set before `OpenGame`, because the test needs the look stick on
        // the screen and an offline game as soon as it opens.
        game.World.App.Platform = RuntimePlatform.Android;
        using (game.Current()) StoredSettings.SetString("mode", "offline");
        game.OpenGame(frames: 4);
        var rig = Rig(game);
        var look = game.Hands.CenterOf(game.Screen.LookStick!);

        // An offset of 75 pixels is full deflection. Twenty frames at 1.5 degrees give 30, and the
        // check adds no starting angle, so the rig has to begin at 0.
        game.Hands.TouchDown(4, look).Frame().TouchMove(4, look + new Vector2(75, 0)).Frame(20);
        Assert.Equal(20 * 1.5f, rig.m_LookAngle, 1); // full right: 1.5 degrees a frame
        game.Hands.TouchUp(4).Frame();

        using (game.Current()) Time.TimeScale = 0f;
        float angle = rig.m_LookAngle;
        game.Hands.TouchDown(4, look).Frame().TouchMove(4, look + new Vector2(75, 0)).Frame(20).TouchUp(4).Frame();
        Assert.Equal(angle, rig.m_LookAngle);
        game.Hands.Scroll(1f);
        // One notch takes 1 off the starting distance, but never below 1. No frame is run after
        // the scroll, so the distance must change with the input itself.
        Assert.Equal(MathF.Max(1f, PlayerScene.CameraOffset.Length() - 1f), rig.distance, 3);
    }

    [Fact]
    public void The_rig_follows_the_local_character_and_finds_another_when_its_target_is_gone()
    {
        using var game = OfflineGame.Start();
        var rig = Rig(game);
        var me = game.Character();
        Assert.Same(me.Transform, rig.m_Target);
        game.Seconds(3f);
        Assert.True(Vector3.Distance(rig.Transform.Position, me.Transform.Position) < 0.3f);

        GameObject other;
        using (game.Current())
        {
            other = new GameObject("Scarecrow") { Tag = Tags.Player };
            other.Transform.Position = new Vector3(-200, 5, 10);
            me.SetActive(false);
        }
        game.Frames(2);
        Assert.Same(other.Transform, rig.m_Target);
    }
}
