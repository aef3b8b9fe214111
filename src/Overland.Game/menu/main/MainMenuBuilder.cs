using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The main menu page "MainMenu": the company card, the gift and earn buttons, the statistics
/// ticker, the quit button (Esc) and the version label; the turning bus is the scene behind it.
/// </summary>
public static class MainMenuBuilder
{
    /// <summary>The ticker: its height, the speed of its texts (reference pixels a second) and their gaps.</summary>
    public const float TickerHeight = 60f, TickerSpeed = 320f;

    public static void Build(MenuBuild b)
    {
        var page = MenuKit.Page(b, MenuScreens.MainMenu, null, out var element);
        var infos = CompanyCard(page);
        var videoAd = RightButtons(page, out var gift);
        var menu = element.GameObject.AddComponent<MainMenu>(m =>
        {
            m.cameraRotate = true;
            m.cameraHorizontal = 90f;
            m.cameraVertical = 8f;
            m.videoAd = videoAd.GameObject;
            m.videoAdDefaultY = EarnBuilder.MainMenuEarnY;
            m.companyInfo = infos;
        });
        MenuKit.Bind(element, menu.Enable, menu.Disable);
        gift.OnClick.AddListener(() => MenuScreens.Show(MenuScreens.Gifts));
        videoAd.OnClick.AddListener(() => MenuScreens.Show(MenuScreens.Gifts));

        var quit = MenuKit.IconButton(page, "BtnQuit", "arrow_exit_left", "ExitGame", new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -TickerHeight - 22), new Vector2(250, 76));
        MenuKit.KeyHint(quit, Key.Escape, UiKit.EscKey);
        var m0 = b.Manager;
        quit.OnClick.AddListener(() => m0.ShowMessage(Localization.Get("ExitQuestion"), Localization.Get("ExitGame"), true, true, false));

        var version = UIFactory.Rect("Version", page, new Vector2(300, 40));
        version.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -TickerHeight - 16), new Vector2(300, 40));
        var vText = UIFactory.AddText(version, "", UiTheme.SmallSize * 0.9f, new Color(0.97f, 0.96f, 0.92f, 0.85f), TextAnchor.MiddleRight);
        vText.ShadowColor = new Color(0, 0, 0, 0.5f);
        version.GameObject.AddComponent<UIVersion>(v => { v.headText = "v"; v.txtVersion = vText; });

        Ticker(page);
        b.AddTab("BtnMenu", "TabMenu", "bus", MenuScreens.MainMenu, 0);
    }

    /// <summary>The company's logo, name and the player's name at the top left.</summary>
    static CompanyInfos CompanyCard(RectTransform page)
    {
        var card = UIFactory.Rect("CompanyInfos", page, new Vector2(640, 150));
        card.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 20), new Vector2(640, 150));
        card.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        var logoRt = UIFactory.Rect("Logo", card, new Vector2(110, 110));
        logoRt.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 110));
        var logo = logoRt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("company"); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = UIFactory.Rect("CompanyName", card, new Vector2(480, 60));
        name.Place(Vector2.Zero, Vector2.Zero, new Vector2(148, 22), new Vector2(470, 60));
        var txtName = UIFactory.AddText(name, "", 40f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        txtName.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var player = UIFactory.Rect("PlayerName", card, new Vector2(480, 48));
        player.Place(Vector2.Zero, Vector2.Zero, new Vector2(148, 84), new Vector2(470, 48));
        var txtPlayer = UIFactory.AddText(player, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        txtPlayer.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return card.GameObject.AddComponent<CompanyInfos>(c => { c.imgLogo = logo; c.txtCompanyName = txtName; c.txtPlayerName = txtPlayer; });
    }

    /// <summary>The gift box and the earn offers, at the top right.</summary>
    static Button RightButtons(RectTransform page, out Button gift)
    {
        gift = MenuKit.IconButton(page, "BtnGifts", "gift", "Gifts", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 20), new Vector2(300, 96), UiTheme.Red);
        // the earn offers' entry stands between the two until every offer is paid
        var video = MenuKit.IconButton(page, "VideoAd", "play", "WatchVideoGift", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 248), new Vector2(300, 96), UiTheme.Teal);
        return video;
    }

    /// <summary>The strip above the tab bar where the statistics run from right to left.</summary>
    static void Ticker(RectTransform page)
    {
        var strip = UIFactory.Rect("Ticker", page, new Vector2(100, TickerHeight));
        strip.AnchorMin = new Vector2(0, 1); strip.AnchorMax = new Vector2(1, 1); strip.Pivot = new Vector2(0.5f, 1);
        strip.OffsetMin = new Vector2(0, -TickerHeight); strip.OffsetMax = new Vector2(0, 0);
        strip.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.08f, 0.12f, 0.72f); i.RaycastTarget = false; });
        // the strip spans the whole width: the texts leave it at the screen's edges, so nothing needs clipping
        // the lane the texts run in starts at the strip's right edge
        var lane = UIFactory.Rect("Lane", strip, new Vector2(0, TickerHeight));
        lane.Place(new Vector2(1, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, TickerHeight));
        var template = UIFactory.Rect("TickerText", lane, new Vector2(10, TickerHeight));
        template.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, TickerHeight));
        var t = UIFactory.AddText(template, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        t.HorizontalOverflow = HorizontalOverflow.Overflow;
        t.ShadowColor = new Color(0, 0, 0, 0.4f);
        template.GameObject.AddComponent<TickerMove>(m => m.pixelsPerSecond = TickerSpeed);
        template.GameObject.SetActive(false);
        // a text lives until it has crossed the screen; the next one waits for its tail
        lane.GameObject.AddComponent<TextSlider>(s =>
        {
            s.textTemplate = template.GameObject;
            s.spawnLocation = 40f;
            s.speed = 1f;
            s.mult = 2f / TickerSpeed;
            s.spawnTime = 120f / TickerSpeed;
            s.destroyTime = (1920f + 120f) / TickerSpeed;
        });
    }
}
