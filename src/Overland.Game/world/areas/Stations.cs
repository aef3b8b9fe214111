using Overland.Engine.Animation;
using Overland.Engine.Tweening;

namespace Overland;

/// <summary>
/// A road trigger at a fuel station, a restaurant or a toll: the first time the bus drives in,
/// 2 s later it opens the buy panel (fuel, food) or charges the toll, then hides itself.
/// </summary>
public class TriggerStation : Behaviour
{
    /// <summary>What the station sells (also the buy panel's kind).</summary>
    public enum Station { fuel = 0, restaurant = 1, toll = 2 }

    public const float Delay = 2f;

    public Station station;
    [NonSerialized] public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.CompareTag("Player")) return;
        triggered = true;
        StartCoroutine(Act());
    }

    IEnumerator Act()
    {
        yield return new WaitForSeconds(Delay);
        var hud = UIGame.ins;
        if (station == Station.toll)
        {
            int price = GameManager.ins?.settings?.tollPrice ?? 0;
            hud?.ShowPrice(price);
            Player.AddMoney(-price);
        }
        else hud?.BuyPanel(station, true);
        GameObject.SetActive(false);
    }
}

/// <summary>A one-time hint on the road: the first time the bus drives in, a localised info line.</summary>
public class TriggerMessage : Behaviour
{
    public string localizationString = "";
    [NonSerialized] public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.CompareTag("Player")) return;
        triggered = true;
        UIGame.ins?.ShowInfo(Localization.Get(localizationString));
    }
}

/// <summary>
/// A weigh bridge: the officer waves the bus to a stop, the sign counts "STOP!", "WAIT...",
/// "MOVE!"; a bus that leaves before "MOVE!" is fined the police price on the voyage.
/// </summary>
public class WeighBridge : Behaviour
{
    /// <summary>Seconds until "WAIT...", then until "MOVE!".</summary>
    public const float WaitTime = 3f;

    public Animator? animator;
    public TextMesh? txtValue;
    [NonSerialized] public bool triggered;
    [NonSerialized] public bool triggeredExit;

    Collider? own;
    Routine? weighing;

    protected override void Awake() => own = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.CompareTag("Player")) return;
        triggered = true;
        animator?.Play("Waving");
        SetSign("STOP!");
        UIGame.ins?.ShowInfo(Localization.Get("Stop"));
        weighing = StartCoroutine(Weigh());
    }

    IEnumerator Weigh()
    {
        yield return new WaitForSeconds(WaitTime);
        SetSign("WAIT...");
        if (triggeredExit) yield break;
        yield return new WaitForSeconds(WaitTime);
        Release();
    }

    void Release()
    {
        animator?.Play("Patting");
        SetSign("MOVE!");
        UIGame.ins?.ShowInfo(Localization.Get("Continue"));
        if (own != null) own.Enabled = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (triggeredExit || !other.CompareTag("Player")) return;
        if (own != null && !own.Enabled) return;
        triggeredExit = true;
        int price = GameManager.ins?.settings?.policePrice ?? 0;
        UIGame.ins?.ShowPrice(price);
        var voyage = GameManager.ins?.selectedVoyage;
        if (voyage == null) return;
        voyage.trafficPenalty++;
        voyage.trafficPenaltyPrice += price;
    }

    void SetSign(string text)
    {
        if (txtValue != null) txtValue.Text = text;
    }

    /// <summary>The weighing is under way (between the entry and "MOVE!").</summary>
    public bool Weighing => weighing is { IsRunning: true };
}

/// <summary>
/// A toll gate arm: it opens for the bus (after the bus's wait) and for traffic cars; a traffic
/// car that passes through closes it again. Element 0 of <see cref="lights"/> is lit while closed,
/// element 1 while open.
/// </summary>
public class Toll : Behaviour
{
    public GameObject?[] lights = new GameObject?[2];
    public float waitTime = 1f;
    public float playerWaitTime = 1f;
    public Transform? rotateObject;
    public GameObject? stopCollider;
    public float openRotate;
    public float closeRotate = -90f;
    public bool opened;

    Sequence? sequence;

    protected override void Start()
    {
        Lights(closed: true);
        if (rotateObject != null) rotateObject.LocalEulerAngles = new Vector3(closeRotate, 0, 0);
        stopCollider?.SetActive(false);
    }

    protected override void OnDestroy() => sequence?.Kill();

    void Lights(bool closed)
    {
        if (lights.Length > 0) lights[0]?.SetActive(closed);
        if (lights.Length > 1) lights[1]?.SetActive(!closed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (opened) return;
        bool bus = other.CompareTag("Player");
        if (bus) waitTime = playerWaitTime;
        if (!bus && other.GameObject.Name != "TrafficCar") return;
        opened = true;
        Run(Tweens.Sequence()
            .Append(Turn(closeRotate))
            .AppendCallback(() => Lights(closed: true))
            .AppendInterval(waitTime)
            .AppendCallback(() => Lights(closed: false))
            .Append(Turn(openRotate)));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!opened || other.GameObject.Name != "TrafficCar") return;
        opened = false;
        Run(Tweens.Sequence()
            .AppendInterval(1f)
            .AppendCallback(() => Lights(closed: true))
            .Append(Turn(closeRotate)));
    }

    Tween Turn(float angle) => rotateObject != null ? rotateObject.LocalRotateTo(new Vector3(angle, 0, 0), 1f) : Tweens.Delay(1f, Nothing);

    static void Nothing() { }

    void Run(Sequence s)
    {
        sequence?.Kill();
        sequence = s.SetTarget(this);
    }
}

/// <summary>A barrier arm (a level crossing): it opens for the bus and closes 15 s after the bus has passed.</summary>
public class Barrier : Behaviour
{
    public const float CloseDelay = 15f;

    public float waitTime = 1f;
    public Transform? rotateObject;
    public BoxCollider? stopCollider;
    public BoxCollider? otherCollider;
    public Vector2 openRotate;
    public Vector2 closeRotate;
    public bool opened;

    Sequence? sequence;

    protected override void Start()
    {
        stopCollider = rotateObject?.GetComponent<BoxCollider>();
        if (rotateObject != null) rotateObject.LocalEulerAngles = new Vector3(closeRotate.X, closeRotate.Y, 0);
    }

    protected override void OnDestroy() => sequence?.Kill();

    protected override void OnTriggerEnter(Collider other)
    {
        if (opened || !other.CompareTag("Player")) return;
        opened = true;
        Run(Tweens.Sequence()
            .AppendInterval(waitTime)
            .AppendCallback(() => Colliders(false))
            .Append(Turn(openRotate)));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!opened || !other.CompareTag("Player")) return;
        opened = false;
        Run(Tweens.Sequence()
            .AppendInterval(CloseDelay)
            .AppendCallback(() => Colliders(true))
            .Append(Turn(closeRotate)));
    }

    void Colliders(bool on)
    {
        if (stopCollider != null) stopCollider.Enabled = on;
        if (otherCollider != null) otherCollider.Enabled = on;
    }

    Tween Turn(Vector2 angles) => rotateObject != null ? rotateObject.LocalRotateTo(new Vector3(angles.X, angles.Y, 0), 1f) : Tweens.Delay(1f, Nothing);

    static void Nothing() { }

    void Run(Sequence s)
    {
        sequence?.Kill();
        sequence = s.SetTarget(this);
    }
}

/// <summary>
/// Fits the station, gate and stop behaviours onto the anchors the road pieces are built with:
/// fuel, restaurant and toll triggers, toll gate arms with their lamps, weigh bridges with their
/// officer, level-crossing barriers, fuel stations and rest areas with their boxes and passengers.
/// </summary>
public static class RoadStations
{
    /// <summary>Adds the behaviours to every anchor found below a piece template.</summary>
    public static void Fit(GameObject piece)
    {
        var all = piece.GetComponentsInChildren<Transform>(true);
        foreach (var t in all)
        {
            var go = t.GameObject;
            switch (go.Name)
            {
                case "StationFuel": Station(go, TriggerStation.Station.fuel); break;
                case "StationRestaurant": Station(go, TriggerStation.Station.restaurant); break;
                case "StationToll":
                case "StationTollReverse": Station(go, TriggerStation.Station.toll); break;
                case "TollGate": TollGate(go); break;
                case "WeighBridge": Weigh(go); break;
                case "Barrier": BarrierArm(go); break;
                case "FuelStation":
                    go.AddComponent<FuelStation>(f => { f.fuelObject = go.FindChild("Fuel"); f.chargeObject = go.FindChild("Charge"); });
                    break;
                case "RestArea": Rest(go); break;
            }
        }
    }

    static void Station(GameObject go, TriggerStation.Station kind)
    {
        if (go.GetComponent<TriggerStation>() == null) go.AddComponent<TriggerStation>(s => s.station = kind);
    }

    static readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    static Mesh Shared(string key, Action<MeshBuilder> build)
    {
        if (meshes.TryGetValue(key, out var m) && !m.IsDestroyed) return m;
        var mb = new MeshBuilder();
        build(mb);
        return meshes[key] = mb.Build(key);
    }

    static Material? lamp;
    static Material Lamp => lamp is { IsDestroyed: false } ? lamp : lamp = new Material("GateLamp") { Unlit = true };

    /// <summary>
    /// A toll gate: the arm turns about its own x axis, so it is re-made upright on a pivot that
    /// faces across the lane (closed at -90, lying across; open at 0, standing up).
    /// </summary>
    static void TollGate(GameObject gate)
    {
        var trigger = gate.FindChild("GateTrigger");
        var oldArm = gate.FindChild("Arm");
        if (trigger == null || oldArm == null) return;
        float side = trigger.Transform.LocalPosition.X >= 0f ? 1f : -1f;
        var yaw = new GameObject("ArmPivot", gate.Transform);
        yaw.Transform.LocalEulerAngles = new Vector3(0, -90f * side, 0);
        var arm = new GameObject("Arm", yaw.Transform);
        SceneKit.AddMesh("ArmMesh", Shared("TollArmUpright", mb =>
        {
            for (int i = 0; i < 4; i++)
                mb.Box(new Vector3(0, 0.4f + i * 0.8f, 0), new Vector3(0.14f, 0.8f, 0.14f), i % 2 == 0 ? RoadPalette.Red : RoadPalette.White);
        }), RoadMaterials.VertexLit, arm.Transform);
        EngineObject.DestroyImmediate(oldArm);
        var closedLight = gate.FindChild("LightClosed");
        var openLight = gate.FindChild("LightOpen");
        if (closedLight != null) SceneKit.AddMesh("Lamp", Shared("LampRed", mb => mb.Box(Vector3.Zero, new Vector3(0.28f, 0.28f, 0.28f), Color.Hex("#FF3B30"))), Lamp, closedLight.Transform);
        if (openLight != null) SceneKit.AddMesh("Lamp", Shared("LampGreen", mb => mb.Box(Vector3.Zero, new Vector3(0.28f, 0.28f, 0.28f), Color.Hex("#34C759"))), Lamp, openLight.Transform);
        SceneKit.AddMesh("LampPost", Shared("LampPost", mb => mb.Box(new Vector3(0, 0.9f, 0), new Vector3(0.12f, 1.8f, 0.12f), RoadPalette.SteelDark)), RoadMaterials.VertexLit, gate.Transform);
        trigger.AddComponent<Toll>(t =>
        {
            t.rotateObject = arm.Transform;
            t.lights = new[] { closedLight, openLight };
            t.stopCollider = gate.FindChild("StopCollider");
            t.openRotate = 0f;
            t.closeRotate = -90f;
        });
    }

    static void Weigh(GameObject bridge)
    {
        var sign = bridge.FindChild("Sign")?.GetComponent<TextMesh>();
        Animator? animator = null;
        var spot = bridge.FindChild("Officer");
        if (spot != null)
        {
            var officer = PassengerFigures.BuildOfficer();
            officer.Transform.SetParent(spot.Transform, false);
            officer.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            animator = officer.GetComponent<Animator>();
        }
        bridge.AddComponent<WeighBridge>(w => { w.txtValue = sign; w.animator = animator; });
    }

    static void BarrierArm(GameObject barrier)
    {
        var trigger = barrier.FindChild("BarrierTrigger");
        var arm = barrier.FindChild("Arm");
        if (trigger == null || arm == null) return;
        var other = Nearest(barrier.Transform.Parent, "OtherCollider", barrier.Transform.Position);
        float side = barrier.Transform.LocalPosition.X >= 0f ? 1f : -1f;
        trigger.AddComponent<Barrier>(b =>
        {
            b.rotateObject = arm.Transform;
            b.otherCollider = other?.GetComponent<BoxCollider>();
            b.closeRotate = Vector2.Zero;
            b.openRotate = new Vector2(0f, 88f * side);
        });
    }

    static GameObject? Nearest(Transform? parent, string name, Vector3 to)
    {
        if (parent == null) return null;
        GameObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.GameObject.Name != name) continue;
            float d = Vector3.DistanceSquared(c.Position, to);
            if (d < bestD) { bestD = d; best = c.GameObject; }
        }
        return best;
    }

    /// <summary>A rest area's box: its trigger, its paint and arrow, and the passengers' stop.</summary>
    static void Rest(GameObject area)
    {
        var parking = area.FindChild("ParkingArea");
        var arrow = area.FindChild("Arrow");
        var people = area.FindChild("Passengers");
        // the box is stretched to the bus's length: what must keep its shape lives beside it
        var holder = area.Transform.Parent;
        arrow?.Transform.SetParent(holder, true);
        people?.Transform.SetParent(holder, true);
        area.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(AreaTemplates.Width, AreaTemplates.Height, AreaTemplates.LengthSlack);
            c.Center = new Vector3(0, AreaTemplates.Height * 0.5f, 0);
        });
        if (parking != null && arrow != null) AreaTemplates.PaintRest(parking, arrow);
        var manager = people?.AddComponent<PassengerManager>();
        area.AddComponent<RestArea>(r => { r.parkingArea = parking; r.arrow = arrow; r.passengerManager = manager; });
        area.AddComponent<AreaGuide>();
    }
}
