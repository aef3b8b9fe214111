using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The drive scene's desktop shortcuts: O the luggage hold, P the front door, T noon, Y night,
/// G the frame-rate counter, F the camera effects, B their bloom, U the interface. They hold back
/// while a text field is edited (the engine takes the keyboard then) and while the company form is open.
/// </summary>
public class KeyboardShortcuts : Behaviour
{
    public const int Noon = 12, Night = 22;

    public bool ui = true, fx = true, bloom = true, fps = true;
    public List<GameObject> uiExtra = new();
    /// <summary>The camera's post-processing, when the camera has one (the main camera's is found at start).</summary>
    public PostProcessLayer? fxCamera;
    [NonSerialized] public FpsCounter? fpsCounter;

    protected override void Start()
    {
        if (ProjectType.ins is { Type: ProjectType.Build.Mobile })
        {
            if (fxCamera != null) Destroy(fxCamera);
            Destroy(this);
            return;
        }
        fxCamera ??= Camera.Main?.GetComponent<PostProcessLayer>();
        // the quality level in force decides whether the effects start on (F and B switch them after)
        var (effects, glow) = CameraEffects.Defaults(AutoQuality.ins?.valueCurrent ?? -1, SystemInfo.SoftwareRenderer);
        SetEffects(fx && effects, bloom && glow);
        fpsCounter = FindObjectOfType<FpsCounter>();
        // the counter starts hidden: the first G shows it
        if (fpsCounter != null) fps = fpsCounter.Visible;
    }

    protected override void Update()
    {
        if (CompanyFormOpen()) return;
        var panel = UIGame.ins?.uiBottomPanel;
        if (Input.GetKeyDown(Key.O) && panel != null) panel.ToggleVehicleBaggage();
        if (Input.GetKeyDown(Key.P) && panel != null) panel.ToggleVehicleDoor(0);
        if (Input.GetKeyDown(Key.T)) SkyHour(Noon);
        if (Input.GetKeyDown(Key.Y)) SkyHour(Night);
        if (Input.GetKeyDown(Key.G))
        {
            fps = !fps;
            if (fpsCounter != null) fpsCounter.Visible = fps;
        }
        if (Input.GetKeyDown(Key.F)) SetEffects(!fx, bloom);
        if (Input.GetKeyDown(Key.B)) SetEffects(fx, !bloom);
        if (Input.GetKeyDown(Key.U)) ToggleUi();
    }

    /// <summary>The camera effects on or off (F), and their bloom (B).</summary>
    public void SetEffects(bool effects, bool glow)
    {
        fx = effects;
        bloom = glow;
        if (fxCamera == null) return;
        fxCamera.Enabled = fx;
        if (fxCamera.Profile != null) fxCamera.Profile.Bloom.Enabled = bloom;
    }

    /// <summary>While the company form is open its fields take the letters.</summary>
    static bool CompanyFormOpen() => CompanyInformation.OpenCount > 0;

    static void SkyHour(int hour)
    {
        var sky = DayNightEventManager.ins;
        if (sky == null) return;
        sky.SetNight(hour < 7 || hour >= 19);
    }

    void ToggleUi()
    {
        ui = !ui;
        if (ui) UIScreens.Show(UIGame.ScreenGame, UIGame.Category);
        else
        {
            UIScreens.Hide(UIGame.ScreenGame, UIGame.Category);
            UIScreens.Hide(UIGame.ScreenPause, UIGame.Category);
        }
        foreach (var go in uiExtra) go?.SetActive(ui);
    }
}
