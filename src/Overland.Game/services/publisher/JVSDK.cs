namespace Overland;

/// <summary>
/// The publisher bridge: argument-less static calls on the publisher's bridge class, answers
/// as messages by name to this object. Only "LoginCallback", "VideoSeccse" and "VideoFiled"
/// are accepted.
/// </summary>
public class JVSDK : SDKBase
{
    public PublisherBridge? sdk;
    public Action<bool>? videocallback;

    protected override void Start() => sdk = PublisherBridge.Current;

    PublisherBridge Bridge => sdk ??= PublisherBridge.Current;

    public override void Login()
    {
        Log.Info("SDK Login");
        Bridge.CallStatic("Login");
    }

    public override void openAgeHint()
    {
        Log.Info("SDK openAgeHint");
        Bridge.CallStatic("openAgeHint");
    }

    public override void ShowVideoAd(Action<bool>? callback)
    {
        videocallback = callback;
        Log.Info("SDK ShowVideoAd");
        Bridge.CallStatic("Video", this);
    }

    public override void ShowNativeAd(Action? callback, NativeType type)
    {
        Log.Info("SDK ShowNativeAd " + type);
        if (type == NativeType.banner) Bridge.CallStatic("Banner");
        else if (type == NativeType.death) Bridge.CallStatic("Insert");
    }

    public override void ShowBanner()
    {
        Log.Error("ShowBanner");
        Bridge.CallStatic("ShowBanner");
    }

    public override void DisPlayBanner()
    {
        Log.Error("DisplayBanner");
        Bridge.CallStatic("DisplayBanner");
    }

    public override void HideBanner()
    {
        Log.Error("HidBanner");
        Bridge.CallStatic("HidBanner");
    }

    public override void QuitGame() => Bridge.CallStatic("onExit");

    /// <summary>A message from the publisher by its name; any other name is refused.</summary>
    public bool OnPublisherMessage(string name)
    {
        switch (name)
        {
            case "LoginCallback": return true;
            case "VideoSeccse": VideoSeccse(); return true;
            case "VideoFiled": VideoFiled(); return true;
            default:
                Log.Warning("JVSDK: the publisher's message \"" + name + "\" is not one of ours");
                return false;
        }
    }

    public void VideoSeccse()
    {
        Log.Info("JVSDK VideoSeccse");
        videocallback?.Invoke(true);
    }

    public void VideoFiled()
    {
        Log.Info("JVSDK VideoFiled");
        videocallback?.Invoke(false);
    }
}

/// <summary>
/// The publisher's side of the bridge. The desktop's is a simulation: it records the calls,
/// shows its interstitial and video as the game's house advert, and answers a video with
/// "VideoSeccse" when watched and "VideoFiled" when closed early. A call the publisher does
/// not know is logged and ignored.
/// </summary>
public class PublisherBridge
{
    static PublisherBridge? current;
    static PublisherBridge() => EngineCore.Started += _ => current = null;

    public static PublisherBridge Current
    {
        get => current ??= new PublisherBridge();
        set => current = value;
    }

    public const string NetworkName = "Publisher";

    public static readonly string[] Methods =
        { "Login", "openAgeHint", "Video", "Banner", "Insert", "ShowBanner", "DisplayBanner", "HidBanner", "onExit", "showPrivacy", "showMoreGame" };

    /// <summary>The calls made, in order.</summary>
    public readonly List<string> Calls = new();

    /// <summary>Seconds the publisher's video must be watched.</summary>
    public float WatchSeconds = 5f;

    public void CallStatic(string method, JVSDK? answerTo = null)
    {
        if (Array.IndexOf(Methods, method) < 0)
        {
            Log.Warning("Publisher: no method \"" + method + "\"");
            return;
        }
        Calls.Add(method);
        Log.Info("Publisher: " + method);
        switch (method)
        {
            case "Video":
                bool watched = false;
                HouseAdvert.Open(NetworkName, true, WatchSeconds,
                    () => answerTo?.OnPublisherMessage(watched ? "VideoSeccse" : "VideoFiled"), () => watched = true);
                break;
            case "Insert":
                HouseAdvert.Open(NetworkName, false, 0f, () => { }, null);
                break;
            case "onExit":
                App.Quit();
                break;
        }
    }
}

/// <summary>A button target that opens the publisher's age-rating hint.</summary>
public class AgeHintAction : Behaviour
{
    public void openAgeHint()
    {
        Log.Info("openAgeHint ~~~~");
        SDKManager.instance?.openAgeHint();
    }
}
