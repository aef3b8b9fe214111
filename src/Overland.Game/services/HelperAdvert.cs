namespace Overland;

/// <summary>
/// The ad facade that screens call. No ad network is reached yet: a rewarded video is never
/// shown (so the caller's reward never runs) and the interstitial only logs its line.
/// </summary>
public class HelperAdvert : Singleton<HelperAdvert>
{
    public EngineEvent onShow = new();
    public EngineEvent onClose = new();
    public EngineEvent onReward = new();

    /// <summary>The action the next reward runs (kept until another request replaces it).</summary>
    [NonSerialized] public Action? rewardAction;

    public void TryShowInterstitial() => Log.Error("=======TryShowInterstitial========");

    /// <summary>Asks for a rewarded video whose reward runs the action; without a video nothing happens.</summary>
    public void TryShowRewarded(Action action) => rewardAction = action;

    public void TryShowRewarded() => rewardAction = null;

    public void OnShow() => onShow.Invoke();
    public void OnClose() => onClose.Invoke();
    public void OnReward() => onReward.Invoke();
}
