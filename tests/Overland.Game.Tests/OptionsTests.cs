/*
 * Runs the booted menu and works its options panel by clicks and keys, then compares what the
 * controls show with what is stored. Options live in two places, the player's profile and the
 * preference store, and Stored reads the right one for each switch. Tests about storing take the
 * count of file writes, act, let two frames pass and compare the count again. Log lines ending in
 * \"selected\" show whether a list's handler ran. Tests that change the language put English back,
 * because the setting is static.
 */
using Overland.Engine.UI;
using static Overland.Tests.OptionsKit;

namespace Overland.Tests;

/// <summary>
/// The options panel driven through the menu with the mouse: each control shows what is stored,
/// loading the panel stores nothing, a change is stored once, delete-all asks first and wipes
/// every stored value, and Esc closes the topmost pop-up.
/// </summary>
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, so stored options of one run cannot reach another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "overland-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that boot without this folder never create it, hence the check. The host, declared
        // with using in the test method, is already disposed when this runs.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Only a stored 1 or a missing value means on: 0 and 2 both show as off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Each_switch_shows_what_is_stored_and_showing_it_stores_nothing(int? stored, bool on)
    {
        using var g = Boot(dir);
        foreach (var key in new[] { Settings.DriverHandKey, Settings.GpsSoundKey, Settings.VibrationKey })
            if (stored is int v) Prefs.SetInt(key, v); else Prefs.DeleteKey(key);
        // the profile's switches the other way round from a new player's when the plain ones are off
        Player.SetMusicStatus(on);
        Player.SetSfxtatus(on);
        Player.SetFacebook(!on);
        // Lets the writes caused by the setup above reach the file first, so that the count taken
        // next covers them and a later difference can only come from the panel.
        g.Steps(2);
        int writes = Writes(g);
        var s = OpenOptions(g);
        Assert.Equal(on, s.toggleDriverHand!.IsOn);
        Assert.Equal(on, s.toggleGpsSound!.IsOn);
        Assert.Equal(on, s.toggleVibration!.IsOn);
        Assert.Equal(on, s.toggleMusic!.IsOn);
        Assert.Equal(on, s.toggleSfx!.IsOn);
        Assert.Equal(!on, s.toggleFacebook!.IsOn);
        // a missing switch stays missing: loading the controls ran none of their handlers
        foreach (var key in new[] { Settings.DriverHandKey, Settings.GpsSoundKey, Settings.VibrationKey })
            Assert.Equal(stored.HasValue, Prefs.HasKey(key));
        // A write may follow its change by a frame, so the count is compared only after two more.
        g.Steps(2);
        Assert.Equal(writes, Writes(g));
    }

    [Fact]
    public void Opening_the_panel_five_times_stores_nothing_and_one_camera_change_is_stored_once()
    {
        using var g = Boot(dir);
        // A second for the menu to settle, so that writes left over from starting up are not put
        // down to the panel.
        g.RunFor(1f);
        int writes = Writes(g);
        // The whole profile as text, so a change in any saved field shows, not just in those that
        // have a control.
        var before = Player.ToJson(Player.Instance);
        var lines = Logged(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                OpenOptions(g);
                // closed with its close button and with Esc in turn
                if (i % 2 == 0) Click(g, Find("BtnClose"));
                else Key(g, Overland.Engine.Key.Escape);
                g.RunFor(0.3f);
                Assert.False(Shown(MenuScreens.Settings));
            }
        });
        Assert.Equal(writes, Writes(g));
        Assert.Equal(before, Player.ToJson(Player.Instance));
        // The camera list logs \"2 camera selected\" when it is used, so no such line here means
        // that filling the lists on opening ran no handler.
        Assert.DoesNotContain(lines, l => l.EndsWith(" selected", StringComparison.Ordinal));

        var s = OpenOptions(g);
        lines = Logged(() => Choose(g, s.dropCamera!, 2));
        g.Steps(2);
        Assert.Equal(2, Player.Instance.SelectedCamera);
        Assert.Equal(new[] { "2 camera selected" }, lines.Where(l => l.EndsWith(" selected", StringComparison.Ordinal)));
        // Exactly one more write: picking a camera must save, but not once for the list and again
        // for the profile.
        Assert.Equal(writes + 1, Writes(g));
        // shown again, the list shows the stored camera
        Key(g, Overland.Engine.Key.Escape);
        g.RunFor(0.3f);
        OpenOptions(g);
        Assert.Equal(2, s.dropCamera!.Value);
        Assert.Equal(writes + 1, Writes(g));
    }

    /// <summary>
    /// Each string serves twice, as the name of the object to click and as the case in Stored. A
    /// new switch needs an entry in both, or Stored throws.
    /// </summary>
    public static TheoryData<string> Switches => new() { "ToggleMusic", "ToggleSfx", "ToggleFacebook", "ToggleDriverHand", "ToggleGpsSound", "ToggleVibration" };

    /// <summary>What a switch's option is in storage and in the running game.</summary>
    static bool Stored(string toggle) => toggle switch
    {
        "ToggleMusic" => Player.Instance.MusicStatus,
        "ToggleSfx" => Player.Instance.SfxStatus && UIScreens.ClickSoundEnabled,
        "ToggleFacebook" => Player.Instance.Facebook,
        "ToggleDriverHand" => Prefs.GetInt(Settings.DriverHandKey, 1) == 1,
        "ToggleGpsSound" => Prefs.GetInt(Settings.GpsSoundKey, 1) == 1,
        "ToggleVibration" => Prefs.GetInt(Settings.VibrationKey, 1) == 1,
        _ => throw new ArgumentException(toggle),
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_click_on_a_switch_stores_its_option_once_and_a_second_click_puts_it_back(string name)
    {
        using var g = Boot(dir);
        g.RunFor(1f);
        OpenOptions(g);
        // The starting state is read and not assumed, so the test holds whether a switch is on or
        // off for a new player.
        bool start = Stored(name);
        int writes = Writes(g);
        Click(g, name);
        g.Steps(2);
        Assert.Equal(!start, Stored(name));
        Assert.Equal(!start, Find(name).GameObject.GetComponent<Toggle>()!.IsOn);
        // One write per click. Reading the toggle as well as the stored value catches a switch
        // that saves but does not move, or the reverse.
        Assert.Equal(writes + 1, Writes(g));
        Click(g, name);
        g.Steps(2);
        Assert.Equal(start, Stored(name));
        Assert.Equal(writes + 2, Writes(g));
    }

    [Fact]
    public void The_music_switch_stops_and_starts_the_music_and_the_GPS_voice_switch_silences_the_navigator()
    {
        using var g = Boot();
        OpenOptions(g);
        var audio = AudioManager.ins!;
        // Started by hand, so that the music is certainly playing before the switch is tried; the
        // second click has to bring it back without another call.
        audio.PlayBackgroundMusic();
        Assert.True(audio.MusicPlaying);
        Click(g, "ToggleMusic");
        Assert.False(audio.MusicPlaying);
        Click(g, "ToggleMusic");
        Assert.True(audio.MusicPlaying);

        // A bare navigator without panel, texts or route is enough, since PlaySound is called
        // directly.
        var nav = new GameObject("Navigator").AddComponent<MiniMap>();
        nav.PlaySound(MiniMap.Commands.TurnLeft);
        Assert.Equal(MiniMap.Commands.TurnLeft, nav.LastSpoken);
        Click(g, "ToggleGpsSound");
        // Read through the navigator's own key, so the panel must store under the name the
        // navigator looks at. The fallback of 1 means that a 0 has really been written.
        Assert.Equal(0, Prefs.GetInt(MiniMap.GpsSoundKey, 1));
        nav.PlaySound(MiniMap.Commands.TurnRight);
        // Still the left turn: the right turn asked for after the switch was not spoken.
        Assert.Equal(MiniMap.Commands.TurnLeft, nav.LastSpoken);
    }

    [Fact]
    public void The_quality_list_sets_the_level_keeps_a_chosen_one_and_follows_the_quality_manager()
    {
        using var g = Boot();
        var s = OpenOptions(g);
        var q = AutoQuality.ins!;
        Assert.Equal(q.valueCurrent, s.dropQuality!.Value);
        // Levels run from 0 to MaxLevel, both included, hence one more entry than MaxLevel.
        Assert.Equal(AutoQuality.MaxLevel + 1, s.dropQuality.Options.Count);
        var lines = Logged(() => Choose(g, s.dropQuality, 1));
        Assert.Contains("1 quality selected", lines);
        Assert.Equal(1, q.valueCurrent);
        // The fallback of -1 is no level, so a missing key cannot pass for a stored choice.
        Assert.Equal(1, Prefs.GetInt(q.key, -1));
        // the automatic level again: nothing is kept
        Choose(g, s.dropQuality, q.valueAuto);
        Assert.Equal(q.valueAuto, q.valueCurrent);
        Assert.False(Prefs.HasKey(q.key));
        // a change made elsewhere shows in the open panel, without running the list's handler
        lines = Logged(() => { q.OnChange(3); g.Steps(1); });
        Assert.Equal(3, s.dropQuality.Value);
        Assert.DoesNotContain(lines, l => l.EndsWith(" selected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("tr")]
    [InlineData("zh")]
    public void The_language_list_holds_its_one_entry_in_range_whatever_the_language_and_changes_nothing(string code)
    {
        try
        {
            // Set before the boot, so the menu is built in that language from its first frame.
            Localization.SetLanguage(code);
            using var g = Boot();
            var s = OpenOptions(g);
            var d = s.dropLanguages!;
            Assert.Single(d.Options);
            Assert.Equal(Settings.LanguageOption, d.Options[0].Text);
            Assert.Equal(0, d.Value);
            Assert.Equal(Settings.LanguageOption, d.CaptionText!.Value);
            // Picking the only entry, which is already selected, must not switch the game to
            // another language.
            Choose(g, d, 0);
            Assert.Equal(code, Localization.CurrentLanguageCode);
        }
        finally { Localization.SetLanguage("en"); }
    }

    [Fact]
    public void Delete_all_asks_first_then_wipes_every_stored_value_and_starts_the_menu_directly()
    {
        using var g = Boot(dir);
        var s = OpenOptions(g);
        Click(g, "ToggleGpsSound");
        Click(g, "ToggleDriverHand");
        Choose(g, s.dropCamera!, 3);
        // Level 2 has to differ from the automatic level, because choosing the automatic one
        // removes the key that is expected two lines after the frames run.
        Choose(g, s.dropQuality!, 2);
        Player.AddMoney(5000);
        g.Steps(2);
        Assert.True(Prefs.HasKey(Settings.GpsSoundKey) && Prefs.HasKey(AutoQuality.ins!.key));

        // the question first: "No" keeps everything
        Click(g, "BtnDeleteAllData");
        g.RunFor(0.3f);
        Assert.True(Shown(MenuScreens.DialogBox));
        Assert.Equal(Localization.Get("DeleteAllQuestion"), DialogBox.ins!.txtMessage!.Value);
        Click(g, Find("Button No"));
        g.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.DialogBox));
        Assert.True(Shown(MenuScreens.Settings));
        // The 5000 added above on top of the starting 10000, so \"No\" left the profile alone.
        Assert.Equal(15000, Player.Instance.Money);

        var seen = new List<string>();
        // Subscribed only now, so the list holds just the scenes loaded by the deletion and not
        // those of the boot.
        g.Engine.Scenes.SceneLoaded += sc => seen.Add(sc.Name);
        var oldManager = UIManager.ins;
        Click(g, "BtnDeleteAllData");
        g.RunFor(0.3f);
        Click(g, Find("Button Yes"));
        // The menu is loaded over itself, so the active scene's name cannot tell when it is done.
        // A new UIManager instance can.
        Assert.True(g.RunUntil(() => UIManager.ins != null && UIManager.ins != oldManager, 5f));
        // the menu, by its build index, without the loading scene
        Assert.Equal(new[] { GameScenes.Menu }, seen);
        // MenuTour is among the keys because Boot stored it to keep the tour away, so its absence
        // shows that the wipe reaches values set outside the panel too.
        foreach (var key in new[] { Settings.DriverHandKey, Settings.GpsSoundKey, Settings.VibrationKey, AutoQuality.ins!.key, MenuTour, UIManager.FirstRunLowDevice })
            Assert.False(Prefs.HasKey(key), key + " is still stored");
        Assert.Equal(AutoQuality.ins.valueAuto, AutoQuality.ins.valueCurrent);
        var p = Player.Instance;
        Assert.Equal(Player.moneyAtBegining, p.Money);
        Assert.Equal(0, p.SelectedCamera);
        Assert.Single(p.Vehicles);
        // the file holds what the new menu wrote, not the old options
        g.Steps(2);
        // A second store opened on the same folder reads what is on disk, not what the running
        // game holds in memory.
        var file = PrefsStore.InFolder(dir);
        Assert.False(file.HasKey(Settings.GpsSoundKey));
        // The comma after the number ends it, so a larger sum that begins with the same digits
        // does not match.
        Assert.Contains("\"Money\":" + Player.moneyAtBegining + ",", file.GetString(Player.PrefsKey));
    }

    [Fact]
    public void Esc_closes_the_topmost_pop_up_first_a_list_then_the_question_then_the_panel()
    {
        using var g = Boot();
        var s = OpenOptions(g);
        Click(g, s.dropControl!);
        Assert.True(s.dropControl!.IsExpanded);
        // One key press closes one layer. The list goes and the panel stays, and likewise for the
        // question below; only the third press closes the panel.
        Key(g, Overland.Engine.Key.Escape);
        Assert.False(s.dropControl.IsExpanded);
        Assert.True(Shown(MenuScreens.Settings));
        Click(g, "BtnDeleteAllData");
        g.RunFor(0.3f);
        Assert.True(Shown(MenuScreens.DialogBox));
        Key(g, Overland.Engine.Key.Escape);
        g.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.DialogBox));
        Assert.True(Shown(MenuScreens.Settings));
        Key(g, Overland.Engine.Key.Escape);
        g.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.Settings));
        // The last Esc ends at the main menu, not on a page further back.
        Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);
        Assert.Equal(Player.moneyAtBegining, Player.Instance.Money);
    }

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("tr", 1280, 720)]
    [InlineData("zh", 1280, 720)]
    [InlineData("en", 1920, 1080)]
    [InlineData("tr", 1920, 1080)]
    public void Every_control_of_the_panel_is_inside_it_uncovered_apart_from_the_others_and_its_texts_fit(string code, int width, int height)
    {
        try
        {
            Localization.SetLanguage(code);
            // Built by hand instead of with Boot, because the screen size has to be set before the
            // boot scene loads. The tour is marked as seen for the same reason as in Boot: it
            // would cover the controls.
            using var g = new GameHost();
            Prefs.SetInt(MenuTour, 1);
            g.Host.ScreenWidth = width;
            g.Host.ScreenHeight = height;
                g.Load(GameScenes.Boot);
            Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu && UIManager.ins != null, 20f));
            CloseNotice(g);
            var s = OpenOptions(g);
            // The switches' parent is taken as the panel's area, and every control found under
            // Settings has to lie within it, edges included.
            var panel = UILayout.ScreenRect((RectTransform)s.toggleMusic!.Transform.Parent!);
            var controls = new List<RectTransform>();
            foreach (var sel in s.GetComponentsInChildren<Selectable>()) controls.Add((RectTransform)sel.Transform);
            // A control added to the panel or taken away has to change this count, which also
            // guards against the loop below running over too few.
            Assert.Equal(14, controls.Count);    // six switches, five lists, the delete, the texture packs and the close buttons
            var rects = controls.Select(UILayout.ScreenRect).ToList();
            for (int i = 0; i < controls.Count; i++)
            {
                var r = rects[i];
                Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.XMax <= panel.XMax && r.YMax <= panel.YMax, controls[i].Name + " leaves the panel");
                // What the pointer hits at the middle must be the control or a child of it, such
                // as its label.
                var hit = EventSystem.Current.Raycast(r.Center, out _);
                Assert.True(hit != null && hit.Transform.IsChildOf(controls[i]), controls[i].Name + " is covered by " + hit?.Name);
                // Starting at i + 1 compares each pair once: 14 controls make 91 pairs.
                for (int j = i + 1; j < controls.Count; j++) Assert.False(r.Overlaps(rects[j]), controls[i].Name + " overlaps " + controls[j].Name);
            }
            foreach (var t in s.GetComponentsInChildren<Text>())
            {
                if (t.Span.Length == 0) continue;
                var box = ((RectTransform)t.Transform).layoutRect;
                // Best-fit text adapts its size to the box, so its laid-out height and truncation
                // are what count. Other text keeps its size and is measured by its width. The half
                // unit allows for rounding.
                if (t.BestFit) Assert.True(t.Layout().Height <= box.Height + 0.5f && !t.Layout().Truncated, t.Name + " overflows: " + t.Span.ToString());
                else Assert.True(t.PreferredWidth <= box.Width + 0.5f, t.Transform.Parent?.Name + "/" + t.Name + " is cut: " + t.Span.ToString());
            }
            // every list's entries fit too
            foreach (var d in s.GetComponentsInChildren<Dropdown>())
                foreach (var o in d.Options)
                {
                    // Only the caption's text is replaced, to measure each entry in the box where
                    // it would appear. The list's own value does not change, so no option is
                    // chosen or stored.
                    d.CaptionText!.Value = o.Text;
                    Assert.True(d.CaptionText.PreferredWidth <= ((RectTransform)d.CaptionText.Transform).layoutRect.Width + 0.5f, d.Name + " cuts " + o.Text);
                }
        }
        finally { Localization.SetLanguage("en"); }
    }
}
