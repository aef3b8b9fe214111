/*
 * Mirrors the engine's log into an on-screen list and runs typed developer commands against the
 * game's managers. InitInstance has ConsoleBuilder make the screen and fill the object fields. Log
 * lines and command replies both go into the pending queue, and Update turns them into list lines
 * and schedules a scroll to the bottom. Typed text passes from Command to Run, which the one-line
 * methods at the end also use, while the test buttons act directly. Game objects are looked up
 * through their static instances at the moment of use, so a command works only while its target
 * exists.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The developer console: the engine's log mirrored in colour (errors by default, logs and
/// warnings when asked), typed commands for the sky, the currency, the radio, the quality and
/// the drive, and test buttons. Created by the bootstrap only while the developer console is
/// switched on (OVERLAND_CONSOLE=1); Left Alt + Z opens and closes it.
/// </summary>
public class ConsoleManager : Singleton<ConsoleManager>
{
    /// <summary>Lines kept in the list (older ones go).</summary>
    public const int MaxLines = 200;
    /// <summary>
    /// Arguments outside these limits are clamped, not refused: "timescale 50" sets 10 and "time
    /// 30" sets hour 23.
    /// </summary>
    public const int MinTimeScale = 1, MaxTimeScale = 10, MaxHour = 23;
    /// <summary>The quality levels the console cycles through.</summary>
    public const int MaxQuality = 3;
    public const string Variable = "OVERLAND_CONSOLE";

    public bool showLogs, showWarnings, showErrors = true;
    public GameObject? console, btnConsole, consoleMessage, consoleGrid;
    public InputField? input;
    public ScrollRect? scroll;
    public bool ui = true;
    public string help = string.Join("\n", "Time 12", "TimeScale 1", "SetCurrency TR", "RadioTest TR", "SetSnow true", "SetRain true", "FastDay",
        "ChangeWeather", "EnableAllRoads", "StartGps", "StopGps", "Success", "Arrival", "ChangeQuality", "DeleteAll -> Delete All Game Data");

    /// <summary>
    /// HandleLog indexes this by level without a fallback, so a level it takes must have an entry
    /// here or the lookup throws.
    /// </summary>
    public static readonly Dictionary<LogLevel, Color> logTypeColors = new()
    {
        [LogLevel.Assert] = Color.White,
        [LogLevel.Error] = Color.Red,
        [LogLevel.Exception] = Color.Red,
        [LogLevel.Log] = Color.White,
        [LogLevel.Warning] = Color.Yellow,
    };

    /// <summary>The hour the console last gave the sky (-1: none).</summary>
    [NonSerialized] public int skyHour = -1;

    /// <summary>
    /// The hand-over between threads: HandleLog may add from any thread, and only Update takes
    /// lines out, so the list's objects are created on the engine's own loop.
    /// </summary>
    [NonSerialized] readonly ConcurrentQueue<(string text, Color color)> pending = new();
    /// <summary>
    /// The clones now shown, in the order they were added; AddLine relies on that order to drop the
    /// oldest first.
    /// </summary>
    [NonSerialized] readonly Queue<GameObject> lines = new();
    /// <summary>
    /// The scroll now waiting to happen, or null when none is; ScrollDown uses it to replace a
    /// waiting scroll.
    /// </summary>
    [NonSerialized] Routine? scrolling;
    /// <summary>
    /// Set only when this instance built the screen itself. If the console field was already
    /// filled, it stays null and OnDestroy leaves that screen alone.
    /// </summary>
    [NonSerialized] Canvas? canvas;

    /// <summary>Whether the bootstrap creates the console: only with the developer switch.</summary>
    public static bool EnabledByDefault => Environment.GetEnvironmentVariable(Variable) is "1" or "open";

    public override void InitInstance()
    {
        // The base call must come first because ins is compared right after it. An instance that
        // is not the registered one stops there and builds no second canvas.
        base.InitInstance();
        if (ins != this) return;
        if (console == null) canvas = ConsoleBuilder.Build(this);
    }

    /// <summary>
    /// Paired with the removal in OnDisable: without it the log's event would keep calling a
    /// disabled or destroyed console. Messages logged while it is disabled are not caught up later.
    /// </summary>
    protected override void OnEnable() => Log.MessageReceived += HandleLog;
    protected override void OnDisable() => Log.MessageReceived -= HandleLog;

    protected override void OnDestroy()
    {
        // The canvas is a separate object that outlives scenes, so it does not go with this one by
        // itself. It may already be gone when everything is torn down together, hence the check.
        if (canvas != null && !canvas.IsDestroyed) Destroy(canvas.GameObject);
    }

    protected override void Start()
    {
        if (ProjectType.ins?.Type == ProjectType.Build.PC || App.IsDesktop) btnConsole?.SetActive(false);
        // Test mode starts switched off in whichever of the two settings screens exists at this
        // moment; the Test button flips it later.
        var menu = UIManager.ins?.settings;
        if (menu != null) menu.testMode = false;
        var drive = GameManager.ins?.settings;
        if (drive != null) drive.testMode = false;
        // "open" shows the console from the start (for screenshots)
        if (Environment.GetEnvironmentVariable(Variable) == "open" && console != null)
        {
            console.SetActive(true);
            // The help text is queued as a single entry, so its many rows become one list line and
            // count once towards MaxLines.
            Message(help);
        }
    }

    protected override void Update()
    {
        // Left Alt has to be held while Z goes down in this frame, so holding both keys toggles
        // the panel once and not on every frame.
        if (Input.GetKey(Key.LeftAlt) && Input.GetKeyDown(Key.Z) && console != null) console.SetActive(!console.ActiveSelf);
        bool added = false;
        // The queue is emptied even while the panel is hidden, so the list is up to date when it
        // opens. All lines of one frame share a single scroll.
        while (pending.TryDequeue(out var line)) { AddLine(line.text, line.color); added = true; }
        if (added) ScrollDown();
    }

    // The log ------------------------------------------------------------------------------------

    /// <summary>Takes the engine's log lines (from any thread); errors, logs and warnings as switched.</summary>
    public void HandleLog(string message, string stackTrace, LogLevel level)
    {
        // The switches are read when the message arrives, so turning one on does not bring back
        // earlier messages. Levels outside these three are not taken.
        bool take = level switch
        {
            LogLevel.Error => showErrors,
            LogLevel.Log => showLogs,
            LogLevel.Warning => showWarnings,
            _ => false,
        };
        // a flood from a busy thread is cut at the list's length
        if (take && pending.Count < MaxLines) pending.Enqueue((message, logTypeColors[level]));
    }

    public void Message(string message) => Message(message, Color.Green);

    /// <summary>
    /// Unlike HandleLog this has no length limit, so a command's reply still gets queued when a
    /// flood of log lines has filled the queue.
    /// </summary>
    public void Message(string message, Color color)
    {
        pending.Enqueue((message, color));
    }

    /// <summary>The lines now in the list, oldest first.</summary>
    public IEnumerable<(string text, Color color)> Lines()
    {
        foreach (var go in lines)
        {
            var t = go.GetComponent<Text>();
            if (t != null) yield return (t.Value, t.Color);
        }
    }

    void AddLine(string text, Color color)
    {
        // Without the template or the list the line is lost, as Update has already taken it from
        // the queue.
        if (consoleMessage == null || consoleGrid == null) return;
        var go = Instantiate(consoleMessage, consoleGrid.Transform);
        go.SetActive(true);
        var t = go.GetComponent<Text>();
        if (t != null) { t.Value = text; t.Color = color; }
        // The new line is counted before trimming: with 200 lines shown, adding one makes 201 and
        // the oldest is destroyed.
        lines.Enqueue(go);
        while (lines.Count > MaxLines) Destroy(lines.Dequeue());
    }

    void ScrollDown()
    {
        if (scroll == null) return;
        // A scroll still waiting is replaced, so lines arriving close together lead to one scroll,
        // 0.1 seconds after the last of them.
        if (scrolling != null) StopCoroutine(scrolling);
        scrolling = StartCoroutine(ScrollDownRoutine());
    }

    IEnumerator ScrollDownRoutine()
    {
        // The wait runs on real time, so the console's own timescale command does not stretch or
        // shorten it.
        yield return new WaitForSecondsRealtime(0.1f);
        // Position 0 is the bottom of the list, where the newest line is. The view is checked
        // again because it may have gone during the wait.
        if (scroll != null) scroll.VerticalNormalizedPosition = 0f;
        scrolling = null;
    }

    // Commands -----------------------------------------------------------------------------------

    /// <summary>Runs the typed command; the input is cleared when it ran, and kept when it could not.</summary>
    public void Command()
    {
        if (input == null) return;
        if (Run(input.Text)) input.Text = "";
    }

    /// <summary>Runs one command line; false when it could not run (a missing or bad argument, or no drive).</summary>
    public bool Run(string typed)
    {
        // Lowering the whole line makes commands case-insensitive, but it lowers the argument too:
        // "SetCurrency TR" passes on "tr".
        var text = typed.Trim().ToLowerInvariant();
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Only the second word counts as the argument and later ones are ignored: "time 12 5"
        // gives "12". With a single word it is null, which the commands that need an argument
        // refuse.
        string? arg = words.Length > 1 ? words[1] : null;
        var gm = GameManager.ins;

        // Commands with an argument are matched by containing their name anywhere in the line, so
        // the order of these tests matters. "timescale 2" also contains "time" and would set the
        // hour to 2 if the next test came first.
        if (text.Contains("timescale", StringComparison.Ordinal))
        {
            if (!Integer(arg, out int v)) return false;
            v = Math.Clamp(v, MinTimeScale, MaxTimeScale);
            Time.TimeScale = v;
            Message("Timescale is set to " + v.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        if (text.Contains("time", StringComparison.Ordinal))
        {
            if (!Integer(arg, out int h)) return false;
            // The hour is stored before a sky is looked for, so skyHour changes even when the
            // command then returns false for want of one.
            skyHour = Math.Clamp(h, 0, MaxHour);
            if (SkyDome.Current is { } dome) { dome.SetHour(skyHour); return true; }
            // without a sky the scene's night flag stands in for the hour
            var dayNight = DayNightEventManager.ins;
            if (dayNight == null) return false;
            // Hours 0 to 6 and 19 to 23 count as night, 7 to 18 as day.
            dayNight.SetNight(skyHour < 7 || skyHour >= 19);
            return true;
        }
        if (text.Contains("setcurrency", StringComparison.Ordinal))
        {
            var c = CurrencyManager.ins;
            if (arg == null || c == null) return false;
            c.SetCurreny(arg);
            return true;
        }
        if (text.Contains("radiotest", StringComparison.Ordinal))
        {
            var radio = UIRadio.ins;
            if (arg == null || radio == null) return false;
            radio.TestMode(arg);
            return true;
        }
        if (text.Contains("setsnow", StringComparison.Ordinal))
        {
            if (!Boolean(arg, out bool snow)) return false;
            var weather = WeatherManager.ins;
            if (weather == null) return false;
            weather.SetWeather(WeatherManager.AtmosphereType.Storm, WeatherManager.CloudType.Scattered,
                snow ? WeatherManager.RainType.Snow : WeatherManager.RainType.None, !snow);
            return true;
        }
        if (text.Contains("setrain", StringComparison.Ordinal))
        {
            if (!Boolean(arg, out bool rain)) return false;
            if (WeatherManager.ins is { } weather)
            {
                weather.SetWeather(WeatherManager.AtmosphereType.Storm, WeatherManager.CloudType.Scattered,
                    rain ? WeatherManager.RainType.Heavy : WeatherManager.RainType.None, !rain);
                return true;
            }
            var sky = DayNightEventManager.ins;
            if (sky == null) return false;
            sky.SetRaining(rain);
            return true;
        }
        if (text.Contains("travel", StringComparison.Ordinal))
        {
            var points = RoadManager.ins?.fastTravelPoints;
            var car = gm?.carController;
            // The index is zero-based, so "travel 0" goes to the first point. The range is tested
            // before the array is read, and an empty slot is refused like a bad number.
            if (!Integer(arg, out int i) || points == null || car == null || i < 0 || i >= points.Length || points[i] == null) return false;
            car.Teleport(points[i].Transform.Position, points[i].Transform.Rotation);
            return true;
        }
        // From here the whole line must equal the name, so "success" and "successscreen" stay
        // apart and an extra word makes a command unknown. A new name must not contain any of the
        // words tested above, such as "time" or "travel", or it would be caught there.
        switch (text)
        {
            case "fastday":
            {
                var dome = SkyDome.Current;
                if (dome == null) return false;
                // No command here puts the former length back.
                dome.dayLength = 0.25f;
                return true;
            }
            case "changeweather":
            {
                var weather = WeatherManager.ins;
                if (weather == null) return false;
                Log.Info(weather.RandomWeather());
                return true;
            }
            case "enableallroads":
            {
                var roads = RoadManager.ins;
                if (roads == null) return false;
                // Switches on every road in the three pools, whatever its state before; nothing
                // here records which were off.
                foreach (var list in new[] { roads.pool, roads.poolXStart, roads.poolXEnd })
                    foreach (var r in list) r.GameObject.SetActive(true);
                return true;
            }
            case "startgps": if (gm == null) return false; gm.StartGps(); return true;
            // Stopping goes through ReachDestination, so it has whatever effects reaching the
            // destination has.
            case "stopgps": if (gm == null) return false; gm.ReachDestination(); return true;
            case "success": if (gm == null) return false; gm.GameSuccess(); return true;
            case "successscreen":
            {
                var s = UIGame.ins?.success;
                if (s == null) return false;
                s.SetUICamera();
                UIScreens.Show(UIGame.ScreenSuccess, UIGame.Category);
                return true;
            }
            case "starfx":
            {
                var s = UIGame.ins?.success;
                if (s == null) return false;
                s.fxCamera?.SetActive(true);
                s.fxController?.Play();
                return true;
            }
            case "arrival": if (gm == null) return false; gm.OnArrival(); return true;
            case "changequality":
            {
                var q = AutoQuality.ins;
                if (q == null) return false;
                int next = q.valueCurrent + 1;
                // Wraps round to 0 past the last level: 2 goes to 3, and 3 would give 4 and so
                // goes to 0. A negative result also becomes 0.
                q.OnChange(next > MaxQuality || next < 0 ? 0 : next);
                return true;
            }
            case "deleteall":
                // through the profile's own delete, so the profile in memory goes too
                Player.DeletePlayer();
                Message("All DATA DELETED!");
                return true;
            case "help":
                Message(help);
                return true;
            default:
                // An unknown command still returns true, so Command clears the field after it. An
                // empty line ends here as well.
                Message("Unknown Command");
                return true;
        }
    }

    /// <summary>
    /// A missing argument fails like a malformed one, since TryParse returns false for null. A sign
    /// is accepted, a decimal point is not: "-3" parses and "1.5" does not.
    /// </summary>
    static bool Integer(string? arg, out int value) => int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Compares with lower-case words only, which suffices because Run has lowered the line. A bad
    /// argument also leaves value false, so callers must look at the result first.
    /// </summary>
    static bool Boolean(string? arg, out bool value)
    {
        value = arg == "true";
        return arg is "true" or "false";
    }

    // Test buttons ---------------------------------------------------------------------------------

    public void AddMoney()
    {
        Player.AddMoney(1000000);
        Message("Added $1.000.000");
    }

    public void AddGold()
    {
        Player.AddGold(5000);
        Message("Added " + 5000.ToString(CultureInfo.InvariantCulture) + " GOLD");
    }

    public void SpeedMode()
    {
        var gm = GameManager.ins;
        // Works only in a drive that has a car; otherwise the button does nothing and gives no
        // message.
        if (gm?.carController == null) return;
        bool on = gm.SpeedMode(gm.carController);
        Message("Speed Mode: " + (on ? "True" : "False"));
    }

    /// <summary>
    /// The menu's and the drive's settings are flipped independently, each from its own state. With
    /// both present two messages appear, and they can differ.
    /// </summary>
    public void TestMode()
    {
        var menu = UIManager.ins?.settings;
        if (menu != null)
        {
            menu.testMode = !menu.testMode;
            Message("Test Mode is Set to " + (menu.testMode ? "True" : "False"));
        }
        var drive = GameManager.ins?.settings;
        if (drive != null)
        {
            drive.testMode = !drive.testMode;
            Message("Test Mode is Set to " + (drive.testMode ? "True" : "False"));
        }
    }

    public void UIToggle()
    {
        bool garage = Garage.ins != null;
        // The flag still holds the state before the press: true means the screens are showing and
        // are now hidden. It follows only this button, not screens opened or closed elsewhere.
        if (ui)
        {
            UIScreens.Hide(UIGame.ScreenGame, UIGame.Category);
            UIScreens.Hide(UIGame.ScreenPause, UIGame.Category);
            if (garage) UIScreens.Hide("Garage", "Menu");
        }
        else
        {
            // The pause screen is hidden above but not shown again here, so hiding the interface
            // also dismisses an open pause.
            UIScreens.Show(UIGame.ScreenGame, UIGame.Category);
            if (garage) { UIScreens.Show("Garage", "Menu"); UIScreens.Show("Common", "Menu"); }
        }
        ui = !ui;
        Log.Info("UI: " + (ui ? "True" : "False"));
    }

    /// <summary>
    /// These methods go through Run, so they share the typed commands' checks, limits and messages.
    /// The result is dropped, so a caller cannot tell that a command did not run.
    /// </summary>
    public void TimeScale(int value) => Run("timescale " + value.ToString(CultureInfo.InvariantCulture));
    public void FastDay() => Run("fastday");
    public void ChangeWeather() => Run("changeweather");
    public void EnableAllRoads() => Run("enableallroads");
    public void StartGps() => Run("startgps");
    public void StopGps() => Run("stopgps");
    public void Success() => Run("success");
    public void SuccessScreen() => Run("successscreen");
    public void StarFX() => Run("starfx");
    public void Arrival() => Run("arrival");
    public void ChangeQuality() => Run("changequality");
    public void DeleteAll() => Run("deleteall");
}

/// <summary>An empty component the console's scene object carries.</summary>
public class ConsoleCommands : Behaviour
{
}
