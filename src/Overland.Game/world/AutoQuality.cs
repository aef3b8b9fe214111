namespace Overland;

/// <summary>
/// The device quality level in force, the automatic one and the player's choice, kept under
/// "xQuality" while it differs from the automatic level. Until the device is scored the automatic
/// level is the highest.
/// </summary>
public class AutoQuality : Singleton<AutoQuality>
{
    /// <summary>The quality levels are 0 (low) to this one.</summary>
    public const int MaxLevel = 5;

    /// <summary>The automatic level.</summary>
    public int valueAuto = -1;
    /// <summary>The level in force: 0 low, 1 medium (-1 before it is known).</summary>
    public int valueCurrent = -1;
    /// <summary>The preference key of the chosen level.</summary>
    public string key = "xQuality";

    /// <summary>Raised whenever the level in force changes.</summary>
    public static event Action? onRefresh;

    static AutoQuality() => EngineCore.Started += _ => onRefresh = null;

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins != this) return;
        if (valueAuto < 0) valueAuto = MaxLevel;
        OnChange(Prefs.GetInt(key, valueAuto));
    }

    /// <summary>The player's choice: applied and kept; a level above the automatic one is warned about.</summary>
    public void SetValue(int value)
    {
        if (value == valueCurrent) return;
        OnChange(value);
        if (valueAuto < value) UIManager.ins?.ShowMessage(Localization.Get("YouMayPlayLow"));
    }

    public void OnChange(int value)
    {
        if (value == valueCurrent) return;
        Log.Info("OnChange: " + value);
        valueCurrent = value;
        if (valueCurrent == valueAuto) Prefs.DeleteKey(key);
        else Prefs.SetInt(key, valueCurrent);
        onRefresh?.Invoke();
    }

    /// <summary>A low device: the level in force is 0, or the scene's optimiser tests the low treatment.</summary>
    public static bool IsLowDevice()
    {
        var q = ins;
        if (q != null && q.valueCurrent == 0) return true;
        var o = QualityOptimizer.ins;
        return o != null && o.lowDeviceTest;
    }
}

/// <summary>The scene's low-end switches, as far as the road world reads them.</summary>
public class QualityOptimizer : Singleton<QualityOptimizer>
{
    public bool mediumDeviceTest;
    public bool lowDeviceTest;
}

/// <summary>
/// The build type: PC builds light the road with real lamps. Every desktop player (Linux,
/// Windows, macOS) is a PC build, so the PC lighting, shadows and keyboard shortcuts are kept there.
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
}
