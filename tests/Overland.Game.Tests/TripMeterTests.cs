/*
 * Runs the trip HUD through simulated time and checks its fuel, hunger, happiness, warning, damage
 * and price read-outs. A test builds a TripRig, sets the bus speed with Drive, lets time pass with
 * RunFor and then reads the fields and texts of r.Hud. Hunger and happiness feed one shared
 * warning count, so the order in which a test empties and refills them decides the number it
 * expects. Run times stop a little before or after a countdown ends, so that a frame more or less
 * does not change the result.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>The HUD's meters over time: fuel and hunger while driving, the happiness scale and its faces, warnings.</summary>
public class TripMeterTests
{
    /// <summary>
    /// Short countdowns keep the runs brief: a fuel step every 2 s, and a hunger step of 10 points
    /// every second, so a full 100 is gone after ten steps.
    /// </summary>
    static GameSettings Fast() => new()
    {
        fuelDecreaseTime = 2f, eatDecreaseTime = 1f, eatDecreaseAmount = 10f,
        fuelPriceStation = 120, fuelPriceRoad = 180, restaurantPrice = 10,
    };

    /// <summary>
    /// Exactly 5 km/h still counts as standing. Only finished countdowns take a step: 9.5 s gives 4
    /// fuel steps (9.5 / 2 = 4.75) and 9 hunger steps, and 4.3 s gives 2 and 4.
    /// </summary>
    [Theory]
    // controller speed, seconds driven, fuel and hunger steps expected
    [InlineData(0f, 10f, 0, 0)]
    [InlineData(5f, 10f, 0, 0)]
    [InlineData(5.5f, 9.5f, 4, 9)]
    [InlineData(90f, 4.3f, 2, 4)]
    public void Fuel_and_hunger_fall_only_while_the_bus_drives_faster_than_5(float kmh, float seconds, int fuelSteps, int hungerSteps)
    {
        using var r = new TripRig(Fast());
        r.Fuel = 1f;
        // One fuel step burns a tenth of the vehicle's consumption per kilometre. The check below
        // it matters because with a zero step the fuel comparison would pass whether or not fuel
        // is used.
        float perStep = r.Gm.assetVehicle!.fuelLiterPerKM * 0.1f;
        Assert.True(perStep > 0f);
        r.Drive(kmh);
        r.RunFor(seconds);
        Assert.Equal(1f - fuelSteps * perStep, r.Fuel, 4);
        Assert.Equal(100f - hungerSteps * 10f, r.Hud.hungry, 3);
        Assert.Equal(((int)MathF.Round(r.Hud.hungry)).ToString(System.Globalization.CultureInfo.InvariantCulture), r.Hud.txtEat!.Span.ToString());
        Assert.Equal(r.Fuel, r.Hud.fuelBar!.Value, 4);
    }

    [Fact]
    public void A_standing_bus_keeps_its_countdowns_and_test_safe_mode_uses_nothing()
    {
        using var r = new TripRig(Fast());
        r.Drive(60f);
        r.RunFor(1.5f);                       // 1.5 s of the 2-s fuel countdown gone
        r.Drive(0f);
        r.RunFor(30f);
        float fuel = r.Fuel;
        r.Drive(60f);
        // 1.5 s + 0.6 s passes the 2-s mark, so one step falls. Had standing reset the countdown,
        // 0.6 s would be too short and the fuel would stay the same.
        r.RunFor(0.6f);                       // the countdown carries on where it stood
        Assert.True(r.Fuel < fuel);

        r.Gm.testMode!.safeMode = true;
        fuel = r.Fuel;
        float hunger = r.Hud.hungry;
        r.RunFor(20f);
        Assert.Equal((fuel, hunger), (r.Fuel, r.Hud.hungry));
    }

    [Fact]
    public void Hunger_running_out_warns_and_remarks_a_minute_later_unless_the_passengers_eat()
    {
        using var r = new TripRig(Fast());
        var hud = r.Hud;
        r.Drive(60f);
        // Ten steps of 10 points empty the meter at about 10 s; the extra 0.3 s is margin.
        r.RunFor(10.3f);
        Assert.Equal(0f, hud.hungry);
        Assert.Equal(1, hud.warning);
        Assert.True(hud.warningObj!.ActiveSelf);
        Assert.Equal("1", hud.txtWarning!.Span.ToString());
        Assert.Equal(PassengerSpeech.restInfo, hud.txtShortInfo!.Value);
        // At 0 hunger the green part has dropped to 5 of 255 while red stays full, which makes the
        // number red.
        var tint = hud.txtEat!.Color;
        Assert.Equal((1f, 5f / 255f), (tint.R, tint.G), new ToleranceComparer(0.01f));

        // the hunger steps stop at 0; a minute later a rest remark
        r.RunFor(58.8f);
        Assert.Equal(1, hud.warning);
        Assert.DoesNotContain(hud.txtPassengers!.Value, PassengerSpeech.rest);
        // Hunger ran out at about 10 s, so the remark is due at about 70 s. The clock stood at
        // 69.1 s before this call and stands at 70.3 s after it.
        r.RunFor(1.2f);
        Assert.Contains(hud.txtPassengers!.Value, PassengerSpeech.rest);

        // a rest refills it; running out again counts a second warning
        hud.HungryFull();
        Assert.Equal((100f, 0), (hud.hungry, hud.warning));
        Assert.Equal(Color.White, hud.txtEat!.Color with { A = 1f });
        r.RunFor(10.1f);
        Assert.Equal(1, hud.warning);
        hud.AddHapiness(-30f, "");            // happiness at 0: a second warning
        Assert.Equal(2, hud.warning);
        // eating now cancels the pending remark
        hud.txtPassengers!.Value = "";
        hud.HungryFull();
        // Long enough for the cancelled remark to have come, yet too short for a new one: hunger
        // needs about 10 s to run out again and its remark another minute, about 70 s together.
        r.RunFor(61f);
        Assert.Equal("", hud.txtPassengers!.Value);
    }

    [Fact]
    public void The_warning_count_never_goes_below_zero()
    {
        using var r = new TripRig(Fast());
        var hud = r.Hud;
        hud.HungryFull();                      // hunger was not out: nothing to take back
        hud.AddHapiness(1f, "");
        // Writing the field directly skips the countdown step that counts a warning, so hunger is
        // out while the count is still 0. HungryFull must not take it to -1.
        hud.hungry = 0f;
        hud.HungryFull();                      // out, but no warning was counted
        Assert.Equal(0, hud.warning);
        Assert.Equal("0", hud.txtWarning!.Span.ToString());
    }

    /// <summary>
    /// AddHapiness moves 20 points for an argument of 1, so the usual quarter is 5 points: 100 +
    /// 0.25 * 20 = 105, and 100 - 3.55 * 20 = 29. The text stops at 100 while the field keeps 105,
    /// which is why taking the quarter off again gives 100 and not 95. The face changes below 60 at
    /// some point down to 30, and again between 30 and 29.
    /// </summary>
    [Theory]
    // units added one after the other -> internal points, shown points, face
    [InlineData(new[] { 0.25f }, 105f, 100, 0)]
    [InlineData(new[] { 0.25f, -0.25f }, 100f, 100, 0)]
    [InlineData(new[] { -2f }, 60f, 60, 0)]
    [InlineData(new[] { -3.5f }, 30f, 30, 1)]
    [InlineData(new[] { -3.55f }, 29f, 29, 2)]
    [InlineData(new[] { -6f }, 0f, 0, 2)]
    public void Happiness_counts_five_points_a_unit_and_shows_at_most_100(float[] units, float points, int shown, int face)
    {
        using var r = new TripRig(Fast());
        var hud = r.Hud;
        foreach (var u in units) hud.AddHapiness(u, "");
        Assert.Equal(points, hud.hapiness, 3);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.txtHapiness!.Span.ToString());
        Assert.Same(hud.hapinessList[face], hud.imgHapiness!.Sprite);
        // Green loses 2.5 of 255 for each point below 100, so 60 points give 155 / 255. The
        // Math.Min keeps the 105 case from going above full brightness.
        float c = (255f - 2.5f * (100f - Math.Min(points, 100f))) / 255f;
        Assert.Equal(c, hud.txtHapiness.Color.G, 3);
    }

    [Fact]
    public void Happiness_at_zero_warns_twice_at_most_and_recovers_the_count()
    {
        using var r = new TripRig(Fast());
        var hud = r.Hud;
        // A loss of 500 points stops at 0 and counts the first warning.
        hud.AddHapiness(-25f, PassengerSpeech.crashedInfo);
        Assert.Equal((0f, 1), (hud.hapiness, hud.warning));
        Assert.Same(hud.spritesShortInfo[1], hud.imgShortInfo!.Sprite);
        // Happiness is already 0, so this loss moves no points but counts the second warning.
        hud.AddHapiness(-0.25f, "");
        Assert.Equal((0f, 2), (hud.hapiness, hud.warning));
        hud.AddHapiness(-0.25f, "");           // two warnings: it may go below 0 now
        Assert.Equal((-5f, 2), (hud.hapiness, hud.warning));
        // Climbing from -5 to 5 takes back one warning; the other remains, so the warning sign
        // stays on.
        hud.AddHapiness(0.5f, "");
        Assert.Equal((5f, 1), (hud.hapiness, hud.warning));
        Assert.True(hud.warningObj!.ActiveSelf);
    }

    /// <summary>
    /// 62.5 goes down to 62 and 63.5 up to 64, each to the even neighbour. 105 comes back whole:
    /// the limit of 100 holds for the shown text, not for this value.
    /// </summary>
    [Theory]
    [InlineData(62.5f, 62)]
    [InlineData(63.5f, 64)]
    [InlineData(105f, 105)]
    public void The_arrival_reads_happiness_rounded_half_to_even(float points, int whole)
    {
        using var r = new TripRig(Fast());
        r.Hud.hapiness = points;
        Assert.Equal(whole, r.Hud.GetHapiness());
    }

    [Fact]
    public void Hunger_added_stays_within_0_and_100()
    {
        using var r = new TripRig(Fast());
        r.Hud.AddHungry(25f);
        Assert.Equal(100f, r.Hud.hungry);
        r.Hud.AddHungry(-130f);
        Assert.Equal(0f, r.Hud.hungry);
        // The result is 10 because the loss before it stopped at 0; an unclamped meter would stand
        // at -30 and end at -20.
        r.Hud.AddHungry(10f);
        Assert.Equal("10", r.Hud.txtEat!.Span.ToString());
    }

    [Fact]
    public void The_damage_bar_shows_the_damage_and_hides_4_s_after_the_last_crash()
    {
        using var r = new TripRig(Fast());
        var bar = r.Hud.damageBar!;
        Assert.False(bar.GameObject.ActiveSelf);
        r.Gm.damage = 0.35f;
        r.Hud.ShowDamageBar();
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(0.35f, bar.Value, 4);
        r.RunFor(3f);
        // The second call restarts the 4 s. Three seconds later the bar is 6 s past the first call
        // but only 3 s past this one, so it still shows; another 1.2 s passes the limit.
        r.Hud.ShowDamageBar();
        r.RunFor(3f);
        Assert.True(bar.GameObject.ActiveSelf);
        r.RunFor(1.2f);
        Assert.False(bar.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_price_pop_up_shows_a_converted_minus_and_moves_no_money()
    {
        using var r = new TripRig(Fast());
        int money = Player.Instance.Money;
        r.Hud.ShowPrice(50);
        Assert.True(r.Hud.moneyObject!.ActiveSelf);
        Assert.Equal("-" + CurrencyManager.ins!.MoneyToString(50, false), r.Hud.txtMoney!.Value);
        Assert.Equal(money, Player.Instance.Money);
        r.RunFor(3.1f);
        Assert.False(r.Hud.moneyObject!.ActiveSelf);
    }

    [Fact]
    public void A_steady_drive_frame_of_the_HUD_allocates_nothing()
    {
        using var r = new TripRig();
        // the developer frame-rate read-out makes its label text twice a second; it is not the HUD's
        foreach (var fps in EngineObject.FindObjectsOfType<FpsCounter>()) fps.Enabled = false;
        r.Drive(80f);
        // Lets one-time allocations of the first frames happen before the count starts.
        r.Steps(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.Steps(10_000);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(r.Fuel < 1f);
        // Hunger must have fallen, or a HUD that did no work would pass the allocation check too.
        Assert.True(r.Hud.hungry < 100f);
        Assert.Equal(0, after - before);
    }
}

/// <summary>Compares pairs of floats within a tolerance.</summary>
sealed class ToleranceComparer : IEqualityComparer<(float, float)>
{
    readonly float tolerance;
    public ToleranceComparer(float tolerance) => this.tolerance = tolerance;
    public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
    /// <summary>
    /// Pairs that count as equal must share a hash code, and nearness within a tolerance cannot be
    /// split into buckets, so one constant serves all.
    /// </summary>
    public int GetHashCode((float, float) obj) => 0;
}
