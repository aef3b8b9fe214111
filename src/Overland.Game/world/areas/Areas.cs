using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// A marked parking box that watches the bus's four park sensors ("parkTriggerFront" at the
/// front, "parkTrigger" at the rear): it tells the player whether the bus comes in the right way
/// and, once all four stand inside with the bus still, hands the stop over to the drive.
/// </summary>
public class BaseArea : Behaviour
{
    public const string FrontSensor = "parkTriggerFront", RearSensor = "parkTrigger";
    /// <summary>The bus counts as standing still below this speed (km/h).</summary>
    public const float StillSpeed = 0.1f;

    /// <summary>The box's length along the bus (the bus model's area size); 0 keeps it.</summary>
    public void SetSize(float value)
    {
        if (value <= 0f) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, s.Y, value);
    }

    public static bool IsSensor(Collider c) => c.GameObject.Name == FrontSensor || c.GameObject.Name == RearSensor;

    protected static int Count(List<GameObject> triggers, string name)
    {
        int n = 0;
        foreach (var t in triggers) if (t != null && t.Name == name) n++;
        return n;
    }

    protected static void Info(string text)
    {
        var t = UIGame.ins?.txtInfo;
        if (t != null) t.Value = text;
    }

    /// <summary>The sensors counted in, bus standing: four or more, still, the right way.</summary>
    protected static bool Parked(List<GameObject> triggers, bool wrongWay)
    {
        if (triggers.Count < 4 || wrongWay) return false;
        var car = GameManager.ins?.carController;
        return car != null && MathF.Abs(car.Speed) < StillSpeed;
    }

    /// <summary>Closes an open hold and door before the stop begins.</summary>
    protected static void CloseOpenings()
    {
        var gm = GameManager.ins;
        var panel = UIGame.ins?.uiBottomPanel;
        var body = gm?.vehicleBody;
        if (panel == null || body == null) return;
        if (body.baggageOpened) panel.ToggleVehicleBaggage();
        if (body.doorOpened) panel.ToggleVehicleDoor(0);
    }

    /// <summary>The bus frozen in the orbit view with its engine off and the driving controls hidden.</summary>
    protected static void StopTheBus()
    {
        var gm = GameManager.ins;
        var hud = UIGame.ins;
        gm?.OrbitCamera(true);
        gm?.OrbitCamArea();
        gm?.DisableCar();
        if (hud?.btnStartStop != null)
        {
            hud.btnStartStop.SetActive(true);
            hud.btnStartStop.GetComponent<UIEngineStartStop>()?.KillEngine();
        }
        gm?.carController?.KillEngine();
        hud?.UIGameplay?.SetActive(false);
    }

    /// <summary>
    /// Wrong way is kept until every sensor has left the box: a bus that backed in and pulls
    /// forward a little must drive out and come in again the right way.
    /// </summary>
    protected void SensorLeft(List<GameObject> triggers, Collider other, ref bool wrongWay, GameObject? arrow)
    {
        triggers.Remove(other.GameObject);
        if (triggers.Count > 0) return;
        wrongWay = false;
        cameInRightWay = false;
        arrow?.SetActive(true);
        Info("");
    }

    /// <summary>
    /// Set once the bus has come into the empty box the right way (its first sensors the right end's)
    /// and kept until every sensor has left again.
    /// </summary>
    [NonSerialized] public bool cameInRightWay;

    /// <summary>
    /// A bus that came in the right way and still faces the way the box wants is correcting its
    /// position (backing up a little, pulling forward again): sensors that go out of the box and
    /// come back meanwhile do not make it a wrong-way entry. A bus that comes in from outside rear
    /// first (or front first into a box for backing in) is still the wrong way.
    /// </summary>
    protected bool Correcting(bool backIn)
    {
        if (!cameInRightWay) return false;
        var bus = GameManager.ins?.carObject;
        if (bus == null) return false;
        float along = Vector3.Dot(bus.Transform.Forward, Transform.Forward);
        return backIn ? along < 0f : along > 0f;
    }

    /// <summary>After a sensor's entry: not the wrong way with a sensor of the end that should lead inside, the bus came in the right way.</summary>
    protected void NoteEntry(List<GameObject> triggers, bool wrongWay, string leading)
    {
        if (!wrongWay && Count(triggers, leading) > 0) cameInRightWay = true;
    }
}

/// <summary>The start terminal's box: parking in it starts the boarding.</summary>
public class StartArea : BaseArea
{
    public GameObject? arrow;
    public GameObject? parkingArea;
    public List<GameObject> triggers = new();
    public bool wrongWay;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled) return;
        if (IsSensor(other) && !triggers.Contains(other.GameObject))
        {
            triggers.Add(other.GameObject);
            if (triggers.Count <= 2 && Count(triggers, RearSensor) >= 2 && !Correcting(false)) wrongWay = true;
            NoteEntry(triggers, wrongWay, FrontSensor);
        }
        if (triggers.Count == 0) return;
        if (wrongWay) Info(Localization.Get("WrongWay"));
        else
        {
            arrow?.SetActive(false);
            Info(Localization.Get("ParkHerePerfectly"));
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Enabled || !IsSensor(other)) return;
        SensorLeft(triggers, other, ref wrongWay, arrow);
    }

    /// <summary>Shows the arrow when <paramref name="value"/> is false, hides it when true.</summary>
    public void SetArrow(bool value) => arrow?.SetActive(!value);

    protected override void LateUpdate()
    {
        if (!Parked(triggers, wrongWay)) return;
        var gm = GameManager.ins;
        if (gm == null) return;
        var seats = gm.vehicleBody?.passengerSeats;
        gm.mapPointStart?.passengerManager?.SetLastTargetToPassengers(seats?.Transform);
        UIAnnouncement.ins?.Play(UIAnnouncement.Announcement.Starting);
        CloseOpenings();
        Info(PassengerSpeech.baggageOpen);
        StopTheBus();
        gm.InStartArea = true;
        UIGame.ins?.uiBottomPanel?.PassengerWaiting();
        parkingArea?.SetActive(false);
        Enabled = false;
    }
}

/// <summary>The destination's box: parking in it with the passengers seated ends the voyage.</summary>
public class EndArea : BaseArea
{
    public enum ParkType { Front = 0, Back = 1 }

    /// <summary>Remaining seconds above this draw an early-arrival remark.</summary>
    public const int EarlySeconds = 120;

    public ParkType parkType;
    public GameObject? arrow;
    public GameObject? frontPark, backPark;
    public List<GameObject> triggers = new();
    public bool wrongWay;

    protected override void Start() => SetParkType(parkType);

    public void SetParkType(ParkType type)
    {
        parkType = type;
        frontPark?.SetActive(type == ParkType.Front);
        backPark?.SetActive(type == ParkType.Back);
    }

    public void SetArrow(bool value) => arrow?.SetActive(!value);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled) return;
        if (IsSensor(other) && !triggers.Contains(other.GameObject))
        {
            triggers.Add(other.GameObject);
            bool back = parkType == ParkType.Back;
            if (triggers.Count <= 2 && other.GameObject.Name == (back ? FrontSensor : RearSensor) && !Correcting(back)) wrongWay = true;
            NoteEntry(triggers, wrongWay, back ? RearSensor : FrontSensor);
        }
        if (triggers.Count == 0) return;
        if (wrongWay) Info(Localization.Get("WrongWay"));
        else
        {
            arrow?.SetActive(false);
            Info(Localization.Get(GameManager.ins?.PassengersSat == true ? "ParkHerePerfectly" : "NoPassengers"));
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Enabled || !IsSensor(other)) return;
        SensorLeft(triggers, other, ref wrongWay, arrow);
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.ins;
        if (gm == null || !gm.PassengersSat || !Parked(triggers, wrongWay)) return;
        UIAnnouncement.ins?.Play(UIAnnouncement.Announcement.Ending);
        var hud = UIGame.ins;
        if (gm.timer != null && hud != null)
        {
            int left = gm.timer.GetRemainingTime();
            if (left > EarlySeconds) hud.ShowPassenger(PassengerSpeech.earlyArrival.RandomItem());
            else if (left < 0) hud.ShowPassenger(PassengerSpeech.lateArrival.RandomItem());
        }
        CloseOpenings();
        Info(PassengerSpeech.baggageOpen);
        gm.OnArrival();
        StopTheBus();
        gm.InEndArea = true;
        gm.PassengersSat = false;
        hud?.uiBottomPanel?.PassengerWaiting();
        Enabled = false;
    }
}

/// <summary>A rest stop's box beside the highway: the passengers get out, eat and rest, and get back in.</summary>
public class RestArea : BaseArea
{
    public GameObject? arrow;
    public GameObject? parkingArea;
    public PassengerManager? passengerManager;
    public List<GameObject> triggers = new();
    public bool resting;
    public bool wrongWay;

    protected override void Start()
    {
        var gm = GameManager.ins;
        SetSize(gm?.assetVehicle?.areaSize ?? 0f);
        if (passengerManager != null && gm != null)
        {
            // the waiting place stays unscaled: figures walk under it
            if (passengerManager.Transform.Parent == Transform) passengerManager.Transform.SetParent(Transform.Parent, true);
            PassengerStops.Build(passengerManager, Transform.Position, Transform.Rotation, PassengerStops.DoorLocal(gm), PassengerStops.HalfLength(gm), 0, false, 9f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled) return;
        if (IsSensor(other) && !triggers.Contains(other.GameObject))
        {
            triggers.Add(other.GameObject);
            if (triggers.Count <= 2 && Count(triggers, RearSensor) >= 2 && !Correcting(false)) wrongWay = true;
            NoteEntry(triggers, wrongWay, FrontSensor);
        }
        if (triggers.Count == 0 || resting) return;
        if (wrongWay) Info(Localization.Get("WrongWay"));
        else
        {
            arrow?.SetActive(false);
            Info(Localization.Get(GameManager.ins?.PassengersSat == true ? "ParkHerePerfectly" : "NoPassengers"));
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Enabled || !IsSensor(other)) return;
        SensorLeft(triggers, other, ref wrongWay, resting ? null : arrow);
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.ins;
        if (gm == null || resting || !gm.PassengersSat || !Parked(triggers, wrongWay)) return;
        gm.restArea = this;
        UIAnnouncement.ins?.Play(UIAnnouncement.Announcement.Resting);
        CloseOpenings();
        Info(PassengerSpeech.doorOpen);
        StopTheBus();
        var hud = UIGame.ins;
        hud?.HungryFull();
        if (gm.selectedVoyage != null) gm.selectedVoyage.rest++;
        hud?.AddHapiness(Player.HapinessValue, PassengerSpeech.happyPassenger);
        gm.PassengersSat = false;
        gm.InRestArea = true;
        parkingArea?.SetActive(false);
        resting = true;
    }

    /// <summary>The rest is over (the passengers are walking back): the box is done with.</summary>
    public void RestEnding()
    {
        UIAnnouncement.ins?.Play(UIAnnouncement.Announcement.RestEnding);
        Enabled = false;
    }
}

/// <summary>A fuel station shows pumps for a fuel bus and chargers for an electric one.</summary>
public class FuelStation : Behaviour
{
    public GameObject? fuelObject;
    public GameObject? chargeObject;

    protected override void Start()
    {
        bool fuel = GameManager.ins?.assetVehicle?.isFuel ?? true;
        fuelObject?.SetActive(fuel);
        chargeObject?.SetActive(!fuel);
    }
}

/// <summary>The templates of the start and destination boxes ("Areas/StartArea", "Areas/ParkArea") and the rest boxes' paint.</summary>
public static class AreaTemplates
{
    public const string StartAreaPath = "Areas/StartArea", ParkAreaPath = "Areas/ParkArea";
    /// <summary>Width and height of a box's trigger; its length is the bus's area size times <see cref="LengthSlack"/>.</summary>
    public const float Width = 3.8f, Height = 3f, LengthSlack = 1.08f;

    public static void Register()
    {
        Resources.RegisterTemplate(StartAreaPath, () => Build("StartArea", start: true));
        Resources.RegisterTemplate(ParkAreaPath, () => Build("ParkArea", start: false));
    }

    static GameObject Build(string name, bool start)
    {
        var root = new GameObject(name);
        var area = new GameObject("Area", root.Transform);
        area.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(Width, Height, LengthSlack); c.Center = new Vector3(0, Height * 0.5f, 0); });
        var arrow = Arrow(root.Transform, -9f);
        if (start)
        {
            var box = Paint("ParkingArea", area.Transform, UiTheme.Yellow, false);
            area.AddComponent<StartArea>(a => { a.arrow = arrow; a.parkingArea = box; });
            area.AddComponent<AreaGuide>();
        }
        else
        {
            var front = Paint("FrontPark", area.Transform, UiTheme.Teal, false);
            var back = Paint("BackPark", area.Transform, UiTheme.Red, true);
            area.AddComponent<EndArea>(a => { a.arrow = arrow; a.frontPark = front; a.backPark = back; });
            area.AddComponent<AreaGuide>();
        }
        return root;
    }

    /// <summary>The paint of a rest box and its arrow, under the rest area's anchors.</summary>
    public static void PaintRest(GameObject parkingArea, GameObject arrowAnchor)
    {
        Paint("Paint", parkingArea.Transform, UiTheme.Yellow, false);
        Arrow(arrowAnchor.Transform, 0f);
    }

    static readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    /// <summary>
    /// Height of the paint over the ground: above the road's own markings and the bus's shadow, so
    /// neither hides it.
    /// </summary>
    public const float PaintHeight = 0.05f;
    /// <summary>Width of the box's side lines (metres).</summary>
    public const float LineWidth = 0.22f;

    /// <summary>
    /// A box outline one metre long (the area's scale stretches it) with chevrons toward the front,
    /// and its guide: the outline again, faint, drawn over the bus standing in it.
    /// </summary>
    static GameObject Paint(string name, Transform parent, Color color, bool rearFirst)
    {
        string key = name + color.ToString() + rearFirst;
        if (!meshes.TryGetValue(key, out var mesh) || mesh.IsDestroyed)
        {
            var mb = new MeshBuilder();
            Outline(mb, color, PaintHeight);
            // three chevrons along the box, pointing the way the bus faces when parked
            float y = PaintHeight;
            for (int i = 0; i < 3; i++)
            {
                float z = (-0.25f + i * 0.25f) * LengthSlack;
                float dir = rearFirst ? -1f : 1f;
                var tip = new Vector3(0, y, z + dir * 0.035f);
                mb.Quad(new Vector3(-0.9f, y, z - dir * 0.02f), tip, tip + new Vector3(0, 0, -dir * 0.02f), new Vector3(-0.9f, y, z - dir * 0.04f), Fade(color));
                mb.Quad(tip, new Vector3(0.9f, y, z - dir * 0.02f), new Vector3(0.9f, y, z - dir * 0.04f), tip + new Vector3(0, 0, -dir * 0.02f), Fade(color));
            }
            mesh = mb.Build("AreaPaint");
            meshes[key] = mesh;
        }
        var go = SceneKit.AddMesh(name, mesh, PaintMaterial, parent);
        string guideKey = "Guide" + color.ToString();
        if (!meshes.TryGetValue(guideKey, out var guide) || guide.IsDestroyed)
        {
            var mb = new MeshBuilder();
            Outline(mb, color, PaintHeight + 0.01f);
            guide = mb.Build("AreaGuide");
            meshes[guideKey] = guide;
        }
        SceneKit.AddMesh(GuideName, guide, GuideMaterial, go.Transform).SetActive(false);
        return go;
    }

    /// <summary>The four lines of a box one metre long.</summary>
    static void Outline(MeshBuilder mb, Color color, float y)
    {
        float w = Width * 0.5f, half = LengthSlack * 0.5f, end = 0.016f;
        mb.Box(new Vector3(-w, y, 0), new Vector3(LineWidth, 0.01f, LengthSlack), color);
        mb.Box(new Vector3(w, y, 0), new Vector3(LineWidth, 0.01f, LengthSlack), color);
        mb.Box(new Vector3(0, y, half - end), new Vector3(Width + LineWidth, 0.01f, end * 2f), color);
        mb.Box(new Vector3(0, y, -half + end), new Vector3(Width + LineWidth, 0.01f, end * 2f), color);
    }

    /// <summary>The name of a paint's guide (a child of the paint).</summary>
    public const string GuideName = "Guide";

    static Color Fade(Color c) => new(c.R, c.G, c.B, 1f);

    static Material? paintMaterial, guideMaterial;
    static Material PaintMaterial => paintMaterial is { IsDestroyed: false } ? paintMaterial : paintMaterial = new Material("AreaPaint") { Unlit = true, DoubleSided = true };
    static Material GuideMaterial => guideMaterial is { IsDestroyed: false } ? guideMaterial : guideMaterial = new Material("AreaGuide")
    {
        Unlit = true, DoubleSided = true, Mode = RenderMode.Transparent, DepthTest = false, RenderQueue = 3500,
        Color = new Color(1f, 1f, 1f, 0.55f),
    };

    /// <summary>A guiding arrow standing over the box's entry, pointing in.</summary>
    static GameObject Arrow(Transform parent, float z)
    {
        if (!meshes.TryGetValue("Arrow", out var mesh) || mesh.IsDestroyed)
        {
            var mb = new MeshBuilder();
            var c = UiTheme.Yellow;
            mb.Box(new Vector3(0, 0.6f, -0.9f), new Vector3(0.7f, 0.12f, 1.6f), c);
            mb.Triangle(new Vector3(-1.1f, 0.66f, -0.1f), new Vector3(0, 0.66f, 1.1f), new Vector3(1.1f, 0.66f, -0.1f), c);
            mb.Triangle(new Vector3(1.1f, 0.54f, -0.1f), new Vector3(0, 0.54f, 1.1f), new Vector3(-1.1f, 0.54f, -0.1f), c);
            mesh = mb.Build("AreaArrow");
            meshes["Arrow"] = mesh;
        }
        var holder = new GameObject("Arrow", parent);
        holder.Transform.LocalPosition = new Vector3(0, 0, z);
        SceneKit.AddMesh("Mesh", mesh, PaintMaterial, holder.Transform);
        holder.AddComponent<Bob>();
        return holder;
    }
}

/// <summary>
/// Shows a box's guide (its outline drawn over the bus) while the bus is near the box and the box
/// still waits for it, so the lines stay readable under the bus.
/// </summary>
public class AreaGuide : Behaviour
{
    /// <summary>The guide shows while the bus's centre is this near the box's centre (metres).</summary>
    public float distance = 22f;
    public readonly List<GameObject> guides = new();
    BaseArea? area;
    bool shown;

    protected override void Start()
    {
        area = GetComponent<BaseArea>();
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t.GameObject.Name == AreaTemplates.GuideName) guides.Add(t.GameObject);
        Show(false);
    }

    protected override void LateUpdate()
    {
        var bus = GameManager.ins?.carObject;
        bool show = bus != null && area != null && area.Enabled && !(area is RestArea { resting: true })
            && Vector3.DistanceSquared(bus.Transform.Position, Transform.Position) < distance * distance;
        if (show != shown) Show(show);
    }

    void Show(bool on)
    {
        shown = on;
        foreach (var g in guides) g.SetActive(on);
    }
}

/// <summary>Floats an object gently up and down (the guiding arrows).</summary>
public class Bob : Behaviour
{
    public float height = 0.35f, speed = 2.2f;
    float phase;
    Vector3 rest;

    protected override void Start() { rest = Transform.LocalPosition; phase = 0f; }

    protected override void Update()
    {
        phase += Time.DeltaTime * speed;
        Transform.LocalPosition = rest + new Vector3(0, (MathF.Sin(phase) * 0.5f + 0.5f) * height + 0.6f, 0);
    }
}
