/*
 * Sets hand and foot goals for animated figures in two ways. For the cockpit driver, each update
 * turns the wheel, converts its angle into a pose for one main target per hand, and leaves those
 * targets for the animator's IK callback to read. The other grips around the rim are places the
 * main targets blend to, and offsets are measured from rest poses stored at start, before anything
 * has moved. Figures with fixed points skip all this and pass pairs of points to a shared helper.
 */
using Overland.Engine.Animation;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The driver's hands on the steering wheel in the cockpit view: the wheel turns with the
/// steering (smoothed, with a little hand jitter that grows with speed), and two hand goals move
/// hand over hand between grips around the rim, followed by the arms through the two-bone reach.
/// </summary>
public class FpsIKDriver : Behaviour, IAnimatorIKHandler
{
    /// <summary>
    /// Skips the reset to the rest grip, so a main target can be posed by hand while the wheel
    /// angle is small. The grip changes at larger angles still move it.
    /// </summary>
    public bool editMode;
    /// <summary>
    /// The hands follow the wheel's own rotation, and the car's steering no longer turns the wheel.
    /// </summary>
    public bool manuelSteer;
    public Animator? anim;
    public float ikWeightLeft1 = 1f, ikWeightRight1 = 1f;
    public Transform? leftIkTarget, rightIkTarget;
    public Transform? leftIkTarget2, leftIkTarget3, leftIkTarget4, leftIkTarget5;
    public Transform? rightIkTarget2, rightIkTarget3, rightIkTarget4, rightIkTarget5;
    public Transform? hintLeft, hintRight;
    public Transform? steeringWheel;
    public float steerangle;
    /// <summary>
    /// Bend of each hand in degrees, normally 0 to 60. Past 200 degrees of wheel angle the right
    /// one is rewritten as -60 to 0, while the left stays positive past -200.
    /// </summary>
    public float rightHandAngle, leftHandAngle;
    public float test;
    public Quaternion rightHandDefaulRot = Quaternion.Identity;
    public Vector3 rightHandDefaultPos;
    public Quaternion leftHandDefaulRot = Quaternion.Identity;
    public Vector3 leftHandDefaultPos;
    public Quaternion rightHandDefaulRot3 = Quaternion.Identity;
    public Vector3 rightHandDefaultPos3;
    public Quaternion leftHandDefaulRot3 = Quaternion.Identity;
    public Vector3 leftHandDefaultPos3;
    public Quaternion rightHandDefaulRot5 = Quaternion.Identity;
    public Vector3 rightHandDefaultPos5;
    public Quaternion leftHandDefaulRot5 = Quaternion.Identity;
    public Vector3 leftHandDefaultPos5;
    public CarController? carController;
    public float oldAngle, newAngle;
    public float timer;
    public float angleChangeTimer;
    public float steerwheelOffset;
    public float steerWheelAngle;
    /// <summary>
    /// Rate at which the wheel closes the gap to its target: at 2, a frame of 0.02 s covers 4% of
    /// what remains.
    /// </summary>
    public float steerWheelRotateFactor = 2f;
    /// <summary>Speed in m/s at which the steering range reaches its high-speed value.</summary>
    public float lowestSpeedAtSteer = 45f;
    public Quaternion rot = Quaternion.Identity;

    /// <summary>
    /// The last bend begins at 280 degrees and lasts 60, so the hands have no further pose beyond
    /// 340.
    /// </summary>
    public const float MaxHandAngle = 340f;
    public const string RightOpen = "rightOpen", LeftOpen = "leftOpen";

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        carController = GameManager.ins?.carController ?? GetComponentInParent<CarController>(true);
        // Local poses stay valid while the bus moves. Grips 2 and 4 are only read as blend ends,
        // so no rest pose is kept for them.
        if (rightIkTarget != null) { rightHandDefaulRot = rightIkTarget.LocalRotation; rightHandDefaultPos = rightIkTarget.LocalPosition; }
        if (leftIkTarget != null) { leftHandDefaulRot = leftIkTarget.LocalRotation; leftHandDefaultPos = leftIkTarget.LocalPosition; }
        if (rightIkTarget3 != null) { rightHandDefaulRot3 = rightIkTarget3.LocalRotation; rightHandDefaultPos3 = rightIkTarget3.LocalPosition; }
        if (leftIkTarget3 != null) { leftHandDefaulRot3 = leftIkTarget3.LocalRotation; leftHandDefaultPos3 = leftIkTarget3.LocalPosition; }
        if (rightIkTarget5 != null) { rightHandDefaulRot5 = rightIkTarget5.LocalRotation; rightHandDefaultPos5 = rightIkTarget5.LocalPosition; }
        if (leftIkTarget5 != null) { leftHandDefaulRot5 = leftIkTarget5.LocalRotation; leftHandDefaultPos5 = leftIkTarget5.LocalPosition; }
        // Steering is applied on top of this rest rotation each frame, so turns do not add up on
        // the wheel.
        if (steeringWheel != null) rot = steeringWheel.LocalRotation;
    }

    protected override void Update()
    {
        // The wheel goes first so that the hands are placed for this frame's angle.
        if (!manuelSteer) DriveWheel(Time.DeltaTime);
        float theta;
        // Euler angles may run from 0 to 360, while the hand steps need a sign: 350 becomes -10.
        if (manuelSteer && steeringWheel != null) theta = Mathx.DeltaAngle(0f, steeringWheel.LocalEulerAngles.Y);
        else theta = steerWheelAngle;
        PlaceHands(theta);
    }

    /// <summary>The wheel follows the steering input within the speed's steering range.</summary>
    void DriveWheel(float dt)
    {
        var car = carController;
        // Without a car the wheel angle keeps its last value, and Update still places the hands
        // for it.
        if (car == null || !car) return;
        float speed = car.Speed;
        // The timer starts at 0, so the first frame has no jitter. Each draw then holds for
        // roughly 0.2 to 2 seconds, and adding to the timer carries over the overshoot. At a speed
        // of 50 the offset lies between -5 and 5 degrees; at standstill it is 0.
        if (angleChangeTimer < 0f)
        {
            steerwheelOffset = Rng.Range(-0.1f, 0.1f) * speed;
            angleChangeTimer += Rng.Range(0.2f, 2f);
        }
        float range = SteeringRange(car, speed, lowestSpeedAtSteer);
        // The wheel turns ten times the steering range: a range of 20 at half input gives 100
        // degrees before jitter.
        float target = range * car.SteerInput * 10f + steerwheelOffset;
        steerWheelAngle = newAngle = Mathx.Lerp(oldAngle, target, steerWheelRotateFactor * dt);
        if (steeringWheel != null) steeringWheel.LocalRotation = rot * Rot.Euler(0, steerWheelAngle, 0);
        oldAngle = steerWheelAngle;
        angleChangeTimer -= dt;
    }

    /// <summary>The steering lock used for the wheel at a speed in km/h.</summary>
    public static float SteeringRange(CarController car, float speedKmh, float lowestSpeedAtSteer)
        => Mathx.Lerp(car.LowSpeedSteerAngle, car.HighSpeedSteerAngle, speedKmh / 3.6f / lowestSpeedAtSteer);

    /// <summary>
    /// Blends from where the target stands now, so the result depends on what earlier steps of the
    /// same call wrote. A missing grip leaves the target alone.
    /// </summary>
    static void MoveToward(Transform target, Transform? to, float t)
    {
        if (to == null) return;
        t = Mathx.Clamp01(t);
        target.SetPositionAndRotation(Vector3.Lerp(target.Position, to.Position, t), Quaternion.Slerp(target.Rotation, to.Rotation, t));
    }

    void SetBool(string name, bool v) => anim?.SetBool(name, v);

    /// <summary>Both hand goals for a wheel angle in degrees.</summary>
    public void PlaceHands(float theta)
    {
        theta = Math.Clamp(theta, -MaxHandAngle, MaxHandAngle);
        steerangle = theta;
        PlaceRight(theta);
        PlaceLeft(theta);
    }

    /// <summary>
    /// Later steps overwrite the pose and the open flag set by earlier ones, so their order
    /// matters. Positive angles lead the hand over grips 2 and 3, negative ones over 4 and 5.
    /// </summary>
    void PlaceRight(float th)
    {
        var r = rightIkTarget;
        if (r == null) return;
        // The bend grows from -40 to -100 degrees and then holds at 60. Below -190 it restarts for
        // grip 5: -280 gives 0, -310 gives 30.
        rightHandAngle = Math.Clamp(th < -190f ? -th - 280f : -th - 40f, 0f, 60f);
        if (!editMode)
        {
            r.LocalRotation = rightHandDefaulRot * Rot.Euler(-rightHandAngle, 0, rightHandAngle * 0.5f);
            r.LocalPosition = rightHandDefaultPos - new Vector3(rightHandAngle * 0.0013f, 0, 0);
        }
        // The hand opens and leaves the rest grip: 60 degrees gives 0, 75 gives 0.5, 90 gives 1.
        if (th > 60f) { MoveToward(r, rightIkTarget2, th / 30f - 2f); SetBool(RightOpen, true); }
        else SetBool(RightOpen, false);
        // Carries on from grip 2, where the step above ended; 105 degrees gives 0.5. Past 110 the
        // next step replaces this pose.
        if (th > 90f && rightIkTarget2 != null && rightIkTarget3 != null)
        {
            float k = Mathx.Clamp01(th / 30f - 3f);
            r.SetPositionAndRotation(Vector3.Lerp(rightIkTarget2.Position, rightIkTarget3.Position, k), Quaternion.Slerp(rightIkTarget2.Rotation, rightIkTarget3.Rotation, k));
        }
        // The hand closes on grip 3 fully bent. The shift of 0.078 is 60 * 0.0013, which matches
        // the start of the step past 200.
        if (th > 110f && rightIkTarget3 != null)
        {
            SetBool(RightOpen, false);
            r.LocalRotation = rightIkTarget3.LocalRotation * Rot.Euler(-60, 0, 30);
            r.LocalPosition = rightIkTarget3.LocalPosition + new Vector3(0, 0, 0.078f);
        }
        // Reaches grip 4 at -150 degrees (150 / 50 - 2 = 1). There the next blend starts from 0
        // and arrives at grip 5 at -200.
        if (th < -110f) { SetBool(RightOpen, true); MoveToward(r, rightIkTarget4, -th / 50f - 2f); }
        if (th < -150f) MoveToward(r, rightIkTarget5, -th / 50f - 3f);
        // Here grip 5 itself is bent, from its stored rest pose so that the bend cannot build up.
        // The hand follows through the blend above, at full weight from -200.
        if (th < -190f && rightIkTarget5 != null)
        {
            SetBool(RightOpen, false);
            rightIkTarget5.LocalRotation = rightHandDefaulRot5 * Rot.Euler(-rightHandAngle, 0, rightHandAngle * 0.5f);
            rightIkTarget5.LocalPosition = rightHandDefaultPos5 - new Vector3(0, 0, rightHandAngle * 0.0016f);
        }
        // Unwinds the bend held since 110 degrees: 200 gives -60, the same pose as before, 230
        // gives -30, and from 260 the hand rests unbent on grip 3.
        if (th > 200f)
        {
            rightHandAngle = Math.Clamp(th - 260f, -60f, 0f);
            r.LocalRotation = rightHandDefaulRot3 * Rot.Euler(rightHandAngle, 0, rightHandAngle * -0.5f);
            r.LocalPosition = rightHandDefaultPos3 - new Vector3(0, 0, rightHandAngle * 0.0013f);
        }
    }

    /// <summary>
    /// Mirrors PlaceRight: the angle thresholds, the x shift and the roll change sign, while shifts
    /// along z keep theirs. A threshold changed in one method needs its counterpart in the other.
    /// </summary>
    void PlaceLeft(float th)
    {
        var l = leftIkTarget;
        if (l == null) return;
        // Examples: 70 degrees gives 30, 150 gives 60, 200 gives 0 and 310 gives 30.
        leftHandAngle = Math.Clamp(th > 190f ? th - 280f : th - 40f, 0f, 60f);
        if (!editMode)
        {
            l.LocalRotation = leftHandDefaulRot * Rot.Euler(-leftHandAngle, 0, leftHandAngle * -0.5f);
            l.LocalPosition = leftHandDefaultPos + new Vector3(leftHandAngle * 0.0013f, 0, 0);
        }
        if (th < -60f) { MoveToward(l, leftIkTarget2, -th / 30f - 2f); SetBool(LeftOpen, true); }
        else SetBool(LeftOpen, false);
        if (th < -90f && leftIkTarget2 != null && leftIkTarget3 != null)
        {
            float k = Mathx.Clamp01(-th / 30f - 3f);
            l.SetPositionAndRotation(Vector3.Lerp(leftIkTarget2.Position, leftIkTarget3.Position, k), Quaternion.Slerp(leftIkTarget2.Rotation, leftIkTarget3.Rotation, k));
        }
        if (th < -110f && leftIkTarget3 != null)
        {
            SetBool(LeftOpen, false);
            l.LocalRotation = leftIkTarget3.LocalRotation * Rot.Euler(-60, 0, -30);
            l.LocalPosition = leftIkTarget3.LocalPosition + new Vector3(0, 0, 0.078f);
        }
        // At 130 degrees the hand is 0.6 of the way to grip 4; it arrives at 150, where the move
        // to grip 5 begins.
        if (th > 110f) { SetBool(LeftOpen, true); MoveToward(l, leftIkTarget4, th / 50f - 2f); }
        if (th > 150f) MoveToward(l, leftIkTarget5, th / 50f - 3f);
        if (th > 190f && leftIkTarget5 != null)
        {
            SetBool(LeftOpen, false);
            leftIkTarget5.LocalRotation = leftHandDefaulRot5 * Rot.Euler(-leftHandAngle, 0, leftHandAngle * -0.5f);
            leftIkTarget5.LocalPosition = leftHandDefaultPos5 - new Vector3(0, 0, leftHandAngle * 0.0016f);
        }
        // The bend stays positive here, so the signs differ from the right hand's: -230 degrees
        // gives 30 and a z shift of 0.039.
        if (th < -200f)
        {
            leftHandAngle = Math.Clamp(th + 260f, 0f, 60f);
            l.LocalRotation = leftHandDefaulRot3 * Rot.Euler(-leftHandAngle, 0, leftHandAngle * -0.5f);
            l.LocalPosition = leftHandDefaultPos3 + new Vector3(0, 0, leftHandAngle * 0.0013f);
        }
    }

    /// <summary>
    /// Passes on the world poses PlaceHands left in the main targets. The weights also scale the
    /// elbow hints, and a missing target or hint is left unset.
    /// </summary>
    public void OnAnimatorIK(Animator animator, int layer)
    {
        if (hintLeft != null) { animator.SetIKHintPosition(IKGoal.LeftHand, hintLeft.Position); animator.SetIKHintPositionWeight(IKGoal.LeftHand, ikWeightLeft1); }
        if (hintRight != null) { animator.SetIKHintPosition(IKGoal.RightHand, hintRight.Position); animator.SetIKHintPositionWeight(IKGoal.RightHand, ikWeightRight1); }
        if (leftIkTarget != null)
        {
            animator.SetIKPosition(IKGoal.LeftHand, leftIkTarget.Position);
            animator.SetIKRotation(IKGoal.LeftHand, leftIkTarget.Rotation);
            animator.SetIKPositionWeight(IKGoal.LeftHand, ikWeightLeft1);
            animator.SetIKRotationWeight(IKGoal.LeftHand, ikWeightLeft1);
        }
        if (rightIkTarget != null)
        {
            animator.SetIKPosition(IKGoal.RightHand, rightIkTarget.Position);
            animator.SetIKRotation(IKGoal.RightHand, rightIkTarget.Rotation);
            animator.SetIKPositionWeight(IKGoal.RightHand, ikWeightRight1);
            animator.SetIKRotationWeight(IKGoal.RightHand, ikWeightRight1);
        }
    }
}

/// <summary>Pins a figure's hands and feet to given points (taken from a holder above it when there is one).</summary>
public class HumanIK : Behaviour, IAnimatorIKHandler
{
    public Animator? animator;
    /// <summary>
    /// Used as the IK weight for both position and rotation, not as a distance.
    /// </summary>
    public float handsReach = 0.85f;
    public float footsReach = 0.85f;
    /// <summary>0 left, 1 right.</summary>
    public Transform[] handPoints = Array.Empty<Transform>();
    public Transform[] footPoints = Array.Empty<Transform>();

    protected override void Awake() => Setup();
    protected override void Start() => Setup();

    /// <summary>
    /// Runs from Awake and again from Start, so a holder that gains its points in between is still
    /// picked up.
    /// </summary>
    void Setup()
    {
        animator ??= GetComponent<Animator>();
        if (animator == null) { Enabled = false; return; }
        var holder = GetComponentInParent<HumanIKTargets>(true);
        if (holder != null)
        {
            // The arrays are shared with the holder: a point swapped inside them shows here, but a
            // new array assigned after Start does not.
            handPoints = holder.handPoints;
            footPoints = holder.footPoints;
        }
    }

    public void OnAnimatorIK(Animator a, int layer)
    {
        if (!Enabled) return;
        IKPoints.Apply(a, handPoints, IKGoal.LeftHand, IKGoal.RightHand, handsReach);
        IKPoints.Apply(a, footPoints, IKGoal.LeftFoot, IKGoal.RightFoot, footsReach);
    }
}

/// <summary>Hand and foot points for the figures below it.</summary>
public class HumanIKTargets : Behaviour
{
    public Transform[] handPoints = Array.Empty<Transform>();
    public Transform[] footPoints = Array.Empty<Transform>();
}

/// <summary>Pins a figure's hands and feet to its own points.</summary>
public class AnimatorIK : Behaviour, IAnimatorIKHandler
{
    public Animator? animator;
    /// <summary>
    /// Weight for the feet as well as the hands.
    /// </summary>
    public float handsReach = 1f;
    public Transform[] handPoints = Array.Empty<Transform>();
    public Transform[] footPoints = Array.Empty<Transform>();

    protected override void Start() => animator = GetComponent<Animator>();

    public void OnAnimatorIK(Animator a, int layer)
    {
        IKPoints.Apply(a, handPoints, IKGoal.LeftHand, IKGoal.RightHand, handsReach);
        IKPoints.Apply(a, footPoints, IKGoal.LeftFoot, IKGoal.RightFoot, handsReach);
    }
}

static class IKPoints
{
    public static void Apply(Animator a, Transform[] points, IKGoal left, IKGoal right, float weight)
    {
        // A pair is applied whole or not at all: one missing point leaves both limbs without a
        // goal. Entries after the second are ignored.
        if (points == null || points.Length < 2 || points[0] == null || points[1] == null) return;
        Goal(a, left, points[0], weight);
        Goal(a, right, points[1], weight);
    }

    static void Goal(Animator a, IKGoal g, Transform p, float w)
    {
        a.SetIKPosition(g, p.Position);
        a.SetIKRotation(g, p.Rotation);
        a.SetIKPositionWeight(g, w);
        a.SetIKRotationWeight(g, w);
    }
}

/// <summary>Gives the figure below it its animation controller.</summary>
public class AnimationChanger : Behaviour
{
    public AnimatorController? controller;

    protected override void Start()
    {
        // Looks once, at the first child only, so a figure added after Start keeps its own
        // controller.
        if (Transform.ChildCount == 0) return;
        var a = Transform.GetChild(0).GetComponent<Animator>();
        if (a != null && controller != null) a.Controller = controller;
    }
}
