/*
 * Drives the panels of the social canvas: the login-or-register chooser, e-mail login, banned
 * notice, four-step registration and own account. A shared base class looks up children by name
 * and binds buttons in Init, and calls Shown on every activation so that a screen can reset its
 * view. Clicks and finished edits update flags and switch panels, or send a request through
 * VornSocial.Instance, whose callback moves the screen on or reports through Failed. Init has to
 * run first, because it fills the fields that the other methods use; a child that was not found
 * stays null and is skipped.
 */
using Overland;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>A screen component on a panel of the social template: it finds its children by name in <see cref="Init"/>.</summary>
public abstract class SocialScreen : Behaviour
{
    /// <summary>Finds the children and binds the buttons; the screen root calls it once.</summary>
    public abstract void Init();

    /// <summary>The panel was shown (activated).</summary>
    protected virtual void Shown() { }

    /// <summary>
    /// Runs on each activation, not just the first. Resets therefore belong in Shown, while
    /// listeners belong in Init, where they are added once.
    /// </summary>
    protected override void OnEnable() => Shown();

    /// <summary>
    /// The search starts at this screen's own object. The result is nullable, and callers pass the
    /// null on instead of stopping, so a template lacking one child still works with the rest.
    /// </summary>
    protected GameObject? Child(string name) => Extensions.FindObject(GameObject, name);

    /// <summary>
    /// Null has two causes here: no child of that name, or a child without a T component.
    /// </summary>
    protected T? Child<T>(string name) where T : Component => Child(name)?.GetComponent<T>();

    /// <summary>
    /// Finds the button and attaches its action in one go. Listeners add up, so a second Init on
    /// the same screen would run each action twice per click.
    /// </summary>
    protected Button? Btn(string name, Action onClick)
    {
        var b = Child<Button>(name);
        b?.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Accepts a null parent so that lookups can be chained without a check at each call.
    /// </summary>
    protected static GameObject? Inside(GameObject? parent, string name) => parent == null ? null : Extensions.FindObject(parent, name);

    protected static void Show(SocialCanvas.Canvas canvas) => SocialCanvas.ShowCanvas(canvas, true);

    protected static void Hide(SocialCanvas.Canvas canvas) => SocialCanvas.ShowCanvas(canvas, false);

    /// <summary>A failed request: the developer message to the log, the player's message in the message box.</summary>
    protected static void Failed(StatusResponse status)
    {
        // The two texts differ by cause. After a network error GetStatusResponse puts the same
        // error in both; after a refused request the log gets the StatusMessage text for the
        // status code, and the player gets the service's own message.
        Log.Info(status.messageDeveloper);
        SocialCanvas.Instance?.MessageBox(true, status.messageUI);
    }

    /// <summary>Switches an input's "Pass" and "Fail" marks.</summary>
    protected static void Marks(InputField? field, bool pass)
    {
        if (field == null) return;
        // The two marks get opposite states, so one call both shows the right mark and clears the
        // other from an earlier check.
        Inside(field.GameObject, "Pass")?.SetActive(pass);
        Inside(field.GameObject, "Fail")?.SetActive(!pass);
    }

    /// <summary>The gender word of a drop-down's option: option 2 is "female", every other "male".</summary>
    public static string GenderOf(int index) => index == 2 ? "female" : "male";

    /// <summary>The option a user's gender selects on the account screen.</summary>
    public static int GenderIndex(string gender) => gender == "female" ? 2 : 1;

    /// <summary>
    /// The index is checked against the option count before it is used. With 3 options, values 0 to
    /// 2 give a text, while -1, 3 or a missing drop-down give an empty string.
    /// </summary>
    protected static string Selected(Dropdown? drop) =>
        drop != null && drop.Value >= 0 && drop.Value < drop.Options.Count ? drop.Options[drop.Value].Text : "";

    /// <summary>The birth years, from this year down to 1930.</summary>
    protected static void Years(Dropdown? drop)
    {
        // The upper year is read from the local clock when this runs. Screens call it from Init,
        // so the list is not extended while the game stays open over New Year.
        if (drop != null) Extensions.SetDropDownValues(drop, 1930, DateTime.Now.Year, true);
    }

    /// <summary>
    /// The availability check of an e-mail address or user name: more than 4 characters asks the
    /// service; the answer (or 4 characters or fewer, at once) sets the marks and the flag.
    /// </summary>
    protected static void CheckAvailable(InputField? field, bool isUserName, Action<bool> setFlag)
    {
        // A missing field reads as an empty text, so it takes the short-text path below and sets
        // the flag to false without a request.
        var value = field?.Text ?? "";
        // "abcd" (4 characters) fails here without network traffic; "abcde" (5) goes on to the
        // service.
        if (value.Length <= 4) { Marks(field, false); setFlag(false); return; }
        VornSocial.Instance?.CheckRegister(value, isUserName, r => { Marks(field, r.isSuccess); setFlag(r.isSuccess); });
    }
}

/// <summary>The login-or-register chooser.</summary>
public sealed class CanvasRegisterLogin : SocialScreen
{
    public Button? btn_RegisterLogin_Close, btn_RegisterLogin_Login, btn_RegisterLogin_Register;

    public override void Init()
    {
        btn_RegisterLogin_Close = Btn("btn_RegisterLogin_Close", () => Hide(SocialCanvas.Canvas.RegisterLogin));
        btn_RegisterLogin_Login = Btn("btn_RegisterLogin_Login", () => { Hide(SocialCanvas.Canvas.RegisterLogin); Show(SocialCanvas.Canvas.Login); });
        btn_RegisterLogin_Register = Btn("btn_RegisterLogin_Register", () => { Hide(SocialCanvas.Canvas.RegisterLogin); Show(SocialCanvas.Canvas.Register); });
    }
}

/// <summary>The e-mail login.</summary>
public sealed class CanvasLogin : SocialScreen
{
    public Button? btn_Login_Back, btn_Login_Login, btn_Login_Forget;
    public InputField? input_Login_Email, input_Login_Password;

    public override void Init()
    {
        input_Login_Email = Child<InputField>("input_Login_Email");
        input_Login_Password = Child<InputField>("input_Login_Password");
        btn_Login_Back = Btn("btn_Login_Back", () => { Hide(SocialCanvas.Canvas.Login); Show(SocialCanvas.Canvas.RegisterLogin); });
        btn_Login_Login = Btn("btn_Login_Login", Login);
        btn_Login_Forget = Btn("btn_Login_Forget", () => { });
    }

    void Login()
    {
        // Hidden before the request goes out, so the player cannot press Login again while it is
        // running. Only a failed reply brings the canvas back.
        Hide(SocialCanvas.Canvas.Login);
        VornSocial.Instance?.Login(input_Login_Email?.Text ?? "", input_Login_Password?.Text ?? "", r =>
        {
            if (r.status.isSuccess) return;
            // The login canvas returns before the message box opens, so closing the message leaves
            // the player at the form.
            Show(SocialCanvas.Canvas.Login);
            Failed(r.status);
        });
    }
}

/// <summary>The banned notice: its button quits the game.</summary>
public sealed class CanvasBanned : SocialScreen
{
    public Button? btn_Banned_Ok;

    public override void Init() => btn_Banned_Ok = Btn("btn_Banned_Ok", () => { Log.Info("-----> Application Quit"); App.Quit(); });
}

/// <summary>The four-step registration: account, name, e-mail verification, done.</summary>
public sealed class CanvasRegister : SocialScreen
{
    public const int MinCheckedLength = 5, MinPasswordLength = 6, MinNameLength = 2;

    public GameObject? register_Step1, register_Step2, register_Step3, register_Step4;
    public Button? btn_Register_Continue1, btn_Register_Continue2, btn_Register_Continue3, btn_Register_Continue4, btn_Register1_Back, btn_Register2_Back, btn_Register_VerifyLater;
    public InputField? input_Register_Email, input_Register_UserName, input_Register_Password, input_Register_FirstName, input_Register_LastName, input_Register_VerifyCode;
    public Dropdown? drop_Register_Gender, drop_Register_Birthday;
    public Text? txt_Register_VerifyInfo, txt_status_Register_1, txt_status_Register_2, txt_status_Register_3, txt_status_Register_4;
    /// <summary>
    /// Written by the end-edit listeners and read by Continue1 and Continue2. They start false, so
    /// a field that was never edited blocks its step. Shown resets the panels but leaves these
    /// flags and the typed texts alone.
    /// </summary>
    public bool validUserName, validEmail, validPassword, validFirstName, validLastName;

    public override void Init()
    {
        register_Step1 = Child("Register_Step1");
        register_Step2 = Child("Register_Step2");
        register_Step3 = Child("Register_Step3");
        register_Step4 = Child("Register_Step4");
        input_Register_Email = Child<InputField>("input_Register_Email");
        input_Register_UserName = Child<InputField>("input_Register_UserName");
        input_Register_Password = Child<InputField>("input_Register_Password");
        input_Register_FirstName = Child<InputField>("input_Register_FirstName");
        input_Register_LastName = Child<InputField>("input_Register_LastName");
        input_Register_VerifyCode = Child<InputField>("input_Register_VerifyCode");
        drop_Register_Gender = Child<Dropdown>("drop_Register_Gender");
        drop_Register_Birthday = Child<Dropdown>("drop_Register_Birthday");
        txt_Register_VerifyInfo = Child<Text>("txt_Register_VerifyInfo");
        txt_status_Register_1 = Child<Text>("txt_status_Register_1");
        txt_status_Register_2 = Child<Text>("txt_status_Register_2");
        txt_status_Register_3 = Child<Text>("txt_status_Register_3");
        txt_status_Register_4 = Child<Text>("txt_status_Register_4");
        // Has to follow the lookup of drop_Register_Birthday; before it the field is null and the
        // list would stay unfilled.
        Years(drop_Register_Birthday);

        // E-mail and user name are judged by the service, so their flags are set from a callback;
        // the password and the names below are judged locally as soon as editing ends.
        input_Register_Email?.OnEndEdit.AddListener(_ => CheckAvailable(input_Register_Email, false, v => validEmail = v));
        input_Register_UserName?.OnEndEdit.AddListener(_ => CheckAvailable(input_Register_UserName, true, v => validUserName = v));
        // The minimum is inclusive: 6 characters pass and 5 fail. Length is the only test made
        // here.
        input_Register_Password?.OnEndEdit.AddListener(v => { validPassword = v.Length >= MinPasswordLength; Marks(input_Register_Password, validPassword); });
        input_Register_FirstName?.OnEndEdit.AddListener(v => { validFirstName = v.Length >= MinNameLength; Marks(input_Register_FirstName, validFirstName); });
        input_Register_LastName?.OnEndEdit.AddListener(v => { validLastName = v.Length >= MinNameLength; Marks(input_Register_LastName, validLastName); });

        btn_Register_Continue1 = Btn("btn_Register_Continue1", Continue1);
        btn_Register_Continue2 = Btn("btn_Register_Continue2", Continue2);
        btn_Register_Continue3 = Btn("btn_Register_Continue3", Continue3);
        btn_Register_Continue4 = Btn("btn_Register_Continue4", () => Hide(SocialCanvas.Canvas.Register));
        // Goes on without calling VerifyEmail. The account already exists at this point, since
        // step 3 is reached only after Register succeeded.
        btn_Register_VerifyLater = Btn("btn_Register_VerifyLater", () => Step(register_Step3, register_Step4));
        btn_Register1_Back = Btn("btn_Register1_Back", () => { Hide(SocialCanvas.Canvas.Register); Show(SocialCanvas.Canvas.RegisterLogin); });
        // Nothing needs undoing on the way back: the registration is sent only by Continue2, and
        // the inputs of step 1 keep their texts.
        btn_Register2_Back = Btn("btn_Register2_Back", () => { Highlight(txt_status_Register_1); register_Step1?.SetActive(true); register_Step2?.SetActive(false); });
    }

    /// <summary>
    /// Brings the form back to step 1 at each opening, whichever step was visible when it was last
    /// closed.
    /// </summary>
    protected override void Shown()
    {
        Highlight(txt_status_Register_1);
        register_Step1?.SetActive(true);
        register_Step2?.SetActive(false);
        register_Step3?.SetActive(false);
        register_Step4?.SetActive(false);
    }

    /// <summary>All four labels in label 1's colour at alpha 0.7, the chosen one at alpha 1.</summary>
    void Highlight(Text? label)
    {
        // Label 1 supplies the colour for the others, so without it no label is changed.
        if (txt_status_Register_1 == null) return;
        var c = txt_status_Register_1.Color;
        // Alpha is set to a fixed value, not multiplied, so repeated calls keep a label at 0.7 and
        // do not fade it to 0.49 and below.
        foreach (var t in new[] { txt_status_Register_1, txt_status_Register_2, txt_status_Register_3, txt_status_Register_4 })
            if (t != null) t.Color = new Color(c.R, c.G, c.B, 0.7f);
        // Must come after the loop, which dims the chosen label along with the others.
        if (label != null) label.Color = new Color(c.R, c.G, c.B, 1f);
    }

    static void Step(GameObject? from, GameObject? to) { from?.SetActive(false); to?.SetActive(true); }

    void Continue1()
    {
        // Returns without a message; the Pass and Fail marks beside the inputs already show what
        // is lacking.
        if (!(validEmail && validUserName && validPassword)) return;
        Highlight(txt_status_Register_2);
        Step(register_Step1, register_Step2);
    }

    void Continue2()
    {
        if (!(validFirstName && validLastName)) return;
        Highlight(txt_status_Register_3);
        // Collects the inputs of steps 1 and 2, which is possible because hiding a panel keeps its
        // texts. A missing gender drop-down counts as index 0, which GenderOf turns into "male".
        var user = new Items.User
        {
            email = input_Register_Email?.Text ?? "",
            username = input_Register_UserName?.Text ?? "",
            password = input_Register_Password?.Text ?? "",
            firstName = input_Register_FirstName?.Text ?? "",
            lastName = input_Register_LastName?.Text ?? "",
            birthday = Selected(drop_Register_Birthday),
            gender = GenderOf(drop_Register_Gender?.Value ?? 0),
        };
        VornSocial.Instance?.Register(user, r =>
        {
            // On failure the panel of step 2 stays open with its inputs, so Continue can be
            // pressed again.
            if (!r.status.isSuccess) { Failed(r.status); return; }
            Step(register_Step2, register_Step3);
            // Uses the address that was sent with the request, not whatever the input holds when
            // the reply arrives.
            ShowAddress(user.email);
        });
    }

    /// <summary>Puts the typed address in place of "{EMAIL}": into the table's text before it is shaped when the text is localised.</summary>
    void ShowAddress(string email)
    {
        if (txt_Register_VerifyInfo == null) return;
        var localized = txt_Register_VerifyInfo.GetComponent<LocalizedText>();
        if (localized != null) localized.SetValue("{EMAIL}", email);
        else txt_Register_VerifyInfo.Value = txt_Register_VerifyInfo.Value.Replace("{EMAIL}", email);
    }

    void Continue3()
    {
        Highlight(txt_status_Register_4);
        VornSocial.Instance?.VerifyEmail(input_Register_VerifyCode?.Text ?? "", r =>
        {
            // This reply is the StatusResponse itself, whereas the login and registration replies
            // carry theirs in a status member.
            if (!r.isSuccess) { Failed(r); return; }
            Step(register_Step3, register_Step4);
        });
    }
}

/// <summary>The own account with its edit form (no edit for a guest).</summary>
public sealed class CanvasUser : SocialScreen
{
    public Button? btn_User_Logout, btn_User_Close, btn_User_EditAction, btn_User_Edit, btn_User_Back;
    public Text? txt_User_Email, txt_User_UserName, txt_User_Name, txt_User_Birthday, txt_User_Gender, txt_User_Country, txt_User_Score, txt_User_Friends;
    public GameObject? User_Info, User_Edit;
    public InputField? input_User_FirstName, input_User_LastName, input_User_UserName;
    public Dropdown? drop_User_Gender, drop_User_Birthday;
    public Image? img_User_Country, img_User_User;
    /// <summary>
    /// Starts true, unlike the flag of the registration: the form is prefilled with the user's
    /// current name, which needs no availability check unless it is edited.
    /// </summary>
    public bool validUserName = true;

    public override void Init()
    {
        txt_User_Email = Child<Text>("txt_User_Email");
        txt_User_UserName = Child<Text>("txt_User_UserName");
        txt_User_Name = Child<Text>("txt_User_Name");
        txt_User_Birthday = Child<Text>("txt_User_Birthday");
        txt_User_Gender = Child<Text>("txt_User_Gender");
        txt_User_Country = Child<Text>("txt_User_Country");
        txt_User_Score = Child<Text>("txt_User_Score");
        txt_User_Friends = Child<Text>("txt_User_Friends");
        User_Info = Child("User_Info");
        User_Edit = Child("User_Edit");
        input_User_FirstName = Child<InputField>("input_User_FirstName");
        input_User_LastName = Child<InputField>("input_User_LastName");
        input_User_UserName = Child<InputField>("input_User_UserName");
        drop_User_Gender = Child<Dropdown>("drop_User_Gender");
        drop_User_Birthday = Child<Dropdown>("drop_User_Birthday");
        img_User_Country = Child<Image>("img_User_Country");
        img_User_User = Child<Image>("img_User_User");
        Years(drop_User_Birthday);
        input_User_UserName?.OnEndEdit.AddListener(_ => CheckAvailable(input_User_UserName, true, v => validUserName = v));

        btn_User_Logout = Btn("btn_User_Logout", () => { VornSocial.Instance?.LogOut(); Hide(SocialCanvas.Canvas.User); });
        btn_User_Close = Btn("btn_User_Close", () => Hide(SocialCanvas.Canvas.User));
        btn_User_Edit = Btn("btn_User_Edit", () => { User_Info?.SetActive(false); User_Edit?.SetActive(true); });
        btn_User_Back = Btn("btn_User_Back", () => { User_Edit?.SetActive(false); User_Info?.SetActive(true); });
        btn_User_EditAction = Btn("btn_User_EditAction", Save);
    }

    /// <summary>
    /// Fills the read-only view and the edit form from the same record, so both start out equal.
    /// Called before Init it changes nothing, as the fields are still null.
    /// </summary>
    public void SetUserInfo(AuthResponse.User user)
    {
        if (txt_User_UserName != null) txt_User_UserName.Value = user.user_name;
        if (txt_User_Email != null) txt_User_Email.Value = user.email;
        if (txt_User_Name != null) txt_User_Name.Value = user.full_name;
        if (txt_User_Birthday != null) txt_User_Birthday.Value = user.birthday;
        if (txt_User_Gender != null) txt_User_Gender.Value = user.gender;
        if (txt_User_Country != null) txt_User_Country.Value = user.country_code;
        // Sets the text without notifying listeners, so filling the form is not treated as an edit
        // by the player.
        input_User_UserName?.SetTextWithoutNotify(user.user_name);
        input_User_FirstName?.SetTextWithoutNotify(user.first_name);
        input_User_LastName?.SetTextWithoutNotify(user.last_name);
        // A negative index, such as -1, becomes 0, so the drop-down then falls back to its first
        // option.
        if (drop_User_Birthday != null) drop_User_Birthday.Value = Math.Max(0, Extensions.GetIndexByName(drop_User_Birthday, user.birthday));
        // Pairs with GenderOf in Save: "female" selects 2 and is saved as "female"; "male" selects
        // 1 and is saved as "male". Change the two methods together.
        if (drop_User_Gender != null) drop_User_Gender.Value = GenderIndex(user.gender);
        if (img_User_Country != null) img_User_Country.Sprite = SocialCanvas.GetFlagImage(user.country_code);
    }

    protected override void Shown()
    {
        // Read once, because Instance can be null while the game shuts down and logs a warning on
        // each such read.
        var social = VornSocial.Instance;
        if (img_User_User != null) img_User_User.Sprite = social?.userPhoto;
        User_Info?.SetActive(true);
        User_Edit?.SetActive(false);
        // Without the service the button is hidden as well, not just for a guest.
        btn_User_Edit?.GameObject.SetActive(social != null && !social.isGuest);
        // Only the total count of the reply is used. A failure leaves the previous number in place
        // and opens no message box, since the player did not ask for this request.
        social?.GetMyFriends("", "", Friendship.OrderBy.full_name, r =>
        {
            if (r.status.isSuccess && txt_User_Friends != null) txt_User_Friends.Value = r.total_count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    void Save()
    {
        // Blocks saving after a user name failed its check; first and last name are not checked on
        // this screen.
        if (!validUserName) return;
        // Leaves e-mail and password unset, as this form has no inputs for them.
        var user = new Items.User
        {
            username = input_User_UserName?.Text ?? "",
            firstName = input_User_FirstName?.Text ?? "",
            lastName = input_User_LastName?.Text ?? "",
            birthday = Selected(drop_User_Birthday),
            gender = GenderOf(drop_User_Gender?.Value ?? 0),
        };
        VornSocial.Instance?.Edit(user, r =>
        {
            // The canvas closes only on success, so after a failure the typed changes are still
            // there for another try.
            if (r.status.isSuccess) Hide(SocialCanvas.Canvas.User);
            else Failed(r.status);
        });
    }
}
