using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The avatar picker of the company form: one item per female avatar in the first grid, then one
/// per male avatar in the second; the ids count on across both grids, so an id indexes the
/// registry's combined list. Nothing is picked (-1) until an item is clicked; the pick lasts as
/// long as the menu scene.
/// </summary>
public class CompanyAvatars : Singleton<CompanyAvatars>
{
    public GameObject? itemTemplate;
    public Transform? avatarsFemaleParent, avatarMaleParent;
    public List<GameObject> avatarImages = new();
    public int selectedAvatar = -1;
    public int selectedGender;

    [NonSerialized] bool filled;

    protected override void Start() => Fill();

    /// <summary>Makes the items (once).</summary>
    public void Fill()
    {
        if (filled) return;
        filled = true;
        var m = AvatarManager.ins;
        if (m == null || itemTemplate == null) return;
        int id = 0;
        for (int i = 0; i < m.avatarsFemale.Count; i++) Add(avatarsFemaleParent, m.avatarsFemale[i], id++);
        for (int i = 0; i < m.avatarsMale.Count; i++) Add(avatarMaleParent, m.avatarsMale[i], id++);
    }

    void Add(Transform? parent, Sprite sprite, int id)
    {
        if (parent == null) return;
        var go = Instantiate(itemTemplate!, parent);
        go.Name = "Avatar" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        go.SetActive(true);
        // the item's first child shows the picture
        var picture = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GetComponent<Image>() : null;
        if (picture != null) picture.Sprite = sprite;
        var item = go.GetComponent<AvatarSelect>();
        if (item == null) return;
        item.id = id;
        if (item.imgSelect != null) avatarImages.Add(item.imgSelect);
        item.ShowMark(id == selectedAvatar);
    }

    public void SelectAvatar(int index)
    {
        selectedAvatar = index;
        var m = AvatarManager.ins;
        selectedGender = m != null && index >= m.avatarsFemale.Count ? 1 : 0;
    }

    /// <summary>The picked avatar's picture, or null.</summary>
    public Sprite? GetAvatar() => selectedAvatar < 0 ? null : CompanyPictures.Avatar(selectedAvatar);

    public void ResetAvatarSelections()
    {
        foreach (var mark in avatarImages) mark?.SetActive(false);
    }
}

/// <summary>The logo picker of the company form: one item per logo, its id the logo's index.</summary>
public class CompanyLogos : Singleton<CompanyLogos>
{
    public GameObject? itemTemplate;
    public Transform? logoParent;
    public List<GameObject> companyImages = new();
    public int selectedLogo = -1;

    [NonSerialized] bool filled;

    protected override void Start() => Fill();

    public void Fill()
    {
        if (filled) return;
        filled = true;
        var m = AvatarManager.ins;
        if (m == null || itemTemplate == null || logoParent == null) return;
        for (int id = 0; id < m.logos.Length; id++)
        {
            var go = Instantiate(itemTemplate, logoParent);
            go.Name = "Logo" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            go.SetActive(true);
            // the item's second child shows the picture
            var picture = go.Transform.ChildCount > 1 ? go.Transform.GetChild(1).GetComponent<Image>() : null;
            if (picture != null) picture.Sprite = m.logos[id];
            var item = go.GetComponent<LogoSelect>();
            if (item == null) continue;
            item.id = id;
            if (item.imgSelect != null) companyImages.Add(item.imgSelect);
            item.ShowMark(id == selectedLogo);
        }
    }

    public void SelectLogo(int index) => selectedLogo = index;

    /// <summary>The picked logo's picture, or null.</summary>
    public Sprite? GetSelectedLogo() => selectedLogo < 0 ? null : CompanyPictures.Logo(selectedLogo);

    public void ResetLogoSelections()
    {
        foreach (var mark in companyImages) mark?.SetActive(false);
    }
}

/// <summary>An item of the avatar picker: clicking it clears the picker's marks, picks its id and shows its own mark.</summary>
public class AvatarSelect : Behaviour
{
    public Button? btnSelect;
    public GameObject? imgSelect;
    public int id;

    protected override void Awake() => btnSelect?.OnClick.AddListener(BtnSelect);

    public void ShowMark(bool shown) => imgSelect?.SetActive(shown);

    public void BtnSelect()
    {
        var picker = CompanyAvatars.ins;
        if (picker == null) return;
        picker.ResetAvatarSelections();
        picker.SelectAvatar(id);
        ShowMark(true);
        CompanyInformation.ins?.ShowPictures();
    }
}

/// <summary>An item of the logo picker.</summary>
public class LogoSelect : Behaviour
{
    public Button? btnSelect;
    public GameObject? imgSelect;
    public int id;

    protected override void Awake() => btnSelect?.OnClick.AddListener(BtnSelect);

    public void ShowMark(bool shown) => imgSelect?.SetActive(shown);

    public void BtnSelect()
    {
        var picker = CompanyLogos.ins;
        if (picker == null) return;
        picker.ResetLogoSelections();
        picker.SelectLogo(id);
        ShowMark(true);
        CompanyInformation.ins?.ShowPictures();
    }
}
