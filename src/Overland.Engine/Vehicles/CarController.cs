using System.Numerics;

namespace Overland.Engine.Vehicles;

public enum IndicatorState { Off, Left, Right, All }

/// <summary>A wheel of a car: its model (whose first child is the rim), radius, and whether it steers or drives.</summary>
[Serializable]
public sealed class CarWheel
{
    public Transform? WheelModel;
    public float Radius = 0.5f;
    public bool Steer;
    public bool Power;
    [NonSerialized] public float SpinDegrees;
    [NonSerialized] public float SteerDegrees;
    [NonSerialized] public Quaternion BaseRotation = Quaternion.Identity;
    [NonSerialized] public bool BaseKnown;
}

/// <summary>
/// The drive of a heavy road vehicle: an engine with a torque curve, an automatic gearbox with
/// gear-change pauses, brakes, a handbrake, rolling and air resistance, and steering whose lock
/// narrows with speed. Player input (keyboard and gamepad) writes the pedal and steering inputs
/// while <see cref="CanControl"/> is on; code may write them at any time (a brake written while
/// control is off still acts). The car moves its own transform each physics step: with a body box
/// (<see cref="BodyCollider"/>) solid colliders stop it, a wall it glances off turning it along,
/// and with a ground mask (<see cref="GroundMask"/>) rays under its wheels give its height and
/// tilt, while steps, edges and steep ground stop it; each impact is reported once.
/// </summary>
public class CarController : Behaviour
{
    // -- tuning (SI units unless named otherwise) --
    public float Mass = 13000f;
    public float MaxEngineTorque = 1100f;
    /// <summary>Speed limiter in km/h.</summary>
    public float MaxSpeed = 110f;
    public float MinEngineRPM = 650f;
    public float MaxEngineRPM = 2400f;
    public float PeakTorqueRPM = 1300f;
    public float[] GearRatios = { 4.2f, 2.6f, 1.75f, 1.25f, 0.95f, 0.75f };
    public float ReverseRatio = 4.0f;
    public float FinalDrive = 4.6f;
    public float DrivetrainEfficiency = 0.85f;
    public float UpshiftRPM = 2000f;
    public float DownshiftRPM = 1050f;
    public float GearChangeTime = 0.45f;
    public float BrakeForce = 62000f;
    public float HandbrakeForce = 90000f;
    /// <summary>The retarder that holds the car down to a lowered speed limit, newtons.</summary>
    public float RetarderForce = 17000f;
    public float RollingResistance = 0.012f;
    /// <summary>Drag area (drag coefficient times frontal area) in square metres.</summary>
    public float DragArea = 5.5f;
    public float Wheelbase = 6.2f;
    /// <summary>Steering lock at standstill and at <see cref="HighSpeedSteerAt"/> km/h, in degrees.</summary>
    public float LowSpeedSteerAngle = 38f;
    public float HighSpeedSteerAngle = 9f;
    public float HighSpeedSteerAt = 100f;
    /// <summary>How fast the steering input follows the keys (per second).</summary>
    public float SteerSpeed = 1.6f;
    /// <summary>Largest sideways acceleration before the car runs wide (m/s²).</summary>
    public float MaxLateralAcceleration = 4.2f;
    public float BodyRollPerAccel = 0.9f;
    public float BodyPitchPerAccel = 0.45f;
    /// <summary>Relative speed in km/h above which an impact counts as a crash.</summary>
    public float CrashThreshold = 8f;
    public bool StartEngineOnCreate = true;
    public bool UseAutomaticGear = true;
    /// <summary>Shared control options; when set, its automatic-gear switch is the one in force.</summary>
    public CarSettings? Settings;
    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseSpeed = 18f;
    /// <summary>How long the indicators stay lit and dark in one blink, seconds.</summary>
    public float IndicatorBlinkTime = 0.4f;
    /// <summary>The shell that leans in corners (optional).</summary>
    public Transform? BodyTransform;
    public List<CarWheel> Wheels = new();
    public CarInputMap Keys = new();
    /// <summary>The car's solid box: when set, solid colliders on <see cref="ObstacleMask"/> stop the car.</summary>
    public BoxCollider? BodyCollider;
    public int ObstacleMask = Physics.DefaultRaycastLayers;
    /// <summary>Layers of the ground the car stands on (0: the car keeps its height and tilt).</summary>
    public int GroundMask;
    /// <summary>The highest step the wheels climb (kerbs), metres.</summary>
    public float MaxStepHeight = 0.25f;
    /// <summary>Ground steeper than this, in degrees, stops the car like a wall.</summary>
    public float MaxSlopeAngle = 35f;
    /// <summary>The deepest drop the wheels go down at once; a higher edge stops the car.</summary>
    public float MaxDropHeight = 1f;
    /// <summary>How far the car is pushed clear of what it hit (beyond the physics world's contact margin).</summary>
    public float ObstacleSkin = 0.02f;
    /// <summary>The steepness of the ground is read over this distance ahead of a wheel (a ray ahead of it), not from one face of it.</summary>
    public float SlopeSpan = 1f;
    /// <summary>The same under the body's leading end, where steep ground must be met at its foot.</summary>
    public float NoseSpan = 0.5f;
    /// <summary>How far ahead of the body's leading end a steep face it is about to meet is looked for.</summary>
    public float NoseLookAhead = 1.5f;
    /// <summary>The mixer group the car's sounds go through; its sub-groups are found by name.</summary>
    public AudioMixerGroup? AudioMixer;

    // -- inputs --
    public float ThrottleInput;
    public float BrakeInput;
    public float HandbrakeInput;
    public float SteerInput;
    /// <summary>Player input drives the car (off: player input is ignored; written inputs still act).</summary>
    public bool CanControl = true;
    /// <summary>Full throttle without the pedal (cruise control holds it while below its set speed).</summary>
    public bool PermanentGas;
    /// <summary>The parking brake: holds the handbrake on until released.</summary>
    public bool HandbrakeLocked;

    // -- lights and indicators --
    public bool LowBeamOn;
    public bool HighBeamOn;
    public IndicatorState Indicator;

    public EngineEvent<Collision> OnCrashed = new();
    public EngineEvent OnEngineStarted = new();
    public EngineEvent OnEngineStopped = new();
    /// <summary>Raised when the low or high beam is switched.</summary>
    public EngineEvent OnLightsChanged = new();
    /// <summary>Raised when the indicators change state.</summary>
    public EngineEvent OnIndicatorChanged = new();

    float forwardSpeed;        // m/s along the car's forward axis
    float gearChangeLeft;
    float roll, pitch;
    float steerTarget;
    float reverseHold;
    float indicatorTime;
    float lastCrashTime = -100f;
    Vector3 lastCrashPoint;

    public bool EngineRunning { get; private set; }
    /// <summary>Speed in km/h (never negative).</summary>
    public float Speed => MathF.Abs(forwardSpeed) * 3.6f;
    /// <summary>Signed speed along the car's forward axis in m/s.</summary>
    public float ForwardSpeed => forwardSpeed;
    /// <summary>1 when driving forward, -1 in reverse.</summary>
    public int Direction { get; private set; } = 1;
    public int CurrentGear { get; private set; }
    public bool ChangingGear => gearChangeLeft > 0f;
    /// <summary>No gear engaged (changing gear or engine off).</summary>
    public bool NeutralGear => ChangingGear || !EngineRunning;
    public float EngineRPM { get; private set; }
    /// <summary>The steering angle of the front wheels now, in degrees.</summary>
    public float SteerAngle { get; private set; }
    public float SteerAngleLimit => Mathx.Lerp(LowSpeedSteerAngle, HighSpeedSteerAngle, Speed / HighSpeedSteerAt);
    public Vector3 Velocity => Transform.Forward * forwardSpeed;
    public float LateralAcceleration { get; private set; }
    public float LongitudinalAcceleration { get; private set; }
    public bool AutomaticGear => Settings != null ? Settings.UseAutomaticGear : UseAutomaticGear;
    /// <summary>The lit half of an indicator blink (always false with the indicators off).</summary>
    public bool IndicatorLit => Indicator != IndicatorState.Off && (int)(indicatorTime / MathF.Max(0.05f, IndicatorBlinkTime)) % 2 == 0;

    /// <summary>Called after each move with the travelled vector; collision resolution hooks in here.</summary>
    public Action<CarController, Vector3>? AfterMove;

    protected override void Awake()
    {
        if (StartEngineOnCreate) StartEngine();
    }

    public void StartEngine()
    {
        if (EngineRunning) return;
        EngineRunning = true;
        EngineRPM = MinEngineRPM;
        OnEngineStarted.Invoke();
    }

    public void KillEngine()
    {
        if (!EngineRunning) return;
        EngineRunning = false;
        OnEngineStopped.Invoke();
    }

    public void ToggleEngine() { if (EngineRunning) KillEngine(); else StartEngine(); }

    /// <summary>Sets the forward speed directly (teleports, tests).</summary>
    public void SetSpeed(float kmh) { forwardSpeed = kmh / 3.6f * Direction; }

    public void Stop() { forwardSpeed = 0f; gearChangeLeft = 0f; }

    /// <summary>Places the car at a pose, standing, in first gear, facing forward.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Stop();
        CurrentGear = 0;
        Direction = 1;
        SteerInput = 0f;
        Grounded = false;
        Transform.SetPositionAndRotation(position, rotation);
    }

    public void SetLowBeam(bool on)
    {
        if (LowBeamOn == on && (on || !HighBeamOn)) return;
        LowBeamOn = on;
        if (!on) HighBeamOn = false;
        OnLightsChanged.Invoke();
    }

    public void SetHighBeam(bool on)
    {
        if (HighBeamOn == on) return;
        HighBeamOn = on;
        if (on) LowBeamOn = true;
        OnLightsChanged.Invoke();
    }

    public void SetIndicator(IndicatorState state)
    {
        if (Indicator == state) return;
        Indicator = state;
        indicatorTime = 0f;
        OnIndicatorChanged.Invoke();
    }

    /// <summary>Switches an indicator state on, or off when it is the one already on.</summary>
    public void ToggleIndicator(IndicatorState state) => SetIndicator(Indicator == state ? IndicatorState.Off : state);

    /// <summary>Selects reverse (-1) or forward (1); only at a standstill.</summary>
    public bool SetDirection(int direction)
    {
        int d = direction < 0 ? -1 : 1;
        if (d == Direction) return true;
        if (Speed > 1f) return false;
        Direction = d;
        CurrentGear = 0;
        return true;
    }

    /// <summary>Manual gearbox: one gear up (false at the top or while changing).</summary>
    public bool GearUp()
    {
        if (Direction != 1 || ChangingGear || CurrentGear >= GearRatios.Length - 1) return false;
        CurrentGear++;
        gearChangeLeft = GearChangeTime;
        return true;
    }

    public bool GearDown()
    {
        if (Direction != 1 || ChangingGear || CurrentGear <= 0) return false;
        CurrentGear--;
        gearChangeLeft = GearChangeTime * 0.6f;
        return true;
    }

    protected override void Update()
    {
        if (CanControl) ReadPlayerInput(Time.DeltaTime);
        indicatorTime = Indicator == IndicatorState.Off ? 0f : indicatorTime + Time.DeltaTime;
        UpdateWheels(Time.DeltaTime);
        UpdateBodyLean(Time.DeltaTime);
    }

    void ReadPlayerInput(float dt)
    {
        var k = Keys;
        bool up = Input.GetKey(k.Throttle) || Input.GetKey(k.ThrottleAlt);
        bool down = Input.GetKey(k.Brake) || Input.GetKey(k.BrakeAlt);
        float padThrottle = Input.GetPadAxis(PadAxis.RightTrigger);
        float padBrake = Input.GetPadAxis(PadAxis.LeftTrigger);
        float forward = MathF.Max(up ? 1f : 0f, padThrottle);
        float back = MathF.Max(down ? 1f : 0f, padBrake);

        // automatic reverse: holding the brake at a standstill selects reverse, the throttle forward again
        if (Speed < 1f)
        {
            if (back > 0.5f && forward < 0.1f) reverseHold += dt; else reverseHold = 0f;
            if (Direction == 1 && reverseHold > 0.35f) { Direction = -1; reverseHold = 0f; }
            else if (Direction == -1 && forward > 0.5f && back < 0.1f) Direction = 1;
        }
        if (Direction == 1) { ThrottleInput = forward; BrakeInput = back; }
        else { ThrottleInput = back; BrakeInput = forward; }

        HandbrakeInput = HandbrakeLocked || Input.GetKey(k.Handbrake) || Input.GetPadButton(PadButton.South) ? 1f : 0f;

        float steerKeys = (Input.GetKey(k.Right) || Input.GetKey(k.RightAlt) ? 1f : 0f) - (Input.GetKey(k.Left) || Input.GetKey(k.LeftAlt) ? 1f : 0f);
        float stick = Input.GetPadAxis(PadAxis.LeftX);
        steerTarget = MathF.Abs(stick) > 0.1f ? stick : steerKeys;
        float rate = SteerSpeed * (steerTarget == 0f ? 1.6f : 1f);
        SteerInput = Mathx.MoveTowards(SteerInput, steerTarget, rate * dt);

        if (Input.GetKeyDown(k.Engine) || Input.GetPadButtonDown(PadButton.Start)) ToggleEngine();
        if (Input.GetKeyDown(k.Lights) || Input.GetPadButtonDown(PadButton.DPadUp)) SetLowBeam(!LowBeamOn);
        if (Input.GetKeyDown(k.HighBeam)) SetHighBeam(!HighBeamOn);
        if (Input.GetKeyDown(k.IndicatorLeft) || Input.GetPadButtonDown(PadButton.DPadLeft)) ToggleIndicator(IndicatorState.Left);
        if (Input.GetKeyDown(k.IndicatorRight) || Input.GetPadButtonDown(PadButton.DPadRight)) ToggleIndicator(IndicatorState.Right);
        if (Input.GetKeyDown(k.Hazard) || Input.GetPadButtonDown(PadButton.DPadDown)) ToggleIndicator(IndicatorState.All);
        if (!AutomaticGear)
        {
            if (Input.GetKeyDown(k.GearUp) || Input.GetPadButtonDown(PadButton.RightBumper)) GearUp();
            if (Input.GetKeyDown(k.GearDown) || Input.GetPadButtonDown(PadButton.LeftBumper)) GearDown();
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        Step(dt);
    }

    /// <summary>One physics step of the drive.</summary>
    public void Step(float dt)
    {
        float throttle = PermanentGas ? 1f : Mathx.Clamp01(ThrottleInput);
        float brake = Mathx.Clamp01(BrakeInput);
        float hand = Mathx.Clamp01(HandbrakeInput);
        float v = forwardSpeed;
        float speedAbs = MathF.Abs(v);

        // gearbox
        if (gearChangeLeft > 0f) gearChangeLeft -= dt;
        float ratio = Direction == 1 ? GearRatios[Math.Clamp(CurrentGear, 0, GearRatios.Length - 1)] : ReverseRatio;
        float wheelRadius = Wheels.Count > 0 ? Wheels[0].Radius : 0.5f;
        float wheelRpm = speedAbs / wheelRadius * 60f / (2f * MathF.PI);
        float geared = wheelRpm * ratio * FinalDrive;
        float targetRpm;
        if (!EngineRunning) targetRpm = 0f;
        else if (ChangingGear) targetRpm = Mathx.Lerp(EngineRPM, MinEngineRPM + (MaxEngineRPM - MinEngineRPM) * 0.35f * throttle, 0.2f);
        else targetRpm = MathF.Max(MinEngineRPM + throttle * (speedAbs < 1f ? 500f : 0f), geared);
        EngineRPM = Mathx.Lerp(EngineRPM, MathF.Min(targetRpm, MaxEngineRPM * 1.05f), 12f * dt);
        if (AutomaticGear && EngineRunning && Direction == 1 && !ChangingGear)
        {
            if (geared > UpshiftRPM && CurrentGear < GearRatios.Length - 1 && throttle > 0.05f) { CurrentGear++; gearChangeLeft = GearChangeTime; }
            else if (geared < DownshiftRPM && CurrentGear > 0) { CurrentGear--; gearChangeLeft = GearChangeTime * 0.6f; }
        }
        if (Direction == -1) CurrentGear = 0;

        // forces along the forward axis
        float drive = 0f;
        if (EngineRunning && !ChangingGear && throttle > 0f && Speed < (Direction == 1 ? MaxSpeed : MaxReverseSpeed))
        {
            float rpm = Math.Clamp(MathF.Max(geared, MinEngineRPM), MinEngineRPM, MaxEngineRPM);
            drive = throttle * TorqueAt(rpm) * ratio * FinalDrive * DrivetrainEfficiency / wheelRadius * Direction;
        }
        float resist = RollingResistance * Mass * 9.81f + 0.5f * 1.2f * DragArea * v * v;
        // above the limiter (lowered while driving) the retarder brings the car down to it
        float topSpeed = Direction == 1 ? MaxSpeed : MaxReverseSpeed;
        float retarder = EngineRunning && Speed > topSpeed + 0.5f ? RetarderForce : 0f;
        float stopping = brake * BrakeForce + hand * HandbrakeForce + resist + retarder;
        float a = drive / Mass;
        float vNew = v + a * dt;
        // brakes and resistance slow the car down to a standstill, never past it
        float slow = stopping / Mass * dt;
        if (MathF.Abs(vNew) <= slow) vNew = 0f;
        else vNew -= MathF.Sign(vNew) * slow;
        LongitudinalAcceleration = (vNew - v) / dt;
        forwardSpeed = vNew;

        // steering: a bicycle model with a sideways grip limit
        float limit = SteerAngleLimit;
        SteerAngle = Math.Clamp(SteerInput, -1f, 1f) * limit;
        float yawRate = MathF.Abs(SteerAngle) < 0.01f ? 0f : forwardSpeed / Wheelbase * MathF.Tan(SteerAngle * Mathx.Deg2Rad);
        float maxYaw = MaxLateralAcceleration / MathF.Max(MathF.Abs(forwardSpeed), 0.5f);
        yawRate = Math.Clamp(yawRate, -maxYaw, maxYaw);
        LateralAcceleration = yawRate * forwardSpeed;

        var t = Transform;
        var before = t.Position;
        var rotBefore = t.Rotation;
        float yaw = HeadingOf(rotBefore) + yawRate * dt * Mathx.Rad2Deg;
        var heading = Rot.Euler(0f, yaw, 0f);
        var flatFwd = Vector3.Transform(Vec.Forward, heading);
        var moved = flatFwd * (forwardSpeed * dt);
        // the move keeps the tilt the car has; the ground gives it a new one after
        var up = Vector3.Transform(Vec.Up, rotBefore);
        t.SetPositionAndRotation(before + moved, Tilted(heading, up));
        LastObstacle = null;
        if (BodyCollider != null) ResolveObstacles(before, rotBefore, flatFwd);
        if (GroundMask != 0) FollowGround(before, rotBefore, flatFwd);
        AfterMove?.Invoke(this, t.Position - before);
    }

    // -- solid world --------------------------------------------------------------------------


    /// <summary>The car stood on ground after its last step.</summary>
    public bool Grounded { get; private set; }
    /// <summary>What stopped or turned the car in its last step (a solid collider or steep ground), if anything.</summary>
    public Collider? LastObstacle { get; private set; }

    readonly Collider[] overlaps = new Collider[16];
    readonly Collision impact = new();
    Vector3[] wheelProbes = Array.Empty<Vector3>();
    Vector3[] bumperProbes = Array.Empty<Vector3>();
    float[] wheelHeights = Array.Empty<float>();
    bool[] wheelHits = Array.Empty<bool>();
    float clearance, bodyTop = 2f;
    bool probesKnown;

    static float HeadingOf(Quaternion q)
    {
        var f = Vector3.Transform(Vec.Forward, q);
        if (f.X * f.X + f.Z * f.Z < 1e-8f) f = Vector3.Transform(Vec.Up, q) * -MathF.Sign(f.Y);
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    /// <summary>A heading tilted onto a ground normal (the car's up), keeping its direction seen from above.</summary>
    static Quaternion Tilted(Quaternion heading, Vector3 up)
    {
        if (up.Y < 0.2f) return heading;
        var f = Vector3.Transform(Vec.Forward, heading);
        f.Y = 0f;
        // raised or lowered to lie in the ground's plane: seen from above it points the same way
        f.Y = -(f.X * up.X + f.Z * up.Z) / up.Y;
        return f.LengthSquared() < 1e-8f ? heading : Rot.LookRotation(f, up);
    }

    /// <summary>Where the wheels and the body's corners touch, in the car's space; found again on the next step.</summary>
    public void RefreshProbes() => probesKnown = false;

    void KnowProbes()
    {
        if (probesKnown) return;
        probesKnown = true;
        var t = Transform;
        var wheels = new List<Vector3>();
        foreach (var w in Wheels)
            if (w.WheelModel != null)
            {
                var l = t.InverseTransformPoint(w.WheelModel.Position);
                wheels.Add(new Vector3(l.X, 0f, l.Z));
            }
        var box = BodyCollider;
        if (box != null)
        {
            var h = Vector3.Abs(box.Size) * 0.5f;
            var c = box.Center;
            clearance = MathF.Max(0f, c.Y - h.Y);
            bodyTop = c.Y + h.Y;
            bumperProbes = new[]
            {
                new Vector3(c.X - h.X, 0f, c.Z + h.Z), new Vector3(c.X, 0f, c.Z + h.Z), new Vector3(c.X + h.X, 0f, c.Z + h.Z),
                new Vector3(c.X - h.X, 0f, c.Z - h.Z), new Vector3(c.X, 0f, c.Z - h.Z), new Vector3(c.X + h.X, 0f, c.Z - h.Z),
            };
            if (wheels.Count == 0)
            {
                float x = MathF.Max(0.1f, h.X - 0.3f), z = MathF.Max(0.1f, h.Z - 1.5f);
                wheels.AddRange(new[] { new Vector3(c.X - x, 0, c.Z + z), new Vector3(c.X + x, 0, c.Z + z), new Vector3(c.X - x, 0, c.Z - z), new Vector3(c.X + x, 0, c.Z - z) });
            }
        }
        else bumperProbes = Array.Empty<Vector3>();
        if (wheels.Count == 0) wheels.Add(Vector3.Zero);
        wheelProbes = wheels.ToArray();
        wheelHeights = new float[wheelProbes.Length];
        wheelHits = new bool[wheelProbes.Length];
    }

    /// <summary>The box overlaps a solid collider now: the deepest one, and the push (flat) that frees the car from it.</summary>
    bool Overlapping(Vector3 fallback, out Collider hit, out Vector3 push, out float depth, out Vector3 point)
    {
        hit = null!; push = default; depth = 0f; point = default;
        var box = BodyCollider!;
        var t = Transform;
        var scale = t.LossyScale;
        var half = new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z)) * 0.5f;
        int n = Physics.OverlapBoxNonAlloc(t.TransformPoint(box.Center), half, overlaps, t.Rotation, ObstacleMask, QueryTriggerInteraction.Ignore);
        if (n == 0) return false;
        var own = box.CurrentShape();
        float best = -1f;
        for (int i = 0; i < n; i++)
        {
            var c = overlaps[i];
            overlaps[i] = null!;
            if (c == null || c.IsTrigger || c.Transform.IsChildOf(t)) continue;
            if (GroundMask != 0 && LayerMask.Contains(GroundMask, c.GameObject.Layer)) continue;
            var other = c.CurrentShape();
            if (!Shapes.Contact(own, other, 0f, out var normal, out float d, out var p) || d <= 0f) continue;
            // the normal points from the car into the obstacle: the car goes the other way, level
            var away = -normal;
            away.Y = 0f;
            float flat = away.Length();
            Vector3 dir;
            float need;
            if (flat > 0.3f) { dir = away / flat; need = d / flat; }
            else
            {
                // touching from above or below: back off sideways from the contact
                dir = own.Center - p; dir.Y = 0f;
                if (dir.LengthSquared() < 1e-6f) dir = fallback;
                dir = Vector3.Normalize(dir);
                need = MathF.Min(d, 0.5f);
            }
            if (need > best) { best = need; hit = c; push = dir; depth = need; point = p; }
        }
        return hit != null;
    }

    /// <summary>
    /// The car ran into something solid: it is pushed clear (sliding along a wall it meets at an
    /// angle), loses its speed into the obstacle, and the impact is reported (once per impact).
    /// </summary>
    void ResolveObstacles(Vector3 from, Quaternion rotFrom, Vector3 flatFwd)
    {
        var t = Transform;
        var back = -flatFwd * (forwardSpeed >= 0f ? 1f : -1f);
        Collider? first = null;
        Vector3 normal = default, point = default;
        bool free = false;
        for (int i = 0; i < 4; i++)
        {
            if (!Overlapping(back, out var hit, out var push, out float depth, out var p)) { free = true; break; }
            if (first == null) { first = hit; normal = push; point = p; }
            t.Position += push * (depth + ObstacleSkin);
        }
        if (first == null) return;
        if (!free)
        {
            // wedged in: go back to the last free point of this step's move
            var to = t.Position;
            var rotTo = t.Rotation;
            float ok = 0f, blocked = 1f;
            for (int i = 0; i < 6; i++)
            {
                float mid = (ok + blocked) * 0.5f;
                t.SetPositionAndRotation(Vector3.Lerp(from, to, mid), Quaternion.Slerp(rotFrom, rotTo, mid));
                if (Overlapping(back, out _, out _, out _, out _)) blocked = mid; else ok = mid;
            }
            t.SetPositionAndRotation(Vector3.Lerp(from, to, ok), Quaternion.Slerp(rotFrom, rotTo, ok));
        }
        Impact(first, normal, point, flatFwd, true);
    }

    /// <summary>Below this share of its speed going into a wall the car glances off it and slides along.</summary>
    const float GlanceShare = 0.6f;

    /// <summary>
    /// The speed into an obstacle goes; along it the car slides on, slowed by the rub, and a car
    /// that glances off a wall turns along it.
    /// </summary>
    void Impact(Collider? hit, Vector3 normal, Vector3 point, Vector3 flatFwd, bool slide = false)
    {
        var velocity = flatFwd * forwardSpeed;
        float into = -Vector3.Dot(velocity, normal);
        if (into <= 0f) return;
        LastObstacle = hit;
        float along = MathF.Abs(Vector3.Dot(flatFwd, normal));
        float keep = MathF.Max(0f, 1f - along * along - 0.3f * along);
        forwardSpeed *= keep;
        if (slide && along < GlanceShare && MathF.Abs(forwardSpeed) > 0.5f)
        {
            float sign = MathF.Sign(forwardSpeed);
            var motion = flatFwd * sign;
            var tangent = motion - normal * Vector3.Dot(motion, normal);
            if (tangent.LengthSquared() > 1e-6f)
            {
                var t = Transform;
                var heading = Rot.LookRotation(Vector3.Normalize(tangent) * sign);
                t.Rotation = Tilted(heading, Vector3.Transform(Vec.Up, t.Rotation));
            }
        }
        if (hit == null) return;
        impact.Collider = hit;
        impact.Rigidbody = hit.AttachedRigidbody;
        impact.RelativeVelocity = normal * into;
        impact.ContactPoint = point;
        impact.ContactNormal = normal;
        impact.Penetration = 0f;
        Crash(impact);
    }

    // -- ground -------------------------------------------------------------------------------

    /// <summary>
    /// Keeps the car on the ground: rays under its wheels give its height and tilt. A wheel that
    /// meets a step higher than <see cref="MaxStepHeight"/>, ground steeper than
    /// <see cref="MaxSlopeAngle"/> or an edge deeper than <see cref="MaxDropHeight"/>, or ground
    /// that would reach into the body at its front or back corners, stops the car there.
    /// </summary>
    void FollowGround(Vector3 from, Quaternion rotFrom, Vector3 flatFwd)
    {
        KnowProbes();
        var t = Transform;
        var planePoint = from;
        var planeUp = Vector3.Transform(Vec.Up, rotFrom);
        if (planeUp.Y < 0.2f) planeUp = Vec.Up;
        int lead = forwardSpeed > 0.01f ? 1 : forwardSpeed < -0.01f ? -1 : Direction;
        // put somewhere by code since the last step (a teleport, the world moved): settle there first
        if (!Grounded || from != settledAt || rotFrom != settledRot) lead = 0;
        var to = t.Position;
        float toYaw = HeadingOf(t.Rotation);
        var result = Probe(to, toYaw, planePoint, planeUp, lead, out var blockHit, out var blockNormal, out var blockPoint);
        if (result == GroundCheck.Blocked)
        {
            float fromYaw = HeadingOf(rotFrom);
            float ok = 0f, bad = 1f;
            for (int i = 0; i < 5; i++)
            {
                float mid = (ok + bad) * 0.5f;
                if (Probe(Vector3.Lerp(from, to, mid), Mathx.LerpAngle(fromYaw, toYaw, mid), planePoint, planeUp, lead, out _, out _, out _) == GroundCheck.Blocked) bad = mid; else ok = mid;
            }
            to = Vector3.Lerp(from, to, ok);
            toYaw = Mathx.LerpAngle(fromYaw, toYaw, ok);
            result = Probe(to, toYaw, planePoint, planeUp, 0, out _, out _, out _);
            var n = blockNormal;
            if (n.LengthSquared() < 1e-6f) n = -flatFwd * (lead >= 0 ? 1f : -1f);
            Impact(blockHit, n, blockPoint, flatFwd);
        }
        var heading = Rot.Euler(0f, toYaw, 0f);
        if (result == GroundCheck.Free)
        {
            Grounded = false;
            t.SetPositionAndRotation(to, Tilted(heading, planeUp));
            return;
        }
        Grounded = true;
        FitPlane(out float a, out float b, out float c);
        var localUp = Vector3.Normalize(new Vector3(-b, 1f, -c));
        var upWorld = Vector3.Transform(localUp, heading);
        t.SetPositionAndRotation(new Vector3(to.X, a, to.Z), Tilted(heading, upWorld));
        settledAt = t.Position;
        settledRot = t.Rotation;
    }

    Vector3 settledAt;
    Quaternion settledRot;

    enum GroundCheck { Free, Grounded, Blocked }

    /// <summary>Ground this close to level (within 5°) is the top of a step, not a slope.</summary>
    static readonly float StepNormalY = MathF.Cos(5f * Mathx.Deg2Rad);

    readonly RaycastHit[] groundHits = new RaycastHit[1];

    static float PlaneY(Vector3 point, Vector3 up, float x, float z)
        => point.Y - (up.X * (x - point.X) + up.Z * (z - point.Z)) / up.Y;


    /// <summary>
    /// The ground under the car standing at a position and heading (rays from the plane it stood
    /// on): the wheels' heights are kept for the fit. Blocked when a leading wheel
    /// (<paramref name="lead"/> 1 front, -1 back, 0 none) meets a step, steep ground or an edge,
    /// when the car would tilt too far, or when ground reaches into the body at its leading end.
    /// </summary>
    GroundCheck Probe(Vector3 at, float yaw, Vector3 planePoint, Vector3 planeUp, int lead, out Collider? blocker, out Vector3 blockNormal, out Vector3 blockPoint)
    {
        blocker = null; blockNormal = default; blockPoint = default;
        var heading = Rot.Euler(0f, yaw, 0f);
        var motion = Vector3.Transform(Vec.Forward, heading) * (lead >= 0 ? 1f : -1f);
        float above = MaxStepHeight + 0.6f, reach = above + MaxDropHeight;
        float tanMax = MathF.Tan(MaxSlopeAngle * Mathx.Deg2Rad);
        int hits = 0;
        Collider? leadGround = null;
        bool blocked = false;
        for (int i = 0; i < wheelProbes.Length; i++)
        {
            var l = wheelProbes[i];
            var w = at + Vector3.Transform(l, heading);
            float ph = PlaneY(planePoint, planeUp, w.X, w.Z);
            bool leading = lead != 0 && (lead > 0 ? l.Z > 0f : l.Z < 0f);
            if (Ground(w, ph + above, reach, out var hit))
            {
                wheelHits[i] = true;
                wheelHeights[i] = hit.Point.Y;
                hits++;
                if (!leading) continue;
                leadGround = hit.Collider;
                if (blocked) continue;
                if (hit.Point.Y - ph > MaxStepHeight) { blocked = true; blocker = hit.Collider; blockPoint = hit.Point; continue; }
                // the slope a little ahead of the wheel
                // (from no higher than the roof: what is above it is overhead, not a slope)
                var ahead = w + motion * SlopeSpan;
                float top = MathF.Min(hit.Point.Y + SlopeSpan * 4f + 0.3f, ph + bodyTop);
                if (Ground(ahead, top, top - hit.Point.Y + SlopeSpan * 4f + 0.3f, out var next)
                    && MathF.Abs(next.Point.Y - hit.Point.Y) > tanMax * SlopeSpan)
                {
                    blocked = true;
                    blocker = next.Collider;
                    blockPoint = next.Point;
                    var n = next.Normal; n.Y = 0f;
                    blockNormal = n.LengthSquared() > 1e-4f && Vector3.Dot(n, motion) < 0f ? Vector3.Normalize(n) : default;
                }
            }
            else
            {
                wheelHits[i] = false;
                wheelHeights[i] = ph;
                // an edge: only where the car stood on ground (a car in the open keeps its height)
                if (leading && Grounded && !blocked) { blocked = true; blockPoint = w; }
            }
        }
        if (hits == 0 && !blocked) return GroundCheck.Free;
        if (blocked || lead == 0) return blocked ? GroundCheck.Blocked : GroundCheck.Grounded;
        FitPlane(out float a, out float b, out float c);
        // ground a car could not stand on, however it got there
        if (b * b + c * c > tanMax * tanMax) { blocker = leadGround; return GroundCheck.Blocked; }
        if (bumperProbes.Length == 6 && bodyTop > clearance)
        {
            // the ground must stay under the body at its leading end: a gentle slope may pass under
            // the nose, but the body stops at the foot of a steep one and at the edge of a step
            for (int k = lead > 0 ? 0 : 3, e = k + 3; k < e; k++)
            {
                var l = bumperProbes[k];
                var w = at + Vector3.Transform(l, heading);
                float under = a + b * l.X + c * l.Z, bottom = under + clearance;
                if (!Ground(w, under + bodyTop, bodyTop + MaxDropHeight, out var hit)) continue;
                bool into = hit.Point.Y > bottom + 0.05f;
                bool step = into && hit.Normal.Y > StepNormalY;
                bool steep = false;
                RaycastHit face = hit;
                float top = MathF.Min(hit.Point.Y + NoseLookAhead * 4f + 0.3f, under + bodyTop);
                if (!step && Ground(w + motion * NoseLookAhead, top, top - hit.Point.Y + NoseLookAhead * 4f + 0.3f, out var ahead)
                    && ahead.Point.Y > bottom && (ahead.Point.Y - hit.Point.Y) / NoseLookAhead > tanMax)
                { steep = true; face = ahead; }
                else if (into && !step && Ground(w - motion * NoseSpan, hit.Point.Y + 0.3f, NoseSpan * 8f + 0.6f, out var behind)
                    && (hit.Point.Y - behind.Point.Y) / NoseSpan > tanMax) steep = true;
                if (!step && !steep) continue;
                blocker = face.Collider;
                blockPoint = face.Point;
                var n = face.Normal; n.Y = 0f;
                blockNormal = !step && n.LengthSquared() > 0.04f && Vector3.Dot(n, motion) < 0f ? Vector3.Normalize(n) : default;
                return GroundCheck.Blocked;
            }
        }
        return GroundCheck.Grounded;
    }

    bool Ground(Vector3 point, float fromY, float reach, out RaycastHit hit)
        => Physics.Raycast(new Vector3(point.X, fromY, point.Z), -Vec.Up, out hit, reach, GroundMask, QueryTriggerInteraction.Ignore);

    /// <summary>The plane h = a + b·x + c·z (car space) through the wheels' heights, least squares.</summary>
    void FitPlane(out float a, out float b, out float c)
    {
        int n = wheelProbes.Length;
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0, sh = 0, sxh = 0, szh = 0;
        for (int i = 0; i < n; i++)
        {
            double x = wheelProbes[i].X, z = wheelProbes[i].Z, h = wheelHeights[i];
            sx += x; sz += z; sxx += x * x; szz += z * z; sxz += x * z; sh += h; sxh += x * h; szh += z * h;
        }
        // normal equations of [1 x z]·[a b c] = h
        double m00 = n, m01 = sx, m02 = sz, m11 = sxx, m12 = sxz, m22 = szz;
        double det = m00 * (m11 * m22 - m12 * m12) - m01 * (m01 * m22 - m12 * m02) + m02 * (m01 * m12 - m11 * m02);
        if (Math.Abs(det) < 1e-9)
        {
            a = (float)(sh / Math.Max(1, n)); b = 0f; c = 0f;
            return;
        }
        double da = sh * (m11 * m22 - m12 * m12) - m01 * (sxh * m22 - m12 * szh) + m02 * (sxh * m12 - m11 * szh);
        double db = m00 * (sxh * m22 - m12 * szh) - sh * (m01 * m22 - m12 * m02) + m02 * (m01 * szh - sxh * m02);
        double dc = m00 * (m11 * szh - sxh * m12) - m01 * (m01 * szh - sxh * m02) + sh * (m01 * m12 - m11 * m02);
        a = (float)(da / det); b = (float)(db / det); c = (float)(dc / det);
    }

    float TorqueAt(float rpm)
    {
        // a flat-topped diesel curve: full torque around the peak, falling off at both ends
        float x = (rpm - PeakTorqueRPM) / (MaxEngineRPM - MinEngineRPM);
        return MaxEngineTorque * Math.Clamp(1f - 1.6f * x * x, 0.35f, 1f);
    }

    void UpdateWheels(float dt)
    {
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w.WheelModel == null) continue;
            if (!w.BaseKnown) { w.BaseRotation = w.WheelModel.LocalRotation; w.BaseKnown = true; }
            w.SpinDegrees = (w.SpinDegrees + forwardSpeed * dt / MathF.Max(0.05f, w.Radius) * Mathx.Rad2Deg) % 360f;
            w.SteerDegrees = w.Steer ? SteerAngle : 0f;
            w.WheelModel.LocalRotation = Rot.Euler(0, w.SteerDegrees, 0) * w.BaseRotation * Rot.Euler(w.SpinDegrees, 0, 0);
        }
    }

    void UpdateBodyLean(float dt)
    {
        if (BodyTransform == null) return;
        float targetRoll = Math.Clamp(-LateralAcceleration * BodyRollPerAccel, -4f, 4f);
        float targetPitch = Math.Clamp(-LongitudinalAcceleration * BodyPitchPerAccel, -2.5f, 2.5f);
        roll = Mathx.Lerp(roll, targetRoll, 3f * dt);
        pitch = Mathx.Lerp(pitch, targetPitch, 3f * dt);
        BodyTransform.LocalRotation = Rot.Euler(pitch, 0, roll);
    }

    /// <summary>
    /// A collision from the physics world. With its own box the car meets what stands still itself
    /// (as it moves, at its own speed), so from the world only things that move count; ground the
    /// car drives on is never an impact.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (other != null && GroundMask != 0 && LayerMask.Contains(GroundMask, other.GameObject.Layer)) return;
        if (BodyCollider != null && collision.Rigidbody == null) return;
        Crash(collision);
    }

    /// <summary>An impact: raised once per collision start whose relative speed passes the threshold.</summary>
    void Crash(Collision collision)
    {
        float rel = collision.RelativeVelocity.Length() * 3.6f;
        if (rel < CrashThreshold) { if (Time.GameTime - lastCrashTime < 0.5f) lastCrashTime = Time.GameTime; return; }
        // one crash per impact: contacts at the same spot, each within half a second of the last, belong to it
        float now = Time.GameTime;
        bool same = now - lastCrashTime < 0.5f && Vector3.Distance(collision.ContactPoint, lastCrashPoint) < 3f;
        lastCrashTime = now;
        lastCrashPoint = collision.ContactPoint;
        if (same) return;
        OnCrashed.Invoke(collision);
    }

    /// <summary>A group of the car's mixer by name (null without a mixer or such a group).</summary>
    public AudioMixerGroup? FindMixerGroup(string name)
    {
        if (AudioMixer == null) return null;
        if (AudioMixer.Name == name) return AudioMixer;
        var g = AudioMixerGroup.Find(name);
        for (var p = g?.Parent; p != null; p = p.Parent) if (p == AudioMixer) return g;
        return null;
    }

    /// <summary>Delivers a collision as the physics world would (tests, scripted impacts).</summary>
    public void SendCollisionEnter(Collision collision) => Crash(collision);

    /// <summary>The car hit something solid: its speed along the normal is taken away (with a small bounce).</summary>
    public void Bump(Vector3 normal, float bounce = 0.15f)
    {
        var fwd = Transform.Forward;
        float into = Vector3.Dot(fwd * forwardSpeed, normal);
        if (into >= 0f) return;
        float along = Vector3.Dot(fwd, normal);
        if (MathF.Abs(along) < 0.2f) forwardSpeed *= 0.7f;
        else forwardSpeed = -forwardSpeed * bounce;
    }
}

/// <summary>The keys that drive a car. The letters O, P, T, Y, G, F, B, U and Z stay free for the game.</summary>
[Serializable]
public sealed class CarInputMap
{
    public Key Throttle = Key.Up, ThrottleAlt = Key.W;
    public Key Brake = Key.Down, BrakeAlt = Key.S;
    public Key Left = Key.Left, LeftAlt = Key.A;
    public Key Right = Key.Right, RightAlt = Key.D;
    public Key Handbrake = Key.Space;
    public Key Engine = Key.I;
    public Key Lights = Key.L;
    public Key HighBeam = Key.K;
    public Key IndicatorLeft = Key.Q;
    public Key IndicatorRight = Key.E;
    public Key Hazard = Key.X;
    /// <summary>Manual gearbox only.</summary>
    public Key GearUp = Key.LeftShift, GearDown = Key.LeftControl;
}
