using Overland.Engine.Animation;
using Overland.Engine.Tweening;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The drive scene's heads-up display: the info, short-info and passenger lines, the message box,
/// the passenger list, the remaining time, pause and resume, leaving the drive, the first-person
/// look buttons and the right mirror. The meters and the buy panel are in UIGameMeters.cs; the
/// widgets are built by <see cref="UIGameBuilder"/>.
/// </summary>
public partial class UIGame : Singleton<UIGame>
{
    /// <summary>The category of the drive's screens.</summary>
    public const string Category = "GamePlay";
    public const string ScreenGame = "Game", ScreenPause = "Pause", ScreenBuy = "Buy", ScreenMessage = "Message",
        ScreenSuccess = "GameSuccess", ScreenGameOver = "GameOver", ScreenDelivery = "Delivery";
    /// <summary>The time scale of the pause: nearly still, not stopped.</summary>
    public const float PausedTimeScale = 0.0001f;
    /// <summary>Seconds between the pause press and the time scale going down.</summary>
    public const float PauseDelay = 0.2f;
    /// <summary>The info line fades in, holds and fades out.</summary>
    public const float InfoFade = 2f, InfoHold = 5f, RemarkHold = 3f;
    /// <summary>The remaining time shows this long in every cycle.</summary>
    public const float TimerShown = 10f, TimerHidden = 50f;
    /// <summary>The short-info pop-up's animator state.</summary>
    public const string ShortInfoState = "Move";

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
    public UIRadio? uiRadio;
    public GameObject? UIGameplay;
    public GameObject? UIPassengerList;
    public Canvas? canvas;
    public Camera? uiCamera;
    /// <summary>The buy panel's buttons, locked while a purchase is being settled.</summary>
    public Button? btnBuy, btnBuyClose;
    /// <summary>The buy panel's picture: fuel pump, charger or food.</summary>
    public Image? imgBuy;
    /// <summary>The mirror switch's icon, lit while the right mirror is on.</summary>
    public Image? imgMirror;
    /// <summary>The look buttons and the mirror switch: shown in the first-person view, where they work.</summary>
    public GameObject? lookPad;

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
    [NonSerialized] public Sequence? sequenceInfo, cameraSequence, sequencePassenger;
    [NonSerialized] public float defaultNCP;
    [NonSerialized] public bool rightMirrorUi;

    [NonSerialized] Routine? timerRoutine, passengerListRoutine, pauseRoutine;
    [NonSerialized] int infoVersion = -1;
    [NonSerialized] bool looking;
    [NonSerialized] Vector3 lookBasePosition, lookAngles, lookOffset;
    [NonSerialized] Quaternion lookBaseRotation = Quaternion.Identity;
    [NonSerialized] readonly WaitForSeconds waitTimerShown = new(TimerShown), waitTimerHidden = new(TimerHidden);

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins != this) return;
        LoadingScreen.ins?.FadeOut();
    }

    protected override void Start()
    {
        myCamera = Camera.Main;
        currentGameTimeScale = Time.TimeScale > PausedTimeScale ? Time.TimeScale : 1f;
        StartMeters();
    }

    protected override void LateUpdate()
    {
        KeepInfoVisible();
        ShowLookPad();
        MetersStep();
    }

    void ShowLookPad()
    {
        if (lookPad == null) return;
        var cam = Manager?.carCamera;
        bool fps = cam != null && cam.IsFirstPerson && cam.IsActiveAndEnabled;
        if (lookPad.ActiveSelf != fps) lookPad.SetActive(fps);
    }

    protected override void OnDestroy()
    {
        SettlePurchase(true);
        // a drive left in any other way must not leave the next scene nearly still and silent
        if (gamePaused || Time.TimeScale == PausedTimeScale)
        {
            Time.TimeScale = currentGameTimeScale > PausedTimeScale ? currentGameTimeScale : 1f;
            AudioListener.Volume = 1f;
            gamePaused = false;
        }
    }

    static GameManager? Manager => GameManager.ins;

    static void Sound(string name) => AudioManager.ins?.Play(name);

    // Text lines -------------------------------------------------------------------------------

    /// <summary>The info line: fades in, holds and fades out over 9 s; a second line meanwhile is dropped.</summary>
    public void ShowInfo(string message)
    {
        if (sequenceInfo != null && sequenceInfo.IsPlaying) return;
        if (txtInfo == null) return;
        SetAlpha(txtInfo, 0f);
        txtInfo.Value = message;
        infoVersion = txtInfo.TextVersion;
        sequenceInfo = Tweens.Sequence()
            .Append(txtInfo.FadeTo(1f, InfoFade))
            .AppendInterval(InfoHold)
            .Append(txtInfo.FadeTo(0f, InfoFade))
            .SetTarget(this);
    }

    /// <summary>
    /// The stop areas and the bottom panel also write the info text directly: such a text shows at
    /// once (the fade of an earlier line would have left it invisible).
    /// </summary>
    void KeepInfoVisible()
    {
        var t = txtInfo;
        if (t == null || t.TextVersion == infoVersion) return;
        infoVersion = t.TextVersion;
        if (sequenceInfo != null && sequenceInfo.IsPlaying) return;
        SetAlpha(t, 1f);
    }

    /// <summary>The short info with a good-news or bad-news icon; dropped while one is showing.</summary>
    public void ShowInfoShort(string message, bool happy)
    {
        var animator = shortInfo != null ? shortInfo.GameObject.GetComponent<Animator>() : null;
        if (animator != null && animator.IsInState(ShortInfoState)) return;
        if (imgShortInfo != null) imgShortInfo.Sprite = spritesShortInfo.Length > 1 ? spritesShortInfo[happy ? 0 : 1] : null;
        if (txtShortInfo != null) txtShortInfo.Value = message;
        animator?.Play(ShortInfoState);
    }

    /// <summary>A passenger remark; the newest always shows (an older one's fade stops with it).</summary>
    public void ShowPassenger(string message)
    {
        if (txtPassengers == null) return;
        sequencePassenger?.Kill();
        SetAlpha(txtPassengers, 0f);
        txtPassengers.Value = message;
        sequencePassenger = Tweens.Sequence()
            .Append(txtPassengers.FadeTo(1f, InfoFade))
            .AppendInterval(RemarkHold)
            .Append(txtPassengers.FadeTo(0f, InfoFade))
            .SetTarget(this);
    }

    static void SetAlpha(Graphic g, float alpha)
    {
        var c = g.Color;
        c.A = alpha;
        g.Color = c;
    }

    /// <summary>The message box; an empty header shows "Warning".</summary>
    public void ShowMessage(string message, string header)
    {
        Sound("click");
        if (string.IsNullOrEmpty(header)) header = Localization.Get("Warning");
        if (txtMessageHeader != null) txtMessageHeader.Value = header;
        if (txtMessage != null) txtMessage.Value = message;
        UIScreens.Show(ScreenMessage, Category);
    }

    public void BtnMessageOK() => UIScreens.Hide(ScreenMessage, Category);

    // Passenger list ---------------------------------------------------------------------------

    /// <summary>Fills the passenger counts from the mission's voyage.</summary>
    public void PassengerList()
    {
        var voyage = MissionManager.ins?.mission?.voyage ?? Manager?.selectedVoyage;
        int count = voyage?.passengerCount ?? 0;
        txtTicketCount?.SetText(count);
        txtPassengerCount?.SetText(count);
    }

    /// <summary>
    /// The list's OK: the list hides 2 s later. It stops holding the drive at once (its dialog
    /// lets go of the keys and the pointer) and is a dialog again when it next shows.
    /// </summary>
    public void BtnPassengerListOK()
    {
        if (passengerListRoutine != null) return;
        var dialog = passengerList != null ? passengerList.GetComponent<Modal>() : null;
        if (dialog != null) dialog.Enabled = false;
        passengerListRoutine = this.RunAfter(() =>
        {
            passengerListRoutine = null;
            passengerList?.SetActive(false);
            if (dialog != null) dialog.Enabled = true;
        }, 2f);
    }

    // Remaining time ---------------------------------------------------------------------------

    /// <summary>The remaining time: shown 10 s in every minute.</summary>
    public void ShowTimer()
    {
        if (!showTimer) return;
        if (timerRoutine != null) StopCoroutine(timerRoutine);
        timerRoutine = StartCoroutine(TimerCycle());
    }

    IEnumerator TimerCycle()
    {
        while (true)
        {
            remainingTime?.SetActive(true);
            yield return waitTimerShown;
            remainingTime?.SetActive(false);
            yield return waitTimerHidden;
        }
    }

    public void HideRemainingTime()
    {
        if (timerRoutine != null) StopCoroutine(timerRoutine);
        timerRoutine = null;
        remainingTime?.SetActive(false);
    }

    // Pause and leaving ------------------------------------------------------------------------

    public void PauseToggle()
    {
        if (gamePaused)
        {
            SDKManager.instance?.ShowBanner();
            Log.Info("Resume ~~~~~~");
            Time.TimeScale = currentGameTimeScale;
            AudioListener.Volume = 1f;
            gamePaused = false;
            UIScreens.Hide(ScreenPause, Category);
            Sound("click");
            return;
        }
        Log.Info("PauseToggle Click!!! gamePaused:" + (gamePaused ? "True" : "False"));
        gamePaused = true;
        // the radio goes off with the pause and stays off when the drive resumes
        uiRadio?.RadioOff();
        SDKManager.instance?.ShowNativeAd(null, NativeType.death);
        AudioListener.Volume = 0f;
        UIScreens.Show(ScreenPause, Category);
        pauseRoutine = this.RunAfter(PauseNow, PauseDelay);
    }

    /// <summary>
    /// The drive is over (its result is shown): a pause, also one still on its way, ends, so the
    /// result screens run in normal time and can leave the scene.
    /// </summary>
    public void EndPause()
    {
        if (pauseRoutine != null) StopCoroutine(pauseRoutine);
        pauseRoutine = null;
        UIScreens.Hide(ScreenPause, Category);
        if (!gamePaused) return;
        Time.TimeScale = currentGameTimeScale > PausedTimeScale ? currentGameTimeScale : 1f;
        AudioListener.Volume = 1f;
        gamePaused = false;
    }

    void PauseNow()
    {
        pauseRoutine = null;
        currentGameTimeScale = Time.TimeScale;
        Time.TimeScale = PausedTimeScale;
        gamePaused = true;
        // a resume inside the delay is overtaken: the pause screen comes back with the pause
        UIScreens.Show(ScreenPause, Category);
    }

    public void ResumeLoadScene(string scene)
    {
        Log.Info("ResumeLoadScene current scene:" + scene);
        var sdk = SDKManager.instance;
        if (scene == GameScenes.Menu && sdk != null && sdk.getPlatType() is PlatType.Xiaomi or PlatType.Vivo or PlatType.Oppo) sdk.ShowBanner();
        Time.TimeScale = currentGameTimeScale > PausedTimeScale ? currentGameTimeScale : 1f;
        AudioListener.Volume = 1f;
        gamePaused = false;
        cruiseControl?.CruiseOff();
        var gm = Manager;
        gm?.DisableCar();
        var car = gm?.carController;
        if (car != null && car && car.EngineRunning) car.KillEngine();
        LoadWait(scene);
    }

    /// <summary>Leaves for a scene without restoring time or sound.</summary>
    public void LoadScene(string scene) => LoadWait(scene);

    /// <summary>1 s (scaled) later the loading screen loads the scene; a purchase still being settled is settled first.</summary>
    public void LoadWait(string scene)
    {
        SettlePurchase(false);
        this.RunAfter(() =>
        {
            var loader = LoadingScreen.ins;
            if (loader != null) loader.LoadScene(scene);
            else EngineCore.Require().Scenes.LoadScene(scene);
        }, 1f);
    }

    // First-person look ------------------------------------------------------------------------

    CarCamera? FirstPersonCamera()
    {
        var cam = Manager?.carCamera;
        return cam != null && cam && cam.IsFirstPerson ? cam : null;
    }

    /// <summary>
    /// Starts a look: the near plane comes in to 0.1 and the camera, as its own pivot, turns from its
    /// cockpit pose. The pose it had before the first look is where <see cref="BtnCameraNormal"/> returns.
    /// </summary>
    Transform? BeginLook()
    {
        var fps = FirstPersonCamera();
        if (fps == null) return null;
        var cam = myCamera != null && myCamera ? myCamera : Camera.Main;
        if (cam != null)
        {
            if (!looking) defaultNCP = cam.NearClipPlane;
            cam.NearClipPlane = 0.1f;
        }
        var pivot = fps.Transform;
        if (!looking)
        {
            lookBasePosition = pivot.LocalPosition;
            lookBaseRotation = pivot.LocalRotation;
            lookAngles = Rot.ToEuler(lookBaseRotation);
            lookOffset = Vector3.Zero;
            looking = true;
        }
        cameraSequence?.Kill();
        cameraSequence = Tweens.Sequence().SetTarget(this);
        cameraSequence.Append(LookAnglesTo(pivot, Vector3.Zero, 0.1f));
        return pivot;
    }

    Tween LookAnglesTo(Transform pivot, Vector3 angles, float seconds)
        => Tweens.ToAngles(() => lookAngles, a => { lookAngles = a; pivot.LocalRotation = Rot.Euler(a); }, angles, seconds);

    Tween LookMoveTo(Transform pivot, Vector3 offset, float seconds)
        => Tweens.To(() => lookOffset, o => { lookOffset = o; pivot.LocalPosition = lookBasePosition + o; }, offset, seconds);

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    float LookPitch(Transform pivot)
    {
        float parent = pivot.Parent != null ? Signed(pivot.Parent.LocalEulerAngles.X) : 0f;
        return parent + Signed(Rot.ToEuler(lookBaseRotation).X);
    }

    public void BtnCameraLeft()
    {
        var pivot = BeginLook();
        if (pivot == null) return;
        float p = LookPitch(pivot);
        cameraSequence!.Append(LookAnglesTo(pivot, new Vector3(0, -75, p), 1f)).Join(LookMoveTo(pivot, new Vector3(-0.1f, 0, 0.4f), 1f));
    }

    public void BtnCameraRight()
    {
        if (FirstPersonCamera() == null) return;
        Manager?.vehicleBody?.SetMirror(1, true);
        var pivot = BeginLook();
        if (pivot == null) return;
        float p = LookPitch(pivot);
        cameraSequence!.Append(LookAnglesTo(pivot, new Vector3(0, 55, -p), 1f)).Join(LookMoveTo(pivot, new Vector3(0.1f, 0, 0.4f), 1f));
    }

    public void BtnCameraUpDown(bool up)
    {
        var pivot = BeginLook();
        if (pivot == null) return;
        cameraSequence!.Append(LookAnglesTo(pivot, up ? new Vector3(-20, 0, 0) : new Vector3(15, 0, 0), 1f));
    }

    /// <summary>The look button released: back to the cockpit pose in 1 s, then the near plane as it was.</summary>
    public void BtnCameraNormal()
    {
        var fps = FirstPersonCamera();
        if (fps == null || !looking) return;
        var pivot = fps.Transform;
        var baseAngles = Rot.ToEuler(lookBaseRotation);
        cameraSequence?.Kill();
        cameraSequence = Tweens.Sequence().SetTarget(this);
        cameraSequence.AppendInterval(0.1f)
            .Append(LookMoveTo(pivot, Vector3.Zero, 1f))
            .Join(LookAnglesTo(pivot, baseAngles, 1f))
            .OnComplete(EndLook);
        if (!rightMirrorUi) Manager?.vehicleBody?.SetMirror(1, false);
    }

    void EndLook()
    {
        looking = false;
        var cam = myCamera != null && myCamera ? myCamera : Camera.Main;
        if (cam != null) cam.NearClipPlane = defaultNCP;
    }

    public void SetRightMirrorEnable()
    {
        rightMirrorUi = true;
        Manager?.vehicleBody?.SetMirror(1, true);
        if (imgMirror != null) imgMirror.Color = UiTheme.Yellow;
    }

    public void SetRightMirrorDisable()
    {
        rightMirrorUi = false;
        Manager?.vehicleBody?.SetMirror(1, false);
        if (imgMirror != null) imgMirror.Color = UiTheme.OffWhite;
    }

    public void ToggleRightMirror()
    {
        if (rightMirrorUi) SetRightMirrorDisable(); else SetRightMirrorEnable();
    }

    // Banner -----------------------------------------------------------------------------------

    /// <summary>The banner view of the drive (there is no ad network on the desktop: a log line).</summary>
    public void ShowBanner() => Log.Info("UIGame: ShowBanner");

    public void HideBanner() => Log.Info("UIGame: HideBanner");
}

/// <summary>A button held down: one event when pressed, another when released (the look buttons).</summary>
public class HoldButton : Selectable, IPointerDownHandler, IPointerUpHandler
{
    public EngineEvent OnPressed = new();
    public EngineEvent OnReleased = new();
    [NonSerialized] bool held;

    public bool IsHeld => held;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != 0 || !IsInteractable()) return;
        held = true;
        OnPressed.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!held) return;
        held = false;
        OnReleased.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!held) return;
        held = false;
        OnReleased.Invoke();
    }
}
