namespace Overland;

/// <summary>
/// Opens an advert in the menu for looking at it (the variable OVERLAND_ADVERTTEST): "interstitial"
/// or "rewarded" (the house advert of the simulated networks, a 30-s one for the look) or
/// "rewarded=N" (N seconds into it).
/// The menu's notice is closed first.
/// </summary>
public class AdvertLook : Behaviour
{
    public const string Variable = "OVERLAND_ADVERTTEST";
    public string open = "";

    public static void AddFromEnvironment()
    {
        var what = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(what)) return;
        new GameObject("AdvertLook").AddComponent<AdvertLook>(l => l.open = what.Trim().ToLowerInvariant());
    }

    protected override void Start() => this.RunAfter(Open, UIVersionChanges.OpenDelay + 0.2f);

    void Open()
    {
        UIVersionChanges.ins?.Close();
        var parts = open.Split('=', 2);
        float watch = 30f, into = 0f;
        if (parts.Length == 2) float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out into);
        bool rewarded = parts[0] == "rewarded";
        HouseAdvert.Open("Google", rewarded, watch, () => Log.Info("AdvertLook: closed"), () => Log.Info("AdvertLook: rewarded"));
        var ad = HouseAdvert.Current;
        if (ad != null && rewarded && into > 0f) ad.remaining = Math.Max(0.01f, watch - into);
    }
}
