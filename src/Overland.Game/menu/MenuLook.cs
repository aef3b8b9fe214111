namespace Overland;

/// <summary>
/// Opens one screen of the menu at start, for looking at it (the variable OVERLAND_MENU): a page
/// ("works", "terminals", "drivers", "garage", "company"), a pop-up ("settings", "gifts",
/// "message", "exit", "dialog", "notice", "card" for the player's card) or "main". The notice that
/// opens after 1 s is closed first, except for "notice".
/// </summary>
public class MenuLook : Behaviour
{
    public const string Variable = "OVERLAND_MENU";
    public string open = "";

    public static void AddFromEnvironment()
    {
        var what = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(what)) return;
        new GameObject("MenuLook").AddComponent<MenuLook>(l => l.open = what.Trim().ToLowerInvariant());
    }

    protected override void Start() => this.RunAfter(Open, UIVersionChanges.OpenDelay + 0.2f);

    void Open()
    {
        if (open != "notice") UIVersionChanges.ins?.Close();
        var ui = UIManager.ins;
        switch (open)
        {
            case "works": MenuScreens.Open(MenuScreens.Works); break;
            case "terminals": MenuScreens.Open(MenuScreens.Terminals); break;
            case "drivers": MenuScreens.Open(MenuScreens.Drivers); break;
            case "garage": MenuScreens.Open(MenuScreens.Garage); break;
            case "company": MenuScreens.Open(MenuScreens.Company); break;
            case "settings": MenuScreens.Show(MenuScreens.Settings); break;
            case "gifts": MenuScreens.Show(MenuScreens.Gifts); break;
            case "earn": MenuScreens.Show(EarnPopup.ScreenName); break;
            case "packs": MenuScreens.Open(PacksScreen.ScreenName); break;
            case "message": ui?.ShowMessage(Localization.Get("YourDeviceLow") + " " + Localization.Get("YouMayPlayLow")); break;
            case "exit": ui?.ShowMessage(Localization.Get("ExitQuestion"), Localization.Get("ExitGame"), true, true, true); break;
            case "dialog": DialogBox.ins?.Show(() => { }, Localization.Get("ResetQuestion"), Localization.Get("ResetData")); break;
            case "card":
                var icon = FindObjectOfType<UIPlayerIcon>();
                icon?.OnClickIcon();
                break;
        }
    }
}
