/*
 * Puts a bus into trouble and checks what it costs in damage, happiness, fines, money, fuel and
 * hunger. DriveKit loads the Game scene with a planned voyage; the tests then raise events
 * directly, force the speed frame by frame, or use Through to teleport the bus across a trigger.
 * Most set PassengersSat by hand instead of boarding, because many costs count only from then on.
 * Results are read from the voyage's counters, the HUD and the static Player and GameManager, so a
 * scene reload means fetching GameManager.ins again.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>What happens on the way: crashes, speeding, red lights, the road stations and gates, fuel and hunger, catering, the pause.</summary>
public class DriveIncidentTests
{
    /// <summary>
    /// Raises the event itself with an empty Collision, so the tests count crashes without needing
    /// a real impact.
    /// </summary>
    static void Crash(DriveKit d) => d.Car.OnCrashed.Invoke(new Collision());

    [Fact]
    public void The_twentieth_crash_ends_the_drive_and_only_seated_passengers_count_accidents()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        Crash(d);
        // Each crash adds 0.05, so twenty make 1.0 and end the drive. This first one damages the
        // bus but leaves accidents and happiness alone, as nobody is seated yet.
        Assert.Equal(0.05f, gm.damage, 4);
        Assert.Equal(0, d.Voyage.accident);
        Assert.Equal(100, d.Hud.GetHapiness());
        gm.PassengersSat = true;
        // Eighteen more crashes make nineteen in all: damage 0.95, still below the end, and 18
        // accidents because the first did not count.
        for (int i = 1; i < 19; i++) Crash(d);
        Assert.False(d.Hud.gameover!._gameOver);
        Assert.Equal(18, d.Voyage.accident);
        Crash(d);
        Assert.True(d.Hud.gameover._gameOver);
        Assert.True(UIScreens.IsShown(UIGame.ScreenGameOver, UIGame.Category));
        Assert.False(d.Car.CanControl);
        // later crashes still count and cost
        float h = d.Hud.hapiness;
        Crash(d);
        Assert.Equal(1.05f, gm.damage, 4);
        Assert.Equal(20, d.Voyage.accident);
        Assert.Equal(h - 5f, d.Hud.hapiness);
        // game over settles nothing; the same voyage driven again starts clean
        Assert.True(d.Voyage.isActive);
        Assert.False(gm.voyageSettled);
        var voyage = d.Voyage;
        d.Hud.gameover.BtnRetry();
        // The scene's name is Game before and after the retry, so the name alone would pass at
        // once. A different GameManager instance shows that the reload has happened.
        Assert.True(d.RunUntil(() => d.G.ActiveScene == GameScenes.Game && GameManager.ins != null && GameManager.ins != gm, 20f));
        d.Steps(2);
        Assert.Same(voyage, GameManager.ins!.selectedVoyage);
        Assert.Equal(0, voyage.accident);
        Assert.Equal(0f, GameManager.ins.damage);
    }

    [Fact]
    public void Speeding_costs_once_per_fifteen_seconds_and_only_with_passengers_seated()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        d.StartEngine();
        // The speed is set again before each frame, at 60 frames a second, so that drag and
        // braking cannot pull it below the limit in between.
        void Drive(float seconds, float kmh)
        {
            for (int i = 0; i < (int)(seconds * 60); i++) { d.Car.SetSpeed(kmh); d.Steps(1); }
        }
        Drive(3f, 120f);
        Assert.Equal(0, d.Voyage.fastSpeed);
        gm.PassengersSat = true;
        // Counted from here, the first second brings the first offence. At 11 s the lock still
        // holds, and at 17 s the fifteen seconds are over and the second offence is booked.
        Drive(1f, 120f);
        Assert.Equal(1, d.Voyage.fastSpeed);
        Assert.Equal(95, d.Hud.GetHapiness());
        Drive(10f, 120f);
        Assert.Equal(1, d.Voyage.fastSpeed);
        Drive(6f, 120f);
        Assert.Equal(2, d.Voyage.fastSpeed);
        // the display factor does not count: the controller's own speed does
        d.RunFor(16f);
        // The 16 s before this outlast the lock, so the unchanged count below really comes from
        // the true 60 km/h and not from a lock still running. The panel meanwhile shows 60 × 2 =
        // 120.
        gm.assetVehicle!.speedMeterMultiplier = 2f;
        Drive(3f, 60f);
        Assert.Equal(2, d.Voyage.fastSpeed);
        Assert.Equal("120", d.Panel.txtSpeed!.Value);
    }

    [Fact]
    public void A_red_light_shows_the_fine_and_books_it_on_the_voyage_with_passengers_seated()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        int fine = gm.settings!.trafficPenaltyPrice;
        int money = Player.Instance.Money;
        gm.OnTrafficPenalty();
        // Without seated passengers the same call books nothing, so the two calls below are the
        // whole count: 2 fines, and 100 - 2 × 5 = 90 happiness.
        Assert.Equal((0, 0), (d.Voyage.trafficPenalty, d.Voyage.trafficPenaltyPrice));
        gm.PassengersSat = true;
        gm.OnTrafficPenalty();
        gm.OnTrafficPenalty();
        Assert.Equal((2, 2 * fine), (d.Voyage.trafficPenalty, d.Voyage.trafficPenaltyPrice));
        Assert.Equal(90, d.Hud.GetHapiness());
        Assert.True(d.Hud.moneyObject!.ActiveSelf);
        // The fine is only noted on the voyage; the player's balance is not touched at this point.
        Assert.Equal(money, Player.Instance.Money);
        Assert.Contains(d.Hud.txtPassengers!.Value, PassengerSpeech.trafficPenalty);
    }

    /// <summary>A road piece of the world laid in the drive scene, with the bus a way before a named part of it.</summary>
    static GameObject Piece(string path, Vector3 at)
    {
        var t = Resources.Load<GameObject>(path)!;
        var piece = EngineObject.Instantiate(t, at, Quaternion.Identity);
        piece.Tag = "FloatOrigin";   // moved with the world as the road's pieces are
        piece.SetActive(true);
        return piece;
    }

    /// <summary>
    /// Carries the bus along the trigger's forward axis from one offset to another, negative being
    /// before it. It steps in small jumps with two frames at each, so that the physics sees the bus
    /// enter and leave. The last offset may fall short of the end: -10 to 0 by 1.5 stops at -1.
    /// Equal ends place the bus once, which serves to jump clear of a trigger.
    /// </summary>
    static void Through(DriveKit d, Transform trigger, float from, float to, float step = 1.5f)
    {
        for (float s = from; s <= to; s += step)
        {
            // the world may move under the bus (the floating origin): aim at the trigger where it is now
            var f = trigger.Forward;
            // The direction is flattened and the bus keeps its own height, so a tilted trigger
            // cannot tip the bus or lift it off the ground.
            f.Y = 0;
            f = Vector3.Normalize(f);
            var at = trigger.Position;
            at.Y = d.Car.Transform.Position.Y;
            d.Car.Teleport(at + f * s, Rot.LookRotation(f));
            d.Steps(2);
        }
    }

    /// <summary>Seconds the bus stands on the weigh bridge → fined or not.</summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(4.5f, true)]    // "WAIT..." is still too early
    [InlineData(6.5f, false)]
    public void The_weigh_bridge_fines_a_bus_that_leaves_before_it_may(float wait, bool fined)
    {
        using var d = new DriveKit();
        // Laid 400 units to the side, away from where the bus starts, so that the bus touches the
        // piece only when Through brings it there.
        var piece = Piece(RM.RoadPrefabs + "PoliceControl", d.Car.Transform.Position + new Vector3(400, 0, 0));
        var bridge = piece.GetComponentInChildren<WeighBridge>()!;
        var sign = bridge.txtValue!;
        int money = Player.Instance.Money;
        Through(d, bridge.Transform, -20f, 0f);
        Assert.True(bridge.triggered);
        Assert.Equal("STOP!", sign.Text);
        Assert.True(bridge.animator!.IsInState("Waving"));
        d.RunFor(wait);
        if (wait > 3f) Assert.NotEqual("STOP!", sign.Text);
        // Leaving the bridge is what decides: the fine depends on the stage reached by then, and
        // it goes to the voyage, not to the balance.
        Through(d, bridge.Transform, 1f, 20f);
        int police = d.Gm.settings!.policePrice;
        Assert.Equal(fined ? (1, police) : (0, 0), (d.Voyage.trafficPenalty, d.Voyage.trafficPenaltyPrice));
        if (!fined) Assert.Equal("MOVE!", sign.Text);
        if (!fined) Assert.True(bridge.animator.IsInState("Patting"));
        Assert.Equal(money, Player.Instance.Money);
    }

    [Fact]
    public void The_toll_charges_without_looking_at_the_balance_and_its_gate_opens_for_the_bus()
    {
        using var d = new DriveKit();
        var piece = Piece(RM.RoadPrefabs + "Toll", d.Car.Transform.Position + new Vector3(400, 0, 0));
        var station = Array.Find(piece.GetComponentsInChildren<TriggerStation>(), s => s.Name == "StationToll")!;
        Assert.Equal(TriggerStation.Station.toll, station.station);
        var p = Player.Instance;
        // Sets the balance to exactly 3, whatever it was before. The toll is taken in full from
        // that, even if the result is negative.
        Player.AddMoney(-p.Money + 3);
        Through(d, station.Transform, -10f, 0f);
        Assert.True(station.triggered);
        // The charge comes after the station's delay, not on entry. The station then switches its
        // object off.
        d.RunFor(TriggerStation.Delay + 0.1f);
        int toll = d.Gm.settings!.tollPrice;
        Assert.Equal(3 - toll, Player.Instance.Money);
        Assert.False(station.GameObject.ActiveSelf);

        // a gate: the bus opens it; a traffic car entering meanwhile does not start it again; one leaving closes it
        var gate = piece.GetComponentsInChildren<Toll>()[0];
        var arm = gate.rotateObject!;
        Assert.True(gate.lights[0]!.ActiveSelf);
        Assert.Equal(270f, arm.LocalEulerAngles.X, 1);
        Through(d, gate.Transform, -4f, 0f);
        Assert.True(gate.opened);
        d.RunFor(3.2f);
        Assert.True(gate.lights[1]!.ActiveSelf);
        Assert.False(gate.lights[0]!.ActiveSelf);
        // An arm at rest near 0 may read as 359.9, so the signed difference from 0 is compared
        // instead of the raw angle.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, arm.LocalEulerAngles.X), 1);
        var car = new GameObject("TrafficCar");
        // Kinematic, so that it stays where it is put, while its collider can still set off the
        // gate's trigger.
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.4f, 4f));
        car.Transform.Position = gate.Transform.Position;
        d.Steps(3);
        Assert.True(gate.opened);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, arm.LocalEulerAngles.X), 1);
        // The bus is still in the gate, yet the car's leaving closes it. The flag drops within
        // frames; the arm needs about two seconds more.
        car.Transform.Position += new Vector3(0, 0, 60);
        d.Steps(3);
        Assert.False(gate.opened);
        d.RunFor(2.2f);
        Assert.True(gate.lights[0]!.ActiveSelf);
        Assert.Equal(270f, arm.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void A_message_trigger_shows_its_hint_once()
    {
        using var d = new DriveKit();
        var go = new GameObject("Hint") { Tag = "FloatOrigin" };
        go.Transform.Position = d.Car.Transform.Position + new Vector3(40, 0, 0);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(8, 4, 8); });
        var hint = go.AddComponent<TriggerMessage>(m => m.localizationString = "CateringOver");
        d.Steps(1);
        Through(d, go.Transform, -12f, 0f);
        Assert.True(hint.triggered);
        Assert.Equal(Localization.Get("CateringOver"), d.Hud.txtInfo!.Value);
        // Emptied so that a second showing would be seen. The bus is then put 20 units past the
        // trigger, which makes the next pass a real new entry.
        d.Hud.txtInfo.Value = "";
        Through(d, go.Transform, 20f, 20f);
        Through(d, go.Transform, -12f, 0f);
        Assert.Equal("", d.Hud.txtInfo.Value);
    }

    [Fact]
    public void A_barrier_opens_for_the_bus_and_closes_fifteen_seconds_after_it_has_passed()
    {
        using var d = new DriveKit();
        var piece = Piece(RM.RoadXPrefabs + "X_Train", d.Car.Transform.Position + new Vector3(400, 0, 0));
        d.Steps(1);
        var barrier = piece.GetComponentsInChildren<Barrier>()[0];
        var arm = barrier.rotateObject!;
        Assert.NotNull(barrier.stopCollider);
        Through(d, barrier.Transform, -3f, 0f, 1f);
        Assert.True(barrier.opened);
        d.RunFor(2.2f);
        Assert.False(barrier.stopCollider!.Enabled);
        Assert.Equal(barrier.openRotate.Y, Mathx.DeltaAngle(0f, arm.LocalEulerAngles.Y), 1);
        // One jump past the barrier. The flag falls at once, but the arm and the stop collider
        // wait: still open after 14 s, shut by 16.2 s.
        Through(d, barrier.Transform, 30f, 30f);
        Assert.False(barrier.opened);
        d.RunFor(14f);
        Assert.False(barrier.stopCollider.Enabled);
        d.RunFor(2.2f);
        Assert.True(barrier.stopCollider.Enabled);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, arm.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void Fuel_and_hunger_fall_while_the_bus_drives_and_not_while_it_stands()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        var s = gm.settings!;
        d.StartEngine();
        // out on the highway, where a straight run has room
        d.Fly.Skip(d.Fly.Length * 0.3f);
        // a car running into the standing bus would move it: this measures the bus alone
        d.StopTraffic();
        d.Car.Stop();
        float fuel = gm.selectedVehicle!.fuel, hunger = d.Hud.hungry;
        d.RunFor(40f);
        // Compared exactly: with the engine running but the bus standing, not even a small amount
        // may be lost.
        Assert.Equal((fuel, hunger), (gm.selectedVehicle.fuel, d.Hud.hungry));
        for (int i = 0; i < 60 * 31; i++) { d.Car.SetSpeed(50f); d.Steps(1); }
        // Fuel and food fall in whole steps, so the expected loss counts finished intervals: an
        // interval of 10 s would give (int)(31 / 10) = 3 steps. The odd second keeps a step due at
        // 30 s from landing on the edge of the run.
        int fuelSteps = (int)(31f / s.fuelDecreaseTime), foodSteps = (int)(31f / s.eatDecreaseTime);
        Assert.Equal(fuel - fuelSteps * gm.assetVehicle!.fuelLiterPerKM * 0.1f, gm.selectedVehicle.fuel, 3);
        Assert.Equal(hunger - foodSteps * s.eatDecreaseAmount, d.Hud.hungry, 3);
    }

    [Fact]
    public void An_empty_tank_without_the_money_to_fill_it_ends_the_drive()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        gm.PassengersSat = true;
        d.StartEngine();
        d.Fly.Skip(d.Fly.Length * 0.3f);
        gm.selectedVehicle!.fuel = 0.01f;
        // The balance is emptied before the fuel runs out, so that no refill can be paid for. The
        // loop below gives the last 0.01 up to 20 s of driving to go.
        Player.AddMoney(-Player.Instance.Money);
        for (int i = 0; i < 60 * 20 && !d.Hud.gameover!._gameOver; i++) { d.Car.SetSpeed(50f); d.Steps(1); }
        Assert.True(d.Hud.gameover!._gameOver);
        Assert.True(UIScreens.IsShown(UIGame.ScreenGameOver, UIGame.Category));
        Assert.True(d.Voyage.isActive);
    }

    [Fact]
    public void Catering_serves_once_a_minute_while_servings_last_and_answers_why_not()
    {
        // One serving only, so the later attempts can meet each refusal in turn: nobody seated,
        // still serving, none left, and not offered.
        using var d = new DriveKit(plan: m => { m.voyage.cateringPrice = 20; m.voyage.cateringCount = 1; });
        var gm = d.Gm;
        var panel = d.Panel;
        var info = d.Hud.txtInfo!;
        panel.StartCatering();
        Assert.Equal(Localization.Get("PassengerNotReceived"), info.Value);
        gm.PassengersSat = true;
        d.Hud.hungry = 50f;
        d.RunFor(10f);
        d.Tap(Key.Alpha3);
        Assert.Equal((1, 0f), (d.Voyage.catering, d.Voyage.cateringCount));
        // Happiness may go above its starting 100. Hunger rises by 10 from the 50 set above.
        Assert.Equal(105, d.Hud.GetHapiness());
        Assert.Equal(60f, d.Hud.hungry, 1);
        Assert.True(panel.catering);
        // Ignored while the first serving is still running, so the counter stays at 1.
        panel.StartCatering();
        Assert.Equal(1, d.Voyage.catering);
        d.RunFor(UIBottomPanel.CateringTime + 0.5f);
        Assert.False(panel.catering);
        panel.StartCatering();
        Assert.Equal(Localization.Get("CateringOver"), info.Value);
        Assert.Equal(1, d.Voyage.catering);
        // A price of 0 means that the voyage offers no catering. That answer wins over the one for
        // no servings left, although the count is still 0.
        d.Voyage.cateringPrice = 0;
        d.RunFor(10f);
        panel.StartCatering();
        Assert.Equal(Localization.Get("CateringNot"), info.Value);
    }

    [Fact]
    public void Esc_pauses_the_drive_nearly_still_and_resumes_it()
    {
        using var d = new DriveKit();
        d.StartEngine();
        d.Tap(Key.Escape);
        d.RunFor(0.3f);
        Assert.True(d.Hud.gamePaused);
        Assert.Equal(UIGame.PausedTimeScale, Time.TimeScale);
        Assert.True(UIScreens.IsShown(UIGame.ScreenPause, UIGame.Category));
        var at = d.Car.Transform.Position;
        // The same key for the same time is tried paused and resumed. Paused, time is slowed and
        // not stopped, so the bus is allowed a tiny movement instead of none.
        d.Input.SetKey(Key.W, true);
        d.RunFor(2f);
        d.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(at, d.Car.Transform.Position) < 0.01f);
        d.Tap(Key.Escape);
        d.RunFor(0.3f);
        Assert.False(d.Hud.gamePaused);
        Assert.Equal(1f, Time.TimeScale);
        d.Input.SetKey(Key.W, true);
        d.RunFor(2f);
        d.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(at, d.Car.Transform.Position) > 1f);
    }

    [Fact]
    public void After_boarding_the_comfort_pleases_and_an_expensive_ticket_annoys_once()
    {
        using var d = new DriveKit(plan: m => { m.voyage.comfort = 2; m.voyage.ticketExpensive = true; });
        d.Board();
        float h = d.Hud.hapiness;
        // The ticket complaint falls due first and costs 5. The run up to the comfort interval
        // then adds 10, for a net h + 5.
        d.RunFor(UIBottomPanel.TicketInterval + 1f);
        Assert.Equal(h - 5f, d.Hud.hapiness);
        d.RunFor(UIBottomPanel.ComfortInterval - UIBottomPanel.TicketInterval);
        Assert.Equal(h - 5f + 10f, d.Hud.hapiness);
        // Two more comfort intervals change nothing, which shows that neither effect repeats.
        d.RunFor(UIBottomPanel.ComfortInterval * 2);
        Assert.Equal(h + 5f, d.Hud.hapiness);
        Assert.Contains(d.Hud.txtPassengers!.Value, PassengerSpeech.multimedia.Concat(PassengerSpeech.comfortNormal));
    }
}
