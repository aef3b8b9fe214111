/*
 * Drives the social panels from the player's side and checks both what is on screen and what the
 * loopback service received. A test builds Screens with the service calls it expects, opens a
 * panel through SocialCanvas or F.Social, takes that panel's component, and then clicks and types
 * through the Screens helpers. Replies arrive over later game steps, so results that depend on the
 * service are awaited with Until, while local checks are asserted straight away. The panels and
 * the system language are static state, which is why a test holds its Screens in a using. The menu
 * tests at the end boot the game to its main menu instead and reach the same panels through
 * buttons and the Esc key.
 */
using Overland.Engine.UI;
using Overland.SocialService;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>The social screens driven like a player would, against the loopback service.</summary>
public class SocialScreenTests
{
    /// <summary>
    /// Owns the fixture and the language override for one test; disposing it gives both back, so
    /// the next test starts from the provider that was there before.
    /// </summary>
    sealed class Screens : IDisposable
    {
        public readonly SocialFixture F;
        /// <summary>
        /// Field initialisers run before the constructor body, so this captures the earlier
        /// provider before the constructor replaces it.
        /// </summary>
        readonly Func<string> language = LocalizationManager.SystemLanguage;

        /// <summary>
        /// Takes the names of the service calls the test will cause, such as "auth" or
        /// "my-friends". The language is forced first, because message texts are compared in
        /// English, and the expected calls are set before the social object is first touched.
        /// </summary>
        public Screens(params string[] expected)
        {
            LocalizationManager.SystemLanguage = () => "English";
            F = new SocialFixture();
            F.Service.Expect(expected);
            // The value is dropped: the property is read for what its getter does. The two steps
            // that follow let the screens come up before Canvas and the static panels are used.
            _ = F.Social;
            F.Game.Steps(2);
        }

        /// <summary>
        /// The null-forgiving mark checks nothing at run time, so this is only usable once the
        /// constructor has finished.
        /// </summary>
        public SocialCanvas Canvas => SocialCanvas.Instance!;

        /// <summary>
        /// The fixture goes down while English is still in force; only then is the saved provider
        /// put back.
        /// </summary>
        public void Dispose()
        {
            F.Dispose();
            LocalizationManager.SystemLanguage = language;
        }

        /// <summary>
        /// Accepts null so that a button the screen failed to find shows up as a failed assertion.
        /// It raises the click event directly, without pointer input, and runs one step so that the
        /// handler's effects are visible to the next line.
        /// </summary>
        public void Click(Button? b) { Assert.NotNull(b); b!.OnClick.Invoke(); F.Game.Steps(1); }

        /// <summary>
        /// Sets the text silently and then raises the end-of-edit event by hand, which is what
        /// starts a field's check. No step is run here, so a caller can see what the check did at
        /// once, and has to wait for anything the service answers.
        /// </summary>
        public void Type(InputField? field, string text)
        {
            Assert.NotNull(field);
            field!.SetTextWithoutNotify(text);
            field.OnEndEdit.Invoke(text);
        }

        /// <summary>Signs in with the account and waits for the reply.</summary>
        public void SignIn(string email, string password)
        {
            // The flag is set by the callback whatever the outcome, so this wait does not prove
            // that the login succeeded. Callers register the account with the same password
            // beforehand.
            bool done = false;
            F.Social.Login(email, password, _ => done = true);
            Assert.True(F.Until(() => done));
            F.Game.Steps(2);
        }

        public bool Until(Func<bool> c) => F.Until(c);
    }

    /// <summary>
    /// Reads the tick and the cross under an input field. ActiveSelf is the mark's own switch, so
    /// the answer does not depend on whether the panel around it is active.
    /// </summary>
    static bool Pass(InputField? f) => Extensions.FindObject(f!.GameObject, "Pass")!.ActiveSelf;
    static bool Fail(InputField? f) => Extensions.FindObject(f!.GameObject, "Fail")!.ActiveSelf;

    /// <summary>
    /// No service calls are expected, since nothing is opened. Each static panel must exist, start
    /// inactive, and carry its own component as well as the fader and canvas group.
    /// </summary>
    [Fact]
    public void The_screen_root_finds_every_panel_and_gives_each_its_component()
    {
        using var s = new Screens();
        foreach (var (panel, type) in new (GameObject?, Type)[]
        {
            (SocialCanvas.canvas_RegisterLogin, typeof(CanvasRegisterLogin)), (SocialCanvas.canvas_Login, typeof(CanvasLogin)),
            (SocialCanvas.canvas_Register, typeof(CanvasRegister)), (SocialCanvas.canvas_User, typeof(CanvasUser)),
            (SocialCanvas.canvas_Profile, typeof(CanvasProfile)), (SocialCanvas.canvas_Friends, typeof(CanvasFriends)),
            (SocialCanvas.canvas_Notifications, typeof(CanvasNotifications)), (SocialCanvas.canvas_Banned, typeof(CanvasBanned)),
        })
        {
            Assert.NotNull(panel);
            Assert.False(panel!.ActiveSelf);
            Assert.NotNull(panel.GetComponent(type));
            Assert.NotNull(panel.GetComponent<CanvasFaderScript>());
            Assert.NotNull(panel.GetComponent<CanvasGroup>());
        }
        var c = s.Canvas;
        Assert.All(new object?[] { c.canvas_MessageBox, c.canvas_Confirmation, c.canvas_Loading, c.canvas_Connecting, c.canvas_Welcome, c.btn_MessageClose, c.txt_Message, c.txt_WelcomeUserName, c.btn_Confirmation_Cancel, c.btn_Confirmation_Yes }, Assert.NotNull);
        Assert.NotEmpty(c.userPhotos);
    }

    /// <summary>
    /// Follows one panel through show, hide, show and hide. After 0.2 s of fading out it is still
    /// active, so the second show lands in the middle of a fade; if the older fade still switched
    /// the panel off at its end, the check one second later would fail.
    /// </summary>
    [Fact]
    public void A_show_during_a_fade_out_keeps_the_panel_and_a_hide_ends_inactive()
    {
        using var s = new Screens();
        var panel = SocialCanvas.canvas_Profile!;
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Profile, true);
        s.F.Game.RunFor(0.6f);
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Profile, false);
        s.F.Game.RunFor(0.2f);
        Assert.True(panel.ActiveSelf);
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Profile, true);
        s.F.Game.RunFor(1f);
        Assert.True(SocialCanvas.IsShown(panel));
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Profile, false);
        s.F.Game.RunFor(1f);
        Assert.False(panel.ActiveSelf);
        // the connecting screen is not shown through the screen list
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Connecting, true);
        Assert.False(s.Canvas.canvas_Connecting!.ActiveSelf);
    }

    /// <summary>
    /// Walks the whole registration, with each step first refused and then passed. The order
    /// matters: the taken name is left in place until the e-mail and password are valid, so that
    /// the name alone holds the first step back.
    /// </summary>
    [Fact]
    public void Registration_checks_each_field_at_its_threshold_and_steps_on_only_when_all_pass()
    {
        using var s = new Screens("check-email", "check-user-name", "register", "verify-email");
        s.F.Service.AddAccount("taken@example.com", "takenname", "secret1");
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Register, true);
        s.F.Game.Steps(1);
        var r = SocialCanvas.canvas_Register!.GetComponent<CanvasRegister>()!;
        Assert.True(r.register_Step1!.ActiveSelf);
        Assert.False(r.register_Step2!.ActiveSelf);

        // four characters: failed at once, nothing asked
        s.Type(r.input_Register_UserName, "abcd");
        // Asserted with no step in between, so the length check has to set the mark inside the
        // end-of-edit event itself.
        Assert.True(Fail(r.input_Register_UserName));
        Assert.Equal(0, s.F.Service.Count("check-user-name"));
        // five characters: asked, and a taken name fails
        s.Type(r.input_Register_UserName, "takenname");
        // The count rises when the service gets the request, but the marks change only with the
        // reply, so all the conditions are awaited together.
        Assert.True(s.Until(() => s.F.Service.Count("check-user-name") == 1 && Fail(r.input_Register_UserName) && !Pass(r.input_Register_UserName)));
        s.Type(r.input_Register_Email, "new@example.com");
        Assert.True(s.Until(() => r.validEmail));
        Assert.True(Pass(r.input_Register_Email));
        // The password threshold sits between five and six characters: "12345" shows the cross and
        // "123456" the tick. The check is local, so nothing is awaited.
        foreach (var (password, ok) in new[] { ("12345", false), ("123456", true) })
        {
            s.Type(r.input_Register_Password, password);
            Assert.Equal((ok, !ok), (Pass(r.input_Register_Password), Fail(r.input_Register_Password)));
        }
        // a taken user name keeps the first step
        s.Click(r.btn_Register_Continue1);
        Assert.True(r.register_Step1.ActiveSelf);
        s.Type(r.input_Register_UserName, "newname");
        Assert.True(s.Until(() => r.validUserName));
        s.Click(r.btn_Register_Continue1);
        Assert.False(r.register_Step1.ActiveSelf);
        Assert.True(r.register_Step2.ActiveSelf);

        // names need two characters each
        s.Type(r.input_Register_FirstName, "A");
        s.Type(r.input_Register_LastName, "Yilmaz");
        s.Click(r.btn_Register_Continue2);
        Assert.Equal(0, s.F.Service.Count("register"));
        s.Type(r.input_Register_FirstName, "Al");
        // Option 2 is sent as "female". Birthday option 3 is sent as the current year less three,
        // so in 2024 it would be "2021".
        r.drop_Register_Gender!.Value = 2;
        r.drop_Register_Birthday!.Value = 3;
        s.Click(r.btn_Register_Continue2);
        Assert.True(s.Until(() => r.register_Step3!.ActiveSelf));
        var form = SocialKit.Map(s.F.Service.Last("register").Form);
        Assert.Equal(("new@example.com", "newname", "123456", "female"), (form["email"], form["user_name"], form["password"], form["gender"]));
        Assert.Equal((DateTime.Now.Year - 3).ToString(), form["birthday"]);
        // Lets the third step fill in its text before it is read; the address must have taken the
        // place of the {EMAIL} placeholder.
        s.F.Game.Steps(2);
        Assert.Contains("new@example.com", r.txt_Register_VerifyInfo!.Value);
        Assert.DoesNotContain("{EMAIL}", r.txt_Register_VerifyInfo.Value);

        // a wrong code keeps the step and tells why; the right one ends on step 4
        s.Type(r.input_Register_VerifyCode, "0000");
        s.Click(r.btn_Register_Continue3);
        Assert.True(s.Until(() => s.Canvas.canvas_MessageBox!.ActiveSelf));
        Assert.True(r.register_Step3!.ActiveSelf);
        s.Click(s.Canvas.btn_MessageClose);
        s.Type(r.input_Register_VerifyCode, "4711");
        s.Click(r.btn_Register_Continue3);
        Assert.True(s.Until(() => r.register_Step4!.ActiveSelf));
        s.Click(r.btn_Register_Continue4);
        // IsShown already answers false here, one step after the click, whereas ActiveSelf can
        // stay true while the panel fades out.
        Assert.False(SocialCanvas.IsShown(SocialCanvas.canvas_Register));
    }

    /// <summary>
    /// The two mappings agree on options 0 and 2 but differ on 1, which is "male" for SocialScreen
    /// and "female" for SocialApiAuth. Making one call the other would break the middle row.
    /// </summary>
    [Theory]
    [InlineData(0, "male", "male")]
    [InlineData(1, "male", "female")]
    [InlineData(2, "female", "female")]
    public void Each_screen_maps_the_gender_option_its_own_way(int option, string screens, string sample)
    {
        Assert.Equal(screens, SocialScreen.GenderOf(option));
        Assert.Equal(sample, SocialApiAuth.GenderOf(option));
    }

    /// <summary>
    /// Anything here but "female" selects index 1, including an empty gender. Index 0 is not
    /// produced, yet the trip back holds, because GenderOf gives "male" for 1 and "female" for 2.
    /// </summary>
    [Theory]
    [InlineData("female", 2)]
    [InlineData("male", 1)]
    [InlineData("", 1)]
    public void The_account_screen_selects_the_gender_it_is_shown(string gender, int index) => Assert.Equal(index, SocialScreen.GenderIndex(gender));

    /// <summary>
    /// Two attempts run on the same panel: the first fails because no account exists yet, and the
    /// second succeeds once the account has been added.
    /// </summary>
    [Fact]
    public void A_failed_login_shows_the_login_again_with_the_message()
    {
        using var s = new Screens("auth");
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Login, true);
        s.F.Game.Steps(1);
        var l = SocialCanvas.canvas_Login!.GetComponent<CanvasLogin>()!;
        // The end-of-edit event is not raised here, so the click handler has to read the fields'
        // current text itself.
        l.input_Login_Email!.SetTextWithoutNotify("nobody@example.com");
        l.input_Login_Password!.SetTextWithoutNotify("wrong");
        s.Click(l.btn_Login_Login);
        // The login hides as soon as the button is pressed and comes back only with the failed
        // reply, so both states are checked in turn.
        Assert.False(SocialCanvas.IsShown(SocialCanvas.canvas_Login));
        Assert.True(s.Until(() => SocialCanvas.IsShown(SocialCanvas.canvas_Login)));
        Assert.True(s.Canvas.canvas_MessageBox!.ActiveSelf);
        Assert.Equal("Wrong e-mail or password", s.Canvas.txt_Message!.Value);

        // the right password: the login stays away and the banner greets the user
        s.Click(s.Canvas.btn_MessageClose);
        s.F.Service.AddAccount("ayla@example.com", "ayla1", "secret1");
        l.input_Login_Email.SetTextWithoutNotify("ayla@example.com");
        l.input_Login_Password.SetTextWithoutNotify("secret1");
        s.Click(l.btn_Login_Login);
        Assert.True(s.Until(() => s.F.Social.isAuthenticated));
        // Long enough for the login's fade-out to finish, since the next check is on ActiveSelf.
        // The welcome banner must still be up after the same time.
        s.F.Game.RunFor(1.2f);
        Assert.False(SocialCanvas.canvas_Login.ActiveSelf);
        Assert.True(SocialCanvas.IsShown(s.Canvas.canvas_Welcome));
        Assert.Equal("ayla1", s.Canvas.txt_WelcomeUserName!.Value);
    }

    [Fact]
    public void The_account_screen_of_a_guest_has_no_edit_and_signing_out_while_signed_out_only_hides()
    {
        using var s = new Screens("auth", "my-friends");
        bool done = false;
        // This overload takes no e-mail or password and signs in as a guest. ShowRegisterLogin
        // then opens the account panel, where a signed-out player would get the chooser.
        s.F.Social.Login(_ => done = true);
        Assert.True(s.Until(() => done));
        s.F.Social.ShowRegisterLogin();
        s.F.Game.Steps(1);
        var u = SocialCanvas.canvas_User!.GetComponent<CanvasUser>()!;
        Assert.True(SocialCanvas.IsShown(SocialCanvas.canvas_User));
        Assert.False(u.btn_User_Edit!.GameObject.ActiveSelf);
        Assert.True(s.Until(() => u.txt_User_Friends!.Value == "0"));
        // Clears only the flag, with the panel open and the stored token untouched, to reach the
        // logout button while signed out. The token has to be the same after the click, which
        // shows that only the hiding took place.
        s.F.Social.isAuthenticated = false;
        var token = VPlayerPrefs.GetString("access_token", "");
        s.Click(u.btn_User_Logout);
        Assert.False(SocialCanvas.IsShown(SocialCanvas.canvas_User));
        Assert.Equal(token, VPlayerPrefs.GetString("access_token", ""));
    }

    /// <summary>
    /// Opens the account screen with known data, is refused on a taken name, then saves with a free
    /// one. Fields that were not touched must still be sent with the values they were filled with.
    /// </summary>
    [Fact]
    public void Editing_the_account_checks_the_name_and_saves_what_was_typed()
    {
        using var s = new Screens("auth", "my-friends", "check-user-name", "update-profile");
        var me = s.F.Service.AddAccount("ayla@example.com", "ayla1", "secret1");
        me.FirstName = "Ayla"; me.LastName = "Demir"; me.Gender = "female"; me.Birthday = "1994";
        s.F.Service.AddAccount("bora@example.com", "borak", "secret1");
        s.SignIn("ayla@example.com", "secret1");
        s.F.Social.ShowRegisterLogin();
        s.F.Game.Steps(1);
        var u = SocialCanvas.canvas_User!.GetComponent<CanvasUser>()!;
        Assert.Equal(("ayla1", "ayla@example.com", "female"), (u.txt_User_UserName!.Value, u.txt_User_Email!.Value, u.txt_User_Gender!.Value));
        Assert.Equal(2, u.drop_User_Gender!.Value);
        // Compared by the option's text, because the index of 1994 depends on where the list of
        // years starts.
        Assert.Equal("1994", u.drop_User_Birthday!.Options[u.drop_User_Birthday.Value].Text);
        Assert.True(u.btn_User_Edit!.GameObject.ActiveSelf);
        s.Click(u.btn_User_Edit);
        Assert.True(u.User_Edit!.ActiveSelf);
        Assert.False(u.User_Info!.ActiveSelf);

        // a name that exists blocks saving until one passes
        s.Type(u.input_User_UserName, "borak");
        Assert.True(s.Until(() => !u.validUserName && Fail(u.input_User_UserName)));
        s.Click(u.btn_User_EditAction);
        // Gives a request that should not have been sent a few steps to reach the service before
        // the zero is believed.
        s.F.Game.Steps(5);
        Assert.Equal(0, s.F.Service.Count("update-profile"));
        s.Type(u.input_User_UserName, "ayla_new");
        Assert.True(s.Until(() => u.validUserName));
        // Only the last name and the gender change beside the user name, so "Ayla" and "1994" in
        // the form come from what the screen loaded. Option 0 is sent as "male".
        u.input_User_LastName!.SetTextWithoutNotify("Kaya");
        u.drop_User_Gender.Value = 0;
        s.Click(u.btn_User_EditAction);
        Assert.True(s.Until(() => s.F.Service.Count("update-profile") == 1));
        var form = SocialKit.Map(s.F.Service.Last("update-profile").Form);
        Assert.Equal(("ayla_new", "Ayla", "Kaya", "male", "1994"), (form["user_name"], form["first_name"], form["last_name"], form["gender"], form["birthday"]));
        // This form must leave out the e-mail and the password altogether, not send them empty.
        Assert.False(form.ContainsKey("email"));
        Assert.False(form.ContainsKey("password"));
        Assert.True(s.Until(() => !SocialCanvas.IsShown(SocialCanvas.canvas_User)));
    }

    /// <summary>
    /// Registers ayla1 and three friends, bora_x, chen_x and dana_x, and links each to her. Only
    /// the first gets a name, gender and country, which the profile card test reads back. It does
    /// not sign in; callers do that afterwards.
    /// </summary>
    static SocialService.SocialService.Account Friendly(Screens s, out SocialService.SocialService.Account[] friends)
    {
        var me = s.F.Service.AddAccount("ayla@example.com", "ayla1", "secret1");
        friends = new[] { "bora", "chen", "dana" }.Select(n => s.F.Service.AddAccount(n + "@example.com", n + "_x", "secret1")).ToArray();
        friends[0].Country = "DE"; friends[0].Gender = "male"; friends[0].FirstName = "Bora"; friends[0].LastName = "Kaya";
        foreach (var f in friends) s.F.Service.Befriend(me, f);
        return me;
    }

    /// <summary>
    /// Skips children that are destroyed but still listed under the content, so rows cleared by a
    /// reload are not counted with the new ones.
    /// </summary>
    static int Rows(GameObject? content) => content!.Transform.Children.Count(c => !c.GameObject.IsDestroyed);

    /// <summary>
    /// One long visit to the friends panel: the list, a friend's card, a cancelled and a confirmed
    /// delete, then the request-code tab. The row objects taken at the start remain usable until
    /// the confirmed delete reloads the list.
    /// </summary>
    [Fact]
    public void Friends_rows_are_striped_open_a_card_and_delete_only_after_yes()
    {
        using var s = new Screens("auth", "my-friends", "remove-friendship", "friendship-requests");
        Friendly(s, out var friends);
        s.SignIn("ayla@example.com", "secret1");
        s.F.Social.ShowFriends();
        s.F.Game.Steps(1);
        var fr = SocialCanvas.canvas_Friends!.GetComponent<CanvasFriends>()!;
        Assert.True(s.Until(() => Rows(fr.content_Friends1) == 3));
        Assert.Equal("3", fr.txt_Friends_TotalFriend!.Value);
        Assert.False(fr.loading_Friends1!.ActiveSelf);
        Assert.True(fr.tab_Friends_1!.ActiveSelf);
        Assert.True(Extensions.FindObject(fr.btn_Friends_Friends!.GameObject, "Active")!.ActiveSelf);
        var rows = fr.content_Friends1!.Transform.Children.Select(c => c.GameObject).ToArray();
        // Striping starts at the second row: with three rows only index 1 has its background
        // switched on.
        Assert.Equal(new[] { false, true, false }, rows.Select(r => Extensions.FindObject(r, "background")!.ActiveSelf));
        Assert.False(fr.item_Friends1!.ActiveSelf);

        // the card shows what the service sent for the friend
        var first = rows.First(r => Extensions.FindObject(r, "txtUserName")!.GetComponent<Text>()!.Value == "bora_x");
        s.Click(Extensions.FindObject(first, "BtnProfile")!.GetComponent<Button>());
        var card = SocialCanvas.canvas_Profile!.GetComponent<CanvasProfile>()!;
        Assert.Equal(("bora_x", "Bora Kaya", "male", "DE"), (card.txt_Profile_UserName!.Value, card.txt_Profile_Name!.Value, card.txt_Profile_Gender!.Value, card.txt_Profile_Country!.Value));
        // The card must show the very sprite object the row holds, not merely an equal picture.
        Assert.Same(Extensions.FindObject(first, "imgUserPhoto")!.GetComponent<Image>()!.Sprite, card.img_Profile_User!.Sprite);
        s.Click(card.btn_Profile_Close);

        // cancel sends nothing; yes removes and reloads the list
        s.Click(Extensions.FindObject(first, "BtnDelete")!.GetComponent<Button>());
        Assert.True(s.Canvas.canvas_Confirmation!.ActiveSelf);
        s.Click(s.Canvas.btn_Confirmation_Cancel);
        s.F.Game.Steps(5);
        Assert.Equal(0, s.F.Service.Count("remove-friendship"));
        s.Click(Extensions.FindObject(first, "BtnDelete")!.GetComponent<Button>());
        s.Click(s.Canvas.btn_Confirmation_Yes);
        // Waiting for the request alone would be too early; the row count drops to two only when
        // the list has been loaded again.
        Assert.True(s.Until(() => s.F.Service.Count("remove-friendship") == 1 && Rows(fr.content_Friends1) == 2));
        Assert.Equal(friends[0].Id.ToString(), SocialKit.Map(s.F.Service.Last("remove-friendship").Form)["user_id"]);
        Assert.False(SocialCanvas.IsShown(s.Canvas.canvas_Confirmation));

        // the request-code tab asks nothing
        int seen = s.F.Service.Seen.Count;
        s.Click(fr.btn_Friends_RequestCode);
        s.F.Game.Steps(5);
        Assert.Equal(seen, s.F.Service.Seen.Count);
        Assert.True(fr.tab_Friends_3!.ActiveSelf);
        Assert.False(fr.tab_Friends_1.ActiveSelf);
        Assert.False(Extensions.FindObject(fr.btn_Friends_Friends.GameObject, "Active")!.ActiveSelf);
    }

    /// <summary>
    /// Two people asked, but one request is marked ignored and must not appear, which leaves a
    /// single row. The first accept is made to fail and the second is let through.
    /// </summary>
    [Fact]
    public void A_request_is_accepted_after_yes_and_a_failed_action_shows_the_message()
    {
        using var s = new Screens("auth", "my-friends", "friendship-requests", "accept-friendship-request");
        var me = s.F.Service.AddAccount("ayla@example.com", "ayla1", "secret1");
        var emre = s.F.Service.AddAccount("emre@example.com", "emre_x", "secret1");
        s.F.Service.AddFriendRequest(me, emre);
        s.F.Service.AddFriendRequest(me, s.F.Service.AddAccount("gone@example.com", "gone_x", "secret1"), ignored: true);
        s.SignIn("ayla@example.com", "secret1");
        s.F.Social.ShowFriends();
        s.F.Game.Steps(1);
        var fr = SocialCanvas.canvas_Friends!.GetComponent<CanvasFriends>()!;
        s.Click(fr.btn_Friends_Requests);
        Assert.True(s.Until(() => Rows(fr.content_Friends2) == 1));
        // Query and form are joined so that the check holds whichever of the two carries the type.
        var q = SocialKit.Map(s.F.Service.Last("friendship-requests").Query.Concat(s.F.Service.Last("friendship-requests").Form));
        Assert.Equal("to_me", q["type"]);
        var row = fr.content_Friends2!.Transform.Children[0].GameObject;
        Assert.Equal("emre_x", Extensions.FindObject(row, "txtUserName")!.GetComponent<Text>()!.Value);
        // The fault is used up by one call, so the same button works on the second try. The failed
        // call is counted too, which is why the later wait is for two.
        s.F.Service.Inject("accept-friendship-request", new Fault.Error("403", "not allowed"));
        s.Click(Extensions.FindObject(row, "BtnAccept")!.GetComponent<Button>());
        s.Click(s.Canvas.btn_Confirmation_Yes);
        Assert.True(s.Until(() => s.Canvas.canvas_MessageBox!.ActiveSelf));
        // A refused accept must leave the row in place; the same row object is clicked again
        // below.
        Assert.Equal(1, Rows(fr.content_Friends2));
        s.Click(s.Canvas.btn_MessageClose);
        s.Click(Extensions.FindObject(row, "BtnAccept")!.GetComponent<Button>());
        s.Click(s.Canvas.btn_Confirmation_Yes);
        Assert.True(s.Until(() => s.F.Service.Count("accept-friendship-request") == 2 && Rows(fr.content_Friends2) == 0));
        Assert.Contains(emre.Id, me.Friends);
    }

    /// <summary>
    /// Two unseen notices and one already seen separate the tabs: the first lists two and marks
    /// them, the second lists all three and sends no mark.
    /// </summary>
    [Fact]
    public void Only_the_new_tab_marks_notifications_seen()
    {
        using var s = new Screens("auth", "notifications", "mark-notifications");
        var me = s.F.Service.AddAccount("ayla@example.com", "ayla1", "secret1");
        var bora = s.F.Service.AddAccount("bora@example.com", "bora_x", "secret1");
        s.F.Service.Notify(me, bora, "one");
        s.F.Service.Notify(me, bora, "two");
        s.F.Service.Notify(me, bora, "old", seen: true);
        s.SignIn("ayla@example.com", "secret1");
        s.F.Social.ShowNotifications();
        s.F.Game.Steps(1);
        var n = SocialCanvas.canvas_Notifications!.GetComponent<CanvasNotifications>()!;
        Assert.True(s.Until(() => Rows(n.content_Notifications1) == 2 && s.F.Service.Count("mark-notifications") == 1));
        Assert.Equal("2", n.txt_Notifications_Total!.Value);
        // Checked in the service's own records, so the mark must have reached each notice and not
        // just have been sent.
        Assert.True(s.Until(() => me.Notices.All(x => x.Seen)));
        var rows = n.content_Notifications1!.Transform.Children.Select(c => c.GameObject).ToArray();
        Assert.Equal(new[] { "one", "two" }, rows.Select(r => Extensions.FindObject(r, "txtNotification")!.GetComponent<Text>()!.Value));
        Assert.Equal(new[] { false, true }, rows.Select(r => Extensions.FindObject(r, "background")!.ActiveSelf));

        s.Click(n.btn_Notifications_All);
        Assert.True(s.Until(() => Rows(n.content_Notifications2) == 3));
        s.F.Game.Steps(5);
        // Still one after the second tab has loaded and five more steps have passed; a second mark
        // call would make it two.
        Assert.Equal(1, s.F.Service.Count("mark-notifications"));
        Assert.Equal("3", n.txt_Notifications_Total.Value);
        Assert.True(n.tab_Notifications_2!.ActiveSelf);
        Assert.False(n.tab_Notifications_1!.ActiveSelf);
    }

    /// <summary>
    /// Pins down the quiet failure of a list: the loading sign stays on, no rows appear and no
    /// message box opens, unlike a failed accept, which does show its message.
    /// </summary>
    [Fact]
    public void A_failed_list_leaves_its_loading_mark_and_no_message()
    {
        using var s = new Screens("auth", "my-friends");
        Friendly(s, out _);
        s.SignIn("ayla@example.com", "secret1");
        s.F.Service.Inject("my-friends", new Fault.Error("500", "down", 500));
        s.F.Social.ShowFriends();
        s.F.Game.Steps(1);
        var fr = SocialCanvas.canvas_Friends!.GetComponent<CanvasFriends>()!;
        Assert.True(s.Until(() => s.F.Service.Count("my-friends") == 1));
        // The count above rises when the request arrives, so this leaves time for the error reply
        // to be handled before the panel is judged.
        s.F.Game.RunFor(0.5f);
        Assert.True(fr.loading_Friends1!.ActiveSelf);
        Assert.Equal(0, Rows(fr.content_Friends1));
        Assert.False(s.Canvas.canvas_MessageBox!.ActiveSelf);
    }

    /// <summary>
    /// No calls are expected and no step is run before the checks, so the redirect to the login
    /// must happen inside ShowFriends itself.
    /// </summary>
    [Fact]
    public void Signed_out_the_lists_open_the_login()
    {
        using var s = new Screens();
        s.F.Social.ShowFriends();
        Assert.True(SocialCanvas.canvas_Login!.ActiveSelf);
        Assert.False(SocialCanvas.canvas_Friends!.ActiveSelf);
        s.F.Social.ShowRegisterLogin();
        Assert.True(SocialCanvas.canvas_RegisterLogin!.ActiveSelf);
    }
}

/// <summary>The main menu's buttons into the social screens.</summary>
public class SocialMenuTests
{
    /// <summary>
    /// Runs the path of a signed-out player from the menu. The 0.7 s after each Esc lets a closing
    /// panel finish its fade, because the checks read ActiveSelf.
    /// </summary>
    [Fact]
    public void The_main_menu_opens_the_account_chooser_and_signed_out_the_login_for_friends_and_notifications()
    {
        using var g = MenuTestKit.BootToMenu();
        // the game's own login goes nowhere here: signed out
        Assert.False(VornSocial.Instance!.isAuthenticated);
        g.Click("BtnSocialAccount");
        Assert.True(SocialCanvas.canvas_RegisterLogin!.ActiveSelf);
        // Esc leaves the chooser without reaching the menu under it
        g.Key(Key.Escape);
        g.RunFor(0.7f);
        Assert.False(SocialCanvas.canvas_RegisterLogin.ActiveSelf);
        Assert.True(MenuScreens.IsShown(MenuScreens.MainMenu));
        Assert.False(MenuScreens.IsShown(MenuScreens.Information));
        // Each round ends with both the login and the chooser closed, so the second button starts
        // from the same state as the first. The button's name is passed as the assertion message
        // to tell the rounds apart.
        foreach (var button in new[] { "BtnSocialFriends", "BtnSocialNotifications" })
        {
            g.Click(button);
            Assert.True(SocialCanvas.canvas_Login!.ActiveSelf, button);
            // Esc is the login's back: to the chooser, and from there out
            g.Key(Key.Escape);
            g.RunFor(0.7f);
            Assert.False(SocialCanvas.canvas_Login.ActiveSelf);
            Assert.True(SocialCanvas.canvas_RegisterLogin.ActiveSelf);
            g.Key(Key.Escape);
            g.RunFor(0.7f);
            Assert.False(SocialCanvas.canvas_RegisterLogin.ActiveSelf);
        }
    }
}
