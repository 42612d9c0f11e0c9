using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The settings panels: in the main menu the sound, the controls screen and a close button; in
/// the game scene a menu that Escape opens and closes, with Resume, Team, the sound, the controls
/// screen, the frame-rate display and Exit.
/// The game scene also carries the frame-rate display in the corner and takes the banner away.
/// </summary>
public static class SettingsPanels
{
    public const string GameCanvas = "SettingsCanvas";
    private static readonly Vector2 Row = new(320, MenuLook.ButtonHeight);
    /// <summary>The game menu's six rows, closer than the main menu's four so the window keeps its size.</summary>
    private const float GameRow = 66;

    public static void AddSteps(GameSetup setup) => setup.RoomGame.Add("settings", BuildGamePanel);

    /// <summary>The main menu's panel: sound and close. Returns the object that shows and hides it.</summary>
    public static GameObject MenuPanel(Canvas canvas, Scr_SettingAc settings)
    {
        var panel = MenuLook.Modal(canvas, "pa_Setting", new Vector2(480, 326), new Vector2(0, 40));
        var holder = panel.Transform.Parent!.GameObject;
        Heading(panel, "Settings");
        var sound = SoundButton(panel, 80);
        ControlsButton(panel, 80 + 76, canvas.World);
        var close = MenuLook.Button(panel, "Btn_Close", "Close", settings.btnSetting, Row, MenuLook.QuietButtonColor);
        close.Rect.Place(Alignment.Top, new Vector2(0, 80 + 2 * 76), Row);
        holder.AddComponent<FocusOnShow>().first = sound;
        holder.SetActive(false);
        return holder;
    }

    /// <summary>Opens the controls screen, built on a canvas of its own over the settings.</summary>
    private static Button ControlsButton(Image panel, float y, World world)
    {
        var screen = Scr_Controls.Build(world, ControlsSortOrder);
        var b = MenuLook.Button(panel, "Btn_Controls", "Controls", screen.Open, Row);
        b.Rect.Place(Alignment.Top, new Vector2(0, y), Row);
        return b;
    }

    /// <summary>Over the settings panels of both scenes.</summary>
    public const int ControlsSortOrder = 80;

    private static void Heading(Image panel, string text) =>
        MenuLook.Text(panel, "Heading", text, 34, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 18), new Vector2(420, 44));

    /// <summary>The sound button with its "sound off" mark, hidden at first: scenes start with sound.</summary>
    private static Button SoundButton(Image panel, float y)
    {
        var holder = UiFactory.Container(panel, "Sound");
        var sound = holder.GameObject.AddComponent<Scr_SoundSetting>();
        var b = MenuLook.Button(holder, "Btn_Sound", "Sound", sound.btnSound, Row);
        b.Rect.Place(Alignment.Top, new Vector2(0, y), Row);
        var mark = UiFactory.Panel(b, "imgPid", new Color(0.62f, 0.1f, 0.08f, 0.95f));
        mark.Rect.Place(Alignment.Right, new Vector2(10, 0), new Vector2(84, 36));
        mark.RaycastTarget = false;
        MenuLook.Text(mark, "Text", "off", 22).Rect.Stretch();
        mark.GameObject.SetActive(false);
        sound.imgPid = mark.GameObject;
        return b;
    }

    private static void BuildGamePanel(SceneContext ctx)
    {
        var world = ctx.World;
        ctx.Put("ads_remove", new GameObject(world, "Ads")).AddComponent<ads_remove>();
        ctx.Find("Ads")?.AddComponent<offHtml_Ads>();

        var canvas = MenuLook.Screen(world, GameCanvas, 60);
        var settings = canvas.GameObject.AddComponent<Scr_SettingAc>();
        canvas.GameObject.AddComponent<SettingKey>();

        // The frame rate, small, to the right of the vitals.
        var fpsText = MenuLook.Text(canvas, "Fps", "", 18, Alignment.Left, new Color(0.9f, 0.95f, 0.8f));
        fpsText.Rect.Place(Alignment.TopLeft, new Vector2(312, 12), new Vector2(90, 24));
        var fps = new GameObject(world, "TestFPS").AddComponent<TestFPS>();
        fps.txt_Fps = fpsText;

        // Beside the vitals, under the frame rate: below them the bag window and the touch chat open.
        var open = MenuLook.Button(canvas, "Btn_Menu", "Menu  Esc", settings.btnSetting, new Vector2(128, 32), MenuLook.QuietButtonColor, 20);
        open.Navigable = false;
        BindingHint.On(open, GameControls.SettingsInput, "Menu  {0}", "Menu");
        open.Rect.Place(Alignment.TopLeft, new Vector2(304, 44), new Vector2(128, 32));

        var panel = MenuLook.Modal(canvas, "pa_Setting", new Vector2(440, 472));
        var holder = panel.Transform.Parent!.GameObject;
        Heading(panel, "Menu");
        var resume = MenuLook.Button(panel, "Btn_Resume", "Resume", settings.btnSetting, Row);
        resume.Rect.Place(Alignment.Top, new Vector2(0, 80), Row);
        // The team window takes the menu's place.
        var teams = Team_Menu.Build(canvas);
        var team = MenuLook.Button(panel, "Btn_Team", "Team", () =>
        {
            settings.btnSetting();
            teams.Open();
        }, Row);
        team.Rect.Place(Alignment.Top, new Vector2(0, 80 + GameRow), Row);
        if (GameScreenParts.Of(ctx) is { } parts) (parts.TeamButton, parts.TeamMenu) = (team, teams);
        SoundButton(panel, 80 + 2 * GameRow);
        ControlsButton(panel, 80 + 3 * GameRow, world);
        var rate = MenuLook.Button(panel, "Btn_Fps", "Frame rate", () => fpsText.GameObject.SetActive(!fpsText.GameObject.ActiveSelf), Row);
        rate.Rect.Place(Alignment.Top, new Vector2(0, 80 + 4 * GameRow), Row);
        var exit = MenuLook.Button(panel, "Btn_Exit", "Exit", () =>
        {
            settings.btnSetting();
            ctx.Find("UI_Player")?.GetComponent<UI_Player>()?.Btn_Exit();
        }, Row, new Color(0.62f, 0.2f, 0.14f));
        exit.Rect.Place(Alignment.Top, new Vector2(0, 80 + 5 * GameRow), Row);
        holder.AddComponent<FocusOnShow>().first = resume;
        holder.SetActive(false);
        settings.pa_Setting = holder;
        ctx.Put(GameCanvas, canvas.GameObject);
    }
}
