using Overland.Engine.Loading;
using Overland.Engine.UI;

namespace Overland;

/// <summary>The game's scenes by name and build index, and its templates.</summary>
public static class GameScenes
{
    public const string Boot = "Boot", Loading = "LoadingScreen", Menu = "Menu", Game = "Game";

    /// <summary>Every scene the game registers, in build order (the command line offers them by name).</summary>
    public static readonly string[] Names = { Boot, Loading, Menu, Game, ShowcaseScene.Name, UITestScene.Name, BusTestScene.Name, TripTestScene.Name, SocialScene.Name };

    /// <summary>The catalogue's cities by name (read from the content; no engine needs to run).</summary>
    public static string[] CityNames()
    {
        DataAssets.Register();
        return Array.ConvertAll(RM.GetCities(), c => c.assetName);
    }

    public static void Register(EngineCore core)
    {
        UiTheme.Apply();
        DataAssets.Register();
        ManagerTemplates.Register();
        RoadTemplates.Register();
        TrafficRig.Register();
        AreaTemplates.Register();
        PassengerFigures.Register();
        BusTemplates.Register();
        core.Scenes.Register(Boot, 0, BuildBoot);
        core.Scenes.Register(Loading, 1, BuildLoading);
        core.Scenes.Register(Menu, 2, BuildMenu);
        core.Scenes.Register(Game, 3, GameScene.Build);
        core.Scenes.Register(ShowcaseScene.Name, 10, ShowcaseScene.Build);
        core.Scenes.Register(UITestScene.Name, 11, UITestScene.Build);
        core.Scenes.Register(BusTestScene.Name, 12, BusTestScene.Build);
        core.Scenes.Register(TripTestScene.Name, 13, TripTestScene.Build);
        core.Scenes.Register(SocialScene.Name, 14, SocialScene.Build);
    }

    /// <summary>The first scene: the managers, then the boot step that asks for the menu.</summary>
    static void BuildBoot(Scene scene)
    {
        SceneKit.AddBootstrap();
        SceneKit.AddCamera(new Vector3(0, 1, -10), Vector3.Zero).ClearFlags = CameraClearFlags.SolidColor;
        new GameObject("Boot").AddComponent<LoadScene>();
    }

    /// <summary>Shown while another scene loads: the title, a progress bar and a line of text.</summary>
    static void BuildLoading(Scene scene)
    {
        var cam = SceneKit.AddCamera(new Vector3(0, 1, -10), Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = UiTheme.Dark;
        var canvas = SceneKit.AddCanvas("LoadingCanvas", 100);
        var root = canvas.Transform;
        var bg = SceneKit.AddRect("Background", root);
        var bgTex = Resources.Load<Texture2D>("Textures/UI/loading_bg");
        SceneKit.AddImage(bg, bgTex != null ? Color.White : UiTheme.Dark, bgTex != null ? Sprite.Create(bgTex) : null);
        var shade = SceneKit.AddRect("Shade", root);
        SceneKit.AddImage(shade, new Color(0.05f, 0.08f, 0.12f, bgTex != null ? 0.35f : 0f));
        var title = SceneKit.AddRect("Title", root, new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 160));
        UiKit.Term(SceneKit.AddText(title, "", 128, UiTheme.OffWhite), "GameTitle").Target!.ShadowColor = new Color(0, 0, 0, 0.35f);
        var sub = SceneKit.AddRect("Subtitle", root, new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(1200, 60));
        UiKit.Term(SceneKit.AddText(sub, "", 36, UiTheme.Yellow), "LoadingSubtitle");
        var bar = UIFactory.ProgressBar(root, "Progress", 0f, new Vector2(900, 28));
        ((RectTransform)bar.Transform).Place(new Vector2(0.5f, 0.93f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 28));
        bar.UnscaledTime = true;
        var label = SceneKit.AddRect("Label", root, new Vector2(0.5f, 0.93f), new Vector2(0.5f, 0.5f), new Vector2(0, -44), new Vector2(900, 44));
        var text = SceneKit.AddText(label, Localization.Get("Loading"), 28, UiTheme.OffWhite);
        text.ShadowColor = new Color(0, 0, 0, 0.4f);
        canvas.GameObject.AddComponent<LoadingProgressView>(v => { v.bar = bar; v.label = text; });
    }

    /// <summary>The company menu: the depot with the player's bus, the menu's controller and screens.</summary>
    static void BuildMenu(Scene scene)
    {
        SceneKit.AddBootstrap();
        SDKManager.Ensure();
        var scenery = MenuScenery.Build();
        MenuCanvas.Build(scenery);
        new GameObject("SocialHelper").AddComponent<SocialHelper>();
        MenuLook.AddFromEnvironment();
        AdvertLook.AddFromEnvironment();
    }
}

/// <summary>Shows the loader's progress on the loading scene's bar and its label ("Loading {0}%").</summary>
public class LoadingProgressView : Behaviour
{
    public ProgressBar? bar;
    public Text? label;
    int shown = -1;

    protected override void Update()
    {
        float p = SceneLoader.Progress;
        if (bar != null) bar.Value = p;
        int pct = (int)(p * 100f);
        if (label != null && pct != shown)
        {
            shown = pct;
            label.Value = Localization.Get("LoadingPercent", pct.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
