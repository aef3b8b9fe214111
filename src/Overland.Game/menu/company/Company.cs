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

    /// <summary>Refreshes the widget from the profile.</summary>
    public void Enable() { }
}

/// <summary>The company level check and its celebration "CompanySuccess".</summary>
public class CompanySuccess : Singleton<CompanySuccess>
{
    /// <summary>Raises the company level when the money has reached a higher one (it never goes down).</summary>
    public void CompanyLevelControl() { }
}
