using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The result of a finished voyage: the first page counts up income, costs, fines and total; the
/// second rates the passengers with one to five stars and pays a star bonus that a rewarded video
/// can double. Shown after the drive controller has settled the voyage; it returns to "Menu".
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
    /// <summary>The confetti and fireworks of the second page (drawn by the effect camera).</summary>
    public Celebration? celebration;

    /// <summary>
    /// Shows a rewarded video and reports whether it was watched to the end. Empty while the game
    /// has no video provider: the watch button is then not offered.
    /// </summary>
    public static Action<Action<bool>>? RewardedVideo;

    [NonSerialized] bool doubled;
    [NonSerialized] readonly WaitForSeconds second = new(1f);

    /// <summary>Star level 1..5 from the voyage's happiness, rounded half to even.</summary>
    public static int StarLevel(Player.Voyage voyage) => Math.Clamp((int)MathF.Round(voyage.GetHapiness()), 1, 5);

    /// <summary>The bonus before its quarter on top: 2, 1.5, 1, 1/2 or 1/3 of the total by stars.</summary>
    public static int BonusBase(int level, int total) => level switch
    {
        5 => 2 * total,
        4 => (int)Math.Round(1.5 * total, MidpointRounding.ToEven),
        3 => total,
        2 => total / 2,
        _ => total / 3,
    };

    /// <summary>The star bonus: the base plus a quarter of it (rounded half to even).</summary>
    public static int Bonus(int level, int total)
    {
        int x = BonusBase(level, total);
        return x + (int)Math.Round(x * 0.25, MidpointRounding.ToEven);
    }

    static int Convert(int amount) => CurrencyManager.ins?.ConvertMoney(amount) ?? amount;

    static void Sound(string name) => AudioManager.ins?.Play(name);

    public void Show(Player.Voyage voyage, int missionTime)
    {
        Log.Error("===Show=====");
        this.voyage = voyage;
        SetUICamera();
        var hud = UIGame.ins;
        hud?.EndPause();
        hud?.HideRemainingTime();
        UIScreens.Hide(UIGame.ScreenGame, UIGame.Category);
        UIScreens.Show(UIGame.ScreenSuccess, UIGame.Category);
        success1?.SetActive(true);
        success2?.SetActive(false);
        var icon = CurrencyManager.ins?.GetPlayerMoneyIcon() ?? UIGameBuilder.Icon("money");
        foreach (var img in imgMoney) if (img != null) img.Sprite = icon;
        if (txtTime != null) txtTime.Value = StringExtensions.ConvertTimeToHourAndMinute(missionTime);
        var name = CityNames.Voyage(MissionManager.ins?.mission?.voyage ?? voyage);
        if (txtVoyage != null) txtVoyage.Value = StringExtensions.ConvertTurkishChars(name);
        Sound("celebration");
        StartCoroutine(CountUp(voyage));
    }

    /// <summary>A figure a second: each counts up in half a second while the next second runs.</summary>
    IEnumerator CountUp(Player.Voyage v)
    {
        yield return second;
        Sound("cash");
        Count(txtIncoming, v.GetIncome(), "+");
        yield return second;
        Sound("cash");
        Count(txtOutgoing, v.GetOutgoing(), "-");
        yield return second;
        if (v.trafficPenalty > 0)
        {
            Sound("cash");
            Count(txtPenalty, v.trafficPenaltyPrice, "-");
        }
        yield return second;
        Sound("cash");
        Count(txtTotal, v.GetTotalIncome(), "+");
    }

    void Count(Text? text, int amount, string sign)
    {
        if (text != null) StartCoroutine(ComponentExtensions.UpdateTextAmount(text, Convert(amount), sign, "", 0));
    }

    /// <summary>The effect camera on, drawing the stars' confetti into the HUD above its panels.</summary>
    public void SetUICamera()
    {
        var hud = UIGame.ins;
        if (hud?.uiCamera != null) hud.uiCamera.GameObject.SetActive(true);
    }

    public void BtnClose1()
    {
        success1?.SetActive(false);
        HelperAdvert.ins?.TryShowInterstitial();
        this.RunAfter(() =>
        {
            success2?.SetActive(true);
            Success2();
        }, 1f);
    }

    public void Success2()
    {
        Log.Error("===Success2====");
        fxCamera?.SetActive(true);
        var v = voyage ?? new Player.Voyage();
        int level = StarLevel(v);
        if (fxController != null)
        {
            fxController.currentLevel = level;
            fxController.Play();
        }
        string rating = level switch { 5 => "Success1", 4 => "Success2", 3 => "Success3", 2 => "Success4", _ => "Success5" };
        if (level == 5)
        {
            Sound("fireworks");
            Sound("claps");
        }
        if (txtFx != null) txtFx.Value = Localization.Get(rating);
        celebration?.Burst(level);
        int bonus = Bonus(level, v.GetTotalIncome());
        bonusMoney = bonus;
        if (bonus != 0) Player.AddMoney(bonus);
        Sound("cash");
        if (txtBonus != null) StartCoroutine(ComponentExtensions.UpdateTextAmount(txtBonus, Convert(bonus), "+", "", 0));
        if (btnWatch != null)
        {
            btnWatch.OnClick.RemoveListener(BtnWatchAdsX2);
            btnWatch.OnClick.AddListener(BtnWatchAdsX2);
            btnWatch.GameObject.SetActive(VideoAvailable && bonus > 0 && !doubled);
        }
    }

    public void BtnWatchAdsX2()
    {
        Log.Info("BtnWatchAdsX2 begin~~~~~~");
        if (RewardedVideo != null) RewardedVideo(OnVideo);
        else SDKManager.instance?.ShowVideoAd(OnVideo);
    }

    /// <summary>A video can be asked for: a test's hook, or a publisher bridge on this channel.</summary>
    static bool VideoAvailable => RewardedVideo != null || (SDKManager.instance?.CanShowVideo ?? false);

    /// <summary>The video's answer; a repeated success for the same result pays nothing more.</summary>
    void OnVideo(bool watched)
    {
        if (!watched || doubled || IsDestroyed) return;
        doubled = true;
        btnWatch?.GameObject.SetActive(false);
        Player.AddMoney(bonusMoney);
        Sound("cash");
        if (txtBonus != null) StartCoroutine(ComponentExtensions.UpdateTextAmount(txtBonus, Convert(bonusMoney) * 2, "+", "", Convert(bonusMoney)));
    }

    public void BtnClose2() => UIGame.ins?.LoadWait(GameScenes.Menu);
}

/// <summary>
/// The star-rating effect: <see cref="currentLevel"/> stars of five light up one after another with
/// a pop, the others stay empty.
/// </summary>
public class StarRating : Behaviour
{
    public int currentLevel = 1;
    public Image?[] stars = Array.Empty<Image?>();
    public Sprite? starFull, starEmpty;
    public Color fullColor = UiTheme.Yellow, emptyColor = new(1f, 1f, 1f, 0.35f);
    public float interval = 0.3f;

    public void Play()
    {
        int level = Math.Clamp(currentLevel, 1, 5);
        for (int i = 0; i < stars.Length; i++)
        {
            var s = stars[i];
            if (s == null) continue;
            Tweens.Kill(s.Transform);
            s.Sprite = starEmpty;
            s.Color = emptyColor;
            s.Transform.LocalScale = Vector3.One;
            if (i >= level) continue;
            var star = s;
            Tweens.Sequence().SetTarget(star.Transform)
                .AppendInterval(interval * (i + 1))
                .AppendCallback(() => { star.Sprite = starFull; star.Color = fullColor; star.Transform.LocalScale = new Vector3(0.4f); })
                .Append(star.Transform.ScaleTo(1.25f, 0.16f).SetEase(Ease.OutQuad))
                .Append(star.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack));
        }
    }

    /// <summary>How many stars are lit now.</summary>
    public int LitCount()
    {
        int n = 0;
        foreach (var s in stars) if (s != null && s.Sprite == starFull && starFull != null) n++;
        return n;
    }
}

/// <summary>
/// The celebration of a finished voyage: confetti falling over the result and, for four and five
/// stars, fireworks. The particles live far below the world on the effect layer; their camera turns
/// with the main camera (the particles face it) and draws them into the result screen's picture.
/// </summary>
public class Celebration : Behaviour
{
    public Camera? fxCamera;
    public ParticleSystem?[] confetti = Array.Empty<ParticleSystem?>();
    public ParticleSystem?[] fireworks = Array.Empty<ParticleSystem?>();
    /// <summary>How far under the main camera the effect stands (beyond its far plane).</summary>
    public float depth = 4000f;

    static readonly Color[] ConfettiColors = { UiTheme.Yellow, UiTheme.Teal, UiTheme.Red, UiTheme.Orange, UiTheme.OffWhite, Color.Hex("#7FB8FF") };
    static readonly Color[] FireworkColors = { UiTheme.Yellow, Color.Hex("#FF7A9C"), Color.Hex("#8BE0FF"), UiTheme.Orange };

    [NonSerialized] int nextFirework;
    [NonSerialized] readonly WaitForSeconds fireworkGap = new(0.45f);

    protected override void Awake()
    {
        if (confetti.Length == 0)
        {
            confetti = new ParticleSystem?[ConfettiColors.Length];
            for (int i = 0; i < confetti.Length; i++) confetti[i] = Confetti(ConfettiColors[i], i);
        }
        if (fireworks.Length == 0)
        {
            fireworks = new ParticleSystem?[FireworkColors.Length];
            for (int i = 0; i < fireworks.Length; i++) fireworks[i] = Firework(FireworkColors[i], i);
        }
    }

    ParticleSystem Confetti(Color color, int i)
    {
        var go = new GameObject("Confetti" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform) { Layer = UIGameBuilder.FxLayer };
        go.Transform.LocalPosition = new Vector3(0, 5.2f, 10f);
        var end = color;
        end.A = 0f;
        return go.AddComponent<ParticleSystem>(p =>
        {
            // a first burst, then a shower for a few seconds, slips drifting down over about six seconds
            p.PlayOnAwake = false; p.Loop = false; p.Duration = 2.5f; p.EmissionRate = 14f;
            p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(16f, 0.6f, 2f);
            p.SimulationSpace = ParticleSpace.Local;
            p.StartSpeed = new Vector2(0f, 0.4f); p.StartSize = new Vector2(0.1f, 0.2f); p.StartLifetime = new Vector2(6f, 8f);
            p.GravityModifier = 0.045f + 0.006f * i; p.StartColor = color; p.EndColor = end; p.MaxParticles = 220;
            p.SharedMaterial = PaperMaterial;
        });
    }

    static Material? paper;
    static EngineCore? paperCore;

    /// <summary>Crisp paper slips for the confetti (the sparks keep the particles' soft spot).</summary>
    static Material PaperMaterial
    {
        get
        {
            if (paper != null && paperCore == EngineCore.Current && !paper.IsDestroyed) return paper;
            const int w = 32, h = 32;
            var tex = new Texture2D(w, h) { Name = "Confetti", MipMaps = false, WrapMode = WrapMode.Clamp };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // a slip about twice as wide as high, with soft edges a pixel wide
                    float dx = MathF.Abs(x + 0.5f - w * 0.5f) - 14f, dy = MathF.Abs(y + 0.5f - h * 0.5f) - 7f;
                    float a = Mathx.Clamp01(0.5f - MathF.Max(dx, dy));
                    tex.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            tex.Apply();
            paperCore = EngineCore.Current;
            return paper = new Material("Confetti") { Unlit = true, Mode = RenderMode.Transparent, DoubleSided = true, UseVertexColors = true, MainTexture = tex };
        }
    }

    ParticleSystem Firework(Color color, int i)
    {
        var go = new GameObject("Firework" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform) { Layer = UIGameBuilder.FxLayer };
        go.Transform.LocalPosition = new Vector3(0, 2f, 12f);
        var end = color;
        end.A = 0f;
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false; p.Loop = false; p.Duration = 0.1f; p.EmissionRate = 0f;
            p.Shape = ParticleShape.Sphere; p.SphereRadius = 0.15f;
            p.SimulationSpace = ParticleSpace.Local;
            p.StartSpeed = new Vector2(2.2f, 3.6f); p.StartSize = new Vector2(0.07f, 0.12f); p.StartLifetime = new Vector2(0.9f, 1.5f);
            p.GravityModifier = 0.12f; p.VelocityStretch = 0.05f; p.StartColor = color; p.EndColor = end; p.MaxParticles = 200;
        });
    }

    /// <summary>Confetti for every rating, more with more stars; fireworks from four stars on.</summary>
    public void Burst(int level)
    {
        GameObject.SetActive(true);
        Follow();
        int each = 20 + 12 * Math.Clamp(level, 1, 5);
        foreach (var p in confetti)
        {
            if (p == null) continue;
            p.Play();
            p.Emit(each);
        }
        if (level >= 4) StartCoroutine(Fireworks(level == 5 ? 9 : 3));
    }

    IEnumerator Fireworks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var p = fireworks.Length > 0 ? fireworks[nextFirework++ % fireworks.Length] : null;
            if (p != null)
            {
                p.Stop(true);
                p.Transform.LocalPosition = new Vector3(Rng.Range(-5f, 5f), Rng.Range(0.5f, 3.2f), Rng.Range(11f, 13f));
                p.Play();
                p.Emit(110);
            }
            yield return fireworkGap;
        }
    }

    /// <summary>Particles still in the air.</summary>
    public int LiveParticles()
    {
        int n = 0;
        foreach (var p in confetti) if (p != null) n += p.ParticleCount;
        foreach (var p in fireworks) if (p != null) n += p.ParticleCount;
        return n;
    }

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        var main = Camera.Main;
        if (main == null || main == fxCamera) return;
        var t = main.Transform;
        Transform.SetPositionAndRotation(t.Position + new Vector3(0, -depth, 0), t.Rotation);
    }
}
