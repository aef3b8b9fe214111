namespace Overland;

/// <summary>The options pop-up "Settings", opened from the top bar's gear.</summary>
public static class OptionsBuilder
{
    public static void Build(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.Settings, new Vector2(1100, 760), out var element, out _, out _);
        var settings = element.GameObject.AddComponent<Settings>();
        element.OnShow.AddListener(settings.Enable);
        MenuKit.PopupHeading(panel, "Options");
        MenuKit.Note(panel, "OptionsSoon", framed: false);
        b.AddTopButton("BtnSettings", "settings", () => MenuScreens.Show(MenuScreens.Settings), 20);
    }
}
