/*
 * Draws a full room's master world in a real window and reports frames per second for two camera
 * views and for a scene of plain boxes. Run opens the window, has Measure time each view by
 * calling Frame repeatedly, and then times the boxes in the same window before closing it. Frame
 * steps the room, draws the master and adds its timings to an array that Measure later averages.
 * Drawing the world canvases happens inside the renderer's call, so its cost comes back through
 * static fields that Frame clears before each draw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CarrotKeep.Desktop;
using CarrotKeep.Desktop.Backends;
using CarrotKeep.Desktop.Rendering;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using RL = Raylib_cs;

namespace CarrotKeep.Bench;

/// <summary>
/// The full room's game scene drawn at 1280 × 720 on its master, from the character's camera
/// and from high over the carrot patch, beside the render bench's 2,000 lit boxes, in one run.
/// A frame is the master's step, the drawing and showing it (the other players' worlds step
/// in the same process but are not counted: each would be its own game).
/// </summary>
internal static class GameRenderBench
{
    private static bool Profile;

    public static int Run(string[] args)
    {
        Profile = args.Contains("--profile");
        double seconds = 5;
        string? shots = null;
        // Stopping one short of the end keeps args[i + 1] in range, so an option given last
        // without a value is ignored. A figure that does not parse or is not positive leaves the 5
        // seconds in place.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            if (args[i] == "--screenshots") shots = args[i + 1];
        }

        if (!RenderBench.OpenWindow("game-render", seconds)) return 1;

        double fpsGame, fpsWide, fpsBoxes;
        double resident;
        // The ui comes before the room because the room's beforeScene callback reads ui.Fonts.
        // Disposal runs in reverse (room, ui, renderer) and ends before the boxes are measured,
        // while the window is still open.
        using (var renderer = new WorldRenderer())
        using (var ui = new UiRenderer(new Log(LogLevel.Warning, TextWriter.Null)))
        using (var room = FullRoom.Open(full: true, beforeScene: w => w.Ui.TextMeasurer = ui.Fonts))
        {
            Console.WriteLine($"master sees {room.Census()}");
            Console.WriteLine($"{"view",-22} {"drawn",7} {"culled",7} {"calls",6} {"tris",8} {"ui cmds",8} {"step ms",8} {"sky ms",7} {"cull ms",8} {"opaque",7} {"draw ms",8} {"collect",8} {"boards",7} {"ui ms",7} {"ui B",6} {"show ms",8} {"fps",7}");
            fpsGame = Measure("game camera", room, renderer, ui, seconds, wide: false, shots is null ? null : Path.Combine(shots, "game.png"));
            fpsWide = Measure("wide over the patch", room, renderer, ui, seconds, wide: true, shots is null ? null : Path.Combine(shots, "wide.png"));
            // Read inside the block, while the room and both renderers are still alive, so the
            // figure includes them.
            resident = Memory.ResidentMiB();
            Console.WriteLine($"ui atlas: {ui.AtlasEntries} texts and pictures on {ui.AtlasPages} page(s) of {UiAtlas.PageSize} x {UiAtlas.PageSize} (4 MiB each)");
        }
        fpsBoxes = RenderBench.MeasureBoxes(2_000, seconds);
        RL.Raylib.CloseWindow();
        Console.WriteLine($"memory: resident {resident:0} MiB with the full room's five game worlds in this process");
        // The ratio takes the worse view: 90 and 60 fps against 120 for the boxes gives 60 / 120 =
        // 0.5.
        double slower = Math.Min(fpsGame, fpsWide);
        Console.WriteLine(Figures.Line(("fps_game", fpsGame), ("fps_wide", fpsWide), ("fps_boxes", fpsBoxes), ("ratio", slower / fpsBoxes)));
        return 0;
    }

    private static double Measure(string name, FullRoom room, WorldRenderer renderer, UiRenderer ui, double seconds, bool wide, string? screenshot)
    {
        // Twenty frames go by uncounted so that first-use costs stay out of the averages; the null
        // split makes Frame skip its sums.
        for (int i = 0; i < 20; i++) Frame(room, renderer, ui, wide, null);
        // Sums by slot: 0 step, 1 sky, 2 collecting and drawing less the sky, 3 screen canvases, 4
        // showing, 5 cull, 6 opaque, 7 collecting, 8 world canvases, all in ms, and 9 ui bytes.
        // Slots 7 and 8 are also contained in slot 2, so the printed columns do not add up to the
        // frame.
        var split = new double[10];
        long drawn = 0, culled = 0, calls = 0, triangles = 0, commands = 0;
        int frames = 0;
        double total = 0;
        var clock = Stopwatch.StartNew();
        // Wall time ends the loop, but only the master's share goes into total. With 200 frames in
        // 5 s of which 2 s were the master's, the result is 200 / 2 = 100 fps, not 40.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            total += Frame(room, renderer, ui, wide, split);
            frames++;
            drawn += renderer.Drawn;
            culled += renderer.Culled;
            calls += renderer.DrawCalls;
            triangles += renderer.Triangles;
            commands += ui.CommandCount;
        }
        if (screenshot is not null)
        {
            // The picture comes from an extra frame outside the sums, so saving it does not weigh
            // on the averages.
            Frame(room, renderer, ui, wide, null, () => FrameCapture.Save(screenshot, new Log(LogLevel.Warning, Console.Out)));
        }
        double fps = frames / total;
        if (Environment.GetEnvironmentVariable("CARROTKEEP_BENCH_BATCHES") is not null || Profile)
            foreach (var (mesh, count, tris, ms) in renderer.Batches().Take(12)) Console.WriteLine($"    {tris,8} tris  {count,5} x {mesh,-14} {ms,6:0.00} ms");
        Console.WriteLine($"{name,-22} {drawn / frames,7} {culled / frames,7} {calls / frames,6} {triangles / frames,8} {commands / frames,8} " +
                          $"{split[0] / frames,8:0.00} {split[1] / frames,7:0.00} {split[5] / frames,8:0.00} {split[6] / frames,7:0.00} {split[2] / frames,8:0.00} {split[7] / frames,8:0.00} {split[8] / frames,7:0.00} {split[3] / frames,7:0.00} {split[9] / frames,6:0} {split[4] / frames,8:0.00} {fps,7:0.0}");
        return fps;
    }

    /// <summary>One frame as the window runs it; returns the master's share in seconds.</summary>
    private static double Frame(FullRoom room, WorldRenderer renderer, UiRenderer ui, bool wide, double[]? split, Action? beforeShow = null)
    {
        var world = room.Master;
        // The window's size is copied in before the step, so the step and the drawing work with
        // the same size.
        world.Screen.Width = RL.Raylib.GetScreenWidth();
        world.Screen.Height = RL.Raylib.GetScreenHeight();
        var (stepUs, _) = room.Frame();
        // Placed after the step, so nothing the step does to the camera can undo this view before
        // it is drawn.
        if (wide) LookOverThePatch(world);
        long t0 = Stopwatch.GetTimestamp();
        RL.Raylib.BeginDrawing();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        ui.Collect(world);
        long uiBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        long tc = Stopwatch.GetTimestamp();
        // The callback adds to these fields, so they must be cleared before Draw or earlier frames
        // would be counted again.
        _boardsMs = 0;
        _boardsBytes = 0;
        renderer.Draw(world, world.Screen.Width, world.Screen.Height, Boards(ui));
        // Flushes what raylib has batched, so those draw calls are issued before t1 and not
        // charged to the screen canvases.
        RL.Rlgl.DrawRenderBatchActive();
        long t1 = Stopwatch.GetTimestamp();
        a0 = GC.GetAllocatedBytesForCurrentThread();
        ui.DrawScreenCanvases();
        RL.Rlgl.DrawRenderBatchActive();
        // Adds up collecting, screen canvases and world canvases; what the renderer itself
        // allocates between them is left out.
        uiBytes += GC.GetAllocatedBytesForCurrentThread() - a0 + _boardsBytes;
        long t2 = Stopwatch.GetTimestamp();
        beforeShow?.Invoke();
        RL.Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        if (split is not null)
        {
            split[0] += stepUs / 1000;
            split[1] += renderer.SkyMs;
            split[2] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds - renderer.SkyMs;
            split[3] += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            split[4] += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            split[5] += renderer.CullMs;
            split[6] += renderer.OpaqueMs;
            split[7] += Stopwatch.GetElapsedTime(t0, tc).TotalMilliseconds;
            split[8] += _boardsMs;
            split[9] += uiBytes;
        }
        // Microseconds and ticks both become seconds: a 4,000 us step and 6 ms of drawing and
        // showing give 0.010. Moving the camera falls between the two spans and is not counted.
        return stepUs / 1e6 + Stopwatch.GetElapsedTime(t0, t3).TotalSeconds;
    }

    // The world canvases as the renderer calls them, timed; the callback is made once, so the frame allocates none for it.
    private static Action? _boards;
    private static double _boardsMs;
    private static long _boardsBytes;

    /// <summary>
    /// The closure keeps the ui of the first call and later calls return that same callback; Run
    /// uses one ui for both views.
    /// </summary>
    private static Action Boards(UiRenderer ui) => _boards ??= () =>
    {
        long t = Stopwatch.GetTimestamp(), a = GC.GetAllocatedBytesForCurrentThread();
        ui.DrawWorldCanvases();
        _boardsMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        _boardsBytes += GC.GetAllocatedBytesForCurrentThread() - a;
    };

    // High over the carrot patch looking down across it and the pieces around it.
    private static void LookOverThePatch(World world)
    {
        var camera = world.Media.MainCamera;
        if (camera is null) return;
        var patch = GameSetup.Of(world)!.Content.World.CarrotPatch;
        var over = new Vector3(patch.X, 0, patch.Z);
        // 38 up and 42 back puts the camera about 57 units from the patch, looking down at roughly
        // 42 degrees.
        camera.Transform.Position = over + new Vector3(0, 38, -42);
        camera.Transform.LookAt(over);
    }
}
