/*
 * Tests three engine services that are reached through static calls: translated terms, keyed
 * messages, and screens shown or hidden by name and category. Each test creates a host or UI
 * harness first, because the services work within a running engine. The localisation tests also
 * share a fixture that installs two small language tables and collects warnings, and undoes both
 * afterwards. Results are read from returned values, event logs and the state of the objects, so
 * the order of the calls in a test is part of what it checks.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose bracket every test
/// and the warning list starts empty.
/// </summary>
public sealed class LocalizationTests : IDisposable
{
    readonly List<string> warnings = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate that the constructor
    /// added.
    /// </summary>
    readonly Action<string, string, LogLevel> onLog;

    public LocalizationTests()
    {
        // Only warnings that start with "Localization" are collected, so that unrelated engine
        // warnings cannot upset the counts.
        onLog = (m, _, l) => { if (l == LogLevel.Warning && m.StartsWith("Localization")) warnings.Add(m); };
        Log.MessageReceived += onLog;
        // The Turkish table leaves out OnlyEnglish on purpose, for the fallback test, and puts {0}
        // first in Earn0 to show that each language places its own parameters.
        Localization.UseTables(new (string, string, IReadOnlyDictionary<string, string>)[]
        {
            ("ENGLISH", "en", new Dictionary<string, string> { ["Warning"] = "Warning", ["Earn0"] = "Earn {0}", ["Route"] = "{0} to {1}", ["OnlyEnglish"] = "Only in English" }),
            ("TURKISH", "tr", new Dictionary<string, string> { ["Warning"] = "Uyarı", ["Earn0"] = "{0} kazan", ["Route"] = "{0} - {1}" }),
        });
    }

    public void Dispose()
    {
        Log.MessageReceived -= onLog;
        // The tables are static state, so they are replaced here rather than left in place for
        // later tests.
        Localization.UseTables(null);
    }

    [Fact]
    public void Terms_by_key_with_parameters_in_the_current_language()
    {
        using var host = new HeadlessHost();
        Assert.True(Localization.SetLanguage("ENGLISH"));
        Assert.Equal("ENGLISH", Localization.CurrentLanguage);
        Assert.Equal("en", Localization.CurrentLanguageCode);
        Assert.Equal(new[] { "ENGLISH", "TURKISH" }, Localization.Languages);
        Assert.Equal("Earn 500", Localization.Get("Earn0", "500"));
        Assert.Equal("Beijing to Tianjin", Localization.Get("Route", "Beijing", "Tianjin"));
        int changed = 0;
        // Subscribed after the first SetLanguage, so the count of 1 below belongs to the switch to
        // Turkish alone. That switch uses the code "tr", where the first used the name.
        Localization.LanguageChanged += () => changed++;
        Assert.True(Localization.SetLanguage("tr"));
        Assert.Equal(("TURKISH", "tr", 1), (Localization.CurrentLanguage, Localization.CurrentLanguageCode, changed));
        Assert.Equal("Uyarı", Localization.Get("Warning"));
        Assert.Equal("500 kazan", Localization.Get("Earn0", "500"));
        // An unknown language is refused by the return value: the current one stays, and no
        // localisation warning is logged.
        Assert.False(Localization.SetLanguage("Klingon"));
        Assert.Equal("TURKISH", Localization.CurrentLanguage);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_missing_term_shows_its_key_and_warns_once()
    {
        using var host = new HeadlessHost();
        Localization.SetLanguage("en");
        // The term is in neither table, so the key itself comes back. The second lookup must give
        // the same text without adding a second warning.
        Assert.Equal("NoSuchTerm", Localization.Get("NoSuchTerm"));
        Assert.Equal("NoSuchTerm", Localization.Get("NoSuchTerm"));
        Assert.Single(warnings);
        // missing in Turkish only: the English text, with its own single warning
        Localization.SetLanguage("tr");
        Assert.Equal("Only in English", Localization.Get("OnlyEnglish"));
        Assert.Equal("Only in English", Localization.Get("OnlyEnglish"));
        // One warning for NoSuchTerm and one for OnlyEnglish, although each was looked up twice.
        Assert.Equal(2, warnings.Count);
        Assert.Equal("", Localization.Get(""));
    }

    [Fact]
    public void A_localised_text_follows_the_language_and_its_parameter_callbacks_edit_the_translation()
    {
        using var host = new HeadlessHost();
        Localization.SetLanguage("en");
        var go = GameObject.CreateUI("label");
        var text = go.AddComponent<Text>();
        var loc = go.AddComponent<Localize>(l => { l.Parameters = new[] { "12" }; });
        // The callback edits the static CurrentTranslation, which holds the text with its
        // parameters already filled in: "Earn {0}" becomes "Earn 12", then "Earn ¥12". Replacing
        // "12" would find nothing if callbacks ran before the parameters.
        loc.OnLocalize.AddListener(() => Localize.CurrentTranslation = Localize.CurrentTranslation.Replace("12", "¥12"));
        loc.Term = "Earn0";
        Assert.Equal("Earn ¥12", text.Value);
        // No call is made on the component here; an active text has to follow the language change
        // by itself.
        Localization.SetLanguage("TURKISH");
        Assert.Equal("¥12 kazan", text.Value);
        go.SetActive(false);
        Localization.SetLanguage("ENGLISH");
        Assert.Equal("¥12 kazan", text.Value); // hidden texts catch up when shown
        go.SetActive(true);
        Assert.Equal("Earn ¥12", text.Value);
        // Applying is set back to null once a localisation is over, so nothing lingers between
        // updates.
        Assert.Null(Localize.Applying);
    }
}

/// <summary>
/// Listeners are static state keyed by string, and the tests rely on a new host starting with none.
/// </summary>
public class MessengerTests
{
    sealed class Listener
    {
        public readonly List<string> Got = new();
        public void OnPing() => Got.Add("ping");
        public void OnInt(int v) => Got.Add("int " + v);
    }

    [Fact]
    public void Broadcasts_reach_the_listeners_of_their_key_only()
    {
        using var host = new HeadlessHost();
        var a = new Listener(); var b = new Listener();
        Messenger.AddListener("ping", a.OnPing);
        Messenger.AddListener("ping", b.OnPing);
        Messenger.AddListener<int>("score", a.OnInt);
        Messenger.Broadcast("ping");
        // The argument type is inferred as int, which matches the listener added with
        // AddListener<int>.
        Messenger.Broadcast("score", 5);
        Messenger.Broadcast("nobody"); // no listener: nothing happens
        Assert.Equal(new[] { "ping", "int 5" }, a.Got);
        Assert.Equal(new[] { "ping" }, b.Got);

        // a handler built anew removes the one added before
        Messenger.RemoveListener("ping", new Action(a.OnPing));
        Messenger.Broadcast("ping");
        Assert.Equal(2, a.Got.Count);
        Assert.Equal(2, b.Got.Count);
    }

    [Fact]
    public void Removing_under_an_unknown_key_is_an_error_and_a_wrong_argument_type_is_refused()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        Action<string, string, LogLevel> onLog = (m, _, l) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.MessageReceived += onLog;
        try
        {
            var a = new Listener();
            // Errors are logged, not thrown, and are counted through the log handler. This unknown
            // key gives the first.
            Messenger.RemoveListener("never", a.OnPing);
            Assert.Single(errors);
            Assert.Contains("never", errors[0]);
            Messenger.AddListener<int>("score", a.OnInt);
            // The key already holds an int listener, so one without an argument is refused (second
            // error), and so is the float broadcast after it (third). The listener count stays at
            // 1.
            Messenger.AddListener("score", a.OnPing);
            Messenger.Broadcast("score", 1.5f);
            Assert.Equal(3, errors.Count);
            Assert.Equal(1, Messenger.ListenerCount("score"));
            // the last listener gone, the key is forgotten
            Messenger.RemoveListener<int>("score", a.OnInt);
            Assert.False(Messenger.HasKey("score"));
            // The key went away with its last listener, so the same removal is now an unknown key
            // and gives the fourth error.
            Messenger.RemoveListener<int>("score", a.OnInt);
            Assert.Equal(4, errors.Count);
        }
        finally { Log.MessageReceived -= onLog; }
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others_and_a_new_engine_starts_empty()
    {
        using (var host = new HeadlessHost())
        {
            int n = 0;
            // Added first, so that the second listener only runs if the broadcast carries on after
            // the exception. Nothing here catches it, so it must not leave Broadcast either.
            Messenger.AddListener("k", () => throw new InvalidOperationException("boom"));
            Messenger.AddListener("k", () => n++);
            // Keeps the expected exception out of the console output; the earlier setting is put
            // back after the broadcast.
            var old = Log.ConsoleEnabled; Log.ConsoleEnabled = false;
            Messenger.Broadcast("k");
            Log.ConsoleEnabled = old;
            Assert.Equal(1, n);
        }
        // The listeners above were never removed; the key has to be gone because the first host
        // was disposed and a new one started.
        using var next = new HeadlessHost();
        Assert.False(Messenger.HasKey("k"));
    }
}

public class ScreenTests
{
    /// <summary>
    /// The object's name serves as the screen's key. The category is set while the component is
    /// added, and the active state last, so an inactive screen already has its category.
    /// </summary>
    static UIElement Screen(Transform parent, string name, string category, bool active)
    {
        var go = GameObject.CreateUI(name, parent);
        var e = go.AddComponent<UIElement>(u => u.Category = category);
        go.SetActive(active);
        return e;
    }

    [Fact]
    public void Screens_are_shown_and_hidden_by_name_and_category_with_events()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var menu = Screen(canvas.Transform, "MainMenu", "Menu", true);
        var works = Screen(canvas.Transform, "Works", "Menu", false); // never active yet: found all the same
        var pause = Screen(canvas.Transform, "Pause", "GamePlay", false);
        var log = new List<string>();
        works.OnShow.AddListener(() => log.Add("works shown"));
        works.OnHide.AddListener(() => log.Add("works hidden"));
        UIScreens.Shown += e => log.Add("shown " + e.Key);
        UIScreens.Hidden += e => log.Add("hidden " + e.Key);

        Assert.True(UIScreens.Show("Works", "Menu"));
        Assert.True(works.GameObject.ActiveSelf);
        Assert.True(UIScreens.IsShown("Works", "Menu"));
        Assert.True(UIScreens.Show("Works", "Menu")); // shown already: no second event
        Assert.False(UIScreens.IsShown("Works", "GamePlay"));
        // Name and category must both match: Works exists, but under Menu, so the call returns
        // false and raises no event.
        Assert.False(UIScreens.Show("Works", "GamePlay"));
        UIScreens.Hide("Works", "Menu");
        Assert.False(works.GameObject.ActiveSelf);
        // A screen's own event comes before the global one, and the repeated Show adds nothing.
        Assert.Equal(new[] { "works shown", "shown Works", "works hidden", "hidden Works" }, log);

        UIScreens.Show("Pause", "GamePlay");
        // Hides by category alone, so Pause, in GamePlay, stays active.
        UIScreens.HideAll("Menu");
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.True(pause.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fading_screen_goes_inactive_when_its_fade_ends_and_is_not_clickable_meanwhile()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var dlg = Screen(canvas.Transform, "DialogBox", "Menu", false);
        dlg.FadeDuration = 0.5f;
        var b = UIFactory.Button(dlg.Transform, "Yes", "Yes");
        int yes = 0;
        b.OnClick.AddListener(() => yes++);
        UIScreens.Show("DialogBox", "Menu");
        // Enough steps to finish the half-second fade, as the alpha of exactly 1 confirms.
        ui.Step(40);
        var group = dlg.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        UIScreens.Hide("DialogBox", "Menu");
        // Visibility ends with the call to Hide, but the object stays active so that the fade can
        // still run. A click in this state must not reach the button.
        Assert.False(dlg.IsVisible);
        Assert.True(dlg.GameObject.ActiveSelf);
        ui.Click(b);
        Assert.Equal(0, yes);
        ui.Step(30);
        Assert.False(dlg.GameObject.ActiveSelf);
        // shown again it fades in and takes clicks
        UIScreens.Show("DialogBox", "Menu");
        ui.Step(40);
        ui.Click(b);
        Assert.Equal(1, yes);
    }
}
