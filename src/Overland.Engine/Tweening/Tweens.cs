using System.Numerics;

namespace Overland.Engine.Tweening;

/// <summary>Runs the tweens of the engine after the late updates of each frame.</summary>
public sealed class TweenManager : IEngineSystem
{
    readonly List<Tween> active = new(64);

    public int Count => active.Count;

    internal void Add(Tween t)
    {
        if (t.managed) return;
        t.managed = true;
        active.Add(t);
    }

    void IEngineSystem.LateFrame()
    {
        var core = EngineCore.Current;
        if (core == null) return;
        float dt = core.TimeState.deltaTime, udt = core.TimeState.unscaledDeltaTime;
        int n = active.Count;
        for (int i = 0; i < n && i < active.Count; i++)
        {
            var t = active[i];
            if (t.killed || t.parent != null) continue;
            t.Update(t.unscaled ? udt : dt);
        }
        // drop killed tweens and those a sequence took over
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.killed || t.parent != null) { t.managed = false; continue; }
            active[w++] = t;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    internal int Kill(object targetOrId, bool complete)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.killed || t.parent != null) continue;
            if (ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId)) { t.Kill(complete); n++; }
        }
        return n;
    }

    internal void KillAll()
    {
        for (int i = 0; i < active.Count; i++) active[i].Kill();
    }

    internal bool IsTweening(object targetOrId)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.killed && t.parent == null && t.IsPlaying && (ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId))) return true;
        }
        return false;
    }
}

/// <summary>Makes tweens and sequences; kills them by target or id.</summary>
public static class Tweens
{
    static TweenManager Manager => EngineCore.Require().Service<TweenManager>();

    static T Register<T>(T t) where T : Tween { Manager.Add(t); return t; }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Register(new Tweener<float>(getter, setter, end, duration));
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Register(new Tweener<Vector2>(getter, setter, end, duration));
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Register(new Tweener<Vector3>(getter, setter, end, duration));
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Register(new Tweener<Vector4>(getter, setter, end, duration));
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Register(new Tweener<Color>(getter, setter, end, duration));
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Register(new Tweener<Quaternion>(getter, setter, end, duration));

    /// <summary>Euler angles that turn the shortest way round each axis.</summary>
    public static Tweener<Vector3> ToAngles(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = new Tweener<Vector3>(getter, setter, end, duration) { lerpAngles = true };
        return Register(t);
    }

    /// <summary>An empty sequence, playing.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls an action after a delay (a tween of nothing).</summary>
    public static Tween Delay(float seconds, Action callback, bool unscaled = false)
    {
        float dummy = 0;
        return To(() => dummy, v => dummy = v, 1f, seconds).SetEase(Ease.Linear).SetUpdate(unscaled).OnComplete(callback);
    }

    /// <summary>Kills the tweens of a target object or with an id; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => EngineCore.Current != null ? Manager.Kill(targetOrId, complete) : 0;

    public static void KillAll() { if (EngineCore.Current != null) Manager.KillAll(); }

    public static bool IsTweening(object targetOrId) => EngineCore.Current != null && Manager.IsTweening(targetOrId);

    /// <summary>Tweens running on their own (not inside a sequence).</summary>
    public static int ActiveCount => EngineCore.Current != null ? Manager.Count : 0;
}

/// <summary>The settings of a tween, chained (each returns the tween).</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }

    /// <summary>Cycles to play (−1 for ever) and how they follow each other.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.loopType = type;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = Math.Max(0f, seconds); return t; }

    /// <summary>True runs the tween on real time, so it moves while the game is paused.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.unscaled = unscaledTime; return t; }

    /// <summary>The object the tween animates: it dies with it and can be killed by it.</summary>
    public static T SetTarget<T>(this T t, EngineObject? target) where T : Tween { t.target = target; return t; }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }

    /// <summary>False keeps a completed tween so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.autoKill = autoKill; return t; }

    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill += a; return t; }

    /// <summary>Paused until played.</summary>
    public static T Paused<T>(this T t) where T : Tween { t.Pause(); return t; }
}
