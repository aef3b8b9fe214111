/*
 * Tests the life of engine objects on a HeadlessHost, whose Step runs one frame and whose RunFor
 * runs a stretch of time. LifecycleTests uses Probe, which writes each callback into a list, to
 * check callback order, activation and lookup. InstantiateTests copies objects holding a Holder,
 * whose fields each stand for one rule of copying, and checks templates. RoutineTests uses Runner
 * to check when coroutines and named invokes run and what ends them.
 */
using System.Collections;

namespace Overland.Tests;

/// <summary>Records the callbacks it receives into a shared log.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Set inside the AddComponent callback, which runs before Awake, so that Awake already lands
    /// in the test's list. Instantiate copies the list, so a copied Probe writes into one of its
    /// own.
    /// </summary>
    public List<string> LogTo = new();
    public string Label = "";
    public bool ThrowInUpdate;
    void Add(string s) => LogTo.Add(Label + ":" + s);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// The entry is written before the throw, so the log shows that Update was reached even when it
    /// fails.
    /// </summary>
    protected override void Update() { Add("Update"); if (ThrowInUpdate) throw new InvalidOperationException("boom"); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_and_start_before_first_update()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Probe>(p => { p.LogTo = log; p.Label = "a"; });
        // Awake and OnEnable run inside AddComponent on an active object; Start waits for the next
        // frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);
        host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, log);
        log.Clear();
        go.SetActive(false);
        Assert.Equal(new[] { "a:OnDisable" }, log);
        host.Step();
        Assert.Equal(new[] { "a:OnDisable" }, log);
        go.SetActive(true);
        EngineObject.Destroy(go);
        // Destroy only marks the object. It still gets Update and LateUpdate in the coming step,
        // then OnDisable and OnDestroy, and after that the reference tests as false. Start is
        // missing from the last list because it runs once, not at each activation.
        Assert.True(go); // destroyed only at the end of the frame
        host.Step();
        Assert.False(go);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, log);
    }

    [Fact]
    public void Object_created_inactive_is_created_at_first_activation()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("hidden", null, active: false);
        go.AddComponent<Probe>(p => { p.LogTo = log; p.Label = "h"; });
        host.Step();
        // Even Awake is held back while the object is inactive, and a frame passing does not
        // change that.
        Assert.Empty(log);
        go.SetActive(true);
        Assert.Equal(new[] { "h:Awake", "h:OnEnable" }, log);
    }

    [Fact]
    public void Child_of_inactive_parent_waits_for_the_parent()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("p", null, active: false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Probe>(p => { p.LogTo = log; p.Label = "c"; });
        // ActiveSelf is the child's own switch and stays true; ActiveInHierarchy also needs the
        // parent to be active. Activating the parent therefore wakes the child without a call on
        // the child.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, log);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var levels = new List<LogLevel>();
        void OnLog(string m, string s, LogLevel l) => levels.Add(l);
        Log.MessageReceived += OnLog;
        try
        {
            // The failing object is made first, so its exception comes before the good one's
            // Update if updates follow creation order. Its own LateUpdate must still run in the
            // same frame.
            new GameObject("bad").AddComponent<Probe>(p => { p.LogTo = log; p.Label = "bad"; p.ThrowInUpdate = true; });
            new GameObject("good").AddComponent<Probe>(p => { p.LogTo = log; p.Label = "good"; });
            host.Step();
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains(LogLevel.Exception, levels);
        Assert.Contains("good:Update", log);
        Assert.Contains("bad:LateUpdate", log);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_but_keeps_its_object()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var p = new GameObject("x").AddComponent<Probe>(p => { p.LogTo = log; p.Label = "x"; });
        host.Step();
        p.Enabled = false;
        // Clears the OnDisable entry that switching off has just written, so the empty list below
        // speaks for the frame alone.
        log.Clear();
        host.Step();
        Assert.Empty(log);
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "x:OnEnable", "x:Update", "x:LateUpdate" }, log);
    }

    [Fact]
    public void Find_by_name_tag_and_type()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A") { Tag = "Player" };
        var b = new GameObject("B", a.Transform);
        b.AddComponent<Probe>();
        var hidden = new GameObject("Hidden", null, active: false);
        hidden.AddComponent<Probe>();
        Assert.Same(b, GameObject.Find("B"));
        Assert.Same(b, GameObject.Find("A/B"));
        // Find passes over inactive objects. The type and child searches do so too unless given
        // true, which is why the count goes from one to two.
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal("Untagged", b.Tag);
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>(true).Length);
        // The search starts at the object itself and goes down: A finds the Probe on its child,
        // and Hidden finds its own once inactive objects are let in.
        Assert.Same(b.GetComponent<Probe>(), a.GetComponentInChildren<Probe>());
        Assert.Null(hidden.GetComponentInChildren<Probe>());
        Assert.NotNull(hidden.GetComponentInChildren<Probe>(true));
    }
}

public class Holder : Behaviour
{
    public Transform? Target;
    public List<GameObject> Items = new();
    public int Number;
    /// <summary>
    /// Private, but copied because of the attribute. The field runtimeOnly below has none and
    /// starts at its default in a copy; the properties only let the test reach both.
    /// </summary>
    [SerializeField] int secret;
    public int SecretValue { get => secret; set => secret = value; }
    int runtimeOnly;
    public int RuntimeOnly { get => runtimeOnly; set => runtimeOnly = value; }
    public Material? Shared;
    public Record Data = new();

    /// <summary>
    /// A plain serializable class is copied by value, its list included, unlike a Material, which
    /// both holders go on sharing.
    /// </summary>
    [Serializable]
    public class Record { public int A; public List<int> L = new(); }
}

public class InstantiateTests
{
    [Fact]
    public void Copy_redirects_inner_references_and_shares_assets()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("Outside");
        var mat = new Material("m");
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>(x =>
        {
            x.Number = 7; x.SecretValue = 5; x.RuntimeOnly = 9; x.Shared = mat;
            x.Data.A = 3; x.Data.L.Add(4);
        });
        h.Target = child.Transform;
        h.Items.Add(child);
        // The list mixes both cases: child lies under the copied root, so its entry must point to
        // the child's copy, while outside does not and stays the same object.
        h.Items.Add(outside);

        var copy = EngineObject.Instantiate(root);
        var hc = copy.GetComponent<Holder>()!;
        var childCopy = copy.Transform.Find("Child")!;
        Assert.NotSame(child, childCopy.GameObject);
        Assert.Same(childCopy, hc.Target);
        Assert.Same(childCopy.GameObject, hc.Items[0]);
        Assert.Same(outside, hc.Items[1]);
        Assert.NotSame(h.Items, hc.Items);
        Assert.Same(mat, hc.Shared);
        Assert.Equal(7, hc.Number);
        Assert.Equal(5, hc.SecretValue);
        // The source held 9, so zero shows that the field was left out of the copy.
        Assert.Equal(0, hc.RuntimeOnly);
        Assert.NotSame(h.Data, hc.Data);
        Assert.Equal(3, hc.Data.A);
        Assert.Equal(new[] { 4 }, hc.Data.L);
        Assert.NotSame(h.Data.L, hc.Data.L);
        Assert.Equal(new Vector3(1, 2, 3), childCopy.LocalPosition);
    }

    [Fact]
    public void Template_prototype_never_wakes_and_copies_do()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Resources.RegisterTemplate("Test/Thing", () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<Probe>(p => { p.Label = "t"; });
            return go;
        });
        var proto = Resources.Load<GameObject>("Test/Thing")!;
        Assert.NotNull(proto);
        // The factory makes an active object, yet the loaded prototype counts as inactive, so its
        // Probe does not wake. An instance made from it is active at once.
        Assert.False(proto.ActiveInHierarchy);
        proto.GetComponent<Probe>()!.LogTo = log;
        Assert.Empty(log);
        var inst = EngineObject.Instantiate(proto);
        Assert.True(inst.ActiveInHierarchy);
        Assert.Empty(log);
        // The callbacks are in the instance's own list; the prototype's list, checked just above,
        // stays empty.
        Assert.Equal(new[] { "t:Awake", "t:OnEnable" }, inst.GetComponent<Probe>()!.LogTo);
        Assert.Same(proto, Resources.Load<GameObject>("Test/Thing"));
    }
}

public class RoutineTests
{
    public class Runner : Behaviour
    {
        public List<string> Log = new();
        public void Ping() => Log.Add("ping@" + Time.GameTime.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        public IEnumerator Seq(string name, float wait)
        {
            Log.Add(name + ":start");
            yield return new WaitForSeconds(wait);
            Log.Add(name + ":after");
        }
        public IEnumerator Frames()
        {
            Log.Add("f0");
            yield return null;
            Log.Add("f1");
            // Yielding another enumerator runs it as a nested routine, and f2 waits until that one
            // has ended.
            yield return Seq("inner", 0.1f);
            Log.Add("f2");
        }
    }

    [Fact]
    public void Routines_due_at_the_same_moment_run_in_start_order()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        // Started as b, then a, so sorting by name would give the opposite order from the one
        // expected.
        r.StartCoroutine(r.Seq("b", 0.5f));
        r.StartCoroutine(r.Seq("a", 0.5f));
        host.RunFor(1f);
        Assert.Equal(new[] { "b:start", "a:start", "b:after", "a:after" }, r.Log);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_nests()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Frames());
        Assert.Equal(new[] { "f0" }, r.Log);
        host.Step();
        // One step resumes after the null yield and also takes the nested routine to its own first
        // yield, with no extra frame between.
        Assert.Equal(new[] { "f0", "f1", "inner:start" }, r.Log);
        host.RunFor(0.2f);
        Assert.Equal(new[] { "f0", "f1", "inner:start", "inner:after", "f2" }, r.Log);
    }

    [Fact]
    public void Routines_end_on_disable_deactivate_and_destroy()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var h1 = r.StartCoroutine(r.Seq("x", 0.1f));
        r.Enabled = false;
        Assert.False(h1.IsRunning);
        r.Enabled = true;
        var h2 = r.StartCoroutine(r.Seq("y", 0.1f));
        r.GameObject.SetActive(false);
        Assert.False(h2.IsRunning);
        r.GameObject.SetActive(true);
        var h3 = r.StartCoroutine(r.Seq("z", 0.1f));
        EngineObject.Destroy(r.GameObject);
        host.Step();
        Assert.False(h3.IsRunning);
        host.RunFor(0.5f);
        // Each routine needed 0.1 seconds and 0.5 have passed with no ":after" entry, so switching
        // the object on again does not resume a routine that was ended.
        Assert.DoesNotContain(r.Log, l => l.EndsWith(":after"));
    }

    [Fact]
    public void Scaled_wait_stands_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        Time.TimeScale = 0f;
        r.StartCoroutine(r.Seq("s", 0.5f));
        // Two seconds of host time go by, but the wait counts scaled time and gets none of it.
        // Once the scale is 1 again, 0.6 seconds cover the full 0.5.
        host.RunFor(2f);
        Assert.Equal(new[] { "s:start" }, r.Log);
        Time.TimeScale = 1f;
        host.RunFor(0.6f);
        Assert.Equal(new[] { "s:start", "s:after" }, r.Log);
    }

    [Fact]
    public void Invoke_repeating_first_call_after_one_interval_and_cancel()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Ping), 0.5f, 0.5f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        host.RunFor(1.6f);
        // Calls fall due at 0.5, 1.0 and 1.5 seconds, so 1.6 seconds hold three. The time is
        // compared by its start only, since a call runs on a frame that may come slightly late.
        Assert.Equal(3, r.Log.Count);
        Assert.StartsWith("ping@0.5", r.Log[0]);
        r.CancelInvoke(nameof(Runner.Ping));
        Assert.False(r.IsInvoking());
        host.RunFor(1f);
        Assert.Equal(3, r.Log.Count);
    }

    [Fact]
    public void Unknown_invoke_name_logs_an_error()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var errors = new List<string>();
        void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        // No frame is stepped, so the error has to come from the Invoke call itself and not from
        // the moment the call is due.
        try { r.Invoke("NoSuchMethod", 0.1f); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Single(errors);
    }
}
