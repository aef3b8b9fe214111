namespace Overland;

/// <summary>
/// The build type: PC or Mobile. Every desktop player (Linux, Windows, macOS) is a PC build, so
/// the PC lighting, shadows and keyboard shortcuts are kept there.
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
