namespace Overland.Engine;

/// <summary>A subsystem that takes part in the frame (physics, audio, UI, rendering data).</summary>
public interface IEngineSystem
{
    /// <summary>At the start of the frame, after the input was read (the UI routes input, physics picks with the pointer).</summary>
    void BeginFrame() { }
    /// <summary>After the behaviours' fixed updates of one physics step.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the late updates of the frame.</summary>
    void LateFrame() { }
    /// <summary>At the very end of the frame, after destroys and scene loads.</summary>
    void EndFrame() { }
}

/// <summary>
/// The running engine: scenes, objects, time, routines, input and the preference store, and the
/// frame. A frame runs: input, due timed routines, first-frame callbacks and updates, physics
/// steps at a fixed time step, late updates, end-of-frame routines, destroys, then scene loads.
/// </summary>
public sealed class EngineCore : IDisposable
{
    public static EngineCore? Current { get; private set; }

    /// <summary>The running engine, or an error that says none runs.</summary>
    public static EngineCore Require() => Current ?? throw new InvalidOperationException("No engine is running: create a host first");

    /// <summary>Raised when a new engine starts, so static game state can reset.</summary>
    public static event Action<EngineCore>? Started;

    internal readonly TimeState TimeState = new();
    public InputState InputState { get; } = new();
    public PrefsStore Prefs { get; set; }
    public SceneRegistry Scenes { get; }
    public Scheduler Scheduler { get; }
    public IHostServices? Host { get; set; }
    internal int BuildingTemplate;

    readonly List<Behaviour?> updates = new(1024);
    readonly List<Behaviour?> lateUpdates = new(256);
    readonly List<Behaviour?> fixedUpdates = new(256);
    int updateHoles, lateHoles, fixedHoles;
    readonly List<Behaviour> startQueue = new(256);
    readonly List<Behaviour> startBatch = new(256);
    readonly List<EngineObject> destroyQueue = new(64);
    readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    readonly List<IEngineSystem> systems = new();
    readonly Dictionary<Type, object> services = new();
    // components that whole-scene passes look for, kept as they are added (destroyed ones drop out when read)
    internal readonly List<Rigidbody> allBodies = new(64);
    internal readonly List<ParticleSystem> allParticleSystems = new(16);

    /// <summary>The live components of a kept kind on objects of one scene, any order (drops destroyed ones on the way).</summary>
    internal static void Gather<T>(List<T> all, Scene scene, bool activeOnly, List<T> results) where T : Component
    {
        results.Clear();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var c = all[i];
            if (c.destroyed || c.gameObject.destroyed)
            {
                all[i] = all[^1];
                all.RemoveAt(all.Count - 1);
                continue;
            }
            if (c.gameObject.scene == scene && (!activeOnly || c.gameObject.activeInHierarchy)) results.Add(c);
        }
    }

    /// <summary>Physics steps allowed in one frame before the rest of the time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public bool IsDisposed { get; private set; }

    public EngineCore(PrefsStore? prefs = null)
    {
        Current?.Dispose();
        Prefs = prefs ?? new PrefsStore();
        Scenes = new SceneRegistry(this);
        Scheduler = new Scheduler(this);
        Current = this;
        Resources.ClearTemplateCache();
        App.IsQuitting = false;
        Started?.Invoke(this);
    }

    public void AddSystem(IEngineSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    public void RemoveSystem(IEngineSystem s) => systems.Remove(s);

    /// <summary>Engine-wide services by type (physics world, audio, UI root...), made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        if (made is IEngineSystem sys) AddSystem(sys);
        return made;
    }

    public bool TryGetService<T>(out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    public void SetService<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        if (service is IEngineSystem sys) AddSystem(sys);
    }

    internal void Register(Behaviour b)
    {
        var info = b.typeInfo;
        if (info.HasUpdate && b.updateSlot < 0) { b.updateSlot = updates.Count; updates.Add(b); }
        if (info.HasLateUpdate && b.lateSlot < 0) { b.lateSlot = lateUpdates.Count; lateUpdates.Add(b); }
        if (info.HasFixedUpdate && b.fixedSlot < 0) { b.fixedSlot = fixedUpdates.Count; fixedUpdates.Add(b); }
        if (!b.started) startQueue.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0) { updates[b.updateSlot] = null; b.updateSlot = -1; updateHoles++; }
        if (b.lateSlot >= 0) { lateUpdates[b.lateSlot] = null; b.lateSlot = -1; lateHoles++; }
        if (b.fixedSlot >= 0) { fixedUpdates[b.fixedSlot] = null; b.fixedSlot = -1; fixedHoles++; }
    }

    /// <summary>Number of behaviours with an update callback that are enabled.</summary>
    public int ActiveUpdateCount => updates.Count - updateHoles;

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyLater(EngineObject obj, float delay) => delayedDestroys.Add((obj, TimeState.gameTime + delay));

    internal void ClearPendingDestroys()
    {
        foreach (var o in destroyQueue) o.destroyQueued = false;
        destroyQueue.Clear();
    }

    /// <summary>Runs one frame of the given real duration in seconds.</summary>
    public void Tick(float realDelta)
    {
        if (IsDisposed) return;
        var t = TimeState;
        float unscaled = Math.Clamp(realDelta, 0f, t.maximumDeltaTime);
        t.frameCount++;
        t.realTime += Math.Max(0f, realDelta);
        t.unscaledDeltaTime = unscaled;
        t.unscaledTime += unscaled;
        t.deltaTime = unscaled * t.timeScale;
        t.gameTime += t.deltaTime;

        InputState.BeginFrame();
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].BeginFrame(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Scheduler.RunDue();
        RunStarts();
        Dispatch(updates, ref updateHoles, 0);

        // physics at a fixed step of scaled time
        t.fixedAccumulator += t.deltaTime;
        int steps = 0;
        while (t.fixedAccumulator >= t.fixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            t.fixedAccumulator -= t.fixedDeltaTime;
            t.fixedTime += t.fixedDeltaTime;
            t.inFixedStep = true;
            try
            {
                Dispatch(fixedUpdates, ref fixedHoles, 2);
                for (int i = 0; i < systems.Count; i++)
                {
                    try { systems[i].FixedStep(t.fixedDeltaTime); }
                    catch (Exception e) { Log.Exception(e); }
                }
                Scheduler.RunAfterFixed();
            }
            finally { t.inFixedStep = false; }
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && t.fixedAccumulator > t.fixedDeltaTime) t.fixedAccumulator = 0;

        Dispatch(lateUpdates, ref lateHoles, 1);
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].LateFrame(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Scheduler.RunEndOfFrame();
        ProcessDestroys();
        Scenes.EndOfFrame();
        if (Prefs.IsDirty) Prefs.SaveIfDue();
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].EndFrame(); }
            catch (Exception e) { Log.Exception(e); }
        }
        InputState.EndFrame();
    }

    void RunStarts()
    {
        // behaviours that become enabled during a start callback start in the same pass
        int guard = 0;
        while (startQueue.Count > 0 && guard++ < 64)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                if (b.started || !b.enableCalled || b.destroyed) continue;
                b.CallStart();
            }
        }
        startBatch.Clear();
    }

    static void Dispatch(List<Behaviour?> list, ref int holes, int kind)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.started) continue;
            switch (kind)
            {
                case 0: b.CallUpdate(); break;
                case 1: b.CallLateUpdate(); break;
                default: b.CallFixedUpdate(); break;
            }
        }
        if (holes > 0) Compact(list, ref holes, kind);
    }

    static void Compact(List<Behaviour?> list, ref int holes, int kind)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            switch (kind)
            {
                case 0: b.updateSlot = w; break;
                case 1: b.lateSlot = w; break;
                default: b.fixedSlot = w; break;
            }
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = delayedDestroys[i];
                if (TimeState.gameTime >= at) { delayedDestroys.RemoveAt(i); QueueDestroy(obj); }
            }
        }
        if (destroyQueue.Count == 0) return;
        // destroying may queue more destroys (from destroy callbacks): run until empty
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            o.destroyQueued = false;
            EngineObject.DestroyImmediate(o);
        }
        destroyQueue.Clear();
    }

    /// <summary>Tells every active behaviour that the application gained or lost focus.</summary>
    public void SendFocus(bool focused)
    {
        ForEachActive(b => { b.OnApplicationFocus(focused); });
        ForEachActive(b => { b.OnApplicationPause(!focused); });
    }

    public void SendQuit()
    {
        App.IsQuitting = true;
        ForEachActive(b => b.OnApplicationQuit());
    }

    void ForEachActive(Action<Behaviour> call)
    {
        var list = new List<Behaviour>();
        var all = new List<Behaviour>();
        foreach (var s in Scenes.LoadedScenes.ToArray())
            foreach (var root in s.roots.ToArray())
            {
                root.GetComponentsInChildren(list, false);
                all.AddRange(list);
            }
        foreach (var b in all)
        {
            if (!b.enableCalled) continue;
            try { call(b); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        try
        {
            Scenes.DestroyAll();
            Scheduler.Clear();
            if (Prefs.IsDirty) Prefs.Save();
        }
        catch (Exception e) { Log.Exception(e); }
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        services.Clear();
        systems.Clear();
        if (Current == this) Current = null;
    }
}
