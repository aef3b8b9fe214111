using System.Globalization;
using Overland.Engine.Animation;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The gift box "Gifts": one daily gift every <see cref="giftWaitHour"/> hours and further gifts
/// for rewarded videos (at most <see cref="maxEarnGiftCount"/> a period). A gift is money, or one
/// time in five a little gold. Opening the box plays its animation and effects and shows the
/// reward panel. All bookkeeping lives in the profile.
/// </summary>
public class Gifts : Singleton<Gifts>
{
    /// <summary>The reward panel's animation state.</summary>
    public const string GiftAnimation = "GiftAnimation";
    /// <summary>The gift box's states: waiting, and opening.</summary>
    public const string PresentIdle = "Idle", PresentOpen = "Open";
    /// <summary>The draw in [0, 5) that makes a gift gold.</summary>
    public const int GoldDraw = 3;

    public Text? txtTime;
    public Text? txtGiftCount;
    public Text? txtGiftValue;
    public Image? imgGiftValue;
    public Sprite? spriteGold;
    public GameObject? giftMoney;
    public Collider? giftCollider;
    public GameObject? effects;
    public int giftWaitHour = 24;
    public int minGiftValue = 0, maxGiftValue = 5000;
    public int minGoldValue = 1, maxGoldValue = 2;
    public int maxEarnGiftCount = 5;
    public GameObject? handAnimationGift;
    public GameObject? handAnimationButton;
    public GameObject? handMenuAnimation;
    public GameObject? present;
    public bool handMenuControl = true;
    /// <summary>The countdown beside the gift box.</summary>
    public Utility.Timer? timer;
    /// <summary>The gift box model's animator (waiting and opening).</summary>
    public Animator? presentAnimator;

    public override void InitInstance()
    {
        base.InitInstance();
        timer ??= GetComponent<Utility.Timer>();
        // a countdown that runs out while the window is open makes the gift ready there and then
        timer?.OnFinished.AddListener(() => { TimerControl(); GiftBtnControl(); });
    }

    /// <summary>The gift window is shown.</summary>
    public void Enable()
    {
        giftMoney?.SetActive(false);
        TimerControl();
        GiftBtnControl();
        Invoke(nameof(PresentShow), 0.5f);
    }

    /// <summary>The gift window is hidden: its countdown stops, its text kept; the gift box leaves.</summary>
    public void Disable()
    {
        timer?.StopTimer(true);
        CancelInvoke(nameof(PresentShow));
        present?.SetActive(false);
    }

    public void PresentShow()
    {
        if (present == null) return;
        present.SetActive(true);
        presentAnimator?.Play(PresentIdle);
    }

    /// <summary>Seconds left of the wait for the next daily gift (below 0 once it is over).</summary>
    public double RemainingSeconds(Player p) => (p.LastGiftTime.AddHours(giftWaitHour) - WallClock.Now).TotalSeconds;

    /// <summary>True when the daily wait is over.</summary>
    public bool WaitOver() => RemainingSeconds(Player.Instance) < 0;

    /// <summary>The wait check: a gift when the wait is over, else the countdown and the reminder.</summary>
    public void TimerControl()
    {
        if (txtTime != null) txtTime.Value = "";
        var p = Player.Instance;
        double remaining = RemainingSeconds(p);
        if (remaining < 0)
        {
            p.IsEarnGift = true;
            p.EarnGiftCount = p.GiftVideoCount;
            Player.SavePlayer(p);
            // at most one daily gift is ever waiting
            if (p.GiftCount == 0)
            {
                Player.SetGiftMessage(false);
                Player.SetGiftCount(1);
            }
            return;
        }
        if (p.GiftCount != 0) return;
        timer?.StartTimer((int)Math.Round(remaining, MidpointRounding.ToEven), txtTime, true, Localization.Get("DurationForRights") + ": ", true);
        p.GiftWindow = true;
        Player.SavePlayer(p);
        if (!p.GiftMessageSend)
        {
            xLib.MnOneSignal.Ensure().PushNotificationTemplate(UIManager.ins?.settings?.oneSignalGiftsId ?? "", giftWaitHour * 3600.0 + 30.0);
            Player.SetGiftMessage(true);
        }
    }

    /// <summary>The count of gifts ready; the box takes taps only while there are some.</summary>
    public void GiftBtnControl()
    {
        var p = Player.Instance;
        int ready = p.GiftCount + p.GiftVideoCount;
        if (txtGiftCount != null) txtGiftCount.Value = Localization.Get("RemainingRight") + ": " + ready.ToString(CultureInfo.InvariantCulture);
        bool any = ready > 0;
        if (giftCollider != null) giftCollider.Enabled = any;
        handAnimationGift?.SetActive(any);
        handAnimationButton?.SetActive(!any);
    }

    /// <summary>Opens a gift: the daily one first, else a video gift. With none ready nothing happens.</summary>
    public void BtnGiftOnClick()
    {
        var p = Player.Instance;
        if (p.GiftCount + p.GiftVideoCount <= 0) return;
        var audio = AudioManager.ins;
        audio?.StopBackgroundMusic();
        audio?.Play("celebration");
        audio?.Play("claps");
        if (effects != null) { effects.SetActive(false); effects.SetActive(true); }

        if (p.GiftCount <= 0) Player.SetGiftVideoCount(-1);
        else
        {
            Player.SetGiftCount(-1);
            Player.SetGiftTime();
        }

        if (Rng.Range(0, 5) == GoldDraw)
        {
            int gold = RandomGold();
            Player.AddGold(gold);
            if (txtGiftValue != null) txtGiftValue.Value = gold.ToString(CultureInfo.InvariantCulture);
            if (imgGiftValue != null) imgGiftValue.Sprite = spriteGold;
        }
        else
        {
            int money = RandomMoney();
            Player.AddMoney(money);
            var cm = CurrencyManager.ins;
            if (txtGiftValue != null) txtGiftValue.Value = cm != null ? cm.MoneyToString(money, false) : money.ToString(CultureInfo.InvariantCulture);
            if (imgGiftValue != null) imgGiftValue.Sprite = cm?.GetPlayerMoneyIcon();
        }

        if (giftMoney != null)
        {
            giftMoney.SetActive(true);
            giftMoney.GetComponent<Animator>()?.Play(GiftAnimation);
        }
        if (present != null && present.ActiveSelf) presentAnimator?.Play(PresentOpen);
        GiftBtnControl();
        TimerControl();
    }

    /// <summary>Asks for a rewarded video that earns a gift, while the period's limit allows.</summary>
    public void BtnWatchVideo()
    {
        var p = Player.Instance;
        if (p.EarnGiftCount < maxEarnGiftCount && p.IsEarnGift)
        {
            HelperAdvert.ins?.TryShowRewarded(VideoGiftEarned);
            return;
        }
        MenuScreens.Hide(MenuScreens.Gifts);
        UIManager.ins?.ShowMessage(Localization.Get("GiftFull"));
        p.IsEarnGift = false;
        Player.SavePlayer(p);
    }

    /// <summary>A rewarded video paid out: one more gift to open.</summary>
    void VideoGiftEarned()
    {
        Player.SetGiftVideoCount(1);
        giftMoney?.SetActive(false);
        GiftBtnControl();
        var p = Player.Instance;
        p.EarnGiftCount++;
        Player.SavePlayer(p);
        handAnimationGift?.SetActive(true);
        handAnimationButton?.SetActive(false);
    }

    /// <summary>
    /// The main menu's reminder: the hand at the gift entry while gifts are ready (until the player
    /// owns at most one terminal), and the gift window by itself once the wait is over.
    /// </summary>
    public void ControlGifts()
    {
        var p = Player.Instance;
        if (handMenuControl)
        {
            handMenuAnimation?.SetActive(p.GiftCount + p.GiftVideoCount > 0);
            if (p.Terminals.Count <= 1)
            {
                handMenuAnimation?.SetActive(false);
                handMenuControl = false;
            }
        }
        if (WaitOver() && p.GiftWindow)
        {
            MenuScreens.Show(MenuScreens.Gifts);
            p.GiftWindow = false;
            Player.SavePlayer(p);
        }
    }

    public int RandomGold() => Rng.Range(minGoldValue, maxGoldValue);
    public int RandomMoney() => Rng.Range(minGiftValue, maxGiftValue);
}
