/*
 * Fills the friends, notifications and profile screens of the social canvas. Init finds the
 * controls by object name and has to run before the lists can show anything. Opening a list screen
 * or pressing one of its list tabs empties that tab, sends a request through VornSocial.Instance,
 * and builds the rows in the reply callback from a template held by a ListTab. Row buttons lead
 * either to the profile card or to a confirmation dialog, and a confirmed action that succeeds
 * reloads a list. SelectTab handles only visibility; loading is started separately by the callers.
 */
using Overland;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>A list screen's tab: its row template, loading mark and row container.</summary>
public sealed class ListTab
{
    /// <summary>
    /// A ListTab made with new() has all four null. Begin and Row check for that, so a screen can
    /// hold such an instance until its Init replaces it.
    /// </summary>
    public GameObject? tab, item, loading, content;

    /// <summary>
    /// Searches below the given tab only, which lets two tabs of one screen use the same object
    /// names and still get their own template, mark and container. A null tab gives null parts
    /// instead of an error.
    /// </summary>
    public static ListTab Find(GameObject? tab, string itemName, string loadingName) => new()
    {
        tab = tab,
        item = tab == null ? null : Extensions.FindObject(tab, itemName),
        loading = tab == null ? null : Extensions.FindObject(tab, loadingName),
        content = tab == null ? null : Extensions.FindObject(tab, "Content"),
    };

    /// <summary>Empties the container and shows the loading mark.</summary>
    public void Begin()
    {
        if (content != null) Extensions.DeleteAllChildren(content);
        loading?.SetActive(true);
    }

    /// <summary>A copy of the row template in the container, active; even rows (0, 2, ...) without their background, so rows are striped.</summary>
    public GameObject? Row(int index)
    {
        // Null means the tab lacks a template or container. That holds for every index, so callers
        // may stop at the first null or hand it on to SetText, which accepts it.
        if (item == null || content == null) return null;
        var row = EngineObject.Instantiate(item, content.Transform);
        row.SetActive(true);
        if (index % 2 == 0) Extensions.FindObject(row, "background")?.SetActive(false);
        return row;
    }
}

/// <summary>Both list screens' tab selection.</summary>
public abstract class TabbedScreen : SocialScreen
{
    /// <summary>
    /// Position i here and in Tabs must mean the same tab, and SelectTab's index refers to both.
    /// The overrides build a new array at each read, so they pick up the fields as Init has set
    /// them.
    /// </summary>
    protected abstract Button?[] TabButtons { get; }
    protected abstract GameObject?[] Tabs { get; }

    /// <summary>Hides every tab and every button's "Active" look, then shows the chosen ones.</summary>
    public void SelectTab(int index)
    {
        // The index must lie inside both arrays, otherwise the lookup throws after everything has
        // been hidden. On the friends screen, SelectTab(1) switches off three looks and three
        // tabs, then switches on the look of the requests button and tab_Friends_2.
        var buttons = TabButtons;
        var tabs = Tabs;
        for (int i = 0; i < buttons.Length; i++) Active(buttons[i])?.SetActive(false);
        for (int i = 0; i < tabs.Length; i++) tabs[i]?.SetActive(false);
        Active(buttons[index])?.SetActive(true);
        tabs[index]?.SetActive(true);
    }

    static GameObject? Active(Button? b) => b == null ? null : Extensions.FindObject(b.GameObject, "Active");

    /// <summary>
    /// Does nothing if the row, the named child or its button is missing, so a template may omit a
    /// button. Clearing the listeners first leaves exactly one action per button.
    /// </summary>
    protected static void Bind(GameObject? row, string name, Action onClick)
    {
        var b = Inside(row, name)?.GetComponent<Button>();
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(onClick);
    }

    /// <summary>
    /// Tolerates a null row or a missing label, and writes a null value as empty text.
    /// </summary>
    protected static void SetText(GameObject? row, string name, string value)
    {
        if (Inside(row, name)?.GetComponent<Text>() is { } t) t.Value = value ?? "";
    }
}

/// <summary>Friends, friendship requests and the request-code tab.</summary>
public sealed class CanvasFriends : TabbedScreen
{
    public Button? btn_Friends_Close, btn_Friends_Friends, btn_Friends_Requests, btn_Friends_RequestCode;
    public GameObject? tab_Friends_1, tab_Friends_2, tab_Friends_3;
    public Text? txt_Friends_TotalFriend;
    /// <summary>
    /// These repeat the parts held by the two ListTab objects below. Init copies them over once;
    /// the loading code here works through the ListTab objects, so changing only these fields does
    /// not redirect the rows.
    /// </summary>
    public GameObject? item_Friends1, item_Friends2, loading_Friends1, loading_Friends2, content_Friends1, content_Friends2;
    ListTab friends = new(), requests = new();

    protected override Button?[] TabButtons => new[] { btn_Friends_Friends, btn_Friends_Requests, btn_Friends_RequestCode };
    protected override GameObject?[] Tabs => new[] { tab_Friends_1, tab_Friends_2, tab_Friends_3 };

    /// <summary>
    /// The tab objects must be found before ListTab.Find runs, because it searches inside them. The
    /// button handlers read the fields only when clicked, so they can be bound earlier. The third
    /// tab has no list, hence its button only selects.
    /// </summary>
    public override void Init()
    {
        btn_Friends_Close = Btn("btn_Friends_Close", () => Hide(SocialCanvas.Canvas.Friends));
        btn_Friends_Friends = Btn("btn_Friends_Friends", () => { GetMyFriends(); SelectTab(0); });
        btn_Friends_Requests = Btn("btn_Friends_Requests", () => { GetRequests(); SelectTab(1); });
        btn_Friends_RequestCode = Btn("btn_Friends_RequestCode", () => SelectTab(2));
        tab_Friends_1 = Child("tab_Friends_1");
        tab_Friends_2 = Child("tab_Friends_2");
        tab_Friends_3 = Child("tab_Friends_3");
        txt_Friends_TotalFriend = Child<Text>("txt_Friends_TotalFriend");
        friends = ListTab.Find(tab_Friends_1, "item_Friends", "loading_Friends");
        requests = ListTab.Find(tab_Friends_2, "item_Friends", "loading_Friends");
        (item_Friends1, loading_Friends1, content_Friends1) = (friends.item, friends.loading, friends.content);
        (item_Friends2, loading_Friends2, content_Friends2) = (requests.item, requests.loading, requests.content);
    }

    /// <summary>
    /// Returns to the first tab and requests its list afresh, whichever tab was selected before.
    /// </summary>
    protected override void Shown()
    {
        SelectTab(0);
        GetMyFriends();
    }

    /// <summary>
    /// Begin empties the list at once, so the rows of the last load are gone while the request is
    /// under way. The reply then hides the loading mark and builds the new rows.
    /// </summary>
    public void GetMyFriends()
    {
        friends.Begin();
        VornSocial.Instance?.GetMyFriends("", "", Friendship.OrderBy.full_name, r =>
        {
            if (!r.status.isSuccess) return;
            friends.loading?.SetActive(false);
            // Shows the total reported by the service, not the number of rows received; the two
            // may differ.
            if (txt_Friends_TotalFriend != null) txt_Friends_TotalFriend.Value = r.total_count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var list = r.friends ?? Array.Empty<AuthResponse.User>();
            for (int i = 0; i < list.Length; i++)
            {
                // The click actions capture this per-row variable, not the index. The loop
                // variable is shared by all passes: with three friends it would be 3 by the time
                // of a click, past the end of the list.
                var friend = list[i];
                var row = friends.Row(i);
                if (row == null) break;
                // The picture is drawn once per row and captured for the profile button, so the
                // card shows the same one as the row. Another load may draw a different picture
                // for the same friend.
                var photo = Photo(row);
                SetText(row, "txtUserName", friend.user_name);
                Bind(row, "BtnProfile", () => FriendProfile(friend.full_name, friend.user_name, friend.gender, friend.country_code, photo));
                Bind(row, "BtnDelete", () => Delete(friend.user_id));
            }
        });
    }

    /// <summary>
    /// Follows the same steps as GetMyFriends on the second tab, asking for requests sent to this
    /// player that are not ignored. The card opened from here gets an empty country code, which
    /// leaves its country text blank.
    /// </summary>
    public void GetRequests()
    {
        requests.Begin();
        VornSocial.Instance?.GetFriendshipRequests(Friendship.FriendshipType.to_me, false, r =>
        {
            if (!r.status.isSuccess) return;
            requests.loading?.SetActive(false);
            var list = r.friendshipRequests ?? Array.Empty<FriendshipResponse.FriendshipRequest>();
            for (int i = 0; i < list.Length; i++)
            {
                var from = list[i].user_from;
                var row = requests.Row(i);
                if (row == null) break;
                var photo = Photo(row);
                SetText(row, "txtUserName", from.user_name);
                Bind(row, "BtnProfile", () => FriendProfile(from.full_name, from.user_name, from.gender, "", photo));
                Bind(row, "BtnDelete", () => Delete(from.user_id));
                Bind(row, "BtnAccept", () => Accept(from.user_id));
            }
        });
    }

    /// <summary>A picture drawn from the screen root's avatars for the row.</summary>
    static Sprite? Photo(GameObject row)
    {
        // With no avatars available the row keeps the template's image and the card receives null.
        // The check for an empty array also keeps RandomItem from being called with nothing to
        // choose from.
        var photos = SocialCanvas.Instance?.userPhotos;
        if (photos == null || photos.Length == 0) return null;
        var photo = Extensions.RandomItem(photos);
        if (Inside(row, "imgUserPhoto")?.GetComponent<Image>() is { } img) img.Sprite = photo;
        return photo;
    }

    public void FriendProfile(string fullName, string userName, string gender, string countryCode, Sprite? userPhoto) =>
        SocialCanvas.Instance?.Profile(fullName, userName, gender, countryCode, userPhoto);

    public void Delete(int userId) => Confirmed(Friendship.RequestType.Remove, userId, GetMyFriends);
    public void Accept(int userId) => Confirmed(Friendship.RequestType.Accept, userId, GetRequests);
    public void Ignore(int userId) => Confirmed(Friendship.RequestType.Ignore, userId, GetRequests);

    /// <summary>
    /// Sends nothing until the player confirms. After a successful reply the given list is
    /// requested again instead of one row being removed, so the row striping is also worked out
    /// anew. A failure goes to Failed and leaves the list untouched.
    /// </summary>
    static void Confirmed(Friendship.RequestType type, int userId, Action reload) =>
        SocialCanvas.Instance?.Confirmation(() => VornSocial.Instance?.SendFriendshipRequest(type, userId, r =>
        {
            if (r.isSuccess) reload();
            else Failed(r);
        }));
}

/// <summary>New and all notifications; the new list marks everything seen when it arrives.</summary>
public sealed class CanvasNotifications : TabbedScreen
{
    public GameObject? tab_Notifications_1, tab_Notifications_2;
    public Button? btn_Notifications_Close, btn_Notifications_New, btn_Notifications_All;
    public Text? txt_Notifications_Total;
    public GameObject? item_Notification1, item_Notification2, loading_Notification1, loading_Notification2, content_Notifications1, content_Notifications2;
    /// <summary>
    /// Init replaces both; fresh serves the new notifications, all the complete list.
    /// </summary>
    ListTab fresh = new(), all = new();

    protected override Button?[] TabButtons => new[] { btn_Notifications_New, btn_Notifications_All };
    protected override GameObject?[] Tabs => new[] { tab_Notifications_1, tab_Notifications_2 };

    /// <summary>
    /// As on the friends screen, the tabs come before ListTab.Find, and both tabs use the same
    /// child names.
    /// </summary>
    public override void Init()
    {
        tab_Notifications_1 = Child("tab_Notifications_1");
        tab_Notifications_2 = Child("tab_Notifications_2");
        btn_Notifications_Close = Btn("btn_Notifications_Close", () => Hide(SocialCanvas.Canvas.Notifications));
        btn_Notifications_New = Btn("btn_Notifications_New", () => { GetNotifications(false); SelectTab(0); });
        btn_Notifications_All = Btn("btn_Notifications_All", () => { GetNotifications(true); SelectTab(1); });
        txt_Notifications_Total = Child<Text>("txt_Notifications_Total");
        fresh = ListTab.Find(tab_Notifications_1, "item_Notification", "loading_Notification");
        all = ListTab.Find(tab_Notifications_2, "item_Notification", "loading_Notification");
        (item_Notification1, loading_Notification1, content_Notifications1) = (fresh.item, fresh.loading, fresh.content);
        (item_Notification2, loading_Notification2, content_Notifications2) = (all.item, all.loading, all.content);
    }

    protected override void Shown()
    {
        SelectTab(0);
        GetNotifications(false);
    }

    public void GetNotifications(bool allNotifications)
    {
        // The tab is chosen when the request is sent and captured by the callback, so a late reply
        // fills the tab it was meant for even if the player has switched. The total label is
        // shared by both tabs and shows the count of whichever reply came last.
        var tab = allNotifications ? all : fresh;
        tab.Begin();
        var social = VornSocial.Instance;
        social?.GetNotifications(allNotifications, r =>
        {
            if (!r.status.isSuccess) return;
            var list = r.notifications ?? Array.Empty<NotificationResponse.Notification>();
            if (txt_Notifications_Total != null) txt_Notifications_Total.Value = list.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tab.loading?.SetActive(false);
            // Runs only after the new list has arrived successfully, so a failed load marks
            // nothing. The rows below come from the reply already in hand, so marking does not
            // affect them. No callback is passed, as nothing here depends on the result.
            if (!allNotifications) VornSocial.Instance?.MarkNotifications(null);
            for (int i = 0; i < list.Length; i++)
                SetText(tab.Row(i), "txtNotification", list[i].message);
        });
    }
}

/// <summary>Another player's card.</summary>
public sealed class CanvasProfile : SocialScreen
{
    public Image? img_Profile_User, img_Profile_Country;
    public Button? btn_Profile_Close;
    public Text? txt_Profile_UserName, txt_Profile_Gender, txt_Profile_Name, txt_Profile_Country;

    public override void Init()
    {
        img_Profile_User = Child<Image>("img_Profile_User");
        img_Profile_Country = Child<Image>("img_Profile_Country");
        btn_Profile_Close = Btn("btn_Profile_Close", () => Hide(SocialCanvas.Canvas.Profile));
        txt_Profile_UserName = Child<Text>("txt_Profile_UserName");
        txt_Profile_Gender = Child<Text>("txt_Profile_Gender");
        txt_Profile_Name = Child<Text>("txt_Profile_Name");
        txt_Profile_Country = Child<Text>("txt_Profile_Country");
    }

    /// <summary>
    /// Writes the picture and all four texts at each call, with null turned into empty text, so no
    /// value of a previously shown player remains. Init must have run first, since fields that are
    /// still null are skipped silently.
    /// </summary>
    public void SetProfile(string name, string userName, string gender, string countryCode, Sprite? userPhoto)
    {
        if (img_Profile_User != null) img_Profile_User.Sprite = userPhoto;
        if (txt_Profile_UserName != null) txt_Profile_UserName.Value = userName ?? "";
        if (txt_Profile_Gender != null) txt_Profile_Gender.Value = gender ?? "";
        if (txt_Profile_Name != null) txt_Profile_Name.Value = name ?? "";
        if (txt_Profile_Country != null) txt_Profile_Country.Value = countryCode ?? "";
    }
}
