using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The options pop-up "Settings", opened from the top bar's gear: the switches on the left, the
/// drop-downs on the right, and the delete-all button at the bottom (it asks first).
/// </summary>
public static class OptionsBuilder
{
    public static readonly Vector2 PanelSize = new(1500, 840);
    const float Column = 48f, RightColumn = 760f, Top = 130f, ToggleStep = 84f, DropStep = 96f, RowHeight = 68f;
    const float LabelWidth = 300f, DropWidth = 400f;

    public static void Build(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.Settings, PanelSize, out var element, out _, out _);
        var s = element.GameObject.AddComponent<Settings>();
        element.OnShow.AddListener(s.Enable);
        MenuKit.PopupHeading(panel, "Options");

        s.toggleMusic = Switch(panel, "ToggleMusic", "OptMusic", 0, s.SetMusic);
        s.toggleSfx = Switch(panel, "ToggleSfx", "OptSfx", 1, s.SetSfx);
        s.toggleFacebook = Switch(panel, "ToggleFacebook", "OptSocial", 2, s.SetFacebook);
        s.toggleDriverHand = Switch(panel, "ToggleDriverHand", "OptDriverHand", 3, s.SetDriverHand);
        s.toggleGpsSound = Switch(panel, "ToggleGpsSound", "OptGpsSound", 4, s.SetGpsSound);
        s.toggleVibration = Switch(panel, "ToggleVibration", "OptVibration", 5, s.SetVibration);

        s.dropLanguages = Drop(panel, "DropLanguages", "OptLanguage", 0, 1);
        s.dropQuality = Drop(panel, "DropQuality", "OptQuality", 1, Settings.QualityTerms.Length);
        s.dropCamera = Drop(panel, "DropCamera", "OptCamera", 2, Settings.CameraTerms.Length);
        s.dropControl = Drop(panel, "DropControl", "OptControl", 3, Settings.ControlTerms.Length);
        s.dropLayout = Drop(panel, "DropLayout", "OptLayout", 4, Settings.LayoutTerms.Length);

        var line = UIFactory.Rect("Line", panel, new Vector2(PanelSize.X - 2 * Column, 2));
        line.Place(Vector2.Zero, Vector2.Zero, new Vector2(Column, 676), new Vector2(PanelSize.X - 2 * Column, 2));
        line.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.12f); i.RaycastTarget = false; });
        var delete = MenuKit.IconButton(panel, "BtnDeleteAllData", "warning", "DeleteAllData", Vector2.Zero, Vector2.Zero,
            new Vector2(Column, 712), new Vector2(460, 84), UiTheme.Red);
        delete.OnClick.AddListener(s.AskDeleteAllUserData);
        var hint = UiKit.Label(panel, "DeleteAllHint", new Vector2(Column + 500, 704), new Vector2(PanelSize.X - 2 * Column - 500, 100),
            UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleLeft);
        hint.BestFit = true;
        hint.MinSize = 16;

        b.AddTopButton("BtnSettings", "settings", () => MenuScreens.Show(MenuScreens.Settings), 20);
        TutorialBuilder.Build(b);
        if (OptionsTestDirector.Wanted != null)
            b.Manager.globalTimers?.AddComponent<OptionsTestDirector>(d => d.open = OptionsTestDirector.Wanted);
    }

    /// <summary>A switch of the left column; its change runs the handler (loading it does not).</summary>
    static Toggle Switch(RectTransform panel, string name, string term, int row, Action handler)
    {
        var t = UIFactory.Toggle(panel, name, "", true, new Vector2(640, RowHeight));
        ((RectTransform)t.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(Column, Top + row * ToggleStep), new Vector2(640, RowHeight));
        var label = t.Transform.Find("Label")!.GetComponent<Text>()!;
        UiKit.Term(label, term);
        t.ClickSound = true;
        t.OnValueChanged.AddListener(_ => handler());
        return t;
    }

    /// <summary>A drop-down of the right column with its label; its captions are filled when the panel is shown.</summary>
    static Dropdown Drop(RectTransform panel, string name, string term, int row, int options)
    {
        float y = Top + row * DropStep;
        UiKit.Label(panel, term, new Vector2(RightColumn, y), new Vector2(LabelWidth - 20, RowHeight)).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var captions = new string[options];
        Array.Fill(captions, "");
        // the list fits its options without scrolling
        var d = UIFactory.Dropdown(panel, name, captions, new Vector2(DropWidth, RowHeight), options * 58f + 14f);
        ((RectTransform)d.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(RightColumn + LabelWidth, y), new Vector2(DropWidth, RowHeight));
        d.ClickSound = true;
        // an opaque list, so the drop-downs under it do not show through
        var list = d.Template?.GetComponent<Image>();
        if (list != null) list.Color = new Color(0.07f, 0.11f, 0.17f, 1f);
        // the template's item shows nothing of its own (each entry gets its caption)
        if (d.ItemText != null) d.ItemText.Value = "";
        return d;
    }
}
