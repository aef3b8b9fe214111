/*
 * Tests the bus radio from its parts up to the whole: RadioChannel.Parse on station text,
 * StreamPlayer alone on local files and refused addresses, and UIRadio inside a running drive,
 * with RadioServer as the internet station. To tune, a test gives UIRadio its channels, calls Read
 * on each, lets TestMode pick the region's list and build the buttons, and then calls ChangeRadio.
 * The stream's worker runs in real time while the game moves only when stepped, so stream tests
 * alternate steps and short sleeps until a condition holds or a deadline passes. RadioFrameTests
 * compares what a drive allocates with the radio off and on.
 */
using System.Globalization;

namespace Overland.Tests;

/// <summary>The bus radio: station files, the region's list, tuning, the now-playing line, errors and restarts, and the pause.</summary>
public class RadioTests
{
    /// <summary>
    /// Pairs of a file's text and the stations expected from it, each written as name=url. A bad
    /// line is dropped without stopping the lines after it: in the row of addresses only the last
    /// of seven survives, with the capitals of its address kept.
    /// </summary>
    public static IEnumerable<object[]> StationLines => new[]
    {
        new object[] { "One|http://a.example/s\nTwo|https://b.example/s|extra|more\n", new[] { "One=http://a.example/s", "Two=https://b.example/s" } },
        // a CRLF file reads like an LF one: no carriage return is left in the address
        new object[] { "One|http://a.example/s\r\nTwo|local:night_drive\r\n", new[] { "One=http://a.example/s", "Two=local:night_drive" } },
        // lines without two fields, an empty last line, blank names and spaces around the fields
        new object[] { "no separator here\n  Spaced  |  http://c.example/s  \n|http://d.example/s\n\n", new[] { "Spaced=http://c.example/s" } },
        // only http, https and local: addresses become streams
        new object[] { "F|ftp://e.example/s\nJ|javascript:alert(1)\nP|/etc/passwd\nR|relative/path\nL|local:\nH|http://\nOk|HTTP://F.EXAMPLE/x\n", new[] { "Ok=HTTP://F.EXAMPLE/x" } },
        new object[] { "", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(StationLines))]
    public void A_station_file_gives_a_station_for_each_good_line(string text, string[] expected)
    {
        var got = RadioChannel.Parse(text, "test.txt").Select(c => c.name + "=" + c.url).ToArray();
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Makes a channel whose text is not parsed yet. When it replaces the channels of a radio that
    /// is already running, the caller has to call Read before TestMode.
    /// </summary>
    static RadioChannel Channel(string country, string text) => new() { country = country, textFile = new TextAsset(country, text) };

    [Theory]
    [InlineData("TR", "Tr1")]
    [InlineData("tr", "Tr1")]
    [InlineData("XX", "Def1")]
    public void The_region_picks_its_list_and_falls_back_to_default(string region, string first)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var go = new GameObject("RadioTest");
        var radio = go.AddComponent<UIRadio>(r =>
        {
            r.testMode = true;
            r.testCountry = region;
            // DEFAULT stands first, so the TR rows pass only if the region is really matched, in
            // capitals or not. XX matches no list and gets DEFAULT.
            r.channels = new[] { Channel("DEFAULT", "Def1|local:a\nDef2|local:b\n"), Channel("TR", "Tr1|local:a\n") };
        });
        g.Steps(2);
        Assert.Equal(first, radio.filteredChannels[0].name);
    }

    [Fact]
    public void Test_mode_rebuilds_the_station_buttons_instead_of_adding_to_them()
    {
        using var d = new DriveKit();
        var radio = d.Hud.uiRadio!;
        radio.channels = new[] { Channel("DEFAULT", "A|local:a\nB|local:b\nC|local:c\n"), Channel("TR", "T1|local:a\n") };
        foreach (var c in radio.channels) c.Read();
        // XX has no list, so the three DEFAULT stations are shown; the switch to TR must then
        // leave one button, not four.
        radio.TestMode("XX");
        Assert.Equal(3, radio.StationButtons.Count);
        radio.TestMode("TR");
        d.Steps(2);
        Assert.Single(radio.StationButtons);
        int live = 0;
        // Destroyed buttons may still be listed as children, so only the live ones are counted.
        for (int i = 0; i < radio.radioChannels!.ChildCount; i++) if (!radio.radioChannels.GetChild(i).GameObject.IsDestroyed) live++;
        Assert.Equal(1, live);
        Assert.Equal("T1", radio.StationButtons[0].GetComponent<UIRadioStation>()!.txtRadioName!.Value);
    }

    [Fact]
    public void An_offline_station_plays_its_bundled_music_and_types_its_title()
    {
        using var d = new DriveKit();
        var radio = d.Hud.uiRadio!;
        radio.TestMode("DEFAULT");
        // Tuning shows the searching text and starts the static at once; the title arrives later
        // from the stream, so it has to be waited for.
        radio.ChangeRadio(0);
        Assert.True(radio.isRadioOn);
        Assert.Equal(Localization.Get("Searching"), radio.txtRadioName!.Value);
        Assert.True(radio.changeSource!.IsPlaying);
        Assert.True(Within(d, () => radio.radioName.Length > 0, 5f));
        // the static stops with the first title
        Assert.False(radio.changeSource.IsPlaying);
        Assert.StartsWith(radio.filteredChannels[0].name + " - The Overland Band - Sunny Road", radio.radioName);
        Assert.EndsWith(new string(' ', UIRadio.TrailingSpaces), radio.radioName);
        // one letter every 0.3 s (and a frame)
        d.RunFor(1.5f);
        // At 0.3 s a letter, 1.5 s gives 5 letters, or fewer because each also waits for a frame.
        // The upper limit of 6 leaves room for one typed before the wait.
        int typed = radio.txtRadioName.Value.Length;
        Assert.InRange(typed, 3, 6);
        Assert.StartsWith(radio.txtRadioName.Value, radio.radioName);
        // The sample rate is known once the worker has decoded some audio, so it is waited for
        // rather than read straight away.
        Assert.True(Within(d, () => radio.radioPlayer!.SampleRate == 44100, 5f));
        Assert.True(Within(d, () => radio.txtDownloadSize!.Value.Contains("KB", StringComparison.Ordinal), 3f));
    }

    [Fact]
    public void The_pause_switches_the_radio_off_and_resuming_leaves_it_off()
    {
        using var d = new DriveKit();
        var radio = d.Hud.uiRadio!;
        radio.ChangeRadio(0);
        d.Steps(5);
        Assert.True(radio.radioPlayer!.IsPlaying);
        Assert.True(radio.btnRadioOn!.ActiveSelf);
        // Pausing has to act at once: player, power light and text are checked without a step in
        // between. The same call further down resumes the game and must not bring the music back.
        d.Hud.PauseToggle();
        Assert.False(radio.isRadioOn);
        Assert.False(radio.radioPlayer.IsPlaying);
        Assert.False(radio.btnRadioOn.ActiveSelf);
        Assert.Equal(Localization.Get("Radio"), radio.txtRadioName!.Value);
        d.RunFor(0.5f);
        d.Hud.PauseToggle();
        d.RunFor(0.5f);
        Assert.False(radio.isRadioOn);
        Assert.False(radio.radioPlayer.IsPlaying);
        // the power button brings back the last station
        radio.OnClickRadioOnOff();
        Assert.True(radio.radioPlayer.IsPlaying);
        // hiding the driving HUD (the U key) leaves the music on
        d.Tap(Key.U);
        d.RunFor(1f);
        Assert.False(Overland.Engine.UI.UIScreens.IsShown(UIGame.ScreenGame, UIGame.Category));
        Assert.True(radio.radioPlayer.IsPlaying);
        // The second press brings the HUD back before the power button is used to switch off.
        d.Tap(Key.U);
        radio.OnClickRadioOnOff();
        Assert.False(radio.radioPlayer.IsPlaying);
    }

    /// <summary>Steps the game until the condition holds or so many real seconds pass (the stream's worker runs in real time).</summary>
    static bool Within(DriveKit d, Func<bool> condition, float seconds)
    {
        // The deadline is in real time because game time says nothing about the worker's progress.
        // The sleep gives the worker room to run, and the last check after the loop catches a
        // condition met by the final step. A condition that stays false makes this a plain run of
        // the given length.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            d.Steps(1);
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>
    /// Tunes a running radio to a single station at the given address. The order matters: Read
    /// parses the new text, TestMode builds the list from it, and ChangeRadio(0) takes the first
    /// entry of that list.
    /// </summary>
    static UIRadio Tuned(DriveKit d, string url)
    {
        var radio = d.Hud.uiRadio!;
        radio.channels = new[] { Channel("DEFAULT", "Loopback FM|" + url + "\n") };
        foreach (var c in radio.channels) c.Read();
        radio.TestMode("DEFAULT");
        radio.ChangeRadio(0);
        return radio;
    }

    [Fact]
    public void An_internet_station_shows_its_icy_title_and_plays_its_mp3()
    {
        // Declared before the kit and so disposed after it: the game shuts down while the server
        // is still there.
        using var server = new RadioServer(RadioServer.Fixture("tone.mp3"));
        using var d = new DriveKit();
        var radio = Tuned(d, server.Url);
        var errs = new List<string>();
        radio.radioPlayer!.Error += (_, e) => errs.Add(e);
        // The text after the condition is only for a failure: it shows the title so far, the
        // connections, the player's errors and the bytes received, to tell a stream that never
        // arrived from one without a title.
        Assert.True(Within(d, () => radio.radioName.Contains("Loopback Song", StringComparison.Ordinal), 10f), radio.radioName + "|" + server.Connections + "|" + string.Join(",", errs) + "|" + radio.txtRadioName!.Value + "|" + radio.radioPlayer.TotalBytes);
        Assert.StartsWith("Loopback FM - The Testers - Loopback Song", radio.radioName);
        Assert.True(server.AskedForTitles);
        Assert.True(Within(d, () => radio.radioPlayer!.SampleRate > 0, 5f));
        Assert.Equal(44100, radio.radioPlayer!.SampleRate);
        // A second connection would mean that the player had dropped the stream and tried again.
        // The server sends at most 128 KB in the 2 s that follow, so up to about sixteen titles
        // pass through, and the count must still be 1.
        Assert.Equal(1, server.Connections);
        // the title is taken out of the audio: the decoder plays on without an error
        Within(d, () => false, 2f);
        Assert.Equal(1, server.Connections);
        Assert.True(radio.radioPlayer!.IsPlaying);
        Assert.Empty(d.Problems);
    }

    [Fact]
    public void A_stream_that_breaks_off_is_tried_again_after_a_moment()
    {
        // At 64 KB a second, 20000 bytes last about 0.3 s, so the stream breaks soon after each
        // connection.
        using var server = new RadioServer(RadioServer.Fixture("tone.mp3")) { CutAfter = 20000 };
        using var d = new DriveKit();
        var radio = Tuned(d, server.Url);
        // Three connections are the first one and two retries, which shows that the radio does not
        // give up after a single new attempt. It stays switched on meanwhile, and the breaks are
        // not reported as problems.
        Assert.True(Within(d, () => server.Connections >= 3, 15f));
        Assert.True(radio.isRadioOn);
        Assert.Empty(d.Problems);
    }

    [Theory]
    [InlineData("text/html")]
    [InlineData("audio/aac")]
    public void A_stream_it_cannot_decode_gives_an_error_not_a_crash(string type)
    {
        // Both rows send the same 14400 bytes of text, looped; only the announced content type
        // differs. An audio type that cannot be decoded must end in the same error as a web page.
        var junk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("<html><body>not audio</body></html>\n", 400)));
        using var server = new RadioServer(junk) { ContentType = type };
        using var d = new DriveKit();
        var radio = Tuned(d, server.Url);
        var errors = new List<string>();
        radio.radioPlayer!.Error += (_, e) => errors.Add(e);
        Assert.True(Within(d, () => errors.Count > 0, 10f));
        Assert.Equal("Unsupported stream format", errors[0]);
        // the radio keeps trying, as with any stream error
        Assert.True(Within(d, () => server.Connections >= 2, 5f));
        Assert.Empty(d.Problems);
    }

    [Theory]
    [InlineData("tone.mp3")]
    [InlineData("loop.ogg")]
    public void A_local_station_starts_its_file_again_at_the_end_without_an_error(string file)
    {
        // A folder of its own keeps the test's station away from the game's. The address names the
        // file without its extension, so the player has to find the .mp3 or .ogg itself.
        var folder = Directory.CreateTempSubdirectory("overland-radio").FullName;
        try
        {
            var source = file == "loop.ogg" ? Path.Combine(Resources.ContentRoot, "Sounds", "Radio", "night_drive.ogg") : Path.Combine(AppContext.BaseDirectory, "Fixtures", file);
            File.Copy(source, Path.Combine(folder, "station_" + file), true);
            long size = new FileInfo(source).Length;
            // Created inside the try block, so the host is disposed before finally deletes the
            // folder the player reads from.
            using var g = new GameHost();
            g.Load(GameScenes.Menu);
            var player = new GameObject("Player").AddComponent<StreamPlayer>(p => { p.LocalFolder = folder; p.Url = "local:station_" + Path.GetFileNameWithoutExtension(file); });
            var errors = new List<string>();
            player.Error += (_, e) => errors.Add(e);
            player.Play();
            var end = DateTime.UtcNow.AddSeconds(20);
            // TotalBytes goes on counting when the file starts again, so more than twice the size
            // means the third pass has begun: for a file of 1000 bytes, at 2001. An error or 20 s
            // ends the wait early, and the checks below tell which.
            while (player.TotalBytes < 2 * size + 1 && errors.Count == 0 && DateTime.UtcNow < end) { g.Steps(30); Thread.Sleep(1); }
            Assert.Empty(errors);
            Assert.True(player.TotalBytes > 2 * size, player.TotalBytes + " of " + size);
            Assert.True(player.IsPlaying);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The rows try a path that climbs out of the folder, an absolute path, a station without a
    /// file and a foreign scheme. The address goes straight to the player, past the station parser,
    /// so the player has to refuse it itself, with exactly one error.
    /// </summary>
    [Theory]
    [InlineData("local:../Music/music_drive_1")]
    [InlineData("local:/etc/passwd")]
    [InlineData("local:no_such_station")]
    [InlineData("ftp://a.example/s")]
    public void An_address_outside_the_stations_is_refused(string url)
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var player = new GameObject("Player").AddComponent<StreamPlayer>(p => p.Url = url);
        var errors = new List<string>();
        player.Error += (_, e) => errors.Add(e);
        player.Play();
        g.Steps(2);
        Assert.Single(errors);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Sizes step by 1024: below that whole bytes, then one decimal for KB and two for MB and GB,
    /// so 1536 reads 1.5 KB. Turkish writes decimals with a comma, so that culture shows that the
    /// point does not depend on the player's settings.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(5L * 1024 * 1024, "5.00 MB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3.00 GB")]
    public void Byte_counts_read_as_sizes(long bytes, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal(text, StreamPlayer.FormatBytes(bytes));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

/// <summary>
/// Guards against the radio adding garbage to each drive frame, which would bring on collections
/// while driving.
/// </summary>
public class RadioFrameTests
{
    /// <summary>
    /// Counts the bytes allocated by the calling thread, which is the one that steps the game. What
    /// the stream's worker allocates on its own thread is left out.
    /// </summary>
    static long Allocated(DriveKit d, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Steps(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_drive_frame_with_the_radio_playing_allocates_nothing_on_the_main_thread()
    {
        using var d = new DriveKit();
        var radio = d.Hud.uiRadio!;
        // A first run gets one-time allocations out of the way before the quiet figure is taken;
        // the steps after the title arrives do the same for the radio.
        d.Steps(120);
        long quiet = Allocated(d, 120);
        radio.TestMode("DEFAULT");
        radio.ChangeRadio(0);
        var end = DateTime.UtcNow.AddSeconds(5);
        // Measuring starts only after a title has come in, because without one there is nothing to
        // type and the figure would prove little.
        while (radio.radioName.Length == 0 && DateTime.UtcNow < end) { d.Steps(1); Thread.Sleep(2); }
        Assert.NotEqual("", radio.radioName);
        d.Steps(120);
        // typing, feeding and the size line run in these frames (the size text changes only when its figure does)
        long playing = Allocated(d, 120);
        Assert.True(radio.radioPlayer!.IsPlaying);
        // The drive may allocate on its own, so the limit is its figure with the radio off, not
        // zero.
        Assert.True(playing <= quiet, "quiet " + quiet + " B, playing " + playing + " B over 120 frames");
    }
}
