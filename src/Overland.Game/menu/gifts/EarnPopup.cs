using System.Globalization;
using Newtonsoft.Json;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The earn offers: each pays a fixed amount once for the life of the profile, for following a
/// link (the player must stay away <see cref="waitTime"/> seconds) or for watching a rewarded
/// video (paid by the video's own pay-out only). The popup rebuilds its rows when it opens and
/// when the game regains focus, judges the last tap, and hides itself for good once every offer
/// is paid.
/// </summary>
public class EarnPopup : Singleton<EarnPopup>
{
    /// <summary>The popup's element (category "Menu").</summary>
    public const string ScreenName = "EarnPopup";
    /// <summary>The plain preference holding the offer tapped last, until it is judged.</summary>
    public const string EarnTypeKey = "EarnType";

    /// <summary>One offer.</summary>
    [Serializable]
    public class Earn
    {
        public Sprite? sprite;
        /// <summary>The caption: a term of the tables (shown as it stands when no table has it).</summary>
        public string text = "";
        /// <summary>The offer's unique name.</summary>
        public string prefName = "";
        /// <summary>The term of the button's caption.</summary>
        public string btnLocalize = "";
        public string url = "";
        /// <summary>A rewarded video instead of a link.</summary>
        public bool isAdvertisement;
        public int money;
        public int gold;
        /// <summary>The row built for it.</summary>
        [JsonIgnore, NonSerialized] public EarnButton? btn;
    }

    public GameObject? offerTemplate;
    public Transform? earnList;
    public List<Earn> earns = new();
    /// <summary>Raised when every offer is paid.</summary>
    public EngineEvent onDisabledEarn = new();
    public float waitTime = 5f;
    /// <summary>When the last offer was tapped (in memory only).</summary>
    [NonSerialized] public DateTime clickTime;

    protected override void OnEnable() => Rebuild();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && GameObject.ActiveInHierarchy) Rebuild();
    }

    /// <summary>The rows anew, the paid ones hidden, the last tap judged.</summary>
    public void Rebuild()
    {
        if (earnList != null)
            for (int i = earnList.ChildCount - 1; i >= 0; i--)
            {
                var child = earnList.GetChild(i).GameObject;
                if (child != offerTemplate) Destroy(child);
            }
        if (offerTemplate != null && earnList != null)
            foreach (var earn in earns)
            {
                var row = Instantiate(offerTemplate, earnList);
                row.SetActive(true);
                var button = row.GetComponent<EarnButton>();
                button?.Setup(earn);
                earn.btn = button;
            }
        HidePaidRows();
        EarnControl();
    }

    /// <summary>A tap on an offer: a link opens in the browser, a video is asked for.</summary>
    public void OfferTapped(string type, bool isAd, string url)
    {
        clickTime = WallClock.Now;
        Prefs.SetString(EarnTypeKey, type);
        if (!isAd) App.OpenUrl(url);
        else HelperAdvert.ins?.TryShowRewarded(() => VideoPaid(type));
    }

    /// <summary>
    /// Judges the last tap of a link offer: paid when the player stayed away long enough. A video
    /// offer is not paid here (only by its video's pay-out); its pending tap is dropped.
    /// </summary>
    public void EarnControl()
    {
        var p = Player.Instance;
        if (p.EarnPopup) { AllPaid(); return; }
        var type = Prefs.GetString(EarnTypeKey, "");
        Prefs.SetString(EarnTypeKey, "");
        if (type.Length > 0 && WallClock.Now > clickTime.AddSeconds(waitTime)) Pay(type, video: false);
        if (p.EarnPopup) AllPaid();
        else HidePaidRows();
    }

    /// <summary>A rewarded video of an offer paid out: that offer is paid.</summary>
    void VideoPaid(string type)
    {
        if (Prefs.GetString(EarnTypeKey, "") == type) Prefs.SetString(EarnTypeKey, "");
        if (Player.Instance.EarnPopup) return;
        Pay(type, video: true);
        HidePaidRows();
        if (Player.Instance.EarnPopup) AllPaid();
    }

    void Pay(string type, bool video)
    {
        var p = Player.Instance;
        bool paid = false;
        foreach (var earn in earns)
        {
            if (earn.prefName != type || earn.isAdvertisement != video || p.EarnedMoneys.Contains(earn.prefName)) continue;
            p.EarnedMoneys.Add(earn.prefName);
            Player.SavePlayer(p);
            if (earn.money > 0) Player.AddMoney(earn.money);
            if (earn.gold > 0) Player.AddGold(earn.gold);
            paid = true;
        }
        if (!paid) return;
        AudioManager.ins?.Play("cash");
        UIManager.ins?.ShowMessage(Localization.Get("MoneyAdded"));
        if (PaidCount(p) >= earns.Count) p.EarnPopup = true;
        Player.SavePlayer(p);
    }

    /// <summary>How many offers of the list the profile has been paid for.</summary>
    int PaidCount(Player p)
    {
        int n = 0;
        foreach (var earn in earns) if (p.EarnedMoneys.Contains(earn.prefName)) n++;
        return n;
    }

    void AllPaid()
    {
        HidePaidRows();
        onDisabledEarn.Invoke();
        MenuScreens.Hide(ScreenName);
    }

    /// <summary>For each paid name, the first offer of that name has its row hidden.</summary>
    public void HidePaidRows()
    {
        foreach (var name in Player.Instance.EarnedMoneys)
            foreach (var earn in earns)
            {
                if (earn.prefName != name) continue;
                if (earn.btn != null) earn.btn.GameObject.SetActive(false);
                break;
            }
    }
}

/// <summary>One offer's row: its picture, caption, reward and button.</summary>
public class EarnButton : Behaviour
{
    public Image? img;
    public Text? txt;
    public Text? txtEarn;
    public Button? btnEarn;
    public Text? btnText;

    public void Setup(EarnPopup.Earn earn)
    {
        if (img != null) img.Sprite = earn.sprite;
        if (txt != null) txt.Value = Localization.Has(earn.text) ? Localization.Get(earn.text) : earn.text;
        if (txtEarn != null)
        {
            // gold wins the caption when an offer pays both
            if (earn.gold > 0) txtEarn.Value = Localization.Get("Earn0").Replace("{0}", earn.gold.ToString(CultureInfo.InvariantCulture) + " " + Localization.Get("Gold"));
            else if (earn.money > 0)
            {
                var cm = CurrencyManager.ins;
                var amount = cm != null ? cm.MoneyToStringWithIcon(earn.money, true, false) : earn.money.ToString(CultureInfo.InvariantCulture);
                txtEarn.Value = Localization.Get("Earn0").Replace("{0}", amount);
            }
            else txtEarn.Value = "";
        }
        if (btnText != null) btnText.Value = Localization.Get(earn.btnLocalize);
        if (btnEarn != null)
        {
            string type = earn.prefName, url = earn.url;
            bool isAd = earn.isAdvertisement;
            btnEarn.OnClick.RemoveAllListeners();
            btnEarn.OnClick.AddListener(() => OnClickEarn(type, isAd, url));
        }
    }

    public void OnClickEarn(string type, bool isAd, string url) => EarnPopup.ins?.OfferTapped(type, isAd, url);
}

/// <summary>The authored earn offers.</summary>
public class EarnOffers : DataAsset
{
    public const string ResourcePathDefault = "Settings/EarnOffers";

    public List<EarnPopup.Earn> earns = new();

    /// <summary>The authored list (empty, with an error in the log, when the file is missing).</summary>
    public static List<EarnPopup.Earn> Load()
    {
        DataAssets.Register();
        var asset = Resources.Load<EarnOffers>(ResourcePathDefault);
        if (asset != null) return asset.earns;
        Log.Error("EarnOffers: the resource " + ResourcePathDefault + " is missing");
        return new List<EarnPopup.Earn>();
    }
}
