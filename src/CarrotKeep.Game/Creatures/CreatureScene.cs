/*
 * Wires the creature side into the room's scene through a build step, so nothing here exists until
 * the room game is built. The step makes the day and carrot readouts, then the director component,
 * then the end panel, then the patch's counter, because each later piece is handed references to
 * earlier ones. The same two labels go to the components that drive them and, if present, to the
 * GameScreenParts record. Development start values for timer and carrots come from the setup.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The creature side of the game scene: the director on "Control_AI" with the population of
/// world.json, the day timer and the carrots left on the game screen (top right, beside the
/// exit), the carrot patch's counter and the end panel it shows, and the raid's banners, line
/// and marker.
/// </summary>
public static class CreatureScene
{
    /// <summary>
    /// The population limit is read inside the step's lambda, so it is taken from the content when
    /// the scene is built, not when the step is added.
    /// </summary>
    public static void AddSteps(GameSetup setup)
    {
        CreatureTemplates.Register(setup);
        setup.RoomGame.Add("creatures", ctx => Build(ctx, setup, setup.Content.World.MaxZom));
    }

    /// <summary>
    /// Needs the canvas, the UI_Player object, the director with its NetworkView, and the "Carrots"
    /// child to exist already; the null-forgiving lookups throw otherwise.
    /// </summary>
    private static void Build(SceneContext ctx, GameSetup setup, int maxzom)
    {
        var canvas = ctx.Get("Canvas").GetComponent<Canvas>()!;
        var screen = ctx.Get("UI_Player").GetComponent<UI_Player>()!;

        var hud = UiFactory.Panel(canvas, "DayPanel");
        hud.Rect.Place(Alignment.TopRight, new Vector2(110, 10), new Vector2(250, 36));
        hud.RaycastTarget = false;
        Icon(hud, "SunIcon", ScreenPictures.Sun, 8);
        var time = UiFactory.Label(hud, "txt_Time", "350.00", 22, Alignment.Left);
        time.Rect.Place(Alignment.TopLeft, new Vector2(40, 4), new Vector2(100, 28));
        Icon(hud, "CarrotIcon", ScreenPictures.Carrot, 150);
        var carrots = UiFactory.Label(hud, "txtCarot", "10", 22, Alignment.Left);
        carrots.Rect.Place(Alignment.TopLeft, new Vector2(182, 4), new Vector2(60, 28));

        var director = ctx.Get(WorldScene.DirectorName);
        var bots = director.AddComponent<NetworkMoveBots>();
        director.GetComponent<NetworkView>()!.Observed.Add(bots);
        bots.maxzom = maxzom;
        bots.light = ctx.World.Media.Render.Sun;
        bots.txt_Time = time;
        // Runs only after bots.light is set, since the fast-forward passes that light to Dusk and
        // Dawn.
        if (setup.StartTimer is { } start) FastForward(ctx.World, bots, start);

        var over = EndPanel(canvas, screen, GameScreenParts.Of(ctx));
        if (GameScreenParts.Of(ctx) is { } parts)
        {
            parts.DayTimer = time;
            parts.CarrotsLeft = carrots;
        }
        var patch = ctx.Get(WorldBuilder.RootName).Transform.Find("Carrots")!.GameObject;
        var counter = patch.AddComponent<Scr_Carot>();
        counter.txtCarot = carrots;
        counter.Over = over;
        // The label and end panel are assigned before Begin; without a start count in the setup,
        // the counter's own numCarot is used.
        counter.Begin(setup.StartCarrots ?? counter.numCarot);
        bots.carrots = counter;
        RaidNews.Build(canvas, bots, counter);
    }

    /// <summary>
    /// A 26-high icon placed 5 down leaves 5 below it in the 36-high panel, so it sits centred.
    /// </summary>
    private static void Icon(Image hud, string name, Picture picture, float x)
    {
        var icon = UiFactory.Image(hud, name, Color.White, picture);
        icon.Rect.Place(Alignment.TopLeft, new Vector2(x, 5), new Vector2(26, 26));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the panel hidden. CarrotsLost skips refreshing while its scores label is null, and
    /// fills the list from OnEnable when the panel is shown.
    /// </summary>
    private static GameObject EndPanel(Canvas canvas, UI_Player screen, GameScreenParts? parts)
    {
        var panel = UiFactory.Panel(canvas, "Panel_CarrotsLost", new Color(0.05f, 0.04f, 0.05f, 0.9f));
        panel.Rect.Place(Alignment.Center, Vector2.Zero, new Vector2(480, 340));
        var title = UiFactory.Label(panel, "Text", "The carrots are lost!", 36, Alignment.Center, GameScreen.Title);
        title.Rect.Place(Alignment.Top, new Vector2(0, 24), new Vector2(440, 50));
        var heading = UiFactory.Label(panel, "Heading", "Scores", 22, Alignment.Center, new Color(0.85f, 0.85f, 0.85f));
        heading.Rect.Place(Alignment.Top, new Vector2(0, 84), new Vector2(440, 30));
        var scores = UiFactory.Label(panel, "Scores", "", 22, Alignment.Top);
        scores.Rect.Place(Alignment.Top, new Vector2(0, 118), new Vector2(440, 130));
        var leave = UiFactory.Button(panel, "Exit", "Leave", screen.Btn_Exit, 22);
        MenuLook.PadReach(leave);
        leave.GetComponent<RectTransform>()!.Place(Alignment.Bottom, new Vector2(0, 24), new Vector2(160, 48));
        panel.GameObject.AddComponent<CarrotsLost>().scores = scores;
        panel.GameObject.SetActive(false);
        if (parts is not null)
        {
            parts.CarrotsLost = panel.GameObject;
            parts.CarrotsLostScores = scores;
            parts.CarrotsLostExit = leave;
        }
        return panel.GameObject;
    }

    /// <summary>For development: the day already run down to <paramref name="timer"/>, the light as sixty frames a second left it.</summary>
    private static void FastForward(World world, NetworkMoveBots bots, float timer)
    {
        const float frame = 1f / 60f;
        // Replays the light changes one frame at a time. With a timer of 40, t passes from 50 down
        // to 40, giving about 600 Dusk calls; a timer at or above DayLength replays none.
        for (float t = NetworkMoveBots.DayLength; t > timer; t -= frame)
        {
            if (t > 0 && t <= 50) NetworkMoveBots.Dusk(world.Media.Render, bots.light);
            if (t > 250 && t <= 300) NetworkMoveBots.Dawn(world.Media.Render, bots.light);
        }
        // Stores the requested time itself, not t, which has gathered rounding error and
        // overshoots by up to a frame.
        bots.Time_moster = timer;
    }
}
