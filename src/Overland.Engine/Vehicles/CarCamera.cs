using System.Numerics;

namespace Overland.Engine.Vehicles;

public enum CarCameraMode { Chase, FirstPerson, Top, Front }

/// <summary>How a camera frames a car: chase distance and height, the orbit distance, the cockpit eye point.</summary>
public sealed class CarCameraConfig : Behaviour
{
    public float Distance = 14f;
    public float Height = 4.2f;
    public float OrbitDistance = 18f;
    public float LookHeight = 2.2f;
    /// <summary>Where the eye sits in the first-person view (a child of the car).</summary>
    public Transform? CockpitPoint;
    public float TopHeight = 28f;
    public float FrontDistance = 9f;
}

/// <summary>
/// The car's camera: chase (default), first-person cockpit, top and front views, cycled with a key.
/// First-person on and off are raised as events. While an <see cref="OrbitCamera"/> on the same
/// object is enabled it yields to it.
/// </summary>
public sealed class CarCamera : Behaviour
{
    public CarController? Target;
    public CarCameraMode Mode = CarCameraMode.Chase;
    public Key CycleKey = Key.C;
    public float FollowSharpness = 6f;
    public float FirstPersonFov = 70f;
    public float ThirdPersonFov = 60f;
    /// <summary>Extra yaw and pitch of the first-person view (mouse look with the right button).</summary>
    public float LookYaw, LookPitch;
    /// <summary>Layers (one bit each) the top view leaves out, such as roofs that would hide the car from above.</summary>
    public int TopViewHiddenLayers;

    public EngineEvent OnFirstPersonEnabled = new();
    public EngineEvent OnFirstPersonDisabled = new();

    Vector3 smoothPos;
    bool placed;
    Camera? cam;
    CarCameraMode lastMode = CarCameraMode.Chase;
    Quaternion lookBase = Quaternion.Identity;
    bool looking, lookEasing;
    Vector3 lastTargetPos;
    bool targetSeen;
    int hiddenByTop;

    /// <summary>A target that jumps further than this in one frame (a teleport, a shift of the world's origin) is not chased but snapped to.</summary>
    public float SnapDistance = 30f;

    public bool IsFirstPerson => Mode == CarCameraMode.FirstPerson;

    public CarCameraConfig? Config => Target?.GetComponent<CarCameraConfig>();

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        lastMode = Mode;
        if (Mode == CarCameraMode.FirstPerson) { AttachToEye(); OnFirstPersonEnabled.Invoke(); }
    }

    /// <summary>
    /// Switches the view. In first person the camera becomes a child of the cockpit point, so
    /// offsets written to its local pose (cockpit camera settings) stay until the view changes.
    /// </summary>
    public void SetMode(CarCameraMode mode)
    {
        if (mode == Mode) return;
        bool wasFps = Mode == CarCameraMode.FirstPerson;
        Mode = mode;
        lastMode = mode;
        placed = false;
        if (wasFps && mode != CarCameraMode.FirstPerson) { Detach(); OnFirstPersonDisabled.Invoke(); }
        else if (!wasFps && mode == CarCameraMode.FirstPerson) { AttachToEye(); OnFirstPersonEnabled.Invoke(); }
    }

    public void NextMode() => SetMode((CarCameraMode)(((int)Mode + 1) % 4));

    /// <summary>Snaps to the view at once (after a teleport or a mode change).</summary>
    public void Snap() => placed = false;

    void AttachToEye()
    {
        var eye = Config?.CockpitPoint;
        looking = lookEasing = false;
        LookYaw = LookPitch = 0f;
        if (eye == null) return;
        Transform.SetParent(eye, false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    void Detach()
    {
        looking = lookEasing = false;
        if (Transform.Parent != null) Transform.SetParent(null, true);
    }

    protected override void LateUpdate()
    {
        var orbit = GetComponent<OrbitCamera>();
        bool orbiting = orbit != null && orbit.IsActiveAndEnabled;
        ApplyTopMask(Mode == CarCameraMode.Top && !orbiting && Target != null && Target);
        if (orbiting) return;
        if (Target == null || !Target) return;
        if (Input.GetKeyDown(CycleKey) || Input.GetPadButtonDown(PadButton.North)) NextMode();
        if (Mode != lastMode) { var m = Mode; Mode = lastMode; SetMode(m); }
        var cfg = Config;
        var t = Target.Transform;
        var pos = t.Position;
        if (targetSeen && Vector3.DistanceSquared(pos, lastTargetPos) > SnapDistance * SnapDistance) placed = false;
        lastTargetPos = pos;
        targetSeen = true;
        var fwd = t.Forward; fwd.Y = 0; fwd = fwd.Normalized();
        float dt = Time.UnscaledDeltaTime;
        if (cam != null) cam.FieldOfView = Mode == CarCameraMode.FirstPerson ? FirstPersonFov : ThirdPersonFov;
        switch (Mode)
        {
            case CarCameraMode.FirstPerson:
                FirstPerson(cfg, t, pos, fwd, dt);
                return;
            case CarCameraMode.Top:
            {
                float h = cfg?.TopHeight ?? 28f;
                var want = pos + Vec.Up * h - fwd * (h * 0.35f);
                Follow(want, dt);
                Transform.LookAt(pos + fwd * 6f, fwd);
                return;
            }
            case CarCameraMode.Front:
            {
                float d = cfg?.FrontDistance ?? 9f;
                var want = pos + fwd * d + Vec.Up * ((cfg?.Height ?? 4f) * 0.6f);
                Follow(want, dt);
                Transform.LookAt(pos + Vec.Up * (cfg?.LookHeight ?? 2f));
                return;
            }
            default:
            {
                float d = cfg?.Distance ?? 14f, h = cfg?.Height ?? 4.2f;
                var want = pos - fwd * d + Vec.Up * h;
                Follow(want, dt);
                Transform.LookAt(pos + Vec.Up * (cfg?.LookHeight ?? 2.2f) + fwd * 3f);
                return;
            }
        }
    }

    /// <summary>Leaves out the top view's hidden layers while it is on, and gives back exactly those it took.</summary>
    void ApplyTopMask(bool top)
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        if (top && hiddenByTop == 0 && TopViewHiddenLayers != 0)
        {
            hiddenByTop = cam.CullingMask & TopViewHiddenLayers;
            cam.CullingMask &= ~TopViewHiddenLayers;
        }
        else if (!top && hiddenByTop != 0)
        {
            cam.CullingMask |= hiddenByTop;
            hiddenByTop = 0;
        }
    }

    protected override void OnDisable() => ApplyTopMask(false);

    void FirstPerson(CarCameraConfig? cfg, Transform car, Vector3 pos, Vector3 fwd, float dt)
    {
        var eye = cfg?.CockpitPoint;
        if (eye == null)
        {
            // no cockpit: a point above the front of the car
            Transform.SetPositionAndRotation(pos + Vec.Up * 2.6f + fwd * 4f, car.Rotation);
            return;
        }
        if (Transform.Parent != eye) AttachToEye();
        // mouse look with the right button, on top of the local pose the settings gave
        if (Input.GetMouseButton(1))
        {
            if (!looking && !lookEasing) lookBase = Transform.LocalRotation;
            looking = true; lookEasing = false;
            var d = Input.MouseDelta;
            LookYaw = Math.Clamp(LookYaw + d.X * 0.2f, -120f, 120f);
            LookPitch = Math.Clamp(LookPitch + d.Y * 0.2f, -40f, 40f);
            Transform.LocalRotation = lookBase * Rot.Euler(LookPitch, LookYaw, 0);
        }
        else if (looking || lookEasing)
        {
            looking = false; lookEasing = true;
            float k = 1f - MathF.Exp(-6f * dt);
            LookYaw = Mathx.LerpUnclamped(LookYaw, 0f, k);
            LookPitch = Mathx.LerpUnclamped(LookPitch, 0f, k);
            if (MathF.Abs(LookYaw) < 0.05f && MathF.Abs(LookPitch) < 0.05f) { LookYaw = LookPitch = 0f; lookEasing = false; }
            Transform.LocalRotation = lookBase * Rot.Euler(LookPitch, LookYaw, 0);
        }
    }

    void Follow(Vector3 want, float dt)
    {
        if (!placed) { smoothPos = want; placed = true; }
        else smoothPos = Vector3.Lerp(smoothPos, want, 1f - MathF.Exp(-FollowSharpness * dt));
        Transform.Position = smoothPos;
    }
}

/// <summary>
/// A camera that circles a target: yaw, pitch and distance within limits, turned by dragging the
/// mouse (anywhere, or only from a drag area when one is set) and zoomed by the wheel. An offset
/// moves the point it looks at; with auto-rotation it turns slowly by itself; with smoothing it
/// glides to new angles, offsets and distances instead of jumping.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Transform? Target;
    public float Yaw;
    public float Pitch = 20f;
    public float Distance = 15f;
    public float MinDistance = 6f;
    public float MaxDistance = 40f;
    public float MinPitch = 2f;
    public float MaxPitch = 80f;
    public float TargetHeight = 1.8f;
    public float DragSpeed = 0.25f;
    public float ZoomSpeed = 2f;
    /// <summary>Added to the target's position (world axes) to give the point looked at.</summary>
    public Vector3 Offset;
    /// <summary>Turns the yaw by <see cref="AutoRotateSpeed"/> every second while nothing drags it.</summary>
    public bool AutoRotate;
    /// <summary>Degrees a second of the auto-rotation.</summary>
    public float AutoRotateSpeed = 6f;
    /// <summary>When set, only a drag that starts on this UI object (or a child) turns the camera; a hidden area turns nothing.</summary>
    public GameObject? DragArea;
    /// <summary>How fast the shown pose follows the wanted one (0: at once).</summary>
    public float Smoothing;

    [NonSerialized] bool dragging;
    [NonSerialized] bool placed;
    [NonSerialized] float shownYaw, shownPitch, shownDistance;
    [NonSerialized] Vector3 shownOffset;

    /// <summary>Shows the wanted pose at once (after a jump of the target or a new preset that must not glide).</summary>
    public void Snap() => placed = false;

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate()
    {
        if (Target == null || !Target) return;
        bool held = Input.GetMouseButton(0) || Input.GetMouseButton(1);
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) dragging = StartsDrag();
        else if (!held) dragging = false;
        if (held && dragging)
        {
            var d = Input.MouseDelta;
            Yaw += d.X * DragSpeed;
            Pitch += d.Y * DragSpeed;
        }
        else if (AutoRotate) Yaw += AutoRotateSpeed * Time.DeltaTime;
        if (DragArea == null || OverDragArea()) Distance -= Input.MouseWheel * ZoomSpeed;
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        Yaw = Mathx.NormalizeAngle(Yaw);

        if (!placed || Smoothing <= 0f)
        {
            shownYaw = Yaw; shownPitch = Pitch; shownDistance = Distance; shownOffset = Offset;
            placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
            shownYaw = Mathx.NormalizeAngle(shownYaw + Mathx.DeltaAngle(shownYaw, Yaw) * k);
            shownPitch += (Pitch - shownPitch) * k;
            shownDistance += (Distance - shownDistance) * k;
            shownOffset = Vector3.Lerp(shownOffset, Offset, k);
        }
        var rot = Rot.Euler(shownPitch, shownYaw, 0);
        var focus = Target.Position + Vec.Up * TargetHeight + shownOffset;
        Transform.SetPositionAndRotation(focus - Vector3.Transform(Vec.Forward, rot) * shownDistance, rot);
    }

    /// <summary>A press starts a drag anywhere without a drag area, else only over the shown area.</summary>
    bool StartsDrag() => DragArea == null || OverDragArea();

    bool OverDragArea()
    {
        if (DragArea == null || !DragArea.ActiveInHierarchy) return false;
        var hovered = UI.UISystem.Existing?.Events.Pointer.Hovered;
        return hovered != null && hovered.Transform.IsChildOf(DragArea.Transform);
    }
}
