/*
 * Drives the social facade through whole player journeys: guest and stored logins, registration,
 * logout, friends, notifications and failing connections. Each test makes a SocialFixture,
 * prepares the loopback service and the stored preferences, calls the facade, then runs the game
 * with f.Until until the callback has fired. The outcome is read in three places: the reply
 * object, the state kept by the facade and VPlayerPrefs, and the request that the service
 * recorded. The stored address and password must be set before the login, since they decide
 * between an account and a guest.
 */
using System.Globalization;
using Overland.SocialService;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>The facade and its requests against the loopback service.</summary>
public class SocialFlowTests
{
    /// <summary>
    /// Runs the automatic login and returns its reply. The three steps after the first callback
    /// give a repeated one time to arrive, which Assert.Single would reject.
    /// </summary>
    static AuthResponse LoginAndWait(SocialFixture f)
    {
        var calls = new List<AuthResponse>();
        f.Social.Login(r => calls.Add(r));
        Assert.True(f.Until(() => calls.Count > 0));
        f.Game.Steps(3);
        return Assert.Single(calls);
    }

    [Fact]
    public void The_automatic_login_without_an_account_is_a_guest_login_with_a_welcome()
    {
        using var f = new SocialFixture();
        f.Service.Expect("auth");
        var social = f.Social;
        var calls = new List<AuthResponse>();
        social.Login(r => calls.Add(r));
        // marked as a guest before any reply
        Assert.True(social.isGuest);
        // The guest flag is set during the call itself, while isAuthenticated waits for a
        // successful reply, so the two can differ while a request is under way.
        Assert.False(social.isAuthenticated);
        Assert.True(f.Until(() => calls.Count > 0));
        var r = Assert.Single(calls);
        Assert.True(r.status.isSuccess);
        Assert.True(social.isAuthenticated);
        Assert.StartsWith("guest", social.user.user_name);
        // The reply and the facade share one user object, so a change through either is seen
        // through both.
        Assert.Same(r.user, social.user);
        var auth = f.Service.Last("auth");
        // a guest login sends only the common fields
        Assert.Equal(new[] { "client_id", "device_id", "ui_lang" }, SocialKit.Keys(auth.Form));
        Assert.True(auth.Signed);
        // The stored token must be the one the service issued to this very user, not merely some
        // text. The user is also cached as JSON, which a later offline login can fall back on.
        Assert.Equal(f.Service.ByToken(VPlayerPrefs.GetString("access_token", ""))!.UserName, social.user.user_name);
        Assert.Equal("3600", VPlayerPrefs.GetString("expires_in", ""));
        Assert.Contains("\"user_name\":\"" + social.user.user_name + "\"", VPlayerPrefs.GetString("vorn-userJson", ""));
        Assert.Equal("", VPlayerPrefs.GetString("vorn_mail", ""));

        // the banner comes a second later and goes three seconds after that
        var banner = SocialCanvas.Instance!.canvas_Welcome!;
        Assert.False(banner.ActiveSelf);
        // Times run from the login's success: at about 1.1 seconds the banner is up, at about 4.2
        // it has begun to fade, and at about 4.8 it is inactive. IsShown turns false at the start
        // of the fade, ActiveSelf only at its end.
        f.Game.RunFor(1.1f);
        Assert.True(banner.ActiveSelf);
        Assert.Contains(social.user.user_name, SocialCanvas.Instance.txt_WelcomeUserName!.Value);
        f.Game.RunFor(3.1f);
        // going: fading out, then inactive
        Assert.False(SocialCanvas.IsShown(banner));
        f.Game.RunFor(0.6f);
        Assert.False(banner.ActiveSelf);

        // signed in, the login answers at once without a request
        var again = new List<AuthResponse>();
        // No f.Until is needed here because the callback runs inside Login. The count of auth
        // requests staying at 1 proves that nothing was sent.
        social.Login(x => again.Add(x));
        Assert.True(Assert.Single(again).status.isSuccess);
        Assert.Same(social.user, again[0].user);
        Assert.Equal(1, f.Service.Count("auth"));
    }

    [Fact]
    public void A_stored_account_logs_in_with_its_address_and_password()
    {
        using var f = new SocialFixture();
        f.Service.Expect("auth");
        // The space, & and = in the password would split or alter the form if a value went out
        // unescaped; the check on form["password"] below relies on that.
        f.Service.AddAccount("ayla@example.com", "ayla", "pa ss&=");
        VPlayerPrefs.SetString("vorn_mail", "ayla@example.com");
        VPlayerPrefs.SetString("vorn_pass", "pa ss&=");
        var lines = new List<string>();
        // Message and second text are joined, so a secret in either part of a log entry is found.
        Action<string, string, LogLevel> onLog = (m, st, _) => lines.Add(m + st);
        Log.MessageReceived += onLog;
        AuthResponse r;
        try
        {
            r = LoginAndWait(f);
            // A dropped connection is provoked while the log is being watched, since failures are
            // a likely place for a URL with its token to be logged.
            f.Service.Inject("notifications", new Fault.Drop());
            f.Service.Expect("notifications");
            var failed = new List<NotificationResponse>();
            f.Social.GetNotifications(true, x => failed.Add(x));
            Assert.True(f.Until(() => failed.Count > 0));
        }
        finally { Log.MessageReceived -= onLog; }
        // no log line holds the password, the token, the secret or an address
        var token = VPlayerPrefs.GetString("access_token", "");
        Assert.DoesNotContain(lines, l => l.Contains("pa ss", StringComparison.Ordinal) || l.Contains(token, StringComparison.Ordinal)
            || l.Contains(SocialFixture.Secret, StringComparison.Ordinal) || l.Contains("https://", StringComparison.Ordinal));
        Assert.True(r.status.isSuccess);
        Assert.False(f.Social.isGuest);
        Assert.Equal("ayla", f.Social.user.user_name);
        var form = SocialKit.Map(f.Service.Last("auth").Form);
        Assert.Equal(("ayla@example.com", "pa ss&="), (form["email"], form["password"]));
        // the password stays enciphered in the store
        var store = f.Game.Engine.Prefs;
        Assert.DoesNotContain(store.Keys, k => k.Contains("vorn_pass", StringComparison.Ordinal) || store.GetString(k, "").Contains("pa ss", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_address_without_a_password_makes_a_guest_login()
    {
        using var f = new SocialFixture();
        f.Service.Expect("auth");
        // Both values are needed for an account login. With the address alone the flow falls back
        // to a guest, and the address is not sent either.
        VPlayerPrefs.SetString("vorn_mail", "ayla@example.com");
        LoginAndWait(f);
        Assert.True(f.Social.isGuest);
        Assert.DoesNotContain(f.Service.Last("auth").Form, p => p.Key == "email");
    }

    [Fact]
    public void A_suspended_account_is_shut_out_online_and_offline()
    {
        using (var f = new SocialFixture())
        {
            f.Service.Expect("auth");
            f.Service.AddAccount("ban@example.com", "banned", "pw", suspended: true);
            VPlayerPrefs.SetString("vorn_mail", "ban@example.com");
            VPlayerPrefs.SetString("vorn_pass", "pw");
            var r = LoginAndWait(f);
            // Suspension is not a failed login: the reply succeeds, and the user's is_suspended
            // member is what brings up the banned box.
            Assert.True(r.status.isSuccess);
            Assert.True(r.user.is_suspended);
            Assert.True(SocialCanvas.canvas_Banned!.ActiveSelf);
            // it is the topmost box: the keys and clicks of the screens under it do nothing
            Assert.Same(SocialCanvas.canvas_Banned.GetComponent<Overland.Engine.UI.Modal>(), Overland.Engine.UI.UISystem.Current.Events.TopModal);

            // offline later: the cached user is still suspended, and the failure is still reported
            f.Social.isAuthenticated = false;
            SocialCanvas.canvas_Banned.SetActive(false);
            f.Service.Inject("auth", new Fault.Drop());
            var offline = LoginAndWait(f);
            // Offline, the reply carries both facts: the status reports the closed connection,
            // while the user comes from the cache saved by the earlier login.
            Assert.False(offline.status.isSuccess);
            Assert.Equal(WebErrors.Closed, offline.status.messageDeveloper);
            Assert.Equal("banned", offline.user.user_name);
            Assert.True(SocialCanvas.canvas_Banned.ActiveSelf);
        }
    }

    [Fact]
    public void A_failed_login_without_a_cached_user_changes_nothing()
    {
        using var f = new SocialFixture();
        f.Service.Expect("auth");
        // No account was added, so the service refuses these values. The old token and the current
        // user object are recorded first to show that a refusal leaves both alone.
        VPlayerPrefs.SetString("vorn_mail", "who@example.com");
        VPlayerPrefs.SetString("vorn_pass", "wrong");
        VPlayerPrefs.SetString("access_token", "old");
        var before = f.Social.user;
        var r = LoginAndWait(f);
        Assert.False(r.status.isSuccess);
        Assert.Equal(("This user is not allowed for requested data or requested action.", "Wrong e-mail or password"), (r.status.messageDeveloper, r.status.messageUI));
        Assert.Same(before, f.Social.user);
        Assert.False(f.Social.isAuthenticated);
        Assert.Equal("old", VPlayerPrefs.GetString("access_token", ""));
        Assert.False(SocialCanvas.canvas_Banned!.ActiveSelf);
        // no welcome after a failure
        f.Game.RunFor(1.5f);
        Assert.False(SocialCanvas.Instance!.canvas_Welcome!.ActiveSelf);
    }

    [Fact]
    public void Registering_then_verifying_the_address_and_editing_one_field()
    {
        using var f = new SocialFixture();
        f.Service.Expect("register", "verify-email", "update-profile");
        // Fields left unset on the user are not sent: the form below holds the four filled ones,
        // in the order email, user_name, password, gender, and then the common fields.
        var user = new Items.User { email = "new@example.com", username = "newbie", password = "pw1", gender = "female" };
        var reg = new List<AuthResponse>();
        f.Social.Register(user, r => reg.Add(r));
        // The loading box is up as soon as Register returns, before any reply, and is going away
        // by the time the callback has been seen.
        Assert.True(SocialCanvas.Instance!.canvas_Loading!.ActiveSelf);
        Assert.True(f.Until(() => reg.Count > 0));
        Assert.False(SocialCanvas.IsShown(SocialCanvas.Instance.canvas_Loading));
        Assert.True(reg[0].status.isSuccess);
        Assert.True(f.Social.isAuthenticated);
        Assert.Equal("newbie", f.Social.user.user_name);
        Assert.Equal(new[] { "email", "user_name", "password", "gender", "client_id", "device_id", "ui_lang" }, SocialKit.Keys(f.Service.Last("register").Form));
        // Registering stores the address and password for the next automatic login, but unlike a
        // login it leaves the cached user JSON empty.
        Assert.Equal(("new@example.com", "pw1"), (VPlayerPrefs.GetString("vorn_mail", ""), VPlayerPrefs.GetString("vorn_pass", "")));
        Assert.Equal("", VPlayerPrefs.GetString("vorn-userJson", ""));

        var verified = new List<StatusResponse>();
        // The loopback service turns down 0000 and accepts 4711. Both replies land in one list,
        // hence the second wait for more than one entry.
        f.Social.VerifyEmail("0000", r => verified.Add(r));
        Assert.True(f.Until(() => verified.Count > 0));
        Assert.False(verified[0].isSuccess);
        f.Social.VerifyEmail("4711", r => verified.Add(r));
        Assert.True(f.Until(() => verified.Count > 1));
        Assert.True(verified[1].isSuccess);
        Assert.True(f.Service.Find("new@example.com")!.Verified);

        var edits = new List<AuthResponse>();
        f.Social.Edit(new Items.User { firstName = "Nil" }, r => edits.Add(r));
        Assert.True(f.Until(() => edits.Count > 0));
        // An edit sends just the field that was set, plus the token and common fields. The token
        // travels in the URL as well as in the form of this signed POST.
        Assert.Equal(new[] { "first_name", "access_token", "client_id", "device_id", "ui_lang" }, SocialKit.Keys(f.Service.Last("update-profile").Form));
        Assert.Contains(f.Service.Last("update-profile").Query, p => p.Key == "access_token");
        Assert.Equal("Nil", f.Social.user.first_name);
    }

    /// <summary>
    /// The last row is neither taken nor free: a malformed address is refused though no account
    /// uses it, so a negative answer does not prove that the value is in use.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Checks => new()
    {
        // value, is user name, taken, free
        { "ayla", true, true, false },
        { "someone", true, false, true },
        { "ayla@example.com", false, true, false },
        { "fresh@example.com", false, false, true },
        { "not-an-address", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Availability_checks_answer_free_only_for_unused_valid_values(string value, bool isUserName, bool taken, bool free)
    {
        using var f = new SocialFixture();
        f.Service.Expect("check-user-name", "check-email");
        f.Service.AddAccount("ayla@example.com", "ayla", "pw");
        var got = new List<StatusResponse>();
        f.Social.CheckRegister(value, isUserName, r => got.Add(r));
        Assert.True(f.Until(() => got.Count > 0));
        Assert.Equal(free, got[0].isSuccess);
        // The flag picks both the request and the name of its field. The malformed address reaches
        // the service too, so the refusal is the service's and not a check made before sending.
        var seen = f.Service.Last(isUserName ? "check-user-name" : "check-email");
        Assert.Equal("GET", seen.Method);
        Assert.Equal(value, SocialKit.Map(seen.Query)[isUserName ? "user_name" : "email"]);
        _ = taken;
        // A successful availability check must not be mistaken for a login.
        Assert.False(f.Social.isAuthenticated);
    }

    [Fact]
    public void Logout_deletes_the_account_values_in_order_and_the_next_login_is_a_guest()
    {
        using var f = new SocialFixture();
        f.Service.Expect("auth");
        f.Service.AddAccount("ayla@example.com", "ayla", "pw");
        f.Social.LogOut(); // signed out: nothing is touched
        VPlayerPrefs.SetString("vorn_mail", "ayla@example.com");
        VPlayerPrefs.SetString("vorn_pass", "pw");
        Assert.Equal("pw", VPlayerPrefs.GetString("vorn_pass", ""));
        LoginAndWait(f);
        // Values are written after the login so that the logout has something to delete.
        // vorn-updated_at is not among LogoutKeys and serves as the counter-example.
        VPlayerPrefs.SetInt("vorn-level", 3);
        VPlayerPrefs.SetString("vorn-updated_at", "kept");
        VPlayerPrefs.SetInt("vorn-localsave", 1);
        Assert.Equal(new[] { "access_token", "expires_in", "vorn_mail", "vorn_pass", "vorn-level", "vorn-balance", "vorn-data", "vorn-localsave" }, Auth.LogoutKeys);
        f.Social.LogOut();
        Assert.False(f.Social.isAuthenticated);
        Assert.False(f.Social.isGuest);
        // Logging out resets the flags but leaves the user object in place, so code that needs to
        // know who is signed in has to ask isAuthenticated, not user.
        Assert.Equal("ayla", f.Social.user.user_name);
        // The default "gone" comes back only for a missing key, which tells deletion from a value
        // merely emptied.
        foreach (var key in Auth.LogoutKeys) Assert.Equal("gone", VPlayerPrefs.GetString(key, "gone"));
        Assert.Equal("kept", VPlayerPrefs.GetString("vorn-updated_at", ""));
        // The cached user JSON survives the logout. The next login is still a guest, since the
        // address and password are gone.
        Assert.NotEqual("", VPlayerPrefs.GetString("vorn-userJson", ""));
        LoginAndWait(f);
        Assert.True(f.Social.isGuest);
    }

    [Fact]
    public void Login_with_an_address_while_signed_in_neither_sends_nor_calls_back()
    {
        using var f = new SocialFixture();
        // The flag is set by hand, so no auth request precedes the call. Unlike the automatic
        // login, which answers at once when signed in, this overload stays silent, and a caller
        // waiting for its callback would wait in vain.
        f.Social.isAuthenticated = true;
        int calls = 0;
        f.Social.Login("a@example.com", "pw", _ => calls++);
        f.Game.Steps(10);
        Assert.Equal(0, calls);
        Assert.Empty(f.Service.Seen);
    }

    [Fact]
    public void A_reply_past_the_time_out_and_a_dropped_connection_each_end_in_one_callback()
    {
        // The time-out of 400 milliseconds is far below the injected delay of 3 seconds, so the
        // first request ends by time-out and the second by the dropped connection.
        using var f = new SocialFixture(requestTimeout: TimeSpan.FromMilliseconds(400));
        f.Service.Expect("my-friends", "friendship-requests");
        f.Service.Inject("my-friends", new Fault.Delay(TimeSpan.FromSeconds(3)));
        f.Service.Inject("friendship-requests", new Fault.Drop());
        VPlayerPrefs.SetString("access_token", "x");
        var friends = new List<MyFriendsResponse>();
        var requests = new List<FriendshipResponse>();
        f.Social.GetMyFriends("", "", Friendship.OrderBy.full_name, r => friends.Add(r));
        f.Social.GetFriendshipRequests(Friendship.FriendshipType.to_me, false, r => requests.Add(r));
        Assert.True(f.Until(() => friends.Count > 0 && requests.Count > 0, 4));
        // The extra steps let a second callback show itself; Assert.Single then holds each request
        // to one answer.
        f.Game.Steps(10);
        Assert.Equal(WebErrors.Timeout, Assert.Single(friends).status.messageDeveloper);
        // For a failure of the connection the same text goes to the player message as to the
        // developer message, and the lists are null rather than empty.
        Assert.Equal(WebErrors.Timeout, friends[0].status.messageUI);
        Assert.Null(friends[0].friends);
        Assert.Equal(WebErrors.Closed, Assert.Single(requests).status.messageDeveloper);
        Assert.Null(requests[0].friendshipRequests);
    }

    [Fact]
    public void Friends_requests_and_notifications_come_as_lists()
    {
        using var f = new SocialFixture();
        f.Service.Expect("auth", "friendship-requests", "my-friends", "notifications", "mark-notifications", "send-friendship-request", "accept-friendship-request", "scoreboards");
        var me = f.Service.AddAccount("me@example.com", "me", "pw");
        var ali = f.Service.AddAccount("ali@example.com", "ali", "pw");
        var can = f.Service.AddAccount("can@example.com", "can", "pw");
        var deniz = f.Service.AddAccount("deniz@example.com", "deniz", "pw");
        f.Service.AddFriendRequest(me, ali);
        // This ignored request and the seen notification below are there to be filtered out: the
        // first queries must return one entry each, not two.
        f.Service.AddFriendRequest(me, deniz, ignored: true);
        f.Service.Befriend(me, can);
        f.Service.Notify(me, ali, "ali wants to be friends");
        f.Service.Notify(me, can, "old news", seen: true);
        VPlayerPrefs.SetString("vorn_mail", "me@example.com");
        VPlayerPrefs.SetString("vorn_pass", "pw");
        LoginAndWait(f);

        var requests = new List<FriendshipResponse>();
        f.Social.GetFriendshipRequests(Friendship.FriendshipType.to_me, false, r => requests.Add(r));
        Assert.True(f.Until(() => requests.Count > 0));
        var seen = f.Service.Last("friendship-requests");
        var q = SocialKit.Map(seen.Query);
        // The boolean goes out as "0" and the type by its enum name; an order is sent although the
        // call names none.
        Assert.Equal(("to_me", "0", "create_date"), (q["type"], q["is_ignored"], q["order_by"]));
        var req = Assert.Single(requests[0].friendshipRequests!);
        Assert.Equal(("ali", "me", false), (req.user_from.user_name, req.user_to.user_name, req.is_ignored));
        Assert.Equal("2026-01-02 10:00:00", req.created_at);

        var friends = new List<MyFriendsResponse>();
        f.Social.GetMyFriends("", "", Friendship.OrderBy.full_name, r => friends.Add(r));
        Assert.True(f.Until(() => friends.Count > 0));
        var own = SocialKit.Map(f.Service.Last("my-friends").Query);
        // Empty texts for the user and the query are left out of the request instead of being sent
        // as empty values.
        Assert.False(own.ContainsKey("user_id"));
        Assert.False(own.ContainsKey("query"));
        Assert.Equal("full_name", own["order_by"]);
        Assert.Equal(1, friends[0].total_count);
        Assert.Equal("can", Assert.Single(friends[0].friends!).user_name);

        var actions = new List<StatusResponse>();
        // The request type chooses the endpoint: Accept goes to accept-friendship-request. The
        // other user's id travels in the form, and the friendship is then visible on the service's
        // side.
        f.Social.SendFriendshipRequest(Friendship.RequestType.Accept, ali.Id, r => actions.Add(r));
        Assert.True(f.Until(() => actions.Count > 0));
        Assert.True(actions[0].isSuccess);
        var accept = f.Service.Last("accept-friendship-request");
        Assert.Equal(ali.Id.ToString(CultureInfo.InvariantCulture), SocialKit.Map(accept.Form)["user_id"]);
        Assert.Contains(accept.Query, p => p.Key == "access_token");
        Assert.Contains(ali.Id, me.Friends);

        var notes = new List<NotificationResponse>();
        // False asks for unseen entries, sent as is_seen=0, so "old news" is missing from this
        // first answer.
        f.Social.GetNotifications(false, r => notes.Add(r));
        Assert.True(f.Until(() => notes.Count > 0));
        Assert.Equal("0", SocialKit.Map(f.Service.Last("notifications").Query)["is_seen"]);
        var note = Assert.Single(notes[0].notifications!);
        Assert.Equal(("ali wants to be friends", "ali", false), (note.message, note.user_from.user_name, note.is_seen));

        var marked = new List<StatusResponse>();
        f.Social.MarkNotifications(r => marked.Add(r));
        Assert.True(f.Until(() => marked.Count > 0));
        Assert.True(marked[0].isSuccess);
        // no parameter set: the common fields go only into the URL and the signature
        Assert.Empty(f.Service.Last("mark-notifications").Form);
        f.Social.GetNotifications(true, r => notes.Add(r));
        Assert.True(f.Until(() => notes.Count > 1));
        // True brings back both notifications, and the one that was unseen before now counts as
        // seen because of the marking in between.
        Assert.Equal(2, notes[1].notifications!.Length);
        Assert.All(notes[1].notifications!, n => Assert.True(n.is_seen));

        var boards = new List<LeaderboardResponse>();
        // GetLeaderboards is a coroutine and does nothing until it is started; here the facade
        // runs it. This request also carries the game code.
        f.Social.StartCoroutine(Scores.GetLeaderboards(r => boards.Add(r)));
        Assert.True(f.Until(() => boards.Count > 0));
        Assert.Equal("company", Assert.Single(boards[0].leaderboards!).code);
        Assert.Equal(SocialFixture.GameCode, SocialKit.Map(f.Service.Last("scoreboards").Query)["game_code"]);
    }

    [Fact]
    public void Unsigned_requests_carry_only_their_own_fields()
    {
        using var f = new SocialFixture(secret: "");
        f.Service.Expect("auth", "check-email");
        f.Service.AddAccount("a@example.com", "a", "pw");
        // A null callback is allowed, so the wait below watches isAuthenticated instead of a
        // reply.
        f.Social.Login("a@example.com", "pw", null);
        var got = new List<StatusResponse>();
        f.Social.CheckRegister("b@example.com", false, r => got.Add(r));
        Assert.True(f.Until(() => got.Count > 0 && f.Social.isAuthenticated));
        var auth = f.Service.Last("auth");
        Assert.False(auth.Signed);
        // Without a secret, CreateUrl does not copy the common fields into the set, so the form
        // holds the request's own pairs and the common ones appear in the URL alone.
        Assert.Equal(new[] { "email", "password" }, SocialKit.Keys(auth.Form));
        var check = f.Service.Last("check-email");
        Assert.Equal(new[] { "client_id", "device_id", "ui_lang", "email" }, SocialKit.Keys(check.Query));
    }

    [Fact]
    public void A_signed_get_repeats_the_common_fields_after_the_signature()
    {
        using var f = new SocialFixture();
        f.Service.Expect("check-user-name");
        var got = new List<StatusResponse>();
        f.Social.CheckRegister("x y&z", true, r => got.Add(r));
        Assert.True(f.Until(() => got.Count > 0));
        // Signing adds the common fields to the caller's set, and a GET appends that whole set to
        // a URL that already has them. Hence eight keys: three common, the signature, the own
        // pair, and the three again.
        Assert.Equal(new[] { "client_id", "device_id", "ui_lang", "client_signature", "user_name", "client_id", "device_id", "ui_lang" },
            SocialKit.Keys(f.Service.Last("check-user-name").Query));
        // The name with a space and & arrives whole and belongs to nobody, so it is reported as
        // free.
        Assert.True(got[0].isSuccess);
    }
}
