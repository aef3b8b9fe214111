namespace Overland;

/// <summary>The garage page "Garage": the player's bus on the turntable (the shops fill it later).</summary>
public static class GarageBuilder
{
    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Garage, "TabGarage", out var element);
        var garage = element.GameObject.AddComponent<Garage>(g =>
        {
            g.garagePoint = b.Scenery.GaragePoint;
            g.cameraOrbit = b.Scenery.Orbit;
        });
        MenuKit.Bind(element, garage.Enable, garage.Disable);
        MenuKit.Note(content, "GarageSoon");
        b.AddTab("BtnGarage", "TabGarage", "garage", MenuScreens.Garage, 40);
    }
}
