/*
 * Exercises PrefsStore against real files: prefs.json, its .bak and .tmp neighbours, and the
 * .bad-* copies of files that would not parse. A typical test writes through one store, damages or
 * blocks the files, then opens another store on the same folder, so what it checks comes from disk
 * and not from memory. Failures and time are simulated through static hooks on PrefsStore
 * (ReadFile, BeforeWrite, Clock). These are shared by the whole process, so a test that replaces
 * one puts it back in a finally block.
 */
using System.Diagnostics;

namespace Overland.Tests;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the GUID gives each its own
    /// folder. Nothing creates it here: the first save does, or the test itself.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "overland-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException
    /// and so is ignored too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_round_trip_by_type_and_defaults_apply()
    {
        var s = PrefsStore.InFolder(dir);
        s.SetInt("i", 42);
        s.SetFloat("f", 0.1f);
        s.SetString("s", "héllo \"quoted\"");
        s.Save();
        var r = PrefsStore.InFolder(dir);
        Assert.Equal(42, r.GetInt("i"));
        Assert.Equal(0.1f, r.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"", r.GetString("s"));
        Assert.Equal(7, r.GetInt("missing", 7));
        Assert.Equal(0, r.GetInt("s")); // a key read as another type gives the default
        Assert.True(r.HasKey("f"));
        r.DeleteKey("f");
        r.Save();
        Assert.False(PrefsStore.InFolder(dir).HasKey("f"));
    }

    [Fact]
    public void An_unreadable_store_is_kept_aside_and_the_backup_is_used()
    {
        var s = PrefsStore.InFolder(dir);
        s.SetInt("v", 1); s.Save();
        // The second save turns the v=1 file into the backup, which is why 1, not 2, is expected
        // once the main file is damaged.
        s.SetInt("v", 2); s.Save();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ not json");
        var r = PrefsStore.InFolder(dir);
        Assert.Equal(1, r.GetInt("v"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
    }

    string Main => Path.Combine(dir, "prefs.json");

    /// <summary>A store with v=1 in its backup and v=2 in its main file.</summary>
    void TwoSaves()
    {
        var s = PrefsStore.InFolder(dir);
        s.SetInt("v", 1); s.Save();
        s.SetInt("v", 2); s.Save();
    }

    [Fact]
    public void When_the_store_and_its_backup_are_both_bad_both_are_kept_aside()
    {
        TwoSaves();
        File.WriteAllText(Main, "{ not json");
        File.WriteAllText(Main + ".bak", "[1,");
        var r = PrefsStore.InFolder(dir);
        Assert.Equal(0, r.GetInt("v"));
        // This pattern does not match prefs.json.bak.bad-*, so each Assert.Single counts one kind
        // of kept file.
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"))));
        Assert.Equal("[1,", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.bad-*"))));
        // saves that follow rotate over neither
        r.SetInt("v", 3); r.Save();
        // Two saves are needed: the first creates a new main file, and only the second has one to
        // rotate into the backup name.
        r.SetInt("v", 4); r.Save();
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.bad-*"));
    }

    [Fact]
    public void Two_corruptions_in_one_second_keep_both_files()
    {
        for (int i = 0; i < 3; i++)
        {
            // Opening the store moves the bad file away, so each pass writes a fresh prefs.json.
            // The folder must be created first because no save has run.
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(dir).FullName, "prefs.json"), "bad " + i);
            PrefsStore.InFolder(dir);
        }
        // Sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir, "prefs.json.bad-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "bad 0", "bad 1", "bad 2" }, kept);
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_left_alone_and_never_saved_over()
    {
        TwoSaves();
        var before = File.ReadAllBytes(Main);
        var backup = File.ReadAllBytes(Main + ".bak");
        var failures = new List<SaveProblem>();
        // Only the main file is refused. A denied read says nothing about the contents, so unlike
        // a parse failure it must not cause the file to be moved aside.
        PrefsStore.ReadFile = f => f == Main ? throw new UnauthorizedAccessException("Access to the path is denied.") : File.ReadAllBytes(f);
        try
        {
            var r = PrefsStore.InFolder(dir);
            r.SaveFailed += (kind, _) => failures.Add(kind);
            Assert.NotNull(r.HeldBack);
            Assert.Equal(1, r.GetInt("v")); // the backup serves this run
            Assert.Empty(Directory.GetFiles(dir, "*.bad-*"));
            // Ten refused saves in all, yet SaveFailed is expected only once.
            for (int i = 0; i < 5; i++) { r.SetInt("v", 10 + i); Assert.False(r.Save()); Assert.False(r.SaveIfDue()); }
            Assert.Equal(new[] { SaveProblem.Unreadable }, failures);
            Assert.True(r.IsDirty);
        }
        finally { PrefsStore.ReadFile = File.ReadAllBytes; }
        Assert.Equal(before, File.ReadAllBytes(Main));
        Assert.Equal(backup, File.ReadAllBytes(Main + ".bak"));
        // With reading restored, the main file's 2 is back, and none of the values 10 to 14
        // reached disk.
        Assert.Equal(2, PrefsStore.InFolder(dir).GetInt("v"));
    }

    /// <summary>
    /// Each row holds a label for the assertion message, a factory that builds a new exception from
    /// the path at each attempt, and the problem the store should report for it.
    /// </summary>
    public static IEnumerable<object[]> FailingWrites => new[]
    {
        new object[] { "read-only folder", (Func<string, Exception>)(p => new UnauthorizedAccessException("Access to the path '" + p + ".tmp' is denied.")), SaveProblem.ReadOnly },
        new object[] { "full disk", (Func<string, Exception>)(_ => new IOException("No space left on device", 28)), SaveProblem.DiskFull },
    };

    [Theory]
    [MemberData(nameof(FailingWrites))]
    public void A_failing_save_is_told_once_and_retried_with_a_growing_delay(string what, Func<string, Exception> failure, SaveProblem expected)
    {
        double now = 1000;
        var errors = new List<string>();
        void OnLog(string text, string stack, LogLevel level) { if (level >= LogLevel.Warning) errors.Add(text); }
        var attempts = new List<double>();
        // The lambda captures the local variable, so advancing now in the loop moves the store's
        // time and two minutes pass without sleeping.
        PrefsStore.Clock = () => now;
        PrefsStore.BeforeWrite = p => { attempts.Add(now); throw failure(p); };
        Log.MessageReceived += OnLog;
        var told = new List<SaveProblem>();
        int recovered = 0;
        var s = PrefsStore.InFolder(dir);
        try
        {
            s.SaveFailed += (kind, _) => told.Add(kind);
            s.SaveRecovered += () => recovered++;
            // a change every frame for two minutes at 60 frames a second, saved at each frame's end
            for (int frame = 0; frame < 60 * 120; frame++, now += 1.0 / 60)
            {
                s.SetInt("frame", frame);
                s.SaveIfDue();
            }
        }
        finally { PrefsStore.BeforeWrite = null; PrefsStore.Clock = PrefsStore.MonotonicClock; Log.MessageReceived -= OnLog; }
        Assert.Equal(new[] { expected }, told);
        Assert.Single(errors);
        Assert.Contains("could not be saved", errors[0]);
        // 1, 2, 4, 8, 16, 32, 60, 60 ... seconds apart
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        // These six gaps add up to 63 seconds. The next wait of 60 would end at 123, past the 120
        // simulated, so about seven attempts are expected.
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32 }, gaps.Take(6).ToArray());
        Assert.True(attempts.Count < 12, what + ": " + attempts.Count + " attempts");
        Assert.False(File.Exists(Main));
        // the folder is writable again: the next attempt writes everything and says so
        now += PrefsStore.MaxRetryDelay;
        PrefsStore.Clock = () => now;
        try { Assert.True(s.SaveIfDue()); }
        finally { PrefsStore.Clock = PrefsStore.MonotonicClock; }
        Assert.Equal(1, recovered);
        // The last frame set was 7199; it was held in memory through all the failed saves.
        Assert.Equal(60 * 120 - 1, PrefsStore.InFolder(dir).GetInt("frame"));
    }

    [Fact]
    public void A_folder_where_the_store_should_be_fails_the_save_without_losing_the_values()
    {
        // A directory in the file's place makes the save fail for real, without a hook.
        Directory.CreateDirectory(Main);
        var s = PrefsStore.InFolder(dir);
        var told = new List<SaveProblem>();
        s.SaveFailed += (kind, _) => told.Add(kind);
        s.SetString("k", "value");
        Assert.False(s.Save());
        Assert.False(s.Save());
        Assert.Single(told);
        Assert.Equal("value", s.GetString("k"));
        Assert.True(s.IsDirty);
        Assert.True(Directory.Exists(Main));
    }

    [Fact]
    public void A_complete_temporary_file_left_between_the_renames_is_taken()
    {
        var s = PrefsStore.InFolder(dir);
        s.SetInt("v", 1); s.Save();
        var main = Path.Combine(dir, "prefs.json");
        // Recreates the moment when the new file is fully written but not yet renamed to
        // prefs.json.
        File.Copy(main, main + ".tmp");
        File.Delete(main);
        Assert.Equal(1, PrefsStore.InFolder(dir).GetInt("v"));
    }

    [Fact]
    public void The_store_survives_being_killed_mid_save()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Overland.PrefsWriter.dll");
        Assert.True(File.Exists(writer), "writer not built: " + writer);
        // The fixed seed repeats the same delays, though where each kill lands still depends on
        // the machine.
        var random = new Random(12345);
        int runs = int.TryParse(Environment.GetEnvironmentVariable("OVERLAND_KILL_RUNS"), out var n) ? n : 200;
        int lastCounter = 0;
        for (int run = 0; run < runs; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            var ready = p.StandardOutput.ReadLine();
            // Waiting for this line keeps process start-up out of the delay that follows.
            Assert.StartsWith("ready", ready);
            Thread.Sleep(random.Next(1, 40));
            p.Kill();
            // Kill does not wait for the process to end, so the store is opened only once the
            // writer is gone.
            p.WaitForExit();

            var store = PrefsStore.InFolder(dir);
            int counter = store.GetInt("counter");
            // An equal counter is allowed, since a run may be killed before it completes a save.
            Assert.True(counter >= lastCounter, $"run {run}: counter went back from {lastCounter} to {counter}");
            if (counter > 0)
            {
                // All three values must come from the same save: for counter 7, the blob is "7;"
                // repeated 4000 times and half is 3.5.
                Assert.Equal(string.Concat(Enumerable.Repeat(counter + ";", 4000)), store.GetString("blob"));
                Assert.Equal(counter * 0.5f, store.GetFloat("half"));
            }
            lastCounter = counter;
        }
        // The folder is kept between runs, so the counter accumulates and must average more than
        // one step per run.
        Assert.True(lastCounter > runs, "the writer should have saved many times");
    }
}
