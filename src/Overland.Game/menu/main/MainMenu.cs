namespace Overland;

/// <summary>
/// The main menu, shown between the other screens: each time it shows, the hired drivers who came
/// back are settled, the company level is checked and the display bus opens its door.
/// </summary>
public class MainMenu : BaseScreen<MainMenu>
{
    /// <summary>The local y of the rewarded-video button once every earn offer is paid.</summary>
    public float videoAdDefaultY = 114f;
    public GameObject? videoAd;
    public CompanyInfos? companyInfo;

    public override void Enable()
    {
        base.Enable();
        AudioManager.ins?.PlayBackgroundMusic();
        Jobs.ins?.ControlReturnedDrivers();
        CompanySuccess.ins?.CompanyLevelControl();
        if (Player.Instance.EarnPopup && videoAd != null)
        {
            if (videoAd.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, videoAdDefaultY);
            else
            {
                var p = videoAd.Transform.LocalPosition;
                videoAd.Transform.LocalPosition = new Vector3(p.X, videoAdDefaultY, p.Z);
            }
        }
        Garage.ins?.ToggleVehicleDoor();
        companyInfo?.Enable();
    }

    public override void Disable()
    {
        base.Disable();
        Garage.ins?.ToggleVehicleDoor();
    }
}
