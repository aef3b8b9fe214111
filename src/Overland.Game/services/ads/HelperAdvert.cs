using xLib.libAdvert;

namespace Overland;

/// <summary>
/// The ad facade that screens call: a rewarded video whose reward runs the caller's action or
/// the facade's own events. The interstitial request only writes its log line.
/// </summary>
public class HelperAdvert : Singleton<HelperAdvert>
{
    public EngineEvent onShow = new();
    public EngineEvent onClose = new();
    public EngineEvent onReward = new();

    /// <summary>The action the last request installed for the rewards (null after the facade's own request).</summary>
    [NonSerialized] public Action? rewardAction;

    /// <summary>Asks for a rewarded video whose reward runs the action (kept until another request replaces it).</summary>
    public void TryShowRewarded(Action action)
    {
        rewardAction = action;
        var m = MnAdvert.ins;
        if (m == null) return;
        m.onReward = action;
        m.rewarded?.TryShow();
    }

    public void TryShowRewarded()
    {
        Register();
        MnAdvert.ins?.rewarded?.TryShow();
    }

    public void ShowInterstitial(int id)
    {
        Register();
        MnAdvert.ins?.ShowInterstitial(id);
    }

    public void ShowRewarded(int id)
    {
        Register();
        MnAdvert.ins?.ShowRewarded(id);
    }

    public void TryShowInterstitial() => Log.Error("=======TryShowInterstitial========");

    /// <summary>Points the manager's three actions at this facade's events (replacing what they held).</summary>
    public void Register()
    {
        rewardAction = null;
        var m = MnAdvert.ins;
        if (m == null) return;
        m.onShow = OnShow;
        m.onClose = OnClose;
        m.onReward = OnReward;
    }

    public void OnShow() => onShow.Invoke();
    public void OnClose() => onClose.Invoke();
    public void OnReward() => onReward.Invoke();
}
