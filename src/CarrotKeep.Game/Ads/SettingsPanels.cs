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

    public static void AddSteps(GameSetup setup) => setup.RoomGame.Add("settings", BuildGamePanel);

    /// <summary>The main menu's panel: sound and close. Returns the object that shows and hides it.</summary>
    public static GameObject MenuPanel(Canvas canvas, Scr_SettingAc settings)
    {
        var panel = MenuLook.Modal(canvas, "pa_Setting", new Vector2(480, 326), new Vector2(0, 40));
        var holder = panel.Transform.Parent!.GameObject;
        Heading(panel, "Settings");
        var sound = SoundButton(panel, 0);
        ControlsButton(panel, 1, canvas.World);
        var close = MenuLook.Button(panel, "Btn_Close", "Close", settings.btnSetting, Row, MenuLook.QuietButtonColor);
        close.Rect.Place(Alignment.Top, new Vector2(0, 80 + 2 * 76), Row);
        holder.AddComponent<FocusOnShow>().first = sound;
        holder.SetActive(false);
        return holder;
    }

    private static Button RowButton(Image panel, int row, string name, string text, Action click, Color? color = null)
    {
        var b = MenuLook.Button(panel, name, text, click, Row, color);
        b.Rect.Place(Alignment.Top, new Vector2(0, 80 + row * 76), Row);
        return b;
    }

    /// <summary>"Leave the game?" with Leave and Stay, over the menu; Stay (or Escape) goes back to where Exit was pressed.</summary>
    private static GameObject LeaveDialog(Canvas canvas, GameScreenParts? parts)
    {
        var confirm = canvas.GameObject.AddComponent<LeaveConfirm>();
        var box = MenuLook.Modal(canvas, "pa_Leave", new Vector2(520, 200));
        var holder = box.Transform.Parent!.GameObject;
        var question = MenuLook.Text(box, "Question", LeaveConfirm.Question, 26, Alignment.Center, MenuLook.TitleColor);
        question.Rect.Place(Alignment.Top, new Vector2(0, 30), new Vector2(480, 40));
        var size = new Vector2(200, MenuLook.ButtonHeight);
        var leave = MenuLook.Button(box, "Btn_Leave", "Leave", confirm.Btn_Leave, size, new Color(0.62f, 0.2f, 0.14f));
        leave.Rect.Place(Alignment.Bottom, new Vector2(-115, 28), size);
        var stay = MenuLook.Button(box, "Btn_Stay", "Stay", confirm.Btn_Stay, size);
        stay.Rect.Place(Alignment.Bottom, new Vector2(115, 28), size);
        // A second Enter after Exit must not leave: the safe answer has the focus.
        holder.AddComponent<FocusOnShow>().first = stay;
        holder.SetActive(false);
        confirm.panel = holder;
        if (parts is not null) (parts.LeaveDialog, parts.LeaveButton, parts.StayButton) = (holder, leave, stay);
        return holder;
    }

    /// <summary>Opens the controls screen, built on a canvas of its own over the settings.</summary>
    private static Button ControlsButton(Image panel, int row, World world)
    {
        var screen = Scr_Controls.Build(world, ControlsSortOrder);
        var b = MenuLook.Button(panel, "Btn_Controls", "Controls", screen.Open, Row);
        b.Rect.Place(Alignment.Top, new Vector2(0, 80 + row * 76), Row);
        return b;
    }

    /// <summary>Over the settings panels of both scenes.</summary>
    public const int ControlsSortOrder = 80;

    private static void Heading(Image panel, string text) =>
        MenuLook.Text(panel, "Heading", text, 34, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 18), new Vector2(420, 44));

    /// <summary>The sound button with its "sound off" mark, hidden at first: scenes start with sound.</summary>
    private static Button SoundButton(Image panel, int row)
    {
        var holder = UiFactory.Container(panel, "Sound");
        var sound = holder.GameObject.AddComponent<Scr_SoundSetting>();
        var b = MenuLook.Button(holder, "Btn_Sound", "Sound", sound.btnSound, Row);
        b.Rect.Place(Alignment.Top, new Vector2(0, 80 + row * 76), Row);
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

        var teams = Team_Menu.Build(canvas);
        // The menu's rows, top to bottom; a new entry is one more line here.
        var rows = new List<Func<Image, int, Button>>
        {
            (p, r) => RowButton(p, r, "Btn_Resume", "Resume", settings.btnSetting),
            // The team window takes the menu's place.
            (p, r) => RowButton(p, r, "Btn_Team", "Team", () =>
            {
                settings.btnSetting();
                teams.Open();
            }),
            (p, r) => SoundButton(p, r),
            (p, r) => ControlsButton(p, r, world),
            (p, r) => RowButton(p, r, "Btn_Fps", "Frame rate", () => fpsText.GameObject.SetActive(!fpsText.GameObject.ActiveSelf)),
            (p, r) => RowButton(p, r, "Btn_Exit", "Exit", LeaveConfirm.Ask, new Color(0.62f, 0.2f, 0.14f)),
        };
        var panel = MenuLook.Modal(canvas, "pa_Setting", new Vector2(480, 80 + rows.Count * 76 + 44));
        var holder = panel.Transform.Parent!.GameObject;
        Heading(panel, "Menu");
        Button? first = null;
        for (int i = 0; i < rows.Count; i++)
        {
            var b = rows[i](panel, i);
            first ??= b;
        }
        // Online the others play on: the menu says so, as nothing stops.
        var goesOn = MenuLook.Text(panel, "GoesOn", OfflinePause.GoesOnText, 18, Alignment.Center, MenuLook.TitleColor);
        goesOn.Rect.Place(Alignment.Bottom, new Vector2(0, 12), new Vector2(460, 26));
        holder.AddComponent<FocusOnShow>().first = first;
        holder.SetActive(false);
        settings.pa_Setting = holder;

        var parts = GameScreenParts.Of(ctx);
        var leave = LeaveDialog(canvas, parts);
        var pause = canvas.GameObject.AddComponent<OfflinePause>();
        (pause.menu, pause.leave, pause.goesOn) = (holder, leave, goesOn.GameObject);
        if (parts is not null)
        {
            (parts.GameMenu, parts.GoesOn, parts.Pause) = (holder, goesOn, pause);
            (parts.TeamButton, parts.TeamMenu) = (panel.Transform.Find("Btn_Team")!.GameObject.GetComponent<Button>(), teams);
        }
        ctx.Put(GameCanvas, canvas.GameObject);
    }
}
