/*
 * Assembles a bus model and switches its visible parts, and fills in its plate and company logo.
 * VehicleBody collects the parts by child name in Awake; Start goes on only when a GameManager
 * exists, building the cockpit and then fitting the selected vehicle's plate, wheels and
 * accessories. From then on LateUpdate follows the engine's steering, brake and direction, while
 * lights, mirrors, luggage and wipers change when their methods are called. Luggage fades run as
 * coroutines and wiper sweeps as endless tweens, so both keep a handle that must be stopped before
 * a new run.
 */
using Overland.Engine.Tweening;
using Overland.Engine.Vehicles;
using xLib.Asset;

namespace Overland;

/// <summary>
/// The visual side of a bus model: its parts found by name, the interior cockpit, the owned
/// bus's plate, wheels and accessories, and the lights, indicators, mirrors, wipers and luggage
/// switched on request. The same component sits on the drive's bus and on the garage's display
/// bus; what only the drive needs runs only when a drive controller exists.
/// </summary>
public class VehicleBody : Behaviour
{
    /// <summary>
    /// When true, Awake replaces the part references below with lookups by child name, including
    /// ones already assigned. When false the assigned ones stay, and so does each part's active
    /// state.
    /// </summary>
    public bool autoFindRefferences = true;
    /// <summary>Steering-wheel turn at full lock, degrees.</summary>
    public float steerAngle = 140f;
    public GameObject? cockpitTemplate;
    public GameObject? cockpit;
    public GameObject? cockpitCamera;
    public bool cockpitResetTransform = true;
    public GameObject? body;
    public bool bodyDisableOnFps = true;
    public GameObject? frontLight, backLight, brakeLight, reverseLight, signalLeft, signalRight;
    public GameObject? exhaust;
    public Transform? steeringWheel;
    public GameObject? mirrors;
    public GameObject? luggage;
    public Transform? ledScreenTop, ledScreenBottom;
    public GameObject? wifi, multimedia;
    /// <summary>
    /// In the child order of the "Mirrors" object, which gives SetMirror its indices. Index 0 is
    /// the one that SetFpsCamera switches, so reordering the children changes which mirror that is.
    /// </summary>
    public List<Transform> mirrorList = new();
    public Plate? plate;
    public VehicleLogo? logo;
    public List<Transform> wipers = new();
    /// <summary>
    /// Each component acts as a switch, not an amount: above zero the arms turn about that axis, at
    /// zero or below they do not.
    /// </summary>
    public Vector3 wiperRotationDirection;
    public bool wipersOppositeDirection = true;
    /// <summary>
    /// Sweep angle in degrees; 0 stands for 90.
    /// </summary>
    public float wiperMaxRotation;
    public List<Transform> decals = new();
    public List<GameObject> otherLights = new();
    public AudioClip? soundAirHorn;
    public Material? material, materialGlass, materialLow;
    /// <summary>The body's own texture, which a skin without a picture leaves (null: plain paint).</summary>
    public Texture2D? baseTexture;
    public List<EmissionChange> bodyEmissions = new();
    [NonSerialized] public CarController? engine;
    [NonSerialized] public HelperCockpit? cockpitHelper;
    [NonSerialized] public AssetVehicle? assetBody;
    [NonSerialized] public Player.Vehicle? vehicle;
    [NonSerialized] public PassengerSeats? passengerSeats;
    [NonSerialized] public CarCameraConfig? camConfig;
    [NonSerialized] public float camDistance, camHeight;
    [NonSerialized] public GameObject? wiper, decal;
    [NonSerialized] public bool isWiperRunning;
    [NonSerialized] public bool doorOpened;
    [NonSerialized] public bool baggageOpened;
    /// <summary>
    /// Only Z is used: the smoothed steering-wheel angle, carried from frame to frame.
    /// </summary>
    [NonSerialized] public Vector3 rot;
    [NonSerialized] public bool luggageShowed;
    /// <summary>
    /// The running wiper tweens. Their number tells StartSweep whether the arms are already moving,
    /// so entries must be cleared whenever the sweep stops.
    /// </summary>
    [NonSerialized] public List<Tween> tweeners = new();

    /// <summary>Seconds of one wiper sweep.</summary>
    public const float WiperSweepTime = 0.565f;

    GameManager? drive;
    DayNightEventManager? dayNight;
    Action? onRain, onRainStop;
    /// <summary>
    /// Refilled on each SetLuggageAlpha call, so a fade does not allocate a new list every frame.
    /// </summary>
    readonly List<Renderer> luggageRenderers = new();
    Routine? luggageFade;

    protected override void Awake()
    {
        var go = GameObject;
        if (autoFindRefferences)
        {
            body = go.FindChild("Body");
            cockpit = go.FindChild("Cockpit");
            cockpitCamera = go.FindChild("Cockpit Camera");
            frontLight = go.FindChild("FrontLight");
            backLight = go.FindChild("BackLight");
            brakeLight = go.FindChild("BrakeLight");
            reverseLight = go.FindChild("ReverseLight");
            signalLeft = go.FindChild("SignalLeft");
            signalRight = go.FindChild("SignalRight");
            exhaust = go.FindChild("Exhaust");
            mirrors = go.FindChild("Mirrors");
            mirrorList.Clear();
            if (mirrors != null)
            {
                for (int i = 0; i < mirrors.Transform.ChildCount; i++)
                {
                    var m = mirrors.Transform.GetChild(i);
                    mirrorList.Add(m);
                    // Each mirror is switched off but their parent is switched on, so SetMirror
                    // can later show a single one.
                    m.GameObject.SetActive(false);
                }
                mirrors.SetActive(true);
            }
            wiper = go.FindChild("Wipers");
            wipers.Clear();
            if (wiper != null) for (int i = 0; i < wiper.Transform.ChildCount; i++) wipers.Add(wiper.Transform.GetChild(i));
            decal = go.FindChild("Decals");
            decals.Clear();
            if (decal != null) for (int i = 0; i < decal.Transform.ChildCount; i++) decals.Add(decal.Transform.GetChild(i));
            var gm = GameManager.ins;
            if (gm != null && gm.testMode != null && gm.testMode.sampleVehicle)
            {
                // a sample model has no wheel of its own to turn
                steeringWheel = new GameObject("SteeringWheel", Transform).Transform;
            }
            else steeringWheel = go.FindChild("SteeringWheel")?.Transform;
            luggage = go.FindChild("Luggage");
            // Hidden until ShowLuggage. A model without luggage only logs an error; the luggage
            // methods then return early.
            if (luggage != null) luggage.SetActive(false);
            else Log.Error("This vehicle hasn't luggage!");
            ledScreenTop = go.FindChild("LedScreenTop")?.Transform;
            ledScreenBottom = go.FindChild("LedScreenBottom")?.Transform;
            wifi = go.FindChild("Wifi");
            multimedia = go.FindChild("Multimedia");
            // Accessories stay hidden until SetCustomizations finds them among the owned vehicle's
            // items.
            wifi?.SetActive(false);
            multimedia?.SetActive(false);
        }
        // Keeps an assigned plate or logo and otherwise searches the children, inactive ones
        // included.
        plate ??= GetComponentInChildren<Plate>(true);
        logo ??= GetComponentInChildren<VehicleLogo>(true);
        camConfig = GetComponent<CarCameraConfig>();
        // The starting values are copied because FloatLerp writes its changes into the
        // configuration itself.
        if (camConfig != null) { camDistance = camConfig.Distance; camHeight = camConfig.Height; }
        passengerSeats = GetComponentInChildren<PassengerSeats>(true);
    }

    protected override void Start()
    {
        drive = GameManager.ins;
        // Without a drive, engine and vehicle are not set here and no rain listeners are added;
        // LateUpdate also returns at once because drive stays null.
        if (drive == null) return;
        engine = GetComponent<CarController>();
        assetBody = drive.assetVehicle;
        // Must be set before SetUpgrades, whose steps read the vehicle from this field and do
        // nothing while it is null.
        vehicle = drive.selectedVehicle;
        SetCockpit();
        if (vehicle != null) SetUpgrades();
        dayNight = DayNightEventManager.ins;
        if (dayNight != null)
        {
            // The listeners are kept in fields so OnDestroy can remove them. They look up
            // cockpitHelper when the rain event fires, so it may be set after this point.
            onRain = () => cockpitHelper?.GlassEfect(true);
            onRainStop = () => cockpitHelper?.GlassEfect(false);
            dayNight.onRaining.AddListener(onRain);
            dayNight.onStopRaining.AddListener(onRainStop);
        }
    }

    protected override void OnDestroy()
    {
        SetEmission(false);
        if (dayNight != null && dayNight)
        {
            if (onRain != null) dayNight.onRaining.RemoveListener(onRain);
            if (onRainStop != null) dayNight.onStopRaining.RemoveListener(onRainStop);
        }
        // The sweeps loop without end and write to the arms, so they have to be killed with the
        // bus. There is no rewind, as nothing is left to ease back.
        KillWiperTweens(false);
    }

    protected override void LateUpdate()
    {
        if (drive == null || engine == null) return;
        // Moves a share of the remaining gap each frame, so the wheel trails the input: after one
        // second about 63% of the way is covered, or roughly -88° towards -140° at full steer.
        rot.Z = Mathx.Lerp(rot.Z, -steerAngle * engine.SteerInput, Time.DeltaTime);
        if (steeringWheel != null)
        {
            // X and Y are kept because they hold the tilt of the steering column; only the turn
            // about Z changes.
            var e = steeringWheel.LocalEulerAngles;
            steeringWheel.LocalEulerAngles = new Vector3(e.X, e.Y, rot.Z);
        }
        // Runs every frame of a drive, so a value given through SetBrakeLight or SetReverseLight
        // lasts only until the next LateUpdate.
        SetActive(brakeLight, engine.BrakeInput > 0f);
        SetActive(reverseLight, engine.Direction == -1);
    }

    static void SetActive(GameObject? go, bool on)
    {
        // Skips objects already in the wanted state, which makes the per-frame calls cheap, and
        // lets callers pass parts that this model lacks.
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    // Building and fitting out ---------------------------------------------------------------

    /// <summary>Builds the interior cockpit under the cockpit mount and hides it until first-person view.</summary>
    public void SetCockpit()
    {
        if (cockpitTemplate == null || cockpit == null) return;
        // A first child, when there is one, serves as the exact mounting point; otherwise the
        // cockpit object itself does.
        var mount = cockpit.Transform.ChildCount > 0 ? cockpit.Transform.GetChild(0) : cockpit.Transform;
        bool templateWasActive = cockpitTemplate.ActiveSelf;
        // The template is switched off before copying so that the copy starts inactive too. Its
        // components then wake only after it has been placed and its camera position set.
        cockpitTemplate.SetActive(false);
        var instance = Instantiate(cockpitTemplate, mount.Position, mount.Rotation, mount);
        if (cockpitResetTransform)
        {
            instance.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            instance.Transform.LocalScale = Vector3.One;
        }
        var helper = instance.GetComponent<HelperCockpit>();
        helper?.SetCameraPosition();
        instance.SetActive(true);
        cockpitTemplate.SetActive(templateWasActive || true);
        // The interior itself stays active and is hidden through its parent, so SetFpsCamera needs
        // to switch only this one object.
        cockpit.SetActive(false);
    }

    public void SetUpgrades()
    {
        SetPlate();
        SetWheels();
        SetCustomizations();
    }

    public void SetPlate()
    {
        if (plate != null && vehicle != null) plate.SetPlateDB(vehicle.id);
    }

    /// <summary>Fits the owned bus's wheel item: its own rim in front, its back rim behind, mirrored on the left.</summary>
    public void SetWheels()
    {
        // Falls back to a component lookup because engine is filled in by Start, and only during a
        // drive.
        var car = engine ?? GetComponent<CarController>();
        var table = DBAsset.ins?.GetWheels();
        if (car == null || table == null || vehicle == null) return;
        // An unknown wheel id leaves the rims already on the model.
        if (table.GetByID(vehicle.wheelID) is not AssetWheel item || !item) return;
        for (int i = 0; i < car.Wheels.Count; i++)
        {
            var model = car.Wheels[i].WheelModel;
            if (model == null) continue;
            // The rim is expected as the first child. It is removed immediately so that it is gone
            // before the new one is added, and the new rim is moved to first place so a later call
            // finds it here again.
            if (model.ChildCount > 0) DestroyImmediate(model.GetChild(0).GameObject);
            // Relies on the controller listing the two front wheels first; index 2 and up count as
            // rear and get the back rim, or the front one if the item has none.
            bool front = i < 2;
            var source = front ? item.GameObject : item.backWheel ?? item.GameObject;
            var rim = Instantiate(source, model.Position, model.Rotation, model);
            rim.Transform.SetAsFirstSibling();
            rim.Transform.LocalScale = Vector3.One;
            BusParts.DressWheel(rim, item, !front);
            // Wheels left of the centre have a negative local X. Flipping the X scale, say from
            // (1, 1, 1) to (-1, 1, 1), turns the rim's outer face outwards. The scale is read
            // after dressing, so changes made there are kept.
            if (model.LocalPosition.X < 0f)
            {
                var s = rim.Transform.LocalScale;
                rim.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            }
        }
    }

    /// <summary>Fits the owned bus's accessories: LED signs (showing the voyage), TV and Wi-Fi.</summary>
    public void SetCustomizations()
    {
        var table = DBAsset.ins?.GetCustomization();
        if (table == null || vehicle == null) return;
        foreach (var id in vehicle.customIDs)
        {
            // Ids that are missing from the table, or that belong to no usable item, are skipped
            // and the rest are still fitted.
            if (table.GetByID(id) is not AssetCustomization item || !item) continue;
            switch (item.type)
            {
                case AssetCustomization.Type.LedScreen_Bottom: FitLedScreen(item, ledScreenBottom); break;
                case AssetCustomization.Type.LedScreen_Top: FitLedScreen(item, ledScreenTop); break;
                case AssetCustomization.Type.Tv: multimedia?.SetActive(true); break;
                case AssetCustomization.Type.WiFi: wifi?.SetActive(true); break;
                case AssetCustomization.Type.Plate: break;
            }
        }
    }

    void FitLedScreen(AssetCustomization item, Transform? mount)
    {
        // Models without this mount simply show no sign. Each call adds another sign under the
        // mount, so call it once per item.
        if (mount == null) return;
        var sign = Instantiate(item.GameObject, mount.Position, mount.Rotation, mount);
        BusParts.DressCustomization(sign, item, mount);
        // Comes after the dressing, and also finds a screen that is still inactive.
        sign.GetComponentInChildren<LedScreen>(true)?.SetScreen();
    }

    public void SetDecal() { }

    // Lights -----------------------------------------------------------------------------------

    public void SetFrontLight(bool on)
    {
        // One switch drives the cockpit and body emissions, the front and back lights and the
        // extra lights together, so the rear lights need no separate call.
        if (cockpitHelper != null && cockpitHelper.cockpitEmissions.Length > 0) cockpitHelper.SetEmission(on);
        SetEmission(on);
        SetActive(frontLight, on);
        SetActive(backLight, on);
        foreach (var l in otherLights) SetActive(l, on);
    }

    public void SetBackLight(bool on) => SetActive(backLight, on);
    public void SetBrakeLight(bool on) => SetActive(brakeLight, on);
    public void SetReverseLight(bool on) => SetActive(reverseLight, on);
    public void SetExhaust(bool on) => SetActive(exhaust, on);
    public void SetSignalLeft(bool on) => SetActive(signalLeft, on);
    public void SetSignalRight(bool on) => SetActive(signalRight, on);

    public void SetHazardLights(bool on)
    {
        SetSignalLeft(on);
        SetSignalRight(on);
    }

    /// <summary>Day or night emission colours of the body materials.</summary>
    public void SetEmission(bool on)
    {
        foreach (var e in bodyEmissions) e?.Apply(on);
    }

    public void SetMirror(int index, bool status)
    {
        // An index outside the list is ignored, so callers need not know how many mirrors a model
        // has.
        if (index >= 0 && index < mirrorList.Count && mirrorList[index] != null) mirrorList[index].GameObject.SetActive(status);
    }

    /// <summary>The vehicle camera switched between first-person and third-person view.</summary>
    public void SetFpsCamera(bool on)
    {
        // WiperControl is called before the cockpit is hidden and, further down, after it is
        // shown, so on both switches it runs while the cockpit is still or already visible. Keep
        // this order when adding steps.
        if (!on) cockpitHelper?.WiperControl();
        if (bodyDisableOnFps && body != null) body.SetActive(!on);
        cockpit?.SetActive(on);
        SetMirror(0, on);
        if (on) cockpitHelper?.WiperControl();
    }

    // Luggage ------------------------------------------------------------------------------------

    /// <summary>Luggage into the hold (fading in) or out of it (fading out).</summary>
    public void ShowLuggage(bool show)
    {
        if (luggage == null) return;
        if (show)
        {
            // A repeated request is ignored; otherwise it would restart the fade and make the
            // luggage blink.
            if (luggageShowed) return;
            luggageShowed = true;
            luggage.SetActive(true);
            // Made transparent right away, because the fade waits three seconds and the luggage
            // would otherwise stand there solid until then. It is fully visible about six seconds
            // after the call.
            SetLuggageAlpha(0f);
            // An earlier fade may still be running, and two of them would write different alphas
            // in the same frame.
            StopCoroutine(luggageFade);
            luggageFade = StartCoroutine(FadeLuggage(3f, 0f, 1f, 3f));
            // the pile at the start stop goes as the bus's fills up
            var pile = GameManager.ins?.mapPointStart?.passengerManager?.GetLuggages();
            if (pile != null && pile.Count > 0)
            {
                StopCoroutine(pileFade);
                // Works on a copy of the list, so changes to the pile during the fade do not
                // disturb the loop. It waits one second and fades for three, so the pile is gone
                // before the bus's luggage is fully visible.
                pileFade = StartCoroutine(FadeRenderers(new List<Renderer>(pile), 1f, 1f, 0f, 3f));
            }
        }
        else
        {
            if (!luggageShowed) return;
            luggageShowed = false;
            // Starts from full alpha even if the luggage was still fading in. After two seconds it
            // fades for three and ends active but fully transparent.
            SetLuggageAlpha(1f);
            StopCoroutine(luggageFade);
            luggageFade = StartCoroutine(FadeLuggage(2f, 1f, 0f, 3f));
        }
    }

    [NonSerialized] Routine? pileFade;

    IEnumerator FadeRenderers(List<Renderer> renderers, float delay, float from, float to, float duration)
    {
        yield return new WaitForSeconds(delay);
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime;
            float a = Mathx.Lerp(from, to, Mathx.Clamp01(t / duration));
            foreach (var r in renderers)
            {
                // A renderer may have been destroyed while the fade waited or ran, so each is
                // tested again on every frame.
                var m = r ? r.Material : null;
                if (m == null) continue;
                var c = m.Color;
                c.A = a;
                m.Color = c;
                m.Mode = a >= 1f ? RenderMode.Opaque : RenderMode.Transparent;
            }
            // Tested after the write, so the last pass has already set the exact end alpha through
            // the clamp.
            if (t >= duration) yield break;
            yield return null;
        }
    }

    IEnumerator FadeLuggage(float delay, float from, float to, float duration)
    {
        yield return new WaitForSeconds(delay);
        float t = 0f;
        while (t < duration)
        {
            t += Time.DeltaTime;
            SetLuggageAlpha(Mathx.Lerp(from, to, t / duration));
            yield return null;
        }
        // The loop's last step usually overshoots the duration, so the end value is set exactly
        // here.
        SetLuggageAlpha(to);
    }

    /// <summary>The alpha of every renderer in the luggage (opaque again at 1).</summary>
    public void SetLuggageAlpha(float alpha)
    {
        if (luggage == null) return;
        luggage.GetComponentsInChildren(luggageRenderers, true);
        foreach (var r in luggageRenderers)
        {
            var m = r.Material;
            if (m == null) continue;
            var c = m.Color;
            c.A = alpha;
            m.Color = c;
            // Blending is used only below full alpha; at 1 the material returns to opaque drawing.
            m.Mode = alpha >= 1f ? RenderMode.Opaque : RenderMode.Transparent;
        }
    }

    /// <summary>The alpha the luggage shows now (1 when it has no renderer).</summary>
    public float LuggageAlpha
    {
        get
        {
            if (luggage == null) return 1f;
            // One renderer speaks for all, since SetLuggageAlpha gives every luggage material the
            // same alpha.
            var r = luggage.GetComponentInChildren<Renderer>(true);
            return r?.SharedMaterial?.Color.A ?? 1f;
        }
    }

    // Wipers -----------------------------------------------------------------------------------

    public bool IsWiperRunning() => isWiperRunning;

    public void WiperStart()
    {
        isWiperRunning = true;
        StartSweep(wipers, tweeners, wiperMaxRotation, wipersOppositeDirection, wiperRotationDirection);
    }

    public void WiperStop()
    {
        isWiperRunning = false;
        KillWiperTweens(true);
    }

    void KillWiperTweens(bool rewind) => StopSweep(tweeners, rewind);

    /// <summary>
    /// Starts the back-and-forth sweep of wiper arms: one looping tween per arm, so a repeated
    /// start adds none and every arm (two or three) moves.
    /// </summary>
    internal static void StartSweep(List<Transform> arms, List<Tween> tweens, float maxRotation, bool opposite, Vector3 axes)
    {
        float angle = maxRotation == 0f ? 90f : maxRotation;
        if (!opposite) angle = -angle;
        // With a maximum of 0, opposite false and axes (0, 0, 1), the angle becomes 90, then -90,
        // and the target is (0, 0, -90).
        var target = new Vector3(axes.X > 0f ? angle : 0f, axes.Y > 0f ? angle : 0f, axes.Z > 0f ? angle : 0f);
        // With three arms the first start leaves three tweens in the list, so a second start ends
        // here before adding any.
        for (int i = 0; i < arms.Count && tweens.Count < arms.Count; i++)
        {
            var arm = arms[i];
            if (arm == null) continue;
            var start = arm.LocalRotation;
            // The turn is applied on top of the arm's current rotation and about its own axes, so
            // arms mounted at different angles sweep correctly with one setting.
            var end = start * Rot.Euler(target);
            // The arm variable belongs to this pass of the loop, so each tween moves its own arm.
            // Yoyo looping makes one full out-and-back cycle take twice WiperSweepTime, 1.13 s.
            var tw = Tweens.To(() => arm.LocalRotation, v => arm.LocalRotation = v, end, WiperSweepTime)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(arm);
            tw.Restart();
            tweens.Add(tw);
        }
    }

    /// <summary>Stops the sweep; with <paramref name="rewind"/> the arms ease back to their rest.</summary>
    internal static void StopSweep(List<Tween> tweens, bool rewind)
    {
        foreach (var t in tweens)
        {
            if (t == null || !t.IsActive) continue;
            // The rewind kills the tween itself once the arm is back at its start, so it needs no
            // further tracking.
            if (rewind) t.SmoothRewind(killAtStart: true); else t.Kill();
        }
        // Emptied at once, even while arms are still easing back, so that the next StartSweep
        // passes its count check.
        tweens.Clear();
    }

    // Camera -----------------------------------------------------------------------------------

    /// <summary>Eases the vehicle camera's distance and height from one configuration to another.</summary>
    public IEnumerator FloatLerp(CarCameraConfig start, CarCameraConfig end, float time)
    {
        var target = camConfig ?? GetComponent<CarCameraConfig>();
        if (target == null) yield break;
        float t = 0f;
        // Copied before the loop because start or end may be the same configuration that is being
        // written to; reading it live would make the curve chase itself.
        float d0 = start.Distance, h0 = start.Height, d1 = end.Distance, h1 = end.Height;
        while (t < time)
        {
            t += Time.DeltaTime;
            float k = time > 0f ? Mathx.Clamp01(t / time) : 1f;
            target.Distance = Mathx.Lerp(d0, d1, k);
            target.Height = Mathx.Lerp(h0, h1, k);
            yield return null;
        }
        // Sets the exact end values, and is the only step that runs when time is zero or negative.
        target.Distance = d1;
        target.Height = h1;
    }
}

/// <summary>The number plate's texts.</summary>
public class Plate : Behaviour
{
    public TextMesh? txtCountryCode;
    public TextMesh? txtPlate;

    public const string DefaultCountryCode = "CN";
    public const string DefaultPlate = "VORN";

    protected override void Awake()
    {
        // Default texts go in at Awake, so the owner's plate, requested from VehicleBody's Start,
        // replaces them.
        SetPlateCC(DefaultCountryCode);
        SetPlate(DefaultPlate);
    }

    public void SetPlateCC(string code) { if (txtCountryCode != null) txtCountryCode.Text = code; }
    public void SetPlate(string text) { if (txtPlate != null) txtPlate.Text = text; }

    /// <summary>The plate of the profile's vehicle with that id; the texts stay when there is none.</summary>
    public void SetPlateDB(int vehicleId)
    {
        var v = Player.GetVehicle(vehicleId);
        if (v == null) return;
        SetPlateCC(v.plateCC);
        SetPlate(v.plate);
    }
}

/// <summary>The company's name and logo painted on the bus.</summary>
public class VehicleLogo : Behaviour
{
    [NonSerialized] public SpriteRenderer[] sprites = Array.Empty<SpriteRenderer>();
    [NonSerialized] public TextMesh[] texts = Array.Empty<TextMesh>();

    protected override void Awake()
    {
        sprites = GetComponentsInChildren<SpriteRenderer>(true);
        texts = GetComponentsInChildren<TextMesh>(true);
        var p = Player.Instance;
        // Logo number 0 leaves the texts and pictures that the model came with, company name
        // included.
        if (p.CompanyLogo == 0) return;
        // Uppercased by the player's language rules, so in Turkish an "i" becomes a dotted
        // capital. A missing name gives empty text.
        var name = (p.CompanyName ?? "").ToUpper(System.Globalization.CultureInfo.CurrentCulture);
        foreach (var t in texts) t.Text = name;
        var avatars = AvatarManager.ins;
        // A number beyond the logo list gives no sprite, which clears the pictures while the name
        // stays.
        var sprite = avatars != null && p.CompanyLogo < avatars.logos.Length ? avatars.GetLogo(p.CompanyLogo) : null;
        foreach (var s in sprites) s.Sprite = sprite;
    }
}

/// <summary>Marks an object template as a cockpit interior.</summary>
public class CockpitMarker : Behaviour
{
    public GameObject? template;
}
