namespace Overland;

/// <summary>
/// A piece of the route. Its root sits at the start of the piece and the piece extends along its
/// local +z for <see cref="lenght"/>; its first child is the model, which a reversed piece turns
/// about on the spot.
/// </summary>
public class Road : Behaviour
{
    [Serializable]
    public class RoadSign
    {
        /// <summary>Filled in order with the sign cities (the destination first).</summary>
        public List<TextMesh> cityNames = new();
    }

    public float lenght;
    public bool isSpawnable = true;
    public GameObject? groundCollider;
    public GameObject? lightPoints;
    public List<GameObject> disableOnLowDevices = new();
    public bool isReverseRoad;
    /// <summary>GPS lines: 0 for driving in laying direction, 1 for the reversed piece.</summary>
    public GameObject[] miniMapWaypoints = Array.Empty<GameObject>();
    public List<RoadSign> roadSigns = new();

    DayNightEventManager? dayNight;

    static readonly List<Light> lightScratch = new();

    protected override void Awake()
    {
        var quality = AutoQuality.ins;
        if (quality != null && quality.valueCurrent == 0)
            foreach (var o in disableOnLowDevices) if (o) o.SetActive(false);

        if (lightPoints)
        {
            dayNight = DayNightEventManager.ins;
            if (dayNight != null)
            {
                dayNight.onDay.AddListener(OnDay);
                dayNight.onNight.AddListener(OnNight);
                // a piece made after the day or night began takes that state now
                if (dayNight.isDay) OnDay(); else if (dayNight.isNight) OnNight();
            }
            var project = ProjectType.ins;
            if (project != null && project.Type == ProjectType.Build.PC)
            {
                lightPoints!.GetComponentsInChildren(lightScratch, true);
                foreach (var l in lightScratch)
                {
                    l.Enabled = true;
                    l.Intensity = 5f;
                    l.Range = 40f;
                }
                lightScratch.Clear();
            }
        }

        var manager = RoadManager.ins;
        if (manager != null && manager.active && roadSigns.Count > 0) WriteSigns(manager.cities);
        WaypointsOff();
    }

    /// <summary>Writes the sign cities onto every sign, each sign from the destination on; fewer than two names leave the signs as they are.</summary>
    public void WriteSigns(string cities)
    {
        var names = cities.Split(',');
        if (names.Length < 2) return;
        foreach (var sign in roadSigns)
            for (int i = 0; i < sign.cityNames.Count && i < names.Length; i++)
                if (sign.cityNames[i]) sign.cityNames[i].Text = names[i];
    }

    void OnDay() { if (lightPoints) lightPoints!.SetActive(false); }
    void OnNight() { if (lightPoints) lightPoints!.SetActive(true); }

    protected override void Start()
    {
        if (groundCollider && !isSpawnable) groundCollider!.Tag = "NotSpawn";
    }

    protected override void OnDestroy()
    {
        if (dayNight != null)
        {
            dayNight.onDay.RemoveListener(OnDay);
            dayNight.onNight.RemoveListener(OnNight);
        }
    }

    /// <summary>Marks the piece as laid reversed and turns its model about (twice turns it full circle).</summary>
    public void ReverseTransform(bool reverse)
    {
        isReverseRoad = reverse;
        if (!reverse || Transform.ChildCount == 0) return;
        var model = Transform.GetChild(0);
        model.LocalRotation = Rot.Euler(0f, 180f, 0f) * model.LocalRotation;
    }

    /// <summary>Puts a copy of the bending manager's trigger on the model.</summary>
    public void CurvedTrigger(WorldBendTrigger.Trigger trigger)
    {
        if (trigger == WorldBendTrigger.Trigger.None || Transform.ChildCount == 0) return;
        var template = AutoWorldBend.ins?.trigger;
        if (!template) return;
        var copy = Instantiate(template!, Transform.GetChild(0));
        var t = copy.GetComponent<WorldBendTrigger>();
        if (t != null) t.trigger = trigger;
    }

    public void WaypointsOff()
    {
        if (miniMapWaypoints.Length == 0) return;
        Show(0, false);
        Show(1, false);
    }

    /// <summary>Shows the GPS line of the driving direction and registers it for redrawing.</summary>
    public void SetWaypoints()
    {
        if (miniMapWaypoints.Length == 0) return;
        int shown = isReverseRoad ? 1 : 0;
        Show(1 - shown, false);
        Show(shown, true);
        var line = shown < miniMapWaypoints.Length && miniMapWaypoints[shown] ? miniMapWaypoints[shown].GetComponent<CurvedLineRenderer>() : null;
        var manager = RoadManager.ins;
        if (line != null && manager != null) manager.lineRenderers.Add(line);
    }

    void Show(int index, bool on)
    {
        if (index < miniMapWaypoints.Length && miniMapWaypoints[index]) miniMapWaypoints[index].SetActive(on);
    }
}

/// <summary>
/// A highway connection piece: where the route leaves a side road for the highway or the highway
/// for a side road. The side-road chain of the city hangs on <see cref="connectionPoint"/>.
/// </summary>
public class RoadEnterExit : Behaviour
{
    public bool isEnterHighway = true;
    public GameObject? connectionPoint;
    /// <summary>Where the end chain hangs when the route has no highway.</summary>
    public GameObject? connectionPoint2;
    public GameObject? trafficWaypointEnter, trafficWaypointExit;
    public GameObject? miniMapWaypointEnter, miniMapWaypointEnterReverse, miniMapWaypointExit, miniMapWaypointExitReverse;
    public GameObject? miniMapWaypointXRoad;
    public HighwayEnterTriger? highwayEnterTriger;
    public HighwayExitTriger? highwayExitTriger;

    static readonly List<MiniMapCommand> commandScratch = new();

    protected override void Awake()
    {
        if (!isEnterHighway) return;
        Hide(miniMapWaypointEnter);
        Hide(miniMapWaypointExit);
        if (miniMapWaypointEnterReverse)
        {
            Hide(miniMapWaypointEnterReverse);
            Hide(miniMapWaypointExitReverse);
        }
    }

    static void Hide(GameObject? o) { if (o) o!.SetActive(false); }
    static void ShowObject(GameObject? o) { if (o) o!.SetActive(true); }

    /// <summary>
    /// Shows the ramp's traffic waypoints and GPS line after a wait and hands the line's command points
    /// to the navigator. Entering (the end piece) shows both waypoint sets; leaving, only the exit set.
    /// </summary>
    public IEnumerator SetWaypoints(bool isEnter, float wait)
    {
        yield return new WaitForSeconds(wait);
        var road = GetComponent<Road>();
        if (road != null) AllWaypointsDisable(road);
        bool reversed = road != null && road.isReverseRoad;
        GameObject? line;
        if (isEnterHighway)
        {
            if (isEnter)
            {
                ShowObject(trafficWaypointEnter);
                ShowObject(trafficWaypointExit);
                line = reversed && miniMapWaypointEnterReverse ? miniMapWaypointEnterReverse : miniMapWaypointEnter;
            }
            else
            {
                ShowObject(trafficWaypointExit);
                line = reversed && miniMapWaypointExitReverse ? miniMapWaypointExitReverse : miniMapWaypointExit;
            }
        }
        else line = miniMapWaypointXRoad;
        if (!line) yield break;
        line!.SetActive(true);
        var manager = RoadManager.ins;
        var curved = line.GetComponent<CurvedLineRenderer>();
        if (manager != null && curved != null) manager.lineRenderers.Add(curved);
        var navigator = MiniMap.ins;
        line.GetComponentsInChildren(commandScratch, true);
        if (navigator != null)
            foreach (var c in commandScratch) navigator.AddCommand(c);
        commandScratch.Clear();
    }

    /// <summary>Hides the ramp's traffic waypoints and the GPS lines of the piece's direction.</summary>
    public void AllWaypointsDisable(Road road)
    {
        if (!isEnterHighway) return;
        Hide(trafficWaypointEnter);
        Hide(trafficWaypointExit);
        if (road.isReverseRoad)
        {
            Hide(miniMapWaypointEnterReverse);
            Hide(miniMapWaypointExitReverse);
        }
        else
        {
            Hide(miniMapWaypointEnter);
            Hide(miniMapWaypointExit);
        }
    }
}

/// <summary>Authoring settings of the road tools; no run-time behaviour.</summary>
public class RoadMaker : Behaviour
{
    public float roadDistance = 50f;
    public float mapDistance = 1000f;
    public List<GameObject> mapTemplates = new();
}
