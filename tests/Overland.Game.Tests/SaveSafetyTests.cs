/*
 * Damages the saved profile or blocks access to its file, then starts the game again and checks
 * what comes back. The tests that share a folder keep prefs.json and its .bak there;
 * PlayThenDamageTheProfile leaves a readable main store with a broken profile and a good profile
 * in the backup. A ProfileFixture or GameHost on the same folder then plays the next start. Faults
 * and time are fed in through static hooks on PrefsStore, which Dispose has to put back.
 */
namespace Overland.Tests;

/// <summary>Damaged and unwritable saves: nothing the player earned is lost, and a failure is told once.</summary>
public class SaveSafetyTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "overland-save-" + Guid.NewGuid().ToString("N"));
    string Main => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // These hooks are static and outlive the test, so one left set would make later tests fail
        // to read or write.
        PrefsStore.ReadFile = File.ReadAllBytes;
        PrefsStore.BeforeWrite = null;
        PrefsStore.Clock = PrefsStore.MonotonicClock;
        // A test that never created the folder also ends here quietly, because
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Plays a little, then damages the profile text inside a store that is itself good.</summary>
    void PlayThenDamageTheProfile(int money)
    {
        // The fixture is closed before the store is opened directly, so the store below reads what
        // the fixture left on disk.
        using (var f = new ProfileFixture(dir))
        {
            // Adding the difference brings the total to exactly the amount asked for, whatever a
            // new profile starts with.
            Player.AddMoney(money - Player.Instance.Money);
            Player.AddGold(1);
        }
        var store = PrefsStore.InFolder(dir);
        var text = store.GetString("Player");
        // Half of the JSON text is kept: the store around it still parses, but the profile inside
        // does not.
        store.SetString("Player", text[..(text.Length / 2)]);
        store.Save(); // the good profile is now in the backup file only
    }

    static int BackupMoney(string file) => Player.FromJson(ReadStore(file).GetString("Player"))!.Money;

    static PrefsStore ReadStore(string file)
    {
        // Opens a copy in a folder of its own, named prefs.json because InFolder looks for that
        // name. This lets a backup be read as a store without touching the files under test. The
        // copy is deleted before the caller uses the store, so the values must already be in
        // memory.
        var copy = Path.Combine(Path.GetTempPath(), "overland-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        File.Copy(file, Path.Combine(copy, "prefs.json"));
        try { return PrefsStore.InFolder(copy); }
        finally { Directory.Delete(copy, true); }
    }

    [Fact]
    public void A_damaged_profile_in_a_good_store_comes_back_from_the_backup_and_the_backup_survives_every_start()
    {
        PlayThenDamageTheProfile(23456);
        // One start would not show whether recovery spoils the backup; the second and third need
        // it to be still good.
        for (int start = 0; start < 3; start++)
        {
            using var f = new ProfileFixture(dir);
            Assert.Equal(23456, Player.Instance.Money);
            Assert.Single(Player.Instance.Vehicles);
        }
        // the damaged text was kept, and a copy of the backup that held the progress too
        Assert.StartsWith("{\"CompanyName\"", PrefsStore.InFolder(dir).GetString("PlayerBackup"));
        // Three starts must leave one kept copy, not one for each start.
        var kept = Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.kept-*"));
        Assert.Equal(23456, BackupMoney(kept));
        // the next change rotates the restored profile into the store's own backup
        using (var f = new ProfileFixture(dir)) Player.AddGold(1);
        Assert.Equal(23456, BackupMoney(Main + ".bak"));
    }

    [Fact]
    public void With_no_readable_profile_in_the_backup_a_new_profile_starts_and_the_backup_is_kept()
    {
        PlayThenDamageTheProfile(777);
        // the backup's profile is damaged as well
        var bak = Main + ".bak";
        // The change goes through a parsed store and back to text, so only the profile string is
        // cut short and the backup file itself stays readable.
        var backupStore = ReadStore(bak);
        backupStore.SetString("Player", "{\"Money\":");
        File.WriteAllText(bak, backupStore.ToString());
        var original = File.ReadAllText(bak);
        using (var f = new ProfileFixture(dir))
        {
            Assert.Equal(Player.moneyAtBegining, Player.Instance.Money);
            Assert.Single(Player.Instance.Vehicles);
            // Changes made to the new profile may rotate the store's own backup, so the old one
            // has to survive in the separate kept file.
            Player.AddGold(3);
            Player.AddGold(3);
        }
        Assert.Equal(original, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.kept-*"))));
    }

    /// <summary>
    /// All of these are well-formed JSON, so what sets them apart is a serializer key such as
    /// $type, $ref, $id or $values. The fourth hides it in a vehicle, below the top level.
    /// </summary>
    [Theory]
    [InlineData("{\"$type\":null,\"Money\":5}")]
    [InlineData("{\"$type\":{},\"Money\":5}")]
    [InlineData("{\"$type\":\"System.Object\",\"Money\":5}")]
    [InlineData("{\"Money\":5,\"Vehicles\":[{\"$type\":null,\"id\":1}]}")]
    [InlineData("{\"$ref\":\"1\"}")]
    [InlineData("{\"$id\":{}}")]
    [InlineData("{\"$values\":[]}")]
    public void A_profile_with_serializer_metadata_is_kept_aside_and_replaced(string stored)
    {
        using var f = new ProfileFixture();
        Prefs.SetInt("startup", 1);
        Prefs.SetString("Player", stored);
        Assert.Equal(Player.moneyAtBegining, Player.Instance.Money);
        // A second read must give the same new profile and leave the stored text in PlayerBackup.
        Assert.Equal(Player.moneyAtBegining, Player.Instance.Money);
        Assert.Equal(stored, Prefs.GetString("PlayerBackup"));
        Assert.Single(Player.Instance.Vehicles);
    }

    [Fact]
    public void An_unreadable_store_with_a_read_only_folder_still_starts_from_the_backup()
    {
        PlayThenDamageTheProfile(4321);
        // the backup holds the good profile; the main file cannot be read, and nothing can be written
        var bytes = File.ReadAllBytes(Main);
        // Only the main file refuses to be read; other paths, the backup among them, go to the
        // real file system.
        PrefsStore.ReadFile = f => f == Main ? throw new UnauthorizedAccessException("Access to the path is denied.") : File.ReadAllBytes(f);
        PrefsStore.BeforeWrite = p => throw new UnauthorizedAccessException("Access to the path '" + p + ".tmp' is denied.");
        using (var g = new GameHost(dir))
        {
            g.Load(GameScenes.Boot);
            Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu, 10f));
            Assert.Equal(4321, Player.Instance.Money);
            Player.AddMoney(5);
            g.Steps(30);
            Assert.Equal("SaveHeldBack", EngineObject.FindObjectOfType<SaveProblemNotice>()!.ShownTerm);
        }
        // Being refused access does not mean the file is damaged, so it must stay byte for byte
        // and not be set aside as bad.
        Assert.Equal(bytes, File.ReadAllBytes(Main));
        Assert.Empty(Directory.GetFiles(dir, "*.bad-*"));
    }

    [Fact]
    public void A_save_that_keeps_failing_in_a_running_game_is_logged_once_and_shown_once()
    {
        double now = 0;
        // Retry waits are measured on this clock, which moves only when the test adds to now.
        PrefsStore.Clock = () => now;
        var errors = new List<string>();
        void OnLog(string text, string stack, LogLevel level) { if (level >= LogLevel.Error && text.Contains("Preferences")) errors.Add(text); }
        using var f = new ProfileFixture(dir);
        var g = f.Game;
        g.Load(GameScenes.Boot);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu, 10f));
        var notice = EngineObject.FindObjectOfType<SaveProblemNotice>()!;
        // The fault begins only after the menu is up, so it strikes a game that is already
        // running.
        PrefsStore.BeforeWrite = _ => throw new IOException("No space left on device", 28);
        Log.MessageReceived += OnLog;
        try
        {
            // twelve seconds of play that change the store every frame, and the profile now and then
            for (int frame = 0; frame < 720; frame++)
            {
                // 720 frames of 1/60 second make the twelve seconds; the profile changes on six of
                // them, at frames 0, 120 and so on up to 600.
                now += 1.0 / 60;
                Prefs.SetInt("frame", frame);
                if (frame % 120 == 0) Player.AddMoney(1);
                g.Steps(1);
            }
        }
        finally { Log.MessageReceived -= OnLog; PrefsStore.BeforeWrite = null; }
        Assert.Single(errors);
        Assert.Equal(1, notice.Shows);
        Assert.Equal("SaveFailed", notice.ShownTerm);
        // space again: the next attempt writes what the player did
        now += PrefsStore.MaxRetryDelay;
        g.Steps(2);
        Assert.Equal("SaveRecovered", notice.ShownTerm);
        Assert.Equal(Player.Instance.Money, Player.FromJson(ReadStore(Main).GetString("Player"))!.Money);
    }
}
