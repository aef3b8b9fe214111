using System.Numerics;
using System.Runtime.CompilerServices;

namespace Overland.Engine.Tweening;

/// <summary>
/// A value animated over time: a duration per cycle, an optional delay before the first,
/// loops (−1 for ever) that restart, run back and forth (yoyo) or keep adding, an easing, and
/// game time or real time. A tween plays from when it is made; it is killed when it completes
/// (unless auto-kill is off), when its target object is destroyed, or by <see cref="Kill"/>.
/// Running tweens allocate nothing per frame.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool unscaled;
    internal bool autoKill = true;
    internal EngineObject? target;
    internal object? id;
    internal Sequence? parent;
    internal bool playing = true, killed, complete, started, rewinding, killAfterRewind;
    internal float delayElapsed;
    internal float position;
    internal int completedLoops;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;
    internal bool managed;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration => duration;
    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public EngineObject? Target => target;
    public object? Id => id;
    public bool Unscaled => unscaled;

    /// <summary>Seconds of all cycles (infinite for endless loops), without the delay.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds a tween takes inside a sequence (endless loops count once).</summary>
    internal float Span => delay + (loops < 0 ? duration : duration * loops);

    public bool IsActive => !killed;
    public bool IsPlaying => playing && !killed && !complete;
    public bool IsComplete => complete;
    public int CompletedLoops => completedLoops;

    /// <summary>Seconds since the delay ended.</summary>
    public float Elapsed => position;

    /// <summary>How far through all its cycles the tween is, 0 to 1.</summary>
    public float ElapsedPercentage => loops < 0 || duration <= 0 ? (complete ? 1f : 0f) : Mathx.Clamp01(position / (duration * loops));

    // Control -----------------------------------------------------------------------------------

    public void Play() { if (!killed && !complete && parent == null) playing = true; }
    public void Pause() { if (parent == null) playing = false; }
    public void TogglePause() { if (playing) Pause(); else Play(); }

    /// <summary>Back to the start values and playing again (its delay too).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed) return;
        Rewind(includeDelay);
        if (parent == null) playing = true;
    }

    /// <summary>
    /// Plays back from where the tween stands to its start at its own speed, then rests there
    /// (paused), or is killed there when asked. An endless loop goes back through its current
    /// cycle only (a yoyo the short way).
    /// </summary>
    public void SmoothRewind(bool killAtStart = false)
    {
        if (killed) return;
        if (!started) { if (killAtStart) Kill(); return; }
        killAfterRewind = killAtStart;
        if (loops < 0 && duration > 0f)
        {
            float span = loopType == LoopType.Yoyo ? duration * 2f : duration;
            float q = position % span;
            if (loopType == LoopType.Yoyo && q > duration) q = span - q;
            position = q;
            completedLoops = 0;
        }
        complete = false;
        delayElapsed = delay;
        rewinding = true;
        if (parent == null) playing = true;
    }

    /// <summary>True while a smooth rewind plays back.</summary>
    public bool IsRewinding => rewinding && !killed;

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (killed) return;
        rewinding = false;
        if (started) GotoPosition(0f, false);
        position = 0f;
        completedLoops = 0;
        complete = false;
        playing = false;
        if (includeDelay) delayElapsed = 0f;
    }

    /// <summary>Jumps to the end (nothing for endless loops); the complete event runs.</summary>
    public void Complete()
    {
        if (killed || loops < 0) return;
        delayElapsed = delay;
        GotoPosition(FullDuration, true);
    }

    /// <summary>Jumps to a time after the delay (seconds of all cycles), then plays or stays paused.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (killed) return;
        rewinding = false;
        delayElapsed = delay;
        complete = false;
        GotoPosition(Math.Max(0f, time), true);
        if (!complete && parent == null) playing = andPlay;
    }

    /// <summary>Stops the tween for good (after jumping to its end when asked).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) Complete();
        if (killed) return;
        killed = true;
        playing = false;
        KillChildren();
        var k = onKill;
        if (k != null) Safe(k);
    }

    internal virtual void KillChildren() { }

    // Time -----------------------------------------------------------------------------------------

    internal void Update(float dt)
    {
        if (!playing || killed || complete) return;
        if (target is not null && target.IsDestroyed) { Kill(); return; }
        if (rewinding)
        {
            float back = position - dt;
            if (back > 0f) { GotoPosition(back, false); return; }
            GotoPosition(0f, false);
            rewinding = false;
            playing = false;
            completedLoops = 0;
            if (killAfterRewind) Kill();
            return;
        }
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        GotoPosition(position + dt, true);
    }

    /// <summary>Shows the state at a time after the delay.</summary>
    internal void GotoPosition(float p, bool callbacks)
    {
        if (!started)
        {
            started = true;
            Startup();
            if (callbacks && onStart != null) Safe(onStart);
            if (killed) return;
        }
        float total = FullDuration;
        if (p < 0f) p = 0f;
        // frame times summed in floats fall a hair short of whole durations
        bool finished = p >= total - 1e-4f;
        if (finished) p = total;
        int before = completedLoops;
        int cycle;
        float local;
        if (duration <= 0f) { cycle = loops < 0 ? before + 1 : loops; local = 0f; finished = loops >= 0; }
        else if (finished) { cycle = loops; local = duration; }
        else { cycle = (int)(p / duration); local = p - cycle * duration; }
        position = p;
        // a finished cycle first shows its end, so nothing between is skipped
        if (cycle > before && !finished) Apply(before, duration, true);
        completedLoops = cycle;
        if (finished) Apply(Math.Max(0, loops - 1), duration, true);
        else Apply(cycle, local, false);
        if (callbacks && onUpdate != null) Safe(onUpdate);
        if (callbacks && onStepComplete != null)
            for (int i = before; i < cycle && i < before + 64; i++) Safe(onStepComplete);
        if (finished && !complete)
        {
            complete = true;
            playing = false;
            if (callbacks && onComplete != null) Safe(onComplete);
            if (autoKill && parent == null) Kill();
        }
    }

    /// <summary>Shows a point of a cycle: the eased progress, backward in the odd cycles of a yoyo.</summary>
    void Apply(int cycle, float local, bool end)
    {
        bool backward = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        float t = duration <= 0f || end ? 1f : local / duration;
        if (backward) t = 1f - t;
        Evaluate(t, Easing.Evaluate(ease, t), cycle, backward);
    }

    /// <summary>Captures the start values (the first time the tween runs).</summary>
    internal abstract void Startup();

    /// <summary>Shows progress <paramref name="t"/> (eased: <paramref name="eased"/>) of a cycle.</summary>
    internal abstract void Evaluate(float t, float eased, int cycle, bool backward);

    internal static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    T start, end, endSetting;
    bool relative, hasFrom;
    T fromValue;
    internal bool lerpAngles;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        endSetting = end;
        this.duration = Math.Max(0f, duration);
    }

    public T StartValue => start;
    public T EndValue => end;

    /// <summary>The end value is added to the start value.</summary>
    public Tweener<T> SetRelative(bool value = true) { relative = value; return this; }

    /// <summary>Goes from a value to the current one (the value is shown at once).</summary>
    public Tweener<T> From(T value)
    {
        hasFrom = true;
        fromValue = value;
        if (!started) { try { setter(value); } catch (Exception e) { Log.Exception(e); } }
        return this;
    }

    /// <summary>Changes the end value; a running tween continues from where it is.</summary>
    public Tweener<T> ChangeEndValue(T value, bool restart = false)
    {
        endSetting = value;
        if (started)
        {
            start = getter();
            end = relative ? Values<T>.Add(start, value) : value;
            if (restart) Restart();
            else { position = 0; completedLoops = 0; }
        }
        return this;
    }

    internal override void Startup()
    {
        if (hasFrom)
        {
            end = relative ? Values<T>.Add(getter(), endSetting) : getter();
            start = fromValue;
        }
        else
        {
            start = getter();
            end = relative ? Values<T>.Add(start, endSetting) : endSetting;
        }
    }

    internal override void Evaluate(float t, float eased, int cycle, bool backward)
    {
        // incremental loops continue by the same change: lerp past 1
        float k = loopType == LoopType.Incremental ? cycle + eased : eased;
        var v = k == 1f ? end : k == 0f ? start : lerpAngles ? Values<T>.LerpAngles(start, end, k) : Values<T>.Lerp(start, end, k);
        try { setter(v); }
        catch (Exception e) { Log.Exception(e); Kill(); }
    }
}

/// <summary>Arithmetic on the value types tweens animate (no boxing: the branches fold per type).</summary>
internal static class Values<T> where T : struct
{
    public static T Lerp(T a, T b, float k)
    {
        if (typeof(T) == typeof(float)) { float r = As<float>(a) + (As<float>(b) - As<float>(a)) * k; return From(r); }
        if (typeof(T) == typeof(Vector2)) { var r = As<Vector2>(a) + (As<Vector2>(b) - As<Vector2>(a)) * k; return From(r); }
        if (typeof(T) == typeof(Vector3)) { var r = As<Vector3>(a) + (As<Vector3>(b) - As<Vector3>(a)) * k; return From(r); }
        if (typeof(T) == typeof(Vector4)) { var r = As<Vector4>(a) + (As<Vector4>(b) - As<Vector4>(a)) * k; return From(r); }
        if (typeof(T) == typeof(Color))
        {
            var x = As<Color>(a); var y = As<Color>(b);
            return From(new Color(x.R + (y.R - x.R) * k, x.G + (y.G - x.G) * k, x.B + (y.B - x.B) * k, x.A + (y.A - x.A) * k));
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var r = SlerpUnclamped(As<Quaternion>(a), As<Quaternion>(b), k);
            return From(r);
        }
        throw new NotSupportedException("Cannot tween " + typeof(T).Name);
    }

    /// <summary>Euler angles by the shortest way round each axis.</summary>
    public static T LerpAngles(T a, T b, float k)
    {
        if (typeof(T) == typeof(Vector3))
        {
            var x = As<Vector3>(a); var y = As<Vector3>(b);
            return From(new Vector3(x.X + Mathx.DeltaAngle(x.X, y.X) * k, x.Y + Mathx.DeltaAngle(x.Y, y.Y) * k, x.Z + Mathx.DeltaAngle(x.Z, y.Z) * k));
        }
        if (typeof(T) == typeof(float)) { float x = As<float>(a), y = As<float>(b); return From(x + Mathx.DeltaAngle(x, y) * k); }
        return Lerp(a, b, k);
    }

    public static T Add(T a, T b)
    {
        if (typeof(T) == typeof(float)) return From(As<float>(a) + As<float>(b));
        if (typeof(T) == typeof(Vector2)) return From(As<Vector2>(a) + As<Vector2>(b));
        if (typeof(T) == typeof(Vector3)) return From(As<Vector3>(a) + As<Vector3>(b));
        if (typeof(T) == typeof(Vector4)) return From(As<Vector4>(a) + As<Vector4>(b));
        if (typeof(T) == typeof(Color)) return From(As<Color>(a) + As<Color>(b));
        if (typeof(T) == typeof(Quaternion)) return From(As<Quaternion>(b) * As<Quaternion>(a));
        throw new NotSupportedException("Cannot tween " + typeof(T).Name);
    }

    static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
        // beyond the ends: keep turning by the same rotation
        float dot = Quaternion.Dot(a, b);
        if (dot < 0) { b = -b; dot = -dot; }
        float angle = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        if (angle < 1e-5f) return a;
        float s = MathF.Sin(angle);
        return Quaternion.Normalize(a * (MathF.Sin((1 - t) * angle) / s) + b * (MathF.Sin(t * angle) / s));
    }

    static TOut As<TOut>(T v) where TOut : struct => Unsafe.As<T, TOut>(ref v);
    static T From<TIn>(TIn v) where TIn : struct => Unsafe.As<TIn, T>(ref v);
}
