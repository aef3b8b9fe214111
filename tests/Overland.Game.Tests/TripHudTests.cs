/*
 * Exercises the HUD of a drive: its timed texts and boxes, the pause, the ways out of the scene
 * and the first-person look buttons. A test builds its own TripRig, calls the HUD or presses keys,
 * lets time run and reads the state back. RunFor counts real seconds, so while the drive is paused
 * game time hardly moves under it. Time.TimeScale and AudioListener.Volume are global and outlive
 * a scene, so resuming, leaving and unloading all have to restore them. The look tests first call
 * Cockpit to give the bus an eye point, mirrors and a camera, and the two comparers at the end
 * allow for small errors in angles and positions.
 */
using Overland.Engine.Animation;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>The HUD shell: text lines, message box, passenger list, remaining time, pause and resume, leaving.</summary>
public class TripHudTests
{
    [Fact]
    public void The_HUD_starts_on_the_game_screen_with_the_others_waiting()
    {
        using var r = new TripRig();
        Assert.True(TripRig.Shown(UIGame.ScreenGame));
        foreach (var s in new[] { UIGame.ScreenPause, UIGame.ScreenBuy, UIGame.ScreenMessage, UIGame.ScreenSuccess, UIGame.ScreenGameOver, UIGame.ScreenDelivery })
        {
            // Finding the screen first proves that it exists and is merely hidden, not missing
            // from the HUD.
            Assert.NotNull(UIScreens.Find(s, UIGame.Category));
            Assert.False(TripRig.Shown(s));
        }
        var hud = r.Hud;
        Assert.False(hud.remainingTime!.ActiveSelf);
        Assert.Equal((100f, 100f, 0), (hud.hapiness, hud.hungry, hud.warning));
        Assert.Same(hud, UIGame.ins);
        Assert.NotNull(hud.success);
        Assert.NotNull(hud.gameover);
    }

    [Fact]
    public void A_second_info_line_within_9_s_is_dropped()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        hud.ShowInfo("first");
        // The text is set at once but starts transparent and fades in, so visibility is read from
        // the colour's alpha.
        Assert.Equal(0f, hud.txtInfo!.Color.A);
        r.RunFor(2.1f);
        Assert.Equal(1f, hud.txtInfo.Color.A, 2);
        hud.ShowInfo("second");
        Assert.Equal("first", hud.txtInfo.Value);
        // Brings the total to 9.1 s, just past the time in which a new line is dropped; the first
        // has faded out by then.
        r.RunFor(7f);
        Assert.Equal(0f, hud.txtInfo.Color.A, 2);
        hud.ShowInfo("third");
        Assert.Equal("third", hud.txtInfo.Value);
    }

    [Fact]
    public void A_text_written_straight_into_the_info_line_shows_at_once()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        hud.ShowInfo("fades");
        r.RunFor(9.2f);
        Assert.Equal(0f, hud.txtInfo!.Color.A, 2);
        // Writing Value goes past ShowInfo and its fade. The last fade left the alpha at 0, so
        // without a reset the new text would stay invisible.
        hud.txtInfo.Value = "Park here";
        r.Steps(1);
        Assert.Equal(1f, hud.txtInfo.Color.A);
    }

    [Fact]
    public void A_remark_always_shows_the_newest()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        hud.ShowPassenger("one");
        r.RunFor(1f);
        hud.ShowPassenger("two");
        Assert.Equal("two", hud.txtPassengers!.Value);
        // 2.5 s after the second remark, and 3.5 s after the first, the line is still nearly
        // opaque; 5 s later it is gone. Unlike ShowInfo, a newer remark replaces the one on show.
        r.RunFor(2.5f);
        Assert.True(hud.txtPassengers.Color.A > 0.9f);
        r.RunFor(5f);
        Assert.Equal(0f, hud.txtPassengers.Color.A, 2);
    }

    [Fact]
    public void The_short_info_shows_one_at_a_time_with_its_icon()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        var animator = hud.shortInfo!.GameObject.GetComponent<Animator>()!;
        hud.ShowInfoShort("good", true);
        Assert.True(animator.IsInState(UIGame.ShortInfoState));
        Assert.Same(hud.spritesShortInfo[0], hud.imgShortInfo!.Sprite);
        // Dropped because the first is still on show: the text stays "good". After 4.2 s the
        // animator has left its state and the same call is accepted.
        hud.ShowInfoShort("bad", false);
        Assert.Equal("good", hud.txtShortInfo!.Value);
        r.RunFor(4.2f);
        Assert.False(animator.IsInState(UIGame.ShortInfoState));
        hud.ShowInfoShort("bad", false);
        Assert.Equal("bad", hud.txtShortInfo.Value);
        Assert.Same(hud.spritesShortInfo[1], hud.imgShortInfo.Sprite);
    }

    [Fact]
    public void The_message_box_has_a_warning_header_when_none_is_given()
    {
        using var r = new TripRig();
        r.Hud.ShowMessage("text", "");
        Assert.True(TripRig.Shown(UIGame.ScreenMessage));
        Assert.Equal(Localization.Get("Warning"), r.Hud.txtMessageHeader!.Value);
        Assert.Equal("text", r.Hud.txtMessage!.Value);
        // The box gets a frame of its own before the key goes down, so opening it and answering it
        // do not fall in the same step.
        r.Steps(1);
        r.G.Host.Input.SetKey(Key.Enter, true);
        r.Steps(1);
        r.G.Host.Input.SetKey(Key.Enter, false);
        r.RunFor(0.3f);
        Assert.False(TripRig.Shown(UIGame.ScreenMessage));
    }

    [Fact]
    public void The_passenger_list_counts_the_voyage_and_hides_2_s_after_OK()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        // Changed after the rig is built, so PassengerList has to read the voyage when called. The
        // ticket and passenger counts both come from this one number.
        MissionManager.ins!.mission.voyage.passengerCount = 37;
        hud.PassengerList();
        hud.UIPassengerList!.SetActive(true);
        Assert.Equal(("37", "37"), (hud.txtTicketCount!.Span.ToString(), hud.txtPassengerCount!.Span.ToString()));
        hud.BtnPassengerListOK();
        // 1.9 s and then 2.1 s after OK bracket the 2 s delay from both sides.
        r.RunFor(1.9f);
        Assert.True(hud.passengerList!.ActiveSelf);
        r.RunFor(0.2f);
        Assert.False(hud.passengerList.ActiveSelf);
    }

    [Fact]
    public void The_remaining_time_shows_10_s_in_every_minute_until_it_is_hidden()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        var time = hud.remainingTime!;
        // The checks sit 0.1 s either side of the changes: shown at 9.9 s, hidden at 10.1 s, still
        // hidden at 59.9 s and shown again at 60.1 s.
        hud.ShowTimer();
        Assert.True(time.ActiveSelf);
        r.RunFor(9.9f);
        Assert.True(time.ActiveSelf);
        r.RunFor(0.2f);
        Assert.False(time.ActiveSelf);
        r.RunFor(49.8f);
        Assert.False(time.ActiveSelf);
        r.RunFor(0.2f);
        Assert.True(time.ActiveSelf);
        hud.HideRemainingTime();
        Assert.False(time.ActiveSelf);
        // Spans the next minute mark, so a cycle that hiding had not stopped would bring the panel
        // back.
        r.RunFor(70f);
        Assert.False(time.ActiveSelf);
        // With the flag off, ShowTimer has to leave the panel hidden.
        hud.showTimer = false;
        hud.ShowTimer();
        Assert.False(time.ActiveSelf);
    }

    [Fact]
    public void Pause_silences_at_once_and_slows_time_to_a_crawl_after_0_2_s()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        hud.PauseToggle();
        Assert.True(hud.gamePaused);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(TripRig.Shown(UIGame.ScreenPause));
        // Sound stops in the same call, but time still runs at full speed until the delayed
        // slow-down arrives, which the 0.25 s below waits for.
        Assert.Equal(1f, Time.TimeScale);
        r.RunFor(0.25f);
        Assert.Equal(UIGame.PausedTimeScale, Time.TimeScale);
        // the drive stands nearly still: a second of real time is a ten-thousandth of one
        r.Drive(80f);
        float fuel = r.Fuel, hunger = hud.hungry;
        // At a ten-thousandth of normal speed, 30 s amount to 0.003 s of game time, so fuel and
        // hunger must match exactly even at 80 km/h.
        r.RunFor(30f);
        Assert.Equal((fuel, hunger), (r.Fuel, hud.hungry));
        hud.PauseToggle();
        Assert.False(hud.gamePaused);
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
        r.RunFor(0.3f);
        Assert.False(TripRig.Shown(UIGame.ScreenPause));
    }

    /// <summary>
    /// The second toggle at 0.1 s does not cancel the slow-down due at 0.2 s, which has taken hold
    /// by 0.25 s. The rule is that flag, time scale and screen then agree on being paused, so that
    /// one more toggle resumes; a slowed drive without its pause screen would leave the player
    /// stuck.
    /// </summary>
    [Fact]
    public void Resuming_within_0_2_s_leaves_the_drive_paused_again_with_its_screen()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        hud.PauseToggle();
        r.RunFor(0.1f);
        hud.PauseToggle();
        Assert.Equal(1f, Time.TimeScale);
        r.RunFor(0.15f);
        Assert.Equal(UIGame.PausedTimeScale, Time.TimeScale);
        Assert.True(hud.gamePaused);
        Assert.True(TripRig.Shown(UIGame.ScreenPause));
        hud.PauseToggle();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Esc_pauses_through_the_pause_button_and_resumes_on_the_pause_screen()
    {
        using var r = new TripRig();
        var input = r.G.Host.Input;
        // Press and release take a frame each, so the next call counts as a new key press.
        void Esc() { input.SetKey(Key.Escape, true); r.Steps(1); input.SetKey(Key.Escape, false); r.Steps(1); }
        Esc();
        Assert.True(r.Hud.gamePaused);
        // Gives the delayed slow-down time to take hold, so that the second Esc resumes from a
        // full pause and not from within the first 0.2 s.
        r.Steps(30);
        Assert.Equal(UIGame.PausedTimeScale, Time.TimeScale);
        Esc();
        Assert.False(r.Hud.gamePaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Leaving_from_the_pause_restores_time_and_sound_before_the_menu_loads()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        r.Gm.EnableCar();
        hud.PauseToggle();
        r.RunFor(0.3f);
        hud.ResumeLoadScene(GameScenes.Menu);
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
        Assert.False(r.Car.CanControl);
        Assert.False(r.Car.EngineRunning);
        // The scene change waits about a second of game time, so the drive is still the active
        // scene here. Had time not been restored first, that wait would crawl too.
        r.RunFor(0.9f);
        Assert.Equal(TripRig.SceneName, r.G.ActiveScene);
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Menu, 20f));
    }

    [Fact]
    public void Loading_a_scene_while_paused_waits_a_second_of_crawling_time()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        hud.PauseToggle();
        r.RunFor(0.3f);
        hud.LoadScene(GameScenes.Menu);
        // 120 s at the paused scale are 0.012 s of game time, far short of the one-second wait.
        // LoadScene does not restore time by itself; ResumeLoadScene does.
        r.RunFor(120f);
        Assert.Equal(TripRig.SceneName, r.G.ActiveScene);
        Assert.Equal(UIGame.PausedTimeScale, Time.TimeScale);
    }

    [Fact]
    public void A_drive_unloaded_while_paused_does_not_leave_the_next_scene_still_and_silent()
    {
        using var r = new TripRig();
        r.Hud.PauseToggle();
        r.RunFor(0.3f);
        // A direct load passes none of the HUD's resume calls, so the drive has to restore the
        // global time scale and volume as it is unloaded.
        r.G.Load(GameScenes.Menu);
        r.Steps(2);
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
    }

    [Fact]
    public void The_look_buttons_do_nothing_outside_the_first_person_view()
    {
        using var r = new TripRig();
        var hud = r.Hud;
        var cam = Camera.Main!;
        float near = cam.NearClipPlane;
        // Near plane and pose are compared exactly afterwards: outside first person the buttons
        // must not even start a turn.
        var pose = (cam.Transform.LocalPosition, cam.Transform.LocalRotation);
        hud.BtnCameraLeft();
        hud.BtnCameraRight();
        hud.BtnCameraUpDown(true);
        r.RunFor(1.5f);
        hud.BtnCameraNormal();
        r.RunFor(1.5f);
        Assert.Equal(near, cam.NearClipPlane);
        Assert.Equal(pose, (cam.Transform.LocalPosition, cam.Transform.LocalRotation));
    }

    /// <summary>The rig's bus with a cockpit point, two mirrors and the main camera as its vehicle camera.</summary>
    static (CarCamera cam, VehicleBody body) Cockpit(TripRig r)
    {
        var bus = r.Car.GameObject;
        var eye = new GameObject("CockpitPoint", bus.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 2.4f, 5f);
        // The 8 degree pitch is what the side look later has to turn into roll.
        eye.Transform.LocalEulerAngles = new Vector3(8f, 0, 0);
        bus.AddComponent<CarCameraConfig>(c => c.CockpitPoint = eye.Transform);
        var mirrors = new GameObject("Mirrors", bus.Transform);
        new GameObject("Left", mirrors.Transform);
        new GameObject("Right", mirrors.Transform);
        // The automatic lookup is switched off because the mirrors are put in by hand below.
        var body = bus.GetComponent<VehicleBody>() ?? bus.AddComponent<VehicleBody>(v => v.autoFindRefferences = false);
        // The order matters: index 0 is the left mirror and index 1 the right, which the look test
        // reads. Both start switched off, so that opening one can be seen.
        body.mirrorList.Clear();
        body.mirrorList.Add(mirrors.Transform.GetChild(0));
        body.mirrorList.Add(mirrors.Transform.GetChild(1));
        foreach (var m in body.mirrorList) m.GameObject.SetActive(false);
        var cam = Camera.Main!.GameObject.AddComponent<CarCamera>(c => c.Target = r.Car);
        // The game manager has to hold this camera and body before the look buttons are used; the
        // two steps let the new components run first.
        r.Gm.carCamera = cam;
        r.Gm.vehicleBody = body;
        r.Steps(2);
        return (cam, body);
    }

    /// <summary>
    /// Euler angles can read back as 0 to 360, so a turn to the left shows up as 285 and becomes
    /// -75 here. Exactly 180 stays as it is.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void In_the_first_person_view_a_held_look_button_turns_the_view_and_release_brings_it_back()
    {
        using var r = new TripRig();
        var (cam, body) = Cockpit(r);
        var hud = r.Hud;
        var camera = Camera.Main!;
        float near = camera.NearClipPlane;
        Assert.False(hud.lookPad!.ActiveSelf);             // the cross shows where it works
        cam.SetMode(CarCameraMode.FirstPerson);
        r.Steps(2);
        Assert.True(hud.lookPad.ActiveSelf);
        var t = cam.Transform;
        // The camera hangs on the cockpit point, so the local angles and positions checked below
        // are relative to the driver's eye.
        Assert.Equal("CockpitPoint", t.Parent!.GameObject.Name);

        hud.BtnCameraLeft();
        // The near plane is pulled in at the press, while the turn itself needs the time that
        // follows.
        Assert.Equal(0.1f, camera.NearClipPlane);
        r.RunFor(1.3f);
        var e = t.LocalEulerAngles;
        // turned 75 degrees to the left and rolled by the cockpit's pitch, so the side view stays level
        Assert.Equal((0f, -75f, 8f), (Signed(e.X), Signed(e.Y), Signed(e.Z)), new Tolerance3(0.5f));
        Assert.Equal(new Vector3(-0.1f, 0, 0.4f), t.LocalPosition, new VectorTolerance(0.01f));

        hud.BtnCameraNormal();
        r.RunFor(1.3f);
        Assert.Equal(Vector3.Zero, t.LocalPosition, new VectorTolerance(0.01f));
        e = t.LocalEulerAngles;
        Assert.Equal((0f, 0f, 0f), (Signed(e.X), Signed(e.Y), Signed(e.Z)), new Tolerance3(0.5f));
        // Release has to give back the near plane as well as the pose.
        Assert.Equal(near, camera.NearClipPlane);

        // looking right opens the right mirror for the look only, unless the player switched it on
        hud.BtnCameraRight();
        Assert.True(body.mirrorList[1].GameObject.ActiveSelf);
        r.RunFor(1.3f);
        Assert.Equal(55f, Signed(t.LocalEulerAngles.Y), 1);
        hud.BtnCameraNormal();
        Assert.False(body.mirrorList[1].GameObject.ActiveSelf);
        // Once the player has switched the mirror on, the end of a look must leave it on; above, a
        // mirror opened by the look alone was closed again.
        hud.SetRightMirrorEnable();
        hud.BtnCameraRight();
        hud.BtnCameraNormal();
        Assert.True(body.mirrorList[1].GameObject.ActiveSelf);
        hud.SetRightMirrorDisable();
        Assert.False(body.mirrorList[1].GameObject.ActiveSelf);

        hud.BtnCameraUpDown(true);
        r.RunFor(1.3f);
        // Looking up is a negative pitch. The look down below starts straight from the held view,
        // with no return between, and must still end at 15 and not at -5.
        Assert.Equal(-20f, Signed(t.LocalEulerAngles.X), 1);
        hud.BtnCameraUpDown(false);
        r.RunFor(1.3f);
        Assert.Equal(15f, Signed(t.LocalEulerAngles.X), 1);
    }

    [Fact]
    public void The_mirror_switch_remembers_the_players_choice()
    {
        using var r = new TripRig();
        r.Hud.SetRightMirrorEnable();
        Assert.True(r.Hud.rightMirrorUi);
        r.Hud.ToggleRightMirror();
        Assert.False(r.Hud.rightMirrorUi);
    }
}

/// <summary>
/// Compares angle by angle, limits included. It knows nothing of the wrap at 180, so 179 and -179
/// count as 358 apart; angles go through Signed first.
/// </summary>
sealed class Tolerance3 : IEqualityComparer<(float, float, float)>
{
    readonly float tolerance;
    public Tolerance3(float tolerance) => this.tolerance = tolerance;
    public bool Equals((float, float, float) a, (float, float, float) b)
        => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance && MathF.Abs(a.Item3 - b.Item3) <= tolerance;
    /// <summary>
    /// Equal values must share a hash, and with a tolerance no finer hash could promise that, so
    /// one constant serves.
    /// </summary>
    public int GetHashCode((float, float, float) obj) => 0;
}

/// <summary>
/// Measures the straight distance and not the axes one by one: 0.008 off on two axes is about
/// 0.0113 and fails a tolerance of 0.01.
/// </summary>
sealed class VectorTolerance : IEqualityComparer<Vector3>
{
    readonly float tolerance;
    public VectorTolerance(float tolerance) => this.tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 obj) => 0;
}
