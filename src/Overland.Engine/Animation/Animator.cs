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
        int i = Segment(t, out float k);
        if (i < 0) return Keys.Count == 0 ? Vector3.Zero : Keys[k > 0 ? Keys.Count - 1 : 0].value;
        return Vector3.Lerp(Keys[i - 1].value, Keys[i].value, k);
    }

    /// <summary>
    /// The key that ends the segment holding t and the eased weight within it; -1 before the first
    /// key (weight 0) or after the last (weight 1), where the curve holds that key's value.
    /// </summary>
    internal int Segment(float t, out float k)
    {
        k = 0f;
        if (Keys.Count == 0 || t <= Keys[0].time) return -1;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t > Keys[i].time) continue;
            float t0 = Keys[i - 1].time, t1 = Keys[i].time;
            k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            k = k * k * (3f - 2f * k); // ease between keys
            return i;
        }
        k = 1f;
        return -1;
    }

    Quaternion[] rotations = Array.Empty<Quaternion>();
    int rotationsFor = -1;
    int constantFor = -1;
    bool constant;

    /// <summary>Each key as a rotation (for Euler curves), converted once while the keys stay as they are.</summary>
    internal Quaternion[] KeyRotations()
    {
        if (rotationsFor == Keys.Count) return rotations;
        if (rotations.Length != Keys.Count) rotations = new Quaternion[Keys.Count];
        for (int i = 0; i < Keys.Count; i++) rotations[i] = Rot.Euler(Keys[i].value);
        rotationsFor = Keys.Count;
        return rotations;
    }

    /// <summary>True when every key has the same value, so the curve gives one pose whatever the time.</summary>
    internal bool IsConstant
    {
        get
        {
            if (constantFor == Keys.Count) return constant;
            constant = true;
            for (int i = 1; i < Keys.Count; i++) if (Keys[i].value != Keys[0].value) { constant = false; break; }
            constantFor = Keys.Count;
            return constant;
        }
    }

    /// <summary>The rotation at t: the eased blend between the two keys' rotations.</summary>
    internal Quaternion EvaluateRotation(float t)
    {
        var q = KeyRotations();
        if (q.Length == 0) return Quaternion.Identity;
        int i = Segment(t, out float k);
        if (i < 0) return q[k > 0 ? q.Length - 1 : 0];
        return Quaternion.Slerp(q[i - 1], q[i], k);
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
    readonly Dictionary<string, RestPose?> rest = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, RestPose?[]> bindings = new();
    readonly (Vector3 pos, Quaternion rot, float posWeight, float rotWeight, Vector3 hint, float hintWeight)[] goals = new (Vector3, Quaternion, float, float, Vector3, float)[4];
    AnimatorState? current;
    float stateTime;
    // the transition list as last found with none to take, in that state
    List<AnimatorTransition>? settled;
    AnimatorState? settledState;
    int settledCount;
    // the current clip's curves bound to their transforms, and whether its pose is the same at every time
    AnimationClip? boundClip;
    RestPose?[] bound = Array.Empty<RestPose?>();
    bool boundStatic, posed;
    // whether every bound transform lies in this object's subtree, and the subtree's stamp after the last pass
    bool boundInside;
    int insideChecked = -1;
    long passStamp;
    float lastTime;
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

    public void SetBool(string name, bool v)
    {
        if (bools.TryGetValue(name, out var old) && old == v) return;
        bools[name] = v;
        settled = null;
    }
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
        posed = false;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime * Speed;
        // transitions: looked at again when a parameter, the state or the list changed since none fired
        if (settled != Transitions || settledState != current || settledCount != Transitions.Count)
        {
            bool fired = false;
            for (int i = 0; i < Transitions.Count; i++)
            {
                var tr = Transitions[i];
                if (current != null && current.Name == tr.To) continue;
                if (tr.From.Length > 0 && (current == null || current.Name != tr.From)) continue;
                if (GetBool(tr.Parameter) != tr.Value) continue;
                Play(tr.To);
                fired = true;
                break;
            }
            settled = fired ? null : Transitions;
            settledState = current;
            settledCount = Transitions.Count;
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

    /// <summary>A child's pose before any clip moved it, and what this animator last wrote to it.</summary>
    sealed class RestPose
    {
        public required Transform T;
        public Vector3 Pos, Euler, Scale;
        public Quaternion Rot;
        public Vector3 WrittenPos, WrittenScale;
        public Quaternion WrittenRot;
    }

    /// <summary>Finds each curve's transform once per clip (the path look-up is not repeated every frame).</summary>
    void Bind(AnimationClip clip)
    {
        boundClip = clip;
        posed = false;
        if (!bindings.TryGetValue(clip, out var targets) || targets.Length != clip.Curves.Count)
        {
            targets = new RestPose?[clip.Curves.Count];
            bool all = true;
            for (int i = 0; i < targets.Length; i++) all &= (targets[i] = Rest(clip.Curves[i].Path)) != null;
            // a path not found yet is looked for again next time
            if (all) bindings[clip] = targets;
            else boundClip = null;
        }
        bound = targets;
        boundStatic = true;
        foreach (var c in clip.Curves) if (!c.IsConstant) { boundStatic = false; break; }
        insideChecked = -1;
    }

    /// <summary>Whether every bound transform lies in this object's subtree (looked at again after any re-parenting).</summary>
    bool BoundInside()
    {
        if (insideChecked == Transform.HierarchyVersion) return boundInside;
        insideChecked = Transform.HierarchyVersion;
        boundInside = true;
        foreach (var r in bound) if (r != null && r.T && !r.T.IsChildOf(Transform)) { boundInside = false; break; }
        return boundInside;
    }

    void ApplyClip(AnimationClip clip, float t)
    {
        if (clip != boundClip || bound.Length != clip.Curves.Count) Bind(clip);
        // a pose that is the same at every time (a seated figure) is written once and then only
        // checked, so nothing under it is marked moved; with hands placed by IK it is written every frame
        bool hold = posed && ikHandlers.Length == 0 && (boundStatic || (!clip.Loop && t >= clip.Length && lastTime >= clip.Length));
        lastTime = t;
        // held, and nothing under this object was moved since the last pass: every check below would pass
        if (hold && passStamp == Transform.SubtreePoseStamp && BoundInside()) return;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var r = bound[i];
            if (r == null) continue;
            var tr = r.T;
            if (!tr) continue;
            var c = curves[i];
            switch (c.Property)
            {
                case AnimatedProperty.LocalPosition:
                    if (hold && tr.LocalPosition == r.WrittenPos) continue;
                    var p = c.Evaluate(t);
                    tr.LocalPosition = c.Additive ? r.Pos + p : p;
                    r.WrittenPos = tr.LocalPosition;
                    break;
                case AnimatedProperty.LocalEuler:
                    if (hold && tr.LocalRotation == r.WrittenRot) continue;
                    var q = c.EvaluateRotation(t);
                    tr.LocalRotation = c.Additive ? r.Rot * q : q;
                    r.WrittenRot = tr.LocalRotation;
                    break;
                case AnimatedProperty.LocalScale:
                    if (hold && tr.LocalScale == r.WrittenScale) continue;
                    var sc = c.Evaluate(t);
                    tr.LocalScale = c.Additive ? r.Scale * sc : sc;
                    r.WrittenScale = tr.LocalScale;
                    break;
            }
        }
        posed = true;
        passStamp = Transform.SubtreePoseStamp;
    }

    RestPose? Rest(string path)
    {
        if (rest.TryGetValue(path, out var r)) return r != null && r.T ? r : null;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t == null) return null;
        var entry = new RestPose { T = t, Pos = t.LocalPosition, Rot = t.LocalRotation, Euler = t.LocalEulerAngles, Scale = t.LocalScale };
        rest[path] = entry;
        return entry;
    }

    void RestorePose()
    {
        foreach (var kv in rest)
        {
            var r = kv.Value;
            if (r == null || !r.T || r.T == Transform) continue;
            r.T.LocalPosition = r.Pos; r.T.LocalEulerAngles = r.Euler; r.T.LocalScale = r.Scale;
        }
        posed = false;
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
