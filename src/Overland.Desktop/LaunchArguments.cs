/*
 * Turns the command line into a LaunchOptions to run with, or into a text and an exit code to end
 * with. Parse declares the options, each with its own parser or validator, and lets
 * System.CommandLine gather the errors. It then answers help and version, fills the LaunchOptions
 * and checks the rules that span two options. The helpers Known, Route and Size serve twice: first
 * in the validators, to refuse bad text, then in the conversion, which relies on that check having
 * passed. The disk is asked only whether a given path is already a file or a folder.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Overland.Desktop;

/// <summary>What the command line asks of a run.</summary>
public sealed class LaunchOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>
    /// Both ends are allowed: Size accepts 320x240 and 16384x16384, and refuses 319x240.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 240, MaxSize = 16384;
    /// <summary>The longest run or wait a command line may ask for, in seconds (a little over eleven days).</summary>
    public const float MaxSeconds = 1_000_000f;

    public string? Screenshot;
    /// <summary>
    /// Parse overwrites this with the option's own default, so a new default must be changed there
    /// too, and in RecordFrom and RecordTo likewise.
    /// </summary>
    public float After = 5f;
    /// <summary>
    /// Null means no limit was asked for; a headless run then falls back to 10 seconds.
    /// </summary>
    public float? QuitAfter;
    public bool Headless;
    public string? Data;
    public string? Scene;
    public bool FrameStats;
    public bool Uncapped;
    public string? RecordDraws;
    public float RecordFrom = 12f, RecordTo = 20f;
    public bool Fly;
    /// <summary>
    /// Null differs from 0 here: a distance of 0 still makes Program.Run turn flying on, even when
    /// Fly is false.
    /// </summary>
    public float? FlyFrom;
    /// <summary>
    /// Parse stores both names as the city list spells them, not as they were typed.
    /// </summary>
    public (string from, string to)? Route;
    public int Width = DefaultWidth, Height = DefaultHeight;
}

/// <summary>
/// The outcome of reading the command line: the options to run with, or a text to print and the
/// exit code to end with (0 after --help or --version, 2 for a refused command line).
/// </summary>
public readonly record struct LaunchArgumentsResult(LaunchOptions? Options, string Message, int ExitCode);

/// <summary>Reads and checks the command line without starting anything.</summary>
public static class LaunchArguments
{
    public const int UsageError = 2;

    /// <summary>Reads the command line against the game's scenes and the catalogue's cities.</summary>
    public static LaunchArgumentsResult Parse(string[] args) => Parse(args, GameScenes.Names, GameScenes.CityNames);

    /// <summary>Reads the command line against the given scenes and cities (the cities are read only when a route is given).</summary>
    public static LaunchArgumentsResult Parse(string[] args, IReadOnlyList<string> scenes, Func<IReadOnlyList<string>> cities)
    {
        // Filled on first use and then shared by the route check, its error text and the final
        // conversion, so cities() is called at most once per parse and not at all without a route.
        IReadOnlyList<string>? cityList = null;
        IReadOnlyList<string> Cities() => cityList ??= cities();
        string CityChoice() => " The cities are: " + string.Join(", ", Cities()) + ".";
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to FILE, then quit (unless --quit-after is given)", HelpName = "FILE" };
        // Number returns null only after adding an error, so the 0 put in its place never reaches
        // a run: Parse returns on errors before it reads any value.
        var after = new Option<float>("--after") { Description = "Seconds before the screenshot is taken", DefaultValueFactory = _ => 5f, HelpName = "SECONDS", CustomParser = r => Number(r, "--after", Seconds, LaunchOptions.MaxSeconds) ?? 0f };
        // There is no default factory, so leaving the option out gives null and not a number.
        var quitAfter = new Option<float?>("--quit-after") { Description = "End the run after this many seconds", HelpName = "SECONDS", CustomParser = r => Number(r, "--quit-after", Seconds, LaunchOptions.MaxSeconds) };
        var headless = new Option<bool>("--headless") { Description = "Run the same game loop without a window (fixed 60 Hz steps)" };
        var data = new Option<string?>("--data") { Description = "Folder of the preference store (default: the user's data folder)", HelpName = "DIR" };
        var scene = new Option<string?>("--scene") { Description = "Start this scene directly: " + string.Join(", ", scenes), HelpName = "NAME" };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Print the median and 99th-percentile frame times and draw calls at exit" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw frames as fast as the machine can, without the 60 fps cap (to measure frame cost)" };
        var recordDraws = new Option<string?>("--record-draws") { Description = "Record the draw calls of a window of frames into FILE, for a bare replay (bench/Overland.Replay)", HelpName = "FILE" };
        var recordFrom = new Option<float>("--record-from") { Description = "Seconds after the first frame when --record-draws begins (default 12)", DefaultValueFactory = _ => 12f, HelpName = "SECONDS", CustomParser = r => Number(r, "--record-from", Seconds, LaunchOptions.MaxSeconds) ?? 0f };
        var recordTo = new Option<float>("--record-to") { Description = "Seconds after the first frame when --record-draws ends (default 20)", DefaultValueFactory = _ => 20f, HelpName = "SECONDS", CustomParser = r => Number(r, "--record-to", Seconds, LaunchOptions.MaxSeconds) ?? 0f };
        var fly = new Option<bool>("--fly") { Description = "In the Game scene, fly the camera along the route from the start" };
        // With float.MaxValue as the upper bound, the only limits left are that the number is
        // finite and not negative.
        var flyFrom = new Option<float?>("--fly-from") { Description = "In the Game scene, fly along the route from this many metres on", HelpName = "METRES", CustomParser = r => Number(r, "--fly-from", "a distance of 0 or more metres", float.MaxValue) };
        var route = new Option<string?>("--route") { Description = "In the Game scene without a mission, drive between these two cities", HelpName = "FROM,TO" };
        var window = new Option<string?>("--window") { Description = "Size of the window at start (default 1280x720)", HelpName = "WIDTHxHEIGHT" };

        // FolderProblem returns the tail of a sentence, which the option name completes: "--data
        // needs a folder". A folder that does not exist yet is accepted.
        data.Validators.Add(r =>
        {
            var why = FolderProblem(r.GetValueOrDefault<string?>());
            if (why != null) r.AddError("--data " + why);
        });
        screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && (v.Trim().Length == 0 || !ValidPath(v))) r.AddError("--screenshot needs a file name");
        });
        // An existing folder is refused as well, because the recording has to be written to a file
        // of that name.
        recordDraws.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && (v.Trim().Length == 0 || !ValidPath(v) || Directory.Exists(v))) r.AddError("--record-draws needs a file name");
        });
        // Returning on null before Cities() is called keeps the city list unread when no route is
        // given.
        route.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v == null) return;
            var why = RouteProblem(v, Cities());
            if (why != null) r.AddError(why + CityChoice());
        });
        // Known ignores case, so a scene typed in the wrong case passes here and gets its listed
        // spelling further down.
        scene.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && Known(v, scenes) == null)
                r.AddError("--scene: there is no scene '" + v + "'. The scenes are: " + string.Join(", ", scenes) + ".");
        });
        window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && Size(v) == null)
                r.AddError("--window takes a size like 1920x1080, from " + LaunchOptions.MinWidth + "x" + LaunchOptions.MinHeight + " to " + LaunchOptions.MaxSize + "x" + LaunchOptions.MaxSize);
        });

        var root = new RootCommand("Overland: run a bus company and drive its voyages."
            + " The environment variables that change a run (OVERLAND_LANGUAGE, OVERLAND_MENU, OVERLAND_DRIVESTAGE, OVERLAND_TRIPTEST,"
            + " OVERLAND_BUSTEST, OVERLAND_AUDIO and more) are described in README.md.")
        {
            screenshot, after, quitAfter, headless, data, scene, frameStats, uncapped, window, fly, flyFrom, route,
            recordDraws, recordFrom, recordTo,
        };
        // no "@file" response files: the game documents none, and a bad name there would stop the parser
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Has to come before any value is read, since the conversions below assume checked input.
        // The messages are joined one per line, so the user sees them together.
        if (parse.Errors.Count > 0)
            return new LaunchArgumentsResult(null, string.Join(Environment.NewLine, parse.Errors.Select(e => e.Message)) + Environment.NewLine + "See --help for the options.", UsageError);
        // The root command is given no action of its own, so an action found here belongs to a
        // built-in option.
        if (parse.Action != null)
        {
            // --help, --version: their text, and the code they end with
            var output = new StringWriter(CultureInfo.InvariantCulture);
            // Output and errors go to the same writer, which leaves the printing to the caller and
            // the choice of stream to the exit code.
            int code = parse.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return new LaunchArgumentsResult(null, output.ToString(), code);
        }

        var o = new LaunchOptions
        {
            Screenshot = parse.GetValue(screenshot),
            After = parse.GetValue(after),
            QuitAfter = parse.GetValue(quitAfter),
            Headless = parse.GetValue(headless),
            Data = parse.GetValue(data),
            Scene = parse.GetValue(scene) is string sc ? Known(sc, scenes) : null,
            FrameStats = parse.GetValue(frameStats),
            Uncapped = parse.GetValue(uncapped),
            Fly = parse.GetValue(fly),
            FlyFrom = parse.GetValue(flyFrom),
            RecordDraws = parse.GetValue(recordDraws),
            RecordFrom = parse.GetValue(recordFrom),
            RecordTo = parse.GetValue(recordTo),
        };
        // The defaults take part in this comparison: "--record-from 25" alone is refused, because
        // the end stays at 20. Equal times are refused too.
        if (o.RecordTo <= o.RecordFrom)
            return new LaunchArgumentsResult(null, "--record-to must come after --record-from." + Environment.NewLine + "See --help for the options.", UsageError);
        if (o.RecordDraws != null && o.Headless)
            return new LaunchArgumentsResult(null, "--record-draws records what the window draws; it cannot be used with --headless." + Environment.NewLine + "See --help for the options.", UsageError);
        // The route validator has already found both names in the list, so neither Known call can
        // return null. It runs again for the spelling: "jinan, BEIJING" becomes Jinan and Beijing.
        if (parse.GetValue(route) is string r && Route(r) is var (from, to))
            o.Route = (Known(from, Cities())!, Known(to, Cities())!);
        // Size has already accepted this text in the validator, so the value is there. Without the
        // option the default width and height stay.
        if (parse.GetValue(window) is string w) (o.Width, o.Height) = Size(w)!.Value;
        return new LaunchArgumentsResult(o, "", 0);
    }

    /// <summary>
    /// The "0" format writes the limit as plain digits, 1000000, without separators or an exponent.
    /// </summary>
    static readonly string Seconds = "a number of seconds from 0 to " + LaunchOptions.MaxSeconds.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>A finite number from 0 to <paramref name="max"/>; anything else is an error on the option.</summary>
    static float? Number(ArgumentResult r, string option, string what, float max)
    {
        // The invariant culture reads "2.5" alike on every machine and refuses "2,5". Exponents
        // are allowed, so "1e3" is 1000, while "NaN" and "-1" fall through to the error.
        if (r.Tokens.Count == 1
            && float.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            && float.IsFinite(v) && v >= 0f && v <= max)
            return v;
        // The rejected text is quoted only when there is exactly one token to quote.
        r.AddError(option + " takes " + what + (r.Tokens.Count == 1 ? ", not '" + r.Tokens[0].Value + "'" : ""));
        return null;
    }

    /// <summary>Why a folder given on the command line cannot be used, or null when it can.</summary>
    static string? FolderProblem(string? folder)
    {
        // Null means the option was not given, which is no problem.
        if (folder == null) return null;
        if (folder.Trim().Length == 0) return "needs a folder";
        if (!ValidPath(folder)) return "needs a folder, not '" + folder + "'";
        if (File.Exists(folder)) return "needs a folder; " + folder + " is a file";
        return null;
    }

    /// <summary>
    /// Judges only the form of a path; nothing has to exist there. GetFullPath is called for the
    /// exceptions it throws on malformed text, and its result is dropped.
    /// </summary>
    static bool ValidPath(string path)
    {
        if (path.Contains('\0')) return false;
        try { Path.GetFullPath(path); return true; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>The name as the list writes it (case aside), or null when the list lacks it.</summary>
    static string? Known(string name, IReadOnlyList<string> names)
    {
        // An exact match anywhere in the list wins over one that ignores case. With "Port" and
        // "port" listed, "port" finds the second and "PORT" the first.
        foreach (var n in names) if (string.Equals(n, name, StringComparison.Ordinal)) return n;
        foreach (var n in names) if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        return null;
    }

    /// <summary>Why a route cannot be driven, or null: two cities of the catalogue, not the same one twice.</summary>
    static string? RouteProblem(string text, IReadOnlyList<string> cities)
    {
        if (Route(text) is not var (from, to)) return "--route takes two cities, like Jinan,Beijing.";
        // Checked in the order typed, so when both cities are unknown the message names the first.
        foreach (var c in new[] { from, to })
            if (Known(c, cities) == null) return "--route: there is no city '" + c + "'.";
        // Compares the listed spellings and not the typed ones, so "Jinan,jinan" counts as the
        // same city twice.
        if (Known(from, cities) == Known(to, cities)) return "--route needs two different cities, not " + Known(from, cities) + " twice.";
        return null;
    }

    /// <summary>
    /// Checks the shape only, not whether the cities exist. "A, B" gives A and B with the spaces
    /// trimmed; "A", "A," and "A,B,C" give null.
    /// </summary>
    static (string, string)? Route(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2) return null;
        var (from, to) = (parts[0].Trim(), parts[1].Trim());
        return from.Length == 0 || to.Length == 0 ? null : (from, to);
    }

    /// <summary>"WIDTHxHEIGHT" within the sizes a window may have, or null.</summary>
    public static (int width, int height)? Size(string text)
    {
        // NumberStyles.None admits digits alone, so "-640x480" and "1280 x 720" are refused. A
        // number too large for an int fails TryParse and gives null as well.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return null;
        if (w < LaunchOptions.MinWidth || h < LaunchOptions.MinHeight || w > LaunchOptions.MaxSize || h > LaunchOptions.MaxSize) return null;
        return (w, h);
    }
}
