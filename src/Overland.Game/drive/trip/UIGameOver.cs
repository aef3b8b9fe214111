using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The game-over page, shown once per drive: when the crash damage reaches its limit, or when the
/// tank is empty on the road and the money cannot fill it. It pays and records nothing; its buttons
/// leave the drive through the HUD.
/// </summary>
public class UIGameOver : Behaviour
{
    /// <summary>Terms of the reason line.</summary>
    public const string ReasonCrash = "GameOverCrash", ReasonFuel = "GameOverFuel";
    public const float ButtonsDelay = 1.5f;

    public GameObject? buttonsGameOver;
    /// <summary>The line under the heading that says why the drive ended.</summary>
    public Text? txtReason;
    /// <summary>The picture beside the heading: the wrench for a wreck, the pump for an empty tank.</summary>
    public Image? imgReason;
    [NonSerialized] public bool _gameOver;

    /// <summary>Game over after the crash damage reached its limit.</summary>
    public void Show() => Show(ReasonCrash);

    public void Show(string reasonTerm)
    {
        Log.Error("=====UIGameOver====1");
        if (_gameOver) return;
        Log.Error("=====UIGameOver====2");
        buttonsGameOver?.SetActive(false);
        _gameOver = true;
        if (txtReason != null) txtReason.Value = Localization.Get(reasonTerm);
        if (imgReason != null) imgReason.Sprite = UIGameBuilder.Icon(reasonTerm == ReasonFuel ? "fuel" : "damage");
        var hud = UIGame.ins;
        hud?.EndPause();
        hud?.HideRemainingTime();
        UIScreens.Hide(UIGame.ScreenGame, UIGame.Category);
        UIScreens.Hide(UIGame.ScreenBuy, UIGame.Category);
        UIScreens.Show(UIGame.ScreenGameOver, UIGame.Category);
        this.RunAfter(() => buttonsGameOver?.SetActive(true), ButtonsDelay);
    }

    /// <summary>Back to the company menu.</summary>
    public void BtnMenu() => UIGame.ins?.ResumeLoadScene(GameScenes.Menu);

    /// <summary>The same voyage again from its start.</summary>
    public void BtnRetry() => UIGame.ins?.ResumeLoadScene(GameScenes.Game);
}
