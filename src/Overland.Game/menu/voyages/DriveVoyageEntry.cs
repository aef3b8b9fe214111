using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The voyage page's way into a drive until voyage planning exists: a card with the default
/// voyage's route and passengers, and a "Drive a voyage" button (Enter) that plans it, closes the
/// menu's curtain and loads the drive through the loading screen.
/// </summary>
public class DriveVoyageEntry : Behaviour
{
    public Button? button;
    [NonSerialized] public bool started;

    protected override void Start() => button?.OnClick.AddListener(Drive);

    /// <summary>Plans the default voyage and loads "Game" (once).</summary>
    public void Drive()
    {
        if (started) return;
        if (DefaultVoyage.Create() == null) return;
        started = true;
        if (button != null) button.Interactable = false;
        FindObjectOfType<LogoTransition>()?.PlayDisable();
        var loading = LoadingScreen.ins;
        if (loading != null) loading.LoadScene(GameScenes.Game);
        else EngineCore.Require().Scenes.LoadScene(GameScenes.Game);
    }

    /// <summary>The card, at the bottom of the given area.</summary>
    public static DriveVoyageEntry Build(RectTransform parent)
    {
        var card = UIFactory.Rect("DriveVoyage", parent, new Vector2(760, 250));
        card.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(760, 250));
        card.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        var (from, to) = DefaultVoyage.Cities(DefaultVoyage.Start, DefaultVoyage.End);
        var heading = UIFactory.Rect("Route", card, new Vector2(700, 60));
        heading.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 22), new Vector2(700, 60));
        var routeText = UIFactory.AddText(heading, "", UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleLeft);
        routeText.ShadowColor = new Color(0, 0, 0, 0.35f);
        // the cities in the language shown, again when it changes
        var route = UiKit.Term(routeText, "RouteBetween");
        route.OnLocalize.AddListener(() => Localize.CurrentTranslation = Localization.Format(Localize.CurrentTranslation,
            new[] { from != null ? CityNames.Of(from) : CityNames.Of(DefaultVoyage.Start), to != null ? CityNames.Of(to) : CityNames.Of(DefaultVoyage.End) }));
        route.Apply();
        var info = UIFactory.Rect("Info", card, new Vector2(700, 44));
        info.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 84), new Vector2(700, 44));
        UiKit.Term(UIFactory.AddText(info, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft), "DriveVoyageInfo", DefaultVoyage.Passengers.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var b = UiKit.Button(card, "DriveVoyage", new Vector2(30, 148), new Vector2(700, 80), UiTheme.Teal);
        UiKit.KeyHint(b, Key.Enter, "Enter");
        return card.GameObject.AddComponent<DriveVoyageEntry>(e => e.button = b);
    }
}
