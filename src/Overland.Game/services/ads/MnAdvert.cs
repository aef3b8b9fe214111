/*
 * Passes the events of two placements on to three actions that callers replace at will. Start
 * hooks the handlers in and OnDestroy takes them out; Register reads the placement fields at that
 * moment, so they must be filled before Start. An event runs whichever action is held when it
 * fires. The TryShow calls go to a placement as a whole, while ShowInterstitial and ShowRewarded
 * pick one provider by its index.
 */
namespace xLib.libAdvert;

/// <summary>
/// The ad manager: the interstitial and the rewarded placement, their events relayed to three
/// replaceable actions, and the test switches the placements and adapters read.
/// </summary>
public class MnAdvert : Overland.Singleton<MnAdvert>
{
    /// <summary>
    /// Stands in for null, since the actions are invoked without a null test. Assign an empty
    /// action, not null, to silence one.
    /// </summary>
    static readonly Action Nothing = () => { };

    public bool isTestMode;
    public bool testCountryEnabled;
    public string testCountry = "TR";
    public xAdvert? interstitial;
    public xAdvert? rewarded;
    public Action onShow = Nothing, onClose = Nothing, onReward = Nothing;

    [NonSerialized] bool registered;
    readonly Action showHandler, closeHandler, rewardHandler;

    public MnAdvert()
    {
        showHandler = OnShow;
        closeHandler = OnClose;
        rewardHandler = OnReward;
    }

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins == this) Screen.SleepAllowed = false;
    }

    protected override void Start() => Register(true);

    protected override void OnDestroy() => Register(false);

    public void Register(bool value)
    {
        if (value == registered) return;
        registered = value;
        foreach (var p in new[] { interstitial, rewarded })
        {
            if (p == null) continue;
            if (value) { p.onShow += showHandler; p.onClose += closeHandler; }
            else { p.onShow = Without(p.onShow, showHandler); p.onClose = Without(p.onClose, closeHandler); }
        }
        if (rewarded != null)
        {
            if (value) rewarded.onReward += rewardHandler;
            else rewarded.onReward = Without(rewarded.onReward, rewardHandler);
        }
    }

    /// <summary>
    /// Delegate.Remove gives null once the last handler is gone; Nothing keeps the placement's
    /// action callable.
    /// </summary>
    static Action Without(Action held, Action handler) => (Action?)Delegate.Remove(held, handler) ?? Nothing;

    public void OnShow() => onShow();
    public void OnClose() => onClose();
    public void OnReward() => onReward();

    public void TryShowInterstitial() => interstitial?.TryShow();
    public void TryShowRewarded() => rewarded?.TryShow();

    public void ShowInterstitial(int id) => ShowOne(interstitial, id);
    public void ShowRewarded(int id) => ShowOne(rewarded, id);

    static void ShowOne(xAdvert? placement, int id)
    {
        if (placement == null || id < 0 || id >= placement.advert.Length) return;
        var a = placement.advert[id];
        if (a == null) return;
        // A provider that loads at once, such as AdvertEmpty, is shown in this same call. One that
        // answers later is still unloaded at ShowBase, so this call only requests its ad.
        a.LoadBase();
        a.ShowBase();
    }
}
