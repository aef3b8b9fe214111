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
    public readonly GameHost G = new();
    public readonly List<string> Problems = new();
    readonly Action<string, string, LogLevel> onLog;

    public DriveKit(string? from = null, string? to = null, Action<Mission>? plan = null)
    {
        onLog = (text, stack, level) => { if (level == LogLevel.Exception) Problems.Add(text + "\n" + stack); };
        Log.MessageReceived += onLog;
        G.Load(GameScenes.Menu);
        G.Steps(1);
        var mission = DefaultVoyage.Create(from ?? DefaultVoyage.Start, to ?? DefaultVoyage.End)!;
        plan?.Invoke(mission);
        G.Load(GameScenes.Game);
        G.Steps(3);
    }

    public void Dispose()
    {
        Log.MessageReceived -= onLog;
        G.Dispose();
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
    /// away for backing in), and drives it in by the keys until it stands.
    /// </summary>
    public void DriveInto(Transform box, float runUp = 18f, bool reverse = false, float stopAt = 0f)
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
