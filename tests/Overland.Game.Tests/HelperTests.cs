/*
 * Checks the shared helpers for timed calls, number and time texts, rounding, and searches and
 * picks over game objects, lists, arrays and enums. Scheduling tests build an owner object inside
 * a GameHost, schedule a call on it and then move the game clock with RunFor, so results depend on
 * the simulated time. Formatting and collection tests pin down results for ordinary input and for
 * null, empty, negative and tied input. Tests that change the current culture restore it in a
 * finally block, and the repeatability test seeds Rng before each run it compares.
 */
using System.Globalization;
using Overland.Engine.UI;

namespace Overland.Tests;

public class SchedulingHelperTests
{
    public class Owner : Behaviour { }

    /// <summary>
    /// The callback stops its own handle, so the variable is declared first for the lambda to
    /// capture. It is assigned by the time the callback runs, because the first call comes after an
    /// interval and not at once. The two runs add up to 2.45 s, room for four calls, so a single
    /// one shows that the stop took effect.
    /// </summary>
    [Fact]
    public void RunRepeating_first_call_after_one_interval_and_stopping_the_handle_ends_it()
    {
        using var g = new GameHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        var calls = new List<float>();
        Routine? handle = null;
        handle = owner.RunRepeating(() => { calls.Add(Time.GameTime); if (calls.Count == 1) handle!.Stop(); }, 0.5f);
        g.RunFor(0.45f);
        Assert.Empty(calls);
        g.RunFor(2f);
        Assert.Single(calls);
        // The window leaves room for the call to land on a step near 0.5 s rather than exactly on
        // it.
        Assert.InRange(calls[0], 0.49f, 0.52f);
    }

    [Fact]
    public void RunRepeating_keeps_its_interval()
    {
        using var g = new GameHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        int n = 0;
        owner.RunRepeating(() => n++, 0.5f);
        // Calls fall due at 0.5, 1.0, 1.5 and 2.0 s; the extra 0.01 s keeps the fourth from
        // hanging on float rounding.
        g.RunFor(2.01f);
        Assert.Equal(4, n);
    }

    [Fact]
    public void RunAfter_waits_while_time_is_stopped()
    {
        using var g = new GameHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        bool done = false;
        Time.TimeScale = 0f;
        owner.RunAfter(() => done = true, 1f);
        // Five seconds at scale 0 count nothing toward the wait, so the whole second is still due
        // once the scale is back at 1.
        g.RunFor(5f);
        Assert.False(done);
        Time.TimeScale = 1f;
        g.RunFor(1.05f);
        Assert.True(done);
    }

    [Fact]
    public void Deactivating_the_owner_cancels_its_calls()
    {
        using var g = new GameHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        int n = 0;
        owner.RunRepeating(() => n++, 0.2f);
        // Adding 100 tells this call from the repeated one if the test fails: a count below 100
        // would come from the repeats alone.
        owner.RunAfter(() => n += 100, 0.3f);
        // Switching off and on before time passes shows that reactivating does not bring the calls
        // back; the 1 s run is past both delays.
        owner.GameObject.SetActive(false);
        owner.GameObject.SetActive(true);
        g.RunFor(1f);
        Assert.Equal(0, n);
    }

    /// <summary>
    /// A step of 1/13 s does not divide half a second: six steps reach 0.46 s and seven reach 0.54
    /// s. The count must still end on exactly 1000 though no step falls on its end.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 13f)]
    public void Count_up_shows_the_start_first_and_the_final_amount_after_half_a_second(float step)
    {
        using var g = new GameHost();
        g.Host.Options.FixedStep = step;
        var canvas = SceneKit.AddCanvas("c");
        var text = SceneKit.AddText(SceneKit.AddRect("t", canvas.Transform), "", 20, Color.White);
        var owner = canvas.GameObject.AddComponent<Owner>();
        owner.StartCoroutine(ComponentExtensions.UpdateTextAmount(text, 1000, "$", "!", 0));
        // Checked before a step is run, so the start amount has to be written within
        // StartCoroutine itself.
        Assert.Equal("$0!", text.Value);
        g.RunFor(0.6f);
        Assert.Equal("$1.000!", text.Value);
    }
}

public class FormattingTests
{
    /// <summary>
    /// Two helpers do this job and must agree on each row. Groups are counted from the right, so
    /// 1234567 gives 1.234.567, and no separator is put before a leading group of three.
    /// </summary>
    [Theory]
    [InlineData(1000, ".", "1.000")]
    [InlineData(1234567, ".", "1.234.567")]
    [InlineData(100, ".", "100")]
    [InlineData(999, ",", "999")]
    [InlineData(-123456, ".", "-123456")]
    [InlineData(0, ".", "0")]
    public void Separators_every_three_digits_and_negative_unchanged(int value, string sep, string expected)
    {
        Assert.Equal(expected, ComponentExtensions.AddSeparatorInInt(value, sep));
        Assert.Equal(expected, StringExtensions.AddSeparatorToInt(value, sep));
    }

    /// <summary>
    /// 3725 s is 1 h 2 min 5 s. Without either flag the hour is dropped and not carried into the
    /// minutes, giving 02:05 and not 62:05. 90000 s is 25 h and shows 01, so hours wrap after a
    /// day.
    /// </summary>
    [Theory]
    [InlineData(3725f, true, false, "01:02:05")]
    [InlineData(3725f, false, true, "01:02")]
    [InlineData(3725f, false, false, "02:05")]
    [InlineData(90000f, true, false, "01:00:00")]
    [InlineData(0f, true, false, "00:00:00")]
    [InlineData(-5f, false, false, "00:-05")]
    public void Time_texts(float seconds, bool hours, bool hourMinute, string expected)
        => Assert.Equal(expected, StringExtensions.ConvertTimeToStringMSS(seconds, hours, hourMinute));

    /// <summary>
    /// -1500 ms is cut toward zero to -1 s, and the sign stays on the seconds field instead of
    /// leading the text.
    /// </summary>
    [Fact]
    public void Negative_milliseconds_keep_the_sign_on_the_field()
        => Assert.Equal("00:-01", StringExtensions.ConvertTimeToStringFromMS(-1500, false));

    [Fact]
    public void Time_texts_do_not_follow_the_turkish_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("00:-05", StringExtensions.ConvertTimeToStringMSS(-5f, false, false));
            Assert.Equal("1.000", ComponentExtensions.AddSeparatorInInt(1000, "."));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// -17 goes to -15, where a true floor would give -20. An interval of 0 returns 0 instead of
    /// failing on a division.
    /// </summary>
    [Theory]
    [InlineData(17, 5, 15)]
    [InlineData(-17, 5, -15)]
    [InlineData(17, 0, 0)]
    public void FloorTo_truncates_toward_zero(int v, int interval, int expected) => Assert.Equal(expected, Number.FloorTo(v, interval));

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 goes down while 3.5 goes up. 1e12 is beyond the int
    /// range of about 2.1 billion and throws instead of wrapping.
    /// </summary>
    [Fact]
    public void ToInt_rounds_ties_to_even_and_overflows()
    {
        Assert.Equal(2, Number.ToInt(2.5f));
        Assert.Equal(4, Number.ToInt(3.5f));
        Assert.Equal(-2, Number.ToInt(-2.5));
        Assert.Throws<OverflowException>(() => Number.ToInt(1e12));
    }

    [Fact]
    public void Random_digits_never_contain_nine()
    {
        using var g = new GameHost();
        var s = Number.GetRandomNumber(2000);
        Assert.Equal(2000, s.Length);
        Assert.DoesNotContain('9', s);
        // Seeing an 8 shows that the range ends just below 9; among 2000 evenly drawn digits its
        // absence would be practically impossible.
        Assert.Contains('8', s);
    }

    [Fact]
    public void Turkish_letters_fold_and_upper_case()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // Pinned so that the expected casing does not depend on the culture of the machine
            // running the test.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("GUZEL ISTANBUL COK", StringExtensions.ConvertTurkishChars("güzel İstanbul çok"));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// Count is a property and Price a field, so the placeholder lookup has to cover both kinds of
    /// member.
    /// </summary>
    public class Sample { public int Count { get; set; } = 3; public float Price = 2.5f; }

    [Fact]
    public void Member_placeholders_are_filled_and_unknown_ones_kept()
    {
        var s = StringExtensions.ToString(new Sample(), "{Count} x {Price:F2} = {Missing}", CultureInfo.InvariantCulture);
        Assert.Equal("3 x 2.50 = {Missing}", s);
    }

    /// <summary>
    /// Only the line feed splits, so the carriage return stays at the end of the first line and two
    /// feeds in a row yield an empty line.
    /// </summary>
    [Fact]
    public void Lines_of_a_text_keep_empty_ones_and_carriage_returns()
    {
        var lines = StringExtensions.ReadFromText(new TextAsset("t", "a\r\n\nb"));
        Assert.Equal(new[] { "a\r", "", "b" }, lines);
    }

    [Fact]
    public void Truncate_and_empty_strings()
    {
        Assert.Equal("abc", "abcdef".Truncate(3));
        Assert.Equal("ab", "ab".Truncate(3));
        Assert.Null(((string?)null).Truncate(3));
        Assert.Equal("", StringExtensions.EmptyString(0));
        Assert.Equal("   ", StringExtensions.EmptyString(3));
    }
}

public class CollectionHelperTests
{
    /// <summary>
    /// Both rules decide which of several equal names wins. Under root the later child x2 beats the
    /// X nested in A; under r2 the search goes into outer before comparing outer itself, so inner
    /// wins.
    /// </summary>
    [Fact]
    public void FindChild_searches_the_last_child_first_and_deep_before_shallow()
    {
        using var g = new GameHost();
        var root = new GameObject("root");
        var a = new GameObject("A", root.Transform);
        new GameObject("X", a.Transform);
        var x2 = new GameObject("X", root.Transform);
        Assert.Same(x2, root.FindChild("X"));

        var r2 = new GameObject("r2");
        var outer = new GameObject("X", r2.Transform);
        var inner = new GameObject("X", outer.Transform);
        Assert.Same(inner, r2.FindChild("X"));
        Assert.Null(r2.FindChild(""));
        Assert.Null(((GameObject?)null).FindChild("X"));
    }

    /// <summary>
    /// Each argument names one level down from the start, and a missing step gives null rather than
    /// the deepest match so far.
    /// </summary>
    [Fact]
    public void FindChildAbsolute_walks_a_path_and_empty_is_self()
    {
        using var g = new GameHost();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", a.Transform);
        Assert.Same(root, root.FindChildAbsolute());
        Assert.Same(b, root.FindChildAbsolute("a", "b"));
        Assert.Null(root.FindChildAbsolute("a", "nope"));
    }

    /// <summary>
    /// From object 20, fifteen steps up end at 5 although the parents go on to 0. From 3 the root
    /// comes first, so the climb ends at 0.
    /// </summary>
    [Fact]
    public void FindTopParent_stops_after_fifteen_levels()
    {
        using var g = new GameHost();
        var chain = new List<GameObject> { new GameObject("0") { Layer = 3 } };
        for (int i = 1; i <= 20; i++) chain.Add(new GameObject(i.ToString(CultureInfo.InvariantCulture), chain[^1].Transform) { Layer = 3 });
        Assert.Same(chain[5], chain[20].FindTopParentInCurrentLayer(3));
        Assert.Same(chain[0], chain[3].FindTopParentInCurrentLayer(3));
        // The parent is on layer 1, so the climb cannot leave c and returns the start object.
        var other = new GameObject("other") { Layer = 1 };
        var c = new GameObject("c", other.Transform) { Layer = 3 };
        Assert.Same(c, c.FindTopParentInCurrentLayer(3));
    }

    [Fact]
    public void Random_item_errors_on_empty_lists()
    {
        using var g = new GameHost();
        var ex = Assert.Throws<IndexOutOfRangeException>(() => new List<int>().RandomItem());
        Assert.Equal("Cannot select a random item from an empty list", ex.Message);
        Assert.Equal(7, new List<int> { 7 }.RandomItem());
        var ex2 = Assert.Throws<IndexOutOfRangeException>(() => new List<int>().RemoveRandom());
        Assert.Equal("Cannot remove a random item from an empty list", ex2.Message);
    }

    /// <summary>
    /// Compares sorted contents, so it proves that nothing is lost or doubled but says nothing
    /// about the order.
    /// </summary>
    [Fact]
    public void Shuffle_keeps_the_items()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
    }

    [Fact]
    public void MostCommon_prefers_the_first_on_a_tie_and_fails_when_empty()
    {
        // Both letters occur twice; b wins because it appears first.
        Assert.Equal("b", new[] { "b", "a", "a", "b" }.MostCommon());
        Assert.Equal(3, new[] { 1, 3, 3, 2 }.MostCommon());
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().MostCommon());
    }

    public class Item { public int Id; }

    [Fact]
    public void Array_helpers_fall_back_instead_of_failing()
    {
        var items = new[] { new Item { Id = 1 }, new Item { Id = 2 } };
        Assert.Equal(-1, ArrayEx.FindIndex(items, i => i.Id == 9));
        Assert.Equal(1, ArrayEx.FindIndex(items, i => i.Id == 2));
        Assert.Equal(-1, ArrayEx.FindIndex<Item>(null, i => true));
        // Index 2 is past the end, yet the result is an Item with the default Id of 0, not null or
        // an exception. A null array behaves the same.
        Assert.Equal(0, ArrayEx.Get(items, 2).Id);
        Assert.Equal(0, ArrayEx.Get<Item>(null, 0).Id);
        Item[]? arr = null;
        // Setting index 2 on a null array creates one of length 3, and the gap before it holds an
        // item, not null.
        ArrayEx.Set(ref arr, 2, new Item { Id = 5 }, true);
        Assert.Equal(3, arr!.Length);
        Assert.NotNull(arr[0]);
        Assert.Equal(5, arr[2].Id);
        Item[]? target = new[] { new Item { Id = 1 } };
        ArrayEx.MergeArray(ref target, items);
        // Plain joining of one and two items would give 3.
        Assert.Equal(2, target!.Length);
    }

    enum Three { A, B, C }

    [Fact]
    public void Random_enum_values_are_declared_values()
    {
        for (int i = 0; i < 20; i++) Assert.True(Enum.IsDefined(EnumExtensions.RandomEnumValue<Three>()));
        Assert.IsType<Three>(EnumExtensions.RandomEnumValue(typeof(Three)));
    }

    /// <summary>
    /// Each round makes the three kinds of draw in a fixed order, so runs from the same seed can be
    /// compared list by list.
    /// </summary>
    static (List<Three> values, List<object?> boxed, List<string> orders) Draws(int n)
    {
        var values = new List<Three>();
        var boxed = new List<object?>();
        var orders = new List<string>();
        for (int i = 0; i < n; i++)
        {
            values.Add(EnumExtensions.RandomEnumValue<Three>());
            boxed.Add(EnumExtensions.RandomEnumValue(typeof(Three)));
            orders.Add(string.Join(",", new List<int> { 0, 1, 2, 3, 4 }.Shuffle()));
        }
        return (values, boxed, orders);
    }

    [Fact]
    public void Random_picks_in_a_row_differ_and_follow_the_engine_seed()
    {
        // a thousand calls in the same millisecond: every value and many orders come up
        var (values, boxed, orders) = Draws(1000);
        Assert.Equal(3, values.Distinct().Count());
        Assert.Equal(3, boxed.Distinct().Count());
        // Five items have 120 orders, so a thousand shuffles should show nearly all of them; 60
        // leaves a wide margin.
        Assert.True(orders.Distinct().Count() > 60, orders.Distinct().Count() + " orders");

        Rng.Seed(1234);
        var first = Draws(200);
        Rng.Seed(1234);
        var again = Draws(200);
        Assert.Equal(first.values, again.values);
        Assert.Equal(first.boxed, again.boxed);
        Assert.Equal(first.orders, again.orders);
        // An enum without values has nothing to pick, and the untyped overload answers null.
        Assert.Null(EnumExtensions.RandomEnumValue(typeof(Nothing)));
    }

    enum Nothing { }
}
