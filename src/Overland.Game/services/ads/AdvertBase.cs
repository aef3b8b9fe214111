/*
 * Carries one ad unit through its life. Start looks up the platform id for key, registers with the
 * network and asks for the first load, so key must be set before then. The *Base methods keep the
 * flags, write the log and call the virtual hooks, and an adapter answers through SetLoadedBase,
 * OnLoadFailBase, OnCloseBase and OnRewardBase. Showing uses up the loaded ad and closing asks for
 * the next, which makes load, show and close a loop.
 */
using xLib.xEventClass;

namespace xLib.libAdvert
{
    /// <summary>
    /// One ad unit of one network: registers with the network, loads, shows, and reports load,
    /// failure, show, close and reward through its events. Adapters override the four hooks and
    /// report back through the *Base operations.
    /// </summary>
    public class AdvertBase : Behaviour
    {
        public string key = "";
        public string idPlatform = "";
        public bool isRegistered;
        public bool isLoaded;
        public EventPlain onLoad = new(), onUnload = new(), onLoadFail = new(), onShow = new(), onClose = new(), onReward = new();

        protected override void Start()
        {
            StartBase();
            LoadBase();
        }

        protected override void OnDestroy() => RegisterBase(false);

        public virtual void Register(bool value) { }
        public virtual void Load() { }
        public virtual void Show() { }
        public virtual void SetLoaded(bool value) { }

        public void StartBase()
        {
            idPlatform = MnIdPlatform.GetIdPlatform(key) ?? "";
            Log.Info(key + ": " + idPlatform);
            RegisterBase(true);
        }

        public void RegisterBase(bool value)
        {
            if (value == isRegistered) return;
            isRegistered = value;
            Log.Info("RegisterBase: " + key + " " + (value ? "True" : "False"));
            Register(value);
        }

        public void LoadBase()
        {
            // Stops only a reload of an ad already held. A load still under way leaves isLoaded
            // false, so Load can be called again before the first answer.
            if (isLoaded) return;
            Log.Info("LoadBase: " + key);
            Load();
        }

        public void ShowBase()
        {
            if (!isLoaded) return;
            Log.Info("ShowBase: " + key);
            // Must come before Show, because Show may close at once. AdvertEmpty does: OnCloseBase
            // calls LoadBase, which loads again only if isLoaded is already false.
            OnShowBase();
            Show();
        }

        public void SetLoadedBase(bool value)
        {
            // Only a change raises an event: a failed load with nothing held gives onLoadFail but
            // no onUnload.
            if (value == isLoaded) return;
            isLoaded = value;
            Log.Info("SetLoadedBase: " + key + ": " + (value ? "True" : "False"));
            SetLoaded(value);
            if (value) onLoad.Invoke(); else onUnload.Invoke();
        }

        public void OnShowBase()
        {
            Log.Info("onShow: " + key);
            SetLoadedBase(false);
            onShow.Invoke();
        }

        public void OnLoadFailBase()
        {
            Log.Info("onLoadFail: " + key);
            SetLoadedBase(false);
            onLoadFail.Invoke();
        }

        public void OnCloseBase()
        {
            Log.Info("onClose: " + key);
            onClose.Invoke();
            LoadBase();
        }

        public void OnRewardBase()
        {
            Log.Info("onReward: " + key);
            onReward.Invoke();
        }
    }

    /// <summary>A provider that is always loaded and closes at once when shown, without a reward.</summary>
    public class AdvertEmpty : AdvertBase
    {
        public override void Load() => SetLoadedBase(true);
        public override void Show() => OnCloseBase();
    }
}
