/*
 * Drives the pack loader, the archive and picture readers and the Packs page through xUnit tests
 * that touch real files and real HTTP replies. A typical loader test puts cache files and server
 * replies in place first, then calls Loader, steps the game host with SocialKit.Until until the
 * list or download has ended, and checks the loader's collections and the folder on disk. That
 * order matters, since the loader fetches, prunes and scans as the host steps. The loader keeps
 * its cache root, cache path and asset list in static members, so the constructor points the root
 * at a private folder and Dispose takes it back.
 */
using PackServer;

namespace Overland.Tests;

/// <summary>
/// The downloadable packs against a loopback HTTP server: the list read with hostile names and
/// sizes, the asset names, the pictures' checks, downloads with their progress and their recovery
/// after a failure, the pruning of the cache and the font bundle.
/// </summary>
public sealed class PackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every theory case, so the GUID gives each case
    /// its own empty cache and no case sees files left by another.
    /// </summary>
    readonly string cache = Path.Combine(Path.GetTempPath(), "overland-packs-" + Guid.NewGuid().ToString("N"));
    readonly PackHttpServer server = new();

    /// <summary>
    /// The override is static and decides where GetDLCPath leads, so it has to be set before a test
    /// builds a loader or asks for a path; the constructor runs ahead of every test body.
    /// </summary>
    public PackTests() => DLCLoader.CacheRootOverride = cache;

    /// <summary>
    /// Clears the static override first so that later code in the same process does not inherit a
    /// folder about to be deleted. Tests that only parse names or decode pictures may never create
    /// the folder, hence the tolerated DirectoryNotFoundException.
    /// </summary>
    public void Dispose()
    {
        DLCLoader.CacheRootOverride = null;
        server.Dispose();
        try { Directory.Delete(cache, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// One flat colour packed as 0xRRGGBBAA, so the default is red 2A, green 9D, blue 8F and fully
    /// opaque. The default width of 8 is checked again in the scan test.
    /// </summary>
    static byte[] Picture(int w = 8, int h = 4, uint colour = 0x2A9D8FFF) => Png.Encode(w, h, (_, _) => colour);

    /// <summary>
    /// Gives each name the same valid picture, whatever its extension. A test that varies only the
    /// names therefore shows that the name alone decides the outcome.
    /// </summary>
    static byte[] Pack(params string[] names) => PackWriter.Write(names.Select(n => (n, Picture())));

    /// <summary>A headless game with a pack loader reading the list at the server's "packs.xml".</summary>
    (GameHost g, DLCLoader loader) Loader(string fontUrl = "")
    {
        // The caller owns the returned host and must dispose it. Replies for "packs.xml" are set
        // on the server before this method is called, because the loader requests them once the
        // caller steps the host.
        var g = new GameHost();
        g.Steps(1);
        // the pack rows under a canvas, as the Packs page has them
        var canvas = SceneKit.AddCanvas("PacksCanvas");
        var rows = Overland.Engine.UI.UIFactory.Rect("Rows", canvas.Transform, new Vector2(1100, 700));
        var template = PacksScreen.Row(rows);
        // Hidden so that the template is not taken for a pack's row: RowFor and the page test
        // count active rows only.
        template.GameObject.SetActive(false);
        var go = new GameObject("Loader");
        var loader = go.AddComponent<DLCLoader>(l =>
        {
            l.dlcListUrl = server.Url("packs.xml");
            l.fontDownloadUrl = fontUrl;
            l.rootDLCContainer = rows;
            l.packRowTemplate = template;
        });
        return (g, loader);
    }

    /// <summary>
    /// True once the list attempt has ended, also after a failure, so a test that cares about the
    /// outcome must check State as well.
    /// </summary>
    static bool Settled(DLCLoader l) => l.ListDone;

    /// <summary>
    /// Builds one list entry by plain concatenation without XML escaping, so names, addresses and
    /// descriptions must already be valid XML text. The id is 1 for every entry, which means the
    /// tests tell packs apart by file name and never by id. The order of descs counts: the first is
    /// the Turkish text, the second the one for elsewhere.
    /// </summary>
    static string Dlc(string name, string url, params string[] descs)
        => "<dlc><id>1</id><name>" + name + "</name><url>" + url + "</url>" + string.Concat(descs.Select(d => "<desc name=\"x\">" + d + "</desc>")) + "</dlc>";

    /// <summary>An address → the cache file name it may be stored under (null: refused).</summary>
    [Theory]
    [InlineData("http://h.example/packs/coast.olpack", "coast.olpack")]
    [InlineData("https://h.example/a/b/ok-pack_1.zip?x=../../y", "ok-pack_1.zip")]
    [InlineData("http://h.example/packs/../../etc/passwd", "passwd")]
    [InlineData("http://h.example/packs/%2e%2e%2fescape.olpack", null)]
    [InlineData("http://h.example/packs/..%5Cescape.olpack", null)]
    [InlineData("http://h.example/packs/Coast.olpack", null)]
    [InlineData("http://h.example/packs/.hidden", null)]
    [InlineData("http://h.example/packs/trailing.", null)]
    [InlineData("http://h.example/packs/con.olpack", null)]
    [InlineData("http://h.example/packs/keep.meta", null)]
    [InlineData("http://h.example/packs/", null)]
    [InlineData("http://h.example/packs/name with space.olpack", null)]
    [InlineData("ftp://h.example/packs/coast.olpack", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/packs/coast.olpack", null)]
    [InlineData("http://h.example/packs/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.olpack", null)]
    public void A_pack_address_gives_a_plain_safe_name_inside_the_cache_or_none(string url, string? name)
    {
        using var g = new GameHost();
        // No loader is created in this test, so the static path is assigned by hand before
        // CacheFile is asked for a location.
        DLCLoader.dlcPath = DLCLoader.GetDLCPath();
        // The name comes from the last path segment with the query dropped:
        // "ok-pack_1.zip?x=../../y" gives "ok-pack_1.zip", and "packs/../../etc/passwd" gives just
        // "passwd", which is harmless as a name inside the cache. Encoded separators, capitals,
        // spaces, leading or trailing dots, the device name "con", the ".meta" extension, an
        // overlong name and any scheme but http or https give null.
        Assert.Equal(name, DLCLoader.FileNameOf(url));
        // Only accepted addresses have a cache path to check; the prefix shows that the file lands
        // beneath the download folder.
        if (name != null) Assert.StartsWith(Path.Combine(cache, "_DLC", "Download"), DLCLoader.CacheFile(url));
    }

    /// <summary>An asset name → its asset id, bus id and name (a name off the pattern is skipped).</summary>
    [Theory]
    [InlineData("12_1_Red.png", true, 12, 1, "Red")]
    [InlineData("12_1_Red", true, 12, 1, "Red")]
    [InlineData("3_2_Dark_Red.png", true, 3, 2, "Dark")]
    [InlineData("12_1.png", false, 0, 0, "")]
    [InlineData("a_1_Red.png", false, 0, 0, "")]
    [InlineData("12_x_Red.png", false, 0, 0, "")]
    [InlineData("12_1_.png", false, 0, 0, "")]
    [InlineData("-1_1_Red.png", false, 0, 0, "")]
    [InlineData("99999999999_1_Red.png", false, 0, 0, "")]
    [InlineData("1 2_1_Red.png", false, 0, 0, "")]
    public void An_asset_name_is_read_as_asset_bus_and_name(string asset, bool ok, int assetId, int carId, string name)
    {
        // The name is the third piece between underscores, so "3_2_Dark_Red.png" yields "Dark" and
        // the rest is dropped. An id too large for an int, such as 99999999999, makes the parse
        // return false instead of throwing.
        Assert.Equal(ok, DLCAssetItem.TryParseName(asset, out int a, out int c, out var n));
        // The out values are compared on failure too: a refused name must leave 0, 0 and an empty
        // string, not a half-read result.
        Assert.Equal((assetId, carId, name), (a, c, n));
    }

    public static TheoryData<string, byte[]> BadPictures()
    {
        var good = Picture(4, 4);
        // A copy is damaged because the intact array is still needed below for the "cut short"
        // case.
        var crc = (byte[])good.Clone();
        // The PNG signature takes 8 bytes and the IHDR chunk 25, so index 40 lies in the type
        // field of the chunk that starts at 33. Flipping it makes that chunk's stored CRC wrong.
        crc[40] ^= 0xFF;
        // The exact unpacked size of a 4 by 4 RGBA picture: each row has one filter byte and 4
        // pixels of 4 bytes, so 17 bytes times 4 rows is 68. The cases below go wrong around it:
        // 40 bytes end inside the third row, 1068 run past the last, and a fill of 7 puts an
        // undefined filter type at each row start, as PNG defines only 0 to 4.
        var raw = new byte[(4 * 4 + 1) * 4];
        return new TheoryData<string, byte[]>
        {
            { "not a picture", "GIF89a............................"u8.ToArray() },
            { "a damaged chunk", crc },
            { "cut short", good[..(good.Length - 20)] },
            { "too large", Png.Build(5000, 10, 8, 6, Png.Deflate(new byte[10])) },
            { "sixteen bits", Png.Build(4, 4, 16, 6, Png.Deflate(new byte[(4 * 8 + 1) * 4])) },
            { "interlaced", Png.Build(4, 4, 8, 6, Png.Deflate(raw), interlace: 1) },
            { "rows short", Png.Build(4, 4, 8, 6, Png.Deflate(raw[..40])) },
            { "rows long", Png.Build(4, 4, 8, 6, Png.Deflate(new byte[raw.Length + 1000])) },
            { "a bad row filter", Png.Build(4, 4, 8, 6, Png.Deflate(Enumerable.Repeat((byte)7, raw.Length).ToArray())) },
            { "a palette picture without palette", Png.Build(4, 4, 8, 3, Png.Deflate(new byte[(4 + 1) * 4])) },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_fails_a_check_is_refused(string why, byte[] file)
    {
        // A bad picture is reported by a null result and an error text, not by an exception, so
        // callers have to test the result before using the pixels.
        Assert.Null(PackImage.Decode(file, PackImage.MaxSide, out _, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error), why);
    }

    [Fact]
    public void A_good_picture_reads_its_pixels_top_row_first()
    {
        // The top row is solid red and the bottom row green with an alpha of 40 times x, so both
        // the row order and the channel order would show up if swapped.
        var file = Png.Encode(3, 2, (x, y) => y == 0 ? 0xFF0000FFu : (uint)(0x00FF0000u | (uint)(x * 40)));
        var px = PackImage.Decode(file, PackImage.MaxSide, out int w, out int h, out var error);
        Assert.Null(error);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(new Color32(255, 0, 0, 255), px![0]);
        // Pixels are indexed as y * width + x, so index 5 is x = 2, y = 1, whose alpha is 2 * 40 =
        // 80.
        Assert.Equal(new Color32(0, 255, 0, 80), px[5]);
    }

    /// <summary>Entries of a pack → refused whole or not.</summary>
    [Theory]
    [InlineData(false, "1_1_Red.png", "small_1.png", "font.ttf")]
    [InlineData(true, "1_1_Red.png", "../escape.png")]
    [InlineData(true, "1_1_Red.png", "folder/inside.png")]
    [InlineData(true, "1_1_Red.png", "tool.exe")]
    [InlineData(true, "1_1_Red.png", "script.cs")]
    [InlineData(true, "1_1_Red.png", "lib.dll")]
    [InlineData(true, ".hidden.png")]
    public void A_pack_holding_anything_but_plain_named_pictures_and_fonts_is_refused(bool refused, params string[] entries)
    {
        // No loader runs here to create the folder, and WriteAllBytes does not create missing
        // directories.
        Directory.CreateDirectory(cache);
        var file = Path.Combine(cache, "p.olpack");
        File.WriteAllBytes(file, Pack(entries));
        // Open returns null for a refused pack, which a using declaration accepts, so both
        // outcomes share this code.
        using var pack = PackArchive.Open(file, out var error);
        // Together with the next check this fixes the contract: either a pack and no error, or an
        // error and no pack. One bad entry beside a good picture is enough to refuse the whole
        // archive.
        Assert.Equal(refused, pack == null);
        Assert.Equal(refused, error != null);
    }

    [Fact]
    public void The_list_is_read_with_hostile_names_and_sizes_cut_down_and_the_build_target_filled_in()
    {
        var huge = new string('N', 10_000);
        // The first two entries are usable and the next four are dropped: an encoded path,
        // capitals, a file name already taken by the first entry, and a file address. The 300 that
        // follow bring the usable total to 302, enough to reach MaxPacks.
        var list = "<dlcs>" + Dlc("Good", server.Url("packs/[BuildTarget]/good.olpack"), "tr text", "en text")
            + Dlc(huge, server.Url("packs/long.olpack"), "only one")
            + Dlc("Escape", server.Url("packs/%2e%2e%2fescape.olpack"))
            + Dlc("Upper", server.Url("packs/UPPER.olpack"))
            + Dlc("Same file", server.Url("other/good.olpack"))
            + Dlc("Local", "file:///etc/passwd")
            + string.Concat(Enumerable.Range(0, 300).Select(i => Dlc("Many" + i, server.Url("many/m" + i + ".olpack"))))
            + "</dlcs>";
        server.Set("packs.xml", Reply.Text(list));
        var (g, loader) = Loader();
        using (g)
        {
            Assert.True(SocialKit.Until(g.Host, () => Settled(loader), 20f));
            Assert.Equal(DLCLoader.ListState.Ready, loader.State);
            Assert.Equal(DLCLoader.MaxPacks, loader.dlcItems.Count);
            var good = loader.dlcItems[0];
            // "[BuildTarget]" becomes "Android" because GetBuildTarget gives that for every tested
            // platform except the iPhone, desktop Linux included.
            Assert.Equal(server.Url("packs/Android/good.olpack"), good.url);
            Assert.Equal(new[] { "tr text", "en text" }, good.descs);
            // A long name is shortened and its pack kept, whereas an unusable address removes the
            // entry altogether.
            Assert.Equal(DLCLoader.MaxNameLength, loader.dlcItems[1].name.Length);
            Assert.DoesNotContain(loader.dlcItems, i => i.name is "Escape" or "Upper" or "Same file" or "Local");
        }
    }

    /// <summary>A list reply that is refused: nothing is read.</summary>
    [Theory]
    [InlineData("<!DOCTYPE d [<!ENTITY x \"xxxxxxxx\">]><dlcs><dlc><name>&x;</name></dlc></dlcs>", 200)]
    [InlineData("<dlcs><dlc><name>unclosed</dlc>", 200)]
    [InlineData("deep", 200)]
    [InlineData("big", 200)]
    [InlineData("<dlcs></dlcs>", 404)]
    public void A_list_that_cannot_be_read_reads_no_pack(string body, int status)
    {
        // Attribute arguments must be constants, so "deep" and "big" are keywords expanded here.
        // This one is well-formed XML, leaving the 40 levels of nesting as the reason for refusal.
        if (body == "deep") body = string.Concat(Enumerable.Repeat("<a>", 40)) + string.Concat(Enumerable.Repeat("</a>", 40));
        // The padding alone equals the limit, so the 13 characters of the two tags push the body
        // just past it.
        if (body == "big") body = "<dlcs>" + new string(' ', DLCLoader.MaxListCharacters) + "</dlcs>";
        server.Set("packs.xml", Reply.Text(body, status: status));
        var (g, loader) = Loader();
        using (g)
        {
            Assert.True(SocialKit.Until(g.Host, () => Settled(loader), 20f));
            Assert.Equal(DLCLoader.ListState.Failed, loader.State);
            Assert.Empty(loader.dlcItems);
            // ListRead stays false although ListDone is true, which separates a finished attempt
            // from a list that was really read.
            Assert.False(loader.ListRead);
        }
    }

    /// <summary>A pack's descriptions → the one a player in Turkey and elsewhere sees.</summary>
    [Theory]
    [InlineData(new string[0], "", "")]
    [InlineData(new[] { "bir" }, "bir", "bir")]
    [InlineData(new[] { "bir", "one" }, "bir", "one")]
    [InlineData(new[] { "bir", "one", "un" }, "bir", "one")]
    public void A_pack_with_fewer_than_two_descriptions_shows_what_it_has(string[] descs, string turkey, string elsewhere)
    {
        var item = new DLCItem { descs = descs.ToList() };
        // With one description both regions see it, with none both get an empty string, and a
        // third is ignored.
        Assert.Equal(turkey, DLCLoader.Description(item, true));
        Assert.Equal(elsewhere, DLCLoader.Description(item, false));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Android")]
    public void The_build_target_is_IOS_on_the_iPhone_and_Android_elsewhere(RuntimePlatform platform, string target)
        => Assert.Equal(target, DLCLoader.GetBuildTarget(platform));

    /// <summary>
    /// 0.425 is 42.5 percent and goes down to the even 42, while 0.435 is 43.5 and goes up to the
    /// even 44. Rounding also means that "%100" can appear before the download ends, as 0.999
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(0f, "%0")]
    [InlineData(0.425f, "%42")]
    [InlineData(0.435f, "%44")]
    [InlineData(0.999f, "%100")]
    [InlineData(1f, "%100")]
    public void Progress_reads_percent_then_the_share_rounded_half_to_even(float progress, string text)
        => Assert.Equal(text, DLC.ProgressText(progress));

    /// <summary>
    /// Files in the cache and whether the list can be read → the files left. Listed packs, ".meta"
    /// files and the font bundle stay; the rest go, but only after a list was read.
    /// </summary>
    [Theory]
    [InlineData(true, "listed.olpack,old.olpack,notes.meta,fonts.olpack,stray.bin", "fonts.olpack,listed.olpack,notes.meta")]
    [InlineData(false, "listed.olpack,old.olpack,notes.meta,fonts.olpack,stray.bin", "fonts.olpack,listed.olpack,notes.meta,old.olpack,stray.bin")]
    [InlineData(true, "other-fonts.olpack", "")]
    public void Pruning_keeps_what_the_list_names_and_the_font_bundle_and_nothing_goes_without_a_list(bool listReadable, string files, string left)
    {
        // Must be the folder the loader itself uses under the overridden root, and must be filled
        // before the loader is created, as pruning happens before ListDone turns true.
        var folder = Path.Combine(cache, "_DLC", "Download");
        Directory.CreateDirectory(folder);
        // All files get the same valid pack content, "stray.bin" and "notes.meta" included, so
        // what stays depends on the names only.
        foreach (var f in files.Split(',')) File.WriteAllBytes(Path.Combine(folder, f), Pack("1_1_Red.png"));
        if (listReadable) server.Set("packs.xml", Reply.Text("<dlcs>" + Dlc("Listed", server.Url("packs/listed.olpack")) + "</dlcs>"));
        // The font bundle is protected by the file name in this address, matched in full:
        // "other-fonts.olpack" ends the same way and is still removed.
        var (g, loader) = Loader(fontUrl: server.Url("fonts.olpack"));
        using (g)
        {
            Assert.True(SocialKit.Until(g.Host, () => Settled(loader), 20f));
            // GetFiles promises no order, so the names are sorted ordinally to match the expected
            // string.
            var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
            Assert.Equal(left, string.Join(",", names));
        }
    }

    [Fact]
    public void The_scan_lists_the_textures_of_one_bus_and_a_malformed_name_skips_only_that_asset()
    {
        var folder = Path.Combine(cache, "_DLC", "Download");
        Directory.CreateDirectory(folder);
        // "small_12.png" is the preview picture of asset 12 and becomes its photo instead of an
        // asset of its own. Asset 14 has no such picture, so its photo stays null. "bad_name.png"
        // is left out without stopping the entries after it.
        File.WriteAllBytes(Path.Combine(folder, "coast.olpack"), Pack("12_1_Red.png", "small_12.png", "bad_name.png", "13_2_Blue.png", "14_1_Green.png"));
        server.Set("packs.xml", Reply.Text("<dlcs>" + Dlc("Coast", server.Url("packs/coast.olpack")) + "</dlcs>"));
        var (g, loader) = Loader();
        using (g)
        {
            Assert.True(SocialKit.Until(g.Host, () => Settled(loader), 20f));
            Assert.Equal(new[] { (12, 1, "Red"), (13, 2, "Blue"), (14, 1, "Green") }, DLCLoader.assetItems.Select(a => (a.assetID, a.carID, a.name)));
            var red = DLCLoader.assetItems[0];
            Assert.Equal("12_1_Red.png", red.url);
            Assert.Equal("Coast", red.dlcName);
            Assert.NotNull(red.photo);
            Assert.Null(DLCLoader.assetItems[2].photo);
            Assert.Equal(8, red.texture!.Width);
        }
    }

    [Fact]
    public void A_failed_download_shows_its_button_again_keeps_nothing_and_the_next_try_succeeds()
    {
        // Noisy pixels compress badly, which keeps the pack large enough to be cut in the middle
        // and later sent in several visible steps.
        var bytes = PackWriter.Write(Enumerable.Range(1, 6).Select(i => (i + "_1_Noise" + ".png", Png.Encode(64, 64, (x, y) => (uint)((x * 7919 + y * 104729 + i) * 2654435761u) | 0xFF))));
        server.Set("packs.xml", Reply.Text("<dlcs>" + Dlc("Noise", server.Url("packs/noise.olpack")) + "</dlcs>"));
        // The reply stops after half of the bytes, so the loader is left with a partial file that
        // it has to discard.
        server.Set("packs/noise.olpack", new Reply(bytes) { CutAfter = bytes.Length / 2 });
        var (g, loader) = Loader();
        using (g)
        {
            Assert.True(SocialKit.Until(g.Host, () => Settled(loader), 20f));
            var row = RowFor(loader);
            Assert.True(row.downloadButton!.GameObject.ActiveSelf);
            row.Download();
            // Checked before the host steps again: the button hides within the Download call
            // itself, not on a later frame.
            Assert.False(row.downloadButton.GameObject.ActiveSelf);
            Assert.True(SocialKit.Until(g.Host, () => loader.Downloads.Count == 0, 20f));
            // The row follows the loader's state as frames run, so it needs a few steps after the
            // download has left Downloads.
            g.Steps(2);
            Assert.True(loader.Failures.ContainsKey("noise.olpack"));
            Assert.True(row.downloadButton.GameObject.ActiveSelf);
            Assert.Equal(Localization.Get("PackFailed"), row.progressText!.Value);
            Assert.False(File.Exists(DLCLoader.dlcPath + "noise.olpack"));
            // The partial file must be gone from the incoming folder too, not merely absent from
            // the cache. GetFiles throws for a missing directory, so the folder itself has to
            // remain.
            Assert.Empty(Directory.GetFiles(DLCLoader.IncomingPath));

            // the server mended and slowed: the progress climbs, the pack is kept, the row turns cached
            server.Set("packs/noise.olpack", new Reply(bytes) { Chunk = Math.Max(1, bytes.Length / 8), ChunkPause = TimeSpan.FromMilliseconds(60) });
            // The row is looked up again at each stage instead of reusing the old reference, so
            // the test also holds if the loader rebuilds its rows.
            row = RowFor(loader);
            row.Download();
            var seen = new List<string>();
            // The condition doubles as a recorder: each poll notes the row's text if it is
            // visible, starts with "%" and differs from the last one noted. The "%" test keeps out
            // other messages such as the failure text.
            Assert.True(SocialKit.Until(g.Host, () =>
            {
                var r = RowFor(loader);
                if (r.progressText!.GameObject.ActiveSelf && r.progressText.Value.StartsWith('%') && (seen.Count == 0 || seen[^1] != r.progressText.Value)) seen.Add(r.progressText.Value);
                return loader.Downloads.Count == 0;
            }, 20f));
            g.Steps(2);
            Assert.True(File.Exists(DLCLoader.dlcPath + "noise.olpack"));
            Assert.Equal(bytes, File.ReadAllBytes(DLCLoader.dlcPath + "noise.olpack"));
            row = RowFor(loader);
            Assert.False(row.downloadButton!.GameObject.ActiveSelf);
            Assert.Equal(loader.downloadedColor, row.background!.Color);
            // The reply comes in about eight chunks with 60 ms pauses, so at least three different
            // values should be caught; fewer would mean the text jumped instead of climbing.
            Assert.True(seen.Count >= 3, string.Join(" ", seen));
            Assert.Equal("%0", seen[0]);
            // Drops the leading "%" and compares the numbers with their sorted copy, which is
            // equal only if progress never went backwards.
            Assert.True(seen.Select(s => int.Parse(s[1..])).SequenceEqual(seen.Select(s => int.Parse(s[1..])).Order()));
            // no texture joins before the next scan
            Assert.Empty(DLCLoader.assetItems);
            loader.Init();
            Assert.True(SocialKit.Until(g.Host, () => !loader.Scanning, 10f));
            Assert.Equal(6, DLCLoader.assetItems.Count);
        }
    }

    /// <summary>A download that arrives whole but holds something other than data is not kept.</summary>
    [Theory]
    [InlineData("html")]
    [InlineData("code")]
    [InlineData("fakepng")]
    [InlineData("404")]
    public void A_download_that_is_not_a_sound_pack_is_not_kept(string kind)
    {
        // Each kind fails at a different point: "html" is not an archive, "code" adds a forbidden
        // entry beside a sound picture, and "fakepng" has an allowed name with content that is no
        // picture. "404" takes the default arm with an empty body and fails by its status.
        byte[] body = kind switch
        {
            "html" => "<html>moved</html>"u8.ToArray(),
            "code" => PackWriter.Write(new[] { ("1_1_Red.png", Picture()), ("run.sh", "#!/bin/sh\n"u8.ToArray()) }),
            "fakepng" => PackWriter.Write(new[] { ("1_1_Red.png", "MZ not a picture"u8.ToArray()) }),
            _ => Array.Empty<byte>(),
        };
        server.Set("packs.xml", Reply.Text("<dlcs>" + Dlc("Bad", server.Url("packs/bad.olpack")) + "</dlcs>"));
        server.Set("packs/bad.olpack", new Reply(body, kind == "404" ? 404 : 200));
        var (g, loader) = Loader();
        using (g)
        {
            Assert.True(SocialKit.Until(g.Host, () => Settled(loader), 20f));
            // True only says that the download started; the refusal shows up later in Failures,
            // keyed by the cache file name.
            Assert.True(loader.StartDownload(loader.dlcItems[0].url));
            Assert.True(SocialKit.Until(g.Host, () => loader.Downloads.Count == 0, 20f));
            Assert.True(loader.Failures.ContainsKey("bad.olpack"));
            Assert.False(File.Exists(DLCLoader.dlcPath + "bad.olpack"));
        }
    }

    [Fact]
    public void The_font_bundle_is_downloaded_shown_in_its_font_and_kept_by_the_next_pruning()
    {
        // The test packs a real font from the machine it runs on, so it fails at the next line
        // where none can be found.
        var fontFile = SystemFonts.Find();
        Assert.NotNull(fontFile);
        server.Set("fonts.olpack", new Reply(PackWriter.Write(new[] { ("test_font2.ttf", File.ReadAllBytes(fontFile!)) })));
        // The list names only Coast, so the font bundle can survive the later pruning only because
        // the loader knows its address.
        server.Set("packs.xml", Reply.Text("<dlcs>" + Dlc("Coast", server.Url("packs/coast.olpack")) + "</dlcs>"));
        var (g, loader) = Loader(fontUrl: server.Url("fonts.olpack"));
        using (g)
        {
            var sample = new GameObject("Sample").AddComponent<Overland.Engine.UI.Text>();
            loader.txtFontSample = sample;
            Assert.True(SocialKit.Until(g.Host, () => Settled(loader), 20f));
            loader.FontDownload();
            Assert.True(SocialKit.Until(g.Host, () => loader.LoadedFont != null, 20f));
            Assert.Equal(DLCLoader.FontAssetName, sample.Value);
            Assert.Same(loader.LoadedFont, sample.Font);
            Assert.True(loader.LoadedFont!.Face.IsReal);
            // Starts another round of list, pruning and scan now that the bundle is in the cache,
            // which is the moment it could be lost.
            loader.Init();
            Assert.True(SocialKit.Until(g.Host, () => !loader.Scanning, 10f));
            Assert.True(File.Exists(DLCLoader.dlcPath + "fonts.olpack"));
        }
    }

    /// <summary>The Packs page from the options, with and without a list address.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_packs_page_opens_from_the_options_downloads_a_pack_and_previews_its_texture(bool withAddress)
    {
        var packs = SamplePacks.Make();
        SamplePacks.Serve(server, packs, null, TimeSpan.Zero);
        // Set before the game boots so that the loader finds it; null removes the variable. It
        // belongs to the whole process, so the finally block clears it even when an assertion
        // fails.
        Environment.SetEnvironmentVariable(PackSettings.ListVariable, withAddress ? server.Url("packs.xml") : null);
        try
        {
            using var g = MenuTestKit.BootToMenu();
            g.Click("BtnSettings");
            g.RunFor(0.3f);
            g.Click("BtnPacks");
            g.RunFor(0.3f);
            Assert.False(MenuTestKit.Shown(MenuScreens.Settings));
            Assert.Equal(PacksScreen.ScreenName, MenuScreens.CurrentPage);
            var loader = DLCLoader.main!;
            Assert.True(SocialKit.Until(g.Host, () => loader.ListDone, 20));
            if (!withAddress)
            {
                Assert.Equal(DLCLoader.ListState.NoAddress, loader.State);
                Assert.Equal(Localization.Get("PacksNoAddress"), loader.txtStatus!.Value);
                Assert.True(loader.txtStatus.GameObject.ActiveInHierarchy);
                // Without an address there are no rows to test, so the case ends here; the host is
                // still disposed and the variable still cleared.
                return;
            }
            Assert.False(loader.txtStatus!.GameObject.ActiveSelf);
            Assert.Equal(new[] { "Coast liveries", "City classics" }, loader.dlcItems.Select(i => i.name));
            var rows = EngineObject.FindObjectsOfType<DLC>().Where(d => d.GameObject.ActiveInHierarchy).ToList();
            Assert.Equal(2, rows.Count);
            // the region is not Turkey: the second (English) description
            Assert.Equal(packs[0].Descs[1], rows.First(r => r.nameText!.Value == "Coast liveries").descText!.Value);
            g.Click(rows.First(r => r.nameText!.Value == "Coast liveries").downloadButton!);
            // Waits for both the file and an empty Downloads, since either alone could be seen
            // while the download is still being finished. The message lists the failures, so a
            // timeout explains itself.
            Assert.True(SocialKit.Until(g.Host, () => File.Exists(DLCLoader.dlcPath + "coast.olpack") && loader.Downloads.Count == 0, 20),
                string.Join("; ", loader.Failures.Select(f => f.Key + ": " + f.Value)) + " / " + loader.Downloads.Count);
            g.Steps(2);
            // A downloaded pack adds no textures by itself; they join assetItems only through a
            // new scan.
            g.Click("BtnRescan");
            Assert.True(SocialKit.Until(g.Host, () => !loader.Scanning && DLCLoader.assetItems.Count > 0, 20));
            // the first bus of the catalogue has two of the pack's textures
            var buttons = EngineObject.FindObjectsOfType<Overland.Engine.UI.Button>().Where(b => b.Name.StartsWith("BtnTexture", StringComparison.Ordinal) && b.GameObject.ActiveInHierarchy).ToList();
            Assert.Equal(DLCLoader.assetItems.Count(a => a.carID == loader.selectedId), buttons.Count);
            // Guards the count above, which would also hold with zero assets and zero buttons.
            Assert.NotEmpty(buttons);
            g.Click(buttons[0]);
            // Same instance, not just an equal picture: the first button must put the first
            // scanned texture of the selected bus on the preview.
            Assert.Same(DLCLoader.assetItems.First(a => a.carID == loader.selectedId).texture, loader.testMesh!.Sprite!.Texture);
        }
        finally { Environment.SetEnvironmentVariable(PackSettings.ListVariable, null); }
    }

    /// <summary>
    /// Single throws if there is no matching row or more than one, so this helper suits only tests
    /// whose list holds exactly one pack.
    /// </summary>
    static DLC RowFor(DLCLoader loader)
    {
        // the one pack's row (the template stays hidden)
        return EngineObject.FindObjectsOfType<DLC>().Single(d => d.GameObject.ActiveSelf && d.Transform.Parent == loader.rootDLCContainer);
    }
}
