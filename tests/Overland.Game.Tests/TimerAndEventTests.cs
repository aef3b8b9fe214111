/*
 * Covers small building blocks of the game: the countdown timer, the key-value pairs and event
 * holders, and a few components that switch or create objects. Tests that need scene objects
 * create a GameHost first and drive time with RunFor or Steps, so nothing depends on the real
 * clock. The tests of pairs and events mostly work on plain objects and count callbacks to show
 * when a change is reported.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

public class TimerTests
{
    /// <summary>
    /// Needs a running GameHost, which the caller creates first. The timer and the text are not
    /// connected here; StartTimer receives the text.
    /// </summary>
    static (Utility.Timer timer, Text text) Make()
    {
        var canvas = SceneKit.AddCanvas("c");
        var text = SceneKit.AddText(SceneKit.AddRect("t", canvas.Transform), "", 20, Color.White);
        var timer = new GameObject("timer").AddComponent<Utility.Timer>();
        return (timer, text);
    }

    [Fact]
    public void A_ten_minute_countdown_lasts_ten_minutes_at_sixty_frames_a_second()
    {
        using var g = new GameHost();
        var (timer, text) = Make();
        int finished = 0;
        timer.OnFinished.AddListener(() => finished++);
        // The third argument chooses the format, 00:00:00 when true and 00:00 when false. The last
        // one decides what happens at zero: true ends the countdown, false lets it run on into
        // overtime.
        timer.StartTimer(600, text, true, "", true);
        // Stops 0.1 s short of the end, and the next run goes 0.1 s past it. Any drift in adding
        // up some 36000 frames would show in that narrow gap.
        g.RunFor(599.9f);
        Assert.True(timer.active);
        Assert.Equal(0, finished);
        g.RunFor(0.2f);
        Assert.False(timer.active);
        Assert.Equal(1, finished);
        Assert.Equal("00:00:00", text.Value);
    }

    [Fact]
    public void Zero_seconds_ends_on_the_first_step()
    {
        using var g = new GameHost();
        var (timer, text) = Make();
        int finished = 0;
        bool activeInListener = false;
        // Records the state seen from inside the listener: OnFinished runs while the timer still
        // counts as active, and it is switched off only afterwards.
        timer.OnFinished.AddListener(() => { finished++; activeInListener = timer.active; });
        timer.StartTimer(0, text, false, "", true);
        g.Steps(1);
        Assert.Equal(1, finished);
        Assert.True(activeInListener);
        Assert.False(timer.active);
        Assert.Equal("00:00", text.Value);
        g.Steps(5);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Overtime_reads_red_with_a_leading_minus()
    {
        using var g = new GameHost();
        var (timer, text) = Make();
        timer.StartTimer(10, text, true, "", false);
        // After 11.5 s of 10 the remainder is -1.5, which is cut toward zero and reads as one
        // second over.
        g.RunFor(11.5f);
        Assert.Equal("-00:00:01", text.Value);
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        Assert.Equal(-1, timer.GetRemainingTime());
        Assert.StartsWith("-", timer.GetRemainingTimeToString());
        Assert.True(timer.active);
    }

    [Fact]
    public void Prefix_speed_and_stop()
    {
        using var g = new GameHost();
        var (timer, text) = Make();
        timer.StartTimer(100, text, false, "T ", true);
        g.RunFor(1.5f);
        // 98.5 s remain, and the fraction is dropped: 98 s is 1:38. The elapsed 1.5 s likewise
        // gives 1.
        Assert.Equal("T 01:38", text.Value);
        Assert.Equal(1, timer.GetElapsedTime());
        timer.SpeedX2();
        g.Steps(1);
        // The speed-up takes about half off the remaining time at once, from 98 to 48 or 49, and
        // does not merely count faster from here on.
        Assert.InRange(timer.GetRemainingTime(), 48, 49);
        timer.StopTimer(true);
        Assert.True(text.GameObject.ActiveSelf);
        // Started without a text, the timer still holds the earlier one, as the stop with false
        // hides it.
        timer.StartTimer(100, null, false, "", true);
        timer.StopTimer(false);
        Assert.False(text.GameObject.ActiveSelf);
        timer.StartTimer(50, null, false, "", true);
        timer.SpeedFull();
        g.Steps(1);
        Assert.False(timer.active);
    }
}

public class EventAndKeyValueTests
{
    [Fact]
    public void Set_calls_onChange_once_after_the_value_changed()
    {
        var kv = new xLib.xKeyValue.StringInt();
        var seen = new List<(int arg, int got)>();
        kv.onChange = v => seen.Add((v, kv.Get()));
        // Setting the value it already has, the default 0, reports nothing. For 5 the callback
        // reads 5 back through Get, so the value is stored before the call.
        kv.Set(0);
        Assert.Empty(seen);
        kv.Set(5);
        Assert.Equal(new[] { (5, 5) }, seen);
    }

    [Fact]
    public void Consume_applies_then_clears_the_staged_value()
    {
        var kv = new xLib.xKeyValue.StringBool { cache_ = true };
        int calls = 0;
        kv.onChange = _ => calls++;
        kv.Consume();
        Assert.True(kv.Get());
        Assert.False(kv.cache_);
        // The first call cleared the staged value to false, so this one applies false, which is
        // again a change and gives the second callback.
        kv.Consume();
        Assert.False(kv.Get());
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Refresh_twice_calls_at_most_once()
    {
        var kv = new xLib.xKeyValue.StringFloat { cache_ = 2f };
        int calls = 0;
        kv.onChange = _ => calls++;
        kv.Refresh();
        // Unlike Consume, Refresh leaves the staged value in place. The second call finds 2
        // already stored and stays silent.
        kv.Refresh();
        Assert.Equal(1, calls);
        Assert.Equal(2f, kv.cache_);
    }

    [Fact]
    public void References_compare_by_identity_and_null_equals_null()
    {
        using var g = new GameHost();
        var kv = new xLib.xKeyValue.StringTransform();
        int calls = 0;
        kv.onChange = _ => calls++;
        kv.Set(null);
        Assert.Equal(0, calls);
        kv.Set(new GameObject("a").Transform);
        Assert.Equal(1, calls);
        var c = new xLib.xKeyValue.StringColor("k", new Color(1, 0, 0, 1));
        c.onChange = _ => calls++;
        // A colour built anew with the same components counts as equal, so the count stays at 1.
        c.Set(new Color(1, 0, 0, 1));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Index_keeps_the_last_pair_of_a_key_and_builds_once()
    {
        var a1 = new xLib.xKeyValue.StringString { key_ = "a", value_ = "1" };
        var b = new xLib.xKeyValue.StringString { key_ = "b", value_ = "2" };
        var a3 = new xLib.xKeyValue.StringString { key_ = "a", value_ = "3" };
        var index = new xLib.xDictionary.StringString { array = new xLib.xKeyValue.KeyValue<string, string>[] { a1, b, a3 } };
        index.Init();
        Assert.Same(a3, index.dictionary["a"]);
        index.array = Array.Empty<xLib.xKeyValue.KeyValue<string, string>>();
        // The array is now empty, yet the second Init keeps both keys, because the index is built
        // only once.
        index.Init();
        Assert.Equal(2, index.dictionary.Count);
        var empty = new xLib.xDictionary.StringInt();
        empty.Init();
        Assert.True(empty.isInit);
        Assert.Empty(empty.dictionary);
    }

    [Fact]
    public void Event_holders()
    {
        var plain = new xLib.xEventClass.EventPlain();
        plain.Invoke();
        int n = 0;
        plain.eventClass.AddListener(() => n++);
        plain.Invoke();
        Assert.Equal(1, n);
        var holder = new xLib.xEventClass.EventInt();
        holder.Invoke(3); // no event yet: nothing runs
        holder.eventClass = new xLib.xEvent.EventInt();
        holder.eventClass.AddListener(v => n += v);
        holder.Invoke(3);
        Assert.Equal(4, n);
    }
}

public class SmallComponentTests
{
    /// <summary>
    /// The chances 1 and -1 lie at or beyond the ends of the random range, so the outcome is
    /// certain in both cases.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void ActivateChance_activates_by_chance(float chance, bool expected)
    {
        using var g = new GameHost();
        var target = new GameObject("t", null, false);
        new GameObject("c").AddComponent<ActivateChance>(a => { a.activateChance = chance; a.myObject = target; });
        Assert.Equal(expected, target.ActiveSelf);
    }

    [Fact]
    public void ActiveStateLink_mirrors_enabled_state()
    {
        using var g = new GameHost();
        var t = new GameObject("t", null, false);
        var inv = new GameObject("inv");
        // The link's object starts inactive, so its targets are in place before activation enables
        // it for the first time.
        var link = new GameObject("l", null, false).AddComponent<ActiveStateLink>(l => { l.targets = new[] { t }; l.targetsInverse = new[] { inv }; });
        link.GameObject.SetActive(true);
        Assert.True(t.ActiveSelf);
        Assert.False(inv.ActiveSelf);
        link.Enabled = false;
        Assert.False(t.ActiveSelf);
        Assert.True(inv.ActiveSelf);
    }

    [Fact]
    public void ChildInstantiator_creates_on_awake_and_start()
    {
        using var g = new GameHost();
        var template = new GameObject("tpl", null, false);
        var ci = new GameObject("ci").AddComponent<ChildInstantiator>(c => { c.childTemplate = template; c.onAwake = true; c.onStart = true; });
        g.Steps(1);
        // One child comes from Awake and one from Start, which needs the step above. Clear then
        // removes only the latest, held in temp.
        Assert.Equal(2, ci.Transform.ChildCount);
        Assert.Same(ci.Transform.GetChild(1).GameObject, ci.temp);
        ci.Clear();
        Assert.Equal(1, ci.Transform.ChildCount);
    }
}
