/*
 * Runs iterator-based routines and delayed calls by method name for behaviours. Scheduler.Start
 * advances a new body to its first lasting wait at once, and Step stores in the Routine what it
 * waits for. RunDue then resumes routines whose time, frame, condition or awaited work is over,
 * while RunEndOfFrame and RunAfterFixed serve two separate queues. Stopping a Routine only marks
 * it done and drops its references; RunDue removes it from the main list later, so a stop during a
 * pass never shifts the indices. MethodCache turns names into methods for delayed calls and
 * messages.
 */
using System.Collections;
using System.Reflection;

namespace Overland.Engine;

/// <summary>Waits the given seconds of scaled game time. Instances can be cached and yielded again.</summary>
public sealed class WaitForSeconds
{
    /// <summary>
    /// Read once, at the yield; the deadline is kept in the Routine, which is why one instance can
    /// serve many routines.
    /// </summary>
    public float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the late update of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Base of waits that are polled every frame.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>
    /// Asked once at the yield and then on each RunDue pass until it returns false; a false answer
    /// at the yield costs no frame.
    /// </summary>
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool KeepWaiting => predicate();
}

/// <summary>A running timed routine, owned by a behaviour. The handle stops it.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { None, NextFrame, Scaled, Real, EndOfFrame, Fixed, Custom, Routine, Async }

    /// <summary>
    /// A shared handle that has already ended: IsRunning is false, Stop returns at once, and it has
    /// no owner whose count could change.
    /// </summary>
    internal static readonly Routine Finished = new() { done = true };

    internal Behaviour? owner;
    internal IEnumerator? body;
    /// <summary>
    /// Inner iterators the body has yielded, innermost on top. Only the top one advances; the body
    /// itself is not on the stack.
    /// </summary>
    internal Stack<IEnumerator>? nested;
    internal WaitKind wait;
    /// <summary>
    /// Measured in game time for Scaled waits and in real time for Real waits, so it only has
    /// meaning together with the wait kind.
    /// </summary>
    internal double wakeTime;
    internal CustomYieldInstruction? custom;
    internal Routine? awaited;
    internal AsyncOperation? asyncOp;
    internal bool done;
    internal long order;
    internal int resumeFrame;

    // delayed and repeated calls by name
    internal string? invokeName;
    /// <summary>
    /// Above 0 is the interval in game seconds, exactly 0 repeats on each RunDue pass, and below 0
    /// calls once.
    /// </summary>
    internal float repeatRate;
    internal Action? invokeAction;

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => !done;

    public void Stop()
    {
        // Makes a second stop harmless: the owner's routineCount must drop exactly once per
        // routine, because StopAll relies on it.
        if (done) return;
        done = true;
        if (owner != null) owner.routineCount--;
        body = null;
        nested = null;
        custom = null;
        awaited = null;
        asyncOp = null;
    }
}

/// <summary>Runs timed routines in the order they were started.</summary>
public sealed class Scheduler
{
    readonly EngineCore core;
    readonly List<Routine> routines = new(256);
    readonly List<Routine> endOfFrame = new(16);
    readonly List<Routine> afterFixed = new(16);
    long nextOrder;
    bool dirty;

    internal Scheduler(EngineCore core) { this.core = core; }

    /// <summary>
    /// Includes routines that have ended but have not yet been compacted away.
    /// </summary>
    public int Count => routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, body = body, order = nextOrder++ };
        owner.routineCount++;
        // Added before the first step, so routines started by the body come after it in the list.
        // The step may also finish the body, in which case the returned handle is already done.
        routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// The name is looked up now, so a missing method is logged here and not when the delay ends.
    /// The action is never run from here: even a zero or negative delay waits for a RunDue pass.
    /// </summary>
    internal void StartInvoke(Behaviour owner, string method, float delay, float repeat)
    {
        var action = MethodCache.GetAction(owner, method);
        if (action == null)
        {
            Log.Error("Trying to Invoke method: " + owner.GetType().Name + "." + method + " couldn't be called.");
            return;
        }
        var r = new Routine
        {
            owner = owner,
            order = nextOrder++,
            invokeName = method,
            invokeAction = action,
            repeatRate = repeat,
            wait = Routine.WaitKind.Scaled,
            wakeTime = core.TimeState.gameTime + Math.Max(0f, delay),
        };
        owner.routineCount++;
        routines.Add(r);
    }

    internal void CancelInvoke(Behaviour owner, string? method)
    {
        // Stop leaves the list itself unchanged, so it may be called while enumerating. A null
        // method matches all of the owner's delayed calls.
        foreach (var r in routines)
            if (!r.done && r.owner == owner && r.invokeName != null && (method == null || r.invokeName == method)) r.Stop();
    }

    internal bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var r in routines)
            if (!r.done && r.owner == owner && r.invokeName != null && (method == null || r.invokeName == method)) return true;
        return false;
    }

    internal void StopAll(Behaviour owner, bool includeInvokes)
    {
        if (owner.routineCount <= 0) return;
        // A null invokeName marks an iterator routine; without includeInvokes the owner's delayed
        // calls keep running.
        foreach (var r in routines)
            if (!r.done && r.owner == owner && (includeInvokes || r.invokeName == null)) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over (once per frame, before the updates).</summary>
    internal void RunDue()
    {
        // Fixed before the loop, so routines started during this pass are first checked in the
        // next one.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.done) { dirty = true; continue; }
            if (IsDue(r)) Resume(r);
            if (r.done) dirty = true;
        }
        if (dirty) Compact();
    }

    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // routines that wait for the end of the frame again resume at the next frame's end
        int count = endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var r = endOfFrame[i];
            // A stopped routine stays in this queue until its turn, so it has to be skipped here.
            if (r.done || r.wait != Routine.WaitKind.EndOfFrame) continue;
            r.wait = Routine.WaitKind.None;
            Step(r);
        }
        endOfFrame.RemoveRange(0, count);
    }

    internal void RunAfterFixed()
    {
        if (afterFixed.Count == 0) return;
        int count = afterFixed.Count;
        for (int i = 0; i < count; i++)
        {
            var r = afterFixed[i];
            if (r.done || r.wait != Routine.WaitKind.Fixed) continue;
            r.wait = Routine.WaitKind.None;
            Step(r);
        }
        // Drops just the entries visited; a routine that yielded WaitForFixedUpdate again during
        // the loop was appended behind them and stays for the next step.
        afterFixed.RemoveRange(0, count);
    }

    bool IsDue(Routine r)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.None: return true;
            case Routine.WaitKind.NextFrame: return core.TimeState.frameCount >= r.resumeFrame;
            case Routine.WaitKind.Scaled: return core.TimeState.gameTime >= r.wakeTime;
            case Routine.WaitKind.Real: return core.TimeState.realTime >= r.wakeTime;
            case Routine.WaitKind.Custom:
                // A condition that throws is logged and ends its routine, so it is not polled
                // again.
                try { return !r.custom!.KeepWaiting; }
                catch (Exception e) { Log.Exception(e); r.Stop(); return false; }
            // Stopping the awaited routine also ends the wait. A waiter earlier in the list than
            // the routine it awaits sees the end one pass later, since it was checked first.
            case Routine.WaitKind.Routine: return r.awaited == null || r.awaited.done;
            case Routine.WaitKind.Async: return r.asyncOp == null || r.asyncOp.IsDone;
            // EndOfFrame and Fixed waits are never due here; their own queues resume them.
            default: return false;
        }
    }

    void Resume(Routine r)
    {
        if (r.invokeName != null)
        {
            var action = r.invokeAction!;
            // Adds to the planned time, not the current one, so lateness does not build up:
            // planned for 2.0 at rate 0.5 and run at 2.1, the next call is due at 2.5. A pass
            // makes at most one call, so missed ones follow one per pass.
            if (r.repeatRate > 0f) r.wakeTime += r.repeatRate;
            else if (r.repeatRate == 0f) r.wakeTime = core.TimeState.gameTime;
            else r.Stop();
            // The next time or the stop is set before the call, so the action can cancel its own
            // repetition, and a one-shot no longer counts as invoking while it runs. An exception
            // is logged and a repeating call goes on.
            try { action(); } catch (Exception e) { Log.Exception(e); }
            return;
        }
        r.wait = Routine.WaitKind.None;
        Step(r);
    }

    /// <summary>Advances the routine to its next yield and records what it waits for.</summary>
    void Step(Routine r)
    {
        // Loops until something must really be waited for; waits that are already over and inner
        // iterators continue within the same call.
        while (!r.done)
        {
            var it = r.nested != null && r.nested.Count > 0 ? r.nested.Peek() : r.body!;
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                // An exception from an inner iterator ends the whole routine; the outer bodies do
                // not get to catch it.
                Log.Exception(e);
                r.Stop();
                return;
            }
            if (r.done) return; // stopped from inside its own body
            if (!more)
            {
                // The inner iterator is finished, so the one that yielded it continues at once,
                // without losing a frame.
                if (r.nested != null && r.nested.Count > 0) { r.nested.Pop(); continue; }
                r.Stop();
                return;
            }
            var y = it.Current;
            switch (y)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame;
                    r.resumeFrame = core.TimeState.frameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.wait = Routine.WaitKind.Scaled;
                    // At game time 10 a wait of 1.5 gives 11.5, and the routine resumes in the
                    // first RunDue pass at or after that time.
                    r.wakeTime = core.TimeState.gameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    r.wait = Routine.WaitKind.Real;
                    r.wakeTime = core.TimeState.realTime + wr.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame;
                    endOfFrame.Add(r);
                    return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.Fixed;
                    afterFixed.Add(r);
                    return;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting) continue;
                    r.wait = Routine.WaitKind.Custom;
                    r.custom = c;
                    return;
                case Routine other:
                    if (other.done) continue;
                    r.wait = Routine.WaitKind.Routine;
                    r.awaited = other;
                    return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    r.wait = Routine.WaitKind.Async;
                    r.asyncOp = op;
                    return;
                case IEnumerator inner:
                    (r.nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue;
                default:
                    // anything else waits one frame
                    r.wait = Routine.WaitKind.NextFrame;
                    r.resumeFrame = core.TimeState.frameCount + 1;
                    return;
            }
        }
    }

    /// <summary>
    /// Moves live routines forward in place and keeps their order, which is the start order RunDue
    /// follows: live, done, live becomes two entries and the tail of one is cut.
    /// </summary>
    void Compact()
    {
        dirty = false;
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.done) routines[w++] = r;
        }
        if (w < routines.Count) routines.RemoveRange(w, routines.Count - w);
    }

    internal void Clear()
    {
        // Stopping each routine first lowers its owner's count and lets handles held elsewhere
        // report that they ended.
        foreach (var r in routines) r.Stop();
        routines.Clear();
        endOfFrame.Clear();
        afterFixed.Clear();
    }
}

/// <summary>Finds parameterless methods by name for delayed calls and messages.</summary>
internal static class MethodCache
{
    /// <summary>
    /// Keyed by the target's runtime type and the name. A null value records a failed search, so it
    /// is not repeated.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> noArg = new();
    static readonly Dictionary<(Type, string), MethodInfo?> anyArg = new();
    static readonly object gate = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static MethodInfo? Find(Type t, string name, bool withArg)
    {
        var key = (t, name);
        lock (gate)
        {
            var table = withArg ? anyArg : noArg;
            if (table.TryGetValue(key, out var m)) return m;
            m = null;
            // Walks from the most derived type upwards, one type's own methods at a time: this
            // also reaches private methods of base classes, which a query on the derived type
            // leaves out, and lets the most derived match win.
            for (var type = t; type != null && m == null; type = type.BaseType)
            {
                foreach (var mi in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name != name || mi.IsGenericMethodDefinition) continue;
                    int n = mi.GetParameters().Length;
                    if (!withArg && n == 0) { m = mi; break; }
                    if (withArg && n == 1) { m = mi; break; }
                }
            }
            table[key] = m;
            return m;
        }
    }

    public static Action? GetAction(Behaviour target, string name)
    {
        var m = Find(target.GetType(), name, false);
        if (m == null) return null;
        return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }

    /// <summary>Calls the method with the argument (or without one); false when there is no such method.</summary>
    public static bool TryCall(Behaviour target, string name, object? argument)
    {
        MethodInfo? m = null;
        // A non-null argument prefers a one-parameter method and is dropped if only a
        // parameterless one exists. A null argument prefers the parameterless method and is passed
        // on only when there is none.
        if (argument != null) m = Find(target.GetType(), name, true);
        bool withArg = m != null;
        m ??= Find(target.GetType(), name, false);
        if (m == null)
        {
            m = Find(target.GetType(), name, true);
            if (m == null) return false;
            withArg = true;
        }
        // Reflection wraps what the method throws, so the inner exception is logged. The result is
        // still true, as it tells that a method was found, not that it succeeded.
        try { m.Invoke(target, withArg ? new[] { argument } : null); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        return true;
    }
}
