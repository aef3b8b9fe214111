using Overland.Engine.UI;

namespace Overland;

/// <summary>The voyage page "Works": until voyage planning exists, the card that drives the default voyage.</summary>
public static class WorksBuilder
{
    public static void Build(MenuBuild b)
    {
        var content = MenuKit.Page(b, MenuScreens.Works, "TabWorks", out var element);
        var jobs = element.GameObject.AddComponent<Jobs>(j => { j.cameraRotate = true; j.cameraHorizontal = 150f; j.cameraVertical = 6f; });
        MenuKit.Bind(element, jobs.Enable, jobs.Disable);
        DriveVoyageEntry.Build(content);
        b.AddTab("BtnJobs", "TabWorks", "road", MenuScreens.Works, 10);
    }
}
