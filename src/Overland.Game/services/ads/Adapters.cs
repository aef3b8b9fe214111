/*
 * Adapts several ad networks to the common AdvertBase unit, so that rotating code can register,
 * load and show a unit without knowing its network. Register(true) ties a unit to its network's
 * events, Load asks for an ad, and the network's answers come back through SetLoadedBase,
 * OnLoadFailBase, OnCloseBase and OnRewardBase; Register(false) unties it. The Mn classes hold the
 * start-up of a network and take their ids from MnIdPlatform. Some networks report through static
 * events that outlive a unit, so those handlers must be removed again and are reset when a new
 * engine starts. Chartboost and Vungle only log a warning.
 */
using Overland.AdSdk.AdColony;
using Overland.AdSdk.AppLovin;
using Overland.AdSdk.EngineAds;
using G = Overland.AdSdk.Google;
using F = Overland.AdSdk.AudienceNetwork;

namespace xLib.libAdvert.xGoogleAds
{
    static class GoogleRequests
    {
        /// <summary>A new request; in the ad manager's test mode it names the two test devices.</summary>
        public static G.AdRequest Build()
        {
            var r = new G.AdRequest();
            var m = MnAdvert.ins;
            // Without an ad manager the request stays an ordinary one, just as when test mode is
            // off.
            if (m != null && m.isTestMode) r.AddTestDevice("SIMULATOR").AddTestDevice(SystemInfo.DeviceUniqueIdentifier.ToUpperInvariant());
            return r;
        }
    }

    /// <summary>A rewarded unit on the network's one shared rewarded-video object.</summary>
    public class GoogleAdsRewarded : AdvertBase
    {
        public G.RewardBasedVideoAd? advert;
        public G.AdRequest? request;
        /// <summary>
        /// The handlers are kept in fields because Register(false) must remove the very delegates
        /// that Register(true) added. A lambda written anew at the removal would not match, and the
        /// shared ad object would go on calling a unit that has been unregistered.
        /// </summary>
        readonly Action loaded, closed, rewarded;
        readonly Action<string> failed;

        public GoogleAdsRewarded()
        {
            loaded = () => SetLoadedBase(true);
            failed = _ => OnLoadFailBase();
            closed = OnCloseBase;
            rewarded = OnRewardBase;
        }

        public override void Register(bool value)
        {
            if (value)
            {
                // All rewarded units get the same object here, so an event on it reaches each unit
                // registered at that moment, whichever of them asked for the ad. Calls with true
                // and false should come in pairs, since each true adds the handlers once more.
                advert = G.RewardBasedVideoAd.Instance;
                advert.OnAdLoaded += loaded;
                advert.OnAdFailedToLoad += failed;
                advert.OnAdClosed += closed;
                advert.OnAdRewarded += rewarded;
            }
            else if (advert != null)
            {
                advert.OnAdLoaded -= loaded;
                advert.OnAdFailedToLoad -= failed;
                advert.OnAdClosed -= closed;
                advert.OnAdRewarded -= rewarded;
                advert = null;
            }
        }

        public override void Load()
        {
            request = GoogleRequests.Build();
            // The unit id is read at each load, unlike in the interstitial, which fixes it when
            // registering. Before registration advert is null, so a request is built but nothing
            // is loaded.
            advert?.LoadAd(request, idPlatform);
        }

        public override void Show() => advert?.Show();
    }

    /// <summary>An interstitial unit with its own ad object.</summary>
    public class GoogleAdsInterstitial : AdvertBase
    {
        public G.InterstitialAd? advert;
        public G.AdRequest? request;

        public override void Register(bool value)
        {
            if (value)
            {
                // The ad object is bound to the id here, so idPlatform must be set before
                // registering; a later change takes effect only after registering again. Plain
                // lambdas are enough for the events, because the object belongs to this unit and
                // is given up with it.
                advert = new G.InterstitialAd(idPlatform);
                advert.OnAdLoaded += () => SetLoadedBase(true);
                advert.OnAdFailedToLoad += _ => OnLoadFailBase();
                advert.OnAdClosed += OnCloseBase;
            }
            else
            {
                advert?.Destroy();
                advert = null;
            }
        }

        public override void Load()
        {
            request = GoogleRequests.Build();
            advert?.LoadAd(request);
        }

        public override void Show() => advert?.Show();
    }

    /// <summary>
    /// Turns the game's banner size into numbers, for example Leaderboard into (728, 90).
    /// SmartBanner gives a width of -1, so a caller must not calculate with the width as if it were
    /// always a real length.
    /// </summary>
    public static class GoogleAdsHelper
    {
        /// <summary>The network's banner size (width, height) of a size value; unknown values give the standard banner.</summary>
        public static (int width, int height) GetSize(BannerSize size) => size switch
        {
            BannerSize.MediumRectangle => (300, 250),
            BannerSize.IABBanne => (468, 60),
            BannerSize.Leaderboard => (728, 90),
            BannerSize.SmartBanner => (-1, 50),
            _ => (320, 50),
        };
    }
}

namespace xLib.libAdvert.xAudienceNetwork
{
    /// <summary>Base of the two full-screen units: an own ad object per registration.</summary>
    public abstract class AudienceNetworkFullScreen<TAd> : AdvertBase where TAd : F.FullScreenAd
    {
        /// <summary>
        /// Set only between Register(true) and Register(false). Outside that span Load and Show do
        /// nothing.
        /// </summary>
        public TAd? advert;

        /// <summary>
        /// Creates the network's ad object for a placement. Register calls it anew each time, so an
        /// object that was disposed is not used again.
        /// </summary>
        protected abstract TAd Make(string placementId);

        public override void Register(bool value)
        {
            if (value)
            {
                var a = Make(idPlatform);
                a.Register(GameObject);
                a.DidLoad = () => SetLoadedBase(true);
                a.DidFailWithError = e => { OnLoadFailBase(); Log.Info(e); };
                a.DidClose = OnCloseBase;
                Attach(a);
                // The field is filled last, once the callbacks are in place, so Load and Show
                // cannot reach an ad that would report to nobody.
                advert = a;
            }
            else if (advert != null)
            {
                // The callbacks are cleared before the ad is disposed, so that nothing it still
                // reports can reach the unregistered unit. Complete is cleared here too, although
                // only the rewarded unit sets it; a subclass therefore needs no clean-up of its
                // own for what Attach adds.
                advert.DidLoad = null;
                advert.DidFailWithError = null;
                advert.DidClose = null;
                advert.Complete = null;
                advert.Dispose();
                advert = null;
            }
        }

        /// <summary>
        /// Hook for callbacks that only one kind of ad has. It runs after the common callbacks are
        /// set and before the ad is stored in advert.
        /// </summary>
        protected virtual void Attach(TAd ad) { }

        public override void Load() => advert?.LoadAd();
        public override void Show() => advert?.Show();
    }

    public class AudienceNetworkInterstitial : AudienceNetworkFullScreen<F.InterstitialAd>
    {
        protected override F.InterstitialAd Make(string placementId) => new(placementId);
    }

    public class AudienceNetworkRewarded : AudienceNetworkFullScreen<F.RewardedVideoAd>
    {
        protected override F.RewardedVideoAd Make(string placementId) => new(placementId);
        protected override void Attach(F.RewardedVideoAd ad) => ad.Complete = OnRewardBase;
    }
}

namespace xLib.libAdvert.xAdColony
{
    /// <summary>AdColony's start-up: the network runs only on phones.</summary>
    public class MnAdColony : Overland.Singleton<MnAdColony>
    {
        /// <summary>
        /// The switch for the whole network: false until Start has found a phone platform. The
        /// units read it at each call, so one that registers before Start has run gets no handlers
        /// and is not registered later by itself.
        /// </summary>
        public static bool isSupported;
        public int adOrientationType = 2;
        public string[] keyZone = Array.Empty<string>();

        /// <summary>
        /// Static state outlives an engine, so the answer of an earlier run is taken back until
        /// Start decides again.
        /// </summary>
        static MnAdColony() => EngineCore.Started += _ => isSupported = false;

        protected override void Start()
        {
            isSupported = App.Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android;
            Log.Info("AdColony Support: " + (isSupported ? "True" : "False"));
            Init();
        }

        public void Init()
        {
            if (!isSupported) return;
            Log.Info("Init MnAdColony");
            var zones = new string[keyZone.Length];
            // An absent key becomes empty text instead of being left out, so the zones keep the
            // positions of their keys: with two keys of which the first is absent, the result is
            // an empty text followed by the second id.
            for (int i = 0; i < zones.Length; i++) zones[i] = MnIdPlatform.GetIdPlatform(keyZone[i]) ?? "";
            AdColonyAds.Configure(MnIdPlatform.GetIdPlatform("Adcolony-id") ?? "", zones, true, "1", adOrientationType);
        }
    }

    public class AdColonyInterstitial : AdvertBase
    {
        public string? adOptions;
        /// <summary>
        /// The zone of the last ad delivered to this unit, null before the first delivery. Show
        /// needs it and does nothing while it is null.
        /// </summary>
        public string? ad;
        readonly Action<string> delivered, failed, expiring, closed;
        readonly Action<string, bool> reward;

        public AdColonyInterstitial()
        {
            // AdColony's events are shared by all zones and carry the zone id, so each handler
            // first compares it with this unit's own. With units for zones A and B registered, a
            // delivery for B calls both handlers but marks only B's unit as loaded. The ad is
            // stored before the loaded state is set, so whoever reacts to that state can already
            // show it.
            delivered = z => { if (z != idPlatform) return; ad = z; SetLoadedBase(true); };
            failed = z => { if (z == idPlatform) OnLoadFailBase(); };
            expiring = z => { if (z == idPlatform) SetLoadedBase(false); };
            closed = z => { if (z == idPlatform) OnCloseBase(); };
            // The reward needs both the right zone and a success; a grant reported without success
            // is ignored.
            reward = (z, success) => { if (z == idPlatform && success) OnRewardBase(); };
        }

        public override void Register(bool value)
        {
            if (!MnAdColony.isSupported) return;
            if (value)
            {
                AdColonyAds.OnRequestInterstitial += delivered;
                AdColonyAds.OnRequestInterstitialFailedWithZone += failed;
                AdColonyAds.OnExpiring += expiring;
                AdColonyAds.OnClosed += closed;
                AdColonyAds.OnRewardGranted += reward;
            }
            else
            {
                AdColonyAds.OnRequestInterstitial -= delivered;
                AdColonyAds.OnRequestInterstitialFailedWithZone -= failed;
                AdColonyAds.OnExpiring -= expiring;
                AdColonyAds.OnClosed -= closed;
                AdColonyAds.OnRewardGranted -= reward;
            }
        }

        public override void Load() { if (MnAdColony.isSupported) AdColonyAds.RequestInterstitialAd(idPlatform, adOptions); }
        public override void Show() { if (MnAdColony.isSupported && ad != null) AdColonyAds.Show(ad); }
    }
}

namespace xLib.libAdvert.xAppLovin
{
    /// <summary>AppLovin's start-up and its event messages, relayed to the providers through static actions.</summary>
    public class MnAppLovin : Overland.Singleton<MnAppLovin>
    {
        /// <summary>
        /// Stands in for "no handler", so the actions below are never null by default and can be
        /// called without a check.
        /// </summary>
        static readonly Action Nothing = () => { };
        public string key = "AppLovin-key";
        public static Action onLoadInterstitial = Nothing, onLoadFailInterstitial = Nothing, onCloseInterstitial = Nothing,
            onLoadRewarded = Nothing, onLoadFailRewarded = Nothing, onCloseRewarded = Nothing, onCompleteRewarded = Nothing;

        /// <summary>
        /// Drops the handlers left from an earlier engine. Otherwise the static actions would keep
        /// its units alive and go on calling them.
        /// </summary>
        static MnAppLovin() => EngineCore.Started += _ =>
        {
            onLoadInterstitial = onLoadFailInterstitial = onCloseInterstitial = Nothing;
            onLoadRewarded = onLoadFailRewarded = onCloseRewarded = onCompleteRewarded = Nothing;
        };

        /// <summary>
        /// Removes a handler without ever returning null. Nothing plus A plus B, without A, leaves
        /// Nothing plus B; if the handler was the only one held, Delegate.Remove gives null and
        /// Nothing takes its place, so onAppLovinEventReceived can still call the action.
        /// </summary>
        public static Action Without(Action held, Action handler) => (Action?)Delegate.Remove(held, handler) ?? Nothing;

        /// <summary>
        /// Not called from within this class, so start-up depends on a caller, unlike MnAdColony,
        /// whose Start calls Init. The key is handed over before the SDK is initialized.
        /// </summary>
        public void Init()
        {
            Log.Info("Init MnAppLovin");
            AppLovinSdk.SetSdkKey(MnIdPlatform.GetIdPlatform(key) ?? "");
            AppLovinSdk.InitializeSdk();
            AppLovinSdk.SetUnityAdListener("MnAppLovin");
        }

        /// <summary>
        /// Turns a text message into calls of the static actions by looking for markers, with case
        /// mattering. The checks are independent, but no marker contains another: "LOADINTERFAILED"
        /// runs only the interstitial's failure action, not the loaded one. A text with no marker
        /// is only logged.
        /// </summary>
        public void onAppLovinEventReceived(string text)
        {
            Log.Info(text);
            if (text.Contains("LOADEDINTER", StringComparison.Ordinal)) onLoadInterstitial();
            if (text.Contains("LOADINTERFAILED", StringComparison.Ordinal)) onLoadFailInterstitial();
            if (text.Contains("HIDDENINTER", StringComparison.Ordinal)) onCloseInterstitial();
            if (text.Contains("LOADEDREWARDED", StringComparison.Ordinal)) onLoadRewarded();
            if (text.Contains("LOADREWARDEDFAILED", StringComparison.Ordinal)) onLoadFailRewarded();
            if (text.Contains("HIDDENREWARDED", StringComparison.Ordinal)) onCloseRewarded();
            if (text.Contains("REWARDAPPROVEDINFO", StringComparison.Ordinal)) onCompleteRewarded();
        }
    }

    public class AppLovinInterstitial : AdvertBase
    {
        /// <summary>
        /// These events name no ad unit, so each registered AppLovin interstitial reacts to them,
        /// without the zone check that AdColony's units make.
        /// </summary>
        readonly Action loaded, failed, closed;

        public AppLovinInterstitial()
        {
            loaded = () => SetLoadedBase(true);
            failed = OnLoadFailBase;
            closed = OnCloseBase;
        }

        public override void Register(bool value)
        {
            if (value)
            {
                MnAppLovin.onLoadInterstitial += loaded;
                // An ad may have been preloaded before this unit began to listen. Its loaded
                // message would then have been missed, so the SDK is asked directly.
                if (AppLovinSdk.HasPreloadedInterstitial()) SetLoadedBase(true);
                MnAppLovin.onLoadFailInterstitial += failed;
                MnAppLovin.onCloseInterstitial += closed;
            }
            else
            {
                MnAppLovin.onLoadInterstitial = MnAppLovin.Without(MnAppLovin.onLoadInterstitial, loaded);
                MnAppLovin.onLoadFailInterstitial = MnAppLovin.Without(MnAppLovin.onLoadFailInterstitial, failed);
                MnAppLovin.onCloseInterstitial = MnAppLovin.Without(MnAppLovin.onCloseInterstitial, closed);
            }
        }

        /// <summary>
        /// Asks the SDK itself rather than the unit's own loaded state.
        /// </summary>
        public bool HasAd() => AppLovinSdk.HasPreloadedInterstitial();
        public override void Load() => AppLovinSdk.PreloadInterstitial();
        public override void Show() => AppLovinSdk.ShowInterstitial();
    }

    public class AppLovinRewarded : AdvertBase
    {
        readonly Action loaded, failed, closed, complete;

        public AppLovinRewarded()
        {
            loaded = () => SetLoadedBase(true);
            failed = OnLoadFailBase;
            closed = OnCloseBase;
            complete = OnRewardBase;
        }

        public override void Register(bool value)
        {
            if (value)
            {
                MnAppLovin.onLoadRewarded += loaded;
                // As with the interstitial, this catches a video that became ready before the unit
                // was listening.
                if (AppLovinSdk.IsIncentInterstitialReady()) SetLoadedBase(true);
                MnAppLovin.onLoadFailRewarded += failed;
                MnAppLovin.onCloseRewarded += closed;
                // Completion and closing arrive as separate messages, so the reward does not
                // depend on the close handler.
                MnAppLovin.onCompleteRewarded += complete;
            }
            else
            {
                MnAppLovin.onLoadRewarded = MnAppLovin.Without(MnAppLovin.onLoadRewarded, loaded);
                MnAppLovin.onLoadFailRewarded = MnAppLovin.Without(MnAppLovin.onLoadFailRewarded, failed);
                MnAppLovin.onCloseRewarded = MnAppLovin.Without(MnAppLovin.onCloseRewarded, closed);
                MnAppLovin.onCompleteRewarded = MnAppLovin.Without(MnAppLovin.onCompleteRewarded, complete);
            }
        }

        public bool HasAd() => AppLovinSdk.IsIncentInterstitialReady();
        public override void Load() => AppLovinSdk.LoadRewardedInterstitial();
        public override void Show() => AppLovinSdk.ShowRewardedInterstitial();
    }
}

namespace xLib.libAdvert.xEngineAds
{
    /// <summary>The engine maker's video network's start-up.</summary>
    public class MnEngineAds : Overland.Singleton<MnEngineAds>
    {
        public string key = "";

        public void Init()
        {
            Log.Info("Init MnEngineAds");
            var m = MnAdvert.ins;
            // Test mode is on only when an ad manager exists and asks for it. An unknown key is
            // passed on as empty text.
            Advertisement.Initialize(MnIdPlatform.GetIdPlatform(key) ?? "", m != null && m.isTestMode);
        }
    }

    /// <summary>A video placement: polled for readiness while unloaded; a finished video rewards after its close.</summary>
    public class EngineAdsVideo : AdvertBase
    {
        static readonly Action Nothing = () => { };
        /// <summary>
        /// Shared by the registered video units, so that one unit losing its video marks them all
        /// as unloaded.
        /// </summary>
        public static Action onUnloadAll = Nothing;
        public ShowOptions showOptions = new();
        readonly Action unload;

        static EngineAdsVideo() => EngineCore.Started += _ => onUnloadAll = Nothing;

        public EngineAdsVideo() => unload = () => SetLoadedBase(false);

        public override void Register(bool value)
        {
            if (value)
            {
                showOptions = new ShowOptions { resultCallback = HandleShowResult };
                onUnloadAll += unload;
            }
            else
            {
                // Fresh options carry no callback, so a Show after unregistering reports no result
                // to this unit.
                showOptions = new ShowOptions();
                onUnloadAll = (Action?)Delegate.Remove(onUnloadAll, unload) ?? Nothing;
            }
        }

        /// <summary>
        /// Requests nothing: it only takes over whether the placement is ready now. If it is not,
        /// LateUpdate notices when it becomes so.
        /// </summary>
        public override void Load() => SetLoadedBase(Advertisement.IsReady(idPlatform));
        public override void Show() => Advertisement.Show(idPlatform, showOptions);

        public override void SetLoaded(bool value)
        {
            // The component is enabled only while unloaded, which stops the polling in LateUpdate
            // once a video is ready. Losing the video enables it again and passes the unloaded
            // state on to the registered units.
            Enabled = !value;
            if (!value) onUnloadAll();
        }

        protected override void LateUpdate()
        {
            // Runs each frame while the component is enabled; a unit that is not registered is
            // left alone even if its placement is ready.
            if (isRegistered && Advertisement.IsReady(idPlatform)) SetLoadedBase(true);
        }

        public void HandleShowResult(ShowResult result)
        {
            // Closing is reported for any result, the reward only for a finished video. A skipped
            // one therefore closes without a reward.
            OnCloseBase();
            if (result == ShowResult.Finished) OnRewardBase();
        }
    }
}

namespace xLib.libAdvert.xChartboost
{
    /// <summary>Chartboost's start-up: never started in this game.</summary>
    public class MnChartboost : Overland.Singleton<MnChartboost>
    {
        public string keyID = "Chartboost-id", keySign = "Chartboost-sign";
        public bool autoCache = true;
        protected override void Start() => Log.Warning("!Chartboost");
    }

    /// <summary>Chartboost units are never registered or loaded: a rotation passes over them.</summary>
    public class ChartboostInPlay : AdvertBase { protected override void Start() => Log.Warning("!Chartboost"); }
    /// <summary>
    /// Start does not call the base method, so nothing AdvertBase does at its start happens for
    /// this unit; the same holds for the other Chartboost units.
    /// </summary>
    public class ChartboostInterstitial : AdvertBase { protected override void Start() => Log.Warning("!Chartboost"); }
    public class ChartboostRewarded : AdvertBase { protected override void Start() => Log.Warning("!Chartboost"); }
}

namespace xLib.libAdvert.xVungle
{
    /// <summary>Vungle's start-up: never started in this game.</summary>
    public class MnVungle : Overland.Singleton<MnVungle>
    {
        public string key = "Vungle-idAd";
        protected override void Start() => Log.Warning("!Vungle");
    }

    /// <summary>A Vungle unit is never registered or loaded.</summary>
    public class VungleVideo : AdvertBase
    {
        public bool incentivized;
        /// <summary>
        /// Replaces the base Start without calling it, as the Chartboost units do.
        /// </summary>
        protected override void Start() => Log.Warning("!Vungle");
    }
}

namespace Overland
{
    /// <summary>The Google network's start-up component (authored key; it starts nothing itself).</summary>
    public class AdmobInit : Behaviour
    {
        public string key = "";
    }
}
