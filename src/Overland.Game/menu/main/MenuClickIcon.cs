using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The bottom tab bar: a tap marks the tab (its active look on, its passive look off, its caption
/// in the active colour), and on some store channels asks the publisher for an advert.
/// </summary>
public class MenuClickIcon : Behaviour
{
    public string activeName = "Active";
    public string passiveName = "Passive";
    public string textName = "Text";
    public Color passiveColor = UiTheme.Muted;
    public Color activeColor = UiTheme.Yellow;
    public List<GameObject> buttons = new();
    public List<GameObject> buttonsNotColor = new();
    /// <summary>Seconds between a tap and its effect.</summary>
    public float wait = 1f;
    public GameObject? btnClicked;

    public void OnClick(GameObject btn)
    {
        btnClicked = btn;
        this.RunAfter(_OnClick, wait);
    }

    /// <summary>Marks a tab at once as the active one (or as passive), without the tap's advert; for pages opened in other ways.</summary>
    public void Select(GameObject tab, bool active = true)
    {
        if (active) foreach (var b in buttons) if (b != tab) Mark(b, false);
        Mark(tab, active);
    }

    void _OnClick()
    {
        foreach (var b in buttons) Mark(b, false);
        GameObject? tapped = null;
        foreach (var b in buttons) if (b == btnClicked) { tapped = b; break; }
        Log.Info(btnClicked?.Name ?? "");
        AdvertFor(btnClicked?.Name);
        if (tapped != null) Mark(tapped, true);
        foreach (var b in buttonsNotColor) Paint(b, passiveColor);
    }

    void Mark(GameObject tab, bool active)
    {
        tab.Transform.Find(activeName)?.GameObject.SetActive(active);
        tab.Transform.Find(passiveName)?.GameObject.SetActive(!active);
        Paint(tab, active ? activeColor : passiveColor);
    }

    void Paint(GameObject tab, Color color)
    {
        var text = tab.Transform.Find(textName)?.GetComponent<Text>();
        if (text != null) text.Color = color;
    }

    /// <summary>What each store channel asks the publisher for when a tab is tapped.</summary>
    public enum Advert { None, Interstitial, Banner }

    public static Advert AdvertOf(PlatType channel, string? tab) => (channel, tab) switch
    {
        (PlatType.Vivo, "BtnDrivers" or "BtnTerminal" or "BtnJobs") => Advert.Interstitial,
        (PlatType.Vivo, "BtnGarage") => Advert.Banner,
        (PlatType.Oppo, "BtnGarage") => Advert.Banner,
        (PlatType.Huawei, "BtnDrivers" or "BtnJobs" or "BtnGarage") => Advert.Interstitial,
        (PlatType.Xiaomi, "BtnJobs") => Advert.Interstitial,
        _ => Advert.None,
    };

    static void AdvertFor(string? tab)
    {
        var sdk = SDKManager.instance;
        if (sdk == null) return;
        switch (AdvertOf(sdk.getPlatType(), tab))
        {
            case Advert.Interstitial:
                Log.Info("Click Btn now show Insert~~");
                sdk.ShowNativeAd(null, NativeType.death);
                break;
            case Advert.Banner:
                Log.Info("Click Btn now show Banner~~");
                sdk.ShowBanner();
                break;
        }
    }
}
