using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The notice "VersionChanges", opened 1 s after every load of the menu. While it is marked open
/// the hired drivers who came back are not settled; its close control clears the mark.
/// </summary>
public class UIVersionChanges : Singleton<UIVersionChanges>
{
    public const float OpenDelay = 1f;
    public const string NoticeTerm = "VersionNotice";

    public Text? txtVersionChanges;
    public Text? txtVersion;
    public bool isChanged;

    public override void InitInstance()
    {
        base.InitInstance();
        isChanged = true;
        StartCoroutine(Read());
    }

    IEnumerator Read()
    {
        yield return new WaitForSeconds(OpenDelay);
        if (txtVersionChanges != null) UiKit.Term(txtVersionChanges, NoticeTerm);
        if (txtVersion != null) txtVersion.Value = " ";
        MenuScreens.Hide(MenuScreens.Gifts);
        MenuScreens.Show(MenuScreens.VersionChanges);
    }

    public void SetChanged(bool value) => isChanged = value;
    public bool IsChanged() => isChanged;

    /// <summary>The notice's close control: the mark is cleared and the notice hidden.</summary>
    public void Close()
    {
        SetChanged(false);
        MenuScreens.Hide(MenuScreens.VersionChanges);
        // the settlement it held back runs now on the main menu
        if (MenuScreens.IsShown(MenuScreens.MainMenu)) Jobs.ins?.ControlReturnedDrivers();
    }
}

/// <summary>A label with the application's version between a head and an end text.</summary>
public class UIVersion : Behaviour
{
    public string headText = "";
    public string endText = "";
    public Text? txtVersion;

    protected override void Start()
    {
        if (txtVersion != null) txtVersion.Value = headText + App.Version + endText;
    }
}
