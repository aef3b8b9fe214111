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
        var note = MenuKit.Note(content, "GarageSoon");
        var rt = (RectTransform)note.Transform.Parent!;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1100, 130));
        b.AddTab("BtnGarage", "TabGarage", "garage", MenuScreens.Garage, 40);
    }
}
