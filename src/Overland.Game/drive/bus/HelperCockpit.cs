using Overland.Engine.Tweening;
namespace Overland;

/// <summary>
/// The interior cockpit of a bus: where the first-person camera sits, rain on the windscreen,
/// the interior wipers with their sound, the night glow of the dashboard and the driver's hands.
/// </summary>
public class HelperCockpit : Behaviour
{
    public Transform? innerCam;
    public GameObject? weatherEffect;
    public AudioSource? wiperEffect;
    public Transform[] wipers = Array.Empty<Transform>();
    public Vector3 wiperRotationDirection;
    public bool wipersOppositeDirection = true;
    public float wiperMaxRotation;
    public GameObject[] glasses = Array.Empty<GameObject>();
    public bool fadeEffect;
    /// <summary>Alpha per second of the wet-glass fade.</summary>
    public float fadeSpeed = 1f;
    public EmissionChange[] cockpitEmissions = Array.Empty<EmissionChange>();
    [NonSerialized] public List<Material> glassMaterials = new();
    [NonSerialized] public GameObject? steerAnimation;
    [NonSerialized] public List<Tween> tweeners = new();

    public const string DriverHandPref = "DriverHand";

    readonly List<Transform> wiperList = new();
    readonly List<Renderer> glassRenderers = new();
    bool fading, fadeOn;
    float fadeAlpha;

    protected override void Awake()
    {
        foreach (var pane in glasses)
        {
            var r = pane != null ? pane.GetComponent<Renderer>() : null;
            var m = r?.Material;
            if (m == null) continue;
            glassMaterials.Add(m);
            glassRenderers.Add(r!);
        }
        SetGlassAlpha(0f);
        weatherEffect?.SetActive(false);
        steerAnimation = GameObject.FindChild("hands");
        if (steerAnimation != null && Prefs.GetInt(DriverHandPref, 1) != 1) steerAnimation.SetActive(false);
        wiperList.Clear();
        foreach (var w in wipers) if (w != null) wiperList.Add(w);
    }

    protected override void OnDestroy()
    {
        SetEmission(false);
        VehicleBody.StopSweep(tweeners, false);
    }

    /// <summary>Puts the bus's first-person camera point where this cockpit's eye is.</summary>
    public void SetCameraPosition()
    {
        var body = GetComponentInParent<VehicleBody>(true);
        if (body == null) return;
        var cam = body.cockpitCamera;
        if (cam != null && innerCam != null)
        {
            cam.SetActive(false);
            cam.Transform.SetPositionAndRotation(innerCam.Position, innerCam.Rotation);
            cam.SetActive(true);
        }
        body.cockpitHelper = this;
    }

    static bool Raining => DayNightEventManager.ins is { isRaining: true };

    /// <summary>The rain on the glass as the weather is now (the view changed).</summary>
    public void WiperControl()
    {
        bool rain = Raining;
        weatherEffect?.SetActive(rain);
        if (fadeEffect) SetGlassAlpha(rain ? 1f : 0f);
    }

    /// <summary>Rain starts or stops: the wet glass fades in or out.</summary>
    public void GlassEfect(bool on)
    {
        if (!GameObject.ActiveInHierarchy) return;
        weatherEffect?.SetActive(on);
        if (glassMaterials.Count == 0 || !fadeEffect) return;
        // the fade runs in the frame updates, so a change of weather starts no routine
        fadeOn = on;
        fadeAlpha = on ? 0f : 1f;
        fading = true;
    }

    protected override void Update() => StepFade();

    // like a routine, the fade ends when the cockpit is switched off
    protected override void OnDisable() => fading = false;

    void StepFade()
    {
        if (!fading) return;
        fadeAlpha = Mathx.Clamp01(fadeAlpha + (fadeOn ? 1f : -1f) * fadeSpeed * Time.DeltaTime);
        SetGlassAlpha(fadeAlpha);
        if (fadeOn ? fadeAlpha >= 1f : fadeAlpha <= 0f) fading = false;
    }

    public float GlassAlpha => glassMaterials.Count > 0 ? glassMaterials[0].Color.A : 0f;

    /// <summary>The panes' alpha; a dry pane is not drawn at all.</summary>
    void SetGlassAlpha(float a)
    {
        foreach (var m in glassMaterials)
        {
            var c = m.Color;
            c.A = a;
            m.Color = c;
            m.Mode = RenderMode.Transparent;
        }
        foreach (var r in glassRenderers) r.Enabled = a > 0f;
    }

    public void WiperStart()
    {
        wiperEffect?.Play();
        VehicleBody.StartSweep(wiperList, tweeners, wiperMaxRotation, wipersOppositeDirection, wiperRotationDirection);
    }

    public void WiperStop()
    {
        wiperEffect?.Stop();
        VehicleBody.StopSweep(tweeners, true);
    }

    public void SetEmission(bool on)
    {
        foreach (var e in cockpitEmissions) e?.Apply(on);
    }
}
