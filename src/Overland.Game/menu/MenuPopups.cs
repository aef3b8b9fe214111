/*
 * Builds three pop-ups on the menu's pop-up canvas and wires their buttons to the code that drives
 * them. Build runs as one of the MenuCanvas.Screens builders, so the manager, whose text and
 * button fields the message box fills, must already be set on the MenuBuild. Each pop-up comes
 * from MenuKit.Popup, which also lists it in MenuBuild.Hidden; the elements stay active while they
 * are wired and are switched off at the end of the menu's build. The message box's reset button
 * leads on to the yes/close dialog.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>The menu's own pop-ups: the message box "Information", the dialog "DialogBox" and the notice "VersionChanges".</summary>
public static class MenuPopups
{
    public static void Build(MenuBuild b)
    {
        BuildInformation(b);
        BuildDialog(b);
        BuildNotice(b);
    }

    /// <summary>The message box: a header, the message and its close, exit and reset buttons.</summary>
    static void BuildInformation(MenuBuild b)
    {
        // Without the corner cross, the pop-up gets its closing button and its keys below, and the
        // header needs a right margin of only 40 instead of the default 100.
        var panel = MenuKit.Popup(b, MenuScreens.Information, new Vector2(1100, 460), out _, out var modal, out _, closable: false);
        var m = b.Manager;
        m.txtInformationHeader = MenuKit.PopupHeading(panel, null, 40);
        m.txtInformation = MenuKit.PopupBody(panel);
        // Three buttons of 300 with two gaps of 20 take 940 of the row's 1020, so a fourth of this
        // size would not fit.
        var row = UIFactory.Rect("Buttons", panel, new Vector2(1020, 84));
        row.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(1020, 84));
        row.GameObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 20; h.ChildAlignment = TextAnchor.MiddleRight; h.ControlChildWidth = false; h.ControlChildHeight = false; });
        var reset = UiKit.Button(row, "ResetData", Vector2.Zero, new Vector2(300, 84), UiTheme.Red);
        var exit = UiKit.Button(row, "ExitGame", Vector2.Zero, new Vector2(300, 84), UiTheme.DeepBlue);
        var close = UiKit.Button(row, "Close", Vector2.Zero, new Vector2(300, 84));
        close.OnClick.AddListener(m.CloseMessage);
        exit.OnClick.AddListener(m.ExitApp);
        // The dialog is built after this box, so it is looked up on the click, not here; the texts
        // are also fetched then. Data is reset only once the dialog's yes button is pressed.
        reset.OnClick.AddListener(() => DialogBox.ins?.Show(m.ResetAllData, Localization.Get("ResetQuestion"), Localization.Get("ResetData")));
        UiKit.DialogKeys(modal, close, close);
        m.btnInformationClose = close.GameObject;
        m.btnInformationExit = exit.GameObject;
        m.btnInformationReset = reset.GameObject;
    }

    /// <summary>The yes/close dialog.</summary>
    static void BuildDialog(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.DialogBox, new Vector2(1000, 440), out var element, out var modal, out _, closable: false);
        var header = MenuKit.PopupHeading(panel, null, 40);
        var message = MenuKit.PopupBody(panel);
        var yes = UiKit.Button(panel, "Yes", Vector2.Zero, new Vector2(300, 84), UiTheme.Red);
        ((RectTransform)yes.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-360, -30), new Vector2(300, 84));
        // No covers 40 to 340 from the panel's right edge and yes starts at 360, which leaves a
        // gap of 20.
        var no = UiKit.Button(panel, "No", Vector2.Zero, new Vector2(300, 84));
        ((RectTransform)no.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -30), new Vector2(300, 84));
        // Yes gets no listener here because DialogBox.Show clears its listeners and adds the
        // asker's action on each call; no keeps its own.
        var dialog = element.GameObject.AddComponent<DialogBox>(d => { d.txtHeader = header; d.txtMessage = message; d.btnYes = yes; });
        no.OnClick.AddListener(dialog.Close);
        UiKit.DialogKeys(modal, yes, no);
    }

    /// <summary>The notice opened 1 s after the menu loads; its close clears its mark.</summary>
    static void BuildNotice(MenuBuild b)
    {
        var panel = MenuKit.Popup(b, MenuScreens.VersionChanges, new Vector2(1000, 400), out _, out var modal, out _, closable: false);
        MenuKit.PopupHeading(panel, "Notice", 40);
        var text = MenuKit.PopupBody(panel);
        var version = UIFactory.Rect("Version", panel, new Vector2(400, 50));
        // The line ends 440 from the left and the button starts at 660 on the 1000 wide panel, so
        // they stay apart.
        version.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -46), new Vector2(400, 50));
        var txtVersion = UIFactory.AddText(version, "", UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleLeft);
        var ok = UiKit.Button(panel, "Ok", Vector2.Zero, new Vector2(300, 84));
        ((RectTransform)ok.Transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -30), new Vector2(300, 84));
        UiKit.DialogKeys(modal, ok, ok);
        // the notice's routine must outlive the hidden element, so it sits on the canvas itself
        var notice = b.Popups.GameObject.AddComponent<UIVersionChanges>(n => { n.txtVersionChanges = text; n.txtVersion = txtVersion; });
        ok.OnClick.AddListener(notice.Close);
    }
}
