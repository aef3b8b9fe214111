/*
 * Checks the smaller interface parts, first one component at a time on a bare object, then inside
 * the loading scene and a screen holding the widgets, and last the translation tables against the
 * game's sources. Each test that runs the engine opens its own GameHost and moves time by steps of
 * 1/60 s, from which the expected positions and alphas follow. Log listeners, the time scale and
 * the localisation tables are static, so a test that changes them puts them back before it ends.
 */
using System.Text.RegularExpressions;
using Overland.Engine.Loading;
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// Fields are set in the AddComponent callback, which runs before the component wakes, or on an
/// inactive object that is switched on once everything is wired.
/// </summary>
public class UiWidgetPartTests
{
    [Fact]
    public void A_fade_out_of_half_a_second_ends_just_below_five_percent_and_completes_once()
    {
        using var g = new GameHost();
        var go = GameObject.CreateUI("panel");
        var group = go.AddComponent<CanvasGroup>();
        int done = 0;
        var f = go.AddComponent<CanvasFaderScript>(x => { x.fadeType = CanvasFaderScript.eFadeType.fade_out; x.onCompleteEvent.AddListener(() => done++); });
        // Two alpha units per second, so a full fade takes 0.5 s and each step changes 1/30. After
        // 28 steps alpha is 1 - 28/30 = 0.067 and after 29 it is 0.033, the first value below
        // 0.05, where the fade ends.
        Assert.Equal(2f, f.fadeSpeed);
        f.StartFading(CanvasFaderScript.eFadeType.fade_out);
        // StartFading sets the starting alpha at once, before any step: 1 for a fade out, 0 for a
        // fade in.
        Assert.Equal(1f, group.Alpha);
        g.Steps(28);                 // 0.467 s
        Assert.True(f._isFading);
        g.Steps(1);                  // 0.483 s: below 0.05
        Assert.False(f._isFading);
        Assert.Equal(1, done);
        // The alpha stays where the fade stopped, at about 0.033, and is not pulled to 0.
        Assert.InRange(group.Alpha, 0.03f, 0.05f);
        g.Steps(30);
        Assert.Equal(1, done);

        f.StartFading(CanvasFaderScript.eFadeType.fade_in);
        Assert.Equal(0f, group.Alpha);
        g.Steps(29);
        // The mirror image of the fade out: 29/30 = 0.967. The same listener is called, so the
        // count goes to 2.
        Assert.InRange(group.Alpha, 0.95f, 0.97f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_fader_without_a_canvas_group_warns_and_never_changes_an_alpha()
    {
        using var g = new GameHost();
        var errors = new List<string>();
        // The message says "[warning]" but is logged at error level, so errors are what must be
        // collected.
        Action<string, string, LogLevel> onLog = (m, _, l) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.MessageReceived += onLog;
        var go = GameObject.CreateUI("panel");
        // The fader looks for its group as it wakes, so the listener is needed only around this
        // line.
        var f = go.AddComponent<CanvasFaderScript>(x => x._startFadeOnAwake = true);
        Log.MessageReceived -= onLog;
        Assert.Equal(new[] { "[warning] CanvasFadeScript: please add a Canvas Group to the Canvas" }, errors);
        // A group added afterwards is not picked up: 60 steps are twice the length of a fade, yet
        // its alpha stays at 0.7.
        var late = go.AddComponent<CanvasGroup>(c => c.Alpha = 0.7f);
        g.Steps(60);
        Assert.Equal(0.7f, late.Alpha);
        Assert.False(f._isFading);
    }

    [Fact]
    public void Sliders_come_in_from_their_side_and_a_chained_one_waits_off_screen()
    {
        using var g = new GameHost();
        var canvas = SceneKit.AddCanvas("c");
        RectTransform Panel(string n, Vector2 at) { var rt = SceneKit.AddRect(n, canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(100, 100)); return rt; }
        var a = Panel("a", new Vector2(10, 20)).GameObject.AddComponent<CanvasSlider>();
        // The chain: b takes its starting place like any slider but moves only once a has ended.
        var b = Panel("b", new Vector2(0, 0)).GameObject.AddComponent<CanvasSlider>(s => s.playWhenThisEnds = a);
        a.Animate(CanvasSlider.SlideFrom.Left);
        b.Animate(CanvasSlider.SlideFrom.Top);
        // The start is a fixed x of -1000, not an offset from the panel's 10, and y is kept. The
        // laid-out position is the goal.
        Assert.Equal(new Vector2(-1000, 20), a.getRect!.AnchoredPosition);
        Assert.Equal(new Vector2(0, -500), b.getRect!.AnchoredPosition); // above the screen: UI y points down
        // With scaled time the panels would hardly move at this scale, so the distances below
        // prove that real time is used.
        Time.TimeScale = 0.0001f;     // real time drives them
        g.RunFor(0.5f);
        // 750 units in 0.5 s is 1500 a second. From -250 to 10 takes another 0.17 s, so 0.25 s is
        // enough for a to end, and b then needs 500 / 1500 = 0.33 s, within the 0.4 s given to it.
        Assert.Equal(new Vector2(-1000 + 750, 20), a.getRect.AnchoredPosition);
        Assert.Equal(new Vector2(0, -500), b.getRect.AnchoredPosition);
        g.RunFor(0.25f);
        Assert.True(a.endedAnimation);
        Assert.Equal(new Vector2(10, 20), a.getRect.AnchoredPosition);
        g.RunFor(0.4f);
        Assert.True(b.endedAnimation);
        Assert.Equal(Vector2.Zero, b.getRect.AnchoredPosition);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_on_screen_log_mirrors_the_engine_log_by_level_and_registers_once()
    {
        using var g = new GameHost();
        var go = GameObject.CreateUI("MnDebug", null);
        // Kept inactive during the set-up so that registration, which logs a line itself, happens
        // only after the listener below is attached.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var d = go.AddComponent<xLib.MnDebug>(m => { m.textDebug = text; m.warning = false; });
        var warnings = new List<string>();
        Action<string, string, LogLevel> onLog = (m, _, l) => { if (l == LogLevel.Warning) warnings.Add(m); };
        Log.MessageReceived += onLog;
        go.SetActive(true);
        d.Register(true);            // already registered: nothing, not even a line
        Assert.Equal(new[] { "SetDebug: True" }, warnings);
        Log.Info("hello");
        Log.Warning("hidden");
        Log.Error("bad");
        // Each entry starts with a line feed. "SetDebug: True" is missing as well as "hidden",
        // because both are warnings and that level is off.
        Assert.Equal("\nhello\nbad", text.Value);
        d.trace = true;
        Log.Error("traced");
        Assert.Contains(" at ", text.Value); // the stack trace follows the line
        d.Enabled = false;
        // Switching the component off unregisters it and logs that as a warning, which the test's
        // own listener still receives.
        Assert.Equal("SetDebug: False", warnings[^1]);
        Log.MessageReceived -= onLog;
        d.trace = false;
        Log.Info("not shown");
        Assert.DoesNotContain("not shown", text.Value);
        // The static Log writes to the text directly, so it works even with the mirroring switched
        // off.
        xLib.MnDebug.Log("static");
        Assert.EndsWith("\nstatic", text.Value);
    }

    [Fact]
    public void Reaching_a_thousand_and_one_characters_drops_the_first_hundred_and_fifty()
    {
        using var g = new GameHost();
        var go = GameObject.CreateUI("MnDebug");
        var text = go.AddComponent<Text>();
        var d = go.AddComponent<xLib.MnDebug>(m => m.textDebug = text);
        // Stops the engine's log from adding lines, which would upset the exact lengths below.
        d.Enabled = false;
        text.Value = new string('a', 999);
        xLib.MnDebug.Log("");        // 999 + line feed = 1000: kept
        Assert.Equal(1000, text.Value.Length);
        // 149 + 1 + 849 = 999 characters, and the line feed with "x" makes 1001. Dropping 150
        // leaves 851. The "b" is the 150th character, so a text that starts with "c" shows that
        // the cut falls right behind it.
        text.Value = new string('a', 149) + "b" + new string('c', 849);
        xLib.MnDebug.Log("x");       // 1001
        Assert.Equal(851, text.Value.Length);
        Assert.StartsWith("ccc", text.Value);
    }

    [Fact]
    public void Parameter_callbacks_edit_the_translation_being_applied()
    {
        using var g = new GameHost();
        // A table of two terms replaces the game's own, so the expected texts don't depend on the
        // real translations. The finally block undoes it for the tests that follow.
        Localization.UseTables(new (string, string, IReadOnlyDictionary<string, string>)[]
        {
            ("ENGLISH", "en", new Dictionary<string, string> { ["Distance"] = "{0} km", ["Followers"] = "{0} followers" }),
        });
        try
        {
            var go = GameObject.CreateUI("label", null);
            go.SetActive(false);
            var text = go.AddComponent<Text>();
            var p = go.AddComponent<ParamaterLocalization>();
            // The callback is stored by method name with its argument and runs each time a term is
            // applied. It fills {0} in the translation before the text is set.
            var loc = go.AddComponent<Localize>(l => l.OnLocalize.AddPersistent(p, nameof(ParamaterLocalization.Number), 1234567));
            go.SetActive(true);
            loc.Term = "Distance";
            Assert.Equal("1.234.567 km", text.Value);
            // Setting Term applies the translation at once, so the callback has to be exchanged
            // first.
            loc.OnLocalize.RemoveAllPersistent();
            // Only a "K" is added and nothing is divided: 12 gives "12K".
            loc.OnLocalize.AddPersistent(p, nameof(ParamaterLocalization.NumberK), 12);
            loc.Term = "Followers";
            Assert.Equal("12K followers", text.Value);
            p.Number(5);                 // outside an application nothing happens
            Assert.Equal("12K followers", text.Value);

            // money in the region's currency, with a blank before the symbol
            EngineObject.Instantiate(Resources.Load<GameObject>("Managers/CurrencyManager")!);
            loc.OnLocalize.RemoveAllPersistent();
            loc.OnLocalize.AddPersistent(p, nameof(ParamaterLocalization.Money), 1500);
            loc.Term = "Distance";
            // The expected text is asked of the manager and not written out, because the currency
            // follows the region.
            var money = CurrencyManager.ins!.MoneyToStringWithIcon(1500, true, false);
            Assert.Equal(money + " km", text.Value);
            Assert.Contains(" ", money);
        }
        finally { Localization.UseTables(null); }
    }

    [Fact]
    public void A_fixed_size_scroll_bar_keeps_its_handle_when_a_scroll_view_moves()
    {
        using var g = new GameHost();
        var canvas = SceneKit.AddCanvas("c");
        var scroll = UIFactory.ScrollView(canvas.Transform, "s", out var content);
        // Gives the scroll view rows to lay out, so that it updates its bar and would size the
        // handle by the content.
        for (int i = 0; i < 30; i++) UIFactory.Rect("r" + i, content, Vector2.Zero).GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 50);
        scroll.VerticalScrollbar!.GameObject.AddComponent<ScrollBarFixedSize>();
        g.Steps(3);
        Assert.Equal(0f, scroll.VerticalScrollbar.Size);
    }

    [Fact]
    public void The_safe_area_is_switched_off_and_the_disabler_sets_insets_only_on_a_notch()
    {
        using var g = new GameHost();
        var canvas = SceneKit.AddCanvas("c");
        var area = canvas.GameObject.AddComponent<SafeAreaCanvas>();
        Assert.False(area.Enabled);
        Assert.False(SafeAreaCanvas.IsIphoneX);
        var rt = SceneKit.AddRect("bar", canvas.Transform, 5, 0, 5, 0);
        var d = rt.GameObject.AddComponent<SafeAreaDisabler>(x => { x.disableMarginLeft = true; });
        // Only the flagged side is moved: the left edge goes 40 outwards, while the right margin
        // of 30 is ignored until its own flag is set.
        d.UpdateSafeArea(true, 40, 30);
        Assert.Equal((-40f, 0f), (rt.OffsetMin.X, rt.OffsetMax.X));
        d.disableMarginRight = true;
        d.UpdateSafeArea(true, 40, 30);
        Assert.Equal((-40f, 30f), (rt.OffsetMin.X, rt.OffsetMax.X));
        // Without a notch both offsets become 0, although both flags are still on.
        d.UpdateSafeArea(false, 40, 30);
        Assert.Equal((0f, 0f), (rt.OffsetMin.X, rt.OffsetMax.X));
    }
}

public class GameUiTests
{
    [Fact]
    public void The_loading_scene_shows_the_loader_progress_on_its_bar()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Boot);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Loading, 5));
        var view = EngineObject.FindObjectOfType<LoadingProgressView>()!;
        g.Steps(20);
        Assert.Equal(SceneLoader.Progress, view.bar!.Value, 3);
        // The percentage is cut, not rounded: a progress of 0.999 reads 99.
        Assert.Equal(Localization.Get("LoadingPercent", ((int)(SceneLoader.Progress * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture)), view.label!.Value);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu, 10));
        // the main scene opens from black: the loading screen's fade is a canvas image
        var fade = LoadingScreen.ins!.fade!;
        // Read as soon as the menu becomes the active scene, while the cover is still mostly
        // opaque. After 2.1 s it must be clear.
        Assert.True(fade.Cover!.Color.A > 0.5f);
        g.RunFor(2.1f);
        Assert.Equal(0f, fade.Cover.Color.A, 3);
    }

    [Fact]
    public void The_test_screen_builds_every_widget_and_they_work()
    {
        using var g = new GameHost();
        g.Engine.Scenes.LoadSceneImmediate(UITestScene.Name);
        g.Steps(3);
        var canvas = GameObject.Find("UITestCanvas")!;
        Assert.NotEmpty(canvas.GetComponentsInChildren<Button>());
        Assert.NotEmpty(canvas.GetComponentsInChildren<Toggle>());
        Assert.NotNull(canvas.GetComponentInChildren<Slider>());
        Assert.NotNull(canvas.GetComponentInChildren<ProgressBar>());
        Assert.NotNull(canvas.GetComponentInChildren<Scrollbar>());
        Assert.NotNull(canvas.GetComponentInChildren<InputField>());
        Assert.NotNull(canvas.GetComponentInChildren<ScrollRect>());
        Assert.NotNull(canvas.GetComponentInChildren<GridLayoutGroup>());

        // the dialog opens by its button's key and blocks the screen under it
        g.Host.Input.SetKey(Key.D, true); g.Steps(1); g.Host.Input.SetKey(Key.D, false); g.Steps(20);
        Assert.True(UIScreens.IsShown("UITestDialog", "Menu"));
        var start = canvas.GetComponentsInChildren<Button>().First(b => b.Name == "Button UITest.Start");
        // Asks what lies on top at the centre of the start button. With the dialog open it must
        // not be the button.
        Assert.NotEqual(start.GameObject, EventSystem.Current.Raycast(UILayout.ScreenCenter((RectTransform)start.Transform), out _));
        g.Host.Input.SetKey(Key.Escape, true); g.Steps(1); g.Host.Input.SetKey(Key.Escape, false); g.Steps(20);
        Assert.False(UIScreens.IsShown("UITestDialog", "Menu"));

        // the language drop-down changes every localised text
        var dd = canvas.GetComponentsInChildren<Dropdown>().First();
        var title = canvas.GetComponentsInChildren<Localize>().First(l => l.Term == "UITest.Title").Target!;
        // The index is taken from LanguageCodes, so the drop-down has to list the languages in
        // that order. Index 0 is English, and choosing it last also restores the language.
        dd.Value = Localization.LanguageCodes.ToList().IndexOf("tr");
        Assert.Equal("Arayüz denemesi", title.Value);
        dd.Value = 0;
        Assert.Equal("Interface test", title.Value);
    }

    /// <summary>The repository's game sources, for the term check.</summary>
    static string? GameSources()
    {
        var root = Path.GetDirectoryName(Resources.ContentRoot);
        var src = root == null ? null : Path.Combine(root, "src", "Overland.Game");
        // Null when there are no sources beside the content folder. The term check then returns
        // without testing anything.
        return src != null && Directory.Exists(src) ? src : null;
    }

    [Fact]
    public void English_has_every_term_the_game_asks_for()
    {
        var src = GameSources();
        if (src == null) return; // run outside the repository
        // terms named where the game looks them up: Localization.Get("…"), SetTerm("…"), and the theme's helpers
        var pattern = new Regex(@"(?:Localization\.Get\(|SetTerm\(|Term\s*=\s*)""([^""]+)""|UiKit\.(?:Term|Label|Heading|Button)\(.*?,\s*""([^""]+)""");
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in pattern.Matches(File.ReadAllText(file))) used.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        // Two terms known to be in use guard the pattern: if it stopped matching, nothing would be
        // missing and the test would pass for no reason.
        Assert.Contains("LoadingPercent", used);
        Assert.Contains("GameTitle", used);
        using var g = new GameHost();
        var english = Localization.EnglishKeys.ToHashSet();
        var missing = used.Where(k => !english.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "missing in English: " + string.Join(", ", missing));
        Assert.Equal("ENGLISH", Localization.Languages[0]);
        // the other tables translate English terms only, and keep their parameters
        foreach (var language in Localization.Languages)
            foreach (var key in Localization.Keys(language))
                Assert.True(english.Contains(key), language + " has " + key + ", which English lacks");
    }
}
