/*
 * Loads the menu scene into a GameHost, works it with clicks, keys and direct calls, and asserts
 * on the state left after stepping frames. Many tests start from MenuTestKit.BootToMenu, which
 * goes through the boot scene and closes the notice; those about start-up load the menu directly,
 * so that they see its first frames. The objects under test are reached through static instances
 * such as UIManager.ins, which exist only once a scene is loaded, so the load comes first. The
 * widget and overlay tests at the end build small object trees of their own or take the curtain
 * from the menu. Waits are in game seconds and often sit just short of and just past a delay.
 */
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>
/// The menu scene driven by the mouse and the keys: its pages and pop-ups and the way back, the
/// controller's start steps, the message box, the camera presets, the notice and the company level.
/// </summary>
public class MenuTests
{
    /// <summary>Each tab of the bar, the page it opens.</summary>
    public static TheoryData<string, string> Tabs => new()
    {
        { "BtnJobs", MenuScreens.Works },
        { "BtnTerminal", MenuScreens.Terminals },
        { "BtnDrivers", MenuScreens.Drivers },
        { "BtnGarage", MenuScreens.Garage },
        { "BtnCompany", MenuScreens.Company },
    };

    /// <summary>
    /// Loads the menu directly and takes a single step, so the checks see the state before the
    /// notice, which opens about a second after the load.
    /// </summary>
    [Fact]
    public void Every_screen_is_made_when_the_menu_loads_though_only_the_main_menu_shows()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(1);
        Assert.NotNull(Jobs.ins);
        Assert.NotNull(Terminals.ins);
        Assert.NotNull(Drivers.ins);
        Assert.NotNull(Company.ins);
        Assert.NotNull(Settings.ins);
        Assert.NotNull(Gifts.ins);
        Assert.NotNull(DialogBox.ins);
        Assert.NotNull(CompanySuccess.ins);
        // The controller and the pages hold one and the same orbit, which is why the camera test
        // can change a page's preset and read the result from the controller.
        Assert.Same(UIManager.ins!.cameraOrbit, Jobs.ins!.cameraOrbit);
        // Comparing the whole filtered list, not just asking whether the main menu is shown, also
        // fails when a second page is visible beside it.
        Assert.Equal(new[] { MenuScreens.MainMenu }, MenuScreens.Pages.Where(MenuScreens.IsShown));
        foreach (var popup in new[] { MenuScreens.Settings, MenuScreens.Gifts, MenuScreens.Information, MenuScreens.DialogBox, MenuScreens.VersionChanges, MenuScreens.CompanySuccess })
            Assert.False(MenuScreens.IsShown(popup), popup);
        // the timers of hidden screens have an owner that stays active
        Assert.True(UIManager.ins.globalTimers!.ActiveInHierarchy);
    }

    /// <summary>
    /// Walks all the tabs in one booted menu instead of a fresh host for each, so every tab after
    /// the first is also opened with the traces of the earlier ones behind it.
    /// </summary>
    [Fact]
    public void Every_tab_opens_its_page_alone_and_back_or_Esc_returns_to_the_main_menu()
    {
        using var g = MenuTestKit.BootToMenu();
        // a company with its two starter terminals: the voyages page asks for no terminal purchase
        VoyageTestKit.Own("Jinan", "Beijing");
        Assert.True(MenuTestKit.Shown(MenuScreens.MainMenu));
        Assert.True(MenuTestKit.Shown(MenuScreens.Common));
        // A row of the theory data is an object array, so both values are cast back to strings
        // before the loop uses them.
        foreach (var (tab, page) in Tabs.Select(r => ((string)r[0], (string)r[1])))
        {
            // Click raycasts at the middle of the button before pressing and fails if something
            // else is hit, so this step also shows that nothing lies over the tab.
            g.Click(tab);
            g.RunFor(0.4f);
            Assert.Equal(page, MenuScreens.CurrentPage);
            // Exactly one page may be shown, so the main menu must really be hidden and not merely
            // covered by the new page.
            Assert.Single(MenuScreens.Pages, p => MenuScreens.IsShown(p));
            // the tab is marked, the main menu's is not
            Assert.True(MenuTestKit.Button(tab).Transform.Find("Active")!.GameObject.ActiveSelf);
            Assert.False(EngineObject.FindObjectsOfType<Button>().First(b => b.Name == "BtnMenu").Transform.Find("Active")!.GameObject.ActiveSelf);
            g.Click("BtnBack");
            g.RunFor(0.4f);
            Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);

            // BtnBack has closed the page, so the same tab is opened a second time to try the
            // other way back, the Esc key.
            g.Click(tab);
            g.RunFor(0.4f);
            g.Key(Key.Escape);
            g.RunFor(0.4f);
            Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);
        }
        // the main menu's own tab keeps it
        g.Click("BtnMenu");
        g.RunFor(0.3f);
        Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);
    }

    /// <summary>
    /// Two different buttons, BtnGifts and VideoAd, lead to the same pop-up, so each gets its own
    /// row.
    /// </summary>
    [Theory]
    [InlineData("BtnSettings", MenuScreens.Settings)]
    [InlineData("BtnGifts", MenuScreens.Gifts)]
    [InlineData("VideoAd", MenuScreens.Gifts)]
    public void A_popup_opens_over_the_page_and_Esc_or_its_close_button_shuts_it(string button, string popup)
    {
        using var g = MenuTestKit.BootToMenu();
        g.Click(button);
        g.RunFor(0.3f);
        Assert.True(MenuTestKit.Shown(popup));
        // A pop-up does not count as a page: CurrentPage still names the main menu while the
        // pop-up is open.
        Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);
        // Esc is the pop-up's: the page under it stays
        g.Key(Key.Escape);
        g.RunFor(0.3f);
        Assert.False(MenuTestKit.Shown(popup));
        Assert.True(MenuTestKit.Shown(MenuScreens.MainMenu));
        // Esc has shut the pop-up, so it has to be opened again before its close button can be
        // tried.
        g.Click(button);
        g.RunFor(0.3f);
        // The close button is searched for under the pop-up's own root, because the name BtnClose
        // alone does not say which screen it belongs to.
        var close = MenuScreens.Find(popup)!.GetComponentsInChildren<Button>().First(b => b.Name == "BtnClose");
        g.Click(close);
        g.RunFor(0.3f);
        Assert.False(MenuTestKit.Shown(popup));
    }

    /// <summary>
    /// Follows the question through three presses of Esc: the first opens it, the second closes it
    /// without quitting, and the third opens it again so that its exit button can be clicked.
    /// </summary>
    [Fact]
    public void Esc_on_the_main_menu_asks_to_quit_and_quit_leaves_the_game_through_the_engine()
    {
        using var g = MenuTestKit.BootToMenu();
        var m = UIManager.ins!;
        g.Key(Key.Escape);
        g.RunFor(0.3f);
        Assert.True(MenuTestKit.Shown(MenuScreens.Information));
        // The information screen is shared with ordinary messages and the reset offer, so the set
        // of active buttons is what makes it a quit question: close and exit, but no reset.
        Assert.True(m.btnInformationClose!.ActiveSelf);
        Assert.True(m.btnInformationExit!.ActiveSelf);
        Assert.False(m.btnInformationReset!.ActiveSelf);
        Assert.Equal(Localization.Get("ExitQuestion"), m.txtInformation!.Value);
        // Esc again closes the question, and nothing else happens
        g.Key(Key.Escape);
        g.RunFor(0.3f);
        Assert.False(MenuTestKit.Shown(MenuScreens.Information));
        Assert.False(g.Host.QuitRequested);

        g.Key(Key.Escape);
        g.RunFor(0.3f);
        g.Click(m.btnInformationExit.GetComponent<Button>()!);
        // on the channel Test the publisher's exit does nothing: the engine quits
        Assert.Contains("QuitGame", SDKManager.instance!.calls);
        // The flag was still false after the question was closed with Esc, so this click set it.
        // SDKManager.QuitGame on its own leaves it false on this channel, as the bridge test below
        // checks.
        Assert.True(g.Host.QuitRequested);
    }

    [Fact]
    public void The_message_box_shows_its_buttons_by_the_flags_and_an_empty_header_is_the_warning()
    {
        using var g = MenuTestKit.BootToMenu();
        var m = UIManager.ins!;
        m.ShowMessage("all", "Head", true, true, true);
        g.Steps(2);
        // ShowMessage takes the text first and the header second, while the tuple here is header
        // then text.
        Assert.Equal(("Head", "all"), (m.txtInformationHeader!.Value, m.txtInformation!.Value));
        Assert.True(m.btnInformationClose!.ActiveSelf && m.btnInformationExit!.ActiveSelf && m.btnInformationReset!.ActiveSelf);
        // the one-argument form: close only, the localised header
        m.ShowMessage("one");
        Assert.Equal(Localization.Get("Warning"), m.txtInformationHeader.Value);
        Assert.True(m.btnInformationClose.ActiveSelf);
        Assert.False(m.btnInformationExit.ActiveSelf);
        Assert.False(m.btnInformationReset.ActiveSelf);
        m.ShowMessage("none", null, false, false, false);
        Assert.Equal(Localization.Get("Warning"), m.txtInformationHeader.Value);
        Assert.False(m.btnInformationClose.ActiveSelf);
        // With all three flags off no button is left to close the box, so it is closed from code.
        // It must be gone before the delayed message, or the check that nothing is shown yet would
        // fail.
        m.CloseMessage();
        g.RunFor(0.3f);
        Assert.False(MenuTestKit.Shown(MenuScreens.Information));
        // the delayed form waits its seconds on the controller
        m.ShowMessage("later", 1f);
        // Brackets the delay of 1 s: after 0.8 s the box must still be hidden, and after 0.8 + 0.4
        // = 1.2 s it must be there.
        g.RunFor(0.8f);
        Assert.False(MenuTestKit.Shown(MenuScreens.Information));
        g.RunFor(0.4f);
        Assert.True(MenuTestKit.Shown(MenuScreens.Information));
        Assert.Equal("later", m.txtInformation.Value);
    }

    [Fact]
    public void Resetting_from_the_message_box_asks_first_and_only_yes_starts_over()
    {
        using var g = MenuTestKit.BootToMenu();
        var m = UIManager.ins!;
        // Moves the balance away from its earlier value; without that, the final comparison with
        // the starting money could pass though nothing had been reset.
        Player.AddMoney(5000);
        int money = Player.Instance.Money;
        m.ShowMessage("reset?", "", true, false, true);
        g.Steps(2);
        g.Click(m.btnInformationReset!.GetComponent<Button>()!);
        g.RunFor(0.3f);
        Assert.True(MenuTestKit.Shown(MenuScreens.DialogBox));
        // No (Esc) keeps everything
        g.Key(Key.Escape);
        g.RunFor(0.3f);
        // Esc takes away only the dialog. The message box beneath keeps its reset button, which is
        // clicked again below for the second answer.
        Assert.False(MenuTestKit.Shown(MenuScreens.DialogBox));
        Assert.Equal(money, Player.Instance.Money);
        Assert.Equal(GameScenes.Menu, g.ActiveScene);
        // Yes (Enter) deletes the profile and loads the menu again
        g.Click(m.btnInformationReset.GetComponent<Button>()!);
        g.RunFor(0.3f);
        var loaded = 0;
        // The menu is already the active scene, so its name alone cannot prove a reload. The
        // counter is attached after the first load and before Enter, and so counts only loads that
        // the answer causes.
        g.Engine.Scenes.SceneLoaded += s => { if (s.Name == GameScenes.Menu) loaded++; };
        g.Key(Key.Enter);
        Assert.True(g.RunUntil(() => loaded == 1 && g.ActiveScene == GameScenes.Menu, 20f));
        Assert.Equal(Player.moneyAtBegining, Player.Instance.Money);
    }

    [Fact]
    public void The_dialog_runs_only_the_latest_yes_action_and_closes()
    {
        using var g = MenuTestKit.BootToMenu();
        var d = DialogBox.ins!;
        int first = 0, second = 0;
        // Both calls come before any click, so the second must replace the first action as well as
        // its texts; if actions were added up, the result below would be (1, 1) instead of (0, 1).
        d.Show(() => first++, "q1", "");
        d.Show(() => second++, "q2", "H");
        g.Steps(2);
        Assert.Equal(("H", "q2"), (d.txtHeader!.Value, d.txtMessage!.Value));
        g.Click(d.btnYes!);
        g.RunFor(0.3f);
        Assert.Equal((0, 1), (first, second));
        Assert.False(MenuTestKit.Shown(MenuScreens.DialogBox));
        // The plain message form follows the same header rule as the message box: an empty header
        // becomes the localised warning.
        d.ShowMessage("m", "");
        Assert.Equal(Localization.Get("Warning"), d.txtHeader.Value);
    }

    [Fact]
    public void A_new_player_gets_QX_and_six_digits_once_and_a_chosen_name_stays()
    {
        using var g = new GameHost();
        // a company that exists already (so its creation names nobody) with the profile's first name
        Player.SetCompanyInfo("Test Co", 1);
        Player.SetPlayerName("Player");
        g.Load(GameScenes.Menu);
        g.Steps(2);
        var name = Player.Instance.Name;
        // The digits run from 0 to 8, so QX407815 matches and QX409815 does not. A change to how
        // the digits are drawn has to keep to this range or change the pattern.
        Assert.Matches("^QX[0-8]{6}$", name);
        g.Load(GameScenes.Menu);
        g.Steps(2);
        // The second load finds a name that is no longer the profile's first one and leaves it
        // alone; a name drawn on each load would almost surely differ.
        Assert.Equal(name, Player.Instance.Name);
        Player.SetPlayerName("Ayşe");
        g.Load(GameScenes.Menu);
        g.Steps(2);
        Assert.Equal("Ayşe", Player.Instance.Name);
    }

    [Fact]
    public void The_low_device_notice_shows_at_level_0_and_its_first_run_mark_is_only_used_there()
    {
        using var g = new GameHost();
        // a level above 0: no notice, and the mark is kept for a later start
        g.Load(GameScenes.Menu);
        g.Steps(2);
        Assert.False(MenuTestKit.Shown(MenuScreens.Information));
        // The fallback is 0, so this reads the same for a mark never written and one written as 0.
        // If the load above had used the mark up, the notice expected below would not appear.
        Assert.Equal(0, Prefs.GetInt(UIManager.FirstRunLowDevice, 0));
        // the player chose the lowest level: the next start tells, once
        AutoQuality.ins!.SetValue(0);
        g.Load(GameScenes.Menu);
        g.Steps(2);
        Assert.True(MenuTestKit.Shown(MenuScreens.Information));
        Assert.Equal(Localization.Get("YourDeviceLow") + " " + Localization.Get("YouMayPlayLow"), UIManager.ins!.txtInformation!.Value);
        // The level is still the player's choice, but the start before this one has used the mark,
        // so the same load now shows nothing.
        g.Load(GameScenes.Menu);
        g.Steps(2);
        Assert.False(MenuTestKit.Shown(MenuScreens.Information));
    }

    [Fact]
    public void The_money_and_gold_follow_the_profile_within_half_a_second()
    {
        using var g = MenuTestKit.BootToMenu();
        var m = UIManager.ins!;
        // Checks that the labels are filled before the change, so the later checks are about
        // following the profile and not about a first fill.
        Assert.Equal(CurrencyManager.ins!.GetPlayerMoney(), m.txtMoney!.Value);
        Assert.Equal(Player.Instance.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), m.txtGold!.Span.ToString());
        Player.AddMoney(123456);
        Player.AddGold(7);
        // The labels may lag by up to half a second, depending on where the change falls between
        // two refreshes. 0.55 s covers the longest wait with a little to spare.
        g.RunFor(0.55f);
        Assert.Equal(CurrencyManager.ins.GetPlayerMoney(), m.txtMoney.Value);
        Assert.Equal(Player.Instance.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), m.txtGold.Span.ToString());
        Assert.Same(CurrencyManager.ins.GetPlayerMoneyIcon(), m.imgMoney!.Sprite);
    }

    [Fact]
    public void Eight_seconds_after_the_start_the_game_service_signs_in_and_shows_the_name_and_rank()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(2);
        StoreGameService.Current.Authenticate(_ => { });
        // Reports a score before the service is replaced, so the player has been entered on the
        // leaderboard while the new service has yet to sign in.
        StoreGameService.Current.ReportScore(40, UIManager.LeaderboardId, _ => { });
        var fresh = new LocalGameService();
        // The swap works after the scene has loaded because the sign-in goes to whichever service
        // is Current when the delay ends, not to one remembered at the start.
        StoreGameService.Current = fresh;
        var m = UIManager.ins!;
        // Brackets the eight seconds: at about 7.5 s the new service is not signed in and the rank
        // reads as a dash, and 0.7 s later, at about 8.2 s, both have changed.
        g.RunFor(7.5f);
        Assert.False(fresh.IsAuthenticated);
        Assert.Equal("-", m.textUserOrder!.Span.ToString());
        g.RunFor(0.7f);
        Assert.True(fresh.IsAuthenticated);
        Assert.Equal("1", m.textUserOrder.Span.ToString());
        Assert.All(m.textUserNames, t => Assert.Equal(Player.Instance.Name, t!.Value));
    }

    // the profile's first save uploads (a POST); the menu's download is a GET
    static int Downloads(SocialFixture f) => f.Service.Seen.Count(r => r.Name == "game-status" && r.Method == "GET");

    [Fact]
    public void The_social_login_starts_with_the_menu_and_its_failure_is_only_logged()
    {
        var lines = new List<string>();
        // The handler is kept in a variable because the finally block must remove the very same
        // delegate; left attached to the static event, it would go on collecting messages from
        // later tests.
        Action<string, string, LogLevel> onLog = (msg, _, _) => lines.Add(msg);
        Log.MessageReceived += onLog;
        try
        {
            using var f = new SocialFixture();
            f.Service.Expect("auth", "game-status");
            // The fault strikes a single auth request: the login after the next load succeeds
            // without anything being taken back here.
            f.Service.Inject("auth", new Overland.SocialService.Fault.Error("system_error", "down", 503));
            var g = f.Game;
            g.Load(GameScenes.Menu);
            var social = Vorn.SocialApi.VornSocial.Instance!;
            // no account is stored: a guest login
            Assert.True(social.isGuest);
            Assert.True(f.Until(() => lines.Contains("There is a problem on the server side.")));
            // Ten more frames give a retry or a download time to show up; counting right after the
            // log line could miss one that starts a moment later.
            g.Steps(10);
            Assert.Equal(1, f.Service.Count("auth"));
            // a failed login fetches no cloud copy
            Assert.Equal(0, Downloads(f));
            Assert.False(MenuTestKit.Shown(MenuScreens.Information));
            // the next menu logs in and then asks for the cloud copy
            g.Load(GameScenes.Menu);
            Assert.True(f.Until(() => Downloads(f) == 1));
            Assert.True(social.isAuthenticated);
            // signed in, the login answers at once and the cloud copy is asked for again
            g.Load(GameScenes.Menu);
            Assert.True(f.Until(() => Downloads(f) == 2));
            // Three loads make two auth requests: the one that failed, the one that succeeded, and
            // none for the third, since the session was already signed in.
            Assert.Equal(2, f.Service.Count("auth"));
        }
        finally { Log.MessageReceived -= onLog; }
    }

    [Fact]
    public void The_notice_opens_a_second_after_each_menu_load_and_its_close_clears_its_mark()
    {
        using var g = new GameHost();
        // The second round proves that closing the notice clears its mark only until the next
        // load: IsChanged is true again although the first round ended with it false.
        for (int load = 0; load < 2; load++)
        {
            g.Load(GameScenes.Menu);
            g.Steps(1);
            // Another pop-up is opened first, to show that the notice takes its place instead of
            // opening on top of it.
            MenuScreens.Show(MenuScreens.Gifts);
            var notice = UIVersionChanges.ins!;
            Assert.True(notice.IsChanged());
            // Brackets the delay of one second: nothing at 0.9 s, and the notice is there at 0.9 +
            // 0.2 = 1.1 s.
            g.RunFor(0.9f);
            Assert.False(MenuTestKit.Shown(MenuScreens.VersionChanges));
            g.RunFor(0.2f);
            Assert.True(MenuTestKit.Shown(MenuScreens.VersionChanges));
            Assert.False(MenuTestKit.Shown(MenuScreens.Gifts));
            Assert.Equal(Localization.Get(UIVersionChanges.NoticeTerm), notice.txtVersionChanges!.Value);
            g.RunFor(0.3f);
            g.Key(Key.Enter);
            // The mark is cleared at once by the key, so it is checked before the wait that lets
            // the notice disappear.
            Assert.False(notice.IsChanged());
            g.RunFor(0.3f);
            Assert.False(MenuTestKit.Shown(MenuScreens.VersionChanges));
        }
    }

    /// <summary>
    /// Each part changes the public preset fields of a page and then opens or hides it, so the
    /// values come from the test and not from the scene. The steps build on one another:
    /// startCameraRotate stays false once it is switched off.
    /// </summary>
    [Fact]
    public void Screens_apply_their_camera_presets_and_hiding_one_turns_the_camera_again()
    {
        using var g = MenuTestKit.BootToMenu();
        var m = UIManager.ins!;
        var orbit = m.cameraOrbit!;
        Assert.Same(Garage.ins!.garagePoint, orbit.Target);
        var start = m.startCameraOffset;
        // the start pose: yaw 90, pitch 0, the start offset and turning
        m.SetCameraStart();
        Assert.Equal((90f, 0f, start, m.startCameraRotate), (orbit.Yaw, orbit.Pitch, orbit.Offset, orbit.AutoRotate));
        // a page without its own offset keeps the start offset and changes only the two angles
        var works = Jobs.ins!;
        works.changeCameraOffset = false;
        works.cameraRotate = false;
        // 150 and 12 differ from the start pose of 90 and 0, so an angle that the page failed to
        // apply would be noticed.
        works.cameraHorizontal = 150f;
        works.cameraVertical = 12f;
        g.Click("BtnJobs");
        Assert.Equal((150f, 12f, start, false), (orbit.Yaw, orbit.Pitch, orbit.Offset, orbit.AutoRotate));
        // hiding turns the camera on even when the start flag is off
        m.startCameraRotate = false;
        g.Click("BtnBack");
        var menu = MainMenu.ins!;
        // The yaw is left out of this tuple because a turning camera has already moved a little;
        // it is compared on its own below, rounded to whole degrees.
        Assert.Equal((menu.cameraVertical, menu.cameraRotate), (orbit.Pitch, orbit.AutoRotate));
        // (it has turned on by itself for the frames of the click)
        Assert.Equal(menu.cameraHorizontal, orbit.Yaw, 0);
        // with its own offset a page moves the point looked at
        var drivers = Drivers.ins!;
        drivers.changeCameraOffset = true;
        drivers.cameraOffset = new Vector3(1, 2, 3);
        g.Click("BtnDrivers");
        Assert.Equal(new Vector3(1, 2, 3), orbit.Offset);
        // Hides the page without opening another, so the offset and the turning seen next come
        // from hiding alone and not from the main menu's preset.
        MenuScreens.Hide(MenuScreens.Drivers);
        Assert.Equal(start, orbit.Offset);
        Assert.True(orbit.AutoRotate);
        // the camera turns by itself on the main menu
        MenuScreens.Open(MenuScreens.MainMenu);
        float yaw = orbit.Yaw;
        g.RunFor(1f);
        // One second of turning adds AutoRotateSpeed degrees to the yaw. The sum is normalised as
        // well, since the turn may pass the point where the angle wraps round.
        Assert.Equal(Mathx.NormalizeAngle(yaw + orbit.AutoRotateSpeed), orbit.Yaw, 1);
    }

    [Fact]
    public void Showing_the_main_menu_raises_the_company_level_with_the_money_and_it_never_drops()
    {
        using var g = MenuTestKit.BootToMenu();
        var settings = UIManager.ins!.settings!;
        // Sets its own thresholds, so the sums used below do not depend on the levels in the
        // game's settings.
        settings.companyLevels = new[]
        {
            new GameSettings.Level { level = 1, minValue = 0 },
            new GameSettings.Level { level = 2, minValue = 100000 },
            new GameSettings.Level { level = 3, minValue = 500000 },
        };
        Assert.Equal(1, Player.Instance.CompanyLevel);
        // Adds the difference, which brings the balance to exactly 600000 whatever it was before.
        // That passes both 100000 and 500000, so the level must go from 1 straight to 3.
        Player.AddMoney(600000 - Player.Instance.Money);
        // The level is worked out when the main menu is shown, so the test leaves the page and
        // comes back to make the new balance count.
        g.Click("BtnJobs");
        g.Click("BtnBack");
        g.RunFor(0.3f);
        Assert.Equal(3, Player.Instance.CompanyLevel);
        Assert.True(MenuTestKit.Shown(MenuScreens.CompanySuccess));
        Assert.False(MenuTestKit.Shown(MenuScreens.MainMenu));
        // the celebration leads back to the main menu
        g.Key(Key.Escape);
        g.RunFor(0.3f);
        Assert.True(MenuTestKit.Shown(MenuScreens.MainMenu));
        // poorer again: the level stays
        Player.AddMoney(-550000);
        // Counted from 600000, the loss leaves 50000, which lies below the 100000 of level 2. A
        // level simply recomputed from the money would fall back to 1.
        g.Click("BtnJobs");
        g.Click("BtnBack");
        g.RunFor(0.3f);
        Assert.Equal(3, Player.Instance.CompanyLevel);
        Assert.False(MenuTestKit.Shown(MenuScreens.CompanySuccess));
    }

    [Fact]
    public void The_main_menu_opens_the_display_bus_door_when_shown_and_closes_it_when_hidden()
    {
        using var g = MenuTestKit.BootToMenu();
        var bus = Garage.ins!.spawnedCarObject!;
        Assert.NotNull(bus);
        // The bus on display has a CarController like one that is driven, but in the menu it must
        // carry no tag and accept no control.
        Assert.Equal("Untagged", bus.Tag);
        Assert.False(bus.GetComponent<CarController>()!.CanControl);
        // The animation holds a list of parts of several kinds, so the passenger door is picked by
        // its type and not by its place in the list.
        var door = bus.GetComponent<DoorAnimation>()!.doors.First(d => d.doorType == DoorAnimation.DoorType.Door);
        Assert.True(door.opened);
        // (a door that is still moving ignores the next toggle: each step waits for it)
        g.RunFor(3f);
        g.Click("BtnGarage");
        g.RunFor(3f);
        Assert.False(door.opened);
        g.Click("BtnBack");
        g.RunFor(3f);
        // leaving the garage puts the selected bus on display anew: its door is the one opened
        bus = Garage.ins!.spawnedCarObject!;
        door = bus.GetComponent<DoorAnimation>()!.doors.First(d => d.doorType == DoorAnimation.DoorType.Door);
        Assert.True(door.opened);
    }

    [Theory]
    [InlineData(PlatType.Test, "BtnGarage", MenuClickIcon.Advert.None)]
    [InlineData(PlatType.JV, "BtnJobs", MenuClickIcon.Advert.None)]
    [InlineData(PlatType.Huawei, "BtnGarage", MenuClickIcon.Advert.Interstitial)]
    [InlineData(PlatType.Huawei, "BtnTerminal", MenuClickIcon.Advert.None)]
    [InlineData(PlatType.Vivo, "BtnGarage", MenuClickIcon.Advert.Banner)]
    [InlineData(PlatType.Vivo, "BtnTerminal", MenuClickIcon.Advert.Interstitial)]
    [InlineData(PlatType.Oppo, "BtnDrivers", MenuClickIcon.Advert.None)]
    [InlineData(PlatType.Oppo, "BtnGarage", MenuClickIcon.Advert.Banner)]
    [InlineData(PlatType.Xiaomi, "BtnJobs", MenuClickIcon.Advert.Interstitial)]
    [InlineData(PlatType.Xiaomi, "BtnGarage", MenuClickIcon.Advert.None)]
    public void A_tab_asks_the_publisher_for_the_advert_of_its_channel(PlatType channel, string tab, MenuClickIcon.Advert advert)
    {
        // Checks the table by itself first, so a failure here points at the choice of advert and
        // one further down at the click that should ask for it.
        Assert.Equal(advert, MenuClickIcon.AdvertOf(channel, tab));
        using var g = MenuTestKit.BootToMenu();
        var sdk = SDKManager.instance!;
        // The channel is changed only after the boot, and the calls recorded so far are dropped,
        // so the list holds just what the click on the tab causes.
        sdk.platType = channel;
        sdk.calls.Clear();
        g.Click(tab);
        g.RunFor(0.5f);
        var expected = advert switch
        {
            MenuClickIcon.Advert.Interstitial => new[] { "ShowNativeAd:death" },
            MenuClickIcon.Advert.Banner => new[] { "ShowBanner" },
            _ => Array.Empty<string>(),
        };
        // Compares the whole list, so a second or a wrong call fails too, and a tab without an
        // advert must leave it empty.
        Assert.Equal(expected, sdk.calls);
    }

    [Fact]
    public void The_ticker_runs_its_thirteen_texts_in_order_and_starts_again()
    {
        using var g = MenuTestKit.BootToMenu();
        var ticker = EngineObject.FindObjectOfType<TextSlider>()!;
        var seen = new List<int>();
        int last = ticker.curOrder;
        Assert.True(g.RunUntil(() =>
        {
            // Notes the text that was just left, not the new one, so an entry is added only when
            // the order changes, however many frames a text stays.
            if (ticker.curOrder != last) { seen.Add(last); last = ticker.curOrder; }
            return seen.Count >= TextSlider.Count + 2;
        }, 120f));
        int first = seen[0];
        // The ticker may be at any text when the test starts, so the expected order is counted
        // from the first one seen. With 13 texts and a start at 5, the list runs 5 to 12 and then
        // 0 to 6: a full round and two more.
        Assert.Equal(Enumerable.Range(0, TextSlider.Count + 2).Select(i => (first + i) % TextSlider.Count), seen);
        Assert.Equal(Localization.Get("Calendar") + ": <color=#F7D610FF>" + SkyClock.Date.ToString("d", System.Globalization.CultureInfo.CurrentCulture) + "</color>", ticker.Line(1));
        Assert.Equal(Localization.Get("LoginToCheckRanking"), ticker.Line(12));
        Player.AddMoney(1000);
        // The line is built from the balance at the time of the call, so the money added just
        // before must already be in it.
        Assert.Contains(CurrencyManager.ins!.MoneyToStringWithIcon(Player.Instance.Money, true, false), ticker.Line(0));
        // several texts run at once, and a finished one goes back to the pool instead of piling up
        int texts = ticker.Transform.ChildCount;
        g.RunFor(30f);
        // At least two texts must be present at once, and after 30 s there may be at most two more
        // than before. Texts that never went back to the pool would push the count past that.
        Assert.InRange(ticker.Transform.ChildCount, 2, texts + 2);
    }
}

/// <summary>The menu's frame costs: a steady menu makes no garbage.</summary>
public class MenuFrameTests
{
    [Fact]
    public void A_steady_menu_frame_with_the_ticker_running_and_the_camera_turning_allocates_nothing()
    {
        using var g = MenuTestKit.BootToMenu();
        // The frame counter is switched off, inactive ones included, so that its own text updates
        // do not enter the measurement.
        foreach (var f in EngineObject.FindObjectsOfType<FpsCounter>(true)) f.Enabled = false;
        // every ticker text once, so each line and its pooled text exist
        var ticker = EngineObject.FindObjectOfType<TextSlider>()!;
        Assert.True(g.RunUntil(() => ticker.curOrder == 0, 60f));
        Assert.True(g.RunUntil(() => ticker.curOrder == 1, 60f));
        g.RunFor(25f);
        g.Steps(300);
        // The counter covers this thread only, so allocations made elsewhere in the test process
        // do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Steps(10_000);
        // The sum over all 10,000 frames must be zero, so even one small object made in a single
        // frame fails the test; an average per frame could hide it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>The small widgets of the main menu: the paged container and the curtain.</summary>
public class MenuWidgetTests
{
    /// <summary>
    /// Builds a canvas with the two buttons and a slider that makes its pages from the templates.
    /// The slider is handed back ready: the tests read its pages without stepping a frame.
    /// </summary>
    static UISlider Pager(int items, int perPage, out GameObject next, out GameObject prev, out GameObject lastHidden)
    {
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var templates = GameObject.CreateUI("Templates", canvas.Transform);
        var item = GameObject.CreateUI("Item", templates.Transform);
        var page = GameObject.CreateUI("PageTemplate", templates.Transform);
        // The templates hang under an inactive parent, so they stay hidden themselves while copies
        // placed under Pages can show.
        templates.SetActive(false);
        next = UIFactory.Button(canvas.Transform, "Next", "").GameObject;
        prev = UIFactory.Button(canvas.Transform, "Prev", "").GameObject;
        lastHidden = GameObject.CreateUI("More", canvas.Transform);
        var pages = GameObject.CreateUI("Pages", canvas.Transform).Transform;
        // A lambda cannot capture out parameters, so the three objects are copied to locals for
        // the callback below.
        var n = next; var p = prev; var l = lastHidden;
        return new GameObject("Slider", canvas.Transform).AddComponent<UISlider>(s =>
        {
            s.itemTemplate = item; s.pageTemplate = page; s.pageItemSize = perPage; s.testItemSize = items;
            s.btnNext = n; s.btnPrev = p; s.PagesObject = pages; s.disableOnLastPage = l;
        });
    }

    /// <summary>
    /// A button counts as on only when it can be clicked and its image is drawn, so one that is
    /// switched off in just one of the two ways already reads as off.
    /// </summary>
    static bool On(GameObject button) => button.GetComponent<Button>()!.Interactable && button.GetComponent<Image>()!.Enabled;

    [Fact]
    public void Sixteen_items_four_a_page_make_four_pages_paged_through_with_their_buttons()
    {
        using var g = new GameHost();
        var s = Pager(16, 4, out var next, out var prev, out var more);
        Assert.Equal(new[] { "Page1", "Page2", "Page3", "Page4" }, s.Pages.Select(p => p.Name));
        Assert.All(s.Pages, p => Assert.Equal(4, p.Transform.ChildCount));
        Assert.Equal(1, s.page);
        Assert.True(s.Pages[0].ActiveSelf && !s.Pages[1].ActiveSelf);
        Assert.False(On(prev));
        Assert.True(On(next));
        s.BtnPrev();
        Assert.Equal(1, s.page);
        // Five presses from page 1 go 2, 3, 4, 4, 4: the last two have nowhere to go and must
        // neither run past the end nor wrap to the first page.
        for (int i = 0; i < 5; i++) s.BtnNext();
        Assert.Equal(4, s.page);
        Assert.True(s.Pages[3].ActiveSelf && !s.Pages[2].ActiveSelf);
        Assert.False(On(next));
        Assert.True(On(prev));
        // The extra object is hidden on the last page only, so it has to come back after one step
        // to page 3.
        Assert.False(more.ActiveSelf);
        s.BtnPrev();
        Assert.Equal(3, s.page);
        Assert.True(more.ActiveSelf);
        Assert.True(On(next));
        // hidden and shown again, it starts from the first page
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        Assert.Equal(1, s.page);
        Assert.True(s.Pages[0].ActiveSelf && !s.Pages[2].ActiveSelf);
    }

    [Fact]
    public void Given_components_are_paged_under_new_pages_with_their_pose_reset_and_scale_kept()
    {
        using var g = new GameHost();
        var s = Pager(0, 2, out _, out _, out _);
        s.auto = false;
        var parts = Enumerable.Range(0, 5).Select(i =>
        {
            var go = new GameObject("Part" + i);
            go.Transform.LocalPosition = new Vector3(i, 1, 2);
            go.Transform.LocalScale = new Vector3(2);
            return (Component)go.Transform;
        }).ToList();
        // The slider may have pages already, so only the growth is checked. At two a page, five
        // parts need three pages, but the first two parts use the current page and just two new
        // ones are added.
        int before = s.Pages.Count;
        s.SetSource(parts);
        // a new page before the third and the fifth
        Assert.Equal(before + 2, s.Pages.Count);
        Assert.All(parts, p => { Assert.Equal(Vector3.Zero, p.Transform.LocalPosition); Assert.Equal(new Vector3(2), p.Transform.LocalScale); });
        // The fifth part starts the last new page, so its parent must be the last entry in the
        // list.
        Assert.Same(s.Pages[^1].Transform, parts[4].Transform.Parent);
    }

    [Fact]
    public void Back_from_a_drive_the_curtain_opens_without_showing_and_the_mark_is_cleared()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var curtain = EngineObject.FindObjectOfType<LogoTransition>()!;
        Assert.All(curtain.childObjects, c => Assert.False(c.ActiveSelf));
        Prefs.SetInt("InGame", 1);
        curtain.PlayEnable();
        // The fallback is 1, so a key that was merely deleted would fail here: the mark has to be
        // written as 0.
        Assert.Equal(0, Prefs.GetInt("InGame", 1));
        Assert.All(curtain.childObjects, c => Assert.False(c.ActiveSelf));
        // from the menu's own start the curtain shows and opens, then hides
        curtain.PlayEnable();
        Assert.All(curtain.childObjects, c => Assert.True(c.ActiveSelf));
        g.RunFor(1.2f);
        // The two halves move apart, the left one to minus Open and the right one to plus Open,
        // and the objects are switched off once they are there.
        Assert.Equal(-LogoTransition.Open, curtain.left!.AnchoredPosition.X, 1);
        Assert.Equal(LogoTransition.Open, curtain.right!.AnchoredPosition.X, 1);
        Assert.All(curtain.childObjects, c => Assert.False(c.ActiveSelf));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void Closing_the_curtain_flashes_and_plays_its_confetti_except_on_a_low_device(int level, bool confetti)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        // past the curtain's own start
        g.RunFor(1.5f);
        // Sets the field directly instead of calling SetValue, which would also save the choice
        // and could bring up the warning over the menu.
        AutoQuality.ins!.valueCurrent = level;
        var curtain = EngineObject.FindObjectOfType<LogoTransition>()!;
        curtain.PlayDisable();
        g.RunFor(1.0f);
        Assert.Equal(-LogoTransition.Closed, curtain.left!.AnchoredPosition.X, 1);
        Assert.True(curtain.flash!.Color.A > 0f);
        Assert.Equal(confetti, curtain.particle!.GameObject.ActiveSelf);
        Assert.Equal(confetti, curtain.particle.IsPlaying);
        // Two seconds later the confetti object is off in both cases, so this also shows that the
        // effect is cleared away after it has played.
        g.RunFor(2f);
        Assert.False(curtain.particle.GameObject.ActiveSelf);
    }
}

/// <summary>The stand-ins the menu calls: the quality choice and the publisher bridge on the channel Test.</summary>
public class MenuStandInTests
{
    [Fact]
    public void Choosing_the_automatic_quality_forgets_the_choice_another_is_kept_and_a_higher_one_warns()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(2);
        var q = AutoQuality.ins!;
        int refreshed = 0;
        AutoQuality.onRefresh += () => refreshed++;
        // Fixes the automatic level at 2, so that 1, 2 and 4 are below, equal to and above it
        // whatever level the machine running the test would get.
        q.valueAuto = 2;
        q.SetValue(1);
        Assert.Equal((1, 1, 1), (q.valueCurrent, Prefs.GetInt("xQuality", -1), refreshed));
        Assert.False(MenuTestKit.Shown(MenuScreens.Information));
        q.SetValue(1);
        // Choosing the level already in use is no change, so the refresh is not raised a second
        // time.
        Assert.Equal(1, refreshed);
        q.SetValue(2);
        // Picking the automatic level removes the saved key instead of storing 2, so an automatic
        // choice and a fixed one can be told apart later.
        Assert.False(Prefs.HasKey("xQuality"));
        q.SetValue(4);
        Assert.Equal(4, Prefs.GetInt("xQuality", -1));
        Assert.True(MenuTestKit.Shown(MenuScreens.Information));
        Assert.Equal(Localization.Get("YouMayPlayLow"), UIManager.ins!.txtInformation!.Value);
    }

    [Fact]
    public void On_the_channel_Test_the_bridge_forwards_nothing_and_its_own_pages_are_only_logged()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var sdk = SDKManager.instance!;
        Assert.Equal(PlatType.Test, sdk.getPlatType());
        Assert.Null(sdk.sdk);
        // Three states are needed: null means that the callback was never run, which a plain bool
        // could not tell from a video reported as failed.
        bool? video = null;
        sdk.ShowBanner(); sdk.ShowNativeAd(null, NativeType.death); sdk.ShowVideoAd(ok => video = ok); sdk.QuitGame(); sdk.AddDesk();
        sdk.ShowPrivacy(); sdk.showMoreGame();
        Assert.Null(video);
        Assert.False(g.Host.QuitRequested);
        // Each call is recorded under its method's name and in calling order, with the kind of
        // advert added for ShowNativeAd, so renaming one of these methods may change the list.
        Assert.Equal(new[] { "ShowBanner", "ShowNativeAd:death", "ShowVideoAd", "QuitGame", "AddDesk", "ShowPrivacy", "showMoreGame" }, sdk.calls);
        // it lives on through scene loads, once
        g.Load(GameScenes.Menu);
        Assert.Same(sdk, SDKManager.instance);
        // The menu has been loaded twice, and a bridge made by the second load must not stay
        // beside the first.
        Assert.Single(EngineObject.FindObjectsOfType<SDKManager>());
    }
}

/// <summary>The layout overlay for checking phone screens.</summary>
public class PhoneMaskTests
{
    [Theory]
    [InlineData(PhoneMask.Orientation.LandscapeLeft, 90f)]
    [InlineData(PhoneMask.Orientation.LandscapeRight, 270f)]
    [InlineData(PhoneMask.Orientation.PortraitUpsideDown, 180f)]
    [InlineData(PhoneMask.Orientation.Portrait, 0f)]
    public void The_mask_turns_with_the_orientation_and_each_part_follows_its_switch(PhoneMask.Orientation orientation, float z)
    {
        using var g = new GameHost();
        var root = GameObject.CreateUI("Overlay");
        RectTransform Part(string n) => GameObject.CreateUI(n, root.Transform).RectTransform!;
        var mask = Part("Mask");
        var zones = Part("Zones").GameObject;
        var margins = Part("Margins").GameObject;
        var left = Part("Left");
        // The fields are filled in the callback, and the step that follows lets the overlay apply
        // them to its parts.
        var overlay = root.AddComponent<PhoneMask>(p =>
        {
            p.orientation = orientation; p.mask = mask; p.safeZone = zones; p.margins = margins; p.leftMargin = left;
            p.showZones = true; p.showMargins = false; p.marginSize = 44f;
        });
        g.Steps(1);
        Assert.Equal(z, mask.LocalEulerAngles.Z, 1);
        Assert.True(zones.ActiveSelf);
        Assert.False(margins.ActiveSelf);
        // The margin size becomes the width of the left strip; its height stays 0.
        Assert.Equal(new Vector2(44f, 0f), left.SizeDelta);
        // The switch is read again while the overlay runs, so changing the field takes effect with
        // the next step and needs no call.
        overlay.showZones = false;
        g.Steps(1);
        Assert.False(zones.ActiveSelf);
    }
}
