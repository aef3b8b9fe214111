/*
 * Connects the game's and engine's parsers to the fuzzer, one Reader subclass per format. For a
 * reader, Fuzzer calls Seeds, then Begin, then Run once per input on a worker thread, and End
 * last. A Run that returns counts as accepted, or as a clear error if IsClearLog matched something
 * logged on that thread; a Run that throws is judged by IsClearError. Several readers throw
 * InvalidOperationException themselves when a parser's answer breaks a rule. Readers whose Run
 * touches shared state or files leave Pure false and so get a single lane.
 */
using System.Buffers.Binary;
using System.Text;
using Overland.Engine.UI;
using Overland.Tests;
using Vorn.SocialApi;
using xLib;
using xLib.Asset;

namespace Overland.Fuzz;

/// <summary>
/// One reader under test: its seed corpus, how one input runs through it, and what counts as its
/// clear error. <see cref="IsClearError"/> and <see cref="IsClearLog"/> are the one place per
/// reader that says which failures are the reader's documented ones.
/// </summary>
public abstract class Reader
{
    /// <summary>
    /// Chosen with --reader, and also hashed into the seed of each input: renaming a reader changes
    /// the inputs that a given --seed and --from make.
    /// </summary>
    public abstract string Name { get; }
    /// <summary>True when inputs share no state, so several run at once.</summary>
    public virtual bool Pure => false;
    /// <summary>
    /// Each input picks its seed by position in this list, so the same contents in the same order
    /// are needed to make an input again. An empty list skips the reader, without Begin or End.
    /// Some inputs are a seed's own Bytes array unmutated, so Run must not write into its input.
    /// </summary>
    public abstract List<Seed> Seeds(FuzzContext context);
    /// <summary>Runs one input; returning means the reader accepted it (unless it logged a clear error).</summary>
    public abstract void Run(byte[] input, Seed seed);
    /// <summary>An exception the reader is meant to throw for a bad input.</summary>
    public abstract bool IsClearError(Exception e);
    /// <summary>A logged error that means the reader refused the input and fell back.</summary>
    public virtual bool IsClearLog(string text, LogLevel level) => level >= LogLevel.Error;
    /// <summary>
    /// Called once after Seeds and before the first Run. If it throws, End is not called, so a
    /// change to global state belongs at its end.
    /// </summary>
    public virtual void Begin(FuzzContext context) { }
    /// <summary>
    /// Called after the driver threads have finished, also when the run failed. A worker left
    /// behind by a hang may still be inside Run at this point.
    /// </summary>
    public virtual void End() { }

    /// <summary>
    /// Malformed UTF-8 becomes U+FFFD rather than an exception, so broken bytes still reach the
    /// parser as text.
    /// </summary>
    protected static string Text(byte[] input) => Encoding.UTF8.GetString(input);
    /// <summary>
    /// The Text flag widens the mutator's choice from 9 operations to 14, adding number, string and
    /// token replacements.
    /// </summary>
    protected static Seed TextSeed(string name, byte[] bytes) => new() { Name = name, Bytes = bytes, Text = true };
}

/// <summary>What the readers share in one run: the real content folder, a headless engine (the preference store) and a scratch folder.</summary>
public sealed class FuzzContext : IDisposable
{
    /// <summary>
    /// Taken once at construction, so it keeps naming the real content while LocalizationReader
    /// points Resources.ContentRoot elsewhere.
    /// </summary>
    public string ContentRoot { get; }
    public string Scratch { get; }
    public HeadlessHost Host { get; }

    public FuzzContext()
    {
        ContentRoot = Resources.ContentRoot;
        // The process id and eight random hex digits keep runs on one machine out of each other's
        // folders.
        Scratch = Path.Combine(Path.GetTempPath(), "overland-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Scratch);
        Host = new HeadlessHost(new HostOptions { DataFolder = "" });
        GameScenes.Register(Host.Engine);
    }

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be removed must not fail a finished run; a worker left behind by a
        // hang may still hold a file open in it.
        try { Directory.Delete(Scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Kept after the first call, since building it changes the global Player: a second pass would
    /// add the money, the driver and the voyage again.
    /// </summary>
    string? profile;

    /// <summary>A played profile, made with the game's own operations: company, money, a country, a terminal, a driver, a voyage, a fitted bus.</summary>
    public string PlayedProfile()
    {
        if (profile != null) return profile;
        // The quotes and the letters beyond ASCII put escapes and multi-byte characters into the
        // seed, which byte mutations can then cut in half.
        Player.SetCompanyInfo("Yangtze \"Blue\" Lines ü", 3);
        Player.SetPlayerInfo("Ayşe Çelik 王", 2, 1);
        Player.AddMoney(1234);
        Player.AddGold(7);
        Player.AddCountry(1);
        Player.AddTerminal(new Player.Terminal { countryId = 1, cityId = 9, parkCapacity = 2, passengerCapacity = 20 });
        Player.AddDriver(7);
        Player.AddVoyage(new Player.Voyage
        {
            name = "Tianjin-Beijing", vehicleId = 1, cityIdFrom = 9, cityIdTo = 2, distance = 147, cateringCount = 0.1f,
            timeStart = new DateTime(2025, 3, 14, 9, 26, 53, DateTimeKind.Local), timeEnd = new DateTime(2025, 3, 14, 9, 41, 53, DateTimeKind.Local),
            ticketExpensive = true,
        });
        // Thirty seconds after timeStart and well before timeEnd, so the voyage is under way in
        // the saved profile.
        Player.StartingVoyage(true, new DateTime(2025, 3, 14, 9, 27, 23, DateTimeKind.Local));
        Player.AddPlayerItem("Wheel_2");
        var bus = Player.GetVehicle(1);
        if (bus != null) { bus.CameraCockpitZoom = 0.35f; bus.customIDs.Add(3); Player.UpdateVehicle(bus); }
        // Prefers the text the game itself stored; if the entry is empty, the live Player is
        // serialised instead.
        profile = Prefs.GetString("Player");
        if (profile.Length == 0) profile = Player.ToJson(Player.Instance);
        return profile;
    }
}

// Fonts -------------------------------------------------------------------------------------------

public sealed class FontReader : Reader
{
    public override string Name => "font";
    public override bool Pure => true;

    /// <summary>
    /// Anything else counts as unhandled: an index out of range inside the parser as much as the
    /// InvalidOperationExceptions that Run throws for inconsistent results.
    /// </summary>
    public override bool IsClearError(Exception e) => e is FontFormatException;

    /// <summary>
    /// Besides ordinary letters and signs, 0x1F600 needs more than 16 bits, 0x10FFFF is the last
    /// Unicode code point, and -1 and int.MaxValue lie outside Unicode. Lookups have to answer for
    /// these too, as an exception here would be unhandled.
    /// </summary>
    static readonly int[] Probe = { 'A', 'V', 'W', 'a', 'i', ' ', '.', '…', 'ş', 'İ', 'Ğ', 0x20BA, 0x4E2D, 0x6587, 0xFF01, 0x1F600, 0x10FFFF, -1, int.MaxValue };

    public override void Run(byte[] input, Seed seed)
    {
        // The face is parsed from memory; the seed's name is passed along as its label, though the
        // bytes may be mutated.
        var face = FontFace.Read(input, seed.Name);
        // what layout asks of a face it was given
        float sum = face.LineHeightPx(30) + face.AscentPx(30) + face.DescentPx(30);
        // Kerning is asked for neighbours in Probe, starting with the pair A A, then A V, then V
        // W.
        int prev = 'A';
        foreach (int cp in Probe)
        {
            sum += face.Advance(cp) + face.GlyphIndex(cp) + (face.HasGlyph(cp) ? 1 : 0) + face.Kerning(prev, cp);
            prev = cp;
        }
        // NaN added to any number stays NaN, so this single test covers each metric summed above.
        if (float.IsNaN(sum)) throw new InvalidOperationException("metrics are not numbers");
        // the copy the rasteriser gets must read back as the same font
        var copy = face.RasterFile();
        // No copy means there is nothing to compare, and the font counts as accepted.
        if (copy == null) return;
        var again = FontFace.Read(copy, seed.Name);
        // Compares glyph index and advance for each probed code point; kerning and line metrics
        // are not compared.
        foreach (int cp in Probe)
            if (again.GlyphIndex(cp) != face.GlyphIndex(cp) || again.Advance(cp) != face.Advance(cp))
                throw new InvalidOperationException("the rasteriser's copy maps U+" + cp.ToString("X4") + " differently");
    }

    public override List<Seed> Seeds(FuzzContext context)
    {
        var files = new List<string>();
        // the fonts the game finds, then a few more of the system's (the smallest, so mutations land in the tables we read)
        var main = SystemFonts.Find();
        if (main != null) files.Add(main);
        files.AddRange(SystemFonts.FindFallbacks());
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf" })
            if (File.Exists(p)) files.Add(p);
        // Missing files are dropped before the sort, since FileInfo.Length throws for them. The
        // filter on extensions leaves out .ttc collections, which the generated tiny-ttc seed
        // covers.
        var others = FcList().Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Select(f => new FileInfo(f)).Where(f => f.Exists).OrderBy(f => f.Length).Take(6).Select(f => f.FullName);
        files.AddRange(others);
        var seeds = new List<Seed>();
        // Paths repeat when the game's fonts also turn up in the system list. The result depends
        // on the fonts installed, so a font input can be made again by number only where this list
        // comes out the same.
        foreach (var f in files.Distinct())
        {
            // A font that cannot be read is left out, and the generated fonts below still give the
            // reader seeds.
            try { seeds.Add(FontSeed(Path.GetFileName(f), File.ReadAllBytes(f))); }
            catch (IOException) { }
        }
        // generated files: plain, class kerning, pair kerning in the old table, a collection
        seeds.Add(FontSeed("tiny", new TinyFont().Build()));
        seeds.Add(FontSeed("tiny-gpos", new TinyFont { Gpos = TinyFont.ClassPairGpos(2, 2, -50, new ushort[] { 1, 2 }) }.Build()));
        var kern = new TinyFont.Writer();
        // A kern table written field by field: version 0 and one subtable, then the subtable's
        // version, length, coverage, pair count and three search fields, and last the pair. The
        // length is 6 bytes of subtable header, 8 of pair header and 6 for one pair, 20 in all.
        // The pair is glyphs 1 and 2 with 0xFFCE, which is -50 as a signed 16-bit value.
        kern.U16(0); kern.U16(1); kern.U16(0); kern.U16(6 + 8 + 6); kern.U16(1); kern.U16(1); kern.U16(0); kern.U16(0); kern.U16(0); kern.U16(1); kern.U16(2); kern.U16(0xFFCE);
        var withKern = new TinyFont();
        withKern.Extra["kern"] = kern.ToArray();
        seeds.Add(FontSeed("tiny-kern", withKern.Build()));
        seeds.Add(FontSeed("tiny-ttc", new TinyFont { Collection = true, CollectionOffset = 16 }.Build()));
        return seeds;
    }

    static IEnumerable<string> FcList()
    {
        // Where fc-list is not installed, Start throws Win32Exception and the list is empty, so
        // the reader goes on with its other fonts.
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format");
            psi.ArgumentList.Add("%{file}\n");
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return Array.Empty<string>();
            // Read before waiting: a child that fills the pipe while nobody reads would never
            // exit. The five seconds therefore count from the end of its output.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (System.ComponentModel.Win32Exception) { return Array.Empty<string>(); }
    }

    /// <summary>A font seed whose hot parts are the table directory and the tables the reader uses.</summary>
    static Seed FontSeed(string name, byte[] bytes)
    {
        var seed = new Seed { Name = name, Bytes = bytes };
        // Offsets come from the file, so a short or odd font can lead past its end. The hot parts
        // are then cleared, and the mutator treats the whole file alike.
        try
        {
            int dir = 0;
            // A font collection begins with the tag ttcf and holds the offset of its first font at
            // byte 12. The header becomes a hot part, and the table directory is then read at that
            // offset instead of 0.
            if (bytes.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(bytes) == 0x74746366) { seed.Hot.Add((0, 16)); dir = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12)); }
            int n = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(dir + 4));
            // The directory is a 12-byte header and 16 bytes per table: 10 tables make 172 bytes.
            seed.Hot.Add((dir, 12 + n * 16));
            for (int i = 0; i < n; i++)
            {
                // In a record the tag comes first, the table's offset at byte 8 and its length at
                // byte 12.
                int rec = dir + 12 + i * 16;
                var tag = Encoding.ASCII.GetString(bytes, rec, 4);
                int at = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8)), length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 12));
                // Table offsets count from the start of the file, in a collection too, so dir is
                // not added. For hmtx, one long run of glyph widths, the hot part ends after 4096
                // bytes so that it does not draw mutations away from the start.
                if (tag is "head" or "hhea" or "maxp" or "cmap" or "kern" or "GPOS") seed.Hot.Add((at, length));
                else if (tag == "hmtx") seed.Hot.Add((at, Math.Min(length, 4096)));
            }
        }
        catch (ArgumentOutOfRangeException) { seed.Hot.Clear(); }
        return seed;
    }
}

// Term tables -------------------------------------------------------------------------------------

public sealed class LocalizationReader : Reader
{
    /// <summary>
    /// Set in Begin: root is the scratch content folder, original the real one that End puts back.
    /// Run works on this one folder and on global settings, which is why the reader is not Pure.
    /// </summary>
    string root = "", original = "";
    /// <summary>
    /// The unmutated bytes of each table by file name, from which Run repairs the folder.
    /// </summary>
    readonly Dictionary<string, byte[]> tables = new();

    public override string Name => "localization";

    // the table reader's failure is a logged error and the table skipped; it throws nothing of its own
    public override bool IsClearError(Exception e) => false;
    /// <summary>
    /// An error logged with another prefix is not taken as the table reader's refusal, and the
    /// input then counts as accepted.
    /// </summary>
    public override bool IsClearLog(string text, LogLevel level) => level >= LogLevel.Error && text.StartsWith("Localization:", StringComparison.Ordinal);

    public override List<Seed> Seeds(FuzzContext context)
    {
        var seeds = new List<Seed>();
        // Directory.GetFiles promises no order, so the names are sorted to keep seed positions
        // stable between runs.
        foreach (var f in Directory.GetFiles(Path.Combine(context.ContentRoot, Localization.Folder), "*.json").Order(StringComparer.Ordinal))
            seeds.Add(TextSeed(Path.GetFileName(f), File.ReadAllBytes(f)));
        return seeds;
    }

    public override void Begin(FuzzContext context)
    {
        // a content folder of the term tables alone, one of them replaced by each input
        original = context.ContentRoot;
        root = Path.Combine(context.Scratch, "localization");
        var folder = Path.Combine(root, Localization.Folder);
        Directory.CreateDirectory(folder);
        // Calling Seeds again still reads the real tables, as it goes by context.ContentRoot and
        // the switch to the scratch folder comes on the next line.
        foreach (var seed in Seeds(context)) { tables[seed.Name] = seed.Bytes; File.WriteAllBytes(Path.Combine(folder, seed.Name), seed.Bytes); }
        Resources.ContentRoot = root;
    }

    public override void Run(byte[] input, Seed seed)
    {
        var file = Path.Combine(root, Localization.Folder, seed.Name);
        // Replaces one table; the others stay whole. The finally block writes the original back
        // even when a lookup throws, so one input's damage does not reach the next.
        File.WriteAllBytes(file, input);
        try
        {
            Localization.UseTables(null);
            // The copy made by ToArray keeps the loop steady if the set of languages changes while
            // SetLanguage runs.
            foreach (var language in Localization.Languages.ToArray())
            {
                Localization.SetLanguage(language);
                Localization.Get("Menu_Play");
                Localization.Get("Menu_Play", "1", "2");
            }
            _ = Localization.EnglishKeys.Count;
        }
        finally { File.WriteAllBytes(file, tables[seed.Name]); }
    }

    public override void End()
    {
        // Later readers run in the same process, so the real content folder has to be back before
        // they start.
        Resources.ContentRoot = original;
        Localization.UseTables(null);
    }
}

// Catalogue records -------------------------------------------------------------------------------

public sealed class ContentRecordReader : Reader
{
    public override string Name => "content";

    // what the record reader raises for text that does not fit (the loader refuses the file on these),
    // and the loader's own refusals of records it read
    public override bool IsClearError(Exception e) =>
        e is Newtonsoft.Json.JsonException or OverflowException or FormatException or InvalidCastException;
    /// <summary>
    /// Covers two sources: the loader's own messages and those from Resources.
    /// </summary>
    public override bool IsClearLog(string text, LogLevel level) =>
        level >= LogLevel.Error && (text.StartsWith("Data:", StringComparison.Ordinal) || text.StartsWith("Resources:", StringComparison.Ordinal));

    /// <summary>The record kind of each catalogue folder, and of the single files elsewhere (as the content tests read them).</summary>
    static readonly (string folder, Type type)[] Folders =
    {
        (RM.Vehicles, typeof(AssetVehicle)), (RM.Cities, typeof(AssetCity)), (RM.Countries, typeof(AssetCountry)),
        (RM.Currencies, typeof(AssetCurrency)), ("Items", typeof(DBM0)),
    };

    /// <summary>
    /// Looked up by whole path without extension, and before Folders, so an entry here wins over
    /// its folder's kind.
    /// </summary>
    static readonly Dictionary<string, Type> Files = new()
    {
        [DBAsset.DatabasePath] = typeof(DBM1),
        [GameSettings.ResourcePathDefault] = typeof(GameSettings),
        ["Settings/TicketPrices"] = typeof(TicketPrices),
        ["Settings/WaitTimes"] = typeof(WaitTimes),
        [TestMode.ResourcePathDefault] = typeof(TestMode),
    };

    /// <summary>
    /// The typed parser for each seed, by content path. Seeds fills it and Run looks it up by seed
    /// name, so Seeds has to come first.
    /// </summary>
    readonly Dictionary<string, Func<string, string, DataAsset>> readers = new(StringComparer.Ordinal);

    public override List<Seed> Seeds(FuzzContext context)
    {
        var seeds = new List<Seed>();
        var root = context.ContentRoot;
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Makes a path relative, with forward slashes and no extension:
            // Settings/WaitTimes.json under the root becomes "Settings/WaitTimes", and the folder
            // below "Settings".
            var path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            var folder = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
            if (!Files.TryGetValue(path, out var type))
            {
                // When no folder matches, FirstOrDefault gives an empty tuple whose type is null,
                // which leads to the check on the file's content.
                type = Folders.FirstOrDefault(f => f.folder == folder).type;
                if (type == null)
                {
                    var bytes = File.ReadAllBytes(file);
                    // A file outside the known places is a seed if it contains the quoted kind
                    // key, and is then read as plain DataAsset; other JSON files are passed over.
                    if (!Encoding.UTF8.GetString(bytes).Contains("\"" + DataAssets.KindKey + "\"", StringComparison.Ordinal)) continue;
                    type = typeof(DataAsset);
                }
            }
            // The type is known only at run time, so FromJson is closed over it by reflection and
            // bound as a delegate. A delegate lets the parser's exceptions through as they are,
            // whereas MethodInfo.Invoke would wrap them in TargetInvocationException and
            // IsClearError would not know them.
            var method = typeof(DataAssets).GetMethod(nameof(DataAssets.FromJson))!.MakeGenericMethod(type);
            readers[path] = method.CreateDelegate<Func<string, string, DataAsset>>();
            seeds.Add(TextSeed(path, File.ReadAllBytes(file)));
        }
        return seeds;
    }

    /// <summary>
    /// The second argument is the last part of the path: "WaitTimes" for "Settings/WaitTimes".
    /// Without a slash LastIndexOf gives -1, so the name is used whole from 0.
    /// </summary>
    public override void Run(byte[] input, Seed seed) => readers[seed.Name](Text(input), seed.Name[(seed.Name.LastIndexOf('/') + 1)..]);
}

// Outside service ids -----------------------------------------------------------------------------

public sealed class IdRegistryReader : Reader
{
    public override string Name => "idregistry";

    // the registry throws nothing: bad XML and a key that comes twice end the loading with a logged error
    public override bool IsClearError(Exception e) => false;
    /// <summary>
    /// Takes in errors under the registry's own prefix; Run itself cannot tell a refused load from
    /// a good one.
    /// </summary>
    public override bool IsClearLog(string text, LogLevel level) => level >= LogLevel.Error && text.StartsWith("MnIdPlatform:", StringComparison.Ordinal);

    public override List<Seed> Seeds(FuzzContext context) =>
        new() { TextSeed(MnIdPlatform.ResourcePath, File.ReadAllBytes(Path.Combine(context.ContentRoot, MnIdPlatform.ResourcePath + ".xml"))) };

    public override void Run(byte[] input, Seed seed)
    {
        // The lookups below run whether or not the load succeeded, so a registry left empty or
        // half filled must still answer for a usual key and for an empty one.
        MnIdPlatform.Load(Text(input));
        _ = MnIdPlatform.Count;
        MnIdPlatform.GetIdPlatform("admob_app_id");
        MnIdPlatform.GetIdPlatform("");
    }
}

/// <summary>
/// Tests a reader that answers through its return value, the order list and a reason. A refusal
/// makes Run return normally and so counts as accepted; what this reader can find are exceptions
/// and broken promises between those three results.
/// </summary>
public sealed class AdvertOrderReader : Reader
{
    public override string Name => "advertorder";

    // the order reader throws nothing: a bad reply is refused with its reason and the order stays
    public override bool IsClearError(Exception e) => false;
    public override bool IsClearLog(string text, LogLevel level) => false;

    public override List<Seed> Seeds(FuzzContext context) => new()
    {
        TextSeed("order", System.Text.Encoding.UTF8.GetBytes("<orders><DEFAULT><v>2</v><v>0</v><v>1</v></DEFAULT><CN><v>1</v><v>0</v></CN><TR><v>3</v></TR></orders>")),
    };

    public override void Run(byte[] input, Seed seed)
    {
        // A known starting order, so that a refusal which changed the list shows below.
        var order = new List<byte> { 0, 1 };
        bool used = xLib.libAdvert.MediationOrder.TryRead(Text(input), "CN", 4, order, out var why);
        // The reason must be empty exactly when the order was used; both a silent refusal and a
        // success with a reason fail here.
        if (used != (why.Length == 0)) throw new InvalidOperationException("a refused order without its reason");
        if (!used && (order.Count != 2 || order[0] != 0 || order[1] != 1)) throw new InvalidOperationException("a refused order changed the order");
        // Four providers were named in the call, so valid entries are 0 to 3.
        foreach (var i in order) if (i >= 4) throw new InvalidOperationException("an order names a provider that does not exist");
    }
}

// The preference store file -----------------------------------------------------------------------

public sealed class PrefsFileReader : Reader
{
    /// <summary>
    /// Emptied and refilled by each Run, so two inputs at once would destroy each other's files;
    /// the reader stays on one lane.
    /// </summary>
    string folder = "";

    public override string Name => "prefs";

    // the store's failure is a logged error, the file kept aside and the backup or an empty store
    public override bool IsClearError(Exception e) => false;
    public override bool IsClearLog(string text, LogLevel level) => level >= LogLevel.Error && text.StartsWith("Preferences:", StringComparison.Ordinal);

    public override List<Seed> Seeds(FuzzContext context)
    {
        // Seeds are written by the store itself, so they have the form it really saves. They go in
        // prefs-seed, apart from the folder that Run deletes.
        var profile = context.PlayedProfile();
        var dir = Path.Combine(context.Scratch, "prefs-seed");
        Directory.CreateDirectory(dir);
        var store = PrefsStore.InFolder(dir);
        store.SetString("Player", profile);
        store.SetInt("startup", 1);
        // The smallest int, and below it NaN and infinity, for which JSON has no number form:
        // mutations then start from the store's handling of such edge values.
        store.SetInt("QualitySettings", -2147483648);
        store.SetFloat("MusicVolume", 0.75f);
        store.SetFloat("Odd", float.NaN);
        store.SetFloat("Big", float.PositiveInfinity);
        store.SetString("Language", "TURKISH");
        // An enciphered entry as EncryptedPrefsReader meets it: the "QX-" prefix before the
        // enciphered name, and a leading "1" marking an int.
        store.SetString("QX-" + SimpleEncryption.EncryptString("coins"), "1" + SimpleEncryption.EncryptInt(1234));
        store.SetString("Quote", "a \"quoted\" \\ line\nnext ü 中");
        store.Save();
        // In so short a file a mutation is likely to hit a key or the structure, while the profile
        // text takes up much of prefs.json.
        var small = PrefsStore.InFolder(Path.Combine(dir, "small"));
        small.SetInt("a", 1);
        small.SetFloat("b", 2.5f);
        small.SetString("c", "x");
        small.Save();
        return new()
        {
            TextSeed("prefs.json", File.ReadAllBytes(store.FilePath!)),
            TextSeed("small.json", File.ReadAllBytes(small.FilePath!)),
        };
    }

    public override void Begin(FuzzContext context) => folder = Path.Combine(context.Scratch, "prefs");

    public override void Run(byte[] input, Seed seed)
    {
        // The store can leave a backup or a file kept aside; without a clean folder, an earlier
        // input's leftovers could decide how this one is read.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllBytes(path, input);
        var store = new PrefsStore(path);
        // Each key is read as all three kinds, whatever kind was stored, so mismatched reads are
        // tried as well. ToArray fixes the key list before the reads begin.
        foreach (var key in store.Keys.ToArray())
        {
            store.GetInt(key);
            store.GetFloat(key);
            store.GetString(key);
        }
        // a store read back is saved again by the game
        store.SetInt("fuzz", 1);
        // Also runs the writer over whatever values survived the mutated file, so a value that can
        // be read but not saved shows up.
        store.Save();
    }
}

// The player profile ------------------------------------------------------------------------------

public sealed class PlayerProfileReader : Reader
{
    public override string Name => "profile";

    // the exceptions the profile's load path (Player.LoadOrCreate) contains: it keeps the text aside and starts a new profile
    public override bool IsClearError(Exception e) =>
        e is Newtonsoft.Json.JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException;

    public override List<Seed> Seeds(FuzzContext context) => new()
    {
        TextSeed("played", Encoding.UTF8.GetBytes(context.PlayedProfile())),
        TextSeed("first-run", Encoding.UTF8.GetBytes("{\"CompanyName\":\"\",\"Money\":10000,\"Gold\":10,\"Vehicles\":[{\"id\":1,\"assetId\":1,\"colorIDs\":[0],\"customIDs\":[]}],\"Voyages\":[],\"Drivers\":[]}")),
    };

    public override void Run(byte[] input, Seed seed)
    {
        // The exceptions listed above count as clear wherever in Run they arise. A
        // NullReferenceException does not, so a profile read with one of its lists missing shows
        // as unhandled at the counts below.
        var player = Player.FromJson(Text(input));
        // A text that yields no player at all ends here and counts as accepted.
        if (player == null) return;
        // what the game does next with a profile it read: counts its lists and saves it again
        _ = player.Vehicles.Count + player.Drivers.Count + player.Voyages.Count + player.Terminals.Count;
        Player.ToJson(player);
    }
}

// Enciphered preference values --------------------------------------------------------------------

public sealed class EncryptedPrefsReader : Reader
{
    /// <summary>
    /// The one entry all inputs go through. It lives in the shared preference store, so this reader
    /// cannot run on several lanes.
    /// </summary>
    const string Key = "fuzz";
    string storedKey = "";

    public override string Name => "encrypted";

    // the social client's one failure of its own: "Could not decrypt item, no match found...";
    // a tampered value reads as the default with a warning
    public override bool IsClearError(Exception e) => e is InvalidOperationException;
    /// <summary>
    /// The threshold is Warning, below the base class's Error, because a tampered value is only
    /// warned about.
    /// </summary>
    public override bool IsClearLog(string text, LogLevel level) => level >= LogLevel.Warning && text.StartsWith("VPlayerPrefs:", StringComparison.Ordinal);

    public override List<Seed> Seeds(FuzzContext context)
    {
        var seeds = new List<Seed>();
        // Values are stored through VPlayerPrefs and read back raw from Prefs, so each seed is one
        // enciphered value with its leading kind mark.
        VPlayerPrefs.SetInt("i", 1234);
        VPlayerPrefs.SetInt("m", int.MinValue);
        VPlayerPrefs.SetFloat("f", 0.75f);
        VPlayerPrefs.SetString("s", "Ayşe Çelik 王 \"quoted\"");
        VPlayerPrefs.SetString("e", "");
        foreach (var k in new[] { "i", "m", "f", "s", "e" })
            seeds.Add(TextSeed(k, Encoding.UTF8.GetBytes(Prefs.GetString("QX-" + SimpleEncryption.EncryptString(k)))));
        return seeds;
    }

    /// <summary>
    /// The stored name is worked out once. This relies on the same name always enciphering to the
    /// same text, as the lookup in Seeds does too.
    /// </summary>
    public override void Begin(FuzzContext context) => storedKey = "QX-" + SimpleEncryption.EncryptString(Key);

    public override void Run(byte[] input, Seed seed)
    {
        var value = Text(input);
        // Plants the mutated text directly under the stored name, past the enciphering, so the
        // getters below meet it as a tampered entry.
        Prefs.SetString(storedKey, value);
        // The first character picks the getter: '0' float, '1' int, anything else string. Empty
        // text is treated as '2' and so goes to GetString.
        switch (value.Length > 0 ? value[0] : '2')
        {
            case '0': VPlayerPrefs.GetFloat(Key, 0f); break;
            case '1': VPlayerPrefs.GetInt(Key, 0); break;
            default: VPlayerPrefs.GetString(Key, ""); break;
        }
        // Runs for each kind of value, after the typed getter. DecryptKey then gets the text
        // without its kind mark, since an enciphered name has none; a text of one character or
        // less is passed whole.
        VPlayerPrefs.GetEncryptedValue(storedKey, value);
        // an enciphered key as a stored entry names it
        VPlayerPrefs.DecryptKey("QX-" + (value.Length > 1 ? value[1..] : value));
    }
}

// The command line ----------------------------------------------------------------------------------

public sealed class CommandLineReader : Reader
{
    public override string Name => "commandline";
    public override bool Pure => true;

    // the parser throws nothing: a refused line is a message and exit code 2 (reported here as RefusedLine)
    public override bool IsClearError(Exception e) => e is RefusedLine;

    /// <summary>
    /// One argument per line, the form Run splits again. Arguments can hold spaces this way, and a
    /// mutated line break adds or joins arguments.
    /// </summary>
    public override List<Seed> Seeds(FuzzContext context) => new()
    {
        TextSeed("screenshot", Encoding.UTF8.GetBytes("--screenshot\n/tmp/x.png\n--after\n6\n--frame-stats")),
        TextSeed("drive", Encoding.UTF8.GetBytes("--scene\nGame\n--route\nJinan,Beijing\n--fly-from\n1200\n--window\n1920x1080")),
        TextSeed("headless", Encoding.UTF8.GetBytes("--headless\n--quit-after\n3\n--data\n/tmp/overland-data")),
    };

    public override void Run(byte[] input, Seed seed)
    {
        // Empty input gives one empty argument, not an empty list.
        var args = Text(input).Split('\n');
        var result = Overland.Desktop.LaunchArguments.Parse(args);
        // A result without options means the program would end at once, and it may do so with 0 or
        // UsageError. Another code raises an exception that IsClearError does not accept.
        if (result.Options == null && result.ExitCode != Overland.Desktop.LaunchArguments.UsageError && result.ExitCode != 0)
            throw new InvalidOperationException("a refused line ended with exit code " + result.ExitCode);
        // The parser reports a refusal by exit code, while the fuzzer judges exceptions; throwing
        // here turns the one into the other, so refused lines are counted as clear errors.
        if (result.ExitCode == Overland.Desktop.LaunchArguments.UsageError) throw new RefusedLine();
    }

    /// <summary>A line refused with its message (counted as the parser's clear error).</summary>
    sealed class RefusedLine : Exception { }

    /// <summary>
    /// Log lines do not decide anything here, as the exit code already tells a refusal.
    /// </summary>
    public override bool IsClearLog(string text, LogLevel level) => false;
}

// Replies of the social service --------------------------------------------------------------------

public sealed class SocialReplyReader : Reader
{
    public override string Name => "social-reply";

    // a reply of any shape is an envelope: nothing may throw
    public override bool IsClearError(Exception e) => false;

    public override List<Seed> Seeds(FuzzContext context) => new()
    {
        TextSeed("game-status", Encoding.UTF8.GetBytes("{\"status\":true,\"data\":{\"level\":3,\"balance\":1200,\"data\":{\"Money\":1200},\"updated_at\":\"2026-05-06T10:00:00+03:00\"}}")),
        TextSeed("notifications", Encoding.UTF8.GetBytes("{\"status\":true,\"data\":{\"items\":[{\"id\":1,\"user_from\":{\"user_id\":2,\"user_name\":\"ali\"},\"type\":\"friendship\",\"is_seen\":false,\"message\":\"hi\",\"created_at\":\"2026-01-03 11:00:00\"}]}}")),
        TextSeed("failure", Encoding.UTF8.GetBytes("{\"status\":false,\"status_code\":\"token_expired\",\"message\":\"again\"}")),
    };

    public override void Run(byte[] input, Seed seed)
    {
        // The reply may be null when the text is no object, so each access below goes through ?.
        // and the later steps still run with null values.
        var reply = JsonHelper.ParseObject(Text(input));
        var status = new StatusResponse { isSuccess = JsonHelper.IsTrue(reply?["status"]), json = reply };
        _ = SocialBase.StatusMessage(JsonHelper.Text(reply?["status_code"]));
        // A reply whose data or items has another shape skips this block; the status handling
        // around it runs for any shape.
        if (reply?["data"] is Newtonsoft.Json.Linq.JObject data && data["items"] is Newtonsoft.Json.Linq.JArray items)
        {
            // The same items are read as notifications and as users, so each kind also meets
            // fields meant for the other.
            var wrapped = JsonHelper.FixJson(items.ToString(Newtonsoft.Json.Formatting.None));
            _ = JsonHelper.FromJson<NotificationResponse.Notification>(wrapped).Length;
            _ = JsonHelper.FromJson<AuthResponse.User>(wrapped).Length;
        }
        // Sets the local side afresh for each input, so that Choose does not depend on what an
        // earlier one left behind. These are shared preferences, hence no Pure.
        VPlayerPrefs.SetInt(GameStatus.LocalSaveKey, 1);
        VPlayerPrefs.SetString(GameStatus.UpdatedAtKey, "2026-05-06T10:00:00.0000000+00:00");
        _ = GameStatus.Choose(status);
    }
}

// The stored driver pool ---------------------------------------------------------------------------

public sealed class DriverPoolReader : Reader
{
    public override string Name => "drivers";
    public override bool Pure => true;

    // the pool reader throws nothing: a pool it cannot use whole is refused (null) and made anew
    public override bool IsClearError(Exception e) => false;

    public override List<Seed> Seeds(FuzzContext context)
    {
        // Values rise with the id, by whole-number division where there is a slash: driver 1 has
        // age 25, salary 2537 and speedBonus 5, driver 200 has age 50, salary 9900 and speedBonus
        // 55.
        var pool = new List<AssetDriver>();
        for (int i = 1; i <= 200; i++)
            pool.Add(new AssetDriver { id = i, photoIndex = i % 6, driverName = "Driver " + i, gender = (AssetDriver.Gender)(i % 2), age = 25 + i / 8, comission = 2500 + 237 * i, salary = 2500 + 37 * i, experience = 3, education = (AssetDriver.Education)(i % 2), speedBonus = 5 + i / 4 });
        return new List<Seed> { TextSeed("pool", Encoding.UTF8.GetBytes(Drivers.WritePool(pool))) };
    }

    /// <summary>
    /// The 200 goes with the number of drivers Seeds writes; change both together. The pool and the
    /// reason are dropped, so this looks for exceptions and hangs alone.
    /// </summary>
    public override void Run(byte[] input, Seed seed) => Drivers.ReadPool(Text(input), 200, out _);
}

// Texture packs ------------------------------------------------------------------------------------

public sealed class PackImageReader : Reader
{
    public override string Name => "packimage";
    public override bool Pure => true;

    // the picture reader throws nothing: a picture that fails a check is refused (null) with its reason
    public override bool IsClearError(Exception e) => false;

    public override List<Seed> Seeds(FuzzContext context)
    {
        var seeds = new List<Seed>();
        foreach (var name in new[] { "gift", "bus", "money", "star" })
        {
            var file = Path.Combine(context.ContentRoot, "Textures", "Icons", name + ".png");
            // A missing icon is left out; with none of the four present the list is empty and the
            // reader is skipped. Text stays false, so the mutator keeps to its byte operations.
            if (File.Exists(file)) seeds.Add(new Seed { Name = name, Bytes = File.ReadAllBytes(file) });
        }
        return seeds;
    }

    public override void Run(byte[] input, Seed seed)
    {
        // The bytes as they stand go first, which tries the handling of wrong checksums.
        Decode(input);
        // the same bytes with every chunk's CRC made right, so mutations reach the header, the palette and the image data
        Decode(FixCrcs(input));
    }

    static void Decode(byte[] input)
    {
        // Checks the two promises of the decoder: a refusal comes with an error, and a picture has
        // exactly w times h pixels.
        var px = PackImage.Decode(input, 512, out int w, out int h, out var error);
        if (px == null && error == null) throw new InvalidOperationException("refused without a reason");
        if (px != null && px.Length != w * h) throw new InvalidOperationException("pixels do not match the size");
    }

    /// <summary>
    /// Walks the PNG chunks, each a 4-byte length, a 4-byte type, the data and a 4-byte CRC over
    /// type and data. For a first chunk with 13 data bytes at 8, the CRC covers bytes 12 to 28,
    /// goes to 29, and the next chunk starts at 33.
    /// </summary>
    static byte[] FixCrcs(byte[] input)
    {
        // Works on a copy, because the input may be the seed's own array and is also what gets
        // saved when the run fails.
        var b = (byte[])input.Clone();
        // Skips the 8-byte PNG signature.
        int pos = 8;
        while (pos + 12 <= b.Length)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            // A mutated length can point past the end; the walk stops there and later bytes keep
            // their CRCs. As a long, the length cannot turn negative, and past this check it fits
            // the int casts below.
            if (len > b.Length - pos - 12) break;
            uint crc = 0xFFFFFFFFu;
            for (int i = pos + 4; i < pos + 8 + len; i++)
            {
                // The CRC-32 that PNG uses, one bit at a time: it starts from all ones and is
                // inverted again when written.
                crc ^= b[i];
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(pos + 8 + (int)len), crc ^ 0xFFFFFFFFu);
            pos += 12 + (int)len;
        }
        return b;
    }
}

public sealed class PackArchiveReader : Reader
{
    public override string Name => "pack";
    /// <summary>
    /// Kept from Begin because Run is not given the context and needs its scratch folder.
    /// </summary>
    FuzzContext? context;
    int n;

    /// <summary>
    /// No exception is accepted, but the inherited IsClearLog stands, so an error logged while
    /// opening or loading counts as a clear error.
    /// </summary>
    public override bool IsClearError(Exception e) => false;
    public override void Begin(FuzzContext context) => this.context = context;

    public override List<Seed> Seeds(FuzzContext context)
    {
        using var ms = new MemoryStream();
        // The inner using closes the archive before ToArray, as a zip's central directory is
        // written on closing. leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (entry, icon) in new[] { ("1_1_Gift.png", "gift"), ("small_1.png", "star"), ("2_3_Bus.png", "bus") })
            {
                var file = Path.Combine(context.ContentRoot, "Textures", "Icons", icon + ".png");
                if (!File.Exists(file)) continue;
                using var s = zip.CreateEntry(entry).Open();
                s.Write(File.ReadAllBytes(file));
            }
        return new List<Seed> { new() { Name = "pack", Bytes = ms.ToArray() } };
    }

    public override void Run(byte[] input, Seed seed)
    {
        // Names go round from fuzz-0 to fuzz-3 and are then overwritten, so a long run leaves at
        // most four files.
        var file = Path.Combine(context!.Scratch, "fuzz-" + (n++ % 4) + ".olpack");
        File.WriteAllBytes(file, input);
        using var pack = PackArchive.Open(file, out var error);
        // A refusal must give its reason; one that does ends the input as accepted unless an error
        // was logged.
        if (pack == null) { if (error == null) throw new InvalidOperationException("refused without a reason"); return; }
        // Checks the whole archive first, then loads the images one by one, so both paths meet the
        // same damaged entries.
        pack.CheckAll();
        foreach (var name in pack.AssetNames)
        {
            var tex = PackArchive.IsImage(name) ? pack.LoadTexture(name, out _) : null;
            // Destroys each texture at once; otherwise they would pile up over the thousands of
            // inputs in a run.
            if (tex != null) EngineObject.Destroy(tex);
        }
    }
}
