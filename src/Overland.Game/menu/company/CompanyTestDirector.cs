using System.Globalization;

namespace Overland;

/// <summary>
/// Opens one of the company's screens when the menu starts, for looking at them (screenshots):
/// OVERLAND_COMPANYTEST = "company" (the page), "edit" (the form filled for editing), "pick" (the
/// form with a logo and an avatar picked), "form" (the empty creation form), "long" (an edit
/// refused for a name too long), "sell" (the page asking whether to sell) or "success" /
/// "success=N" (the celebration of level N, by default the company's level). It waits for the
/// menu's notice and closes it first.
/// </summary>
public class CompanyTestDirector : Behaviour
{
    public const string Variable = "OVERLAND_COMPANYTEST";

    public string open = "";

    protected override void Start()
    {
        if (open.Length > 0) StartCoroutine(Open());
    }

    IEnumerator Open()
    {
        yield return new WaitForSeconds(UIVersionChanges.OpenDelay + 0.2f);
        UIVersionChanges.ins?.Close();
        string what = open, arg = "";
        int eq = open.IndexOf('=');
        if (eq >= 0) { what = open[..eq]; arg = open[(eq + 1)..]; }
        switch (what)
        {
            case "company":
                MenuScreens.Open(MenuScreens.Company);
                break;
            case "sell":
                MenuScreens.Open(MenuScreens.Company);
                Company.ins?.BtnSellCompany();
                break;
            case "edit":
            case "pick":
            case "long":
                MenuScreens.Open(MenuScreens.Company);
                Company.ins?.EditCompany();
                yield return null;
                if (what == "pick")
                {
                    FindPicker<LogoSelect>(3)?.BtnSelect();
                    FindPicker<AvatarSelect>(8)?.BtnSelect();
                }
                if (what == "long")
                {
                    var form = CompanyInformation.ins;
                    form?.companyName?.SetTextWithoutNotify("A company name far too long");
                    form?.EditCompany();
                }
                break;
            case "form":
                MenuScreens.Show(MenuScreens.CompanyInformation);
                break;
            case "success":
                var s = CompanySuccess.ins;
                if (s == null) break;
                int level = int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : Player.Instance.CompanyLevel;
                MenuScreens.Hide(MenuScreens.MainMenu);
                s.ShowCompanySuccess(level);
                MenuScreens.Show(MenuScreens.CompanySuccess);
                break;
            default:
                Log.Warning(Variable + ": no company screen '" + open + "' (company, edit, pick, form, long, sell, success[=level])");
                break;
        }
    }

    static T? FindPicker<T>(int id) where T : Behaviour
    {
        foreach (var item in FindObjectsOfType<T>())
        {
            if (item is LogoSelect l && l.id == id) return item;
            if (item is AvatarSelect a && a.id == id) return item;
        }
        return null;
    }
}
