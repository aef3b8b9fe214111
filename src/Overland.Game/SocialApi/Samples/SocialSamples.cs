/*
 * Drives a set of simple panels for the social client: sign-in, account, friends and
 * notifications. Requests go through VornSocial.Instance with a null check, so without an instance
 * a button or a Start does nothing. Replies come back in callbacks, which look at isSuccess first
 * and only then touch the labels or rows. Lists are rebuilt from a template: the old children are
 * deleted, the template is copied into the container, and the copy's Init fills it. The friends
 * panel and its rows borrow the account panel's Fail to report errors.
 */
using Overland;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>The entry panel: the device id, the automatic login and the buttons that open the social screens.</summary>
public sealed class SocialGlobal : Behaviour
{
    public InputField? deviceId;

    /// <summary>
    /// Writes the id without raising the field's change event, then tries the automatic login. No
    /// callback is passed, so this panel does not react to the outcome.
    /// </summary>
    protected override void Start()
    {
        deviceId?.SetTextWithoutNotify(SystemInfo.DeviceUniqueIdentifier);
        Login();
    }

    public void Login() => VornSocial.Instance?.Login(null);
    public void BtnRegisterLogin() => VornSocial.Instance?.ShowRegisterLogin();
    public void BtnFriends() => VornSocial.Instance?.ShowFriends();
    public void BtnNotifications() => VornSocial.Instance?.ShowNotifications();
}

/// <summary>The account panel: registration and login fields and the signed-in user's values.</summary>
public sealed class SocialApiAuth : Behaviour
{
    /// <summary>
    /// These references are nullable, and the methods below check them before use. A panel lacking
    /// some fields still works, with missing inputs read as empty text.
    /// </summary>
    public InputField? inputRegisterEmail, inputRegisterUserName, inputRegisterPass, inputRegisterFirst, inputRegisterLast;
    public Dropdown? dropRegisterGender, dropRegisterBirthday;
    public InputField? inputLoginEmail, inputLoginPass;
    public Text? txtLoginId, txtLoginEmail, txtLoginUserName, txtLoginCountry, txtLoginName, txtLoginBirthday, txtLoginGender, txtLoginStatus;

    protected override void Start()
    {
        if (dropRegisterBirthday != null) Extensions.SetDropDownValues(dropRegisterBirthday, 1930, DateTime.Now.Year, true);
        AutoLogin();
    }

    /// <summary>
    /// Uses the login that takes only a callback, with no typed email or password. It runs at Start
    /// and again after a successful registration.
    /// </summary>
    public void AutoLogin() => VornSocial.Instance?.Login(r => { if (r.status.isSuccess) UserInfo(r); else Fail(r.status); });

    /// <summary>The sample's own gender mapping: any option but the first is "female".</summary>
    public static string GenderOf(int index) => index != 0 ? "female" : "male";

    /// <summary>
    /// Collects the form into a user record and sends it. Success does not fill the labels from the
    /// registration reply; it starts AutoLogin, whose own reply reaches UserInfo. The birthday is
    /// the caption of the selected option, and the count check keeps an empty dropdown from being
    /// indexed, giving an empty text instead. A missing gender dropdown counts as index 0, which
    /// GenderOf turns into "male".
    /// </summary>
    public void BtnRegister()
    {
        var user = new Items.User
        {
            email = inputRegisterEmail?.Text ?? "",
            username = inputRegisterUserName?.Text ?? "",
            password = inputRegisterPass?.Text ?? "",
            firstName = inputRegisterFirst?.Text ?? "",
            lastName = inputRegisterLast?.Text ?? "",
            birthday = dropRegisterBirthday != null && dropRegisterBirthday.Options.Count > 0 ? dropRegisterBirthday.Options[dropRegisterBirthday.Value].Text : "",
            gender = GenderOf(dropRegisterGender?.Value ?? 0),
        };
        VornSocial.Instance?.Register(user, r => { if (r.status.isSuccess) AutoLogin(); else Fail(r.status); });
    }

    public void BtnLogin() => VornSocial.Instance?.Login(inputLoginEmail?.Text ?? "", inputLoginPass?.Text ?? "", r => { if (r.status.isSuccess) UserInfo(r); else Fail(r.status); });

    /// <summary>
    /// Shared end point of the automatic and the typed login; both call it only after checking
    /// isSuccess. The id is formatted with the invariant culture so that it reads the same under
    /// every system language.
    /// </summary>
    public void UserInfo(AuthResponse response)
    {
        var u = response.user;
        Log.Info("Login Success for ID:" + u.user_id + " " + u.user_name);
        Set(txtLoginId, u.user_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(txtLoginEmail, u.email);
        Set(txtLoginUserName, u.user_name);
        Set(txtLoginCountry, u.country_code);
        Set(txtLoginName, u.full_name);
        Set(txtLoginBirthday, u.birthday);
        Set(txtLoginGender, u.gender);
        Set(txtLoginStatus, "logged in");
    }

    /// <summary>
    /// Clears the eight labels right after the LogOut call, without a callback in between. The
    /// typed registration and login fields keep their contents.
    /// </summary>
    public void BtnLogOut()
    {
        VornSocial.Instance?.LogOut();
        foreach (var t in new[] { txtLoginId, txtLoginEmail, txtLoginUserName, txtLoginCountry, txtLoginName, txtLoginBirthday, txtLoginGender, txtLoginStatus }) Set(t, "");
    }

    /// <summary>
    /// Accepts a missing label and turns a null value into empty text, so callers can pass reply
    /// fields straight in.
    /// </summary>
    static void Set(Text? t, string value) { if (t != null) t.Value = value ?? ""; }

    /// <summary>
    /// Splits the two messages of a failed reply: the developer text goes to the log, the UI text
    /// is shown to the player. For a status built by StatusResponse.Failure both are the same
    /// string.
    /// </summary>
    internal static void Fail(StatusResponse status)
    {
        Log.Info(status.messageDeveloper);
        VornSocial.Instance?.ShowMessage(status.messageUI);
    }
}

/// <summary>The friends panel: pending and ignored requests, friends, and a request by user id.</summary>
public sealed class SocialApiFriendship : Behaviour
{
    public InputField? inputUserId;
    public FriendItem? friendItem;
    public GameObject? requests, myFriends, ignoredRequests, loadingRequests, loadingmyFriends, loadingignoredRequests;

    protected override void Start() => LoadAll();

    /// <summary>
    /// Starts three separate requests whose replies may arrive in any order; this is harmless
    /// because each one fills its own container. It also serves as the success callback of the
    /// request rows, since accepting or ignoring can change more than one list.
    /// </summary>
    void LoadAll()
    {
        LoadRequests(false);
        LoadRequests(true);
        LoadFriends();
    }

    /// <summary>
    /// The ignored flag goes into the request and is captured by the callback, where it picks the
    /// matching container and loading mark. Old rows are deleted only once a successful reply is
    /// there, so a failed reload leaves the earlier rows in place. Deleting right before filling
    /// keeps repeated loads from piling up duplicates.
    /// </summary>
    void LoadRequests(bool ignored)
    {
        VornSocial.Instance?.GetFriendshipRequests(Friendship.FriendshipType.to_me, ignored, r =>
        {
            if (!r.status.isSuccess) return;
            var box = ignored ? ignoredRequests : requests;
            if (box != null) Extensions.DeleteAllChildren(box);
            (ignored ? loadingignoredRequests : loadingRequests)?.SetActive(false);
            foreach (var q in r.friendshipRequests ?? Array.Empty<FriendshipResponse.FriendshipRequest>())
                Add(box)?.Init(q.user_from.user_id, q.user_from.user_name, true, LoadAll);
        });
    }

    /// <summary>
    /// Works like LoadRequests, but its rows are made without buttons and therefore need no reload
    /// callback.
    /// </summary>
    void LoadFriends()
    {
        VornSocial.Instance?.GetMyFriends("", "", Friendship.OrderBy.full_name, r =>
        {
            if (!r.status.isSuccess) return;
            loadingmyFriends?.SetActive(false);
            if (myFriends != null) Extensions.DeleteAllChildren(myFriends);
            foreach (var f in r.friends ?? Array.Empty<AuthResponse.User>()) Add(myFriends)?.Init(f.user_id, f.user_name, false, null);
        });
    }

    /// <summary>
    /// Copies the row template into the container and activates the copy, so the template itself
    /// may stay inactive. Returns null if either is missing, and callers then skip Init through the
    /// null check.
    /// </summary>
    FriendItem? Add(GameObject? box)
    {
        if (friendItem == null || box == null) return null;
        var item = Instantiate(friendItem, box.Transform);
        item.GameObject.SetActive(true);
        return item;
    }

    /// <summary>Sends a request to the typed user id; a text that is no whole number sends nothing.</summary>
    public void BtnSendRequest()
    {
        var typed = inputUserId?.Text ?? "";
        // Parses with fixed culture rules: " 42 " sends 42, while an empty text, "4.2" or
        // "3000000000", which exceeds the int range, only leaves a log line.
        if (!int.TryParse(typed.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
        {
            Log.Info("Friendship request: no user id in the field");
            return;
        }
        VornSocial.Instance?.SendFriendshipRequest(Friendship.RequestType.Send, id, r =>
        {
            if (r.isSuccess) VornSocial.Instance?.ShowMessage("İstek Başarılı");
            else SocialApiAuth.Fail(r);
        });
    }
}

/// <summary>A friends-panel row: the name and, for a request, accept and ignore.</summary>
public sealed class FriendItem : Behaviour
{
    public Text? txtUserName;
    public Button? btnAccept, btnCancel;

    /// <summary>
    /// Without buttons the row is only a name, and onSuccess is not used. With buttons, nothing
    /// here activates them, so they appear as the copied template has them.
    /// </summary>
    public void Init(int userId, string userName, bool showButtons, Action? onSuccess)
    {
        if (txtUserName != null) txtUserName.Value = userName ?? "";
        if (!showButtons)
        {
            btnAccept?.GameObject.SetActive(false);
            btnCancel?.GameObject.SetActive(false);
            return;
        }
        Bind(btnAccept, Friendship.RequestType.Accept, userId, onSuccess);
        Bind(btnCancel, Friendship.RequestType.Ignore, userId, onSuccess);
    }

    /// <summary>
    /// Removes earlier listeners first, so calling Init again on a row replaces the action instead
    /// of sending two requests per click. The user id and type are fixed at binding, whereas the
    /// client instance is looked up at the click.
    /// </summary>
    static void Bind(Button? b, Friendship.RequestType type, int userId, Action? onSuccess)
    {
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => VornSocial.Instance?.SendFriendshipRequest(type, userId, r =>
        {
            if (r.isSuccess) onSuccess?.Invoke();
            else SocialApiAuth.Fail(r);
        }));
    }
}

/// <summary>The notifications panel.</summary>
public sealed class SocialApiNotifications : Behaviour
{
    public NotificationItem? notificationItem;
    public Text? txtNotificationCount;
    public GameObject? notifications, loadingNotifications, notificationsObject;

    /// <summary>
    /// Requests the list once even though the panel object is hidden straight afterwards;
    /// GetNotifications shows the object and requests again.
    /// </summary>
    protected override void Start()
    {
        Load();
        notificationsObject?.SetActive(false);
    }

    public void GetNotifications()
    {
        notificationsObject?.SetActive(true);
        Load();
    }

    void Load()
    {
        VornSocial.Instance?.GetNotifications(false, r =>
        {
            if (!r.status.isSuccess) return;
            var list = r.notifications ?? Array.Empty<NotificationResponse.Notification>();
            // The count is written before the template and container are checked, so it is updated
            // even where no rows can be built. A null array counts as zero.
            if (txtNotificationCount != null) txtNotificationCount.Value = list.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            loadingNotifications?.SetActive(false);
            if (notifications != null) Extensions.DeleteAllChildren(notifications);
            if (notificationItem == null || notifications == null) return;
            foreach (var n in list)
            {
                var item = Instantiate(notificationItem, notifications.Transform);
                item.GameObject.SetActive(true);
                item.Init(n.message);
            }
        });
    }

    /// <summary>
    /// Rows disappear only when the reply reports success; on failure they stay as they were.
    /// </summary>
    public void MarkAllNotificatins() => VornSocial.Instance?.MarkNotifications(r =>
    {
        if (r.isSuccess && notifications != null) Extensions.DeleteAllChildren(notifications);
    });
}

public sealed class NotificationItem : Behaviour
{
    public Text? txtMessage;

    /// <summary>
    /// A null message becomes empty text, so the label never keeps the template's sample wording.
    /// </summary>
    public void Init(string message) { if (txtMessage != null) txtMessage.Value = message ?? ""; }
}

/// <summary>Placeholders of the library's sample scene.</summary>
public sealed class SocialApiGameStatus : Behaviour { }

public sealed class SocialApiLeaderboards : Behaviour { }
