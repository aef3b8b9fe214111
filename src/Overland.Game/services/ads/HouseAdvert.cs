using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The full-screen advert the desktop's simulated networks show: a house advert in the game's
/// style with a close button. A rewarded one counts down (in unscaled time, so a paused drive
/// does not stop it) and pays only when the count reaches zero; closed earlier it pays nothing.
/// </summary>
public sealed class HouseAdvert : Behaviour
{
    public const int SortingOrder = 990;

    static HouseAdvert? current;

    // a new engine is a new run: the screen of the last one is not ours
    static HouseAdvert() => EngineCore.Started += _ => current = null;

    /// <summary>The advert on screen, or null.</summary>
    public static HouseAdvert? Current => current != null && current && current.GameObject.ActiveSelf ? current : null;

    public string network = "";
    public bool rewarded;
    public bool watched;
    public float remaining;

    Action? onClosed, onRewarded;
    Text? countdown, title, body, tag;
    Button? close;
    int shownSecond = -1;

    /// <summary>Opens an advert over everything; a second request while one is open closes the first without its reward.</summary>
    public static void Open(string network, bool rewarded, float watchSeconds, Action closed, Action? reward)
    {
        if (EngineCore.Current == null) { closed(); return; }
        Current?.Close();
        if (current == null || !current)
        {
            var go = new GameObject("HouseAdvert");
            DontDestroyOnLoad(go);
            current = go.AddComponent<HouseAdvert>();
            current.Build();
        }
        var h = current;
        h.GameObject.SetActive(true);
        h.network = network;
        h.rewarded = rewarded;
        h.watched = !rewarded;
        h.remaining = rewarded ? watchSeconds : 0f;
        h.onClosed = closed;
        h.onRewarded = reward;
        h.shownSecond = -1;
        // a network names itself; the publisher's own adverts carry only the word
        if (network == PublisherBridge.NetworkName) UiKit.Term(h.tag!, "AdvertTagPlain");
        else UiKit.Term(h.tag!, "AdvertTag", network);
        UiKit.Term(h.title!, rewarded ? "AdvertRewardedTitle" : "AdvertTitle");
        UiKit.Term(h.body!, "AdvertBody");
        UiKit.Term(h.close!.GetComponentInChildren<Text>()!, rewarded ? "AdvertSkip" : "AdvertClose");
        h.Refresh();
        if (rewarded && watchSeconds <= 0f) h.Watched();
    }

    protected override void Update()
    {
        if (!rewarded || watched) return;
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0f) Watched();
        else Refresh();
    }

    void Watched()
    {
        remaining = 0f;
        watched = true;
        UiKit.Term(close!.GetComponentInChildren<Text>()!, "AdvertClose");
        Refresh();
        var pay = onRewarded;
        onRewarded = null;
        pay?.Invoke();
    }

    void Refresh()
    {
        if (countdown == null) return;
        if (!rewarded) { countdown.Value = ""; return; }
        if (watched) { UiKit.Term(countdown, "AdvertRewarded"); shownSecond = 0; return; }
        int s = (int)MathF.Ceiling(remaining);
        if (s == shownSecond) return;
        shownSecond = s;
        UiKit.Term(countdown, "AdvertRewardIn", s.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The close button: the advert goes; a rewarded one not yet watched pays nothing.</summary>
    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        onRewarded = null;
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }

    void Build()
    {
        var root = GameObject.CreateUI("AdvertCanvas", Transform);
        root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        var modal = UIFactory.Dialog(root.Transform, "Advert", new Vector2(1280, 720), out var panel);
        ((RectTransform)modal.Transform).Stretch(0, 0, 0, 0);
        modal.GetComponent<Image>()!.Color = new Color(0.03f, 0.06f, 0.1f, 1f);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 600));
        var img = panel.GetComponent<Image>()!;
        img.Color = UiTheme.DeepBlue;
        img.CornerRadius = UiTheme.Radius * 2f;
        var stripe = UIFactory.Rect("Stripe", panel, new Vector2(180, 8));
        stripe.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 186), new Vector2(180, 8));
        stripe.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.CornerRadius = 4; i.RaycastTarget = false; });
        var game = UIFactory.Rect("Game", panel, new Vector2(1000, 120));
        game.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1000, 120));
        UiKit.Term(UIFactory.AddText(game, "", UiTheme.TitleSize * 1.3f, UiTheme.OffWhite), "GameTitle");
        title = UiKit.Label(panel, "AdvertTitle", new Vector2(50, 200), new Vector2(1000, 70), UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleCenter);
        body = UiKit.Label(panel, "AdvertBody", new Vector2(80, 280), new Vector2(940, 110), UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        body.HorizontalOverflow = HorizontalOverflow.Wrap;
        countdown = UiKit.Label(panel, "AdvertRewardIn", new Vector2(50, 400), new Vector2(1000, 50), UiTheme.BodySize, UiTheme.Orange, TextAnchor.MiddleCenter);
        tag = UiKit.Label(panel, "AdvertTag", new Vector2(30, 530), new Vector2(500, 40), UiTheme.SmallSize, UiTheme.Muted);
        close = UiKit.Button(panel, "AdvertClose", new Vector2(720, 500), new Vector2(340, 72), UiTheme.Teal);
        close.OnClick.AddListener(Close);
        UiKit.DialogKeys(modal, close, close);
    }
}
