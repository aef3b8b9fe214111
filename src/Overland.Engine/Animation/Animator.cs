using System.Numerics;

namespace Overland.Engine.Animation;

/// <summary>Which part of a transform a curve drives.</summary>
public enum AnimatedProperty { LocalPosition, LocalEuler, LocalScale }

/// <summary>Keys of a vector over time for one child (found by path from the animated object).</summary>
[Serializable]
public sealed class AnimationCurve3
{
    public string Path = "";
    public AnimatedProperty Property = AnimatedProperty.LocalEuler;
    public List<(float time, Vector3 value)> Keys = new();
    /// <summary>Added to the rest pose instead of replacing it.</summary>
    public bool Additive = true;

    public AnimationCurve3 Key(float time, Vector3 value) { Keys.Add((time, value)); return this; }

    public Vector3 Evaluate(float t)
    {
        if (Keys.Count == 0) return Vector3.Zero;
        if (t <= Keys[0].time) return Keys[0].value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t > Keys[i].time) continue;
            var (t0, v0) = Keys[i - 1];
            var (t1, v1) = Keys[i];
            float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            k = k * k * (3f - 2f * k); // ease between keys
            return Vector3.Lerp(v0, v1, k);
        }
        return Keys[^1].value;
    }
}

/// <summary>A named clip: curves, events that call methods by name, and the root speed it moves at.</summary>
[Serializable]
public sealed class AnimationClip
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop = true;
    public List<AnimationCurve3> Curves = new();
    public List<(float time, string method)> Events = new();
    /// <summary>Root motion: metres per second along the object's forward axis while this clip plays.</summary>
    public float RootSpeed;

    public AnimationCurve3 Curve(string path, AnimatedProperty property, bool additive = true)
    {
        var c = new AnimationCurve3 { Path = path, Property = property, Additive = additive };
        Curves.Add(c);
        return c;
    }
}

/// <summary>A state of an animator: a clip played at a speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
}

/// <summary>A rule that moves from a state (or any state) to another when a bool parameter has a value.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>Empty: from any state.</summary>
    public string From = "";
    public string To = "";
    public string Parameter = "";
    public bool Value = true;
}

/// <summary>A reusable set of states and transitions that animators can be given.</summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> Transitions = new();
    public string DefaultState = "";

    public AnimatorController(string name = "AnimatorController") { Name = name; }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState { Name = name, Clip = clip, Speed = speed };
        States.Add(s);
        if (DefaultState.Length == 0) DefaultState = name;
        return s;
    }

    public void AddTransition(string from, string to, string parameter, bool value = true)
        => Transitions.Add(new AnimatorTransition { From = from, To = to, Parameter = parameter, Value = value });
}

/// <summary>Goals of the inverse-kinematics pass.</summary>
public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

/// <summary>Receives the inverse-kinematics pass of an animator beside it.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(Animator animator, int layer);
}

/// <summary>
/// Plays named states of keyframed clips on a figure's child transforms, driven by bool and float
/// parameters and transitions; events call methods by name on the object's behaviours; root motion
/// moves the object forward; after the pose, an inverse-kinematics pass places hands and feet with a
/// two-bone reach.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> Transitions = new();
    public string DefaultState = "";
    public bool ApplyRootMotion;
    public float Speed = 1f;
    /// <summary>Limbs for the IK pass: upper bone, lower bone, end bone per goal (optional).</summary>
    public Transform?[] LeftArm = new Transform?[3], RightArm = new Transform?[3], LeftLeg = new Transform?[3], RightLeg = new Transform?[3];

    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Transform t, Vector3 pos, Vector3 euler, Vector3 scale)> rest = new(StringComparer.Ordinal);
    readonly (Vector3 pos, Quaternion rot, float posWeight, float rotWeight, Vector3 hint, float hintWeight)[] goals = new (Vector3, Quaternion, float, float, Vector3, float)[4];
    AnimatorState? current;
    float stateTime;
    IAnimatorIKHandler[] ikHandlers = Array.Empty<IAnimatorIKHandler>();

    public AnimatorState? CurrentState => current;

    /// <summary>The controller last given; giving one replaces the states and transitions and starts its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            if (value == null) return;
            RestorePose();
            States = new List<AnimatorState>(value.States);
            Transitions = new List<AnimatorTransition>(value.Transitions);
            DefaultState = value.DefaultState;
            current = null;
            if (DefaultState.Length > 0) Play(DefaultState);
        }
    }

    [SerializeField] AnimatorController? controller;
    public float NormalizedTime => current?.Clip == null || current.Clip.Length <= 0 ? 0 : stateTime / current.Clip.Length;
    public bool IsInState(string name) => current != null && current.Name == name;

    public void SetBool(string name, bool v) => bools[name] = v;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState { Name = name, Clip = clip, Speed = speed };
        States.Add(s);
        if (DefaultState.Length == 0) DefaultState = name;
        return s;
    }

    public void AddTransition(string from, string to, string parameter, bool value = true)
        => Transitions.Add(new AnimatorTransition { From = from, To = to, Parameter = parameter, Value = value });

    /// <summary>Starts a state by name from its beginning.</summary>
    public void Play(string stateName)
    {
        foreach (var s in States)
            if (s.Name == stateName) { Enter(s); return; }
        Log.Warning("Animator on " + Name + ": no state " + stateName);
    }

    protected override void Start()
    {
        ikHandlers = GetComponents<IAnimatorIKHandler>();
        if (current == null && DefaultState.Length > 0) Play(DefaultState);
    }

    void Enter(AnimatorState s)
    {
        RestorePose();
        current = s;
        stateTime = 0f;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime * Speed;
        // transitions
        for (int i = 0; i < Transitions.Count; i++)
        {
            var tr = Transitions[i];
            if (current != null && current.Name == tr.To) continue;
            if (tr.From.Length > 0 && (current == null || current.Name != tr.From)) continue;
            if (GetBool(tr.Parameter) != tr.Value) continue;
            Play(tr.To);
            break;
        }
        if (current?.Clip is AnimationClip clip)
        {
            float prev = stateTime;
            stateTime += dt * current.Speed;
            FireEvents(clip, prev, stateTime);
            float t = clip.Loop && clip.Length > 0 ? stateTime % clip.Length : MathF.Min(stateTime, clip.Length);
            ApplyClip(clip, t);
            if (ApplyRootMotion && clip.RootSpeed != 0f)
                Transform.Position += Transform.Forward * (clip.RootSpeed * current.Speed * dt);
        }
        RunIK();
    }

    void FireEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Events.Count == 0 || clip.Length <= 0) return;
        float len = clip.Length;
        foreach (var (time, method) in clip.Events)
        {
            bool hit = clip.Loop
                ? MathF.Floor((to - time) / len) > MathF.Floor((from - time) / len)
                : from < time && to >= time;
            if (hit) GameObject.SendMessage(method);
        }
    }

    void ApplyClip(AnimationClip clip, float t)
    {
        foreach (var c in clip.Curves)
        {
            var target = Rest(c.Path);
            if (target == null) continue;
            var (tr, pos, euler, scale) = target.Value;
            var v = c.Evaluate(t);
            switch (c.Property)
            {
                case AnimatedProperty.LocalPosition: tr.LocalPosition = c.Additive ? pos + v : v; break;
                case AnimatedProperty.LocalEuler: tr.LocalRotation = c.Additive ? Rot.Euler(euler) * Rot.Euler(v) : Rot.Euler(v); break;
                case AnimatedProperty.LocalScale: tr.LocalScale = c.Additive ? scale * v : v; break;
            }
        }
    }

    (Transform t, Vector3 pos, Vector3 euler, Vector3 scale)? Rest(string path)
    {
        if (rest.TryGetValue(path, out var r)) return r.t ? r : null;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t == null) return null;
        var entry = (t, t.LocalPosition, t.LocalEulerAngles, t.LocalScale);
        rest[path] = entry;
        return entry;
    }

    void RestorePose()
    {
        foreach (var kv in rest)
        {
            var (t, pos, euler, scale) = kv.Value;
            if (!t || t == Transform) continue;
            t.LocalPosition = pos; t.LocalEulerAngles = euler; t.LocalScale = scale;
        }
    }

    // Inverse kinematics -----------------------------------------------------------------------

    public void SetIKPosition(IKGoal goal, Vector3 position) => goals[(int)goal].pos = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => goals[(int)goal].rot = rotation;
    public void SetIKPositionWeight(IKGoal goal, float w) => goals[(int)goal].posWeight = Mathx.Clamp01(w);
    public void SetIKRotationWeight(IKGoal goal, float w) => goals[(int)goal].rotWeight = Mathx.Clamp01(w);
    public void SetIKHintPosition(IKGoal goal, Vector3 hint) => goals[(int)goal].hint = hint;
    public void SetIKHintPositionWeight(IKGoal goal, float w) => goals[(int)goal].hintWeight = Mathx.Clamp01(w);

    void RunIK()
    {
        if (ikHandlers.Length == 0) return;
        for (int i = 0; i < 4; i++) { goals[i].posWeight = 0; goals[i].rotWeight = 0; goals[i].hintWeight = 0; }
        foreach (var h in ikHandlers)
        {
            try { h.OnAnimatorIK(this, 0); }
            catch (Exception e) { Log.Exception(e); }
        }
        Solve(LeftArm, 0); Solve(RightArm, 1); Solve(LeftLeg, 2); Solve(RightLeg, 3);
    }

    void Solve(Transform?[] limb, int goal)
    {
        var g = goals[goal];
        if (g.posWeight <= 0f || limb.Length < 3 || limb[0] == null || limb[1] == null || limb[2] == null) return;
        TwoBoneIK.Solve(limb[0]!, limb[1]!, limb[2]!, g.pos, g.hintWeight > 0 ? g.hint : null, g.posWeight);
        if (g.rotWeight > 0f) limb[2]!.Rotation = Quaternion.Slerp(limb[2]!.Rotation, g.rot, g.rotWeight);
    }
}

/// <summary>Bends a two-bone limb (upper, lower, end) so that the end reaches a target, with an optional bend hint.</summary>
public static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3? hint, float weight)
    {
        var a = upper.Position; var b = lower.Position; var c = end.Position;
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-4f || lbc < 1e-4f) return;
        var goal = Vector3.Lerp(c, target, Mathx.Clamp01(weight));
        var toGoal = goal - a;
        float dist = Math.Clamp(toGoal.Length(), 0.001f, (lab + lbc) * 0.9999f);
        var dirGoal = toGoal.Normalized();
        // the plane of the bend: through the hint when given, else the current elbow
        var bendRef = (hint ?? b) - a;
        var planeNormal = Vector3.Cross(dirGoal, bendRef).Normalized();
        if (planeNormal == Vector3.Zero) planeNormal = Vector3.Cross(dirGoal, Vec.Up).Normalized();
        if (planeNormal == Vector3.Zero) planeNormal = Vec.Right;
        // law of cosines: angle at the shoulder between the goal direction and the upper bone
        float cosA = Math.Clamp((lab * lab + dist * dist - lbc * lbc) / (2f * lab * dist), -1f, 1f);
        float angA = MathF.Acos(cosA);
        var bendDir = Vector3.Normalize(Vector3.Cross(planeNormal, dirGoal));
        var elbow = a + (dirGoal * MathF.Cos(angA) + bendDir * MathF.Sin(angA)) * lab;
        // rotate the upper bone to point at the new elbow, then the lower bone at the goal
        upper.Rotation = Rot.FromToRotation(b - a, elbow - a) * upper.Rotation;
        var nb = lower.Position;
        var nc = end.Position;
        lower.Rotation = Rot.FromToRotation(nc - nb, a + dirGoal * dist - nb) * lower.Rotation;
    }
}
