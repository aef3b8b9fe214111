using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The drive scene's heads-up display: the info, short-info and passenger lines, the message box,
/// the passenger list, the remaining time, pause and resume, leaving the drive, the first-person
/// look buttons and the right mirror. The meters and the buy panel are in UIGameMeters.cs.
/// </summary>
public partial class UIGame : Singleton<UIGame>
{
    /// <summary>The category of the drive's screens.</summary>
    public const string Category = "GamePlay";
    /// <summary>The time scale of the pause: nearly still, not stopped.</summary>
    public const float PausedTimeScale = 0.0001f;

    public bool showTimer = true;
    public GameObject? remainingTime;
    public Text? txtRemainingTime;
    public Text? txtHeader, txtBuyMessage, txtPrice;
    public Image? imgPrice;
    public ProgressBar? fuelBar, buyBar;
    public GameObject? warningObj;
    public Text? txtWarning;
    public Text? txtHapiness;
    public Image? imgHapiness;
    public Text? txtEat;
    public Sprite?[] hapinessList = new Sprite?[3];
    public GameObject? moneyObject;
    public Text? txtMoney;
    public Image? imgMoney;
    public ProgressBar? damageBar;
    public GameObject? passengerList;
    public Text? txtTicketCount, txtPassengerCount;
    public Text? txtMessageHeader, txtMessage;
    public Text? txtInfo;
    public Text? txtPassengers;
    public Transform? shortInfo;
    public Text? txtShortInfo;
    public Image? imgShortInfo;
    public Sprite?[] spritesShortInfo = new Sprite?[2];
    public UIGameSuccess? success;
    public UIGameOver? gameover;
    public GameObject? btnStartStop;
    public UICruiseControl? cruiseControl;
    public UIBottomPanel? uiBottomPanel;
    public GameObject? UIGameplay;
    public GameObject? UIPassengerList;
    public Canvas? canvas;
    public Camera? uiCamera;

    [NonSerialized] public TriggerStation.Station selectedStation;
    [NonSerialized] public float hungry = 100f, hapiness = 100f;
    [NonSerialized] public int warning;
    [NonSerialized] public float _fuelTick, _hungryTick;
    [NonSerialized] public bool gamePaused;
    [NonSerialized] public float currentGameTimeScale = 1f;
    [NonSerialized] public bool _fromStation;
    [NonSerialized] public Camera? myCamera;
    [NonSerialized] public Routine? hungerRoutine;
    [NonSerialized] public float _hapiness = 100f;
    [NonSerialized] public Sequence? sequenceInfo, cameraSequence;
    [NonSerialized] public float defaultNCP;
    [NonSerialized] public bool rightMirrorUi;

    public override void InitInstance() { base.InitInstance(); }

    /// <summary>The info line: fades in, holds and fades out over 9 s; a second line meanwhile is dropped.</summary>
    public void ShowInfo(string message) { }

    /// <summary>The short info with a good-news or bad-news icon; dropped while one is showing.</summary>
    public void ShowInfoShort(string message, bool happy) { }

    /// <summary>A passenger remark; the newest always shows.</summary>
    public void ShowPassenger(string message) { }

    /// <summary>The message box; an empty header shows "Warning".</summary>
    public void ShowMessage(string message, string header) { }

    public void BtnMessageOK() { }

    /// <summary>Fills the passenger counts from the mission's voyage.</summary>
    public void PassengerList() { }

    public void BtnPassengerListOK() { }

    /// <summary>The remaining time: shown 10 s in every minute.</summary>
    public void ShowTimer() { }

    public void HideRemainingTime() { }

    public void PauseToggle() { }

    public void ResumeLoadScene(string scene) { }

    public void LoadScene(string scene) { }

    public void LoadWait(string scene) { }

    public void BtnCameraLeft() { }

    public void BtnCameraRight() { }

    public void BtnCameraUpDown(bool up) { }

    public void BtnCameraNormal() { }

    public void SetRightMirrorEnable() { }

    public void SetRightMirrorDisable() { }

    public void ShowBanner() { }

    public void HideBanner() { }
}
