namespace xLib.libAdvert.xGoogleAds
{
    /// <summary>The banner sizes of the banner view.</summary>
    public enum BannerSize { Banner = 0, MediumRectangle = 1, IABBanne = 2, Leaderboard = 3, SmartBanner = 4 }

    /// <summary>Where the network places its banner on the screen.</summary>
    public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

    /// <summary>
    /// A banner of the ad network. Nothing gives it an ad unit or a view in this game, so showing,
    /// hiding and loading do nothing and raise nothing; on the store channels the publisher's
    /// banners stand in.
    /// </summary>
    public class GoogleAdsBanner : Overland.Engine.Behaviour
    {
        public string key = "";
        string idPlatform = "";
        readonly object? advertisement = null;
        public Overland.AdSdk.Google.AdRequest? request;
        public AdPosition adPosition = AdPosition.Bottom;
        public bool firstLoad;
        public bool isRegistered;
        public Overland.Engine.EngineEvent onLoad = new(), onLoadFail = new(), onShow = new(), onClose = new(), onClick = new();

        public void Show()
        {
            if (advertisement == null) return;
            Log.Info("Show: " + key);
        }

        public void Hide()
        {
            if (advertisement == null) return;
            Log.Info("Hide: " + key);
        }

        public void Load()
        {
            if (string.IsNullOrEmpty(idPlatform)) return;
            request = GoogleRequests.Build();
            Log.Info("Load: " + key);
        }
    }
}

namespace xLib.libAdvert.xAudienceNetwork
{
    using F = Overland.AdSdk.AudienceNetwork;
    using Overland.Engine;

    /// <summary>
    /// A banner of the Audience Network, owning a fresh view per registration. An impression
    /// marks it unloaded, so a banner seen must load again before it shows.
    /// </summary>
    public class AudienceNetworkBanner : Behaviour
    {
        public bool isLoaded;
        public string key = "FB-Banner";
        public string id = "";
        public bool autoRefresh = true;
        public float anchorY;
        public int adSize = 50;
        public F.AdView? advert;
        public bool isRegistered;
        public EngineEvent onLoad = new(), onLoadFail = new(), onUnload = new(), onShow = new(), onClose = new(), onReward = new(), onClick = new();

        protected override void Awake()
        {
            id = MnIdPlatform.GetIdPlatform(key) ?? "";
            RegisterEvents(true);
        }

        protected override void OnDestroy() => RegisterEvents(false);

        public void RegisterEvents(bool value)
        {
            if (value == isRegistered) return;
            isRegistered = value;
            Log.Info("RegisterEvents: " + key + " " + (value ? "True" : "False"));
            if (!value)
            {
                advert?.Dispose();
                advert = null;
                return;
            }
            advert = new F.AdView(id, adSize);
            if (!autoRefresh) advert.DisableAutoRefresh();
            advert.Register(GameObject);
            advert.DidLoad = OnLoad;
            advert.DidFailWithError = e => { Log.Info(e); OnLoadFail(); };
            advert.WillLogImpression = OnShow;
            advert.DidClick = OnClick;
            advert.DidFinishClick = OnReward;
            advert.LoadAd();
        }

        public void Load()
        {
            if (!isRegistered) { RegisterEvents(true); return; }
            if (isLoaded) return;
            Log.Info("Load: " + key);
            advert?.LoadAd();
        }

        public void Show()
        {
            if (!isLoaded) return;
            Log.Info("Show: " + key);
            advert?.ShowAtBottom();
        }

        public void Hide()
        {
            Log.Info("Hide: " + key);
            RegisterEvents(false);
        }

        void OnLoad() { Log.Info("onLoad: " + key); isLoaded = true; onLoad.Invoke(); }
        void OnLoadFail() { Log.Info("onLoadFail: " + key); isLoaded = false; onLoadFail.Invoke(); }
        void OnShow() { Log.Info("onShow: " + key); isLoaded = false; onShow.Invoke(); }
        void OnClick() { Log.Info("onClick: " + key); onClick.Invoke(); }
        void OnReward() { Log.Info("onReward: " + key); onReward.Invoke(); }
    }

    /// <summary>A native ad of the Audience Network: no native ad object is made in this game, so it never loads.</summary>
    public class AudienceNetworkNative : Behaviour
    {
        public bool isLoaded;
        public string key = "FB-Native";
        public string id = "";
        public GameObject? refAd;
        public Overland.Engine.UI.Text? textTitle, textContext, textAction;
        public Overland.Engine.UI.Image? imageIcon, imageCover;
        public Overland.Engine.UI.Button[] button = Array.Empty<Overland.Engine.UI.Button>();
        public F.AdView? advert;
        public bool isRegistered;
        public EngineEvent onLoad = new(), onLoadFail = new(), onUnload = new(), onShow = new(), onClose = new(), onReward = new(), onClick = new();

        protected override void Awake() => id = MnIdPlatform.GetIdPlatform(key) ?? "";

        public void Load()
        {
            if (isLoaded || advert == null) return;
            Log.Info("Load: " + key);
            advert.LoadAd();
        }

        public void Show()
        {
            if (!isLoaded) return;
            Log.Info("Show: " + key);
            refAd?.SetActive(true);
        }

        public void Hide()
        {
            Log.Info("Hide: " + key);
            refAd?.SetActive(false);
        }
    }
}
