/*
 * Runs the game, or a small hand-built scene, on a GameHost and checks when the tutorial player
 * starts, shows, advances and ends. The menu tests boot to the main menu and act through clicks
 * and keys, so page switches and modals take part. The trigger and starter tests build their own
 * scenes with Rig and RigOn, whose constructors store the options in static fields before loading,
 * because the scene builder reads them. Both kinds meet in the player at TutorialManager.ins and
 * in Prefs, where a tutorial's name set to 1 marks it as run. Time moves only when a test steps
 * the host, so the order of steps, input and assertions matters.
 */
using Overland.Engine.UI;
using static Overland.Tests.OptionsKit;

namespace Overland.Tests;

/// <summary>
/// The tutorials: the menu's tour plays on the first run only and is walked through with the
/// mouse and keys; it waits for the main menu with nothing open over it; skipping ends it for
/// good; a trigger tutorial plays once, with a skip button even in a scene without a starter.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each test its own
    /// folder. The first test hands it to two boots in turn, which is how the second one finds what
    /// the first has saved.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "overland-tutorial-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after each test. Tests that don't pass the folder to Boot may leave it
    /// uncreated, and Directory.Delete throws on a missing folder, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Read from the static on each use, so after another boot or scene load it gives the current
    /// player. A test that keeps it in a local holds on to one instance.
    /// </summary>
    static TutorialManager Tour => TutorialManager.ins!;

    /// <summary>
    /// Gives a screen position rather than the element, so that a click there can be stopped by
    /// whatever lies on top. The tour test relies on this to see which clicks get through.
    /// </summary>
    static Vector2 Centre(string name) => UILayout.ScreenCenter(Find(name));

    [Fact]
    public void The_menu_tour_plays_on_the_first_run_only_and_is_walked_through_with_the_mouse_and_keys()
    {
        // The block ends before the second boot, so the first host is disposed by the time another
        // one opens the same folder.
        using (var g = Boot(dir, tour: true))
        {
            var tour = Tour;
            Assert.True(g.RunUntil(() => tour.IsShown, 3f));
            Assert.Equal("Money", tour.Target!.Name);
            Assert.Equal(Localization.Get("MenuTour1"), tour.txtDescription!.Value);
            // While a frame is shown the tour owns the top modal. This is what keeps the menu
            // under it out of reach.
            Assert.Same(tour.modal, EventSystem.Current.TopModal);
            Assert.True(tour.btnSkip!.GameObject.ActiveInHierarchy);

            // a click anywhere, the next button, then Enter
            ClickAt(g, new Vector2(640, 420));
            Assert.Equal("Gold", tour.Target!.Name);
            Click(g, tour.btnNext!);
            Assert.Equal("TabBar", tour.Target!.Name);
            Key(g, Overland.Engine.Key.Enter);
            Assert.Equal("BtnCompany", tour.Target!.Name);
            // The label counts from 1 and FrameIndex from 0, so the fourth of five frames reads "4
            // / 5" while FrameIndex is 3.
            Assert.Equal("4 / 5", tour.txtStep!.Value);

            // a use frame: the other tabs are out of reach, a click elsewhere changes nothing
            ClickAt(g, Centre("BtnJobs"));
            ClickAt(g, new Vector2(640, 300));
            // Still the same frame: in a use frame neither the blocked tab nor a click on empty
            // space advances the tour, although such a click did advance the first frame.
            Assert.Equal(3, tour.FrameIndex);
            Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);
            // the element itself: it is used, and the tour moves on
            ClickAt(g, Centre("BtnCompany"));
            // The page gets 0.3 s to change before it is checked, here and after the settings
            // click below.
            g.RunFor(0.3f);
            Assert.Equal(MenuScreens.Company, MenuScreens.CurrentPage);
            Assert.Equal("BtnSettings", tour.Target!.Name);
            // A use frame has no next button, since using the target is what moves it on. This is
            // the last frame, so the click on it ends the tour.
            Assert.False(tour.btnNext!.GameObject.ActiveInHierarchy);
            ClickAt(g, Centre("BtnSettings"));
            g.RunFor(0.3f);
            Assert.True(Shown(MenuScreens.Settings));
            Assert.False(tour.IsPlaying);
            Assert.False(tour.overlay!.ActiveSelf);
            Assert.False(tour.btnSkip.GameObject.ActiveSelf);
        }
        // the next start on this computer: no tour
        using (var g = Boot(dir, tour: true))
        {
            // Longer than the 3 s within which the first boot had to show the tour, so a tour that
            // did start would be seen here.
            g.RunFor(4f);
            Assert.False(Tour.IsPlaying);
            Assert.False(Tour.overlay!.ActiveSelf);
        }
    }

    [Fact]
    public void The_tour_waits_for_the_main_menu_with_nothing_open_over_it()
    {
        // The boot scene is loaded by hand and the change notice is left open, because the test
        // needs something lying over the menu.
        using var g = new GameHost();
        g.Load(GameScenes.Boot);
        // The scene's name alone is not enough: the checks that follow use the menu's screens, so
        // the wait also asks for their manager.
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu && UIManager.ins != null, 20f));
        // the notice is open: the tour has started but waits behind it
        g.RunFor(3.5f);
        Assert.True(Shown(MenuScreens.VersionChanges));
        // IsPlaying means the tutorial has started, IsShown that its frame is on screen. Behind
        // the notice the first is true and the second false.
        Assert.True(Tour.IsPlaying);
        Assert.False(Tour.IsShown);
        Key(g, Overland.Engine.Key.Enter);
        Assert.True(g.RunUntil(() => Tour.IsShown, 1f));
        // The Enter that closed the notice must not also count as "next" for the tour. If it did,
        // the index would already be 1.
        Assert.Equal(0, Tour.FrameIndex);
    }

    [Fact]
    public void The_tour_waits_while_the_player_is_on_another_page()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Boot);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu && UIManager.ins != null, 20f));
        // With the notice gone, the open page is the only thing left that can hold the tour back.
        CloseNotice(g);
        // a company with its two starter terminals: the voyages page asks for no terminal purchase
        VoyageTestKit.Own("Jinan", "Beijing");
        Click(g, "BtnJobs");
        g.RunFor(3f);
        Assert.Equal(MenuScreens.Works, MenuScreens.CurrentPage);
        Assert.False(Tour.IsShown);
        // the voyages page's back button (Esc) is not taken by the waiting tour
        Key(g, Overland.Engine.Key.Escape);
        // Had the waiting tour taken the Esc, it would have been skipped and this wait would run
        // out. The key goes to the page, which returns to the main menu, and only then does the
        // tour appear.
        Assert.True(g.RunUntil(() => Tour.IsShown, 1f));
        Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("esc")]
    public void Skipping_ends_the_tour_and_it_does_not_come_back(string how)
    {
        using var g = Boot(tour: true);
        Assert.True(g.RunUntil(() => Tour.IsShown, 3f));
        // Goes on to the second frame first, so the skip is tried in the middle of the tour and
        // not only at its start.
        Click(g, Tour.btnNext!);
        if (how == "skip") Click(g, Tour.btnSkip!);
        else Key(g, Overland.Engine.Key.Escape);
        Assert.False(Tour.IsPlaying);
        Assert.False(Tour.overlay!.ActiveSelf);
        // The tour's modal has to be released along with its overlay, or the menu would look free
        // but take no clicks.
        Assert.Null(EventSystem.Current.TopModal);
        Assert.Equal(MenuScreens.MainMenu, MenuScreens.CurrentPage);
        // Loading the menu again in the same host gives the tour a fresh chance to start. It stays
        // away because skipping counts as having run.
        g.Load(GameScenes.Menu);
        g.RunFor(4f);
        Assert.False(Tour.IsPlaying);
    }

    [Fact]
    public void A_message_opened_over_the_tour_takes_Esc_first()
    {
        using var g = Boot(tour: true);
        Assert.True(g.RunUntil(() => Tour.IsShown, 3f));
        UIManager.ins!.ShowMessage("...");
        g.RunFor(0.3f);
        // The message lies above the tour, so the next Esc belongs to the message. Each Esc closes
        // one layer: the first the message, the second the tour.
        Assert.NotSame(Tour.modal, EventSystem.Current.TopModal);
        Key(g, Overland.Engine.Key.Escape);
        g.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.Information));
        Assert.True(Tour.IsShown);
        Key(g, Overland.Engine.Key.Escape);
        Assert.False(Tour.IsPlaying);
    }

    [Fact]
    public void Deleting_all_data_brings_the_tour_back_as_on_a_first_run()
    {
        using var g = Boot(tour: false);
        OpenOptions(g);
        Click(g, "BtnDeleteAllData");
        g.RunFor(0.3f);
        // Kept to recognise the restart: deleting the data builds the menu again, and the wait
        // below ends once a manager exists that is not this one. Without the comparison the old
        // manager would satisfy it at once.
        var manager = UIManager.ins;
        Click(g, Find("Button Yes"));
        Assert.True(g.RunUntil(() => UIManager.ins != null && UIManager.ins != manager, 5f));
        // The notice opens again after the deletion, and the tour would wait behind it.
        CloseNotice(g);
        Assert.True(g.RunUntil(() => Tour.IsShown, 3f));
    }

    [Fact]
    public void Every_frame_of_the_menu_tour_names_a_menu_element_and_has_its_text_in_every_table()
    {
        using var g = Boot();
        var set = TutorialSet.Load(TutorialSet.MenuPath);
        Assert.NotNull(set);
        Assert.NotEmpty(set!.tutorials);
        // The player in the menu must hold as many tutorials as the asset read here, so that the
        // checks below speak for what the game plays.
        Assert.Equal(set.tutorials.Length, Tour.tutorials.Count);
        foreach (var t in set.tutorials)
        {
            Assert.NotEmpty(t.frames);
            Assert.Contains(t.page, MenuScreens.Pages);
            // Counts from 1 because the terms do: frames[0] of MenuTour goes with the term
            // MenuTour1.
            for (int k = 1; k <= t.frames.Length; k++)
            {
                var f = t.frames[k - 1];
                var go = GameObject.Find(f.target);
                // A missing target makes go null, the pattern then fails, and the message names
                // the tutorial, frame and element instead of a null reference being thrown.
                Assert.True(go?.Transform is RectTransform rt && UILayout.CanvasOf(rt) != null, t.tutorialName + " " + k + ": no UI element " + f.target);
                // A use frame advances when its target is used, so a target without a button would
                // leave the player stuck on it.
                if (f.advance == TutorialAdvance.Use) Assert.NotNull(go!.GetComponent<Button>());
                // the starter's localisation shows the term of the name followed by k
                foreach (var language in Localization.Languages) Assert.Contains(t.tutorialName + k, Localization.Keys(language));
                Assert.Equal(t.tutorialName + k, f.description);
            }
        }
    }

    [Fact]
    public void A_frame_on_screen_costs_no_allocation_per_frame()
    {
        using var g = new GameHost();
        // Test mode makes the starter play whatever Prefs holds, so a frame is sure to come up.
        using var r = new RigOn(g, testMode: true);
        Assert.True(g.RunUntil(() => Tour.IsShown, 3f));
        // Five seconds of warm-up at 60 steps a second keep one-time allocations, such as first
        // calls and growing buffers, out of the measurement.
        g.Steps(300);
        // The counter covers the current thread only, the one that steps the host. Both readings
        // must be taken on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Steps(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the 600 steps were measured with the frame still on screen and not after the
        // tour had gone.
        Assert.True(Tour.IsShown);
    }

    /// <summary>The active texts of a tree that show a Latin word (key badges apart).</summary>
    static List<string> English(Transform root)
    {
        var wrong = new List<string>();
        foreach (var t in root.GameObject.GetComponentsInChildren<Text>())
        {
            var value = t.Span.ToString();
            bool badge = false;
            // Walks up to the root, so a text at any depth below a KeyHint is left out. Key names
            // stay Latin in every language.
            for (var p = t.Transform; p != null; p = p.Parent) badge |= p.Name == "KeyHint";
            // Two letters in a row count as a word: "OK" is reported, while "4 / 5" or a single
            // "x" passes. The parent's name is added so the text can be found.
            if (!badge && System.Text.RegularExpressions.Regex.IsMatch(value, "[A-Za-z]{2,}")) wrong.Add(t.Transform.Parent?.Name + "/" + t.Name + ": " + value);
        }
        return wrong;
    }

    [Fact]
    public void In_Chinese_the_options_their_lists_the_question_and_every_frame_of_the_tour_show_no_English()
    {
        // The language is static and outlives the host, so it is put back even when an assertion
        // fails. Otherwise later tests would read Chinese texts.
        try
        {
            Localization.SetLanguage("zh");
            using var g = Boot(tour: true);
            var wrong = new List<string>();
            Assert.True(g.RunUntil(() => Tour.IsShown, 3f));
            for (int i = 0; i < Tour.Current!.frames.Length; i++)
            {
                // Jumps straight to the frame, so use frames can be read too without using their
                // targets and leaving the menu.
                Tour.Play(0, i);
                g.Steps(2);
                Assert.True(Tour.IsShown);
                Assert.Equal(Localization.Get("MenuTour" + (i + 1)), Tour.txtDescription!.Value);
                wrong.AddRange(English(Tour.overlay!.Transform));
            }
            // Must come before the options are opened, because a shown tour holds the top modal
            // over the menu.
            Tour.Stop();
            var s = OpenOptions(g);
            wrong.AddRange(English(s.Transform));
            foreach (var d in s.GetComponentsInChildren<Dropdown>())
            {
                // A list can be read only while it is open. Esc closes it again so that it does
                // not cover the next drop-down.
                Click(g, d);
                wrong.AddRange(English(d.ListObject!.Transform));
                Key(g, Overland.Engine.Key.Escape);
            }
            Click(g, "BtnDeleteAllData");
            g.RunFor(0.3f);
            wrong.AddRange(English(DialogBox.ins!.Transform));
            // Everything found is collected first, so one failure lists all the untranslated texts
            // together.
            Assert.True(wrong.Count == 0, "English in Chinese:\n" + string.Join("\n", wrong));
        }
        finally { Localization.SetLanguage("en"); }
    }

    // Tutorials by trigger and by starter, in a small scene ------------------------------------

    /// <summary>A scene with a button to point at, the tutorial player, a trigger and the bus that drives into it.</summary>
    sealed class Rig : IDisposable
    {
        public const string Scene = "TutorialRig";
        public readonly GameHost G = new();
        public TriggerTutorial Trigger = null!;
        public GameObject Next = null!, Bus = null!, Hidden = null!;
        public Button Target = null!;

        /// <summary>
        /// Carry the constructor's choices into Build, which runs during Load. They are shared by
        /// all rigs, which works because xUnit runs the tests of one class one after another.
        /// </summary>
        static bool withStarter, starterTest;

        public Rig(bool starter, bool starterTestMode = false, bool triggerTestMode = false)
        {
            withStarter = starter;
            starterTest = starterTestMode;
            G.Engine.Scenes.Register(Scene, 61, Build);
            G.Load(Scene);
            // Trigger is null until Load has run Build, so this can't be set any earlier. It still
            // comes before the first steps.
            Trigger.testMode = triggerTestMode;
            G.Steps(2);
        }

        void Build(Scene scene)
        {
            SceneKit.AddCamera(new Vector3(0, 3, -12), Vector3.Zero);
            var canvas = SceneKit.AddCanvas("RigCanvas");
            Target = UiKit.Button(canvas.Transform, "Ok", new Vector2(800, 500), new Vector2(300, 80));
            Target.Name = "RigButton";
            Hidden = new GameObject("HiddenOnStart");
            // The order matters, as the components refer to tutorials by index: 0 for the starter,
            // 1 for the trigger, 2 for the next trigger. The names double as the Prefs keys.
            var set = DataAssets.FromJson<TutorialSet>("""
                { "tutorials": [
                    { "tutorialName": "RigStart", "frames": [ { "target": "RigButton", "description": "Ok" } ] },
                    { "tutorialName": "RigTrigger", "frames": [ { "target": "RigButton", "description": "Ok" }, { "target": "RigButton", "description": "Ok", "advance": "Use" } ] },
                    { "tutorialName": "RigTrigger2", "frames": [ { "target": "RigButton", "description": "Ok" } ] } ] }
                """);
            // Built before the starter, which takes its skip button from this player.
            var player = TutorialBuilder.Player(set);
            if (withStarter)
                new GameObject("StartTutorial").AddComponent<StartTutorial>(s =>
                {
                    s.tutorialIndex = 0;
                    s.testMode = starterTest;
                    s.localizationEnabled = true;
                    s.btnTutorialSkip = player.btnSkip;
                    s.disableOnStart.Add(Hidden);
                });
            // the next trigger, further down the road, plays the third tutorial
            Next = new GameObject("NextTrigger", null, false);
            Next.Transform.Position = new Vector3(0, 0, 40);
            Next.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 4, 2); });
            Next.AddComponent<TriggerTutorial>(t => t.tutorialIndex = 2);
            var trigger = new GameObject("TutorialTrigger");
            trigger.Transform.Position = new Vector3(0, 0, 20);
            trigger.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 4, 2); });
            Trigger = trigger.AddComponent<TriggerTutorial>(t => { t.tutorialIndex = 1; t.nextTrigger = Next; });
            Bus = new GameObject("Bus") { Tag = "Player" };
            // Kinematic, so the bus stays where DriveThrough puts it and does not fall.
            Bus.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Bus.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.5f, 3, 10));
        }

        /// <summary>
        /// Puts the bus into a trigger, then beyond both. The bus is 10 long, so at z = 20 it spans
        /// 15 to 25 and meets the trigger at 19 to 21 but not the next one at 39 to 41. At 60 it
        /// spans 55 to 65, clear of both. The position is set outright, so nothing in between is
        /// entered, and the steps after each move let the physics notice it.
        /// </summary>
        public void DriveThrough(float z = 20)
        {
            Bus.Transform.Position = new Vector3(0, 0, z);
            G.Steps(3);
            Bus.Transform.Position = new Vector3(0, 0, 60);
            G.Steps(3);
        }

        public void Dispose() => G.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_tutorial_plays_on_the_first_entry_with_a_skip_button_with_or_without_a_starter(bool starter)
    {
        using var r = new Rig(starter);
        var player = Tour;
        // With a starter present its own tutorial is still pending: only a few steps pass here,
        // and it needs more than 1.5 s.
        r.DriveThrough();
        Assert.True(r.Trigger.triggered);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, player.TutorialIndex);
        Assert.True(player.IsShown);
        // A trigger that has played hands over: it switches itself off and the next one on.
        Assert.False(r.Trigger.GameObject.ActiveSelf);
        Assert.True(r.Next.ActiveSelf);
        // the skip button is there and ends it
        Assert.True(player.btnSkip!.GameObject.ActiveInHierarchy);
        Click(r.G, player.btnSkip);
        Assert.False(player.IsPlaying);
        Assert.False(player.btnSkip.GameObject.ActiveSelf);
        // the next trigger's tutorial brings the skip button back, and Esc skips it too
        r.DriveThrough(40);
        Assert.Equal(2, player.TutorialIndex);
        Assert.True(player.btnSkip.GameObject.ActiveInHierarchy);
        Key(r.G, Overland.Engine.Key.Escape);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_trigger_tutorial_that_has_run_does_nothing_hides_nothing_and_never_fires_again()
    {
        using var r = new Rig(starter: false);
        // Marks the tutorial as run before the bus arrives, since the mark is looked at on entry.
        Prefs.SetInt("RigTrigger", 1);
        r.DriveThrough();
        // The entry is used up although nothing played, which is why the second drive below has no
        // effect even without the mark.
        Assert.True(r.Trigger.triggered);
        Assert.False(Tour.IsPlaying);
        Assert.True(r.Trigger.GameObject.ActiveSelf);
        Assert.False(r.Next.ActiveSelf);
        // even with its name free again, a later entry does nothing in this scene
        Prefs.DeleteKey("RigTrigger");
        r.DriveThrough();
        Assert.False(Tour.IsPlaying);
        // Nothing played, so no mark was written either.
        Assert.Equal(0, Prefs.GetInt("RigTrigger", 0));
    }

    [Theory]
    [InlineData(true, false)]   // the starter's test mode is copied to the trigger
    [InlineData(false, true)]   // the trigger's own, with no starter to copy from
    public void In_test_mode_a_trigger_tutorial_plays_even_when_it_has_run(bool starterTest, bool triggerTest)
    {
        // The first argument also decides whether there is a starter at all, so the second row
        // tests the trigger with no starter in the scene.
        using var r = new Rig(starter: starterTest, starterTestMode: starterTest, triggerTestMode: triggerTest);
        Prefs.SetInt("RigTrigger", 1);
        r.DriveThrough();
        Assert.True(Tour.IsPlaying);
        Assert.Equal(1, Tour.TutorialIndex);
    }

    [Theory]
    [InlineData(false, false, true)]    // a first run
    [InlineData(true, false, false)]    // run before
    [InlineData(true, true, true)]      // run before, in test mode
    public void A_starter_plays_its_tutorial_after_its_delay_on_a_first_run_or_in_test_mode(bool runBefore, bool testMode, bool plays)
    {
        using var g = new GameHost();
        // Set after the host exists and before the scene is loaded, so the starter finds the mark
        // when it decides.
        if (runBefore) Prefs.SetInt("RigStart", 1);
        using var r = new RigOn(g, testMode);
        // The starter's delay lies between this check at 1.5 s and the next one at 2.5 s. Until
        // then nothing plays and nothing is hidden, in any of the rows.
        g.RunFor(1.5f);
        Assert.False(Tour.IsPlaying);
        Assert.True(r.Hidden.ActiveSelf);
        g.RunFor(1f);
        Assert.Equal(plays, Tour.IsPlaying);
        Assert.Equal(plays, !r.Hidden.ActiveSelf);
        // Holds in all three rows: the first run writes the mark, and in the other two it was
        // there already.
        Assert.Equal(1, Prefs.GetInt("RigStart", 0));
        if (!plays) return;
        Assert.Equal(0, Tour.TutorialIndex);
        // localised: frame 1 shows the term of the name followed by 1
        Assert.Equal("RigStart1", Tour.tutorials[0].frames[0].description);
        Assert.True(Tour.btnSkip!.GameObject.ActiveInHierarchy);
        Click(g, Tour.btnSkip);
        Assert.False(Tour.IsPlaying);
        Assert.False(StartTutorial.ins!.btnTutorialSkip!.GameObject.ActiveSelf);
    }

    /// <summary>The rig's scene with a starter, on a host made by the test.</summary>
    sealed class RigOn : IDisposable
    {
        public GameObject Hidden = null!;
        /// <summary>
        /// Build is static and runs inside Load, so the choice has to be stored here first.
        /// </summary>
        static bool test;

        public RigOn(GameHost g, bool testMode)
        {
            test = testMode;
            g.Engine.Scenes.Register(Rig.Scene + "Start", 62, Build);
            g.Load(Rig.Scene + "Start");
            // Fetched while the object is still active and kept, so that a test can ask for its
            // state after the starter has switched it off.
            Hidden = GameObject.Find("HiddenOnStart")!;
        }

        static void Build(Scene scene)
        {
            var canvas = SceneKit.AddCanvas("RigCanvas");
            UiKit.Button(canvas.Transform, "Ok", new Vector2(800, 500), new Vector2(300, 80)).Name = "RigButton";
            var hidden = new GameObject("HiddenOnStart");
            var set = DataAssets.FromJson<TutorialSet>("""
                { "tutorials": [ { "tutorialName": "RigStart", "frames": [ { "target": "RigButton", "description": "Ok" }, { "target": "RigButton", "description": "Ok" } ] } ] }
                """);
            var player = TutorialBuilder.Player(set);
            new GameObject("StartTutorial").AddComponent<StartTutorial>(s =>
            {
                s.tutorialIndex = 0;
                s.testMode = test;
                s.localizationEnabled = true;
                s.btnTutorialSkip = player.btnSkip;
                s.disableOnStart.Add(hidden);
            });
        }

        /// <summary>
        /// Empty because the host belongs to the test, which disposes it itself.
        /// </summary>
        public void Dispose() { }
    }
}
