/*
 * Checks the engine core without a window: transforms and rotations, scene loading, text
 * resources, allocation per frame and the log file. Tests that make game objects create a
 * HeadlessHost first and dispose it at the end; those that need frames to pass advance it with
 * Step or Steps. Resources.ContentRoot, the Log.MessageReceived handlers and the open log file
 * outlive a test, so tests that change them put them back in a finally block. Rotations and
 * positions are compared with a tolerance, since float trigonometry leaves small residues.
 */
using System.Collections;

namespace Overland.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down turns forward to -y
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_angles_turn_forward_in_a_left_handed_frame(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vec.Forward, Rot.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4); Assert.Equal(fy, f.Y, 4); Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 181, 5)]
    [InlineData(45, 270, 359)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        // Two sets of angles can name one rotation, as (100, 0, 0) and (80, 180, 180) do, so the
        // result is turned back into a rotation and the rotations are compared, not the numbers.
        var e = Rot.ToEuler(Rot.Euler(x, y, z));
        var q1 = Rot.Euler(x, y, z);
        var q2 = Rot.Euler(e);
        Assert.True(Rot.Angle(q1, q2) < 0.05f, $"read back {e}");
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
    }

    [Fact]
    public void Rotation_order_is_z_then_x_then_y()
    {
        var q = Rot.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this rolls by 50 about
        // forward, then pitches by 30 about right, then yaws by 40 about up. Swapping factors
        // gives a different rotation.
        var composed = Rot.AngleAxis(40, Vec.Up) * Rot.AngleAxis(30, Vec.Right) * Rot.AngleAxis(50, Vec.Forward);
        Assert.True(Rot.Angle(q, composed) < 0.01f);
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and its position
        // adds (10, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        // With true the world pose is kept and the local pose rewritten; without a parent the two
        // are the same, so both positions read (12, 0, 0).
        child.Transform.SetParent(null, true);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(12, 0, 0), child.Transform.LocalPosition);
        var other = new GameObject("o");
        other.Transform.Position = new Vector3(0, 5, 0);
        // With false the local pose is kept instead, so the child moves: (12, 0, 0) under a parent
        // at (0, 5, 0) lands at (12, 5, 0).
        child.Transform.SetParent(other.Transform, false);
        AssertNear(new Vector3(12, 5, 0), child.Transform.Position);
        // The point lies (0, 0, 8) from the parent. Undoing the yaw changes the direction of that
        // offset but not its length, and only the length is checked.
        Assert.Equal(8f, Vector3.Distance(parent.Transform.InverseTransformPoint(new Vector3(10, 0, 8)), Vector3.Zero), 3);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LookAt(new Vector3(1, 2, 13));
        AssertNear(Vec.Forward, go.Transform.Forward);
        // From (1, 2, 3) this target lies at (-10, 0, 0), straight to the left and level, so up
        // must stay the world's up.
        go.Transform.LookAt(new Vector3(-9, 2, 3));
        AssertNear(Vec.Left, go.Transform.Forward);
        AssertNear(Vec.Up, go.Transform.Up);
    }

    /// <summary>
    /// The sign comes from the axis: forward (0, 0, 1) crossed with right (1, 0, 0) gives (0, 1,
    /// 0), which points along up.
    /// </summary>
    [Fact]
    public void Signed_angle_from_forward_to_right_is_positive()
        => Assert.Equal(90f, Vec.SignedAngle(Vec.Forward, Vec.Right, Vec.Up), 3);

    /// <summary>Ways of writing a pose, each applied to the grandchild of a figure that rides a bus.</summary>
    public static TheoryData<string> PoseWrites => new() { "LocalPosition", "LocalRotation", "LocalScale", "Position", "Rotation", "SetPositionAndRotation", "SetLocalPositionAndRotation", "Translate", "Rotate", "SetParent", "new child" };

    /// <summary>
    /// Each name in PoseWrites needs a case in the switch below. A name without one would write
    /// nothing and fail at the NotEqual checks.
    /// </summary>
    [Theory, MemberData(nameof(PoseWrites))]
    public void A_subtree_stamp_changes_when_something_in_it_is_posed_but_not_when_it_is_carried(string write)
    {
        using var host = new HeadlessHost();
        var bus = new GameObject("bus").Transform;
        var figure = new GameObject("figure", bus).Transform;
        var arm = new GameObject("arm", figure).Transform;
        var hand = new GameObject("hand", arm).Transform;
        var elsewhere = new GameObject("elsewhere").Transform;
        long stamp = figure.SubtreePoseStamp;
        // Moving and turning the bus changes the world pose of the figure and its limbs, but no
        // local pose inside the figure's subtree, so the stamp must hold.
        bus.Position += new Vector3(3, 0, 1);
        bus.Rotation = Rot.Euler(0, 40, 0);
        Assert.Equal(stamp, figure.SubtreePoseStamp);
        long handStamp = hand.SubtreePoseStamp;
        switch (write)
        {
            case "LocalPosition": hand.LocalPosition = new Vector3(0, 1, 0); break;
            case "LocalRotation": hand.LocalRotation = Rot.Euler(10, 0, 0); break;
            case "LocalScale": hand.LocalScale = new Vector3(2, 2, 2); break;
            case "Position": hand.Position = new Vector3(1, 2, 3); break;
            case "Rotation": hand.Rotation = Rot.Euler(0, 0, 30); break;
            case "SetPositionAndRotation": hand.SetPositionAndRotation(new Vector3(1, 1, 1), Quaternion.Identity); break;
            case "SetLocalPositionAndRotation": hand.SetLocalPositionAndRotation(new Vector3(1, 1, 1), Quaternion.Identity); break;
            case "Translate": hand.Translate(0, 0, 1); break;
            case "Rotate": hand.Rotate(0, 15, 0); break;
            // Hand's own pose is not written here; its subtree gains a member, and that has to
            // count as a change too.
            case "SetParent": elsewhere.SetParent(hand, true); break;
            case "new child": new GameObject("ring", hand); break;
        }
        // The write happens at the hand, two levels below the figure, so the change must reach the
        // ancestors' stamps as well as the hand's own.
        Assert.NotEqual(stamp, figure.SubtreePoseStamp);
        Assert.NotEqual(handStamp, hand.SubtreePoseStamp);
    }

    [Fact]
    public void A_subtree_stamp_is_left_alone_by_poses_written_beside_or_above_it()
    {
        using var host = new HeadlessHost();
        var bus = new GameObject("bus").Transform;
        var figure = new GameObject("figure", bus).Transform;
        var arm = new GameObject("arm", figure).Transform;
        var seat = new GameObject("seat", bus).Transform;
        long stamp = arm.SubtreePoseStamp;
        // Seat is in a sibling branch and bus is an ancestor, so neither write falls inside arm's
        // subtree, though scaling the bus does affect arm in the world.
        seat.LocalPosition = new Vector3(0, 0, 4);
        bus.LocalScale = new Vector3(1, 2, 1);
        Assert.Equal(stamp, arm.SubtreePoseStamp);
        // the figure's own pose is part of its subtree, not of its arm's
        figure.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(stamp, arm.SubtreePoseStamp);
        Assert.NotEqual(stamp, bus.SubtreePoseStamp);
    }

    /// <summary>
    /// Passes when the points are less than 0.001 apart, which absorbs float error from chained
    /// rotations.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

public class SceneTests
{
    public class Marker : Behaviour { }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_objects_marked_to_stay()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        // Each builder notes its name when it runs, so the list at the end shows which scenes were
        // built, how often and in what order.
        host.Engine.Scenes.Register("A", 0, s => { built.Add("A"); new GameObject("inA").AddComponent<Marker>(); });
        host.Engine.Scenes.Register("B", 1, s => { built.Add("B"); new GameObject("inB"); });
        // Scene A must exist before the next lines: kept is created while A is active, and Find
        // has to see inA.
        host.Engine.Scenes.LoadSceneImmediate("A");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var inA = GameObject.Find("inA")!;
        host.Engine.Scenes.LoadScene(1);
        Assert.Equal("A", host.Engine.Scenes.ActiveScene.Name); // loads at the end of the frame
        host.Step();
        Assert.Equal("B", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        // The variable still holds a non-null C# reference, so this relies on the object's
        // conversion to bool, which is false once the scene change has destroyed it.
        Assert.False(inA);
        Assert.True(kept);
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Equal(new[] { "A", "B" }, built);
    }

    [Fact]
    public void Unknown_scene_is_an_error_not_a_crash()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        // The step gives a load that waits for the end of the frame its chance to run, so an error
        // or exception from there would show up here as well.
        try { host.Engine.Scenes.LoadScene("Nope"); host.Step(); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Single(errors);
    }
}

public class ResourceTests
{
    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("./x")]
    public void Paths_that_leave_the_content_root_are_refused(string path)
    {
        // Both layers are checked: the path test says no, and Load answers a refused path with
        // null instead of throwing.
        Assert.False(Resources.IsSafePath(path));
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void Text_resources_load_by_path_without_extension()
    {
        var root = Path.Combine(Path.GetTempPath(), "overland-content-" + Guid.NewGuid().ToString("N"));
        var old = Resources.ContentRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Data"));
            File.WriteAllText(Path.Combine(root, "Data", "b.json"), "{\"x\":2}");
            // The leading U+FEFF is stored as a UTF-8 byte order mark, which must not appear in
            // the loaded text.
            File.WriteAllText(Path.Combine(root, "Data", "a.txt"), "\uFEFFhello");
            Resources.ContentRoot = root;
            Assert.Equal("hello", Resources.Load<TextAsset>("Data/a")!.Text);
            Assert.Equal("{\"x\":2}", Resources.Load<TextAsset>("Data/b")!.Text);
            Assert.Null(Resources.Load<TextAsset>("Data/c"));
            Assert.Null(Resources.Load<TextAsset>("data/a")); // names compare exactly
            // File b was written before a, so the expected order is by name and not by creation.
            Assert.Equal(new[] { "a", "b" }, Resources.LoadAll<TextAsset>("Data").Select(t => t.Name));
        }
        finally
        {
            Resources.ContentRoot = old;
            Directory.Delete(root, true);
        }
    }
}

public class AllocationTests
{
    public class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Transform.LocalRotation = Rot.Euler(0, Angle += 1f, 0);
        protected override void LateUpdate() => Angle *= 0.999f;
        protected override void FixedUpdate() => Angle += 0.1f;
    }

    public class Ticker : Behaviour
    {
        public int Count;
        /// <summary>
        /// One wait object is yielded again and again; making a new one in each pass would allocate
        /// and fail the test below.
        /// </summary>
        readonly WaitForSeconds wait = new(0.1f);
        /// <summary>
        /// The iterators are allocated here, once per component, which falls in the warm-up frames
        /// and not in the measured ones.
        /// </summary>
        protected override void Start() { StartCoroutine(Loop()); StartCoroutine(Frames()); }
        IEnumerator Loop() { while (true) { yield return wait; Count++; } }
        IEnumerator Frames() { while (true) { yield return null; Count++; yield return WaitForEndOfFrame.Instance; } }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // Makes 300 parents with a spinning child each, and a Ticker on every third parent, 100 in
        // all, so updates, hierarchy changes and coroutine waits run together.
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i);
            go.AddComponent<Spinner>();
            if (i % 3 == 0) go.AddComponent<Ticker>();
            new GameObject("child", go.Transform).AddComponent<Spinner>();
        }
        // Warm-up: Start calls, first coroutine steps and growing collections may allocate, so
        // they have to be over before the count is read.
        host.Steps(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(10_000);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The total over 10,000 frames must be exactly zero, so even one rare allocation fails.
        // Only this thread's allocations are counted.
        Assert.Equal(0, after - before);
    }
}

public class LogFileTests
{
    [Theory]
    [InlineData("under a file")]
    [InlineData("a folder")]
    [InlineData("bad name")]
    public void A_log_file_that_cannot_be_opened_leaves_the_log_on_the_console(string where)
    {
        var dir = Path.Combine(Path.GetTempPath(), "overland-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // Three ways to fail: a folder would have to be created beneath a regular file, the path
        // is itself a folder, or the name holds a null character.
        var path = where switch
        {
            "under a file" => Path.Combine(dir, "file", "state", "overland.log"),
            "a folder" => dir,
            _ => Path.Combine(dir, "over\0land.log"),
        };
        var seen = new List<(string text, LogLevel level)>();
        void OnLog(string text, string stack, LogLevel level) => seen.Add((text, level));
        Log.MessageReceived += OnLog;
        try
        {
            Assert.False(Log.OpenFile(path));
            Log.Info("still logging");
            // OpenFile reports its own failure through the log, so the warning comes first and the
            // later message second, which shows that logging goes on.
            Assert.Equal(LogLevel.Warning, seen[0].level);
            Assert.StartsWith("Log: cannot write ", seen[0].text);
            Assert.Equal(("still logging", LogLevel.Log), seen[1]);

            var good = Path.Combine(dir, "logs", "overland.log");
            // The logs folder does not exist yet, so OpenFile has to create it.
            Assert.True(Log.OpenFile(good));
            Log.Info("to the file");
            // Null closes the current file and counts as success; the text is read back only after
            // that.
            Assert.True(Log.OpenFile(null));
            Assert.Contains("to the file", File.ReadAllText(good));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            // Closes the file if an assertion failed while it was open, before its folder is
            // deleted.
            Log.OpenFile(null);
            Directory.Delete(dir, true);
        }
    }
}
