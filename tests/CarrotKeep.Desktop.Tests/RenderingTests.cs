/*
 * Tests the calculations behind drawing and the path of raw window input, all inside the test
 * process. The drawing tests call the conversion, lighting and sky functions directly and compare
 * vectors within small tolerances. The input tests put events into a RawInputQueue, drain it into
 * a World's input feed and step that world, which is the order each simulated frame must keep.
 * What the world then reports, through key queries or widget events, is compared with the events
 * put in. Each test that needs a world makes its own and disposes of it.
 */
using System.Numerics;
using CarrotKeep.Desktop.Rendering;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

public class RenderingTests
{
    [Fact]
    public void Converting_a_placement_to_raylib_space_moves_points_as_flipping_them_does()
    {
        // System.Numerics multiplies row vectors, so the product reads from left to right: scale,
        // then rotate, then move. The uneven scale, three angles and offset make a wrong axis or
        // sign show up.
        var m = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromQuaternion(Quat.Euler(20, 35, -10)) * Matrix4x4.CreateTranslation(4, 5, 6);
        var local = new Vector3(0.3f, -0.7f, 1.1f);

        // One route converts the point and the matrix first and then transforms; the other
        // transforms first and converts the result. Both must land on the same point.
        var viaRaylib = Vector3.Transform(RaylibSpace.Point(local), RaylibSpace.Placement(m));

        Assert.True(Vector3.Distance(RaylibSpace.Point(Vector3.Transform(local, m)), viaRaylib) < 1e-4f);
        // The instance form is the column-major transpose with the colour in the bottom row.
        var inst = RaylibSpace.Instance(m, new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), new Vector4(inst.M41, inst.M42, inst.M43, inst.M44));
        // The X offset sits in M41 of the placement and in M14 of the instance, which shows that
        // the matrix was transposed.
        Assert.Equal(RaylibSpace.Placement(m).M41, inst.M14);
    }

    [Fact]
    public void A_board_drawn_toward_the_eye_covers_the_same_screen_but_stands_clear_of_what_is_under_it()
    {
        var eye = new Vector3(0, 8, -6);
        var board = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateFromQuaternion(Quat.Euler(30, 0, 0)) * Matrix4x4.CreateTranslation(1, 2.5f, 3);

        var lifted = UiRenderer.TowardEye(board, eye);

        // Corners are in the board's own units. At a scale of 0.01, 180 by 52 units is 1.8 by 0.52
        // in the world.
        foreach (var corner in new[] { Vector3.Zero, new Vector3(180, 0, 0), new Vector3(180, 52, 0) })
        {
            var was = Vector3.Transform(corner, board) - eye;
            var now = Vector3.Transform(corner, lifted) - eye;
            // Equal directions from the eye mean equal places on the screen, so only the distance
            // may change.
            Assert.True(Vector3.Distance(Vector3.Normalize(was), Vector3.Normalize(now)) < 1e-4f, "on the same line of sight");
            Assert.True(now.Length() < was.Length() - 0.5f, "nearer the eye");
        }
        // With no eye given, the matrix must come back exactly as it was, hence no tolerance.
        Assert.Equal(board, UiRenderer.TowardEye(board, null));
    }

    [Fact]
    public void The_fill_light_grows_as_the_camera_looks_into_the_sun()
    {
        var sun = new Vector3(1f, 0.9f, 0.8f);
        // Points to the sun, which stands low along +Z. The view along -Z therefore has it behind
        // the camera, and the view along +Z faces it.
        var toward = Vector3.Normalize(new Vector3(0, 0.3f, 1));

        var withSunBehind = WorldRenderer.FillLight(sun, toward, -Vector3.UnitZ);
        var intoTheSun = WorldRenderer.FillLight(sun, toward, Vector3.UnitZ);

        Assert.True(withSunBehind.X > 0f, "a faint fill always");
        Assert.True(intoTheSun.X > 3f * withSunBehind.X, "much more fill against the light");
    }

    [Fact]
    public void The_sky_darkens_from_day_through_an_orange_dusk_to_night()
    {
        static float Brightness(Vector3 c) => c.X + c.Y + c.Z;
        var day = SkyPalette.Horizon(1f);
        var dusk = SkyPalette.Horizon(0.45f);
        var night = SkyPalette.Horizon(0f);

        Assert.True(SkyPalette.Zenith(1f).Z > SkyPalette.Zenith(1f).X + 0.4f, "day is blue overhead");
        Assert.True(dusk.X > dusk.Z + 0.4f, "dusk is orange at the horizon");
        // Dusk may be up to 0.5 brighter in sum than day at the horizon, because its orange is
        // strong; night must be darker than dusk outright.
        Assert.True(Brightness(night) < Brightness(dusk) && Brightness(dusk) < Brightness(day) + 0.5f);
        // Starting at the largest float lets the first sample pass. Each later sample is held
        // against the one before it, with a small allowance for rounding.
        float last = float.MaxValue;
        for (float d = 1f; d >= 0f; d -= 0.05f)
        {
            float z = Brightness(SkyPalette.Zenith(d));
            Assert.True(z <= last + 1e-4f, $"the sky brightens overhead as daylight falls to {d}");
            last = z;
        }
    }

    [Fact]
    public void Fog_follows_the_horizon_and_a_scene_colour_holds_by_day_only()
    {
        using var world = new World();
        var render = world.Media.Render;
        render.Daylight = 0.45f;

        // No scene colour has been set yet, so the fog must equal the horizon colour at this
        // daylight.
        Assert.Equal(SkyPalette.Horizon(0.45f), SkyPalette.Fog(render));
        render.FogColor = new Color(0.8f, 0.8f, 0.8f);
        render.Daylight = 1f;
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), SkyPalette.Fog(render));
        // At night a day-grey fog would light far hills up against the dark sky.
        render.Daylight = 0f;
        Assert.Equal(SkyPalette.Horizon(0f), SkyPalette.Fog(render));
        render.Daylight = 0.2f;
        var dusk = SkyPalette.Fog(render);
        // 2.4 is the channel sum of the scene's grey, 3 × 0.8, so the fog at daylight 0.2 must sum
        // to less than 1.2.
        Assert.True(dusk.X + dusk.Y + dusk.Z < 0.5f * 2.4f, "the fog darkens with the sky");
    }
}

public class InputBackendTests
{
    [Fact]
    public void Every_key_of_the_input_model_has_a_raylib_key_and_no_two_share_one()
    {
        // None means no key, so it has no raylib counterpart to look for.
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

        var mapped = keys.Select(k => (k, Backends.RaylibInput.RaylibKey(k))).ToArray();

        Assert.DoesNotContain(mapped, m => m.Item2 == Raylib_cs.KeyboardKey.Null);
        // If two keys shared a raylib key, the distinct count would fall below the number of keys.
        Assert.Equal(keys.Length, mapped.Select(m => m.Item2).Distinct().Count());
        // The way back must agree as well: mapping the raylib key again has to give the key it
        // came from.
        Assert.All(mapped, m => Assert.Equal(m.k, Backends.RaylibInput.ModelKey(m.Item2)));
    }

    [Fact]
    public void A_tap_of_5_ms_at_10_frames_a_second_is_one_press_and_one_release()
    {
        using var world = new World();
        var events = new Backends.RawInputQueue();
        var presses = new List<string>();
        var releases = new List<string>();
        // Queued events go in before the step, and the queries come after it, so each list gains
        // at most one entry per input and frame.
        void Frame()
        {
            events.DrainInto(world.Input.Feed);
            world.Step(0.1f);
            if (world.Input.GetKeyDown(Key.Space)) presses.Add("Space");
            if (world.Input.GetKeyUp(Key.Space)) releases.Add("Space");
            if (world.Input.GetMouseButtonDown(MouseButton.Left)) presses.Add("Left");
            if (world.Input.GetMouseButtonUp(MouseButton.Left)) releases.Add("Left");
        }
        // A frame without input runs first, so the tap arrives in a world that is already running.
        Frame();

        // Within one 100 ms frame the window reports Space down and up 5 ms apart, then a click as short.
        events.Key(Raylib_cs.KeyboardKey.Space, true);
        events.Key(Raylib_cs.KeyboardKey.Space, false);
        events.Button(Raylib_cs.MouseButton.Left, true, new Vector2(50, 50));
        events.Button(Raylib_cs.MouseButton.Left, false, new Vector2(50, 50));
        Frame();
        // Space comes before Left because Frame asks in that order; the lists do not record the
        // order of the events themselves.
        Assert.Equal(new[] { "Space", "Left" }, presses);
        // Both releases were queued in this frame too, but they must wait for a later one.
        // Otherwise a key that went down and up would never be seen as held.
        Assert.Empty(releases);
        Assert.True(world.Input.GetKey(Key.Space), "the tap is held for the frame it fell in");

        // The extra frames let the waiting releases through and show that neither press nor
        // release is reported twice.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(new[] { "Space", "Left" }, presses);
        Assert.Equal(new[] { "Space", "Left" }, releases);
        Assert.False(world.Input.GetKey(Key.Space));
    }

    [Fact]
    public void A_screenshot_tap_within_one_slow_frame_is_seen_once()
    {
        using var world = new World();
        var events = new Backends.RawInputQueue();
        // F12 down and up again before the frame's poll, as a tap at a low frame rate comes.
        events.BeginFrame();
        events.Key(Raylib_cs.KeyboardKey.F12, true);
        events.Key(Raylib_cs.KeyboardKey.F12, false);
        events.DrainInto(world.Input.Feed);
        // Asking for another key must not use up the F12 press. The press also outlives the drain
        // above, which only feeds the world.
        Assert.False(events.TakePress(Raylib_cs.KeyboardKey.F11));
        Assert.True(events.TakePress(Raylib_cs.KeyboardKey.F12));
        // Taking a press removes it, so one tap gives one screenshot.
        Assert.False(events.TakePress(Raylib_cs.KeyboardKey.F12));

        // A press left untaken does not carry into the next frame (a key just bound to the screenshot).
        events.BeginFrame();
        events.Button(Raylib_cs.MouseButton.Middle, true, Vector2.Zero);
        events.DrainInto(world.Input.Feed);
        // Starting the next frame is what drops the middle button press that nobody took.
        events.BeginFrame();
        events.DrainInto(world.Input.Feed);
        Assert.False(events.TakePress(Raylib_cs.MouseButton.Middle));
    }
}

public class FastDragTests
{
    [Fact]
    public void A_press_and_a_move_within_one_frame_drag_the_widget_the_press_fell_on()
    {
        using var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var canvas = UiFactory.ScreenCanvas(world, "HUD");
        var seen = new List<string>();
        foreach (var (name, x) in new[] { ("A", 100f), ("B", 500f) })
        {
            var box = UiFactory.Image(canvas, name);
            // A covers x from 100 to 200 and B from 500 to 600, both at y from 100 to 200, so the
            // points a and b below are their centres.
            box.Rect.Place(Alignment.TopLeft, new Vector2(x, 100), new Vector2(100, 100));
            var t = box.GameObject.AddComponent<EventTrigger>();
            t.BeginDrag += _ => seen.Add(name + ":BeginDrag");
            t.Drop += _ => seen.Add(name + ":Drop");
        }
        var events = new Backends.RawInputQueue();
        var a = new Vector2(150, 150);
        var b = new Vector2(550, 150);
        void Frame(Vector2 mouseNow)
        {
            // The pointer's present position is passed along with the queue, so a frame can hold a
            // press at one place and end with the pointer at another.
            events.DrainInto(world.Input.Feed, mouseNow);
            world.Step(1f / 60f);
        }
        Frame(a);

        // One poll of the window: the button goes down over A, then the pointer is already over B.
        events.Button(Raylib_cs.MouseButton.Left, true, a);
        // If the press were tested at the pointer's latest position, the drag would begin on B and
        // not on A.
        Frame(b);
        Frame(b);
        events.Button(Raylib_cs.MouseButton.Left, false, b);
        Frame(b);
        Frame(b);

        // The list must match exactly, so a drag begun on B, a drop on A or a repeated event would
        // fail as well.
        Assert.Equal(new[] { "A:BeginDrag", "B:Drop" }, seen);
    }
}

public class SkyColourTests
{
    [Fact]
    public void Looking_up_gives_the_zenith_level_the_horizon_and_toward_the_sun_a_glow()
    {
        var sun = Vector3.Normalize(new Vector3(0, 0.2f, 1));

        Assert.True(Vector3.Distance(SkyPalette.Zenith(1f), SkyPalette.Color(Vector3.UnitY, 1f, -sun, 0f)) < 1e-4f);
        // The X axis is at right angles to the sun's direction, so no glow may tint the horizon
        // here.
        Assert.True(Vector3.Distance(SkyPalette.Horizon(1f), SkyPalette.Color(Vector3.UnitX, 1f, sun, 1f)) < 1e-4f);
        var towardSun = SkyPalette.Color(sun, 0.45f, sun, 1f);
        // Has the same rise as the sun's direction but the opposite bearing, so the difference
        // comes from the sun and not from the height in the sky.
        var away = SkyPalette.Color(new Vector3(0, 0.2f, -1), 0.45f, sun, 1f);
        Assert.True(towardSun.X > away.X + 0.2f, $"no glow toward the sun: {towardSun} against {away}");
    }
}
