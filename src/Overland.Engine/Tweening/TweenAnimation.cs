using System.Numerics;
using Overland.Engine.UI;

namespace Overland.Engine.Tweening;

public enum TweenKind { LocalMove, Move, AnchorPos, SizeDelta, LocalRotate, Scale, Fade, Color, FillAmount }

/// <summary>
/// A tween set up in scene data on its own object (a panel that slides open, a pulsing badge):
/// what it animates, to what, how long, eased how, looped how. It plays on its first frame when
/// <see cref="AutoPlay"/> is set; <see cref="Restart"/> plays it again from its start.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenKind Kind;
    /// <summary>The end value: x, y, z for moves, angles and scales; x for fades and fills.</summary>
    public Vector3 EndValue;
    public Color EndColor = Color.White;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    public int Loops = 1;
    public LoopType LoopType;
    public bool AutoPlay = true;
    /// <summary>The end value adds to the start value.</summary>
    public bool Relative;
    /// <summary>Animates from the end value to the current one.</summary>
    public bool IsFrom;
    public bool UnscaledTime;
    public string Id = "";
    public EngineEvent OnStart = new();
    public EngineEvent OnComplete = new();

    [NonSerialized] Tween? tween;

    public Tween? Tween => tween;
    public bool IsPlaying => tween != null && tween.IsPlaying;

    protected override void Start() { if (AutoPlay) CreateTween().Play(); }

    protected override void OnDestroy() => tween?.Kill();

    /// <summary>Makes the tween (once); it stays after it completes so it can restart.</summary>
    public Tween CreateTween()
    {
        if (tween != null && tween.IsActive) return tween;
        tween = Build();
        tween.SetEase(Ease).SetLoops(Loops, LoopType).SetDelay(Delay).SetUpdate(UnscaledTime).SetAutoKill(false).SetTarget(this);
        if (Id.Length > 0) tween.SetId(Id);
        tween.OnStart(OnStart.Invoke).OnComplete(OnComplete.Invoke);
        tween.Pause();
        return tween;
    }

    Tween Build()
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move: return Vec3(t.MoveTo(EndValue, Duration));
            case TweenKind.AnchorPos when t is RectTransform rt: return Vec2(rt.AnchorPosTo(new Vector2(EndValue.X, EndValue.Y), Duration));
            case TweenKind.SizeDelta when t is RectTransform rt: return Vec2(rt.SizeTo(new Vector2(EndValue.X, EndValue.Y), Duration));
            case TweenKind.LocalRotate:
            {
                var tw = Tweens.ToAngles(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, EndValue, Duration).SetTarget(t);
                return Vec3(tw);
            }
            case TweenKind.Scale: return Vec3(t.ScaleTo(EndValue, Duration));
            case TweenKind.Fade:
            {
                var group = GetComponent<CanvasGroup>();
                if (group != null) return Float(group.FadeTo(EndValue.X, Duration));
                var g = GetComponent<Graphic>();
                if (g != null) return Float(g.FadeTo(EndValue.X, Duration));
                break;
            }
            case TweenKind.Color when GetComponent<Graphic>() is { } graphic:
            {
                var tw = graphic.ColorTo(EndColor, Duration);
                if (Relative) tw.SetRelative();
                if (IsFrom) tw.From(EndColor);
                return tw;
            }
            case TweenKind.FillAmount when GetComponent<Image>() is { } img: return Float(img.FillTo(EndValue.X, Duration));
        }
        return Vec3(t.LocalMoveTo(EndValue, Duration));
    }

    Tween Vec3(Tweener<Vector3> tw) { if (Relative) tw.SetRelative(); if (IsFrom) tw.From(EndValue); return tw; }
    Tween Vec2(Tweener<Vector2> tw) { var v = new Vector2(EndValue.X, EndValue.Y); if (Relative) tw.SetRelative(); if (IsFrom) tw.From(v); return tw; }
    Tween Float(Tweener<float> tw) { if (Relative) tw.SetRelative(); if (IsFrom) tw.From(EndValue.X); return tw; }

    public void Play() => CreateTween().Play();
    public void Pause() => tween?.Pause();

    /// <summary>From its start again (made first when needed).</summary>
    public void Restart() => CreateTween().Restart();

    public void Rewind() => tween?.Rewind();
    public void Complete() => tween?.Complete();
    public void Kill() { tween?.Kill(); tween = null; }
}
