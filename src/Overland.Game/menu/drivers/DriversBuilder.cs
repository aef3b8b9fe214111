namespace Overland;

/// <summary>The drivers page "Drivers" (the driver pool fills it later).</summary>
public static class DriversBuilder
{
    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Drivers, "TabDrivers", out var element);
        var screen = element.GameObject.AddComponent<Drivers>(s => { s.cameraRotate = true; s.cameraHorizontal = 30f; s.cameraVertical = 8f; });
        MenuKit.Bind(element, screen.Enable, screen.Disable);
        MenuKit.Note(content, "DriversSoon");
        b.AddTab("BtnDrivers", "TabDrivers", "driver", MenuScreens.Drivers, 30);
    }
}
