namespace Overland;

/// <summary>The terminal page "Terminals" (the terminal network fills it later).</summary>
public static class TerminalsBuilder
{
    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Terminals, "TabTerminals", out var element);
        var screen = element.GameObject.AddComponent<Terminals>(s => { s.cameraRotate = true; s.cameraHorizontal = 240f; s.cameraVertical = 10f; });
        MenuKit.Bind(element, screen.Enable, screen.Disable);
        MenuKit.Note(content, "TerminalsSoon");
        b.AddTab("BtnTerminal", "TabTerminals", "terminal", MenuScreens.Terminals, 20);
    }
}
