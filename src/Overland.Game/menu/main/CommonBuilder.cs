/*
 * Builds the two bars that frame the menu pages and ties them to the rest of the menu. Build makes
 * one root and passes it to TopBar, which fills it with the help of PlayerCard and Pill, then to
 * TabBar, which makes its entries with Tab. b.TopButtons and b.Tabs are read once, so screen
 * builders have to add theirs beforehand, and the pages behind the tabs should exist by then too.
 * Widgets whose content changes later are handed to b.Manager. In these layouts y grows downwards:
 * anchor y 0 is the top edge, 1 the bottom.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The chrome "Common" over every page: the top bar (the player's icon and names, the rank, the
/// money and the gold, the top-bar buttons) and the bottom tab bar with the tabs the screen
/// builders asked for.
/// </summary>
public static class CommonBuilder
{
    public static void Build(MenuBuild b)
    {
        var root = UIFactory.Stretched(MenuScreens.Common, b.Canvas.Transform);
        root.GameObject.AddComponent<UIElement>(e => { e.ElementName = MenuScreens.Common; e.Category = MenuScreens.Category; });
        b.Hidden.Add(root.GameObject);
        TopBar(b, root);
        TabBar(b, root);
    }

    static void TopBar(MenuBuild b, RectTransform root)
    {
        var m = b.Manager;
        var bar = UIFactory.Rect("TopBar", root, new Vector2(100, MenuKit.TopBarHeight));
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        bar.OffsetMin = Vector2.Zero; bar.OffsetMax = new Vector2(0, MenuKit.TopBarHeight);
        bar.GameObject.AddComponent<Image>(i => i.Color = UiTheme.PanelDark);

        // the player's icon opens a card with the names, the rank and the game service's screens
        var icon = MenuKit.RoundIcon(bar, "PlayerIcon", "driver", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), 88, UiTheme.Teal);
        // The card hangs on the root and not on the bar, so its position counts from the root's
        // corner. It is built this early because the icon's component needs it, and its name text
        // comes back for the manager's list below.
        var card = PlayerCard(b, root, out var cardName);
        var playerIcon = icon.GameObject.AddComponent<UIPlayerIcon>(p => p.bottomPanel = card);
        icon.OnClick.AddListener(playerIcon.OnClickIcon);
        // The picture is found by the child name "Icon" that RoundIcon gives it; with another name
        // there this line would fail on null. The inset of 6 on each side leaves 88 - 12 = 76, so
        // the corner radius of 38 makes it a full circle.
        var avatar = icon.Transform.Find("Icon")!.GetComponent<Image>()!;
        ((RectTransform)avatar.Transform).Stretch(6, 6, 6, 6);
        avatar.CornerRadius = 38;
        icon.GameObject.AddComponent<ProfileAvatar>(a => a.image = avatar);
        m.avatarImages = new Image?[] { avatar };

        var nameRt = UIFactory.Rect("UserName", bar, new Vector2(420, 50));
        // The pivot at y 1 puts the name's bottom edge just below the bar's middle, while the rank
        // button uses pivot y 0 and starts there, so the two stack. Their x of 128 is the icon's
        // 24 + 88 and a gap of 16.
        nameRt.Place(new Vector2(0, 0.5f), new Vector2(0, 1f), new Vector2(128, 4), new Vector2(420, 50));
        var userName = UIFactory.AddText(nameRt, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        userName.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        UiKit.Term(userName, "Guest");
        // The bar's and the card's name go to the manager in one array, as both show the same
        // player.
        m.textUserNames = new Text?[] { userName, cardName };

        // the rank: a tap opens the leaderboard
        var scores = UIFactory.Button(bar, "BtnScores", "", new Vector2(260, 46));
        ((RectTransform)scores.Transform).Place(new Vector2(0, 0.5f), new Vector2(0, 0f), new Vector2(128, 2), new Vector2(260, 46));
        scores.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.25f);
        scores.ClickSound = true;
        var star = UIFactory.Rect("Star", scores.Transform, new Vector2(34, 34));
        star.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(34, 34));
        star.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon("star"); i.Color = UiTheme.Yellow; i.PreserveAspect = true; i.RaycastTarget = false; });
        var rankLabel = (RectTransform)scores.Transform.Find("Text")!;
        // The left inset of 52 clears the star, which ends at 10 + 34 = 44; the right inset leaves
        // room for the order number.
        rankLabel.Stretch(52, 2, 100, 2);
        var rankText = rankLabel.GetComponent<Text>()!;
        rankText.FontSize = UiTheme.SmallSize;
        rankText.Alignment = TextAnchor.MiddleLeft;
        UiKit.Term(rankText, "Rank");
        var order = UIFactory.Rect("Order", scores.Transform, new Vector2(96, 40));
        order.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(96, 40));
        m.textUserOrder = UIFactory.AddText(order, "-", UiTheme.SmallSize, UiTheme.Yellow, TextAnchor.MiddleRight);
        scores.OnClick.AddListener(m.ShowLeaderBoard);
        m.BtnScores = scores;

        // money and gold, then the top-bar buttons, from the right
        float x = -24;
        // A copy is sorted, so the builders' list keeps its own order. The sort is descending
        // because placing starts at the right edge: the highest Order stands rightmost and the row
        // reads ascending from left to right. Buttons with equal Order may land either way round,
        // since List.Sort is not stable.
        var sorted = new List<MenuTopButton>(b.TopButtons);
        sorted.Sort((p, q) => q.Order.CompareTo(p.Order));
        foreach (var tb in sorted)
        {
            var btn = MenuKit.RoundIcon(bar, tb.Name, tb.Icon, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(x, 0), 80);
            btn.OnClick.AddListener(tb.OnClick);
            if (tb.Shortcut != Key.None) UiKit.KeyHint(btn, tb.Shortcut, tb.KeyLabel ?? tb.Shortcut.ToString());
            // A step is the button's 80 and a gap of 16. With two buttons they stand at -24 and
            // -120, gold follows at -216 and money at -216 - 236 = -452, so another button pushes
            // both pills to the left.
            x -= 96;
        }
        var gold = Pill(bar, "Gold", "gold", new Vector2(x, 0), 220, out var goldIcon);
        m.txtGold = gold;
        _ = goldIcon;
        // The gold pill's width of 220 and the same gap of 16; a change of that width has to be
        // repeated here.
        x -= 236;
        m.txtMoney = Pill(bar, "Money", "money", new Vector2(x, 0), 300, out var moneyIcon);
        m.imgMoney = moneyIcon;
    }

    /// <summary>A dark rounded pill with an icon and a value at the right of the top bar.</summary>
    static Text Pill(RectTransform bar, string name, string icon, Vector2 position, float width, out Image iconImage)
    {
        var rt = UIFactory.Rect(name, bar, new Vector2(width, 64));
        rt.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), position, new Vector2(width, 64));
        // The radius is half the height of 64, which rounds the ends fully.
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.3f); i.CornerRadius = 32; i.RaycastTarget = false; });
        var ic = UIFactory.Rect("Icon", rt, new Vector2(48, 48));
        ic.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(48, 48));
        iconImage = ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = Color.White; i.PreserveAspect = true; i.RaycastTarget = false; });
        // The value starts at 66, past the icon's end at 10 + 48 = 58. It is right-aligned and
        // shortened with an ellipsis, so a long amount cannot run over the icon.
        var value = UIFactory.Stretched("Value", rt, 66, 4, 20, 4);
        var t = UIFactory.AddText(value, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleRight);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return t;
    }

    /// <summary>The card under the player's icon: the name, the leaderboard and the achievements.</summary>
    static GameObject PlayerCard(MenuBuild b, RectTransform root, out Text name)
    {
        var m = b.Manager;
        var card = UIFactory.Rect("PlayerCard", root, new Vector2(560, 260));
        card.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, MenuKit.TopBarHeight + 8), new Vector2(560, 260));
        card.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.08f, 0.13f, 0.2f, 1f); i.CornerRadius = 16; });
        UIFactory.Stretched("Frame", card).GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        var nameRt = UIFactory.Rect("UserName", card, new Vector2(500, 56));
        nameRt.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 20), new Vector2(500, 56));
        name = UIFactory.AddText(nameRt, "", 36f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        name.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        UiKit.Term(name, "Guest");
        var lb = MenuKit.IconButton(card, "BtnLeaderboard", "star", "Leaderboard", Vector2.Zero, Vector2.Zero, new Vector2(30, 90), new Vector2(500, 68), UiTheme.Teal);
        lb.OnClick.AddListener(m.ShowLeaderBoard);
        var ach = MenuKit.IconButton(card, "BtnAchievements", "check", "Achievements", Vector2.Zero, Vector2.Zero, new Vector2(30, 170), new Vector2(500, 68), UiTheme.DeepBlue);
        ach.OnClick.AddListener(m.ShowAchievements);
        // The card gets its own entry besides the root's, so that it can stay closed while the
        // bars are showing; the player's icon holds it as its panel.
        b.Hidden.Add(card.GameObject);
        return card.GameObject;
    }

    static void TabBar(MenuBuild b, RectTransform root)
    {
        var bar = UIFactory.Rect("TabBar", root, new Vector2(100, MenuKit.TabBarHeight));
        bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = new Vector2(1, 1); bar.Pivot = new Vector2(0.5f, 1);
        // The negative offset reaches up from the bottom edge, where both anchors lie.
        bar.OffsetMin = new Vector2(0, -MenuKit.TabBarHeight); bar.OffsetMax = Vector2.Zero;
        bar.GameObject.AddComponent<Image>(i => i.Color = UiTheme.PanelDark);
        bar.GameObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Padding = new Padding { Left = 16, Right = 16, Top = 10, Bottom = 10 };
            h.Spacing = 12;
            h.ForceExpandWidth = true;
            h.ForceExpandHeight = true;
        });
        var icons = bar.GameObject.AddComponent<MenuClickIcon>(c => c.wait = 0.15f);
        var tabs = new List<MenuTab>(b.Tabs);
        // The layout group places children in the order they are created, so this ascending sort
        // decides the tabs' order on screen, lowest Order at the left.
        tabs.Sort((p, q) => p.Order.CompareTo(q.Order));
        foreach (var tab in tabs)
        {
            // Declared inside the loop, so the listeners below each capture their own tab and not
            // the last one.
            var go = Tab(bar, tab);
            var button = go.GetComponent<Button>()!;
            button.OnClick.AddListener(() => icons.OnClick(go));
            // A tab with a page opens it and can be marked as the current one; a tab without a
            // page only runs its own action and goes to the separate list.
            if (tab.Page != null)
            {
                icons.buttons.Add(go);
                var page = tab.Page;
                button.OnClick.AddListener(() => MenuScreens.Open(page));
                var element = MenuScreens.Find(page);
                // The mark follows the page's OnShow, so it is also right when the page is opened
                // without its tab. If Find returns null the tab still opens its page, but this
                // marking is missing.
                element?.OnShow.AddListener(() => icons.Select(go));
            }
            else
            {
                icons.buttonsNotColor.Add(go);
                if (tab.OnClick != null) button.OnClick.AddListener(tab.OnClick);
            }
        }
        // Tab leaves both looks switched on, so every tab is set to unselected here; a page's
        // OnShow marks its tab afterwards.
        foreach (var go in icons.buttons) icons.Select(go, false);
        foreach (var go in icons.buttonsNotColor) icons.Select(go, false);
    }

    /// <summary>A tab: its passive and active looks, its icon and its caption.</summary>
    static GameObject Tab(RectTransform bar, MenuTab tab)
    {
        var b = UIFactory.Button(bar, tab.Name, "", new Vector2(200, 100));
        var img = b.GetComponent<Image>()!;
        // The button's own image is invisible and the looks come from the two layers below, which
        // ignore the pointer so that clicks reach the button.
        img.Color = Color.Clear;
        b.ClickSound = true;
        var rt = (RectTransform)b.Transform;
        var passive = UIFactory.Stretched("Passive", rt);
        passive.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.05f); i.CornerRadius = UiTheme.Radius; i.RaycastTarget = false; });
        var active = UIFactory.Stretched("Active", rt);
        active.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.16f, 0.62f, 0.56f, 0.85f); i.CornerRadius = UiTheme.Radius; i.RaycastTarget = false; });
        // The line is a child of the active look, so it shows and hides with it.
        var line = UIFactory.Rect("Line", active, new Vector2(100, 6));
        line.AnchorMin = new Vector2(0.2f, 1); line.AnchorMax = new Vector2(0.8f, 1); line.Pivot = new Vector2(0.5f, 1);
        line.OffsetMin = new Vector2(0, -6); line.OffsetMax = Vector2.Zero;
        line.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.CornerRadius = 3; i.RaycastTarget = false; });
        // Later siblings draw on top: the passive look comes first, the active one next, then the
        // icon, and the caption is moved last.
        passive.SetAsFirstSibling();
        active.SetSiblingIndex(1);
        var ic = UIFactory.Rect("Icon", rt, new Vector2(52, 52));
        ic.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(52, 52));
        ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(tab.Icon); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var caption = (RectTransform)b.Transform.Find("Text")!;
        caption.SetAsLastSibling();
        caption.AnchorMin = new Vector2(0, 1); caption.AnchorMax = new Vector2(1, 1); caption.Pivot = new Vector2(0.5f, 1);
        caption.OffsetMin = new Vector2(6, -44); caption.OffsetMax = new Vector2(-6, -4);
        var text = caption.GetComponent<Text>()!;
        text.FontSize = UiTheme.SmallSize;
        text.ShadowColor = Color.Clear;
        UiKit.Term(text, tab.Term);
        return b.GameObject;
    }
}
