/*
 * Builds the console's objects in code and hands them to the ConsoleManager passed in. Build ties
 * the command field, the Run button and the test buttons to that manager's methods, then stores
 * the panel, opener, line template, list content, input and scroll view in its fields, which the
 * manager's own code works through. ConsoleManager.InitInstance calls it when the console field is
 * still empty, and keeps the returned canvas so that it can destroy it later.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The developer console's screen, on a canvas of its own above every other: the log list, the
/// command line with its Run button, and the test buttons; plus a small button that opens it
/// (hidden on the desktop, where Left Alt + Z does).
/// </summary>
public static class ConsoleBuilder
{
    public const int SortOrder = 900;

    public static Canvas Build(ConsoleManager m)
    {
        var canvas = SceneKit.AddCanvas("DeveloperConsole", SortOrder);
        // The canvas survives scene loads, so nothing but an explicit destroy removes it;
        // ConsoleManager.OnDestroy does that.
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Transform;

        var open = UIFactory.Button(root, "ConsoleButton", ">_", new Vector2(72, 56));
        ((RectTransform)open.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(72, 56));
        // The console field is read at click time, not here: it is assigned only near the end of
        // Build. With no panel the click does nothing.
        open.OnClick.AddListener(() => m.console?.SetActive(!(m.console?.ActiveSelf ?? false)));

        var panel = UIFactory.Rect("Console", root, new Vector2(1200, 720));
        panel.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1200, 720));
        panel.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.03f, 0.05f, 0.08f, 0.93f); i.CornerRadius = 16; });

        var scroll = UIFactory.ScrollView(panel, "Log", out var content, new Vector2(1160, 480), spacing: 2f);
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(1160, 480));
        // A template, not a visible line: ConsoleManager.AddLine clones it into the list and
        // activates the clone. It hangs on the panel rather than in the scroll content and stays
        // inactive, so it takes no place among the log lines.
        var line = UIFactory.Rect("Line", panel, new Vector2(1100, 30));
        var lt = UIFactory.AddText(line, "", UiTheme.SmallSize * 0.8f, Color.White, TextAnchor.MiddleLeft);
        lt.RaycastTarget = false;
        lt.HorizontalOverflow = HorizontalOverflow.Wrap;
        line.GameObject.AddComponent<LayoutElement>(e => e.MinHeight = 30);
        line.GameObject.SetActive(false);

        var field = UIFactory.InputField(panel, "Command", "help", new Vector2(940, 72));
        ((RectTransform)field.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 516), new Vector2(940, 72));
        field.OnSubmit.AddListener(_ => m.Command());
        var run = UIFactory.Button(panel, "Run", "Run", new Vector2(200, 72));
        ((RectTransform)run.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(980, 516), new Vector2(200, 72));
        run.OnClick.AddListener(m.Command);

        // the test buttons
        var tests = new (string label, Action act)[]
        {
            ("Money", m.AddMoney), ("Gold", m.AddGold), ("Speed", m.SpeedMode), ("Test", m.TestMode), ("UI", m.UIToggle),
        };
        // Each step of 232 is a button's width of 216 plus a gap of 16. The five buttons start at
        // 20, 252, 484, 716 and 948, and the last ends at 1164, inside the 1200 wide panel; a
        // sixth would run past its edge.
        float x = 20;
        foreach (var (label, act) in tests)
        {
            var b = UIFactory.Button(panel, label, label, new Vector2(216, 84));
            ((RectTransform)b.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 610), new Vector2(216, 84));
            b.OnClick.AddListener(() => act());
            x += 232;
        }

        m.console = panel.GameObject;
        m.btnConsole = open.GameObject;
        m.consoleMessage = line.GameObject;
        m.consoleGrid = content.GameObject;
        m.input = field;
        m.scroll = scroll;
        panel.GameObject.SetActive(false);
        return canvas;
    }
}
