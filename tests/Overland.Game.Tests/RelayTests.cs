/*
 * Checks the small relay components that turn life-cycle moments, timers, counts, key messages,
 * trigger contacts and clicks into events a listener can hook. Each test builds its own GameHost,
 * puts components on objects in code and attaches listeners in the AddComponent callback, then
 * drives time with Step, Steps or RunFor, or calls the component directly. The listeners write to
 * local counters or lists, and the assertions compare these with the expected counts or order.
 * Where creation itself raises an event, the object is made inactive and switched on only after
 * the wiring, otherwise the first firing would be missed.
 */
using xLib.Msn.Broadcast;
using xLib.Msn.Listen;
using xLib.Msn.Register;
using xLib.OnEvent;
using xLib.RefGroup;

namespace Overland.Tests;

public class RelayTests
{
    /// <summary>
    /// The value walks 0, 1, 0, 2, 1 under limits that start at 0 and 1. A limit fires only when
    /// the value lands exactly on it, and the sign of the step decides which limit is looked at.
    /// </summary>
    [Fact]
    public void A_counter_fires_at_its_limits_by_the_sign_of_the_step()
    {
        using var g = new GameHost();
        // Inactive at first, so that the firing caused by creation happens at SetActive, with both
        // listeners already in place.
        var go = new GameObject("counter", null, false);
        int min = 0, max = 0;
        var c = go.AddComponent<OnCount>(x =>
        {
            x.eventMin.eventClass.AddListener(() => min++);
            x.eventMax.eventClass.AddListener(() => max++);
        });
        go.SetActive(true);          // created: Add(0) at the minimum
        Assert.Equal((1, 0), (min, max));
        c.Add(1);
        Assert.Equal((1, 1), (min, max));
        c.Add(-1);
        Assert.Equal((2, 1), (min, max));
        c.Add(2);                    // 0 to 2 passes the maximum without landing on it
        Assert.Equal((2, 1), (min, max));
        // The value is 1 and equals the maximum, but a downward step compares with the minimum 0
        // only, so neither count moves.
        c.Add(-1);                   // down to 1, the maximum: a negative step fires only the minimum
        Assert.Equal((2, 1), (min, max));
        // With both limits on the current value 1, a step of zero could match either one, which
        // makes the order of the two checks visible.
        c.valueMin = c.valueMax = 1;
        c.Add(0);                    // both limits: the minimum wins
        Assert.Equal((3, 1), (min, max));
    }

    [Fact]
    public void The_periodic_firing_drops_the_time_past_its_period()
    {
        using var g = new GameHost();
        // The later frames last 3 s, so the largest accepted frame time has to be above that for
        // them to count in full.
        Time.MaximumDeltaTime = 5f;
        int fired = 0;
        var w = new GameObject("wait").AddComponent<OnWait>(x => x.eventPlain.eventClass.AddListener(() => fired++));
        // 19 frames of 0.5 s add up to 9.5 s, just short of the default period of 10 s.
        for (int i = 0; i < 19; i++) g.Host.Step(0.5f);
        Assert.Equal(0, fired);
        g.Host.Step(0.5f);           // the 20th frame reaches 10 s
        Assert.Equal(1, fired);
        Assert.Equal(0f, w._updateTime);
        // frames of 3 s: 3, 6, 9, 12: fires on the 4th and the 2 s beyond 10 are lost
        int before = fired;
        for (int i = 0; i < 3; i++) g.Host.Step(3f);
        Assert.Equal(before, fired);
        g.Host.Step(3f);
        Assert.Equal(before + 1, fired);
        // Carrying the remainder over would leave 2 here (12 - 10); zero shows that the timer
        // restarts from nothing.
        Assert.Equal(0f, w._updateTime);
    }

    /// <summary>
    /// Covers the one-shot side of OnWait: a pending call swallows further calls, can be cancelled,
    /// and is not accepted while the object is inactive.
    /// </summary>
    [Fact]
    public void A_delayed_call_fires_once_for_calls_while_it_waits_and_not_at_all_on_an_inactive_object()
    {
        using var g = new GameHost();
        int fired = 0;
        // The period of a million seconds keeps the periodic firing out of the way, so the count
        // comes from Call alone.
        var w = new GameObject("wait").AddComponent<OnWait>(x => { x.updateTime = 1e6f; x.eventPlain.eventClass.AddListener(() => fired++); });
        w.Call(2f);
        g.RunFor(1f);
        w.Call(2f);                  // ignored: still waiting
        Assert.True(w.isWait);
        // 1.95 s after the first call, still before its 2 s are up.
        g.RunFor(0.95f);
        Assert.Equal(0, fired);
        g.RunFor(0.1f);              // two seconds after the first call
        Assert.Equal(1, fired);
        // Runs to 4.05 s, past the 3 s mark where the second call would have fired had it been
        // queued or had it restarted the wait.
        g.RunFor(2f);
        Assert.Equal(1, fired);

        w.Call(1f);
        // Cancelling clears the pending call; the 2 s that follow are twice its delay, so a
        // surviving call would show in the count.
        w.CallCancel();
        g.RunFor(2f);
        Assert.Equal(1, fired);

        w.GameObject.SetActive(false);
        // Called while inactive: nothing is kept for later, so switching the object back on does
        // not bring the call back.
        w.Call(0.1f);
        w.GameObject.SetActive(true);
        g.RunFor(1f);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Unlike OnWait.Call, a pending call here does not block the next one: three calls give three
    /// firings, each after its own delay.
    /// </summary>
    [Fact]
    public void Each_invoke_call_schedules_one_more_firing()
    {
        using var g = new GameHost();
        int fired = 0;
        var x = new GameObject("x").AddComponent<xInvoke>(i => i.eventPlain.eventClass.AddListener(() => fired++));
        x.Call(1f); x.Call(1f); x.Call(2f);
        // At 1.1 s both one-second calls have fired, each counted separately; the two-second call
        // follows by 2.1 s.
        g.RunFor(1.1f);
        Assert.Equal(2, fired);
        g.RunFor(1f);
        Assert.Equal(3, fired);
    }

    /// <summary>
    /// One shared log fixes the order between different relays, while separate counters hold how
    /// often the frame relays ran.
    /// </summary>
    [Fact]
    public void Life_cycle_frame_and_focus_relays()
    {
        using var g = new GameHost();
        var log = new List<string>();
        // All relays are added while the object is inactive, so creation and activation are
        // reported only at SetActive(true), after every listener is attached.
        var go = new GameObject("relays", null, false);
        go.AddComponent<OnCreated>(r => r.eventPlain.eventClass.AddListener(() => log.Add("created")));
        go.AddComponent<OnFirstFrame>(r => r.eventPlain.eventClass.AddListener(() => log.Add("first")));
        go.AddComponent<OnActivated>(r => r.eventPlain.eventClass.AddListener(() => log.Add("on")));
        go.AddComponent<OnDeactivated>(r => r.eventPlain.eventClass.AddListener(() => log.Add("off")));
        go.AddComponent<OnRemoved>(r => r.eventPlain.eventClass.AddListener(() => log.Add("removed")));
        int frames = 0, late = 0, steps = 0;
        go.AddComponent<EveryFrame>(r => r.eventPlain.eventClass.AddListener(() => frames++));
        go.AddComponent<EveryLateFrame>(r => r.eventPlain.eventClass.AddListener(() => late++));
        go.AddComponent<EveryPhysicsStep>(r => r.eventPlain.eventClass.AddListener(() => steps++));
        go.AddComponent<OnAppFocus>(r =>
        {
            // The typed bool event gets its instance here before a listener is added; the plain
            // events are used as they come with the component.
            r.eventBool.eventClass = new xLib.xEvent.EventBool();
            r.eventBool.eventClass.AddListener(b => log.Add("focus " + b));
            r.eventFalse.eventClass.AddListener(() => log.Add("focus lost"));
        });
        go.AddComponent<OnAppPause>(r => r.eventTrue.eventClass.AddListener(() => log.Add("paused")));
        go.SetActive(true);
        // A single frame of 0.1 s gives one frame call and one late call but five physics steps,
        // which means 0.02 s per step.
        g.Host.Step(0.1f);
        // Losing focus reaches two components: OnAppFocus reports the value and then its false
        // event, and OnAppPause reports a pause as well.
        g.Host.SetFocus(false);
        // Deactivating first means that "off" comes from this line and "removed" from the
        // destruction; the log holds "off" only once.
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(new[] { "created", "on", "first", "focus False", "focus lost", "paused", "off", "removed" }, log);
        Assert.Equal((1, 1, 5), (frames, late, steps));
    }

    /// <summary>
    /// The counter mixes units so that one total tells the sources apart: the string filter adds 1
    /// for a match, OnCall adds 10.
    /// </summary>
    [Fact]
    public void The_animation_string_filter_and_the_call_relays()
    {
        using var g = new GameHost();
        int n = 0;
        Color got = default;
        var go = new GameObject("tools");
        var f = go.AddComponent<xLib.EventBehavior.OnAnimationString_>(a => { a.key = "Door"; a.eventPlain.eventClass.AddListener(() => n++); });
        // Differs from the key only in case and must not count, so the comparison is
        // case-sensitive.
        f.OnAnimationString("door");
        f.OnAnimationString("Door");
        // Depends on the method name staying OnAnimationString: renaming the method without this
        // string would break callers that reach it by name.
        go.SendMessage("OnAnimationString", "Door"); // as animation data calls it, by name
        var call = go.AddComponent<xLib.Tool.OnCall>(c => c.eventPlain.eventClass.AddListener(() => n += 10));
        call.Call();
        var color = go.AddComponent<xLib.Tool.OnColor>(c =>
        {
            c.value_ = UiTheme.Teal;
            c.eventColor.eventClass = new xLib.xEvent.EventColor();
            c.eventColor.eventClass.AddListener(v => got = v);
        });
        color.Call();
        // 12 is one direct match, one match through SendMessage and 10 from OnCall; the lower-case
        // attempt would have made it 13.
        Assert.Equal(12, n);
        Assert.Equal(UiTheme.Teal, got);
    }
}

/// <summary>
/// Tests the components that connect scene objects to Messenger, whose keys are shared by all
/// listeners, and the groups that switch other objects on and off.
/// </summary>
public class MessengerComponentTests
{
    [Fact]
    public void Broadcasters_send_their_key_and_value_and_listeners_relay_them()
    {
        using var g = new GameHost();
        var got = new List<string>();
        var root = new GameObject("root");
        root.AddComponent<MsnListen>(l => { l.key = "Start"; l.eventPlain.eventClass.AddListener(() => got.Add("start")); });
        root.AddComponent<MsnListenInt>(l =>
        {
            l.key = "Score";
            // The int event needs an instance before AddListener, in the same way as the string
            // event below.
            l.eventInt.eventClass = new xLib.xEvent.EventInt();
            l.eventInt.eventClass.AddListener(v => got.Add("score " + v));
        });
        root.AddComponent<MsnListenString>(l =>
        {
            l.key = "Name";
            l.eventString.eventClass = new xLib.xEvent.EventString();
            l.eventString.eventClass.AddListener(v => got.Add("name " + v));
        });
        var plain = root.AddComponent<MsnBroadcast>(b => b.key = "Start");
        var score = root.AddComponent<MsnBroadcastInt>(b => { b.key = "Score"; b.value = 3; });
        var name = root.AddComponent<MsnBroadcastString>(b => { b.key = "Name"; b.value = "Ada"; });
        plain.Broadcast();
        // On the plain broadcaster the argument is the key to send, whereas on the int broadcaster
        // below it is the value and the key stays its own.
        plain.BroadcastDynamic("Start");
        // A key without listeners passes without an exception and leaves no entry in the list.
        plain.BroadcastDynamic("Nobody");
        score.Broadcast();
        score.BroadcastDynamic(5);   // under its own key
        name.Broadcast();
        Assert.Equal(new[] { "start", "start", "score 3", "score 5", "name Ada" }, got);
    }

    /// <summary>
    /// Of three pings the strict listener misses the middle one (2) and the lax one hears them all
    /// (3).
    /// </summary>
    [Fact]
    public void A_listener_that_does_not_work_disabled_stops_while_disabled_and_the_default_keeps_listening()
    {
        using var g = new GameHost();
        int strict = 0, lax = 0;
        var a = new GameObject("a").AddComponent<MsnListen>(l => { l.key = "Ping"; l.workDisabled = false; l.eventPlain.eventClass.AddListener(() => strict++); });
        var b = new GameObject("b").AddComponent<MsnListen>(l => { l.key = "Ping"; l.eventPlain.eventClass.AddListener(() => lax++); });
        Messenger.Broadcast("Ping");
        a.Enabled = false; b.Enabled = false;
        Messenger.Broadcast("Ping");
        a.Enabled = true; b.Enabled = true;
        Messenger.Broadcast("Ping");
        Assert.Equal((2, 3), (strict, lax));
        // The lax listener stayed registered while disabled, so enabling it again must not add a
        // second entry; otherwise the count would be 3.
        Assert.Equal(2, Messenger.ListenerCount("Ping")); // never twice for one listener
    }

    /// <summary>
    /// Follows one listener through registering from outside, enabling, disabling and destruction.
    /// Its isRegistered flag has to match what the messenger holds at every step.
    /// </summary>
    [Fact]
    public void Destroying_listeners_never_asks_the_messenger_to_remove_what_it_does_not_hold()
    {
        using var g = new GameHost();
        var errors = new List<string>();
        // Errors are collected instead of thrown, because a wrong removal would show only as an
        // error in the log.
        Action<string, string, LogLevel> onLog = (m, _, l) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.MessageReceived += onLog;
        try
        {
            var root = new GameObject("root");
            // The child starts inactive, so its listener has not registered by itself and the
            // registration below can come only from the register component.
            var child = new GameObject("child", root.Transform, false);
            var hidden = child.AddComponent<MsnListen>(l => { l.key = "K"; l.workDisabled = false; });
            root.AddComponent<MsnRegisterChild>();         // registers the inactive child's listener too
            Assert.True(hidden.isRegistered);
            Assert.Equal(1, Messenger.ListenerCount("K"));
            // A second register component finds the same listener already registered and must not
            // add it twice.
            var again = root.AddComponent<MsnRegisterChild>();
            Assert.Equal(1, Messenger.ListenerCount("K"));
            // Enabling a listener that is already registered and then disabling it takes it out of
            // the messenger, since workDisabled is false.
            child.SetActive(true);
            child.SetActive(false);                        // unregistered while disabled
            EngineObject.DestroyImmediate(root);           // the register components ask for removal: the flag says no
            Assert.False(Messenger.HasKey("K"));
            Assert.Empty(errors);
        }
        finally { Log.MessageReceived -= onLog; }
    }

    /// <summary>
    /// Enabling the group turns the True list on and the Inverse and False lists off; disabling
    /// turns True off and Inverse on.
    /// </summary>
    [Fact]
    public void A_reference_group_switches_its_lists_with_its_own_state()
    {
        using var g = new GameHost();
        GameObject Make(string n, bool on) { var o = new GameObject(n); o.SetActive(on); return o; }
        var t = Make("t", false); var inv = Make("inv", true); var f = Make("f", true);
        var go = new GameObject("group", null, false);
        var group = go.AddComponent<RefObjects>(r => { r.True = new[] { t }; r.Inverse = new[] { inv }; r.False = new[] { f }; });
        go.SetActive(true);
        Assert.Equal((true, false, false), (t.ActiveSelf, inv.ActiveSelf, f.ActiveSelf));
        // Turned on by hand so that the next check can tell whether disabling the group switches
        // the False list off; it does not.
        f.SetActive(true);
        group.Enabled = false;
        Assert.Equal((false, true, true), (t.ActiveSelf, inv.ActiveSelf, f.ActiveSelf));
        // With canWork off, enabling changes nothing: without the guard the states would go back
        // to true, false, false.
        group.canWork = false;
        group.Enabled = true;
        Assert.Equal((false, true, true), (t.ActiveSelf, inv.ActiveSelf, f.ActiveSelf));

        var lines = new List<string>();
        Action<string, string, LogLevel> onLog = (m, _, _) => lines.Add(m);
        Log.MessageReceived += onLog;
        // The base group reports its state through the log only: True when it is added to an
        // active object, False when it is disabled.
        var plain = new GameObject("base").AddComponent<RefBaseGroup>();
        plain.Enabled = false;
        Log.MessageReceived -= onLog;
        Assert.Equal(new[] { "SetActived: True", "SetActived: False" }, lines);
    }
}

/// <summary>
/// These tests need the physics world: contacts and clicks are handled during steps, so each move
/// or button change is followed by at least one step.
/// </summary>
public class ContactAndClickTests
{
    /// <summary>
    /// Builds a trigger box that reaches 2 units from its centre along each axis. It stays inactive
    /// until lists and listeners are set, so no contact can be judged against unfinished filters.
    /// </summary>
    static GameObject Zone(Vector3 at, string[] names, string[] tags, List<string> log)
    {
        var zone = new GameObject("zone", null, false);
        zone.Transform.Position = at;
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4, 4, 4); c.IsTrigger = true; });
        zone.AddComponent<OnZoneContact>(z =>
        {
            z.otherName = names; z.otherTag = tags;
            z.eventPlainEnter.eventClass.AddListener(() => log.Add("enter"));
            z.eventPlainExit.eventClass.AddListener(() => log.Add("exit"));
        });
        zone.SetActive(true);
        return zone;
    }

    /// <summary>
    /// Builds a unit box on a kinematic body, which tests move by setting its position; the name
    /// and tag are what the zone's filters look at.
    /// </summary>
    static GameObject Mover(string name, Vector3 at, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        return go;
    }

    /// <summary>
    /// With both lists empty any collider is valid, and the first valid contact uses up the zone's
    /// single firing: the second arrival and both exits stay silent.
    /// </summary>
    [Fact]
    public void A_zone_without_lists_fires_for_the_first_collider_once_and_never_on_exit()
    {
        using var g = new GameHost();
        var log = new List<string>();
        Zone(Vector3.Zero, Array.Empty<string>(), Array.Empty<string>(), log);
        var a = Mover("Bus", new Vector3(0, 0, -10));
        var b = Mover("Car", new Vector3(0, 0, -12));
        // Both movers begin well outside the zone, so the entry happens at the move and not at the
        // start.
        g.Steps(2);
        a.Transform.Position = Vector3.Zero;
        g.Steps(3);
        b.Transform.Position = Vector3.Zero;
        g.Steps(3);
        a.Transform.Position = new Vector3(0, 0, 10);
        b.Transform.Position = new Vector3(0, 0, 10);
        g.Steps(3);
        Assert.Equal(new[] { "enter" }, log);
    }

    [Fact]
    public void A_zone_with_names_or_tags_ignores_other_colliders_and_a_first_valid_exit_fires()
    {
        using var g = new GameHost();
        var log = new List<string>();
        var zone = Zone(Vector3.Zero, new[] { "Player" }, Array.Empty<string>(), log);
        // Stands inside the zone from the start but has the wrong name, so it neither fires nor
        // uses up the firing meant for the player.
        var bus = Mover("Bus", Vector3.Zero);
        g.Steps(3);
        Assert.Empty(log);
        var player = Mover("Player", new Vector3(0, 0, 20));
        g.Steps(2);
        player.Transform.Position = Vector3.Zero;
        g.Steps(3);
        Assert.Equal(new[] { "enter" }, log);

        // a collider that came in unmatched and leaves matching makes the exit the first valid contact
        var log2 = new List<string>();
        // The second zone lies 50 units away, out of reach of the bus and player still standing in
        // the first.
        Zone(new Vector3(50, 0, 0), Array.Empty<string>(), new[] { "TrafficCar" }, log2);
        var car = Mover("Traffic", new Vector3(50, 0, 0));
        g.Steps(3);
        // The tag is changed while the car is inside, so the entry was judged without a match and
        // the exit is judged with one.
        car.Tag = "TrafficCar";
        car.Transform.Position = new Vector3(50, 0, 30);
        g.Steps(3);
        Assert.Equal(new[] { "exit" }, log2);
    }

    [Fact]
    public void Colliders_take_clicks_through_the_camera_unless_the_UI_covers_them()
    {
        using var g = new GameHost();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        // From here the middle of the screen looks along the z axis straight at the sign at the
        // origin.
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var target = new GameObject("sign");
        target.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 3, 1));
        var log = new List<string>();
        var animator = target.AddComponent<Overland.Engine.Animation.Animator>(a => { a.AddState("Idle", null); a.AddState("Press", null); });
        var click = target.AddComponent<OnClick>(c => { c.onClick.AddListener(() => log.Add("click")); c.animation = animator; c.animationName = "Press"; });
        var mouse = target.AddComponent<OnMouseClick>(m =>
        {
            m.onClick.AddListener(() => log.Add("mouse click"));
            m.onDelete.AddListener(() => log.Add("mouse delete"));
        });
        var centre = new Vector2(g.Host.ScreenWidth / 2f, g.Host.ScreenHeight / 2f);
        // Press and release fall in separate steps, so that the frame logic sees the button go
        // down and then up.
        void Press()
        {
            g.Host.Input.MousePosition = centre;
            g.Host.Input.SetMouseButton(0, true); g.Steps(1);
            g.Host.Input.SetMouseButton(0, false); g.Steps(1);
        }
        g.Steps(1);
        Press();
        Assert.Equal(new[] { "click", "mouse click" }, log);
        // OnClick also plays the named state on its animator, besides raising its event.
        Assert.True(animator.IsInState("Press"));
        mouse.ChangeAction(OnMouseClick.ActionType.Delete);
        Press();
        // Only the last entry is compared, because OnClick still reacts to the same press and adds
        // its own "click" before it.
        Assert.Equal("mouse delete", log[^1]);
        mouse.ChangeAction(OnMouseClick.ActionType.Click);

        // a panel over the middle of the screen takes the press
        log.Clear();
        var canvas = SceneKit.AddCanvas("hud");
        // The panel is 400 by 400 around the screen's centre, so it covers the point that Press
        // uses.
        SceneKit.AddImage(SceneKit.AddRect("panel", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)), Color.White);
        g.Steps(1);
        Press();
        Assert.Empty(log);
        Assert.True(Overland.Engine.UI.EventSystem.IsPointerOverUI);
    }
}
