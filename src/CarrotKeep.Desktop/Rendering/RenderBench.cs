/*
 * Times the game's renderer against immediate cube drawing and prints a table row for each phase,
 * then the ratios. Run opens the window, builds a seeded world for each box count and lets Measure
 * time both ways over that same world; Measure repeats Frame, which steps the world, draws and
 * shows it. MeasureBoxes runs the renderer's phase alone for callers that have already called
 * OpenWindow. Worlds and renderers are disposed before the window closes, because graphics
 * resources need its GL context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CarrotKeep.Desktop.DevScenes;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The render benchmark: 2,000 lit boxes and 200 spheres at 1280 × 720, then 8,000 boxes,
/// through the game's renderer (culling, instancing, lighting, fog, the ground and the sky)
/// beside Raylib's immediate DrawCube of the same boxes (only the boxes, unlit), taken in turn.
/// Needs a display (Xvfb will do).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// The time asked for is divided by this, so more rounds mean shorter ones: 5 seconds give
    /// three rounds of about 1.67 seconds for each way and box count.
    /// </summary>
    private const int Rounds = 3;

    public static int Run(string[] args)
    {
        double seconds = 5;
        // Stops one short of the end so that a value always follows the option. A value that does
        // not parse, or is not above zero, leaves the time as it was; of several good ones the
        // last wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;

        if (!OpenWindow("render", seconds)) return 1;
        Console.WriteLine($"{"phase",-28} {"shapes",7} {"drawn",7} {"culled",7} {"calls",6} {"cull ms",8} {"opaque",7} {"step ms",8} {"draw ms",8} {"show ms",8} {"fps",8}");

        var figures = new Dictionary<string, double>();
        using (var renderer = new WorldRenderer())
        {
            // The two ways in turn, three rounds each, the best round of each counting: a shared
            // machine's load then falls on both alike.
            foreach (int boxes in new[] { 2_000, 8_000 })
            {
                // Both ways and all the rounds share this world, so it keeps stepping on from one
                // phase to the next instead of starting afresh.
                using var world = BuildWorld(boxes, spheres: 200);
                double best = 0, bestImmediate = 0;
                for (int round = 0; round < Rounds; round++)
                {
                    best = Math.Max(best, Measure($"renderer, {boxes} boxes", world, seconds / Rounds, () => renderer.Draw(world, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight()), renderer));
                    bestImmediate = Math.Max(bestImmediate, Measure($"immediate DrawCube, {boxes}", world, seconds / Rounds, () => Immediate(world), null));
                }
                // The summary below reads these keys by their literal names, such as fps_2000, so
                // a change to the box counts must be made there too or the lookup throws.
                figures[$"fps_{boxes}"] = best;
                figures[$"immediate_{boxes}"] = bestImmediate;
            }
        }
        RL.Raylib.CloseWindow();
        Console.WriteLine($"speed-up over immediate: {figures["fps_2000"] / figures["immediate_2000"]:0.00}x at 2,000, {figures["fps_8000"] / figures["immediate_8000"]:0.00}x at 8,000");
        // One line of key=value pairs for a program to read, formatted invariantly so that a
        // decimal comma cannot appear in the figures.
        Console.WriteLine(FormattableString.Invariant(
            $"fps_2000={figures["fps_2000"]:0.0} fps_8000={figures["fps_8000"]:0.0} immediate_2000={figures["immediate_2000"]:0.0} immediate_8000={figures["immediate_8000"]:0.0} ratio_2000={figures["fps_2000"] / figures["immediate_2000"]:0.00} ratio_8000={figures["fps_8000"] / figures["immediate_8000"]:0.00}"));
        return 0;
    }

    /// <summary>A benchmark's window at the game's size, unpaced; false (said on stderr) where none opens.</summary>
    public static bool OpenWindow(string bench, double seconds)
    {
        // Set before InitWindow, which would otherwise write its informational lines ahead of the
        // table.
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(DesktopHost.Width, DesktopHost.Height, $"Carrot Keep {bench} benchmark");
        if (!RL.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{bench}: no window could be opened (run it under xvfb-run)");
            return false;
        }
        // Zero lifts Raylib's frame limit; with a target set, EndDrawing would wait and the
        // figures would show the cap instead of the speed.
        RL.Raylib.SetTargetFPS(0);
        Console.WriteLine($"GL renderer: {RL.Rlgl.GetVersion()}, {seconds:0.#} s a phase");
        return true;
    }

    /// <summary>Frames per second of <paramref name="boxes"/> lit boxes through the renderer, in the window already open.</summary>
    public static double MeasureBoxes(int boxes, double seconds)
    {
        // Makes its own renderer and world and runs one phase of the full length, so the result is
        // a single reading and not the best of several rounds.
        using var renderer = new WorldRenderer();
        using var world = BuildWorld(boxes, spheres: 200);
        return Measure($"renderer, {boxes} boxes", world, seconds, () => renderer.Draw(world, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight()), renderer);
    }

    /// <summary>
    /// A null renderer marks the immediate way, which has no counters to read: its row shows "all"
    /// for drawn and dashes for the other renderer columns.
    /// </summary>
    private static double Measure(string name, World world, double seconds, Action draw, WorldRenderer? renderer)
    {
        // Warm up: shaders, meshes and caches settle before the clock runs.
        for (int i = 0; i < 10; i++) Frame(world, draw, null);
        int frames = 0;
        long drawn = 0, culled = 0, calls = 0;
        double collect = 0, opaque = 0;
        var split = new double[3];
        var clock = Stopwatch.StartNew();
        // The clock is looked at only between frames, so a phase runs over by part of a frame. The
        // rate is therefore taken from the time really elapsed: 100 frames in 1.70 seconds count
        // as 58.8, whatever was asked for.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame(world, draw, split);
            frames++;
            if (renderer is not null)
            {
                // Read after every frame and summed, since the row shows averages per frame.
                drawn += renderer.Drawn;
                culled += renderer.Culled;
                calls += renderer.DrawCalls;
                collect += renderer.CullMs;
                opaque += renderer.OpaqueMs;
            }
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        int shapes = world.Media.Shapes.Count;
        // Whole-number division drops the fraction: 301 shapes drawn over 3 frames show as 100.
        string d = renderer is null ? "all" : (drawn / frames).ToString(CultureInfo.InvariantCulture);
        string c = renderer is null ? "-" : (culled / frames).ToString(CultureInfo.InvariantCulture);
        string k = renderer is null ? "-" : (calls / frames).ToString(CultureInfo.InvariantCulture);
        string cull = renderer is null ? "-" : (collect / frames).ToString("0.00", CultureInfo.InvariantCulture);
        string op = renderer is null ? "-" : (opaque / frames).ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"{name,-28} {shapes,7} {d,7} {c,7} {k,6} {cull,8} {op,7} {split[0] / frames,8:0.00} {split[1] / frames,8:0.00} {split[2] / frames,8:0.00} {fps,8:0.0}");
        return fps;
    }

    // Splits the frame into the world's step, the drawing calls and showing the frame (where
    // software GL does most of its rasterising).
    private static void Frame(World world, Action draw, double[]? split)
    {
        long t0 = Stopwatch.GetTimestamp();
        // The size goes in before the step, so the world is stepped with the window's present
        // size.
        world.Screen.Width = RL.Raylib.GetScreenWidth();
        world.Screen.Height = RL.Raylib.GetScreenHeight();
        // A fixed step, not the measured time, so a slow run and a fast one advance the world
        // equally in each frame.
        world.Step(1f / 60f);
        long t1 = Stopwatch.GetTimestamp();
        RL.Raylib.BeginDrawing();
        draw();
        long t2 = Stopwatch.GetTimestamp();
        RL.Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        // Warm-up frames pass null and do all the same work, but leave no times behind.
        if (split is null) return;
        split[0] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        split[1] += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        split[2] += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    // The naive way, for comparison: every box every frame through Raylib's immediate batch, unlit.
    private static void Immediate(World world)
    {
        // Relies on BuildWorld having made a camera with the main camera tag.
        var cam = world.Media.MainCamera!;
        var pose = cam.Transform;
        var cam3 = new RL.Camera3D
        {
            Position = RaylibSpace.Point(pose.Position),
            Target = RaylibSpace.Point(pose.Position + pose.Forward),
            Up = RaylibSpace.Point(pose.Up),
            FovY = cam.FieldOfView,
            Projection = RL.CameraProjection.Perspective,
        };
        RL.Raylib.ClearBackground(new RL.Color(120, 170, 230, 255));
        RL.Raylib.BeginMode3D(cam3);
        foreach (var s in world.Media.Shapes)
        {
            // Spheres and the ground are skipped, though they stay in the world and are stepped,
            // and the row's shape count includes them.
            if (s.Kind != ShapeType.Box) continue;
            // DrawCube takes no rotation, so only position and scaled size are carried over and
            // the boxes stand along the axes.
            var size = s.Size * s.Transform.LossyScale;
            var c = s.Color;
            RL.Raylib.DrawCube(RaylibSpace.Point(s.Transform.Position), size.X, size.Y, size.Z,
                new RL.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
        }
        RL.Raylib.EndMode3D();
    }

    private static World BuildWorld(int boxes, int spheres)
    {
        // The fixed seed makes runs comparable. Every random value below comes from the world's
        // own generator in a set order, so adding or moving a draw changes the whole layout after
        // it.
        var world = new World(new WorldOptions { Seed = 7 });
        world.Construct(() =>
        {
            var rng = world.Chance;
            var sun = new GameObject(world, "Sun");
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            sun.AddComponent<Light>();
            new GameObject(world, "Ground").AddComponent<Shape>().Set(ShapeType.Plane, new Vector3(400, 1, 400), new Engine.Color(0.34f, 0.58f, 0.22f));
            var cam = new GameObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 8, 0);
            cam.AddComponent<Camera>();
            cam.AddComponent<Turntable>();
            var palette = new[]
            {
                new Engine.Color(0.72f, 0.5f, 0.28f), new Engine.Color(0.85f, 0.3f, 0.2f), new Engine.Color(0.3f, 0.55f, 0.85f),
                new Engine.Color(0.9f, 0.8f, 0.3f), new Engine.Color(0.5f, 0.5f, 0.52f), new Engine.Color(0.35f, 0.7f, 0.35f),
            };
            for (int i = 0; i < boxes + spheres; i++)
            {
                float a = rng.Range(0f, MathF.Tau);
                // The square root spreads shapes evenly over the disc's area; without it they
                // would crowd the middle. Distances run from 4 to 114, which keeps a ring clear
                // around the camera: a value of 0.25 gives 0.5 × 110 + 4 = 59.
                float d = MathF.Sqrt(rng.Value) * 110f + 4f;
                var go = new GameObject(world, i < boxes ? "Box" : "Sphere");
                float size = rng.Range(0.6f, 2.4f);
                go.Transform.Position = new Vector3(MathF.Sin(a) * d, size * 0.5f + rng.Range(0f, 3f), MathF.Cos(a) * d);
                go.Transform.EulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
                // The first indices are boxes and the rest spheres: with 2,000 and 200, index
                // 1,999 is the last box and 2,000 the first sphere.
                var kind = i < boxes ? ShapeType.Box : ShapeType.Sphere;
                go.AddComponent<Shape>().Set(kind, new Vector3(size, size * rng.Range(0.6f, 1.6f), size), palette[i % palette.Length]);
                // One shape in ten gets a turntable, 220 of 2,200, so the scene is not wholly
                // still while it is measured.
                if (i % 10 == 0) go.AddComponent<Turntable>().DegreesPerSecond = 90f;
            }
            return 0;
        });
        return world;
    }
}
