/*
 * Carries a component through its life and finds out which callbacks its type overrides.
 * Activation of the object runs Awake once and then, if the flag is set, DoEnable, which registers
 * the behaviour with the engine core; deactivation, clearing the flag or destruction leads to
 * DoDisable, which unregisters it and stops its routines. Timed routines and delayed calls are
 * passed on to the core's scheduler. BehaviourTypeInfo gathers the overrides by reflection and
 * caches them per type, so that cost isn't paid for each instance. Exceptions from the lifecycle
 * and frame callbacks run here are logged and go no further.
 */
using System.Collections;

namespace Overland.Engine;

/// <summary>A component with an enabled flag and the frame, physics, contact and application callbacks.</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool enableCalled;
    internal bool started;
    internal readonly BehaviourTypeInfo typeInfo;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    /// <summary>
    /// DoDisable asks the scheduler to stop work only when this is above zero, so work that must
    /// end on disabling has to be counted here.
    /// </summary>
    internal int routineCount;

    protected Behaviour() { typeInfo = BehaviourTypeInfo.Get(GetType()); }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Before Awake, or on an inactive object, only the flag is stored; OnObjectActivated
            // reads it later.
            if (gameObject == null || !gameObject.activeInHierarchy || !awoken) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    /// <summary>Sets the flag without callbacks (used while an object is copied, before it is live).</summary>
    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>True between the enable and disable callbacks.</summary>
    public bool IsActiveAndEnabled => enableCalled;

    // Callbacks. Override what the behaviour needs; the engine only dispatches the overridden frame callbacks.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>
    /// The contact, application and pointer callbacks have no logging wrapper in this class, so an
    /// exception from one reaches whoever calls it.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The mouse was pressed over this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>The mouse was released over this object's collider after a press on it.</summary>
    protected internal virtual void OnPointerUpAsButton() { }

    internal override void OnObjectActivated()
    {
        if (!awoken)
        {
            // Set before the call, so Awake isn't run again if it throws or if it causes another
            // activation.
            awoken = true;
            try { Awake(); } catch (Exception e) { Log.Exception(e); }
            // Awake may have destroyed or deactivated its own object. In the second case the next
            // activation skips Awake and goes straight to enabling.
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        // If the flag was off and Awake set Enabled to true, the setter has already run DoEnable;
        // the enableCalled test prevents a second registration and OnEnable.
        if (enabled && !enableCalled) DoEnable();
    }

    internal override void OnObjectDeactivated()
    {
        if (enableCalled) DoDisable();
    }

    internal override void CallOnDestroy()
    {
        if (enableCalled) DoDisable();
        // A behaviour whose object was never activated had no Awake, so it gets no OnDestroy
        // either.
        if (!awoken) return;
        var core = EngineCore.Current;
        // Doesn't depend on routineCount or on DoDisable having run, so a behaviour that was
        // already disabled is covered too.
        core?.Scheduler.StopAll(this, includeInvokes: true);
        try { OnDestroy(); } catch (Exception e) { Log.Exception(e); }
    }

    void DoEnable()
    {
        // Set before OnEnable runs, so IsActiveAndEnabled already reads true inside that callback;
        // DoDisable likewise clears it before OnDisable.
        enableCalled = true;
        var core = EngineCore.Require();
        core.Register(this);
        try { OnEnable(); } catch (Exception e) { Log.Exception(e); }
    }

    void DoDisable()
    {
        enableCalled = false;
        // Unlike DoEnable, this accepts that there is no engine core and still runs OnDisable.
        var core = EngineCore.Current;
        if (core != null)
        {
            core.Unregister(this);
            // Clearing Enabled therefore ends coroutines and pending invokes as well, and does so
            // before OnDisable runs.
            if (routineCount > 0) core.Scheduler.StopAll(this, includeInvokes: true);
        }
        try { OnDisable(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// The started mark comes first, so a Start that throws still counts as done.
    /// </summary>
    internal void CallStart() { started = true; try { Start(); } catch (Exception e) { Log.Exception(e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Log.Exception(e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Log.Exception(e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Log.Exception(e); } }

    // Timed routines -----------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartCoroutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var core = EngineCore.Require();
        // The test reads the enabled flag and the object's state, not enableCalled, so Awake can
        // start routines although OnEnable hasn't run yet.
        if (!CanRunRoutines)
        {
            Log.Warning("Coroutine couldn't be started because the behaviour " + GetType().Name + " on '" + Name + "' is inactive");
            return Routine.Finished;
        }
        return core.Scheduler.Start(this, body);
    }

    /// <summary>Routines may start from the creation callback on, while the behaviour is enabled and its object active.</summary>
    bool CanRunRoutines => enabled && !destroyed && gameObject != null && gameObject.activeInHierarchy;

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Leaves pending Invoke calls alone, whereas disabling or destroying the behaviour stops both
    /// kinds.
    /// </summary>
    public void StopAllCoroutines() => EngineCore.Current?.Scheduler.StopAll(this, includeInvokes: false);

    /// <summary>Calls a method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        // Ignored without a warning or an exception when inactive, unlike StartCoroutine, which
        // logs one.
        if (!CanRunRoutines) return;
        // The negative interval marks a call that doesn't repeat.
        EngineCore.Require().Scheduler.StartInvoke(this, methodName, time, -1f);
    }

    /// <summary>Calls a method by name after a delay, then every repeat interval.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!CanRunRoutines) return;
        EngineCore.Require().Scheduler.StartInvoke(this, methodName, time, repeatRate);
    }

    /// <summary>
    /// With no engine core, cancelling does nothing and IsInvoking answers false.
    /// </summary>
    public void CancelInvoke() => EngineCore.Current?.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => EngineCore.Current?.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => EngineCore.Current?.Scheduler.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => EngineCore.Current?.Scheduler.IsInvoking(this, null) ?? false;
}

/// <summary>Contact callbacks, as flags.</summary>
[Flags]
internal enum ContactHandlers : byte
{
    None = 0,
    TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
    CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    /// <summary>
    /// Equals 1 + 2 + 4 = 7, so one &amp; test covers the three trigger callbacks. New members need
    /// their own power of two to keep the flags separable.
    /// </summary>
    AnyTrigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>Which frame and contact callbacks a behaviour type overrides (looked up once per type).</summary>
internal sealed class BehaviourTypeInfo
{
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart;
    public bool HasTriggerEnter, HasTriggerStay, HasTriggerExit, HasCollisionEnter, HasCollisionStay, HasCollisionExit;
    public ContactHandlers Contacts;

    /// <summary>Whether any behaviour type made so far takes stay callbacks (none: the physics sends no stays).</summary>
    public static volatile bool AnyTriggerStay, AnyCollisionStay;

    static readonly Dictionary<Type, BehaviourTypeInfo> cache = new();
    /// <summary>
    /// Guards the cache and the check-then-add in Get, so two threads creating the first instances
    /// of a type share one entry.
    /// </summary>
    static readonly object gate = new();

    public static BehaviourTypeInfo Get(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            // The names are plain strings: if a callback is renamed in Behaviour but not here, the
            // lookup finds nothing and its flag silently stays false.
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasStart = Overrides(t, "Start"),
                HasTriggerEnter = Overrides(t, "OnTriggerEnter", typeof(Collider)),
                HasTriggerStay = Overrides(t, "OnTriggerStay", typeof(Collider)),
                HasTriggerExit = Overrides(t, "OnTriggerExit", typeof(Collider)),
                HasCollisionEnter = Overrides(t, "OnCollisionEnter", typeof(Collision)),
                HasCollisionStay = Overrides(t, "OnCollisionStay", typeof(Collision)),
                HasCollisionExit = Overrides(t, "OnCollisionExit", typeof(Collision)),
            };
            if (info.HasTriggerEnter) info.Contacts |= ContactHandlers.TriggerEnter;
            if (info.HasTriggerStay) info.Contacts |= ContactHandlers.TriggerStay;
            if (info.HasTriggerExit) info.Contacts |= ContactHandlers.TriggerExit;
            if (info.HasCollisionEnter) info.Contacts |= ContactHandlers.CollisionEnter;
            if (info.HasCollisionStay) info.Contacts |= ContactHandlers.CollisionStay;
            if (info.HasCollisionExit) info.Contacts |= ContactHandlers.CollisionExit;
            // Process-wide and not cleared here: one type with a stay callback turns it on from
            // its first instance onwards. It is volatile because readers don't take the lock.
            if (info.HasTriggerStay) AnyTriggerStay = true;
            if (info.HasCollisionStay) AnyCollisionStay = true;
            cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string name, params Type[] parameters)
    {
        // The parameter types pick the exact signature, so an overload such as Update(int) isn't
        // mistaken for the callback.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, parameters);
        // The base definition must be Behaviour's own, so a method that merely hides Update,
        // without override, doesn't count. An inherited override does: if A overrides Update and B
        // derives from A, B's method is declared in A and the result is true.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
