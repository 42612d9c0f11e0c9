/*
 * Builds the menu scenes in code, one private method per scene, and ties each to its name in
 * Register. A builder first adds the components that hold the behaviour, then creates widgets
 * whose clicks are bound to their methods, and last stores the widgets they must reach later in
 * their public fields. Consent, main and name screens start from MenuScreen, while the start-up
 * scene has only components. The main menu passes the chosen mode on through StoredSettings, and
 * the name scene reads it back as it is built. Overlays have canvases of their own, with sort
 * orders 20, 30 and 40 over the screen's 0.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The scenes before the game: the start-up scene, the consent screen "GDPR", the main menu
/// "room_main" and the name screen "room_name", each over the game's world turning slowly.
/// </summary>
public static class MenuScenes
{
    /// <summary>The first scene of a plain start.</summary>
    public const string Startup = "startup";
    public const string Consent = "GDPR";
    /// <summary>
    /// Taken from GameSetup so that the name registered here cannot drift from the one used there.
    /// </summary>
    public const string Main = GameSetup.RoomMainScene;
    public const string Name = "room_name";

    public static readonly Vector2 BigButton = new(420, MenuLook.ButtonHeight);
    public static readonly Vector2 SmallButton = new(200, 52);

    /// <summary>
    /// Esc is handled by the QuitOnEscapeOrBack that MenuScreen adds, and it quits only when no
    /// window was open to close.
    /// </summary>
    private const string MenuKeys = "Tab / arrows  move        Enter  choose        Esc  quit";

    /// <summary>
    /// Only stores the builders under their names; no object is created here. Rm_Main and Rm_Rejoin
    /// load scenes by name, so a renamed scene has to change through these constants.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register(Startup, BuildStartup);
        world.Scenes.Register(Consent, BuildConsent);
        world.Scenes.Register(Main, BuildMain);
        world.Scenes.Register(Name, BuildName);
    }

    private static void BuildStartup(World world)
    {
        var go = new GameObject(world, "Startup");
        go.AddComponent<QuitOnEscapeOrBack>();
        go.AddComponent<loading>();
        new GameObject(world, "Ads").AddComponent<ads_loading>();
    }

    /// <summary>
    /// The common base of the three visible screens, returned so the caller can add its own
    /// components and widgets. A null subtitle leaves that line out, and SaveNotice adds nothing
    /// while the settings can be stored.
    /// </summary>
    private static Canvas MenuScreen(World world, string? subtitle)
    {
        MenuLook.Backdrop(world);
        var canvas = MenuLook.Screen(world, "Canvas");
        MenuLook.Title(canvas, subtitle);
        MenuLook.SaveNotice(canvas, new Vector2(0, 4), new Vector2(1060, 30), 19);
        canvas.GameObject.AddComponent<QuitOnEscapeOrBack>();
        return canvas;
    }

    /// <summary>
    /// The GDPR component is added before the widgets because the buttons bind to its methods. The
    /// main text and the browser line are created empty and handed over for it to fill.
    /// </summary>
    private static void BuildConsent(World world)
    {
        var canvas = MenuScreen(world, null);
        var gdpr = canvas.GameObject.AddComponent<GDPR>();
        MenuLook.Hints(canvas, MenuKeys);

        var size = new Vector2(900, 440);
        // Shared with both answer panels, so they appear centred on the same spot as the question.
        var offset = new Vector2(0, 50);
        var main = MenuLook.Window(canvas, "Panel_Main", size, offset);
        MenuLook.Text(main, "Heading", "Adverts chosen for you?", 32, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 18), new Vector2(840, 44));
        var text = MenuLook.Text(main, "Text", "", 22, Alignment.TopLeft);
        text.Rect.Place(Alignment.Top, new Vector2(0, 74), new Vector2(836, 200));
        text.Wrap = true;
        var noBrowser = MenuLook.Text(main, "NoBrowser", "", 18, Alignment.Center, MenuLook.TitleColor);
        noBrowser.Rect.Place(Alignment.Top, new Vector2(0, 238), new Vector2(836, 26));
        noBrowser.GameObject.SetActive(false);
        gdpr.txt_noBrowser = noBrowser;
        var yes = MenuLook.Button(main, "Btn_Yes", "Yes, personalise", gdpr.onYesClick, new Vector2(300, MenuLook.ButtonHeight));
        // Place sets the size as well as the position, so the size already given to Button is
        // passed back in to keep it.
        yes.Rect.Place(Alignment.Bottom, new Vector2(-170, 100), yes.Rect.SizeDelta);
        var no = MenuLook.Button(main, "Btn_No", "No, thank you", gdpr.onNoClick, new Vector2(300, MenuLook.ButtonHeight));
        no.Rect.Place(Alignment.Bottom, new Vector2(170, 100), no.Rect.SizeDelta);
        var privacy = MenuLook.Button(main, "Btn_Privacy", "Privacy policy", gdpr.onPLClick, SmallButton, MenuLook.QuietButtonColor, 22);
        privacy.Rect.Place(Alignment.Bottom, new Vector2(-170, 24), SmallButton);
        // Shares onCloseClick with the Continue buttons of the answer panels, so that method runs
        // both with and without an answer given.
        var later = MenuLook.Button(main, "Btn_Later", "Ask me later", gdpr.onCloseClick, SmallButton, MenuLook.QuietButtonColor, 22);
        later.Rect.Place(Alignment.Bottom, new Vector2(170, 24), SmallButton);
        main.GameObject.AddComponent<FocusOnShow>().first = yes;

        gdpr.mainPanel = main;
        gdpr.mainText = text;
        gdpr.yesPanel = Answered(canvas, gdpr, "Panel_Yes", "Thank you. The adverts you see will be chosen for you.", offset);
        gdpr.noPanel = Answered(canvas, gdpr, "Panel_No", "Understood. The adverts you see will not be chosen for you.", offset);
    }

    /// <summary>
    /// Makes one of the two panels that follow an answer. It starts hidden, and the caller stores
    /// it in the GDPR component, which needs that reference to show it.
    /// </summary>
    private static Image Answered(Canvas canvas, GDPR gdpr, string name, string message, Vector2 offset)
    {
        var panel = MenuLook.Window(canvas, name, new Vector2(760, 250), offset);
        var text = MenuLook.Text(panel, "Text", message, 26);
        text.Rect.Place(Alignment.Top, new Vector2(0, 30), new Vector2(700, 90));
        text.Wrap = true;
        var go = MenuLook.Button(panel, "Btn_Close", "Continue", gdpr.onCloseClick, new Vector2(300, MenuLook.ButtonHeight));
        go.Rect.Place(Alignment.Bottom, new Vector2(0, 34), go.Rect.SizeDelta);
        panel.GameObject.AddComponent<FocusOnShow>().first = go;
        panel.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Order matters here: the components come before the buttons that call them, and the panels
    /// are built before they are stored in the components' fields.
    /// </summary>
    private static void BuildMain(World world)
    {
        var canvas = MenuScreen(world, "Guard the ten carrots through the night");
        var menu = canvas.GameObject.AddComponent<Rm_Main>();
        canvas.GameObject.AddComponent<ads_banner>();
        canvas.GameObject.AddComponent<onHtml_Ads>();
        MenuLook.Hints(canvas, MenuKeys);

        var online = MenuLook.Button(canvas, "Btn_Online", "Play online", menu.Btn_Online, BigButton, fontSize: 32);
        // Offsets from the centre grow downwards. With buttons 60 high, centres at -20 and 58
        // leave a gap of 18 between the two.
        online.Rect.Place(Alignment.Center, new Vector2(0, -20), BigButton);
        var offline = MenuLook.Button(canvas, "Btn_Offline", "Play offline", menu.Btn_Offline, BigButton, fontSize: 32);
        offline.Rect.Place(Alignment.Center, new Vector2(0, 58), BigButton);
        canvas.GameObject.AddComponent<FocusOnShow>().first = online;

        var notice = MenuLook.Window(canvas, "not_InterNet", new Vector2(520, 56), new Vector2(0, -100), new Color(0.55f, 0.12f, 0.1f, 0.92f));
        MenuLook.Text(notice, "Text", "No internet connection", 26).Rect.Stretch();
        notice.RaycastTarget = false;
        // Hidden until Btn_Online finds no connection; Rm_Main then shows it and hides it again
        // after two seconds.
        notice.GameObject.SetActive(false);
        menu.not_InterNet = notice.GameObject;

        // The small row: reward, rating, settings, quit.
        var rewardCanvas = MenuLook.Screen(world, "RewardCanvas", 20);
        // The reward and settings components sit on their own canvases while the rating one shares
        // the main canvas. All three must exist before the row below, which takes its click
        // methods from them.
        var reward = rewardCanvas.GameObject.AddComponent<Scr_Reward>();
        var rate = canvas.GameObject.AddComponent<Scr_Rate>();
        var settingsCanvas = MenuLook.Screen(world, "SettingsCanvas", 20);
        var settings = settingsCanvas.GameObject.AddComponent<Scr_SettingAc>();
        var row = new (string Name, string Text, Action Click)[]
        {
            ("Btn_Reward", "Free kit", reward.btnReward), ("Btn_Rate", "Rate us", rate.btnRate),
            ("Btn_Setting", "Settings", settings.btnSetting), ("Btn_Quit", "Quit", Application.Quit),
        };
        // Centres the row whatever its length: four buttons 200 wide with gaps of 16 start at -(3
        // * 216) / 2 = -324 and go on to -108, 108 and 324. A fifth entry would move the start to
        // -432.
        float x = -(row.Length - 1) * (SmallButton.X + 16) / 2;
        foreach (var (name, label, click) in row)
        {
            var b = MenuLook.Button(canvas, name, label, click, SmallButton, MenuLook.QuietButtonColor, 24);
            b.Rect.Place(Alignment.Center, new Vector2(x, 150), SmallButton);
            x += SmallButton.X + 16;
        }

        // Between the play buttons and the row, clear of the lost-connection window below it.
        var noBrowser = MenuLook.Window(canvas, "NoBrowser", new Vector2(1040, 28), new Vector2(0, 103));
        // The strip covers 89 to 117, fitted between the offline button's lower edge at 88 and the
        // row's upper edge at 124. Moving or enlarging any of these needs new numbers here.
        noBrowser.RaycastTarget = false;
        var noBrowserText = MenuLook.Text(noBrowser, "Text", "", 18, Alignment.Center, MenuLook.TitleColor);
        noBrowserText.Rect.Stretch();
        noBrowser.GameObject.SetActive(false);
        rate.pa_noBrowser = noBrowser.GameObject;
        rate.txt_noBrowser = noBrowserText;

        BuildRewardPanel(rewardCanvas, reward);
        // Under the row, once the kit is taken: what the next game brings.
        var taken = MenuLook.Text(canvas, "KitTaken", "", 18, Alignment.Center, MenuLook.TitleColor);
        // Covers 178 to 200, between the row's lower edge at 176 and the lost-connection window of
        // Rm_Rejoin, which begins at 202.
        taken.Rect.Place(Alignment.Center, new Vector2(0, 189), new Vector2(900, 22));
        taken.GameObject.SetActive(false);
        reward.txt_taken = taken;
        settings.pa_Setting = SettingsPanels.MenuPanel(settingsCanvas, settings);
        // The pad's B closes the window it is in.
        PadBack.On(settingsCanvas, settings.btnSetting);
        // The row button, the panel's Close and the pad's B all call btnReward, so that one method
        // serves for opening and for closing. PadBack answers only for the canvas it sits on,
        // which keeps the two windows apart.
        PadBack.On(rewardCanvas, reward.btnReward);
        Rm_Rejoin.Build(canvas);
    }

    private static void BuildRewardPanel(Canvas canvas, Scr_Reward reward)
    {
        var panel = MenuLook.Modal(canvas, "paReward", new Vector2(640, 300), new Vector2(0, 40));
        // Modal returns the inner box, whose parent is the dimming layer. Switching that parent
        // off hides both and frees the screen beneath; hiding only the box would leave the screen
        // dimmed and blocked.
        var holder = panel.Transform.Parent!.GameObject;
        MenuLook.Text(panel, "Heading", "Free kit", 34, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 18), new Vector2(600, 44));
        var got = MenuLook.Text(panel, "Text", Scr_Reward.KitText, 24);
        got.Rect.Place(Alignment.Top, new Vector2(0, 72), new Vector2(580, 70));
        got.Wrap = true;
        // A container of its own for the take button, so it can be hidden while the text and Close
        // stay.
        var watch = UiFactory.Container(panel, "paWatch");
        // In a web build the same button asks the hosting page for its reward advert.
        var web = panel.GameObject.AddComponent<onHtml_Reward>();
        var take = MenuLook.Button(watch, "Btn_Watch", "Take the kit", () =>
        {
            // Both calls run on each click, the web request first; btnWatch does not wait for or
            // check its outcome.
            web.btnOnHtmlReward();
            reward.btnWatch();
        }, new Vector2(260, MenuLook.ButtonHeight));
        take.Rect.Place(Alignment.Bottom, new Vector2(-140, 30), take.Rect.SizeDelta);
        var close = MenuLook.Button(panel, "Btn_Close", "Close", reward.btnReward, new Vector2(200, MenuLook.ButtonHeight), MenuLook.QuietButtonColor);
        close.Rect.Place(Alignment.Bottom, new Vector2(150, 30), close.Rect.SizeDelta);
        // Placed on the dimming layer because that is the object switched on and off, not the box.
        holder.AddComponent<FocusOnShow>().first = take;
        holder.SetActive(false);
        reward.paReward = holder;
        reward.paWatch = watch.GameObject;
    }

    private static void BuildName(World world)
    {
        var canvas = MenuScreen(world, null);
        var screen = canvas.GameObject.AddComponent<Rm_Name>();
        var lobby = canvas.GameObject.AddComponent<ConnectLobby>();
        MenuLook.Hints(canvas, "Type your name        Tab / arrows  move        Enter  choose        Esc  quit");

        // Any stored value other than ModeOffline counts as online. Here the flag only picks the
        // heading.
        bool offline = StoredSettings.GetString(StoredKeys.Mode) == StoredKeys.ModeOffline;
        var window = MenuLook.Window(canvas, "Panel_Name", new Vector2(560, 400), new Vector2(0, 70));
        MenuLook.Text(window, "Mode", offline ? "Playing offline, on your own" : "Playing online, in a room of up to five", 24)
            .Rect.Place(Alignment.Top, new Vector2(0, 22), new Vector2(520, 32));
        MenuLook.Text(window, "Label", "Your name", 28, Alignment.Left, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 74), new Vector2(BigButton.X, 36));
        var field = MenuLook.Field(window, "InputField_Name", "your name", new Vector2(BigButton.X, 64));
        field.Rect.Place(Alignment.Top, new Vector2(0, 116), field.Rect.SizeDelta);
        // Stores the name at each edit, so Play has nothing left to save. Rm_Name fills the field
        // without raising this event; otherwise a long name shown cut with "…" would overwrite the
        // full stored one.
        field.ValueChanged += _ => screen.SetName(field);
        // Must be set before Rm_Name's Start runs, which leaves the field unfilled when this is
        // null.
        screen.inputName = field;

        var play = MenuLook.Button(window, "Btn_Play", "Play", lobby.Btn_Play, BigButton, fontSize: 34);
        play.Rect.Place(Alignment.Top, new Vector2(0, 214), BigButton);
        var back = MenuLook.Button(window, "Btn_Back", "Back", lobby.Btn_Back, SmallButton, MenuLook.QuietButtonColor, 24);
        back.Rect.Place(Alignment.Top, new Vector2(0, 304), SmallButton);
        canvas.GameObject.AddComponent<FocusOnShow>().first = field;
        PadBack.On(canvas, lobby.Btn_Back);

        // Connecting: covers the screen until the lobby is reached; Back stays within reach.
        var connectCanvas = MenuLook.Screen(world, "ConnectCanvas", 30);
        var connect = UiFactory.Panel(connectCanvas, "panel_connect", new Color(0.03f, 0.03f, 0.04f, 0.35f));
        connect.Rect.Stretch();
        // Same size and offset as Panel_Name and opaque, so it hides that window exactly, and its
        // Back button lands on the spot of the one beneath.
        var box = MenuLook.Window(connect, "Box", new Vector2(560, 400), new Vector2(0, 70), new Color(0.07f, 0.065f, 0.08f, 1f));
        var connecting = MenuLook.Text(box, "Text", ConnectLobby.ConnectingText, 28);
        connecting.Rect.Place(Alignment.Top, new Vector2(0, 120), new Vector2(520, 80));
        connecting.Wrap = true;
        var connectBack = MenuLook.Button(box, "Btn_Back", "Back", lobby.Btn_Back, SmallButton, MenuLook.QuietButtonColor, 24);
        connectBack.Rect.Place(Alignment.Top, new Vector2(0, 304), SmallButton);
        lobby.txt_connect = connecting;
        // The name canvas has its own PadBack, but that one ignores B when the pad is on this
        // canvas, so the action is bound again.
        PadBack.On(connectCanvas, lobby.Btn_Back);
        connect.GameObject.AddComponent<FocusOnShow>().first = connectBack;
        // Unlike the other overlays this panel is not switched off here, so the scene opens with
        // it showing.
        lobby.panel_connect = connect.GameObject;
        // Enter after typing the name plays, as the hint promises, once the lobby is reached.
        field.Submitted += _ =>
        {
            // The overlay covers the Play button, but Submitted comes from the field itself, so
            // the check is needed to ignore Enter while connecting.
            if (!connect.GameObject.ActiveInHierarchy) lobby.Btn_Play();
        };
        Rm_Servers.Build(canvas, lobby);

        // Loading: the whole screen, with a bar that fills as the game scene loads.
        var loaderObject = new GameObject(world, "SceneLoader");
        // Kept on an object of its own, so hiding the loading panel does not switch the loader off
        // with it.
        var loader = loaderObject.AddComponent<SceneLoader>();
        var loadCanvas = MenuLook.Screen(world, "LoadingCanvas", 40);
        var panel = UiFactory.Panel(loadCanvas, "panel_loading", new Color(0.05f, 0.05f, 0.07f, 1f));
        panel.Rect.Stretch();
        MenuLook.Text(panel, "Text", "Loading the world...", 36, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Center, new Vector2(0, -50), new Vector2(700, 50));
        var bar = UiFactory.Slider(panel, "Bar", new Color(0.95f, 0.62f, 0.2f), new Color(0, 0, 0, 0.6f));
        bar.Rect.Place(Alignment.Center, new Vector2(0, 20), new Vector2(640, 28));
        // The bar only displays progress; the player must not be able to drag it.
        bar.Interactable = false;
        bar.Value = 0f;
        panel.GameObject.SetActive(false);
        loader.panel_loading = panel.GameObject;
        loader.bar_loading = bar;
    }
}
