// Small client layers of the ad networks, written for what the adapters need of them. On the
// desktop each sits on its simulated network; nothing here reaches a real service.

namespace Overland.AdSdk.Google
{
    /// <summary>An ad request; test devices are named in it.</summary>
    public sealed class AdRequest
    {
        public readonly List<string> TestDevices = new();
        public AdRequest AddTestDevice(string id) { TestDevices.Add(id); return this; }
    }

    /// <summary>The application's one rewarded-video object: every rewarded provider hears all its events.</summary>
    public sealed class RewardBasedVideoAd
    {
        static RewardBasedVideoAd? instance;
        /// <summary>
        /// Runs once, when the class is first used. From then on an engine start drops the object
        /// together with its subscribers and flags, and the next use of Instance makes a fresh one.
        /// </summary>
        static RewardBasedVideoAd() => EngineCore.Started += _ => instance = null;
        public static RewardBasedVideoAd Instance => instance ??= new RewardBasedVideoAd();

        public event Action? OnAdLoaded, OnAdClosed, OnAdRewarded;
        public event Action<string>? OnAdFailedToLoad;
        public AdRequest? LastRequest { get; private set; }
        bool loaded, loading;

        /// <summary>
        /// The request is recorded even when the call goes no further. The unit id plays no part in
        /// the load, as all units share this one video.
        /// </summary>
        public void LoadAd(AdRequest request, string unitId)
        {
            LastRequest = request;
            // One load serves everybody: a second provider asking meanwhile starts nothing, yet
            // hears OnAdLoaded through the shared event.
            if (loaded || loading) return;
            loading = true;
            // The flags change before the events are raised, so a handler can call Show after a
            // load, or LoadAd after a failure, and not be turned away by the old state.
            SimulatedNetwork.Google.Load(() => { loading = false; loaded = true; OnAdLoaded?.Invoke(); },
                e => { loading = false; OnAdFailedToLoad?.Invoke(e); });
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded) return;
            // The video is spent before it is shown, so a new load may start while it is still on
            // screen and a second Show does nothing.
            loaded = false;
            SimulatedNetwork.Google.Show(true, () => OnAdClosed?.Invoke(), () => OnAdRewarded?.Invoke());
        }
    }

    /// <summary>An interstitial of one ad unit, owned by its provider.</summary>
    public sealed class InterstitialAd
    {
        public readonly string UnitId;
        public event Action? OnAdLoaded, OnAdClosed;
        public event Action<string>? OnAdFailedToLoad;
        public AdRequest? LastRequest { get; private set; }
        /// <summary>
        /// A load under way is not cancelled by Destroy; its callbacks test destroyed when they
        /// arrive and stay silent.
        /// </summary>
        bool loaded, destroyed;

        public InterstitialAd(string unitId) => UnitId = unitId;

        public void LoadAd(AdRequest request)
        {
            LastRequest = request;
            if (destroyed) return;
            SimulatedNetwork.Google.Load(() => { if (destroyed) return; loaded = true; OnAdLoaded?.Invoke(); },
                e => { if (!destroyed) OnAdFailedToLoad?.Invoke(e); });
        }

        public void Show()
        {
            if (!loaded || destroyed) return;
            loaded = false;
            // No reward callback is passed for an interstitial. The close is not tied to
            // destroyed, so an ad destroyed while on screen still reports OnAdClosed.
            SimulatedNetwork.Google.Show(false, () => OnAdClosed?.Invoke(), null);
        }

        /// <summary>
        /// Final: the flag is never cleared, so a provider needs a new object to load again.
        /// </summary>
        public void Destroy() => destroyed = true;
    }
}

namespace Overland.AdSdk.AudienceNetwork
{
    /// <summary>An interstitial or rewarded video of one placement, owned by its provider.</summary>
    public class FullScreenAd
    {
        public readonly string PlacementId;
        readonly bool rewarded;
        /// <summary>
        /// Plain delegates, not events: assigning one replaces the handler before it, so the owner
        /// sets each of them once.
        /// </summary>
        public Action? DidLoad, DidClose, Complete;
        public Action<string>? DidFailWithError;
        bool loaded, disposed;

        protected FullScreenAd(string placementId, bool rewarded)
        {
            PlacementId = placementId;
            this.rewarded = rewarded;
        }

        /// <summary>Ties the ad to the scene object whose life it follows.</summary>
        public void Register(GameObject owner) { }

        public void LoadAd()
        {
            if (disposed) return;
            // Disposal is tested again when the answer comes, since the owner may have gone
            // meanwhile. The loaded flag is set first, so DidLoad may call Show directly.
            SimulatedNetwork.AudienceNetwork.Load(() => { if (disposed) return; loaded = true; DidLoad?.Invoke(); },
                e => { if (!disposed) DidFailWithError?.Invoke(e); });
        }

        /// <summary>
        /// False means nothing was loaded or the ad is disposed, and no callback follows. True
        /// means only that the ad was handed to the network, not that it was watched.
        /// </summary>
        public bool Show()
        {
            if (!loaded || disposed) return false;
            loaded = false;
            // Complete is wired for a rewarded ad only; setting it on an interstitial has no
            // effect.
            SimulatedNetwork.AudienceNetwork.Show(rewarded, () => DidClose?.Invoke(), rewarded ? () => Complete?.Invoke() : null);
            return true;
        }

        public void Dispose() => disposed = true;
    }

    public sealed class InterstitialAd(string placementId) : FullScreenAd(placementId, false);
    public sealed class RewardedVideoAd(string placementId) : FullScreenAd(placementId, true);

    /// <summary>A banner view of one placement.</summary>
    public sealed class AdView(string placementId, int height)
    {
        public readonly string PlacementId = placementId;
        public readonly int Height = height;
        public Action? DidLoad, WillLogImpression, DidClick, DidFinishClick;
        public Action<string>? DidFailWithError;
        public bool AutoRefresh = true;
        public bool Shown { get; private set; }
        public int Requests { get; private set; }
        bool disposed;

        public void Register(GameObject owner) { }
        public void DisableAutoRefresh() => AutoRefresh = false;

        public void LoadAd()
        {
            if (disposed) return;
            // Counts the loads asked for, whether they succeed or fail; calls after Dispose are
            // not counted.
            Requests++;
            // The view keeps no loaded flag of its own; its owner must remember DidLoad, as
            // AudienceNetworkBanner does with isLoaded.
            SimulatedNetwork.AudienceNetwork.Load(() => { if (!disposed) DidLoad?.Invoke(); }, e => { if (!disposed) DidFailWithError?.Invoke(e); });
        }

        /// <summary>Shows the banner at the bottom of the screen; the impression is logged with it.</summary>
        public void ShowAtBottom()
        {
            if (disposed) return;
            Shown = true;
            // Runs inside this call, so AudienceNetworkBanner is already marked unloaded when
            // ShowAtBottom returns.
            WillLogImpression?.Invoke();
        }

        public void Dispose() { disposed = true; Shown = false; }
    }
}

namespace Overland.AdSdk.AppLovin
{
    /// <summary>
    /// The AppLovin client: it reports its events as text messages to the scene object it was
    /// given. Until initialised it loads nothing.
    /// </summary>
    public static class AppLovinSdk
    {
        /// <summary>
        /// Empty means that no listener is set, and Send then drops its messages.
        /// </summary>
        static string listener = "";
        static bool interstitialReady, rewardedReady;
        /// <summary>
        /// Static state outlives an engine, so each start clears the listener and both ready flags;
        /// the listener must be set again in the new run.
        /// </summary>
        static AppLovinSdk() => EngineCore.Started += _ => { listener = ""; interstitialReady = rewardedReady = false; };

        public static void SetSdkKey(string key) { }
        public static void InitializeSdk() => SimulatedNetwork.AppLovin.Started = true;
        public static void SetUnityAdListener(string objectName) => listener = objectName;

        /// <summary>
        /// The ready flag is set before the message goes out, so the receiver may show the ad while
        /// handling it. A failure leaves the flag alone: an ad already held can still be shown.
        /// </summary>
        public static void PreloadInterstitial() => SimulatedNetwork.AppLovin.Load(() => { interstitialReady = true; Send("LOADEDINTER"); }, _ => Send("LOADINTERFAILED"));
        public static bool HasPreloadedInterstitial() => interstitialReady;
        public static void ShowInterstitial()
        {
            if (!interstitialReady) return;
            interstitialReady = false;
            SimulatedNetwork.AppLovin.Show(false, () => Send("HIDDENINTER"), null);
        }

        public static void LoadRewardedInterstitial() => SimulatedNetwork.AppLovin.Load(() => { rewardedReady = true; Send("LOADEDREWARDED"); }, _ => Send("LOADREWARDEDFAILED"));
        public static bool IsIncentInterstitialReady() => rewardedReady;
        public static void ShowRewardedInterstitial()
        {
            if (!rewardedReady) return;
            rewardedReady = false;
            // Close and reward are two separate messages, so a receiver must not take
            // HIDDENREWARDED as proof of a reward.
            SimulatedNetwork.AppLovin.Show(true, () => Send("HIDDENREWARDED"), () => Send("REWARDAPPROVEDINFO"));
        }

        static void Send(string message)
        {
            if (listener.Length == 0) return;
            // The object is looked up anew for each message, so it may be replaced by another of
            // the same name; if none is found, the message is lost.
            GameObject.Find(listener)?.SendMessage("onAppLovinEventReceived", message);
        }
    }
}

namespace Overland.AdSdk.EngineAds
{
    /// <summary>
    /// Failed means that no video was ready, Skipped that it closed before the reward, Finished
    /// that the reward came first.
    /// </summary>
    public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

    public sealed class ShowOptions
    {
        public Action<ShowResult>? resultCallback;
    }

    /// <summary>The engine maker's video network: placements become ready once it is initialised.</summary>
    public static class Advertisement
    {
        static readonly HashSet<string> ready = new(StringComparer.Ordinal);
        /// <summary>
        /// Placements with a load under way. Either answer takes the name out: success moves it to
        /// ready, and failure lets the next IsReady ask again.
        /// </summary>
        static readonly HashSet<string> asked = new(StringComparer.Ordinal);
        static Advertisement() => EngineCore.Started += _ => { ready.Clear(); asked.Clear(); };

        public static bool IsInitialized => SimulatedNetwork.EngineAds.Started;
        public static bool TestMode { get; private set; }

        public static void Initialize(string gameId, bool testMode)
        {
            TestMode = testMode;
            SimulatedNetwork.EngineAds.Started = true;
        }

        /// <summary>Whether the placement holds a video; asking starts its load.</summary>
        public static bool IsReady(string placement)
        {
            if (ready.Contains(placement)) return true;
            // IsInitialized must be tested first. Otherwise a placement polled too early would be
            // entered in asked without a request, and no answer would ever take it out. Add
            // returns false for a name already there, so sixty polls during one load make one
            // request.
            if (IsInitialized && asked.Add(placement)) Request(placement);
            return false;
        }

        // apart from the readiness test, so the test polled every frame makes no closure
        static void Request(string placement)
            => SimulatedNetwork.EngineAds.Load(() => { asked.Remove(placement); ready.Add(placement); }, _ => asked.Remove(placement));

        public static void Show(string placement, ShowOptions? options)
        {
            // Remove both tests for the video and uses it up. With none ready, the callback gets
            // Failed before this method returns.
            if (!ready.Remove(placement)) { options?.resultCallback?.Invoke(ShowResult.Failed); return; }
            bool finished = false;
            // Both callbacks share the finished variable: the reward sets it and the close reads
            // it. A video closed early finds it false and reports Skipped; a reward arriving after
            // the close would come too late to count.
            SimulatedNetwork.EngineAds.Show(true, () => options?.resultCallback?.Invoke(finished ? ShowResult.Finished : ShowResult.Skipped), () => finished = true);
        }
    }
}

namespace Overland.AdSdk.AdColony
{
    /// <summary>The AdColony client: application-wide events carrying the zone id. It runs only on phones.</summary>
    public static class AdColonyAds
    {
        /// <summary>
        /// These events are static and carry every zone, so a listener must compare the zone id
        /// with its own and unsubscribe when it goes.
        /// </summary>
        public static event Action<string>? OnRequestInterstitial, OnRequestInterstitialFailedWithZone, OnExpiring, OnClosed;
        public static event Action<string, bool>? OnRewardGranted;

        static AdColonyAds() => EngineCore.Started += _ =>
        {
            // Null drops all subscribers of the last run, so listeners must subscribe after the
            // engine has started.
            OnRequestInterstitial = OnRequestInterstitialFailedWithZone = OnExpiring = OnClosed = null;
            OnRewardGranted = null;
        };

        public static void Configure(string appId, string[] zones, bool consentRequired, string consent, int orientation) { }
        /// <summary>
        /// Raises nothing in answer; in this client the events come only through Raise.
        /// </summary>
        public static void RequestInterstitialAd(string zone, string? options) { }
        public static void Show(string zone) { }

        /// <summary>Raises the events the SDK would (the phone's callbacks, and tests).</summary>
        public static void Raise(string kind, string zone, bool success = true)
        {
            // An unknown kind is ignored, and success matters only to "reward".
            switch (kind)
            {
                case "delivered": OnRequestInterstitial?.Invoke(zone); break;
                case "failed": OnRequestInterstitialFailedWithZone?.Invoke(zone); break;
                case "expiring": OnExpiring?.Invoke(zone); break;
                case "closed": OnClosed?.Invoke(zone); break;
                case "reward": OnRewardGranted?.Invoke(zone, success); break;
            }
        }
    }
}
