using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The company form "CompanyInformation": the company's name and logo, the player's name and
/// avatar. On the first start the company is made at once with a numbered name, so the form is
/// reached only through editing (the company page's edit button); creating through it is kept
/// for a profile that somehow has no company.
/// </summary>
public class CompanyInformation : Singleton<CompanyInformation>
{
    /// <summary>The longest names the form creates a company with.</summary>
    public const int CreateMaxLength = 25;
    /// <summary>The longest names an edit keeps (the main menu's card and the signs have room for these).</summary>
    public const int EditMaxLength = 16;
    /// <summary>The numbers of the automatic names run from 1 to this.</summary>
    public const int AutoNumberMax = 99998;
    /// <summary>The logo, avatar and gender of the automatic company.</summary>
    public const int AutoLogo = 1, AutoAvatar = 1, AutoGender = 1;

    /// <summary>The term of the automatic company's name ("{0}" is its number).</summary>
    public string companyNameTerm = "CompanyNameDefault";
    /// <summary>The term of the automatic player's name ("{0}" is its number).</summary>
    public string playerNameTerm = "PlayerNameDefault";

    /// <summary>Placeholders shown until a picture is there.</summary>
    public GameObject? logo, avatar;
    public Image? imgLogo, imgAvatar;
    public InputField? companyName, driverName;
    public GameObject? btnCreate, btnEdit;
    /// <summary>The form's dialog: Enter presses the create or the save button, whichever is shown.</summary>
    public Modal? dialog;

    /// <summary>
    /// The creation step: on a profile without a company the company is made now, before the main
    /// menu first shows, so that its card and its level check see it.
    /// </summary>
    public override void InitInstance()
    {
        base.InitInstance();
        if (ins == this) CreateAutomaticCompany();
    }

    /// <summary>How many company forms are active (asked every frame by the keyboard shortcuts without a scene search).</summary>
    public static int OpenCount { get; private set; }

    static CompanyInformation() => EngineCore.Started += _ => OpenCount = 0;

    protected override void OnEnable() => OpenCount++;
    protected override void OnDisable() => OpenCount = Math.Max(0, OpenCount - 1);

    /// <summary>Makes the numbered company of a first start (nothing when the profile has one).</summary>
    public void CreateAutomaticCompany()
    {
        var p = Player.Instance;
        if (!string.IsNullOrEmpty(p.CompanyName)) return;
        Player.SetCompanyInfo(AutoName(companyNameTerm), AutoLogo);
        Player.SetPlayerInfo(AutoName(playerNameTerm), AutoAvatar, AutoGender);
        Log.Info("Company created: " + Player.Instance.CompanyName);
    }

    static string AutoName(string term)
    {
        var number = Rng.Range(1, AutoNumberMax + 1).ToString(CultureInfo.InvariantCulture);
        var pattern = Localization.Get(term);
        return pattern.Contains("{0}", StringComparison.Ordinal) ? pattern.Replace("{0}", number, StringComparison.Ordinal) : pattern + number;
    }

    /// <summary>The form is shown: the pictures picked so far replace their placeholders.</summary>
    public void Enable()
    {
        ShowPictures();
        UpdateKeys();
    }

    void UpdateKeys()
    {
        if (dialog == null) return;
        var shown = btnEdit != null && btnEdit.ActiveSelf ? btnEdit : btnCreate;
        dialog.DefaultButton = shown?.GetComponent<Button>();
    }

    /// <summary>Shows the picked pictures (a pick made while the form is open shows at once).</summary>
    public void ShowPictures()
    {
        var pickedAvatar = CompanyAvatars.ins?.GetAvatar();
        if (pickedAvatar != null) ShowPicture(imgAvatar, avatar, pickedAvatar);
        var pickedLogo = CompanyLogos.ins?.GetSelectedLogo();
        if (pickedLogo != null) ShowPicture(imgLogo, logo, pickedLogo);
    }

    static void ShowPicture(Image? image, GameObject? placeholder, Sprite? sprite)
    {
        placeholder?.SetActive(sprite == null);
        CompanyPictures.Show(image, sprite);
    }

    /// <summary>Fills the form with the profile for editing: its pictures and names, the save button instead of create.</summary>
    public void SetEdit()
    {
        var p = Player.Instance;
        logo?.SetActive(false);
        avatar?.SetActive(false);
        CompanyPictures.Show(imgAvatar, CompanyPictures.Avatar(p.Avatar));
        CompanyPictures.Show(imgLogo, CompanyPictures.Logo(p.CompanyLogo));
        companyName?.SetTextWithoutNotify(p.CompanyName ?? "");
        driverName?.SetTextWithoutNotify(p.Name ?? "");
        btnCreate?.SetActive(false);
        btnEdit?.SetActive(true);
        UpdateKeys();
    }

    /// <summary>The create button: both pictures and both names are needed, each name at most 25 characters.</summary>
    public void SaveCompany()
    {
        var company = Entered(companyName);
        var player = Entered(driverName);
        var avatars = CompanyAvatars.ins;
        var logos = CompanyLogos.ins;
        int pickedLogo = logos?.selectedLogo ?? -1, pickedAvatar = avatars?.selectedAvatar ?? -1;
        if (pickedLogo < 0 || pickedAvatar < 0 || company.Length == 0 || player.Length == 0) { MissingInfo(); return; }
        if (!Fits(player, CreateMaxLength)) { TooLong("MaxCharacter", CreateMaxLength); return; }
        if (!Fits(company, CreateMaxLength)) { TooLong("MaxCharacterCompany", CreateMaxLength); return; }
        Player.SetCompanyInfo(company, pickedLogo);
        Player.SetPlayerInfo(player, pickedAvatar, avatars!.selectedGender);
        CompanySuccess.ins?.ShowCompanySuccess(1);
        MenuScreens.Hide(MenuScreens.CompanyInformation);
        MenuScreens.Show(MenuScreens.CompanySuccess);
    }

    /// <summary>
    /// The save button of an edit: both names are needed (an empty company name would make the
    /// next start create a new company over the player's), each at most 16 characters; a picture
    /// not picked again stays as it was.
    /// </summary>
    public void EditCompany()
    {
        var company = Entered(companyName);
        var player = Entered(driverName);
        if (company.Length == 0 || player.Length == 0) { MissingInfo(); return; }
        if (!Fits(player, EditMaxLength)) { TooLong("MaxCharacter", EditMaxLength); return; }
        if (!Fits(company, EditMaxLength)) { TooLong("MaxCharacterCompany", EditMaxLength); return; }
        var p = Player.Instance;
        var logos = CompanyLogos.ins;
        var avatars = CompanyAvatars.ins;
        int logoIndex = logos != null && logos.selectedLogo >= 0 ? logos.selectedLogo : p.CompanyLogo;
        bool avatarPicked = avatars != null && avatars.selectedAvatar >= 0;
        int avatarIndex = avatarPicked ? avatars!.selectedAvatar : p.Avatar;
        int gender = avatarPicked ? avatars!.selectedGender : p.AvatarGender;
        Player.SetCompanyInfo(company, logoIndex);
        Player.SetPlayerInfo(player, avatarIndex, gender);
        MenuScreens.Hide(MenuScreens.CompanyInformation);
        MenuScreens.Open(MenuScreens.MainMenu);
    }

    /// <summary>A name as typed, without the blanks around it.</summary>
    static string Entered(InputField? field) => (field?.Text ?? "").Trim();

    /// <summary>Whether a name has at most so many characters (as the player counts them, not UTF-16 units).</summary>
    public static bool Fits(string name, int max) => new StringInfo(name).LengthInTextElements <= max;

    static void MissingInfo()
        => UIManager.ins?.ShowMessage(Localization.Get("MissingInfo"), Localization.Get("MissingInfoHeader"), true, false, false);

    static void TooLong(string term, int max)
        => UIManager.ins?.ShowMessage(Localization.Get(term).Replace("{0}", max.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
}
