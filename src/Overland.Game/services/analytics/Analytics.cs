namespace Overland
{
    /// <summary>
    /// The usage tracker: its identity settings and the screen views it is asked to log. It keeps
    /// them on this machine and sends nothing anywhere. It starts when its object is switched on.
    /// </summary>
    public sealed class LocalTracker : Behaviour
    {
        public const string ApplicationIdentifier = "local.overland.game";

        public string IOSTrackingCode = "", AndroidTrackingCode = "", OtherTrackingCode = "";
        public string productName = "", bundleIdentifier = "", bundleVersion = "";
        public bool Started { get; private set; }
        public readonly List<string> Screens = new();

        protected override void OnEnable()
        {
            if (Started) return;
            Started = true;
            Log.Info("Analytics: the local tracker started for " + productName + " " + bundleVersion);
        }

        public void LogScreen(string name)
        {
            if (Screens.Count < 256) Screens.Add(name);
        }
    }
}

namespace xLib.Analytics
{
    /// <summary>Fills the tracker's identity from the id registry and the application, then switches it on.</summary>
    public class MnGoogleAnalytics : Overland.Singleton<MnGoogleAnalytics>
    {
        public Overland.LocalTracker? target;

        public override void InitInstance()
        {
            base.InitInstance();
            if (ins == this) Init();
        }

        public void Init()
        {
            SetIDs();
            SetApp();
            SetVersion();
            target?.GameObject.SetActive(true);
        }

        void SetIDs()
        {
            if (target == null) return;
            var code = MnIdPlatform.GetIdPlatform("Google-idAnalytics") ?? "";
            target.IOSTrackingCode = target.AndroidTrackingCode = target.OtherTrackingCode = code;
        }

        void SetApp()
        {
            if (target == null) return;
            target.productName = App.ProductName;
            target.bundleIdentifier = Overland.LocalTracker.ApplicationIdentifier;
        }

        void SetVersion()
        {
            if (target == null) return;
            target.bundleVersion = BundleVersion(MnIdPlatform.GetIdPlatform("AppBundleId") ?? "", App.Version, App.Platform.ToString());
        }

        public static string BundleVersion(string bundleId, string version, string platform) => bundleId + " - " + version + " - " + platform;

        public void LogScreen(string name) => target?.LogScreen(name);
    }

    /// <summary>A second analytics service that is not used.</summary>
    public class MnFireBaseAnalytics : Overland.Singleton<MnFireBaseAnalytics>
    {
        protected override void Start() => Log.Warning("!FireBaseAnalytics");
        public void LogScreen(string name) { }
    }
}

namespace xLib
{
    /// <summary>Screen and event logging for the game's code.</summary>
    public class MnAnalytics : Overland.Singleton<MnAnalytics>
    {
        public void LogScreen(string name) => Analytics.MnGoogleAnalytics.ins?.LogScreen(name);
        public void LogEvent(string eventName, string parameter, string value) { }
        public void LogEvent(string eventName, string parameter, int value) { }
        public void LogEvent(string eventName, float number, string value) { }
        public void LogEvent(string eventName, float number, int value) { }
    }
}
