/*
 * Exercises the developer console and the drive's keyboard shortcuts inside a running game. The
 * console tests build a DriveKit, attach a ConsoleManager through the Console helper, then give it
 * a command either as typed text (input.Text followed by Command) or directly through Run. Effects
 * are read back from the game's singletons, such as the weather, the sky, the player profile and
 * the quality setting. Console output is read through Lines after stepping frames. The shortcut
 * tests send keys through the kit and read the flags of KeyboardShortcuts.
 */
using System.Globalization;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>The developer console (its command table, log mirror and switch) and the drive's keyboard shortcuts.</summary>
public class ConsoleTests
{
    /// <summary>
    /// Needs a live DriveKit, because the component joins that kit's running game. The two steps
    /// give it frames to come up before a test touches its input field.
    /// </summary>
    static ConsoleManager Console(DriveKit d)
    {
        var m = new GameObject("Console").AddComponent<ConsoleManager>();
        d.Steps(2);
        return m;
    }

    /// <summary>
    /// Text of the newest line. Throws when the console has no lines yet, so step a frame after
    /// producing output.
    /// </summary>
    static string Last(ConsoleManager m) => m.Lines().Last().text;

    /// <summary>
    /// The last value says whether the command was accepted. An out-of-range number is accepted and
    /// limited: 50 becomes a scale of 10 and hour 30 becomes 23, while a scale of -3 ends at 1. A
    /// word where a number is needed, a missing argument or an unknown travel point is refused.
    /// </summary>
    [Theory]
    [InlineData("timescale 2", "scale", 2f, true)]
    [InlineData("TimeScale 50", "scale", 10f, true)]
    [InlineData("timescale -3", "scale", 1f, true)]
    [InlineData("timescale fast", "scale", 1f, false)]
    [InlineData("timescale", "scale", 1f, false)]
    [InlineData("TIME 2", "hour", 2f, true)]
    [InlineData("time 30", "hour", 23f, true)]
    [InlineData("time noon", "hour", -1f, false)]
    [InlineData("travel 1", "travel", 1f, true)]
    [InlineData("travel 99", "travel", -1f, false)]
    [InlineData("travel x", "travel", -1f, false)]
    [InlineData("setrain true", "rain", 1f, true)]
    [InlineData("setrain maybe", "rain", 0f, false)]
    public void Commands_run_with_their_argument_under_any_culture_and_keep_the_text_when_they_cannot(string typed, string what, float expected, bool cleared)
    {
        // Kept for the finally block, as a culture set here would otherwise stay on a thread that
        // later tests may reuse.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // in Turkish "TIME".ToLower() is "tıme": the console lower-cases without the culture
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("tr-TR");
            // Declared inside the try, so the kit is also disposed under the Turkish culture,
            // before the finally block runs.
            using var d = new DriveKit();
            var m = Console(d);
            float before = Time.TimeScale;
            // The refused timescale rows expect 1, which shows "unchanged" only if the scale
            // starts at 1.
            Assert.Equal(1f, before);
            var rainBefore = WeatherManager.ins!.Rain;
            m.input!.Text = typed;
            m.Command();
            Assert.Equal(cleared ? "" : typed, m.input.Text);
            switch (what)
            {
                case "scale": Assert.Equal(expected, Time.TimeScale); break;
                case "hour":
                    // After a refused hour skyHour must read -1, so here -1 is a real expected
                    // value and not just a marker.
                    Assert.Equal((int)expected, m.skyHour);
                    if (cleared)
                    {
                        // the sky takes the hour and says night by its own thresholds
                        var sky = SkyDome.Current!;
                        // The sky's clock may run on after the command, so hour 2 may read
                        // anything from 2 to 2.05.
                        Assert.InRange(sky.hour, expected, expected + 0.05f);
                        // The accepted rows end at hours 2 and 23, both night. The steps let the
                        // day and night manager follow the sky before it is asked.
                        d.Steps(2);
                        Assert.True(sky.IsNight);
                        Assert.True(DayNightEventManager.ins!.isNight);
                    }
                    break;
                case "travel":
                    // The argument is a zero-based index: "travel 1" must leave the car within
                    // half a unit of the second point. Refused rows carry -1 and skip this, so
                    // they rest on the text check above.
                    if (expected >= 0) Assert.True(Vector3.Distance(RoadManager.ins!.fastTravelPoints[(int)expected].Transform.Position, d.Car.Transform.Position) < 0.5f);
                    break;
                case "rain":
                    var rain = WeatherManager.ins!.Rain;
                    if (cleared) Assert.Equal(WeatherManager.RainType.Heavy, rain);
                    else Assert.Equal(rainBefore, rain);
                    break;
            }
        }
        finally { CultureInfo.CurrentCulture = saved; CultureInfo.CurrentUICulture = saved; }
    }

    [Fact]
    public void The_sky_commands_speed_the_day_roll_the_weather_and_make_snow()
    {
        using var d = new DriveKit();
        var m = Console(d);
        Assert.True(m.Run("fastday"));
        Assert.Equal(0.25f, SkyDome.Current!.dayLength);
        var logged = new List<string>();
        Action<string, string, LogLevel> rec = (t, _, l) => { if (l == LogLevel.Log) logged.Add(t); };
        Log.MessageReceived += rec;
        // The event is static, so the recorder must come off even when the assertion fails, or it
        // would go on collecting during later tests.
        try { Assert.True(m.Run("changeweather")); }
        finally { Log.MessageReceived -= rec; }
        // Which weather comes up is left open; the test asks only that the command logs something
        // at the plain level.
        Assert.NotEmpty(logged);
        Assert.True(m.Run("setsnow true"));
        Assert.Equal(WeatherManager.RainType.Snow, WeatherManager.ins!.Rain);
        Assert.True(m.Run("setsnow false"));
        Assert.Equal(WeatherManager.RainType.None, WeatherManager.ins!.Rain);
    }

    [Fact]
    public void Help_and_unknown_commands_answer_in_green()
    {
        using var d = new DriveKit();
        var m = Console(d);
        m.input!.Text = "HELP";
        m.Command();
        d.Steps(1);
        // The whole help text is one console entry, although it spans fifteen lines. A change in
        // its line count must be matched in the next check.
        Assert.Equal(m.help, Last(m));
        Assert.Equal(15, m.help.Split('\n').Length);
        m.input.Text = "fly me to the moon";
        m.Command();
        d.Steps(1);
        var (text, color) = m.Lines().Last();
        Assert.Equal(("Unknown Command", Color.Green), (text, color));
        // An unknown command empties the field, unlike a known command with a bad argument, which
        // keeps its text.
        Assert.Equal("", m.input.Text);
    }

    [Fact]
    public void Only_errors_are_mirrored_by_default_in_red_from_any_thread_and_the_list_is_bounded()
    {
        using var d = new DriveKit();
        var m = Console(d);
        // Lines already present are skipped later, so start-up output cannot disturb the exact
        // comparison.
        int start = m.Lines().Count();
        Log.Warning("console test warning");
        Log.Info("console test info");
        var t = new Thread(() => Log.Error("console test error from a worker"));
        t.Start();
        // Joining first makes sure the worker's error has been raised before the frames that
        // should show it.
        t.Join();
        d.Steps(2);
        var added = m.Lines().Skip(start).ToList();
        // Comparing the whole list also proves that the warning and the info line were left out.
        Assert.Equal(new[] { ("console test error from a worker", Color.Red) }, added);
        m.showErrors = false;
        Log.Error("hidden");
        m.showWarnings = true;
        Log.Warning("now shown");
        d.Steps(2);
        Assert.Equal(("now shown", Color.Yellow), m.Lines().Last());

        // Sends three times the limit and steps only at every fiftieth line, so lines pile up
        // between frames as well as arriving over several frames.
        for (int i = 0; i < ConsoleManager.MaxLines * 3; i++)
        {
            m.Message("line " + i);
            if (i % 50 == 0) d.Steps(1);
        }
        d.Steps(2);
        Assert.Equal(ConsoleManager.MaxLines, m.Lines().Count());
        // Numbering starts at 0, so the newest line is the limit times three, less one. Finding it
        // last shows that the older lines are the ones dropped.
        Assert.Equal("line " + (ConsoleManager.MaxLines * 3 - 1), Last(m));
    }

    [Fact]
    public void Change_quality_cycles_back_to_zero_after_level_three()
    {
        using var d = new DriveKit();
        var m = Console(d);
        var q = AutoQuality.ins!;
        // Fixes the starting level, since the expected run 1, 2, 3, 0 holds only from zero.
        q.OnChange(0);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { Assert.True(m.Run("ChangeQuality")); seen.Add(q.valueCurrent); }
        Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
    }

    [Fact]
    public void Delete_all_deletes_the_profile_so_a_first_run_follows_with_one_bus()
    {
        using var d = new DriveKit();
        var m = Console(d);
        Player.AddMoney(12345);
        var p = Player.Instance;
        p.Vehicles.Add(new Player.Vehicle { id = 99 });
        // Writes the altered profile to storage, so the command has saved data to delete as well
        // as the instance in memory.
        Player.SavePlayer(p);
        Assert.True(m.Run("deleteall"));
        d.Steps(1);
        Assert.Equal("All DATA DELETED!", Last(m));
        var fresh = Player.Instance;
        Assert.NotSame(p, fresh);
        // The old profile had vehicle 99 added to it; a single vehicle shows that it was not read
        // back.
        Assert.Single(fresh.Vehicles);
    }

    [Fact]
    public void The_bootstrap_leaves_the_console_out_unless_the_developer_switch_is_on()
    {
        // A precondition on the machine: the test fails at once where the switch is set in the
        // environment.
        Assert.Null(Environment.GetEnvironmentVariable(ConsoleManager.Variable));
        Assert.False(ConsoleManager.EnabledByDefault);
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(3);
        Assert.Null(ConsoleManager.ins);
        Assert.False(ManagerTemplates.DefaultManagers().debugConsoleEnabled);
    }

    [Fact]
    public void Typing_in_the_console_moves_nothing_and_fires_no_shortcut()
    {
        using var d = new DriveKit();
        var m = Console(d);
        // With the engine running, a drive key that got past the text field could move the car, so
        // the speed check below means something.
        d.StartEngine();
        m.console!.SetActive(true);
        d.Steps(1);
        m.input!.ActivateInputField();
        d.Steps(1);
        Assert.True(m.input.IsFocused);
        var cam = d.Gm.carCamera!;
        var mode = cam.Mode;
        var shortcuts = UnityLike.Find<KeyboardShortcuts>();
        foreach (var k in new[] { Key.W, Key.C, Key.U, Key.O, Key.N })
        {
            // Keys are held for twenty steps rather than tapped, so that actions which build up
            // while a key is down would show too.
            d.Input.SetKey(k, true);
            d.Steps(20);
            d.Input.SetKey(k, false);
            d.Steps(1);
        }
        Assert.True(d.Car.Speed < 0.5f);
        Assert.Equal(mode, cam.Mode);
        Assert.True(shortcuts.ui);
        Assert.False(d.Body.baggageOpened);
        Assert.False(d.Body.doorOpened);
        Assert.True(UIScreens.IsShown(UIGame.ScreenGame, UIGame.Category));
        // out of the field the same shortcut works
        m.input.DeactivateInputField();
        // The counter-check: without it, the test would also pass if the shortcuts did nothing at
        // all.
        d.Tap(Key.U);
        Assert.False(shortcuts.ui);
        Assert.False(UIScreens.IsShown(UIGame.ScreenGame, UIGame.Category));
    }

    [Fact]
    public void No_key_of_the_control_strip_is_also_a_shortcut()
    {
        using var d = new DriveKit();
        var taken = new Dictionary<Key, string>();
        foreach (var b in d.Hud.GetComponentsInChildren<Button>(true))
        {
            // Buttons without a key all share None and would otherwise be reported as clashing.
            if (b.Shortcut == Key.None) continue;
            Assert.False(taken.TryGetValue(b.Shortcut, out var other), b.Shortcut + ": " + b.GameObject.Name + " and " + other);
            taken[b.Shortcut] = b.GameObject.Name;
        }
        // These letters are listed by hand, so a new shortcut letter is checked against the strip
        // only once it is added here.
        foreach (var k in new[] { Key.O, Key.P, Key.T, Key.Y, Key.G, Key.F, Key.B, Key.U })
            Assert.False(taken.ContainsKey(k), k + " is both a shortcut and " + (taken.TryGetValue(k, out var n) ? n : ""));
        Assert.Equal("Clima", taken[Key.Alpha1]);
        Assert.Equal("Multimedia", taken[Key.Alpha2]);
        Assert.Equal("Catering", taken[Key.Alpha3]);
        Assert.Equal("Door2", taken[Key.Alpha4]);
    }

    [Fact]
    public void The_shortcut_letters_do_their_one_thing()
    {
        using var d = new DriveKit();
        var s = UnityLike.Find<KeyboardShortcuts>();
        var sky = DayNightEventManager.ins!;
        // Night is switched on first, so that the day key has something to change.
        d.Tap(Key.Y);
        Assert.True(sky.night);
        d.Tap(Key.T);
        Assert.False(sky.night);
        // Compared with its earlier value, so the test does not depend on how the counter starts.
        // The effects and bloom checks, by contrast, expect one tap to switch them off.
        bool fps = s.fps;
        d.Tap(Key.G);
        Assert.NotEqual(fps, s.fps);
        d.Tap(Key.F);
        Assert.False(s.fx);
        d.Tap(Key.B);
        Assert.False(s.bloom);
        d.Tap(Key.U);
        Assert.False(s.ui);
        d.Tap(Key.U);
        Assert.True(s.ui);
        Assert.True(UIScreens.IsShown(UIGame.ScreenGame, UIGame.Category));
    }
}

static class UnityLike
{
    /// <summary>
    /// The exclamation mark only quiets the compiler: if no such component exists the result is
    /// null, and the caller fails at first use.
    /// </summary>
    public static T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>()!;
}
