/*
 * Checks four areas through their public behaviour: the id registry read from XML, score and
 * achievement reporting, the game service's sign-in state, and avatar lookup. Tests that need a
 * scene create a GameHost, load the menu and read the component from its static `ins`; the
 * registry tests mostly call the static Load with literal XML instead. Much of the state is static
 * (the registry, Resources.ContentRoot, StoreGameService.Current, the log event), so tests set
 * what they depend on themselves. LogRecorder listens to the log from its construction to its
 * disposal, so it has to exist before the call whose messages are checked.
 */
using xLib;

namespace Overland.Tests;

/// <summary>Collects log lines while it lives.</summary>
sealed class LogRecorder : IDisposable
{
    /// <summary>
    /// Filled in order of arrival. The stack text passed to the handler is dropped, as the checks
    /// need just text and level.
    /// </summary>
    public readonly List<(string text, LogLevel level)> Lines = new();
    public LogRecorder() => Log.MessageReceived += OnMessage;
    void OnMessage(string text, string stack, LogLevel level) => Lines.Add((text, level));
    /// <summary>
    /// Text and level must both match in full, by tuple equality; use Any when the tail of a
    /// message is unknown or the level does not matter.
    /// </summary>
    public bool Has(string text, LogLevel level) => Lines.Contains((text, level));
    public bool Any(string start) => Lines.Exists(l => l.text.StartsWith(start, StringComparison.Ordinal));
    /// <summary>
    /// Log.MessageReceived is a static event, so a recorder left undisposed would stay subscribed
    /// and go on collecting lines from later tests.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>
/// MnIdPlatform keeps its rows in static state that outlives a test, so each test loads its own
/// document or scene before it looks anything up.
/// </summary>
public class IdRegistryTests
{
    [Theory]
    [InlineData("AppBundleId")]
    [InlineData("Adcolony-id")]
    [InlineData("OneSignal-idApp")]
    [InlineData("OneSignal-idSender")]
    [InlineData("Google-idAnalytics")]
    [InlineData("AppLovin-key")]
    [InlineData("Chartboost-id")]
    [InlineData("Chartboost-sign")]
    [InlineData("Vungle-idAd")]
    [InlineData("FB-Banner")]
    [InlineData("FB-Native")]
    [InlineData("Leaderboard-Company")]
    public void The_authored_registry_holds_every_key_the_game_looks_up(string key)
    {
        // Loading the menu scene is what puts the authored ids in place here; the test itself
        // never calls Load. A null and an empty id both fail the check.
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        Assert.False(string.IsNullOrEmpty(MnIdPlatform.GetIdPlatform(key)));
    }

    [Fact]
    public void Empty_keys_give_the_empty_text_and_absent_keys_give_none()
    {
        // The row is stored under an empty key on purpose: a plain lookup of "" would return
        // "blank", so the expected "" shows that the empty key is answered without using the row.
        // An absent key gives null, which lets a caller tell the two cases apart.
        MnIdPlatform.Load("<r><InfoIdPlatform><key></key><idAndroid>blank</idAndroid></InfoIdPlatform></r>");
        Assert.Equal("", MnIdPlatform.GetIdPlatform(""));   // not the id stored under ""
        Assert.Null(MnIdPlatform.GetIdPlatform("nope"));
    }

    [Fact]
    public void A_duplicate_key_stops_the_loading_and_keeps_what_came_before()
    {
        // Rows in order are a=1, b inside a Group element, a=3, c=4. Loading stops at the second
        // a, so a keeps 1, b is present and c is absent. The idIOS text x of the first row has no
        // effect on the result, and the root name differs from the other documents here without
        // mattering.
        var xml = """
            <ArrayOfInfoIdPlatform>
              <InfoIdPlatform><key>a</key><idAndroid>1</idAndroid><idIOS>x</idIOS></InfoIdPlatform>
              <Group><InfoIdPlatform><key>b</key><idAndroid> 2 </idAndroid></InfoIdPlatform></Group>
              <InfoIdPlatform><key>a</key><idAndroid>3</idAndroid></InfoIdPlatform>
              <InfoIdPlatform><key>c</key><idAndroid>4</idAndroid></InfoIdPlatform>
            </ArrayOfInfoIdPlatform>
            """;
        using var log = new LogRecorder();
        MnIdPlatform.Load(xml);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text == "MnIdPlatform: the key \"a\" comes twice in InfoIdPlatform; the keys after it are not loaded");
        Assert.Equal("1", MnIdPlatform.GetIdPlatform("a"));
        Assert.Equal(" 2 ", MnIdPlatform.GetIdPlatform("b")); // nested rows count; texts as they stand
        Assert.Null(MnIdPlatform.GetIdPlatform("c"));
    }

    [Fact]
    public void A_duplicate_key_in_the_resource_does_not_stop_the_manager()
    {
        // The random name keeps runs that overlap, or a folder left behind by an aborted run, from
        // sharing files.
        var dir = Path.Combine(Path.GetTempPath(), "overland-ids-" + Guid.NewGuid().ToString("N"));
        // ContentRoot is static. The old value is put back in the finally block, because tests
        // that run later would otherwise look for their resources in a deleted folder.
        var old = Resources.ContentRoot;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "InfoIdPlatform.xml"), "<r><InfoIdPlatform><key>a</key><idAndroid>1</idAndroid></InfoIdPlatform><InfoIdPlatform><key>a</key><idAndroid>2</idAndroid></InfoIdPlatform><InfoIdPlatform><key>b</key><idAndroid>3</idAndroid></InfoIdPlatform></r>");
        try
        {
            // Must come before the manager is added, since the manager reads InfoIdPlatform from
            // this root. The host and the recorder are declared inside the try, so they are
            // disposed before the finally block deletes the folder.
            Resources.ContentRoot = dir;
            using var g = new GameHost();
            using var log = new LogRecorder();
            var manager = new GameObject("ids").AddComponent<MnIdPlatform>();
            // One step runs before the checks, so an exception in the manager's first frame would
            // also show up among the recorded lines.
            g.Steps(1);
            Assert.Same(manager, MnIdPlatform.ins);
            Assert.Equal("1", MnIdPlatform.GetIdPlatform("a"));
            Assert.Null(MnIdPlatform.GetIdPlatform("b"));
            Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Exception);
            Assert.True(log.Any("MnIdPlatform: the key \"a\" comes twice"));
        }
        finally
        {
            Resources.ContentRoot = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Unreadable_or_incomplete_documents_are_logged_not_thrown()
    {
        using var log = new LogRecorder();
        // The document declares its own entity and uses it in a row. The load must refuse the
        // document as a whole: Count is 0 and an error is logged, with no exception reaching the
        // caller.
        MnIdPlatform.Load("""<!DOCTYPE r [<!ENTITY e "x">]><r><InfoIdPlatform><key>a</key><idAndroid>&e;</idAndroid></InfoIdPlatform></r>""");
        Assert.Equal(0, MnIdPlatform.Count);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("MnIdPlatform: InfoIdPlatform is not readable XML"));

        // A row without idAndroid is skipped with a warning and loading goes on, so a is null but
        // b is 2. This differs from a duplicate key, which ends the loading.
        MnIdPlatform.Load("<r><InfoIdPlatform><key>a</key></InfoIdPlatform><InfoIdPlatform><key>b</key><idAndroid>2</idAndroid></InfoIdPlatform></r>");
        Assert.Null(MnIdPlatform.GetIdPlatform("a"));
        Assert.Equal("2", MnIdPlatform.GetIdPlatform("b"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning);
    }
}

/// <summary>
/// The helper reports to whatever StoreGameService.Current holds at the time of the call, so tests
/// swap that static service after the menu has loaded and keep using the same helper.
/// </summary>
public class SocialHelperTests
{
    /// <summary>A game service that answers every report with a chosen result and records it.</summary>
    sealed class ScriptedService : IStoreGameService
    {
        /// <summary>
        /// Decides the answer of Authenticate as well as of both report methods; set it before the
        /// call, because the callbacks run at once.
        /// </summary>
        public bool Result = true;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts as true so that the helper gets past its sign-in check without a call to
        /// Authenticate.
        /// </summary>
        public bool IsAuthenticated { get; set; } = true;
        public string UserId => "u";
        public string UserName => "U";
        /// <summary>
        /// The assignment is also the argument: with Result false the service becomes signed out
        /// and the callback receives false.
        /// </summary>
        public void Authenticate(Action<bool> done) => done(IsAuthenticated = Result);
        public void ReportScore(long score, string leaderboardId, Action<bool> done) { Calls.Add("score " + score + " " + leaderboardId); done(Result); }
        public void ReportProgress(string achievementId, double progress, Action<bool> done) { Calls.Add("progress '" + achievementId + "' " + progress); done(Result); }
        public void LoadScores(string leaderboardId, Action<LeaderboardScore[]> done) => done(Array.Empty<LeaderboardScore>());
        public void ShowLeaderboardUI() { }
        public void ShowAchievementsUI() { }
    }

    /// <summary>
    /// Loads the menu and runs one step before handing out the helper. The null-forgiving operator
    /// hides a missing helper here, so it would show as a null reference at the first use in the
    /// test.
    /// </summary>
    static SocialHelper InMenu(GameHost g)
    {
        g.Load(GameScenes.Menu);
        g.Steps(1);
        return SocialHelper.ins!;
    }

    [Fact]
    public void Scores_reach_the_local_leaderboard_once_signed_in()
    {
        using var g = new GameHost();
        var helper = InMenu(g);
        Assert.Equal("overland.leaderboard.company", helper.leaderBoardId);
        using var log = new LogRecorder();

        // While signed out the report gets no further than the log line: the best score stays 0.
        helper.ReportScore(120);
        Assert.True(log.Has("--> Report Score User Auth: False", LogLevel.Log));
        Assert.Equal(0, LocalGameService.BestScore("overland.leaderboard.company"));

        // The flag is checked straight after the call with no step between, so the local service
        // has to call back before Authenticate returns.
        bool signedIn = false;
        StoreGameService.Current.Authenticate(ok => signedIn = ok);
        Assert.True(signedIn);
        helper.ReportScore(0);
        Assert.True(log.Has("--> Report Score User Auth: True", LogLevel.Log));
        // The lower score comes second to show that the board keeps the best one: 250 then 90
        // leaves 250, in a single row with rank 1.
        helper.ReportScore(250);
        helper.ReportScore(90);
        Assert.True(log.Has("--> Report Score Succeded: 250 Leaderboard:overland.leaderboard.company", LogLevel.Log));
        Assert.Equal(250, LocalGameService.BestScore("overland.leaderboard.company"));
        LeaderboardScore[] rows = Array.Empty<LeaderboardScore>();
        StoreGameService.Current.LoadScores("overland.leaderboard.company", r => rows = r);
        Assert.Equal(1, Assert.Single(rows).Rank);
    }

    [Fact]
    public void A_failed_report_is_logged_as_a_failure()
    {
        using var g = new GameHost();
        var helper = InMenu(g);
        // This service is signed in from the start, so the failure logged below comes from the
        // report's result and not from the sign-in check.
        var service = new ScriptedService { Result = false };
        StoreGameService.Current = service;
        using var log = new LogRecorder();
        helper.ReportScore(300);
        Assert.True(log.Has("--> Report Score Failed: 300 Leaderboard:overland.leaderboard.company", LogLevel.Warning));
        Assert.False(log.Any("--> Report Score Succeded"));

        // a key the registry does not know fails on the local service as well
        StoreGameService.Current = new LocalGameService();
        StoreGameService.Current.Authenticate(_ => { });
        // Key and id are separate fields on the helper, and changing the key does not look the id
        // up, so the test does that itself. The unknown key gives null, which prints as nothing
        // after "Leaderboard:".
        helper.leaderBoardKey = "Leaderboard-Unknown";
        helper.leaderBoardId = MnIdPlatform.GetIdPlatform(helper.leaderBoardKey);
        helper.ReportScore(300);
        Assert.True(log.Has("--> Report Score Failed: 300 Leaderboard:", LogLevel.Warning));
    }

    [Fact]
    public void Achievement_progress_has_no_id_off_iOS_and_so_fails()
    {
        using var g = new GameHost();
        var helper = InMenu(g);
        using var log = new LogRecorder();
        helper.ReportProgress(3);
        Assert.True(log.Has("--> ReportProgress User Auth: False", LogLevel.Log));

        // Signed in and answering true, this service accepts even an empty achievement id, so it
        // shows what the helper sends: one call with progress 100, in which the argument 3 does
        // not appear.
        var service = new ScriptedService();
        StoreGameService.Current = service;
        helper.ReportProgress(3);
        Assert.Equal("progress '' 100", Assert.Single(service.Calls));
        Assert.True(log.Has("--> Report Progress Succeded: ", LogLevel.Log));

        // The same call now fails, because the local service turns down the empty id that the
        // scripted one accepted.
        StoreGameService.Current = new LocalGameService();
        StoreGameService.Current.Authenticate(_ => { });
        helper.ReportProgress(3);
        Assert.True(log.Has("--> Report Progress Failed: ", LogLevel.Warning));
    }

    [Fact]
    public void A_new_run_starts_signed_out()
    {
        // The first host is disposed at the end of this statement, before the second one is
        // created. The sign-in must not be carried over through the static Current.
        using (var g = new GameHost()) StoreGameService.Current.Authenticate(_ => { });
        using var g2 = new GameHost();
        Assert.False(StoreGameService.Current.IsAuthenticated);
    }
}

public class AvatarManagerTests
{
    /// <summary>
    /// The name is set on the texture and later read from the sprite, so the checks rely on
    /// Sprite.Create taking the texture's name over.
    /// </summary>
    static Sprite Img(string name) { var t = new Texture2D(1, 1) { Name = name }; return Sprite.Create(t); }

    [Fact]
    public void Avatars_by_combined_index_by_gender_and_at_random()
    {
        using var g = new GameHost();
        // Created inactive so that the lists are filled before SetActive(true) starts the
        // component; allAvatars is expected to be complete right after that call, with no step.
        var go = new GameObject("avatars", null, false);
        var m = go.AddComponent<AvatarManager>(a =>
        {
            a.avatarsFemale = new List<Sprite> { Img("f0"), Img("f1") };
            a.avatarsMale = new List<Sprite> { Img("m0"), Img("m1"), Img("m2") };
            a.logos = new[] { Img("l0"), Img("l1") };
        });
        go.SetActive(true);
        Assert.Equal(new[] { "f0", "f1", "m0", "m1", "m2" }, m.allAvatars.Select(s => s.Name));
        // The combined list holds females first and then males. With two females, index 2 is the
        // first male, m0, whichever gender is passed.
        Assert.Equal("m0", m.GetAvatar(2, 0)!.Name); // the gender does not matter here
        Assert.Equal("m0", m.GetAvatar(2, 1)!.Name);
        Assert.Equal("f1", m.GetAvatarByIndex(1, 1).Name);
        // Genders 1 and 2 both read the female list and 0 reads the male one. The index counts
        // within that list, so index 2 is out of range for two females and throws.
        Assert.Equal("f1", m.GetAvatarByIndex(1, 2).Name);
        Assert.Equal("m1", m.GetAvatarByIndex(1, 0).Name);
        Assert.Equal("l1", m.GetLogo(1).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetAvatarByIndex(2, 1));

        var female = new HashSet<int>();
        var male = new HashSet<int>();
        // With even draws, the chance of missing one of three values in 200 tries is about 3 ×
        // (2/3)^200, far too small to fail a run. The sets are sorted before comparing because
        // HashSet promises no order.
        for (int i = 0; i < 200; i++) { female.Add(m.GetRandomAvatarIndex(1)); male.Add(m.GetRandomAvatarIndex(0)); }
        Assert.Equal(new[] { 0, 1 }, female.Order());
        Assert.Equal(new[] { 0, 1, 2 }, male.Order());

        // With no lists filled in, GetAvatar gives null where GetAvatarByIndex throws on a bad
        // index.
        var empty = new GameObject("none").AddComponent<AvatarManager>();
        Assert.Null(empty.GetAvatar(0, 0));
    }

    [Fact]
    public void The_bootstrap_loads_the_drawn_avatars_and_logos()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var m = AvatarManager.ins!;
        Assert.True(m.avatarsFemale.Count >= 4);
        Assert.True(m.avatarsMale.Count >= 4);
        Assert.Equal(8, m.logos.Length);
        Assert.Equal("female_0", m.GetAvatarByIndex(0, 1).Name);
        Assert.Equal("male_1", m.GetAvatarByIndex(1, 0).Name);
        // The number of females is the offset of the first male in the combined list, so this
        // holds however many avatars are drawn.
        Assert.Equal("male_0", m.GetAvatar(m.avatarsFemale.Count, 0)!.Name);
        Assert.Equal("logo_7", m.GetLogo(7).Name);
        // A width above 1 tells a drawn logo from a one-pixel texture such as Img makes.
        Assert.True(m.GetLogo(0).Texture.Width > 1);
    }
}
