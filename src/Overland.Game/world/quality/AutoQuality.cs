using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>A quality level's name and the device score it needs.</summary>
[Serializable]
public class InfoQuality
{
    public string name = "";
    public ScoreQuality scoreQuality = new();
}

[Serializable]
public class ScoreQuality
{
    public float scoreIOS;
    /// <summary>The least device score for the level.</summary>
    public float scoreDefault;
    public float scorePlatform => scoreDefault;
}

/// <summary>
/// Scores the device once at start (processors, video and system memory, shader level), derives the
/// automatic quality level, applies the player's stored choice ("xQuality", kept only while it
/// differs from the automatic level) and tells the listeners whenever the level in force changes.
/// </summary>
public class AutoQuality : Singleton<AutoQuality>
{
    /// <summary>The quality levels are 0 (low) to this one.</summary>
    public const int MaxLevel = 5;

    public int CPU = 4;
    public int VRAM = 1024;
    public int RAM = 2048;
    public int Shader = 30;
    public int Pixel = 1250000;
    public float scoreCPU, scoreVRAM, scoreRAM, scoreShader, scorePixel;
    public float scoreHardware;
    public bool isDebug = true;
    public float scoreSystem;
    /// <summary>The automatic level.</summary>
    public int valueAuto = -1;
    /// <summary>The level in force: 0 low, 1 medium (-1 before it is known).</summary>
    public int valueCurrent = -1;
    public bool applyExpensive;
    /// <summary>The engine level every platform but the phones runs at.</summary>
    public int maxQualityForPcs = 5;
    /// <summary>One entry per engine level, in level order, with the score each needs.</summary>
    public InfoQuality[] infoQuality = DefaultLevels();
    /// <summary>The preference key of the chosen level.</summary>
    public string key = "xQuality";

    /// <summary>Raised whenever the level in force changes.</summary>
    public static event Action? onRefresh;

    static AutoQuality() => EngineCore.Started += _ => onRefresh = null;

    /// <summary>The authored thresholds: a level per half point of score, the first open to every device.</summary>
    public static InfoQuality[] DefaultLevels()
    {
        var levels = new InfoQuality[MaxLevel + 1];
        for (int i = 0; i <= MaxLevel; i++)
            levels[i] = new InfoQuality { name = QualitySettings.Names[i], scoreQuality = new ScoreQuality { scoreDefault = i * 0.5f } };
        return levels;
    }

    /// <summary>The machine's figures the score is made of.</summary>
    public readonly struct Device
    {
        public readonly int processors, videoMemory, systemMemory, shaderLevel, screenWidth, screenHeight;
        public Device(int processors, int videoMemory, int systemMemory, int shaderLevel, int screenWidth = 1280, int screenHeight = 720)
        {
            this.processors = processors; this.videoMemory = videoMemory; this.systemMemory = systemMemory;
            this.shaderLevel = shaderLevel; this.screenWidth = screenWidth; this.screenHeight = screenHeight;
        }

        public static Device ThisMachine => new(SystemInfo.ProcessorCount, SystemInfo.GraphicsMemorySize, SystemInfo.SystemMemorySize,
            SystemInfo.GraphicsShaderLevel, Screen.Width, Screen.Height);
    }

    /// <summary>Set before the manager is created to score another device (tests); null scores this machine.</summary>
    public static Device? deviceOverride;

    public override void InitInstance()
    {
        // the single-instance step keeps the manager over scene loads (and a duplicate removes itself)
        base.InitInstance();
        if (ins != this) return;
        valueCurrent = QualitySettings.GetQualityLevel();
        Score(deviceOverride ?? Device.ThisMachine);
        // a stored level outside the known levels is taken as the nearest one
        int stored = Prefs.HasKey(key) ? Math.Clamp(Prefs.GetInt(key, valueAuto), 0, Math.Max(0, infoQuality.Length - 1)) : valueAuto;
        // the engine level is applied at start even when the stored level is the one in force
        bool same = stored == valueCurrent;
        OnChange(stored);
        if (same) ApplyEngineLevel(stored);
    }

    static float Part(int value, int divisor) => divisor == 0 ? 0f : value / divisor;

    /// <summary>Scores a device and derives the automatic level from the thresholds.</summary>
    public void Score(Device d)
    {
        scoreShader = Part(d.shaderLevel, Shader);
        scoreVRAM = Part(d.videoMemory, VRAM);
        scoreRAM = Part(d.systemMemory, RAM);
        scoreCPU = Part(d.processors, CPU);
        scorePixel = Pixel == 0 ? 0f : (float)((long)d.screenWidth * d.screenHeight / Pixel);
        scoreHardware = scoreSystem = (scoreShader + scoreVRAM + scoreRAM + scoreCPU) * 0.25f;
        valueAuto = -1;
        for (int i = 0; i < infoQuality.Length; i++)
            if (infoQuality[i] != null && scoreSystem >= infoQuality[i].scoreQuality.scorePlatform) valueAuto = i;
        // a device below every threshold runs at the lowest level
        if (valueAuto < 0) valueAuto = 0;
        if (!isDebug) return;
        var c = CultureInfo.InvariantCulture;
        Log.Info("CPU: " + d.processors.ToString(c));
        Log.Info("VRAM: " + d.videoMemory.ToString(c));
        Log.Info("RAM: " + d.systemMemory.ToString(c));
        Log.Info("Shader: " + d.shaderLevel.ToString(c));
        Log.Info("Pixel: " + ((long)d.screenWidth * d.screenHeight).ToString(c));
        Log.Info("scoreCPU: " + scoreCPU.ToString(c));
        Log.Info("scoreVRAM: " + scoreVRAM.ToString(c));
        Log.Info("scoreRAM: " + scoreRAM.ToString(c));
        Log.Info("scoreShader: " + scoreShader.ToString(c));
        Log.Info("scorePixel: " + scorePixel.ToString(c));
        Log.Info("scoreHardware: " + scoreHardware.ToString(c));
        Log.Info("scoreSystem: " + scoreSystem.ToString(c));
        Log.Info("valueAuto: " + valueAuto.ToString(c));
    }

    /// <summary>The player's choice: applied and kept; a level above the automatic one is warned about.</summary>
    public void SetValue(int value)
    {
        if (value == valueCurrent) return;
        OnChange(value);
        if (valueAuto < value) UIManager.ins?.ShowMessage(Localization.Get("YouMayPlayLow"));
    }

    /// <summary>The level whose name is given, else the automatic one.</summary>
    public void SetValue(string value)
    {
        int level = valueAuto;
        for (int i = 0; i < infoQuality.Length; i++)
            if (infoQuality[i] != null && infoQuality[i].name == value) { level = i; break; }
        SetValue(level);
    }

    /// <summary>Applies the stored level again (the automatic one when none is stored).</summary>
    public void GetValuePref() => OnChange(Prefs.GetInt(key, valueAuto));

    public void OnChange(int value)
    {
        if (value == valueCurrent) return;
        Log.Info("OnChange: " + value.ToString(CultureInfo.InvariantCulture));
        valueCurrent = value;
        if (valueCurrent == valueAuto) Prefs.DeleteKey(key);
        else Prefs.SetInt(key, valueCurrent);
        onRefresh?.Invoke();
        ApplyEngineLevel(value);
    }

    /// <summary>Phones run at the chosen level; every other platform at <see cref="maxQualityForPcs"/>.</summary>
    void ApplyEngineLevel(int value)
    {
        bool phone = App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
        QualitySettings.SetQualityLevel(phone ? value : maxQualityForPcs, applyExpensive);
    }

    /// <summary>A low device: the level in force is 0, or the scene's optimiser tests the low treatment.</summary>
    public static bool IsLowDevice()
    {
        var q = ins;
        if (q != null && q.valueCurrent == 0) return true;
        var o = QualityOptimizer.ins;
        return o != null && o.lowDeviceTest;
    }

    /// <summary>A medium device: the level in force is 1, or the scene's optimiser tests the medium treatment.</summary>
    public static bool IsMediumDevice()
    {
        var q = ins;
        if (q != null && q.valueCurrent == 1) return true;
        var o = QualityOptimizer.ins;
        return o != null && o.mediumDeviceTest;
    }
}

/// <summary>
/// The scene's low-end treatment, once at creation: a shorter camera view, objects removed,
/// materials swapped, and on a low device a cap on the traffic (which the traffic spawner reads
/// as <see cref="TrafficLimit"/>).
/// </summary>
public class QualityOptimizer : Singleton<QualityOptimizer>
{
    [Serializable]
    public class CameraSetting { public float lowCameraDistance = 500f, mediumCameraDistance = 700f; }

    [Serializable]
    public class ObjectSetting
    {
        public List<Component> lowDisableComponentsOnCreate = new();
        public List<GameObject> lowDisableObjectsOnCreate = new();
        public List<GameObject> mediumDisableObjectsOnCreate = new();
    }

    [Serializable]
    public class MaterialChangeObject { public GameObject? changeObject; public Material? material; }

    [Serializable]
    public class MaterialSetting
    {
        public List<MaterialChangeObject> lowMaterialChange = new();
        public List<MaterialChangeObject> mediumMaterialChange = new();
    }

    public bool optimizeOnStart;
    public CameraSetting cameraSetting = new();
    public ObjectSetting objectSetting = new();
    public MaterialSetting materialSetting = new();
    public int lowMaxCarCount = 10;
    public bool mediumDeviceTest;
    public bool lowDeviceTest;

    /// <summary>The most traffic cars on a low device; null when the traffic is not capped.</summary>
    public int? TrafficLimit { get; private set; }

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins != this || !optimizeOnStart) return;
        if (App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer) { mediumDeviceTest = false; lowDeviceTest = false; }
        OptimizeAll();
    }

    bool Low => (AutoQuality.ins is { valueCurrent: 0 }) || lowDeviceTest;
    bool Medium => (AutoQuality.ins is { valueCurrent: 1 }) || mediumDeviceTest;

    /// <summary>The camera, objects and materials treatment, and the traffic cap.</summary>
    public void OptimizeAll()
    {
        bool low = Low, medium = Medium;
        var cam = Camera.Main;
        if (cam != null)
        {
            if (low) cam.FarClipPlane = cameraSetting.lowCameraDistance;
            if (medium) cam.FarClipPlane = cameraSetting.mediumCameraDistance;
        }
        if (low)
        {
            foreach (var c in objectSetting.lowDisableComponentsOnCreate) if (c != null) Destroy(c);
            objectSetting.lowDisableComponentsOnCreate.Clear();
            foreach (var o in objectSetting.lowDisableObjectsOnCreate) if (o) Destroy(o);
            objectSetting.lowDisableObjectsOnCreate.Clear();
        }
        if (medium)
        {
            foreach (var o in objectSetting.mediumDisableObjectsOnCreate) if (o) Destroy(o);
            objectSetting.mediumDisableObjectsOnCreate.Clear();
        }
        if (low) Swap(materialSetting.lowMaterialChange);
        if (medium) Swap(materialSetting.mediumMaterialChange);
        if (low && TrafficSpawner.ins is { } traffic)
        {
            TrafficLimit = lowMaxCarCount;
            traffic.maximumCar = Math.Min(traffic.maximumCar, lowMaxCarCount);
        }
    }

    static void Swap(List<MaterialChangeObject> list)
    {
        foreach (var e in list)
        {
            var r = e.changeObject ? e.changeObject!.GetComponent<Renderer>() : null;
            if (r != null && e.material != null) r.SharedMaterial = e.material;
        }
    }
}

/// <summary>
/// The build type: PC builds light the road with real lamps. Every desktop player (Linux,
/// Windows, macOS) is a PC build, so the PC lighting and keyboard shortcuts are kept there.
/// </summary>
public class ProjectType : Singleton<ProjectType>
{
    public enum Build { PC = 0, Mobile = 1 }

    public Build Type = Build.Mobile;
    public EngineEvent onPC = new();
    public EngineEvent onMobile = new();

    public override void InitInstance()
    {
        base.InitInstance();
        if (App.IsDesktop) Type = Build.PC;
        if (Type == Build.PC) onPC.Invoke(); else onMobile.Invoke();
    }

    /// <summary>True when the scene's build type is PC (false without one).</summary>
    public static bool IsPC
    {
        get
        {
            var p = ins;
            return p != null && p.Type == Build.PC;
        }
    }

    /// <summary>
    /// A fake shadow gives way only where real shadows are drawn: in a PC build on a renderer that
    /// casts them. Ours casts none, so the fake ones stay on every build.
    /// </summary>
    public static bool RealShadowsReplaceFakes => IsPC && QualitySettings.RealShadows;
}

/// <summary>A light that casts soft shadows in a PC build (where the renderer draws them).</summary>
public class ProjectTypeShadowControl : Behaviour
{
    public bool softShadows;

    protected override void Start()
    {
        if (!ProjectType.IsPC) return;
        var l = GetComponent<Light>();
        if (l != null) softShadows = true;
    }
}

/// <summary>A fake shadow, hidden where real shadows replace it.</summary>
public class ProjectTypeShadowDisabler : Behaviour
{
    protected override void Start()
    {
        if (ProjectType.RealShadowsReplaceFakes) GameObject.SetActive(false);
    }
}

/// <summary>Keeps the engine's current quality level in the profile (bound to a scene event).</summary>
public class SetQuality : Behaviour
{
    public void OnQualityChange() => Player.SetQualitySettings(QualitySettings.GetQualityLevel());
}

/// <summary>Removes its own object on a low device.</summary>
public class LowQualityDisabler : Behaviour
{
    protected override void Awake()
    {
        if (AutoQuality.IsLowDevice()) Destroy(GameObject);
    }
}

/// <summary>A renderer that takes a cheap material on a low device.</summary>
public class MaterialChangeLowQuality : Behaviour
{
    public Material? lowMaterial;
    public MeshRenderer? mesh;

    protected override void Start()
    {
        mesh = GetComponent<MeshRenderer>();
        if (mesh != null && lowMaterial != null && AutoQuality.IsLowDevice()) mesh.SharedMaterial = lowMaterial;
    }
}

/// <summary>Frees the resources nothing uses when the machine runs short of memory.</summary>
public class LowMemoryTrigger : Behaviour
{
    bool subscribed;

    protected override void Start()
    {
        App.LowMemory += OnLowMemory;
        subscribed = true;
    }

    void OnLowMemory()
    {
        Log.Error("Out Of Memory!!!");
        Resources.UnloadUnusedAssets();
    }

    protected override void OnDestroy()
    {
        if (subscribed) App.LowMemory -= OnLowMemory;
        subscribed = false;
    }
}

/// <summary>A quality list: each choice goes to <see cref="AutoQuality.SetValue(int)"/>; it shows the level in force.</summary>
public class DropdownQuality : Behaviour
{
    public Dropdown? dropdown;
    Action? refresh;

    protected override void Awake()
    {
        dropdown = GetComponent<Dropdown>();
        dropdown?.OnValueChanged.AddListener(OnValue);
    }

    static void OnValue(int v) => AutoQuality.ins?.SetValue(v);

    protected override void Start() => AutoQuality.onRefresh += refresh ??= Refresh;

    protected override void OnEnable() => Refresh();

    void Refresh()
    {
        var q = AutoQuality.ins;
        if (dropdown != null && q != null) dropdown.SetValueWithoutNotify(Math.Clamp(q.valueCurrent, 0, Math.Max(0, dropdown.Options.Count - 1)));
    }

    protected override void OnDestroy()
    {
        if (refresh != null) AutoQuality.onRefresh -= refresh;
    }
}

/// <summary>
/// On a low device the bus's paint, rims and glass take the cheap materials: every slot of every
/// mesh below that holds a body-like material becomes the low paint (the low wheel material when
/// its name has "jant"), one that holds a glass-like material the low glass.
/// </summary>
public class MaterialLowQuality : Behaviour
{
    [Serializable]
    public class MaterialMesh { public MeshRenderer? mesh; public int index; }

    public List<MaterialMesh> bodyMeshes = new();
    public List<MaterialMesh> glassMeshes = new();
    public VehicleBody? body;
    public GameSettings? settings;

    /// <summary>Our materials have no separate programs: the same family, blend and emission switch count as the same shader.</summary>
    public static bool SameShader(Material a, Material b) => a.Shader == b.Shader && a.Mode == b.Mode && a.EmissionEnabled == b.EmissionEnabled;

    static readonly List<MeshRenderer> scratch = new();

    protected override void Start()
    {
        body = GetComponent<VehicleBody>();
        settings = GameManager.ins != null ? GameManager.ins.settings : UIManager.ins?.settings;
        if (!AutoQuality.IsLowDevice() || body?.material == null || body.materialLow == null) return;
        body.materialLow.Color = body.material.Color;
        GameObject.GetComponentsInChildren(scratch, true);
        foreach (var r in scratch)
        {
            var slots = (Material[])r.SharedMaterials.Clone();
            bool changed = false;
            for (int i = 0; i < slots.Length; i++)
            {
                var before = slots[i];
                if (before == null) continue;
                Material? next = null;
                if (SameShader(before, body.material)) next = before.Name.Contains("jant", StringComparison.Ordinal) ? settings?.materialLowWheels : body.materialLow;
                // a later match overrides an earlier one
                if (body.materialGlass != null && SameShader(before, body.materialGlass)) next = settings?.materialLowGlass ?? next;
                if (next != null) { slots[i] = next; changed = true; }
            }
            if (changed) r.SharedMaterials = slots;
        }
        scratch.Clear();
    }
}
