/*
 * Builds ready-made tweens for the properties of engine objects. Each method wraps one property in
 * a getter and a setter and passes them to Tweens.To, which registers the tween with the
 * TweenManager that updates it in its late frame, so an engine must exist when the method is
 * called. The animated object is set as target, which is how Tweens.Kill and Tweens.IsTweening
 * find the tween later.
 */
using System.Numerics;
using Overland.Engine.UI;

namespace Overland.Engine.Tweening;

/// <summary>Tweens of transforms, UI rectangles, graphics, groups and materials (each targets its object).</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>
    /// Also the fallback of TweenAnimation when the component its kind needs is absent.
    /// </summary>
    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Turns to world Euler angles the shortest way (beyond360 interpolates the angles themselves, for full turns).</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, bool beyond360 = false)
        => beyond360
            ? Tweens.To(() => t.EulerAngles, v => t.EulerAngles = v, euler, duration).SetTarget(t)
            : Tweens.To(() => t.Rotation, v => t.Rotation = v, Rot.Euler(euler), duration).SetTarget(t);

    /// <summary>Turns to local Euler angles the shortest way (beyond360 interpolates the angles themselves).</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 euler, float duration, bool beyond360 = false)
        => beyond360
            ? Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration).SetTarget(t)
            : Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, Rot.Euler(euler), duration).SetTarget(t);

    /// <summary>
    /// Takes the rotation as given, while the Euler overload converts its angles or interpolates
    /// them and so can only return a plain Tween.
    /// </summary>
    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration)
        => Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>Scales up by a punch and back (a button's press, a badge's pop).</summary>
    public static Sequence PunchScale(this Transform t, float amount, float duration)
    {
        // Read once at the call, so the second leg ends on the scale the first one left. With
        // scale 1, amount 0.2 and duration 0.5 it grows to 1.2 in 0.2 s and returns to 1 in 0.3 s.
        var start = t.LocalScale;
        // Only the sequence gets the target: the manager skips tweens that have a parent, so the
        // legs are killed through it.
        return Tweens.Sequence().SetTarget(t)
            .Append(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, start * (1f + amount), duration * 0.4f).SetEase(Ease.OutQuad))
            .Append(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, start, duration * 0.6f).SetEase(Ease.OutBack));
    }

    public static Tweener<Vector2> AnchorPosTo(this RectTransform t, Vector2 end, float duration)
        => Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t);

    public static Tweener<Vector2> SizeTo(this RectTransform t, Vector2 end, float duration)
        => Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t);

    /// <summary>
    /// Writes the alpha too, so it competes with a FadeTo running on the same graphic.
    /// </summary>
    public static Tweener<Color> ColorTo(this Graphic g, Color end, float duration)
        => Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>The alpha of a graphic's colour.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration)
        => Tweens.To(() => g.Color.A, v => { var c = g.Color; c.A = v; g.Color = c; }, alpha, duration).SetTarget(g);

    /// <summary>
    /// Leaves the colours of the graphics below alone; the group's alpha multiplies theirs when
    /// drawn, so 0.5 over 0.8 shows 0.4.
    /// </summary>
    public static Tweener<float> FadeTo(this CanvasGroup g, float alpha, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration).SetTarget(g);

    public static Tweener<float> FillTo(this Image i, float amount, float duration)
        => Tweens.To(() => i.FillAmount, v => i.FillAmount = v, amount, duration).SetTarget(i);

    /// <summary>
    /// The target is the material itself, so kill the tween by the material, not by an object that
    /// uses it.
    /// </summary>
    public static Tweener<Color> ColorTo(this Material m, Color end, float duration)
        => Tweens.To(() => m.Color, v => m.Color = v, end, duration).SetTarget(m);

    public static Tweener<float> FieldOfViewTo(this Camera c, float end, float duration)
        => Tweens.To(() => c.FieldOfView, v => c.FieldOfView = v, end, duration).SetTarget(c);
}
