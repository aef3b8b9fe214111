using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The company page "Company": the company's logo and name, the player's name and avatar, the
/// level, the drivers and buses, and the money (income, expenses, what is left, the company's
/// value). From here the company is edited, or sold after a confirmation.
/// </summary>
public class Company : BaseScreen<Company>
{
    public Image? imgLogo, imgAvatar;
    public Text? txtCompanyName, txtDriverName, txtDriverCount, txtLevel, txtTruckCount, txtRanking;
    public Text? txtIncome, txtExpense, txtRemainingMoney, txtCompanyValue;
    public Image? imgIncome, imgExpense, imgRemainingMoney, imgCompanyValue;

    public override void Enable()
    {
        base.Enable();
        var p = Player.Instance;
        SocialHelper.ins?.ReportScore(Number.ToInt(p.CompanyPoint));
        UIManager.ins?.GetScore();
        if (!p.Facebook) CompanyPictures.Show(imgAvatar, CompanyPictures.Avatar(p.Avatar));
        CompanyPictures.Show(imgLogo, CompanyPictures.Logo(p.CompanyLogo));
        if (txtCompanyName != null) txtCompanyName.Value = p.CompanyName ?? "";
        if (txtDriverName != null) txtDriverName.Value = p.Name ?? "";
        txtLevel?.SetText(p.CompanyLevel);
        txtDriverCount?.SetText(p.Drivers.Count);
        txtTruckCount?.SetText(p.Vehicles.Count);
        var cm = CurrencyManager.ins;
        if (cm == null) return;
        var icon = cm.GetPlayerMoneyIcon();
        foreach (var img in new[] { imgIncome, imgExpense, imgRemainingMoney, imgCompanyValue }) CompanyPictures.Show(img, icon);
        if (txtIncome != null) txtIncome.Value = "+" + cm.MoneyToString(p.MoneyIncoming, false);
        if (txtExpense != null) txtExpense.Value = cm.MoneyToString(Math.Abs((long)p.MoneyExpense), false);
        if (txtRemainingMoney != null) txtRemainingMoney.Value = cm.MoneyToString(p.Money, false);
        if (txtCompanyValue != null) txtCompanyValue.Value = cm.GetPlayerMoney();
    }

    /// <summary>The edit button: the form filled with the profile, in place of this page.</summary>
    public void EditCompany()
    {
        var form = CompanyInformation.ins;
        if (form == null) return;
        form.SetEdit();
        MenuScreens.Hide(MenuScreens.Company);
        MenuScreens.Show(MenuScreens.CompanyInformation);
    }

    /// <summary>The sell button: asks first; selling starts over and cannot be undone.</summary>
    public void BtnSellCompany()
    {
        var dialog = DialogBox.ins;
        if (dialog == null) return;
        dialog.Show(SellCompany, Localization.Get("SellCompanyQuestion"), Localization.Get("SellCompany"));
    }

    /// <summary>
    /// Sells the company: a new profile that keeps the gift and earn bookkeeping and at least the
    /// money there was; the menu opens anew and makes a new company.
    /// </summary>
    public void SellCompany() => Player.ResetPlayer(true, true);
}
