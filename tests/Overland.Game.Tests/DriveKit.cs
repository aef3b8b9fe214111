using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>
/// A whole drive in the headless host: the Game scene with the default voyage (or a given pair),
/// and a scripted driver that drives the bus into a box by its keys, opens the hold and the door
/// by theirs, and jumps along the route's GPS points between stops.
/// </summary>
sealed class DriveKit : IDisposable
{
    public readonly GameHost G;
    public readonly List<string> Problems = new();
    readonly Action<string, string, LogLevel> onLog;
    readonly bool ownsHost = true;

    /// <summary>Drives in a host that already stands in the Game scene (a voyage planned through the menu); the host stays the caller's.</summary>
    public DriveKit(GameHost host)
    {
        G = host;
        ownsHost = false;
        onLog = (text, stack, level) => { if (level == LogLevel.Exception) Problems.Add(text + "\n" + stack); };
        Log.MessageReceived += onLog;
    }

    public DriveKit(string? from = null, string? to = null, Action<Mission>? plan = null)
    {
        G = new GameHost();
        onLog = (text, stack, level) => { if (level == LogLevel.Exception) Problems.Add(text + "\n" + stack); };
        Log.MessageReceived += onLog;
        G.Load(GameScenes.Menu);
        G.Steps(1);
        var mission = DefaultVoyage.Create(from ?? DefaultVoyage.Start, to ?? DefaultVoyage.End)!;
        plan?.Invoke(mission);
        G.Load(GameScenes.Game);
        G.Steps(3);
    }

    /// <summary>
    /// Keeps the traffic off the road: no spawner runs and every car is back in the pool (for
    /// tests of the world or the navigator that a car in the way would only disturb).
    /// </summary>
    public void StopTraffic()
    {
        var wp = TrafficWPSpawner.ins;
        if (wp != null) { wp.Disable(); wp.Enabled = false; }
        var pool = TrafficSpawner.ins;
        if (pool == null) return;
        pool.Enabled = false;
        foreach (var c in pool.trafficCars) if (c.GameObject.ActiveSelf) c.ReturnToPool();
    }

    public void Dispose()
    {
        Log.MessageReceived -= onLog;
        if (ownsHost) G.Dispose();
    }

    public GameManager Gm => GameManager.ins!;
    public UIGame Hud => UIGame.ins!;
    public UIBottomPanel Panel => Hud.uiBottomPanel!;
    public CarController Car => Gm.carController!;
    public VehicleBody Body => Gm.vehicleBody!;
    public Player.Voyage Voyage => Gm.selectedVoyage!;
    public RouteFlyThrough Fly => Gm.carObject!.GetComponent<RouteFlyThrough>()!;
    public InputState Input => G.Host.Input;

    public void Steps(int n) => G.Steps(n);
    public void RunFor(float seconds) => G.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float seconds = 60f) => G.RunUntil(condition, seconds);

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        G.Steps(1);
        Input.SetKey(key, false);
        G.Steps(1);
    }

    public void ReleaseAll()
    {
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.Up, Key.Down }) Input.SetKey(k, false);
    }

    /// <summary>The engine on and the bus under control (the key I).</summary>
    public void StartEngine()
    {
        if (!Car.EngineRunning || !Car.CanControl) Tap(Key.I);
        Assert.True(Car.EngineRunning, "engine");
        Assert.True(Car.CanControl, "control");
    }

    /// <summary>
    /// Puts the bus a run-up behind a box, lined up with it (facing <paramref name="reverse"/>
    /// away for backing in), and drives it in by the keys until it stands. The run-up keeps the
    /// bus clear of the coaches parked in the neighbouring bays.
    /// </summary>
    public void DriveInto(Transform box, float runUp = 10f, bool reverse = false, float stopAt = 0f)
    {
        var fwd = Flat(box.Forward);
        var rot = Rot.LookRotation(reverse ? -fwd : fwd);
        var start = box.Position - fwd * runUp;
        Car.Teleport(start, rot);
        Steps(2);
        StartEngine();
        if (reverse)
        {
            Input.SetKey(Key.S, true);
            G.RunUntil(() => Car.Direction == -1, 2f);
            Input.SetKey(Key.S, false);
        }
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            float left = Vector3.Dot(box.Position + fwd * stopAt - Gm.carObject!.Transform.Position, fwd);
            float want = MathF.Min(14f, 2.5f + 2.2f * MathF.Max(left, 0f));
            bool gas = left > 0.7f && Car.Speed < want;
            Input.SetKey(reverse ? Key.S : Key.W, gas);
            Input.SetKey(Key.Space, left <= 0.7f);
            Steps(1);
            if (left <= 0.7f && Car.Speed < 0.05f) break;
        }
        ReleaseAll();
        Steps(3);
    }

    static Vector3 Flat(Vector3 v) { v.Y = 0; return Vector3.Normalize(v); }

    /// <summary>
    /// Takes the coaches parked in the other bays of the start and destination points away (they are
    /// solid): for manoeuvres that run the length of the bays beside a box.
    /// </summary>
    public void EmptyBays()
    {
        foreach (var point in new[] { Gm.mapPointStart, Gm.mapPointEnd })
            foreach (var slot in point?.companies?.companies ?? Array.Empty<MapCompanies.Company>())
            {
                var at = slot.vehiclePosition?.Transform;
                if (at == null) continue;
                for (int i = at.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(at.GetChild(i).GameObject);
            }
        Steps(1);
    }

    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z);

    /// <summary>
    /// Drives along a path (world points) by the keys and the steering stick, as a player would:
    /// forward or backing, at up to <paramref name="kmh"/>, steering for a point a little ahead on
    /// the path, and stops at its end. <paramref name="goal"/>, when given, is asked each frame for
    /// the distance along the path the bus may drive to (the driver waits short of it).
    /// Returns whether the bus came to stand at the end.
    /// </summary>
    public bool Follow(IReadOnlyList<Vector3> path, bool reverse = false, float kmh = 14f, float seconds = 60f, Func<float>? goal = null, Action? everyFrame = null, Transform? frame = null, Func<bool>? until = null)
    {
        // a path in a frame that moves with the world's origin shifts (the route's frame)
        Vector3 P(int i) => Flat0(frame != null ? frame.TransformPoint(path[i]) : path[i]);
        StartEngine();
        int want = reverse ? -1 : 1;
        if (Car.Direction != want)
        {
            ReleaseAll();
            Input.SetKey(reverse ? Key.S : Key.W, true);
            G.RunUntil(() => Car.Direction == want, 3f);
            Input.SetKey(reverse ? Key.S : Key.W, false);
        }
        var cum = new float[path.Count];
        for (int i = 1; i < path.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(Flat0(path[i - 1]), Flat0(path[i]));
        float total = cum[^1];
        int seg = 0;
        bool stood = false;
        for (int step = 0; step < seconds * 60; step++)
        {
            var bus = Gm.carObject!.Transform;
            var pos = Flat0(bus.Position);
            // where the bus is along the path (searching on from the last segment)
            float best = float.MaxValue, at = 0f;
            for (int i = seg; i + 1 < path.Count && i < seg + 40; i++)
            {
                var a = P(i); var b = P(i + 1);
                var ab = b - a; float len = ab.Length();
                float t = len > 1e-4f ? Math.Clamp(Vector3.Dot(pos - a, ab) / (len * len), 0f, 1f) : 0f;
                float d = Vector3.DistanceSquared(a + ab * t, pos);
                if (d < best) { best = d; at = cum[i] + t * len; if (i > seg && t > 0f) seg = i; }
            }
            float end = goal != null ? MathF.Min(total, goal()) : total;
            float left = end - at;
            float ahead = MathF.Min(end, at + MathF.Max(5f, Car.Speed / 3.6f * 1.1f));
            var target = PointAt(path, cum, ahead, frame);
            var heading = Flat(bus.Forward) * (reverse ? -1f : 1f);
            var to = target - pos;
            float steer = 0f;
            if (to.LengthSquared() > 0.01f)
            {
                float alpha = Yaw(to) - Yaw(heading);
                while (alpha > MathF.PI) alpha -= 2f * MathF.PI;
                while (alpha < -MathF.PI) alpha += 2f * MathF.PI;
                float delta = MathF.Atan2(2f * Car.Wheelbase * MathF.Sin(alpha), MathF.Max(4f, to.Length()));
                steer = Math.Clamp(delta * Mathx.Rad2Deg / MathF.Max(1f, Car.SteerAngleLimit), -1f, 1f) * (reverse ? -1f : 1f);
            }
            Input.SetPadAxis(PadAxis.LeftX, steer);
            float speedWanted = MathF.Min(kmh, 2.5f + 2.2f * MathF.Max(left, 0f));
            bool stop = left <= 0.6f;
            Input.SetKey(reverse ? Key.S : Key.W, !stop && Car.Speed < speedWanted);
            Input.SetKey(reverse ? Key.W : Key.S, !stop && Car.Speed > speedWanted + 4f);
            Input.SetKey(Key.Space, stop);
            Steps(1);
            everyFrame?.Invoke();
            if (stop && Car.Speed < 0.05f && end >= total - 0.01f) { stood = true; break; }
            if (until != null && until()) { stood = true; break; }
        }
        Input.SetPadAxis(PadAxis.LeftX, 0f);
        ReleaseAll();
        Steps(3);
        return stood;
    }

    static Vector3 Flat0(Vector3 v) => new(v.X, 0f, v.Z);

    static Vector3 PointAt(IReadOnlyList<Vector3> path, float[] cum, float along, Transform? frame)
    {
        Vector3 P(int i) => Flat0(frame != null ? frame.TransformPoint(path[i]) : path[i]);
        for (int i = 0; i + 1 < path.Count; i++)
            if (along <= cum[i + 1] || i + 2 == path.Count)
            {
                float len = cum[i + 1] - cum[i];
                return Vector3.Lerp(P(i), P(i + 1), len > 1e-4f ? Math.Clamp((along - cum[i]) / len, 0f, 1f) : 0f);
            }
        return P(path.Count - 1);
    }

    /// <summary>
    /// A path through a box: from <paramref name="from"/> to <paramref name="to"/> metres along it,
    /// <paramref name="side"/> metres to its right, easing to <paramref name="sideTo"/> (when given) over the way.
    /// </summary>
    public static List<Vector3> Through(Transform box, float from, float to, float side = 0f, float? sideTo = null)
    {
        var f = Flat(box.Forward);
        var r = new Vector3(f.Z, 0, -f.X);
        var list = new List<Vector3>();
        int n = Math.Max(2, (int)(MathF.Abs(to - from) / 2f) + 1);
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / (n - 1);
            float lateral = side + ((sideTo ?? side) - side) * Mathx.SmoothStep(0f, 1f, k);
            list.Add(box.Position + f * (from + (to - from) * k) + r * lateral);
        }
        return list;
    }

    /// <summary>Opens the luggage hold (M) and the door (N), waiting out the buttons' lock between.</summary>
    public void OpenHoldAndDoor()
    {
        RunUntil(() => Panel.btnVehicleBaggage!.Interactable && Panel.btnVehicleDoor1!.Interactable, 10f);
        RunFor(1f);
        Tap(Key.M);
        Assert.True(Body.baggageOpened, "hold");
        RunFor(UIBottomPanel.ButtonLock + 0.1f);
        Tap(Key.N);
        Assert.True(Body.doorOpened, "door");
    }

    /// <summary>Parks in the start box and boards everyone; the drive is released.</summary>
    public void Board()
    {
        DriveInto(StartBox);
        Assert.True(Gm.InStartArea, "parked in the start area");
        OpenHoldAndDoor();
        Assert.True(RunUntil(() => Gm.PassengersSat, 120f), "boarded");
        // navigation has searched for the route by the time the bus leaves
        Assert.True(RunUntil(() => MiniMap.ins!.started, 6f), "navigation");
    }

    /// <summary>Closes the door and the hold after a stop (the keys N and M, each after its lock).</summary>
    public void CloseDoorAndHold()
    {
        AcknowledgePassengerList();
        RunUntil(() => Panel.btnVehicleDoor1!.Interactable, 10f);
        Tap(Key.N);
        RunUntil(() => Panel.btnVehicleBaggage!.Interactable, 10f);
        Tap(Key.M);
        Assert.False(Body.doorOpened, "door");
        Assert.False(Body.baggageOpened, "hold");
    }

    /// <summary>
    /// After boarding the passenger list is a dialog that holds the drive's keys: its OK by
    /// Enter, as a player would (nothing when it is not up).
    /// </summary>
    public void AcknowledgePassengerList()
    {
        var list = Hud.passengerList;
        if (list == null || !list.ActiveInHierarchy || EventSystem.Current.TopModal?.GameObject != list) return;
        Tap(Key.Enter);
        Assert.False(Input.KeyboardTaken, "the list lets go of the keys at its OK");
    }

    public Transform StartBox => Gm.startArea!.Transform.GetChild(0);
    public Transform EndBox => Gm.endArea!.Transform.GetChild(0);

    /// <summary>Jumps along the route's GPS points from where the bus is to a distance before the end, a frame or two at each.</summary>
    public void TravelTo(float metres, float step = 12f)
    {
        var fly = Fly;
        Car.Stop();
        for (float at = fly.Travelled; at < metres; at = MathF.Min(metres, at + step))
        {
            fly.Place(at);
            Car.SetSpeed(60f);
            Steps(2);
        }
        fly.Place(metres);
        Car.Stop();
        Steps(2);
    }

    /// <summary>The distance along the route of the point nearest to a position (for jumping to a piece).</summary>
    public float Along(Vector3 world)
    {
        var fly = Fly;
        var frame = RoadManager.ins!.Transform;
        float best = float.MaxValue, at = 0f, s = 0f;
        for (int i = 0; i < fly.path.Count; i++)
        {
            if (i > 0) s += Vector3.Distance(fly.path[i - 1], fly.path[i]);
            float d = Vector3.DistanceSquared(frame.TransformPoint(fly.path[i]), world);
            if (d < best) { best = d; at = s; }
        }
        return at;
    }
}
