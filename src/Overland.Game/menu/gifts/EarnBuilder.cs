using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The earn offers' popup "EarnPopup": one row per offer (picture, caption, reward, button), and
/// the main menu's entry that opens it, which goes away once every offer is paid (the video
/// button then moves up into its place).
/// </summary>
public static class EarnBuilder
{
    public const float RowHeight = 112f;

    public static void Build(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, EarnPopup.ScreenName, new Vector2(1200, 760), out var element, out _, out _);
        MenuKit.PopupHeading(panel, "Earn");
        var hint = UiKit.Label(panel, "EarnHint", new Vector2(40, 104), new Vector2(1120, 60), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleLeft);
        hint.HorizontalOverflow = HorizontalOverflow.Wrap;
        var list = UIFactory.Rect("EarnList", panel, new Vector2(1120, 560));
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 176), new Vector2(1120, 560));
        list.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 16; v.ControlChildWidth = true; v.ForceExpandWidth = true; v.ControlChildHeight = false; v.ChildAlignment = TextAnchor.UpperLeft; });
        var template = Row(list);
        template.SetActive(false);
        var earn = element.GameObject.AddComponent<EarnPopup>(e =>
        {
            e.offerTemplate = template;
            e.earnList = list;
            e.earns = EarnOffers.Load();
        });

        // the main menu's entry: under the gift box, above the video button
        b.AfterBuild.Add(() =>
        {
            var page = MenuScreens.Find(MenuScreens.MainMenu)?.Transform as RectTransform;
            if (page == null) return;
            var entry = MenuKit.IconButton(page, "BtnEarn", "money", "Earn", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, MainMenuEarnY), new Vector2(300, 96), UiTheme.Orange);
            entry.OnClick.AddListener(() => MenuScreens.Show(EarnPopup.ScreenName));
            entry.GameObject.AddComponent<EarnEntry>();
            earn.onDisabledEarn.AddListener(() => entry.GameObject.SetActive(false));
        });
    }

    /// <summary>Where the earn entry stands on the main menu (the video button's place once every offer is paid).</summary>
    public const float MainMenuEarnY = 134f;

    static GameObject Row(RectTransform list)
    {
        var rt = UIFactory.Rect("Offer", list, new Vector2(1120, RowHeight));
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.08f, 0.14f, 0.7f); i.CornerRadius = 18; i.RaycastTarget = false; });
        var icon = UIFactory.Rect("Icon", rt, new Vector2(72, 72));
        icon.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(72, 72));
        var img = icon.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.PreserveAspect = true; i.RaycastTarget = false; });
        var caption = UIFactory.Rect("Caption", rt, new Vector2(600, 50));
        caption.Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 10), new Vector2(620, 50));
        var txt = UIFactory.AddText(caption, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        txt.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var reward = UIFactory.Rect("Reward", rt, new Vector2(600, 44));
        reward.Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 58), new Vector2(620, 44));
        var txtEarn = UIFactory.AddText(reward, "", UiTheme.BodySize * 0.95f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        var btn = UIFactory.Button(rt, "BtnEarnOffer", "", new Vector2(300, 84));
        ((RectTransform)btn.Transform).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(300, 84));
        btn.GetComponent<Image>()!.Color = UiTheme.Teal;
        btn.ClickSound = true;
        var btnText = btn.GetComponentInChildren<Text>()!;
        rt.GameObject.AddComponent<EarnButton>(e => { e.img = img; e.txt = txt; e.txtEarn = txtEarn; e.btnEarn = btn; e.btnText = btnText; });
        return rt.GameObject;
    }
}

/// <summary>The main menu's earn entry: not there once every offer has been paid.</summary>
public class EarnEntry : Behaviour
{
    protected override void OnEnable()
    {
        if (Player.Instance.EarnPopup) GameObject.SetActive(false);
    }
}
