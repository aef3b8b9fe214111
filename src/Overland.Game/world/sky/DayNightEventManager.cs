namespace Overland;

/// <summary>A material whose emission colour switches between day and night.</summary>
[Serializable]
public class EmissionChange
{
    public Material? material;
    public Color colorNight = Color.White;
    public Color colorDay = Color.Black;

    public void Apply(bool night)
    {
        if (material != null) material.SetColor("_EmissionColor", night ? colorNight : colorDay);
    }
}

/// <summary>Authored data: shared materials that glow at night in one colour and take another by day.</summary>
[Serializable]
public class Emission
{
    public Color colorNight = Color.White;
    public Color colorDay = Color.Black;
    public List<Material> materials = new();
}

/// <summary>
/// Turns the sky's state into the drive's day and night events (once per edge, after every frame
/// update) and switches the emissive materials with them; keeps the raining state and its events.
/// Without a sky the scene says whether it is night (<see cref="night"/>, <see cref="SetNight"/>).
/// </summary>
public class DayNightEventManager : Singleton<DayNightEventManager>
{
#pragma warning disable CS8981 // the name the scenes bind to
    public enum changes { day = 0, night = 1 }
#pragma warning restore CS8981

    public EngineEvent onDay = new();
    public EngineEvent onNight = new();
    public EngineEvent onRaining = new();
    public EngineEvent onStopRaining = new();
    public bool emissionChangeActive = true;
    public Emission[]? emissionChanges;
    public bool isDay;
    public bool isNight;
    public bool isRaining;
    /// <summary>Night or day when the scene has no sky.</summary>
    public bool night;

    /// <summary>Sets day or night: with a sky its clock moves to midday or late evening, without one the flag is taken as the sky's report; the edge is raised at once.</summary>
    public void SetNight(bool value)
    {
        night = value;
        var sky = SkyDome.Current;
        if (sky != null && (value ? !sky.IsNight : !sky.IsDay)) sky.SetHour(value ? 22f : 12f);
        Edges();
    }

    protected override void LateUpdate() => Edges();

    void Edges()
    {
        var sky = SkyDome.Current;
        bool skyDay = sky != null ? sky.IsDay : !night;
        bool skyNight = sky != null ? sky.IsNight : night;
        if (skyDay && !isDay)
        {
            isDay = true;
            isNight = false;
            onDay.Invoke();
            SetEmissions(changes.day);
            Log.Info("Day event raised");
        }
        else if (skyNight && !isNight)
        {
            isDay = false;
            isNight = true;
            SetEmissions(changes.night);
            onNight.Invoke();
            Log.Info("Night event raised");
        }
    }

    /// <summary>Every material of every emission asset takes its day or night colour.</summary>
    public void SetEmissions(changes change)
    {
        if (emissionChanges == null || !emissionChangeActive) return;
        foreach (var e in emissionChanges)
        {
            if (e == null) continue;
            var c = change == changes.night ? e.colorNight : e.colorDay;
            foreach (var m in e.materials) if (m != null) m.SetColor("_EmissionColor", c);
        }
    }

    // the shared materials are left in their day colours
    protected override void OnDisable() => SetEmissions(changes.day);
    protected override void OnDestroy() => SetEmissions(changes.day);

    /// <summary>The raining state with its events (the weather, the console, the bus test scene).</summary>
    public void SetRaining(bool raining)
    {
        if (raining == isRaining) return;
        isRaining = raining;
        if (raining) onRaining.Invoke(); else onStopRaining.Invoke();
    }
}

/// <summary>Shows one set of objects by day and another by night; PC builds light every lamp under the night objects.</summary>
public class DayNightObjects : Behaviour
{
    public string enableAtDayObjectsTag = "";
    public string enableAtNightObjectsTag = "";
    public List<GameObject> enableAtDayObjects = new();
    public List<GameObject> enableAtNightObjects = new();

    DayNightEventManager? manager;
    static readonly List<Light> lightScratch = new();

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(enableAtDayObjectsTag)) enableAtDayObjects.AddRange(GameObject.FindGameObjectsWithTag(enableAtDayObjectsTag));
        if (!string.IsNullOrEmpty(enableAtNightObjectsTag)) enableAtNightObjects.AddRange(GameObject.FindGameObjectsWithTag(enableAtNightObjectsTag));
        if (ProjectType.IsPC)
            foreach (var o in enableAtNightObjects)
            {
                if (!o) continue;
                o.GetComponentsInChildren(lightScratch, true);
                foreach (var l in lightScratch) { l.Enabled = true; l.Intensity = 5f; l.Range = 40f; }
                lightScratch.Clear();
            }
        manager = DayNightEventManager.ins;
        if (manager == null) return;
        manager.onDay.AddListener(OnDay);
        manager.onNight.AddListener(OnNight);
    }

    void OnDay() { Show(enableAtDayObjects, true); Show(enableAtNightObjects, false); }
    void OnNight() { Show(enableAtNightObjects, true); Show(enableAtDayObjects, false); }

    static void Show(List<GameObject> list, bool on)
    {
        foreach (var o in list) if (o) o.SetActive(on);
    }

    protected override void OnDestroy()
    {
        if (manager == null) return;
        manager.onDay.RemoveListener(OnDay);
        manager.onNight.RemoveListener(OnNight);
    }
}
