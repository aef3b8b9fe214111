namespace Overland;

/// <summary>The company overview "Company".</summary>
public class Company : BaseScreen<Company>
{
}

/// <summary>The small widget with the company's logo, name and the player's name.</summary>
public class CompanyInfos : Behaviour
{
    public Engine.UI.Image? imgLogo;
    public Engine.UI.Text? txtCompanyName, txtPlayerName;

    protected override void OnEnable() => Enable();

    /// <summary>Refreshes the widget from the profile: the company's logo and name, the player's name.</summary>
    public void Enable()
    {
        var p = Player.Instance;
        var avatars = AvatarManager.ins;
        if (imgLogo != null && avatars != null && p.CompanyLogo >= 0 && p.CompanyLogo < avatars.logos.Length) imgLogo.Sprite = avatars.GetLogo(p.CompanyLogo);
        if (txtCompanyName != null) txtCompanyName.Value = p.CompanyName;
        if (txtPlayerName != null) txtPlayerName.Value = p.Name;
    }
}

/// <summary>The company level check and its celebration "CompanySuccess".</summary>
public class CompanySuccess : Singleton<CompanySuccess>
{
    /// <summary>
    /// Raises the company level to the last level of the settings whose money the player has
    /// reached and that is above the current one, and celebrates it; the level never goes down.
    /// </summary>
    public void CompanyLevelControl()
    {
        var levels = UIManager.ins?.settings?.companyLevels;
        if (levels == null) return;
        var p = Player.Instance;
        GameSettings.Level? reached = null;
        foreach (var l in levels)
            if (l.minValue <= p.Money && l.level > p.CompanyLevel) reached = l;
        if (reached == null) return;
        Player.SetCompanyLevel(reached.level);
        ShowCompanySuccess(reached.level);
        MenuScreens.Hide(MenuScreens.MainMenu);
        MenuScreens.Hide(MenuScreens.Information);
        MenuScreens.Show(MenuScreens.CompanySuccess);
    }

    /// <summary>Fills the celebration of a company level.</summary>
    public void ShowCompanySuccess(int companyLevel) { }
}
