namespace xLib.libAdvert.xGoogleAds;

/// <summary>The banner sizes of the banner view.</summary>
public enum BannerSize { Banner = 0, MediumRectangle = 1, IABBanne = 2, Leaderboard = 3, SmartBanner = 4 }

/// <summary>
/// A banner of the ad network. Nothing gives it an ad unit or a view on the desktop, so showing,
/// hiding and loading do nothing and raise nothing.
/// </summary>
public class GoogleAdsBanner : Overland.Engine.Behaviour
{
    public string key = "";
    string idPlatform = "";
    public Overland.Engine.EngineEvent onLoad = new(), onLoadFail = new(), onShow = new(), onClose = new(), onClick = new();

    public void Show() { }
    public void Hide() { }

    public void Load()
    {
        if (string.IsNullOrEmpty(idPlatform)) return;
    }
}
