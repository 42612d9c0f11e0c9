/*
 * Plays the menus as a player would, from the consent question through the main menu and the name
 * screen into the game, and checks what is shown, stored and asked of the adverts, the browser,
 * the web page and the network. Most tests launch a game from a Device, whose settings outlive a
 * launch; to play the next start, a test disposes the first game and launches again on the same
 * Device. Tests that need a service use a GameRoom, whose steps move the game and the service on
 * together. The extension methods of MenuSteps find widgets by path, press buttons and wait for
 * scenes.
 */
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>
/// Two stored keys work together here: "result_gdpr" set to 1 means the question was answered, and
/// makes a launch skip the consent scene; "result_gdpr_sdk" holds the answer itself, 0 for no and 1
/// for yes.
/// </summary>
public class ConsentTests
{
    [Fact]
    public void First_launch_asks_then_no_and_continue_is_remembered_and_the_next_launch_opens_the_main_menu()
    {
        using var device = new Device();
        using (var game = device.Launch())
        {
            Assert.Equal(MenuScenes.Consent, game.World.Scenes.ActiveScene);
            var text = game.Widget<Label>("Canvas/Panel_Main/Text").Text;
            Assert.StartsWith("Carrot Keep personalises its advertising through our advertising partner.", text);
            Assert.Contains("over the age of 16", text);

            // No does not leave the scene yet: it swaps the question for a second panel, and that
            // panel's close button opens the main menu.
            game.Press("Canvas/Panel_Main/Btn_No");
            Assert.False(game.Object("Canvas/Panel_Main").ActiveSelf);
            Assert.True(game.Object("Canvas/Panel_No").ActiveSelf);
            Assert.False(game.Object("Canvas/Panel_Yes").ActiveSelf);
            game.Press("Canvas/Panel_No/Btn_Close");
            Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        }
        // Read after the game is disposed, so the values come from the device and not from a
        // running game. The 1 records that an answer was given, the 0 that it was no.
        Assert.Equal(1, device.Stored("result_gdpr"));
        Assert.Equal(0, device.Stored("result_gdpr_sdk"));

        using var again = device.Launch();
        Assert.Equal(MenuScenes.Main, again.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Closing_without_an_answer_stores_nothing_and_the_next_launch_asks_again()
    {
        using var device = new Device();
        using (var game = device.Launch())
        {
            // Later leads to the main menu for this launch only. Neither key may be written, since
            // a stored "result_gdpr", whatever the answer, would keep the question from coming
            // back.
            game.Press("Canvas/Panel_Main/Btn_Later");
            Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        }
        Assert.Null(device.Stored("result_gdpr"));
        Assert.Null(device.Stored("result_gdpr_sdk"));
        using var again = device.Launch();
        Assert.Equal(MenuScenes.Consent, again.World.Scenes.ActiveScene);
    }

    [Fact]
    public void The_privacy_button_opens_the_partners_page_in_the_browser_and_stores_nothing()
    {
        using var device = new Device();
        using var game = device.Launch();
        game.Press("Canvas/Panel_Main/Btn_Privacy");

        // Comparing with an array of one also proves that a single press opens a single page.
        Assert.Equal(new[] { game.Setup.Content.PrivacyPage }, game.World.App.OpenedUrls);
        Assert.StartsWith("https://", game.Setup.Content.PrivacyPage);
        Assert.Equal(MenuScenes.Consent, game.World.Scenes.ActiveScene);
        Assert.False(game.Settings.HasKey("result_gdpr"));
    }

    /// <summary>
    /// Fails the way starting a missing program does on the desktop: a Win32Exception with error
    /// code 2. The game has to catch it, as an exception that escaped from the press would end the
    /// test.
    /// </summary>
    private sealed class NoBrowser : IUrlOpener
    {
        public void Open(string url) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
    }

    [Fact]
    public void Without_a_browser_the_privacy_and_rating_buttons_show_the_pages_address_instead()
    {
        using var device = new Device();
        using var game = device.Launch();
        Assert.False(game.Object("Canvas/Panel_Main/NoBrowser").ActiveSelf);
        // Swapped in only after the notice was seen to be hidden, so its later appearance is due
        // to the failed opening and not to the screen's starting state.
        game.World.App.UrlOpener = new NoBrowser();
        game.Press("Canvas/Panel_Main/Btn_Privacy");

        var notice = game.Widget<Label>("Canvas/Panel_Main/NoBrowser");
        Assert.True(notice.GameObject.ActiveInHierarchy);
        // Only the end of the notice is fixed: it must close with the full address, for the player
        // to copy by hand, while the wording before it may change.
        Assert.EndsWith(game.Setup.Content.PrivacyPage, notice.Text);
        Assert.True(game.Logged("browser could not open"));

        // The same on the main menu's rating button.
        game.Press("Canvas/Panel_Main/Btn_No");
        game.Press("Canvas/Panel_No/Btn_Close");
        Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        game.World.App.UrlOpener = new NoBrowser();
        game.Press("Canvas/Btn_Rate");
        var store = game.Widget<Label>("Canvas/NoBrowser/Text");
        Assert.True(store.GameObject.ActiveInHierarchy);
        Assert.EndsWith(game.Setup.Content.StoreAndroid, store.Text);
    }

    // The advert layer starts at launch with the answer the device holds: yes, no, or never asked.
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void The_advert_layer_starts_with_the_stored_consent_and_the_three_advert_types(int? stored, bool consent)
    {
        using var device = new Device();
        // The store is closed again before the launch reads it. For null nothing is written, which
        // leaves the device as one never asked; for 0 and 1 the question counts as answered and
        // only the second key differs.
        using (var store = device.Open())
            if (stored is { } v)
            {
                store.SetInt("result_gdpr", 1);
                store.SetInt("result_gdpr_sdk", v);
            }
        using var game = device.Launch();

        var ads = (DesktopAdvertLayer)game.World.App.Adverts;
        // Assert.Single also fails on a second Initialize, so the layer has to be started exactly
        // once per launch.
        var init = Assert.Single(ads.Calls, c => c.Kind == AdvertCallKind.Initialize);
        Assert.Equal(195, (int)init.Type);
        Assert.Equal(consent, init.Consent);
        // Its object outlives the start-up scene.
        Assert.NotNull(game.World.Find("Ads"));
    }
}

public class MainMenuTests
{
    /// <summary>
    /// Marks the consent question as answered so that the launch opens the main menu directly. The
    /// callers declare the device before the game, so the game is disposed first.
    /// </summary>
    private static GameWorld MainMenu(Device device)
    {
        using (var store = device.Open()) store.SetInt("result_gdpr", 1);
        var game = device.Launch();
        Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        return game;
    }

    [Fact]
    public void Offline_and_online_store_the_mode_and_open_the_name_screen_and_the_banner_is_asked_for()
    {
        using var device = new Device();
        using var game = MainMenu(device);
        // Checked before any button is pressed: opening the menu is enough to ask for the banner.
        Assert.Contains(((DesktopAdvertLayer)game.World.App.Adverts).Calls, c => c.Kind == AdvertCallKind.Show && c.Type == AdvertType.BannerBottom);

        game.Press("Canvas/Btn_Offline");
        Assert.Equal(MenuScenes.Name, game.World.Scenes.ActiveScene);
        Assert.Equal("offline", game.Settings.GetString("mode"));

        game.Press("Canvas/Panel_Name/Btn_Back");
        Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        // A phone network counts as internet just as well as any other, so Online goes on to the
        // name screen.
        game.World.App.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        game.Press("Canvas/Btn_Online");
        Assert.Equal(MenuScenes.Name, game.World.Scenes.ActiveScene);
        Assert.Equal("online", game.Settings.GetString("mode"));
    }

    [Fact]
    public void Without_internet_online_shows_the_notice_for_two_seconds_and_keeps_the_mode()
    {
        using var device = new Device();
        using var game = MainMenu(device);
        game.World.App.InternetReachability = NetworkReachability.NotReachable;
        // This detour stores "offline" as the mode. Without it the last assertion could not tell a
        // mode left alone from one that was never set.
        game.Press("Canvas/Btn_Offline");
        game.Press("Canvas/Panel_Name/Btn_Back");

        game.Press("Canvas/Btn_Online");
        Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        Assert.True(game.Object("Canvas/not_InterNet").ActiveSelf);
        game.Seconds(1.5f);
        game.Press("Canvas/Btn_Online"); // again while it shows: the first hide still comes first
        // About 2.1 s after the first press and 0.6 s after the second. The notice is gone because
        // the first press hides it at 2 s; had the second press restarted the time, it would stand
        // until about 3.5 s.
        game.Seconds(0.6f);
        Assert.False(game.Object("Canvas/not_InterNet").ActiveSelf);
        Assert.Equal("offline", game.Settings.GetString("mode"));
    }

    [Fact]
    public void Taking_the_free_kit_then_playing_starts_with_it_and_the_main_menu_drops_it_again()
    {
        using var device = new Device();
        using var game = MainMenu(device);
        game.Press("Canvas/Btn_Reward");
        Assert.True(game.Object("RewardCanvas/paReward").ActiveSelf);
        // Watching closes the reward panel and stores "reward" as 1, which is how the kit reaches
        // the game scene: the bag is only filled once that scene runs.
        game.Press("RewardCanvas/paReward/Box/paWatch/Btn_Watch");
        Assert.False(game.Object("RewardCanvas/paReward").ActiveSelf);
        Assert.Equal(1, game.Settings.GetInt("reward"));
        Assert.True(game.Logged("ads reward"));
        Assert.Contains(new WebHostCall("onReward", "reward", false), ((DesktopWebHost)game.World.App.WebHost).Calls);

        game.Press("Canvas/Btn_Offline");
        game.Press("Canvas/Panel_Name/Btn_Play");
        Assert.True(game.RunUntilScene(GameSetup.RoomGameScene));
        // The scene is open but its objects need a few frames before the bag can be counted.
        game.Frames(3);
        Assert.Equal(200, game.Count(ItemID.Item_Wood));
        Assert.Equal(1, game.Count(new ItemID("Home_Miner")));

        // Loads the scene directly, without the leave dialog, so clearing the reward may not
        // depend on how the player came back.
        game.World.Scenes.LoadScene(MenuScenes.Main);
        game.Frames(2);
        Assert.Equal(0, game.Settings.GetInt("reward"));
    }

    // The rating button opens Apple's store on an iPhone and Google's everywhere else.
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "apps.apple.com")]
    [InlineData(RuntimePlatform.Android, "play.google.com")]
    [InlineData(RuntimePlatform.LinuxPlayer, "play.google.com")]
    [InlineData(RuntimePlatform.WebGLPlayer, "play.google.com")]
    public void The_rating_button_opens_the_store_of_the_platform(RuntimePlatform platform, string host)
    {
        using var device = new Device();
        using var game = MainMenu(device);
        // Changed after the menu has opened, so the store has to be chosen when the button is
        // pressed and not when the screen is built.
        game.World.App.Platform = platform;
        game.Press("Canvas/Btn_Rate");
        Assert.Equal(host, new Uri(Assert.Single(game.World.App.OpenedUrls)).Host);
    }

    [Fact]
    public void Coming_back_to_the_main_menu_while_connected_disconnects_at_once()
    {
        using var room = new GameRoom();
        var game = room.OnlineNameScreen();
        // Network is reached through static members, so each question is asked inside
        // game.Current(), which picks the world that answers. The lambda ends that scope on
        // return, before the room takes its next frame.
        Assert.True(room.RunUntil(() => { using (game.Current()) return Network.InLobby; }));
        Assert.False(game.Object("ConnectCanvas/panel_connect").ActiveSelf);
        Assert.Equal(1, room.Connections);

        game.World.Scenes.LoadScene(MenuScenes.Main);
        room.Step(1);
        using (game.Current()) Assert.False(Network.IsConnected);
        // The player's side is disconnected after one step, but the service counts the connection
        // until the news reaches it, hence the further steps before its count is read.
        room.Step(5);
        Assert.Equal(0, room.Connections);
    }
}

public class NameScreenTests
{
    /// <summary>
    /// Opens the name screen offline with settings of the test's choosing. The stored callback runs
    /// after the defaults and can therefore overwrite them, and the store is closed before the
    /// launch.
    /// </summary>
    private static GameWorld NameScreen(Device device, Action<SettingsStore>? stored = null, int seed = 1)
    {
        using (var store = device.Open())
        {
            store.SetInt("result_gdpr", 1);
            store.SetString("mode", "offline");
            stored?.Invoke(store);
        }
        var game = device.Launch(seed);
        game.Press("Canvas/Btn_Offline");
        Assert.Equal(MenuScenes.Name, game.World.Scenes.ActiveScene);
        // The name field is filled when the screen's components start, which takes a frame after
        // the scene has opened.
        game.Frames(1);
        return game;
    }

    [Fact]
    public void A_first_visit_gets_a_player_name_and_every_edit_is_stored_as_typed_even_empty()
    {
        using var device = new Device();
        using (var game = NameScreen(device))
        {
            var field = game.Widget<InputField>("Canvas/Panel_Name/InputField_Name");
            Assert.Matches("^player[0-9]+$", field.Text);
            // The made-up name is stored at once, before the player edits anything.
            Assert.Equal(field.Text, game.Settings.GetString("name"));
            // The field has the focus: typing goes in at once.
            for (int i = 0, n = field.Text.Length; i < n; i++) game.Hands.Tap(Key.Backspace);
            Assert.Equal("", game.Settings.GetString("name"));
            // The spaces at both ends must survive: the name is stored without trimming.
            game.Hands.Type("  Robin Hood  ");
            Assert.Equal("  Robin Hood  ", game.Settings.GetString("name"));
            // "  Robin Hood  " has 14 characters, two spaces on each side of ten, so 14 taps empty
            // the field again.
            for (int i = 0; i < 14; i++) game.Hands.Tap(Key.Backspace);
        }
        // An empty string is not the same as no entry. Because the key exists, the next visit
        // keeps the empty name and does not make up a new one.
        Assert.Equal("", device.Stored("name"));

        using var again = NameScreen(device);
        Assert.Equal("", again.Widget<InputField>("Canvas/Panel_Name/InputField_Name").Text);
        Assert.Equal("", again.Settings.GetString("name"));
    }

    [Fact]
    public void A_stored_name_longer_than_the_room_takes_is_shown_cut_inside_the_field_and_kept_as_stored()
    {
        using var device = new Device();
        // 1,048,576 letters, far beyond both limits checked below. W is a wide letter but one byte
        // in UTF-8, so the width of the field and the byte limit are tested apart.
        string huge = new('W', 1 << 20);
        using var game = NameScreen(device, s => s.SetString("name", huge));
        var field = game.Widget<InputField>("Canvas/Panel_Name/InputField_Name");
        game.Frames(2);

        Assert.EndsWith("…", field.Text);
        // Counted in bytes, not letters: the closing "…" alone takes three in UTF-8, which leaves
        // at most 61 for the W's.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(field.Text) <= 64, "longer than the room takes");
        var label = field.TextLabel!;
        Assert.True(game.World.Ui.TextMeasurer.MeasureWidth(field.Text, label.FontSize) <= RectTransform.Of(label.GameObject).Rect.Width, "the name runs past the field");
        // The cut is for display only. Merely opening the screen must not overwrite what the
        // player had stored.
        Assert.Equal(huge, game.Settings.GetString("name"));
    }

    [Fact]
    public void The_made_up_name_runs_from_player100_to_player9999()
    {
        // One world serves all 400 rounds, so each round draws further along the same random
        // sequence; a new world with the same seed would start over and give one name again and
        // again.
        using var game = new GameWorld(seed: 7);
        var seen = new List<int>();
        for (int i = 0; i < 400; i++)
        {
            // Rm_Name keeps a name that is already stored, so the key has to go before each round
            // or the first name would be read 400 times.
            using (game.Current()) StoredSettings.DeleteKey("name");
            var go = new GameObject(game.World, "Name");
            go.AddComponent<Rm_Name>();
            game.Frames(1);
            // Cuts off "player" and parses the rest, so a name of any other form fails here with
            // an exception.
            seen.Add(int.Parse(game.Settings.GetString("name")["player".Length..], System.Globalization.CultureInfo.InvariantCulture));
            game.World.DestroyImmediate(go);
        }
        Assert.All(seen, n => Assert.InRange(n, 100, 9999));
        // The range holds 9,900 numbers. With an even draw, 400 tries repeat only about eight
        // times, so 300 different names is a loose bound.
        Assert.True(seen.Distinct().Count() > 300, "the names hardly vary");
        // Numbers below 1000 are 900 of the 9,900, or about 36 in 400 draws, and those above 9000
        // about 40. Missing either end would mean a narrower range than the name promises.
        Assert.Contains(seen, n => n < 1000);
        Assert.Contains(seen, n => n > 9000);
    }

    [Fact]
    public void Play_loads_the_game_behind_the_loading_bar_and_lets_it_in_at_the_held_point_without_a_key()
    {
        using var device = new Device();
        using var game = NameScreen(device);
        game.World.Log.Level = LogLevel.Debug; // the progress is a line a frame
        Assert.False(game.Object("ConnectCanvas/panel_connect").ActiveSelf);

        game.Press("Canvas/Panel_Name/Btn_Play");
        game.Frames(1);
        Assert.True(game.Object("LoadingCanvas/panel_loading").ActiveSelf);
        // No key is tapped between the press and this line, so the scene has to open by itself
        // although the log says "Press a key to start".
        Assert.True(game.RunUntilScene(GameSetup.RoomGameScene));

        var lines = game.World.Log.Recent.ToList();
        // FindIndex gives -1 when nothing matches, so this is checked before held serves as an
        // index and as a count for Take.
        int held = lines.FindIndex(l => l.EndsWith("Loading progress: 100%", StringComparison.Ordinal));
        Assert.True(held >= 0, "no progress line at 100");
        Assert.EndsWith("Press a key to start", lines[held + 1]);
        Assert.Contains(lines.Take(held), l => l.Contains("Loading progress: 33.3", StringComparison.Ordinal));
        // The load is held at 100% only once; a line repeated in every held frame would raise this
        // count.
        Assert.Equal(1, lines.Count(l => l.EndsWith("Press a key to start", StringComparison.Ordinal)));

        // Offline: the local room at once, and the service never heard of us.
        game.Frames(3);
        // The scope lasts to the end of the test and is disposed before the game and the device,
        // because using declarations end in reverse order.
        using var _ = game.Current();
        Assert.Equal("1234", Network.CurrentRoom!.Name);
        Assert.DoesNotContain(game.World.Log.Recent, l => l.Contains("connecting to", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_play_on_a_device_calls_the_web_page_twice_and_later_plays_do_not()
    {
        using var device = new Device();
        using (var game = NameScreen(device))
        {
            game.Press("Canvas/Panel_Name/Btn_Play");
            var calls = ((DesktopWebHost)game.World.App.WebHost).Calls;
            // Both the order and the number of the calls count. The filter drops whatever else the
            // game asked of the page.
            Assert.Equal(new[] { new WebHostCall("adinplayAds()", null, true), new WebHostCall("offVideoAds", "offVideo", false) },
                calls.Where(c => c.Function is "adinplayAds()" or "offVideoAds"));
            // This stored mark is what keeps the second launch on the same device from making the
            // calls again.
            Assert.Equal(1, game.Settings.GetInt("ads"));
        }
        using var again = NameScreen(device);
        again.Press("Canvas/Panel_Name/Btn_Play");
        // Waits until the game scene is open, so a call made late, during loading, would be caught
        // as well.
        Assert.True(again.RunUntilScene(GameSetup.RoomGameScene));
        Assert.DoesNotContain(((DesktopWebHost)again.World.App.WebHost).Calls, c => c.Function is "adinplayAds()" or "offVideoAds");
    }

    [Fact]
    public void Online_the_screen_connects_with_the_game_version_behind_the_panel_and_back_disconnects()
    {
        // A service that lets in only this game's version.
        using var room = new GameRoom(gameVersion: GameContent.Load().NetVersion);
        var game = room.OnlineNameScreen();
        room.Step(1);
        Assert.True(game.Object("ConnectCanvas/panel_connect").ActiveSelf);
        Assert.True(room.RunUntil(() => { using (game.Current()) return Network.InLobby; }));
        using (game.Current())
        {
            Assert.False(game.Object("ConnectCanvas/panel_connect").ActiveSelf);
            Assert.Equal(45f, Network.BackgroundTimeout);
        }

        // Nothing is stepped between this press and the check below: opening the main menu has to
        // drop the connection itself.
        game.Press("Canvas/Panel_Name/Btn_Back");
        Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        using (game.Current()) Assert.False(Network.IsConnected);
    }

    [Fact]
    public void A_failed_connection_keeps_the_panel_with_its_back_button_and_a_lost_one_goes_to_the_main_menu()
    {
        using var device = new Device();
        using (var store = device.Open()) store.SetString("mode", "online");
        // Built on the device's store without Launch, because the regions must be emptied before
        // the name screen opens and starts to connect. With none left the attempt fails with
        // NoRegions, and no service is needed.
        var game = new GameWorld(device.Open());
        NetworkClient.For(game.World).Settings.Regions.Clear();
        using (game)
        {
            game.World.Scenes.LoadScene(MenuScenes.Name);
            game.Frames(3);
            Assert.True(game.Logged("Cause: NoRegions"));
            Assert.True(game.Object("ConnectCanvas/panel_connect").ActiveSelf);
            Assert.Equal(ConnectLobby.FailedText, game.Widget<Label>("ConnectCanvas/panel_connect/Box/Text").Text);
            game.Press("ConnectCanvas/panel_connect/Box/Btn_Back");
            Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
        }
    }

    [Fact]
    public void Back_from_a_room_the_name_screen_is_still_connected_and_its_panel_closes_on_the_first_frame()
    {
        using var room = new GameRoom();
        var game = room.OnlineNameScreen();
        Assert.True(room.RunUntil(() => { using (game.Current()) return Network.InLobby; }));
        game.Press("Canvas/Panel_Name/Btn_Play");
        Assert.True(room.RunUntil(() => { using (game.Current()) return Network.InRoom; }));

        game.Hands.Click(game.Screen.Exit!).Click(game.Screen.LeaveButton!);
        Assert.True(room.RunUntil(() => game.World.Scenes.ActiveScene == MenuScenes.Name, 200));
        // Taken as a baseline after the return from the room. If the count has not grown eleven
        // steps later, the screen has used the connection it still had and not opened another.
        int connects = game.World.Log.Recent.Count(l => l.Contains("connecting to", StringComparison.Ordinal));
        room.Step(1);
        Assert.False(game.Object("ConnectCanvas/panel_connect").ActiveSelf);
        using (game.Current()) Assert.True(Network.IsConnected);
        room.Step(10);
        Assert.Equal(connects, game.World.Log.Recent.Count(l => l.Contains("connecting to", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Steps shared by the menu tests of this namespace, written as extension methods so that they read
/// like the player's own actions.
/// </summary>
internal static class MenuSteps
{
    /// <summary>A player who chose online play, on the name screen as it opens.</summary>
    public static GameWorld OnlineNameScreen(this GameRoom room)
    {
        var game = room.Arrive();
        using (game.Current())
        {
            // The mode is stored before the scene loads, since the name screen connects only if it
            // finds "online". No frame is run here: a caller has to step the room before the
            // connecting panel shows.
            StoredSettings.SetString("mode", "online");
            game.World.Scenes.LoadScene(MenuScenes.Name);
        }
        return game;
    }

    /// <summary>A widget of the open screen by its path from the canvas ("Canvas/Btn_Play").</summary>
    public static T Widget<T>(this GameWorld game, string path) where T : class =>
        game.Object(path).GetComponent<T>() ?? throw new KeyNotFoundException(path + " has no " + typeof(T).Name);

    /// <summary>Clicks a button as a player does, a moment after its screen has opened.</summary>
    public static void Press(this GameWorld game, string button)
    {
        // The click needs a screen that has had a frame to start. Press runs nothing after the
        // click, so the caller waits for whatever takes longer, such as the loading panel.
        game.Frames(1);
        game.Hands.Click(game.Widget<Button>(button));
    }

    /// <summary>Frames until the scene is open, at most a few seconds' worth.</summary>
    public static bool RunUntilScene(this GameWorld game, string scene)
    {
        // The scene is compared before each frame, so one already open costs no frames. The
        // comparison is made again after the loop, so a scene that opens in the 200th frame still
        // counts.
        for (int i = 0; i < 200 && game.World.Scenes.ActiveScene != scene; i++) game.Frames(1);
        return game.World.Scenes.ActiveScene == scene;
    }
}
