using System.Diagnostics;

namespace Overland.Tests;

public class PrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "overland-prefs-" + Guid.NewGuid().ToString("N"));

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
        s.SetInt("v", 2); s.Save();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ not json");
        var r = PrefsStore.InFolder(dir);
        Assert.Equal(1, r.GetInt("v"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
    }

    [Fact]
    public void A_complete_temporary_file_left_between_the_renames_is_taken()
    {
        var s = PrefsStore.InFolder(dir);
        s.SetInt("v", 1); s.Save();
        var main = Path.Combine(dir, "prefs.json");
        File.Copy(main, main + ".tmp");
        File.Delete(main);
        Assert.Equal(1, PrefsStore.InFolder(dir).GetInt("v"));
    }

    [Fact]
    public void The_store_survives_being_killed_mid_save()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Overland.PrefsWriter.dll");
        Assert.True(File.Exists(writer), "writer not built: " + writer);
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
            Assert.StartsWith("ready", ready);
            Thread.Sleep(random.Next(1, 40));
            p.Kill();
            p.WaitForExit();

            var store = PrefsStore.InFolder(dir);
            int counter = store.GetInt("counter");
            Assert.True(counter >= lastCounter, $"run {run}: counter went back from {lastCounter} to {counter}");
            if (counter > 0)
            {
                Assert.Equal(string.Concat(Enumerable.Repeat(counter + ";", 4000)), store.GetString("blob"));
                Assert.Equal(counter * 0.5f, store.GetFloat("half"));
            }
            lastCounter = counter;
        }
        Assert.True(lastCounter > runs, "the writer should have saved many times");
    }
}
