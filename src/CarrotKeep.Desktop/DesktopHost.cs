using System.Diagnostics;
using System.Runtime.InteropServices;
using CarrotKeep.Desktop.Backends;
using CarrotKeep.Desktop.Rendering;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop;

/// <summary>
/// The window around one world: opens it, runs the world in real time, draws and plays what
/// the world holds, and ends in order (quit hooks, stored settings to disk) however it is closed.
/// </summary>
public sealed class DesktopHost
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Carrot Keep";

    private readonly DesktopOptions _options;
    private volatile bool _stopAsked;

    public DesktopHost(DesktopOptions options) => _options = options;

    public int Run()
    {
        string dataFolder = DataFolder.Resolve(_options.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The game still starts; the store says on screen that nothing will be saved.
            Console.Error.WriteLine($"carrot-keep: the data folder {dataFolder} cannot be made: {e.Message}");
        }

        using var log = new Log(_options.LogLevel, Console.Out, Path.Combine(dataFolder, "carrot-keep.log"));
        var settings = SettingsStore.Open(dataFolder, log);
        var world = new World(new WorldOptions
        {
            Name = "carrot-keep",
            Seed = _options.Seed,
            Settings = settings,
            Log = log,
            Platform = CurrentPlatform(),
        });
        world.App.UrlOpener = new SystemBrowser();
        DevScenes.DevScenes.Register(world);
        try
        {
            var setup = Game.GameSetup.Install(world);
            setup.StartTimer = _options.DayTimer;
            setup.StartCarrots = _options.Carrots;
        }
        catch (Exception e)
        {
            log.Error($"the game's content could not be loaded: {e.Message}");
        }

        // --offline is the scripts' way past the menus: straight into the game alone.
        string scene = _options.Scene ?? (_options.Offline && world.Scenes.Exists(Game.GameSetup.RoomGameScene) ? Game.GameSetup.RoomGameScene : DefaultScene(world));
        // The game scene relies on the connection the name screen makes: online, it is reached
        // through the menus by script, as --play goes.
        bool playOnline = scene == Game.GameSetup.RoomGameScene && _options.ServerHost is not null && !_options.Offline;
        if ((_options.Play || playOnline) && world.Scenes.Exists(Game.GameSetup.RoomGameScene))
        {
            Game.ScriptedPlay.Install(world, _options.Name, online: _options.ServerHost is not null);
            if (playOnline) scene = DefaultScene(world);
        }
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"carrot-keep: no scene named \"{scene}\"; the scenes are: {string.Join(", ", world.Scenes.Names.Order())}");
            world.Shutdown();
            return 2;
        }
        if (_options.ServerHost is not null)
        {
            // One region: the server asked for on the command line, instead of the regions from settings.
            var address = $"{_options.ServerHost}:{_options.ServerPort}";
            var net = new Net.NetworkSettings();
            net.Regions = new List<Net.Region> { new("server", address) };
            Net.NetworkClient.Attach(world, new Net.UdpConnector(), net);
            log.Info($"room server {address}");
        }
        // A game scene opened directly plays alone unless --server names a room server; the chase
        // built on it always plays alone (no name screen makes a connection for it).
        string? mode = _options.Offline || scene == Game.ChaseScene.Scene ? Game.StoredKeys.ModeOffline
            : scene == Game.GameSetup.RoomGameScene ? (_options.ServerHost is null ? Game.StoredKeys.ModeOffline : Game.StoredKeys.ModeOnline)
            : null;
        if (mode is not null)
        {
            settings.SetString(Game.StoredKeys.Mode, mode);
            settings.Flush();
        }

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            _stopAsked = true;
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            _stopAsked = true;
        });

        if (!OpenWindow(log, out var privateFolder))
        {
            world.Shutdown();
            return 1;
        }

        int exitCode = 0;
        RaylibAudio? audio = null;
        WorldRenderer? renderer = null;
        UiRenderer? ui = null;
        try
        {
            audio = RaylibAudio.Open(log, RaylibTraceLevel);
            renderer = new WorldRenderer();
            if (!renderer.IsReady) log.Warning("the lighting shader did not compile; shapes may not show");
            ui = new UiRenderer(log);
            world.Ui.TextMeasurer = ui.Fonts;
            world.Input.SimulateTouchWithMouse = _options.Touch;
            world.Scenes.LoadScene(scene);
            var input = new RaylibInput(_options.Touch);
            input.Hook(log);
            exitCode = Loop(world, renderer, ui, input, new RaylibGamepad(), audio, dataFolder, log);
        }
        catch (Exception e)
        {
            log.Exception(e, "desktop");
            exitCode = 1;
        }
        finally
        {
            world.Shutdown();
            renderer?.Dispose();
            ui?.Dispose();
            audio?.Dispose();
            RL.Raylib.CloseWindow();
            TryDelete(privateFolder);
        }
        return exitCode;
    }

    private int Loop(World world, WorldRenderer renderer, UiRenderer ui, RaylibInput input, RaylibGamepad pad, RaylibAudio audio, string dataFolder, Log log)
    {
        int? limit = _options.FrameLimit;
        // A fixed frame length when the run is counted in frames, so a screenshot shows the same moment every time.
        bool fixedStep = limit is not null;
        var pacing = new FramePacing(fixedStep);
        bool everFocused = false, paused = false;
        int frames = 0;
        var toast = new ScreenshotToast();
        int exitCode = 0;

        while (!_stopAsked && !RL.Raylib.WindowShouldClose() && !world.App.QuitRequested)
        {
            int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
            world.Screen.Width = w;
            world.Screen.Height = h;

            // Losing focus or being minimised pauses the game; regaining it resumes. A window that
            // never had focus (no window manager, as under Xvfb) never pauses.
            bool focused = RL.Raylib.IsWindowFocused() && !RL.Raylib.IsWindowMinimized();
            everFocused |= focused;
            bool shouldPause = RL.Raylib.IsWindowMinimized() || (everFocused && !focused);
            if (shouldPause != paused)
            {
                paused = shouldPause;
                if (paused) input.ReleaseAll(world);
                world.SetPaused(paused);
            }

            if (!paused)
            {
                input.Feed(world);
                pad.Feed(world);
            }
            float dt = fixedStep ? 1f / 60f : RL.Raylib.GetFrameTime();
            world.Step(dt);
            input.ApplyCursor(world);
            audio.Play(world);

            RL.Raylib.BeginDrawing();
            ui.Collect(world);
            renderer.Draw(world, w, h, ui.WorldCanvasPass);
            ui.DrawScreenCanvases();
            frames++;

            if (ScreenshotAsked(world, input.Events))
            {
                FrameCapture.Save(FrameCapture.TimestampedPath(dataFolder, DateTime.Now), log, out var said);
                toast.Show(said);
            }
            // After F12's capture, so its picture shows the game and not the line about it; before
            // the last frame's --screenshot, which shows the window as it is.
            toast.Draw(ui.Fonts, w);
            bool last = limit is not null && frames >= limit;
            if (last && _options.ScreenshotPath is { } shot && !FrameCapture.Save(shot, log)) exitCode = 1;
            RL.Raylib.EndDrawing();
            if (frames == 1) log.Info($"first frame of {world.Scenes.ActiveScene} after startup_ms={StartupMs():0}");
            if (last) break;
            pacing.AfterFrame(log);
        }
        log.Info($"closing after {frames} frames");
        return exitCode;
    }

    /// <summary>
    /// The game's screenshot action, as the player bound it (F12 where no game names one). Read
    /// from the window itself, so a screenshot can be taken while a field has the keyboard; from
    /// the window's queued events too, so a tap shorter than a slow frame still takes one.
    /// </summary>
    private static bool ScreenshotAsked(World world, RawInputQueue events)
    {
        var keys = world.Input.Bindings.ActionFor(Game.GameControls.ScreenshotInput)?.Keys ?? new InputControl[] { Key.F12 };
        bool asked = false;
        foreach (var c in keys)
        {
            if (c.Button is { } b)
                asked |= events.TakePress((RL.MouseButton)(int)b) | RL.Raylib.IsMouseButtonPressed((RL.MouseButton)(int)b);
            else
                asked |= events.TakePress(RaylibInput.RaylibKey(c.Key)) | RL.Raylib.IsKeyPressed(RaylibInput.RaylibKey(c.Key));
        }
        return asked;
    }

    /// <summary>Since the process started: the runtime, the content, the window and the first scene.</summary>
    private static double StartupMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private RL.TraceLogLevel RaylibTraceLevel => _options.LogLevel == Engine.LogLevel.Error ? RL.TraceLogLevel.Error : RL.TraceLogLevel.Warning;

    private bool OpenWindow(Log log, out string privateFolder)
    {
        RL.Raylib.SetTraceLogLevel(RaylibTraceLevel);
        privateFolder = "";
        if (WindowCheck.WhyNot() is { } why)
        {
            log.Error($"the window could not be opened: {why}");
            Console.Error.WriteLine($"carrot-keep: the window could not be opened: {why}");
            return false;
        }
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | (_options.FrameLimit is null ? RL.ConfigFlags.VSyncHint : 0));

        // Raylib saves its own F12 capture into the folder it starts in; start it in a private
        // one (removed at the end) so only the game's time-stamped screenshots stay.
        privateFolder = Path.Combine(Path.GetTempPath(), $"carrot-keep-{Environment.ProcessId}");
        string cwd = Environment.CurrentDirectory;
        try
        {
            Directory.CreateDirectory(privateFolder);
            Environment.CurrentDirectory = privateFolder;
        }
        catch (Exception)
        {
            privateFolder = "";
        }
        var (width, height) = _options.WindowSize ?? (Width, Height);
        RL.Raylib.InitWindow(width, height, Title);
        Environment.CurrentDirectory = cwd;
        if (!RL.Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (is there a display? DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")");
            Console.Error.WriteLine("carrot-keep: the window could not be opened");
            TryDelete(privateFolder);
            return false;
        }
        RL.Raylib.SetWindowMinSize(640, 360);
        // Escape is the game's back key, not Raylib's quit key.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        log.Info($"window {RL.Raylib.GetScreenWidth()}x{RL.Raylib.GetScreenHeight()} open");
        return true;
    }

    private static void TryDelete(string folder)
    {
        if (folder.Length == 0) return;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception)
        {
            // A temporary folder left behind harms nothing.
        }
    }

    /// <summary>The game's start-up scene when the game is installed, else the demo.</summary>
    private static string DefaultScene(World world) =>
        world.Scenes.Exists(Game.GameSetup.FirstScene) ? Game.GameSetup.FirstScene : DevScenes.DevScenes.Demo;

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>
    /// Vsync paces the frames where the driver honours it; where it does not (the frames come
    /// far faster than the screen refreshes), a frame cap at the refresh rate takes over. Every
    /// ten seconds the log at info tells the frame rate and the slowest frame, so a stutter shows.
    /// </summary>
    private sealed class FramePacing
    {
        private const double ReportEvery = 10;
        private const int JudgeFrames = 20;
        private readonly bool _off;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private bool _capped;
        private double _lastFrame, _reportStart, _slowest, _judgeStart;
        private int _reportFrames, _judgeFrames;

        public FramePacing(bool off) => _off = off;

        public void AfterFrame(Log log)
        {
            if (_off) return;
            double now = _clock.Elapsed.TotalSeconds;
            if (_lastFrame > 0) _slowest = Math.Max(_slowest, now - _lastFrame);
            _lastFrame = now;
            if (++_reportFrames > 1 && now - _reportStart >= ReportEvery)
            {
                log.Info(FormattableString.Invariant($"frame rate {_reportFrames / (now - _reportStart):0.0} a second over the last {now - _reportStart:0} s, slowest frame {_slowest * 1000:0} ms"));
                _reportStart = now;
                _reportFrames = 0;
                _slowest = 0;
            }
            // Judged over every 20 frames until capped, so the cap is there before the first
            // reading of the frame rate; a slow stretch (loading a scene) only puts it off to the
            // next 20 frames, it never passes for vsync.
            if (_capped) return;
            if (_judgeFrames++ == 0)
            {
                _judgeStart = now;
                return;
            }
            if (_judgeFrames <= JudgeFrames) return;
            double rate = (_judgeFrames - 1) / (now - _judgeStart);
            _judgeFrames = 0;
            int refresh = RL.Raylib.GetMonitorRefreshRate(RL.Raylib.GetCurrentMonitor());
            if (refresh is < 30 or > 360) refresh = 60;
            if (rate > 1.5 * refresh)
            {
                _capped = true;
                RL.Raylib.SetTargetFPS(refresh);
                log.Info($"vsync is not in effect; frames capped at {refresh} per second");
                // The frame rate reported is the capped one, not a mix with the frames before.
                (_reportStart, _reportFrames, _slowest) = (now, 0, 0);
            }
        }
    }
}
