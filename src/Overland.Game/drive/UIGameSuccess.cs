using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The result of a finished voyage: the first page counts up income, costs, fines and total; the
/// second rates the passengers with stars and pays a bonus that a video can double.
/// </summary>
public class UIGameSuccess : Behaviour
{
    public GameObject? success1;
    public Text? txtTime, txtVoyage, txtIncoming, txtOutgoing, txtPenalty, txtTotal;
    public Image?[] imgMoney = Array.Empty<Image?>();
    public GameObject? fxCamera;
    public StarRating? fxController;
    public GameObject? success2;
    public Text? txtFx;
    public Text? txtBonus;
    public Button? btnWatch;
    [NonSerialized] public Player.Voyage? voyage;
    [NonSerialized] public int bonusMoney;

    public void Show(Player.Voyage voyage, int missionTime) { }

    public void SetUICamera() { }

    public void BtnClose1() { }

    public void Success2() { }

    public void BtnWatchAdsX2() { }

    public void BtnClose2() { }
}

/// <summary>The star-rating effect: a level of 1 to 5 and a play that shows it.</summary>
public class StarRating : Behaviour
{
    public int currentLevel = 1;

    public void Play() { }
}
