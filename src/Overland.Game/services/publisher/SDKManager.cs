namespace Overland;

/// <summary>The build's store channel.</summary>
public enum PlatType { Vivo = 0, Oppo = 1, Huawei = 2, Xiaomi = 3, JV = 4, Test = 5 }

/// <summary>The kind of publisher ad asked for: a banner, an interstitial ("death") or nothing ("shop").</summary>
public enum NativeType { banner = 0, death = 1, shop = 2 }

/// <summary>The publisher bridge: every operation does nothing in the base.</summary>
public class SDKBase : Behaviour
{
    public virtual void Login() { }
    public virtual void ShowBanner() { }
    public virtual void DisPlayBanner() { }
    public virtual void HideBanner() { }
    public virtual void openAgeHint() { }
    public virtual void ShowVideoAd(Action<bool>? callback) { }
    public virtual void ShowNativeAd(Action? callback, NativeType type) { }
    public virtual void ShowModelAd(NativeType type) { }
    public virtual void HideModelAd() { }
    public virtual void NativeAdClicked(string adid, string PosId) { }
    public virtual void AddDesk() { }
    public virtual void QuitGame() { }
}

/// <summary>
/// The publisher SDK's entry point that screens call. The channel comes from OVERLAND_CHANNEL
/// (<see cref="PlatType.Test"/> unless set): on Test no bridge exists and the forwarding
/// operations do nothing; on another channel the bridge talks to the desktop's simulated publisher.
/// </summary>
public class SDKManager : Behaviour
{
    public const string ChannelVariable = "OVERLAND_CHANNEL";

    public static SDKManager? instance;

    public PlatType platType = PlatType.Test;
    public SDKBase? sdk;

    /// <summary>The operations called, in order (for looking at what the screens ask for).</summary>
    [NonSerialized] public readonly List<string> calls = new();

    static SDKManager() => EngineCore.Started += _ => instance = null;

    /// <summary>The channel a setting names; Test when unset or unknown.</summary>
    public static PlatType ChannelFromSetting(string? text)
    {
        if (string.IsNullOrEmpty(text)) return PlatType.Test;
        foreach (PlatType p in Enum.GetValues<PlatType>())
            if (string.Equals(p.ToString(), text.Trim(), StringComparison.OrdinalIgnoreCase)) return p;
        Log.Warning(ChannelVariable + ": \"" + text + "\" is not a channel; Test is used");
        return PlatType.Test;
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        instance = this;
        if (platType == PlatType.Test) return;
        sdk = GameObject.AddComponent<JVSDK>();
        Log.Info("SDKManager: the publisher bridge of " + platType + " is on");
        sdk.Enabled = true;
    }

    /// <summary>The manager of the run, made by the first scene that needs it, on the channel of the setting.</summary>
    public static SDKManager Ensure()
    {
        if (instance != null && instance) return instance;
        var channel = ChannelFromSetting(Environment.GetEnvironmentVariable(ChannelVariable));
        return new GameObject("SDKManager").AddComponent<SDKManager>(m => m.platType = channel);
    }

    public PlatType getPlatType() => platType;

    /// <summary>Whether a video asked for can be answered (a bridge exists on this channel).</summary>
    public bool CanShowVideo => platType != PlatType.Test && sdk != null;

    bool Forward(string call)
    {
        calls.Add(call);
        return platType != PlatType.Test && sdk != null;
    }

    public void Login() { if (Forward(nameof(Login))) sdk!.Login(); }
    public void ShowBanner() { if (Forward(nameof(ShowBanner))) sdk!.ShowBanner(); }

    public void DisPlayBanner()
    {
        if (!Forward(nameof(DisPlayBanner))) return;
        Log.Info("DisPlayBanner called!!");
        sdk!.DisPlayBanner();
    }

    public void HideBanner()
    {
        if (!Forward(nameof(HideBanner))) return;
        Log.Info("HideBanner called!!");
        sdk!.HideBanner();
    }

    public void openAgeHint() { if (Forward(nameof(openAgeHint))) sdk!.openAgeHint(); }
    public void ShowNativeAd(Action? callback, NativeType type) { if (Forward(nameof(ShowNativeAd) + ":" + type)) sdk!.ShowNativeAd(callback, type); }

    public void ShowVideoAd(Action<bool>? callback)
    {
        Log.Info("ShowVideoAd!!!!!!");
        if (Forward(nameof(ShowVideoAd))) sdk!.ShowVideoAd(callback);
    }

    /// <summary>The publisher's exit; on the channel Test nothing happens.</summary>
    public void QuitGame() { if (Forward(nameof(QuitGame))) sdk!.QuitGame(); }

    public void AddDesk() { if (Forward(nameof(AddDesk))) PublisherBridge.Current.CallStatic("showMoreGame"); }

    /// <summary>The publisher's privacy page, on every channel.</summary>
    public void ShowPrivacy()
    {
        calls.Add(nameof(ShowPrivacy));
        PublisherBridge.Current.CallStatic("showPrivacy");
    }

    /// <summary>The publisher's page of other games, on every channel.</summary>
    public void showMoreGame()
    {
        calls.Add(nameof(showMoreGame));
        PublisherBridge.Current.CallStatic("showMoreGame");
    }

    public void CloseBanner() { }
    public void ShowBannerRepeating(int seconds) { }
    public void ShowNativeBanner() { }
    public void ShowModelAd(NativeType type) { }
    public void CloseModelAd() { }
    public void NativeAdClicked(string adid, string PosId) { }
}
