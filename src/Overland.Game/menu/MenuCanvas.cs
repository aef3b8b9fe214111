using Overland.Engine.UI;
using xLib.libAdvert.xGoogleAds;

namespace Overland;

/// <summary>
/// Builds the menu's UI over its scene: the controller, every screen, the chrome (money bar and
/// tab bar) and the curtain. Each screen has its builder in its topic's folder; a new screen is
/// one more entry of <see cref="Screens"/>.
/// </summary>
public static class MenuCanvas
{
    /// <summary>
    /// The screen builders, in build order. Each makes its screens under the build's canvases
    /// (pages with <see cref="MenuKit.Page"/>, pop-ups with <see cref="MenuKit.Popup"/>), adds
    /// its tab or top-bar button and wires its screen classes.
    /// </summary>
    public static readonly Action<MenuBuild>[] Screens =
    {
        MainMenuBuilder.Build,
        SocialMenuBuilder.Build,
        WorksBuilder.Build,
        TerminalsBuilder.Build,
        DriversBuilder.Build,
        GarageBuilder.Build,
        CompanyBuilder.Build,
        OptionsBuilder.Build,
        GiftsBuilder.Build,
        EarnBuilder.Build,
        PacksScreen.Build,
        MenuPopups.Build,
    };

    public static MenuBuild Build(MenuScenery scenery)
    {
        var b = new MenuBuild { Scenery = scenery };
        b.Canvas = SceneKit.AddCanvas("MenuCanvas");
        b.Popups = SceneKit.AddCanvas("MenuPopups", 20);
        var root = b.Canvas.Transform;

        // empty space turns the camera: a clear area under everything else
        var touch = UIFactory.Stretched("OrbitTouchArea", root);
        touch.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        scenery.Orbit.DragArea = touch.GameObject;

        b.Pages = UIFactory.Stretched("Pages", root, 0, MenuKit.TopBarHeight, 0, MenuKit.TabBarHeight);

        var managerGo = new GameObject("UIManager");
        var timers = new GameObject("GlobalTimers", managerGo.Transform);
        var banner = managerGo.AddComponent<GoogleAdsBanner>(g => g.key = "Banner-Menu");
        b.Manager = managerGo.AddComponent<UIManager>(m =>
        {
            m.cameraOrbit = scenery.Orbit;
            m.orbitTouchArea = touch.GameObject;
            m.settings = GameSettings.Load();
            m.globalTimers = timers;
            m.canvasMenu = b.Canvas;
            m.googleBanner = banner;
        });

        foreach (var build in Screens) build(b);
        CommonBuilder.Build(b);
        LogoTransitionBuilder.Build(b);
        foreach (var step in b.AfterBuild) step();

        foreach (var go in b.Hidden) go.SetActive(false);
        b.Hidden.Clear();
        MenuScreens.Show(MenuScreens.Common);
        b.Canvas.GameObject.AddComponent<MenuStart>();
        return b;
    }
}

/// <summary>Opens the main menu on the menu's first frame (after the controller's start steps) unless a page is already open.</summary>
public class MenuStart : Behaviour
{
    protected override void Start()
    {
        if (MenuScreens.CurrentPage == null) MenuScreens.Open(MenuScreens.MainMenu);
    }
}
