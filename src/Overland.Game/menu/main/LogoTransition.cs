using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The menu's curtain and logo: two halves that close over the screen with the logo and open
/// again. <see cref="PlayEnable"/> opens them when the menu appears (after a drive without
/// switching them on first), <see cref="PlayDisable"/> closes them with a flash and confetti.
/// </summary>
public class LogoTransition : Behaviour
{
    public const float Open = 1920f, Closed = 480f, MoveTime = 1f;

    public RectTransform? left, right;
    public Image? logo;
    /// <summary>The logo's title, faded with it.</summary>
    public Text? logoText;
    public Image? flash;
    public float flashTime = 0.2f;
    public Ease fadeInEase = Ease.OutCubic;
    public Ease fadeOutEase = Ease.InCubic;
    public ParticleSystem? particle;
    public float particleWait = 0.9f;
    public List<GameObject> childObjects = new();
    [NonSerialized] public Sequence? sequence;

    protected override void Awake()
    {
        childObjects.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) childObjects.Add(Transform.GetChild(i).GameObject);
        Invoke(nameof(DisableObjects), 1f);
    }

    public void Play()
    {
        ShowChildren();
        sequence = Tweens.Sequence()
            .Append(Move(-Closed, Closed, fadeInEase, MoveTime))
            .Join(FadeLogo(1f, 1f, Ease.Linear))
            .AppendInterval(1f)
            .Append(Move(-Open, Open, fadeOutEase, MoveTime))
            .Join(FadeLogo(0f, 1f, Ease.Linear));
    }

    /// <summary>Opens the curtain; after a drive ("InGame" 1) the curtain is left as it is and the mark cleared.</summary>
    public void PlayEnable()
    {
        if (Prefs.GetInt("InGame", 0) == 1) Prefs.SetInt("InGame", 0);
        else ShowChildren();
        sequence = Tweens.Sequence()
            .Append(Move(-Open, Open, fadeOutEase, MoveTime))
            .Join(FadeLogo(0f, 0.5f, fadeInEase));
    }

    /// <summary>Closes the curtain over the screen, then flashes and throws confetti.</summary>
    public void PlayDisable()
    {
        ShowChildren();
        Invoke(nameof(ParticlePlay), particleWait);
        sequence = Tweens.Sequence()
            .Append(Move(-Closed, Closed, fadeInEase, MoveTime))
            .Join(FadeLogo(1f, 0.5f, fadeOutEase));
    }

    public void ParticlePlay()
    {
        if (flash != null)
            Tweens.Sequence().Append(flash.FadeTo(1f, flashTime)).Append(flash.FadeTo(0f, flashTime));
        Invoke(nameof(DisableObjects), 1.5f);
        var q = AutoQuality.ins;
        var o = QualityOptimizer.ins;
        bool low = (q != null && q.valueCurrent == 0) || (o != null && o.lowDeviceTest);
        if (!low && particle != null)
        {
            particle.GameObject.SetActive(true);
            particle.Play();
        }
    }

    public void DisableObjects()
    {
        particle?.GameObject.SetActive(false);
        foreach (var c in childObjects) c.SetActive(false);
    }

    void ShowChildren()
    {
        foreach (var c in childObjects) c.SetActive(true);
    }

    Tween Move(float leftX, float rightX, Ease ease, float time)
    {
        var s = Tweens.Sequence();
        if (left != null) s.Join(left.AnchorPosTo(new Vector2(leftX, left.AnchoredPosition.Y), time).SetEase(ease));
        if (right != null) s.Join(right.AnchorPosTo(new Vector2(rightX, right.AnchoredPosition.Y), time).SetEase(ease));
        return s;
    }

    Tween FadeLogo(float alpha, float time, Ease ease)
    {
        var s = Tweens.Sequence().AppendInterval(time);
        if (logo != null) s.Insert(0f, logo.FadeTo(alpha, time).SetEase(ease));
        if (logoText != null) s.Insert(0f, logoText.FadeTo(alpha, time).SetEase(ease));
        return s;
    }
}
