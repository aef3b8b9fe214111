namespace Overland;

/// <summary>The company page "Company" and its pop-ups.</summary>
public static class CompanyBuilder
{
    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Company, "TabCompany", out var element);
        var screen = element.GameObject.AddComponent<Company>(s => { s.cameraRotate = true; s.cameraHorizontal = 320f; s.cameraVertical = 12f; });
        MenuKit.Bind(element, screen.Enable, screen.Disable);
        MenuKit.Note(content, "CompanySoon");
        var success = MenuKit.Popup(b, MenuScreens.CompanySuccess, new Vector2(1000, 620), out var successElement, out _, out var close);
        close!.OnClick.AddListener(() => MenuScreens.Open(MenuScreens.MainMenu));
        successElement.GameObject.AddComponent<CompanySuccess>();
        MenuKit.PopupHeading(success, "Congratulations");
        MenuKit.Note(success, "CompanyLevelUp", framed: false);
        b.AddTab("BtnCompany", "TabCompany", "company", MenuScreens.Company, 50);
    }
}
