namespace Overland.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts one with the last appended, <see cref="Insert"/> at a time,
/// <see cref="AppendInterval"/> adds a pause and <see cref="AppendCallback"/> a call. A sequence
/// loops, yoyos, restarts and rewinds as a whole; its tweens take their start values when the
/// timeline first reaches them. Callbacks run when the timeline passes them going forward.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
        public float End => Start + (Tween?.Span ?? 0f);
    }

    readonly List<Item> items = new();
    float lastInner;
    int lastCycle;
    float lastAppendStart;

    internal Sequence() { ease = Ease.Linear; }

    public int Count => items.Count;

    Sequence Add(Tween t, float at)
    {
        if (t == this || t.parent != null || t.killed) { Log.Warning("Sequence: a tween can be in one sequence only, once"); return this; }
        t.parent = this;
        t.playing = false;
        items.Add(new Item { Start = at, Tween = t });
        duration = Math.Max(duration, at + t.Span);
        return this;
    }

    /// <summary>After everything so far.</summary>
    public Sequence Append(Tween t) { lastAppendStart = duration; return Add(t, duration); }

    /// <summary>At the same time as the last appended tween.</summary>
    public Sequence Join(Tween t) => Add(t, lastAppendStart);

    /// <summary>At a time from the start of the sequence.</summary>
    public Sequence Insert(float at, Tween t) => Add(t, Math.Max(0f, at));

    /// <summary>Before everything so far (which moves later).</summary>
    public Sequence Prepend(Tween t)
    {
        float span = t.Span;
        foreach (var i in items) i.Start += span;
        duration += span;
        lastAppendStart += span;
        return Add(t, 0f);
    }

    public Sequence AppendInterval(float seconds) { duration += Math.Max(0f, seconds); return this; }

    public Sequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0f, seconds);
        foreach (var i in items) i.Start += seconds;
        duration += seconds;
        lastAppendStart += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) { items.Add(new Item { Start = duration, Callback = callback }); return this; }
    public Sequence InsertCallback(float at, Action callback) { items.Add(new Item { Start = Math.Max(0f, at), Callback = callback }); duration = Math.Max(duration, at); return this; }

    internal override void Startup() { lastInner = 0f; lastCycle = 0; }

    internal override void KillChildren()
    {
        foreach (var i in items) i.Tween?.Kill();
    }

    internal override void Evaluate(float t, float eased, int cycle, bool backward)
    {
        float inner = eased * duration;
        if (cycle != lastCycle)
        {
            // a new cycle of a restarting loop begins again from the start
            if (loopType != LoopType.Yoyo) { Backward(0f); ClearFired(); }
            lastCycle = cycle;
            if (loopType != LoopType.Yoyo) lastInner = 0f;
        }
        if (inner >= lastInner) Forward(inner); else Backward(inner);
        lastInner = inner;
        if (cycle == 0 && inner <= 0f && !backward) ClearFired();
    }

    void ClearFired() { foreach (var i in items) if (i.Callback != null) i.Fired = false; }

    void Forward(float time)
    {
        for (int n = 0; n < items.Count; n++)
        {
            var i = items[n];
            if (i.Callback != null)
            {
                if (!i.Fired && time >= i.Start)
                {
                    i.Fired = true;
                    Safe(i.Callback);
                    if (killed) return;
                }
                continue;
            }
            var tw = i.Tween!;
            if (time < i.Start) continue;
            if (lastInner > i.End && tw.complete) continue;
            Child(tw, time - i.Start, true);
            if (killed) return;
        }
    }

    void Backward(float time)
    {
        for (int n = items.Count - 1; n >= 0; n--)
        {
            var i = items[n];
            if (i.Callback != null) { if (time < i.Start) i.Fired = false; continue; }
            var tw = i.Tween!;
            if (!tw.started) continue;
            if (time > i.End && lastInner > i.End) continue;
            Child(tw, time - i.Start, false);
        }
    }

    /// <summary>Shows a tween of the sequence at a time from its start (its delay first).</summary>
    static void Child(Tween tw, float local, bool forward)
    {
        float p = local - tw.delay;
        if (p < 0f)
        {
            if (!forward && tw.started) { tw.complete = false; tw.GotoPosition(0f, false); }
            return;
        }
        float span = tw.loops < 0 ? tw.duration : tw.FullDuration;
        if (p > span) p = span;
        if (!forward) tw.complete = false;
        if (tw.loops < 0 && p >= span)
        {
            // endless loops inside a sequence run one cycle
            tw.GotoPosition(tw.duration * 0.99999f, forward);
            return;
        }
        tw.GotoPosition(p, forward);
    }
}
