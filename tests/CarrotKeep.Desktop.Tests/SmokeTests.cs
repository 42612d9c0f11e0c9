/*
 * Starts the real game as a separate process and judges it by its exit code, its output, its
 * screenshot and the files it leaves. Tests that need a picture run under Xvfb, stop after a set
 * number of frames and read the PNG through PngImage. Where a thing should appear is not written
 * down as a number when it depends on the camera: the Expected methods load the same scene into a
 * World in the test process and project positions through its main camera. The last two tests run
 * without Xvfb and check the failure exits. The process must have ended before its screenshot and
 * settings are read.
 */
using CarrotKeep.Desktop.DevScenes;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Tests;

public sealed class SmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so it is passed over too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_window_draws_sky_ground_and_shapes_where_they_stand_and_quits_in_order()
    {
        string shot = Path.Combine(_dir, "smoke.png");
        var (code, output) = DesktopProcess.Run(
            new[] { "--scene", DevScenes.DevScenes.Smoke, "--screenshot", shot, "--frames", "12", "--data-dir", Path.Combine(_dir, "data") },
            underXvfb: true, TimeSpan.FromSeconds(120));

        Assert.True(code == 0, $"exit code {code}\n{output}");
        var png = PngImage.Load(shot);
        // The fixed rectangles below, and the projected points, hold only at this size.
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The mean of a full-width band 120 pixels high is compared, so small details in it hardly
        // count.
        var sky = png.Mean(0, 0, 1280, 120);
        Assert.True(sky.B > 180 && sky.B > sky.R + 40, $"the top band is not day sky: {sky}");
        var ground = png.Mean(0, 600, 1280, 120);
        Assert.True(ground.G > 120 && ground.G > ground.R + 30 && ground.G > ground.B + 30, $"the bottom band is not grass: {ground}");

        // The red box stands to the right (+X) and the blue one to the left: the view is not mirrored.
        var (red, blue) = ExpectedBoxPixels();
        // Averages a 20 × 20 square centred on the projected middle of the box, which leaves room
        // for small drawing differences at the edges.
        var r = png.Mean((int)red.X - 10, (int)red.Y - 10, 20, 20);
        var b = png.Mean((int)blue.X - 10, (int)blue.Y - 10, 20, 20);
        // 640 is the middle of the window. Checking the side as well as the colour catches a
        // mirrored view, even if the projection were mirrored along with it.
        Assert.True(red.X > 640 && r.R > r.G + 30 && r.R > r.B + 30, $"no red box at {red}: {r}");
        Assert.True(blue.X < 640 && b.B > b.R + 30 && b.B > b.G + 30, $"no blue box at {blue}: {b}");

        // The HUD panel stands where it was placed, with its title drawn in the font.
        var at = DevHud.SmokePanelAt;
        var size = DevHud.SmokePanelSize;
        // Takes only a strip 30 pixels wide by the panel's left edge, inset from its border, to
        // judge the background colour.
        var panel = png.Mean((int)at.X + 4, (int)at.Y + 6, 30, (int)size.Y - 12);
        Assert.True(panel.R > 200 && panel.G > 160 && panel.B < 90, $"no yellow HUD panel at {at}: {panel}");
        // A pixel counts as ink when its three channels sum to less than 250 of a possible 765.
        int ink = png.Count((int)at.X, (int)at.Y, (int)size.X, (int)size.Y, p => p.R + p.G + p.B < 250);
        Assert.True(ink > 200, $"the HUD title left only {ink} dark pixels");

        // The world-space sign faces the camera with its text.
        var (signLeft, signCenter) = ExpectedSignPixels();
        var board = png.Mean((int)signLeft.X - 4, (int)signLeft.Y - 4, 8, 8);
        Assert.True(board.R > 220 && board.G > 220 && board.B > 220, $"no white sign at {signLeft}: {board}");
        // Looks in a box of 120 × 50 pixels around the middle of the sign, where its text stands.
        int letters = png.Count((int)signCenter.X - 60, (int)signCenter.Y - 25, 120, 50, p => p.R + p.G + p.B < 250);
        Assert.True(letters > 200, $"the sign's text left only {letters} dark pixels");

        // Quitting ran the quit hooks and wrote the stored settings to disk.
        using var store = SettingsStore.Open(Path.Combine(_dir, "data"), Log.Memory());
        // The marker must equal the --frames value given above. The default of -1 tells a marker
        // that was never written from a wrong count.
        Assert.Equal(12, store.GetInt(QuitMarker.Key, -1));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "carrot-keep.log")));
    }

    // Scripts go straight into the game alone; a plain start is walked through the menus in NewPlayerTests.
    [WindowTheory]
    [InlineData("--scene", "room_game", "--offline")]
    [InlineData("--scene", "room_game")]
    [InlineData("--scene", "chase")]
    public void Offline_game_scene_shows_the_kit_in_the_quick_slots_and_keeps_the_bag_and_mode(params string[] how)
    {
        string shot = Path.Combine(_dir, "game.png");
        string data = Path.Combine(_dir, "data");
        // Each row's own arguments come first and are followed by the common ones, so the rows
        // differ only in how the game is entered.
        var (code, output) = DesktopProcess.Run(
            how.Concat(new[] { "--screenshot", shot, "--frames", "30", "--data-dir", data }).ToArray(),
            underXvfb: true, TimeSpan.FromSeconds(120));

        Assert.True(code == 0, $"exit code {code}\n{output}");
        var png = PngImage.Load(shot);
        // The quick-slot row along the bottom: dark slot panels with bright item pictures in them.
        var row = png.Mean(430, 650, 420, 55);
        // The limit is a mean of 110 per channel, 330 in sum, taken over the whole row with the
        // pictures included.
        Assert.True(row.R + row.G + row.B < 3 * 110, $"no quick-slot row at the bottom: {row}");
        // Only the first 290 pixels are searched, which is about four slots at 72 pixels each.
        int bright = png.Count(430, 650, 290, 55, p => p.R > 180 && p.G < 140);
        Assert.True(bright > 50, $"the kit's pictures left only {bright} warm pixels in the first slots");

        using var store = SettingsStore.Open(data, Log.Memory());
        // Two of the three rows do not pass --offline, yet the stored mode must be offline for
        // them as well.
        Assert.Equal("offline", store.GetString("mode"));
        Assert.False(string.IsNullOrEmpty(store.GetString("item0")), "the bag was not saved on quit");
    }

    [WindowFact]
    public void A_new_player_sees_drops_of_both_ways_glowing_on_the_ground_near_the_arrival_point()
    {
        string shot = Path.Combine(_dir, "drops.png");
        var (code, output) = DesktopProcess.Run(
            new[] { "--scene", "room_game", "--offline", "--screenshot", shot, "--frames", "150", "--data-dir", Path.Combine(_dir, "data") },
            underXvfb: true, TimeSpan.FromSeconds(120));

        Assert.True(code == 0, $"exit code {code}\n{output}");
        var png = PngImage.Load(shot);
        // The same 150 frames as the game ran, so that both worlds have gone through the same
        // number of steps.
        var (touch, button) = ExpectedDropPixels(150);
        // Around each base: the gold glow of a drop taken by walking in, the pale blue of one taken with "Pick".
        int gold = png.Count((int)touch.X - 40, (int)touch.Y - 20, 80, 40, p => p.R > 220 && p.G > 180 && p.B < 150);
        // The two tests cannot count the same pixel: gold needs blue below 150, and this one needs
        // it above 215.
        int blue = png.Count((int)button.X - 40, (int)button.Y - 20, 80, 40, p => p.B > 215 && p.G > 195 && p.R < 215);
        Assert.True(gold > 60, $"only {gold} gold pixels around {touch}: no touch drop in sight");
        Assert.True(blue > 40, $"only {blue} pale blue pixels around {button}: no button drop in sight");
    }

    // Where the bases of the nearest drop of each way stand on the screen after the game's first frames.
    private static (System.Numerics.Vector3 Touch, System.Numerics.Vector3 Button) ExpectedDropPixels(int frames)
    {
        using var world = new World();
        Game.GameSetup.Install(world);
        // The mode is set before the scene loads, so the scene starts offline as the process did.
        // The setting is written while this world is the current one.
        using (world.MakeCurrent()) StoredSettings.SetString("mode", "offline");
        world.Scenes.LoadScene(Game.GameSetup.RoomGameScene);
        world.StepFrames(frames, 1f / 60f);
        var cam = world.Media.MainCamera!;
        var drops = world.FindObjectsOfType<Game.PickupItemSimple>();
        var spawn = Game.Connect_Sel_Team.SpawnPosition;
        // Of the drops of one kind, the one nearest the arrival point is projected. If the scene
        // holds none of that kind, First throws and the test fails.
        System.Numerics.Vector3 Base(bool byTouch) => cam.WorldToScreenPoint(drops.Where(d => d.PickupOnCollide == byTouch)
            .OrderBy(d => System.Numerics.Vector3.Distance(d.Transform.Position, spawn)).First().Transform.Position);
        return (Base(true), Base(false));
    }

    [WindowFact]
    public void A_folder_in_place_of_the_store_starts_the_game_on_a_store_in_memory_with_a_notice()
    {
        string shot = Path.Combine(_dir, "nostore.png");
        string data = Path.Combine(_dir, "data");
        // Puts a folder where the store's file belongs, so it cannot be opened as a file. The
        // inner folder keeps it from being empty.
        Directory.CreateDirectory(Path.Combine(data, SettingsStore.FileName, "inside"));
        var (code, output) = DesktopProcess.Run(new[] { "--scene", "room_game", "--offline", "--screenshot", shot, "--frames", "20", "--data-dir", data }, underXvfb: true, TimeSpan.FromSeconds(120));

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("nothing will be saved", output);
        // The dark red notice under the top bar, in the middle, with its text.
        var band = PngImage.Load(shot).Mean(340, 100, 600, 56);
        // Red must lead both other channels by more than 40 on average, with the notice's text
        // included in the mean.
        Assert.True(band.R > band.G + 40 && band.R > band.B + 40, $"no notice at the top: {band}");
        // The game must leave the folder in its way untouched, not clear it to make room for a
        // store.
        Assert.True(Directory.Exists(Path.Combine(data, SettingsStore.FileName, "inside")));
    }

    // The day timer started at the end of the day: the window shows the night sky, and the timer on
    // the screen stopped just below 0.
    [WindowFact]
    public void A_game_started_at_the_end_of_the_day_shows_the_night_sky()
    {
        string day = Path.Combine(_dir, "day.png"), night = Path.Combine(_dir, "night.png");
        // At 60 frames a second, 30 frames last half a second, which is longer than the 0.2
        // seconds of the night run and far short of the 200 of the day run.
        foreach (var (shot, timer) in new[] { (day, "200"), (night, "0.2") })
        {
            // The data folder's name carries the timer value, so the second run does not start
            // from what the first one saved.
            var (code, output) = DesktopProcess.Run(
                new[] { "--scene", "room_game", "--offline", "--day-timer", timer, "--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(_dir, "data" + timer) },
                underXvfb: true, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"exit code {code}\n{output}");
        }
        // The sky between the vitals and the day panel.
        var daySky = PngImage.Load(day).Mean(420, 60, 440, 40);
        var nightSky = PngImage.Load(night).Mean(420, 60, 440, 40);
        Assert.True(daySky.B > 150, $"no day sky: {daySky}");
        // Night is judged against the day picture from the same spot: its channel sum must be
        // under a third of the day's.
        Assert.True(nightSky.R + nightSky.G + nightSky.B < (daySky.R + daySky.G + daySky.B) / 3, $"night sky {nightSky} is not dark beside the day's {daySky}");
    }

    // A point a sixth of the way in from the sign's left edge, and its middle, in window pixels.
    private static (System.Numerics.Vector3 Left, System.Numerics.Vector3 Center) ExpectedSignPixels()
    {
        using var world = new World();
        DevScenes.DevScenes.Register(world);
        world.Scenes.LoadScene(DevScenes.DevScenes.Smoke);
        // Runs the scene's first frame before the sign's rectangle and the camera are read.
        world.StepFrames(1);
        var cam = world.Media.MainCamera!;
        var sign = world.Find("Sign")!.GetComponent<Canvas>()!;
        var r = sign.Rect.Rect;
        // The point is worked out in the canvas's own coordinates, turned into a world position by
        // ToWorld, and only then projected to the screen.
        var left = sign.ToWorld(new System.Numerics.Vector2(r.Left + r.Width / 6f, r.Top + r.Height / 2f));
        var center = sign.ToWorld(r.Center);
        return (cam.WorldToScreenPoint(left), cam.WorldToScreenPoint(center));
    }

    /// <summary>
    /// The scene objects are named by side, so Right gives the red box and Left the blue one.
    /// </summary>
    private static (System.Numerics.Vector3 Red, System.Numerics.Vector3 Blue) ExpectedBoxPixels()
    {
        using var world = new World();
        DevScenes.DevScenes.Register(world);
        world.Scenes.LoadScene(DevScenes.DevScenes.Smoke);
        var cam = world.Media.MainCamera!;
        return (cam.WorldToScreenPoint(world.Find("Right")!.Transform.Position),
                cam.WorldToScreenPoint(world.Find("Left")!.Transform.Position));
    }

    [Fact]
    public void Without_a_display_the_game_says_the_window_could_not_be_opened_and_exits_1()
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = DesktopProcess.Run(new[] { "--offline", "--frames", "3", "--data-dir", data }, underXvfb: false, TimeSpan.FromSeconds(60));

        // 1 marks a failure to start, apart from the 2 that a wrong command line gives.
        Assert.Equal(1, code);
        Assert.Contains("carrot-keep: the window could not be opened: the window system did not start", output);
        // The reason must be in the log file as well as in the output, so the data folder has to
        // be in use before the window is opened.
        Assert.Contains("is there a display?", File.ReadAllText(Path.Combine(data, "carrot-keep.log")));
    }

    /// <summary>
    /// The rows cover an unknown option, a missing number and a scene name that does not exist; the
    /// last one uses the joined form.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--frames", "--frames needs a number")]
    [InlineData("--scene=nowhere", "no scene named \"nowhere\"")]
    public void A_wrong_command_line_says_what_is_wrong_and_exits_with_2(string arg, string message)
    {
        // In the --frames row the next word is --data-dir, which is no number, so the refusal is
        // about --frames. No display is needed, because the command line is refused with its own
        // exit code.
        var (code, output) = DesktopProcess.Run(new[] { arg, "--data-dir", Path.Combine(_dir, "data") }, underXvfb: false, TimeSpan.FromSeconds(60));

        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
