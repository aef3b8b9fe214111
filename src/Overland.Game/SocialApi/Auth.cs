/*
 * Sends the account requests and applies their replies to the sign-in state. The request methods
 * are coroutines: each gathers its form values, yields on Send, turns the reply into a
 * StatusResponse and passes the result to its callback. Register, Edit and Login also update the
 * user held by VornSocial.Instance and write to VPlayerPrefs, from which Login can bring back the
 * last user when a request fails. AddIfAny, Overlay, StoreToken and ReadUser hold the steps they
 * share. LogOut sends nothing and deletes stored keys.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vorn.SocialApi;

/// <summary>
/// Holds the input side; the record that comes back is AuthResponse.User, whose names differ, for
/// example username here and user_name there.
/// </summary>
public static class Items
{
    /// <summary>What registration and a profile update send; every field empty at first.</summary>
    public sealed class User
    {
        public string email = "";
        public string username = "";
        public string password = "";
        public string firstName = "";
        public string lastName = "";
        public string birthday = "";
        public string gender = "";
    }
}

/// <summary>The result of a login, a registration or a profile update.</summary>
public sealed class AuthResponse
{
    public StatusResponse status = new();
    /// <summary>
    /// Never null as created here. After a failed request it keeps its empty defaults, except in
    /// Login, which may fill it from the stored copy, so callers should judge success by status.
    /// </summary>
    public User user = new();

    /// <summary>The user record as the service sends it.</summary>
    public sealed class User
    {
        public int user_id;
        public string user_name = "";
        public string full_name = "";
        public string gender = "";
        public string email = "";
        public bool email_is_verified;
        public string first_name = "";
        public string last_name = "";
        public string birthday = "";
        public string country_code = "";
        public bool is_suspended;
        public bool is_online;
        public int num_of_profile_likes;
        public int num_of_feed_likes;
    }
}

/// <summary>
/// The account requests: registration, login with an account or as a guest, profile update, the
/// availability checks, e-mail verification and logout. The routines run on the facade and keep
/// its sign-in state, the stored token and the credentials (in the enciphered preferences).
/// </summary>
public sealed class Auth : SocialBase
{
    public delegate void Callback(AuthResponse response);
    /// <summary>
    /// For requests whose answer is just a status, with no user record.
    /// </summary>
    public delegate void Callback2(StatusResponse response);

    /// <summary>Wait before the welcome banner, and how long it stays.</summary>
    internal static float WelcomeDelay = 1f, WelcomeSeconds = 3f;
    /// <summary>Wait after a registration or an update reply before the overlay goes.</summary>
    internal static float OverlayLinger = 1f;

    /// <summary>
    /// Registration and login write the first four of these.
    /// </summary>
    static readonly string[] logoutKeys = { "access_token", "expires_in", "vorn_mail", "vorn_pass", "vorn-level", "vorn-balance", "vorn-data", "vorn-localsave" };

    /// <summary>The keys a logout deletes, in order.</summary>
    public static IReadOnlyList<string> LogoutKeys => logoutKeys;

    /// <summary>
    /// E-mail, user name and password are sent even when empty, so the service gets to judge them;
    /// the other fields are left out when empty. The user must not be null, while the callback may
    /// be.
    /// </summary>
    public static IEnumerator Register(Items.User user, Callback? callback)
    {
        var values = new RequestValues();
        values.Add("email", user.email ?? "");
        values.Add("user_name", user.username ?? "");
        values.Add("password", user.password ?? "");
        AddIfAny(values, "first_name", user.firstName);
        AddIfAny(values, "last_name", user.lastName);
        AddIfAny(values, "birthday", user.birthday);
        AddIfAny(values, "gender", user.gender);
        Overlay(true);
        var request = Send("register", HTTPMethod.POST, false, false, values);
        yield return request;
        // The overlay stays up during this wait, so a quick reply does not make it flash. Real
        // time is used so that a paused or slowed game clock cannot stretch the wait.
        yield return new WaitForSecondsRealtime(OverlayLinger);
        var response = new AuthResponse { status = GetStatusResponse(request) };
        if (response.status.isSuccess)
        {
            var social = VornSocial.Instance;
            if (social != null) social.isAuthenticated = true;
            StoreToken(response.status);
            // Empty values are skipped, so they do not overwrite what is already stored.
            if (!string.IsNullOrEmpty(user.email)) VPlayerPrefs.SetString("vorn_mail", user.email);
            if (!string.IsNullOrEmpty(user.password)) VPlayerPrefs.SetString("vorn_pass", user.password);
            response.user = ReadUser(response.status, out _);
            if (social != null) social.user = response.user;
        }
        Overlay(false);
        callback?.Invoke(response);
    }

    /// <summary>
    /// An empty field is left out of the request, so here it means "not sent" and not "clear this
    /// value". A user with just firstName set sends first_name alone.
    /// </summary>
    public static IEnumerator Edit(Items.User user, Callback? callback)
    {
        var values = new RequestValues();
        AddIfAny(values, "email", user.email);
        AddIfAny(values, "user_name", user.username);
        AddIfAny(values, "password", user.password);
        AddIfAny(values, "first_name", user.firstName);
        AddIfAny(values, "last_name", user.lastName);
        AddIfAny(values, "birthday", user.birthday);
        AddIfAny(values, "gender", user.gender);
        Overlay(true);
        var request = Send("update-profile", HTTPMethod.POST, true, false, values);
        yield return request;
        yield return new WaitForSecondsRealtime(OverlayLinger);
        var response = new AuthResponse { status = GetStatusResponse(request) };
        if (response.status.isSuccess)
        {
            // Stored only after the service has accepted the change, so a refused update leaves
            // the saved values as they were.
            if (!string.IsNullOrEmpty(user.email)) VPlayerPrefs.SetString("vorn_mail", user.email);
            if (!string.IsNullOrEmpty(user.password)) VPlayerPrefs.SetString("vorn_pass", user.password);
            response.user = ReadUser(response.status, out _);
            var social = VornSocial.Instance;
            if (social != null) social.user = response.user;
        }
        Overlay(false);
        callback?.Invoke(response);
    }

    /// <summary>
    /// Makes one request and calls back once, whether it succeeds or fails. The routine goes on
    /// after a successful callback to show the welcome banner, so its end is later than the login
    /// itself.
    /// </summary>
    public static IEnumerator Login(bool guest, string email, string password, Callback? callback)
    {
        email ??= "";
        password ??= "";
        // a guest sends an empty form: only the common fields when signed
        var values = new RequestValues();
        if (guest)
        {
            var social = VornSocial.Instance;
            if (social != null) social.isGuest = true;
        }
        else
        {
            values.Add("email", email);
            values.Add("password", password);
        }
        var request = Send("auth", HTTPMethod.POST, false, false, values);
        yield return request;
        var response = new AuthResponse { status = GetStatusResponse(request) };
        // The instance is looked up again here because the request took time and the facade may
        // have changed meanwhile.
        var facade = VornSocial.Instance;
        if (response.status.isSuccess)
        {
            if (facade != null) facade.isAuthenticated = true;
            StoreToken(response.status);
            // With an empty password, as when a guest login passes none, the stored pair is left
            // alone.
            if (password.Length > 0)
            {
                VPlayerPrefs.SetString("vorn_mail", email);
                VPlayerPrefs.SetString("vorn_pass", password);
            }
            response.user = ReadUser(response.status, out var userJson);
            if (facade != null) facade.user = response.user;
            // Keeps the record as JSON for the failure branch below, which reads it back at a
            // later login.
            VPlayerPrefs.SetString("vorn-userJson", userJson);
        }
        else
        {
            // A failed login still hands over the last stored user, if there is one, but status
            // stays unsuccessful. Unreadable text that gives null becomes an empty user.
            var cached = VPlayerPrefs.GetString("vorn-userJson", "");
            if (cached.Length > 0)
            {
                response.user = JsonHelper.Read<AuthResponse.User>(cached) ?? new AuthResponse.User();
                if (facade != null) facade.user = response.user;
            }
        }
        // Comes after both branches, so a suspension recorded in the stored copy also brings up
        // the banned canvas.
        if (response.user.is_suspended) SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Banned, true);
        // Called before the banner, so the caller need not wait the 1 + 3 seconds that follow.
        callback?.Invoke(response);
        if (!response.status.isSuccess) yield break;
        yield return new WaitForSecondsRealtime(WelcomeDelay);
        SocialCanvas.Instance?.Welcome(true, response.user.user_name);
        yield return new WaitForSecondsRealtime(WelcomeSeconds);
        SocialCanvas.Instance?.Welcome(false, "");
    }

    /// <summary>
    /// Gives isSuccess a new meaning for the callback: true says the value can be used. False
    /// covers a failed request, a value already taken and an address that fails the format test.
    /// </summary>
    public static IEnumerator CheckRegister(string value, bool isUsername, Callback2 callback)
    {
        value ??= "";
        var values = new RequestValues();
        values.Add(isUsername ? "user_name" : "email", value);
        var request = Send(isUsername ? "check-user-name" : "check-email", HTTPMethod.GET, false, false, values);
        yield return request;
        var status = GetStatusResponse(request);
        if (status.isSuccess)
        {
            // free when the service says it does not exist; an address must also look like one
            bool free = !JsonHelper.IsTrue(Data(status, "exists"));
            // The format test applies to addresses alone. An unused address that fails
            // ValidateEmail is reported as not free, although the service does not know it.
            if (!isUsername && free && !value.ValidateEmail()) free = false;
            status.isSuccess = free;
        }
        callback(status);
    }

    /// <summary>
    /// Drops the overlay as soon as the reply is in, with no extra wait. The callback is called
    /// without a null check, so one must be given.
    /// </summary>
    public static IEnumerator VerifyEmail(string code, Callback2 callback)
    {
        var values = new RequestValues();
        values.Add("code", code ?? "");
        Overlay(true);
        var request = Send("verify-email", HTTPMethod.POST, true, false, values);
        yield return request;
        Overlay(false);
        callback(GetStatusResponse(request));
    }

    public static void LogOut()
    {
        foreach (var key in logoutKeys) VPlayerPrefs.DeleteKey(key);
    }

    /// <summary>
    /// Null and empty are treated alike: the key is left out altogether instead of being sent with
    /// no value.
    /// </summary>
    static void AddIfAny(RequestValues values, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value)) values.Add(key, value);
    }

    /// <summary>
    /// Does nothing when no canvas exists, so requests also work without that UI. Each routine that
    /// turns the overlay on turns it off again before its callback.
    /// </summary>
    static void Overlay(bool on) => SocialCanvas.Instance?.Loading(on);

    /// <summary>
    /// Both values are stored as text taken from the reply's data; called only after a successful
    /// registration or login.
    /// </summary>
    static void StoreToken(StatusResponse status)
    {
        VPlayerPrefs.SetString("access_token", JsonHelper.Text(Data(status, "access_token")));
        VPlayerPrefs.SetString("expires_in", JsonHelper.Text(Data(status, "expires_in")));
    }

    /// <summary>The user at data → user_info, and that object as JSON text ("{}" when absent).</summary>
    static AuthResponse.User ReadUser(StatusResponse status, out string json)
    {
        // The cast gives null both when user_info is missing and when it is not an object. The
        // empty object then leads to a user with default fields, so callers need no null check.
        var info = Data(status, "user_info") as JObject ?? new JObject();
        json = info.ToString(Formatting.None);
        return JsonHelper.Fill<AuthResponse.User>(info);
    }
}
