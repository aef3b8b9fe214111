/*
 * Builds the ad manager's object in code. Author needs an MnAdvert already on the object; it adds
 * the start-up and analytics components, then one provider component per ad unit, and last hands
 * the manager its two placements. Provider sets each key while the component is being added, and
 * Placement wraps an array of providers in a child object. A provider's position in its array is
 * its id from then on.
 */
using xLib.libAdvert;
using xLib.libAdvert.xAdColony;
using xLib.libAdvert.xAppLovin;
using xLib.libAdvert.xAudienceNetwork;
using xLib.libAdvert.xChartboost;
using xLib.libAdvert.xEngineAds;
using xLib.libAdvert.xGoogleAds;
using xLib.libAdvert.xVungle;

namespace Overland;

/// <summary>The ad manager's authored object: its placements, their providers and orders, the networks' start-up components.</summary>
public static class AdvertTemplates
{
    public const string InterstitialOrderKey = "Advert-Interstitial-Order", RewardedOrderKey = "Advert-Rewarded-Order";

    public static void Author(GameObject go)
    {
        var m = go.GetComponent<MnAdvert>()!;
        go.AddComponent<AdmobInit>(a => a.key = "Admob-idApp");
        go.AddComponent<MnAdColony>(a => a.keyZone = new[] { "Adcolony-zone-Interstitial", "Adcolony-zone-Rewarded" });
        // The AppLovin client finds its listener by object name, so check what SetUnityAdListener
        // is given before renaming this child.
        new GameObject("MnAppLovin").Transform.SetParent(go.Transform, false);
        go.Transform.Find("MnAppLovin")!.GameObject.AddComponent<MnAppLovin>();
        go.AddComponent<MnEngineAds>(a => a.key = "EngineAds-idGame");
        go.AddComponent<MnChartboost>();
        go.AddComponent<MnVungle>();
        var tracker = new GameObject("Tracker");
        // Switched off before LocalTracker is added, so the component joins an object that is
        // already inactive.
        tracker.SetActive(false);
        tracker.Transform.SetParent(go.Transform, false);
        var t = tracker.AddComponent<LocalTracker>();
        go.AddComponent<xLib.Analytics.MnGoogleAnalytics>(a => a.target = t);
        go.AddComponent<xLib.Analytics.MnFireBaseAnalytics>();
        go.AddComponent<xLib.MnAnalytics>();

        // Position is the id that MnAdvert.ShowInterstitial takes: 0 is GoogleAdsInterstitial and
        // 4 is ChartboostInterstitial. Reordering changes what callers get.
        var interstitial = new AdvertBase[]
        {
            Provider<GoogleAdsInterstitial>(go, "Admob-Interstitial"),
            Provider<AudienceNetworkInterstitial>(go, "FB-Interstitial"),
            Provider<AppLovinInterstitial>(go, "AppLovin-Interstitial"),
            Provider<AdColonyInterstitial>(go, "Adcolony-zone-Interstitial"),
            Provider<ChartboostInterstitial>(go, "Chartboost-Interstitial"),
        };
        // Ids run from 0 to 5 here and do not match the interstitial ones: 3 is EngineAdsVideo,
        // while there it is AdColonyInterstitial.
        var rewarded = new AdvertBase[]
        {
            Provider<GoogleAdsRewarded>(go, "Admob-Rewarded"),
            Provider<AudienceNetworkRewarded>(go, "FB-Rewarded"),
            Provider<AppLovinRewarded>(go, "AppLovin-Rewarded"),
            Provider<EngineAdsVideo>(go, "EngineAds-Video"),
            Provider<VungleVideo>(go, "Vungle-Video", v => v.incentivized = true),
            Provider<ChartboostRewarded>(go, "Chartboost-Rewarded"),
        };
        m.interstitial = Placement(go, "Interstitial", InterstitialOrderKey, interstitial);
        m.rewarded = Placement(go, "Rewarded", RewardedOrderKey, rewarded);
    }

    /// <summary>
    /// The extra step runs after the key is set, so it can read or replace it.
    /// </summary>
    static T Provider<T>(GameObject go, string key, Action<T>? extra = null) where T : AdvertBase, new()
        => go.AddComponent<T>(p => { p.key = key; extra?.Invoke(p); });

    static xAdvert Placement(GameObject owner, string name, string key, AdvertBase[] providers)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(owner.Transform, false);
        return go.AddComponent<xAdvert>(p =>
        {
            p.key = key;
            p.advert = providers;
            // The order starts as the array's own: five providers give 0, 1, 2, 3, 4. An index is
            // stored as a byte, so it must stay below 256.
            for (int i = 0; i < providers.Length; i++) p.indexOrder.Add((byte)i);
        });
    }
}
