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
/// control is off still acts). The car moves its own transform each physics step.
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
        var rot = t.Rotation * Rot.AngleAxis(yawRate * dt * Mathx.Rad2Deg, Vec.Up);
        var flatFwd = Vector3.Transform(Vec.Forward, rot);
        var moved = flatFwd * (forwardSpeed * dt);
        var rotBefore = t.Rotation;
        t.SetPositionAndRotation(before + moved, rot);
        if (BodyCollider != null && BlockedAt(out var hit)) HitObstacle(hit, before, rotBefore, moved, rot);
        AfterMove?.Invoke(this, moved);
    }

    readonly Collider[] overlaps = new Collider[16];
    readonly Collision impact = new();

    /// <summary>The first solid collider (not the car's own) that the car's box overlaps now.</summary>
    bool BlockedAt(out Collider hit)
    {
        hit = null!;
        var box = BodyCollider!;
        var t = Transform;
        var scale = t.LossyScale;
        var half = new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z)) * 0.5f;
        int n = Physics.OverlapBoxNonAlloc(t.TransformPoint(box.Center), half, overlaps, t.Rotation, ObstacleMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = overlaps[i];
            overlaps[i] = null!;
            if (c == null || c.IsTrigger || c.Transform.IsChildOf(t)) continue;
            if (hit == null) hit = c;
        }
        return hit != null;
    }

    /// <summary>
    /// The car ran into something solid: it goes back to the last free point of this step's move,
    /// loses its speed into the obstacle, and the impact is reported (once per impact).
    /// </summary>
    void HitObstacle(Collider hit, Vector3 from, Quaternion rotFrom, Vector3 moved, Quaternion rotTo)
    {
        var t = Transform;
        float free = 0f, blocked = 1f;
        for (int i = 0; i < 5; i++)
        {
            float mid = (free + blocked) * 0.5f;
            t.SetPositionAndRotation(from + moved * mid, Quaternion.Slerp(rotFrom, rotTo, mid));
            if (BlockedAt(out _)) blocked = mid; else free = mid;
        }
        t.SetPositionAndRotation(from + moved * free, Quaternion.Slerp(rotFrom, rotTo, free));
        var centre = t.TransformPoint(BodyCollider!.Center);
        var point = hit.ClosestPoint(centre);
        var normal = centre - point;
        normal.Y = 0f;
        if (normal.LengthSquared() < 1e-6f) normal = -Transform.Forward * MathF.Sign(forwardSpeed == 0f ? 1f : forwardSpeed);
        normal = Vector3.Normalize(normal);
        var velocity = Velocity;
        float into = -Vector3.Dot(velocity, normal);
        impact.Collider = hit;
        impact.Rigidbody = hit.AttachedRigidbody;
        impact.RelativeVelocity = normal * MathF.Max(0f, into);
        impact.ContactPoint = point;
        impact.ContactNormal = normal;
        Bump(normal, 0.05f);
        if (into > 0f) OnCollisionEnter(impact);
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

    /// <summary>An impact: raised once per collision start whose relative speed passes the threshold.</summary>
    protected internal override void OnCollisionEnter(Collision collision)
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
    public void SendCollisionEnter(Collision collision) => OnCollisionEnter(collision);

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
