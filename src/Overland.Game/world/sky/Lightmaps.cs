namespace Overland;

/// <summary>
/// A piece's or a map's baked light sets: the day set it was made with and a night set. Applying
/// appends its set to the scene's lightmap list and points its renderers into it. Our lighting is
/// live (night is emission, lit windows, street lamps and a darker ambient), so the sets are
/// small tint textures kept for the bookkeeping.
/// </summary>
public class BakedLightmapData : Behaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public bool isActive = true;
    public RendererInfo[] m_RendererInfo = Array.Empty<RendererInfo>();
    public Texture2D[] m_Lightmaps = Array.Empty<Texture2D>();
    public Texture2D[] m_Lightmaps_night = Array.Empty<Texture2D>();
    public Texture2D[] m_Lightmaps_day = Array.Empty<Texture2D>();

    bool applied;

    protected override void Awake() => Init();

    /// <summary>The creation step: the day set is the one it was made with, and it is applied (once).</summary>
    public void Init()
    {
        if (applied) return;
        applied = true;
        m_Lightmaps_day = m_Lightmaps;
        ApplyLightMap();
    }

    public void SetLightMaps(bool isDay) => m_Lightmaps = isDay ? m_Lightmaps_day : m_Lightmaps_night;

    /// <summary>Appends this object's set to the scene's list and points its renderers at it.</summary>
    public void ApplyLightMap()
    {
        if (!isActive || m_RendererInfo.Length == 0) return;
        var old = LightmapSettings.Lightmaps;
        var list = new LightmapData[old.Length + m_Lightmaps.Length];
        Array.Copy(old, list, old.Length);
        for (int i = 0; i < m_Lightmaps.Length; i++) list[old.Length + i] = new LightmapData { lightmapColor = m_Lightmaps[i] };
        ApplyRendererInfo(m_RendererInfo, old.Length);
        LightmapSettings.Lightmaps = list;
    }

    public void ApplyRendererInfo(RendererInfo[] infos, int lightmapOffsetIndex)
    {
        foreach (var info in infos)
        {
            if (info.renderer == null || !info.renderer) continue;
            info.renderer.LightmapIndex = lightmapOffsetIndex + info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    static Texture2D? dayTint, nightTint;
    static Texture2D Tint(ref Texture2D? cache, string name, Color c)
    {
        if (cache != null && !cache.IsDestroyed) return cache;
        var t = new Texture2D(1, 1) { Name = name };
        t.Fill(c);
        t.Apply();
        return cache = t;
    }

    /// <summary>Gives an object built in code its day and night sets, one entry for all its renderers.</summary>
    public static BakedLightmapData AddTo(GameObject go)
    {
        var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
        var infos = new RendererInfo[renderers.Length];
        for (int i = 0; i < renderers.Length; i++) infos[i] = new RendererInfo { renderer = renderers[i], lightmapIndex = 0, lightmapOffsetScale = new Vector4(1, 1, 0, 0) };
        var day = Tint(ref dayTint, "LightmapDay", Color.White);
        var night = Tint(ref nightTint, "LightmapNight", new Color(0.2f, 0.23f, 0.35f));
        var data = go.AddComponent<BakedLightmapData>(b =>
        {
            b.m_RendererInfo = infos;
            b.m_Lightmaps = new[] { day };
            b.m_Lightmaps_night = new[] { night };
        });
        // a piece placed hidden is set up now, with the route, not when the streaming first shows it
        data.Init();
        return data;
    }
}

/// <summary>Rebuilds the scene's lightmap list from the registered pieces and maps at every day and night edge.</summary>
public class DayNightLightmapSwitch : Singleton<DayNightLightmapSwitch>
{
    public List<BakedLightmapData> lightmapDataItems = new();

    DayNightEventManager? manager;

    protected override void Start()
    {
        manager = DayNightEventManager.ins;
        if (manager == null) return;
        manager.onDay.AddListener(OnDay);
        manager.onNight.AddListener(OnNight);
    }

    void OnDay() => SetLightMaps(true);
    void OnNight() => SetLightMaps(false);

    public void SetLightMaps(bool isDay)
    {
        LightmapSettings.Lightmaps = Array.Empty<LightmapData>();
        foreach (var item in lightmapDataItems)
        {
            if (item == null || !item) continue;
            item.SetLightMaps(isDay);
            item.ApplyLightMap();
        }
    }

    protected override void OnDestroy()
    {
        if (manager == null) return;
        manager.onDay.RemoveListener(OnDay);
        manager.onNight.RemoveListener(OnNight);
    }
}
