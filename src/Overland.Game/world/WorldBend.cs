using System.Globalization;

namespace Overland;

/// <summary>
/// The four global values of the curved-world shader: the bend along x and y and a pivot offset
/// for each (metres ahead of the camera where that bend starts). Bend values are authored in
/// units of <see cref="bendScale"/> per squared metre.
/// </summary>
[Serializable]
public class CurvedWorldController
{
    public const string BendXName = "_CurveX", BendYName = "_CurveY", PivotXName = "_CurvePivotX", PivotYName = "_CurvePivotY", StartName = "_CurveStart";

    /// <summary>Shader bend per unit of authored bend.</summary>
    public float bendScale = 0.0001f;
    /// <summary>Metres ahead of the camera that stay flat.</summary>
    public float startDistance = 25f;

    float bendX, bendY, biasX, biasY;

    public float BendX { get => bendX; set { bendX = value; Write(BendXName, value * bendScale); } }
    public float BendY { get => bendY; set { bendY = value; Write(BendYName, value * bendScale); } }
    public float BiasX { get => biasX; set { biasX = value; Write(PivotXName, value); } }
    public float BiasY { get => biasY; set { biasY = value; Write(PivotYName, value); } }

    public void ApplyStart() => Write(StartName, startDistance);

    static void Write(string name, float v)
    {
        if (EngineCore.Current != null) Shader.SetGlobalFloat(name, v);
    }
}

/// <summary>
/// Makes the straight highway look winding and hilly: picks a random bend, ramps it up and back
/// down at a rate that grows with the bus's speed, holds straight stretches, then picks the next.
/// </summary>
public class AutoWorldBend : Singleton<AutoWorldBend>
{
    public enum Bend { X = 0, Y = 1, XY = 2, Straight = 3 }

    [Serializable]
    public class BendBias
    {
        public Bend bend;
        public float effectTime;
        public float bendX, bendY;
        public float biasX, biasY;
    }

    public bool active = true;
    public bool fadeDisable;
    public bool debugText;
    public CurvedWorldController controller = new();
    /// <summary>The bend trigger copied onto the first piece of chosen road groups.</summary>
    public GameObject? trigger;
    public float effectSpeedMultiplier = 5f;
    /// <summary>The smallest ramp divisor: ramps of 1.25 s at 100 km/h.</summary>
    public const float MinRampDivisor = 0.125f;
    public float minStraightTime = 5f, maxStraightTime = 60f;
    public float minBendX = -3f, maxBendX = 3f, minBiasX, maxBiasX;
    public float minBendY = -3f, maxBendY = 3f, minBiasY, maxBiasY;

    public static float tx, ty, tStraight, timerWait;
    public static BendBias? currentBendBias;

    public float startBendX, startBendY;
    public float bendCountX, bendCountY;
    public float _effectSpeedMultiplier;
    public Bend previousBend = Bend.Straight;
    public int previousDirectionX;
    public int previousDirectionY = 1;
    public float _efs = 1f;

    GameManager? game;
    int lookupFrame = -1000;

    static AutoWorldBend() => EngineCore.Started += _ => { tx = ty = tStraight = timerWait = 0f; currentBendBias = null; };

    public override void InitInstance()
    {
        base.InitInstance();
        controller.ApplyStart();
    }

    protected override void Start() => GetRandomBendBias();

    /// <summary>Bending off and the world flat (drive start, highway exit).</summary>
    public void Disable()
    {
        active = false;
        ResetValues();
    }

    public void ResetValues()
    {
        controller.BendX = 0f; controller.BendY = 0f; controller.BiasX = 0f; controller.BiasY = 0f;
        startBendX = startBendY = 0f;
        bendCountX = bendCountY = 0f;
    }

    BendBias? drawn;

    public void GetRandomBendBias()
    {
        if (fadeDisable)
        {
            active = false;
            ResetValues();
        }
        int kind;
        do kind = Rng.Range(0, 4); while (kind == (int)previousBend);
        previousBend = (Bend)kind;
        // one record drawn again each time: a drive draws a bend every few seconds without garbage
        var b = drawn ??= new BendBias();
        b.bend = (Bend)kind;
        b.effectTime = Rng.Range(minStraightTime, maxStraightTime);
        int dx;
        do dx = Rng.Range(0, 2); while (dx == previousDirectionX);
        previousDirectionX = dx;
        b.bendX = Rng.Range(minBendX, maxBendX);
        if (dx == 1) b.bendX = -b.bendX;
        int dy;
        do dy = Rng.Range(0, 2); while (dy == previousDirectionY);
        previousDirectionY = dy;
        b.bendY = Rng.Range(minBendY, maxBendY);
        if (dy == 1) b.bendY = -b.bendY;
        b.biasX = Rng.Range(minBiasX, maxBiasX);
        b.biasY = Rng.Range(minBiasY, maxBiasY);
        currentBendBias = b;
        ResetValues();
        if (debugText) DebugText();
    }

    /// <summary>The bus's signed speed in km/h (0 without a bus).</summary>
    float BusSpeed()
    {
        if (game == null || game.IsDestroyed)
        {
            // the look-up walks the scene: do it now and then, not every frame
            if (Time.FrameCount - lookupFrame < 30) return 0f;
            lookupFrame = Time.FrameCount;
            game = GameManager.ins;
            if (game == null) return 0f;
        }
        var car = game.carController;
        return car ? car!.ForwardSpeed * 3.6f : float.NaN;
    }

    protected override void LateUpdate()
    {
        var b = currentBendBias;
        if (!active || b == null) return;
        float speed = BusSpeed();
        if (!(speed > 5f)) return;
        // a multiplier of 6 or more (or none) would divide by zero or run the ramps backwards
        _effectSpeedMultiplier = 6f - effectSpeedMultiplier;
        if (!(_effectSpeedMultiplier >= MinRampDivisor)) _effectSpeedMultiplier = MinRampDivisor;
        float step = Time.DeltaTime * speed / (_effectSpeedMultiplier * 1000f);
        if (b.bend is Bend.X or Bend.XY)
        {
            controller.BendX = Mathx.LerpUnclamped(startBendX, b.bendX, tx);
            controller.BiasX = b.biasX;
            tx += step;
            if (tx >= 1f)
            {
                (b.bendX, startBendX) = (startBendX, b.bendX);
                tx = 0f;
                bendCountX += 1f;
                if (bendCountX >= 2f && b.bend != Bend.XY)
                {
                    bendCountX = 0f;
                    GetRandomBendBias();
                    return;
                }
            }
        }
        if (b.bend is Bend.Y or Bend.XY)
        {
            controller.BendY = Mathx.LerpUnclamped(startBendY, b.bendY, ty);
            controller.BiasY = b.biasY;
            ty += step;
            if (ty >= 1f)
            {
                (b.bendY, startBendY) = (startBendY, b.bendY);
                ty = 0f;
                bendCountY += 1f;
                if (bendCountY >= 2f && b.bend != Bend.XY)
                {
                    bendCountY = 0f;
                    GetRandomBendBias();
                    return;
                }
            }
        }
        if (b.bend == Bend.XY && bendCountX >= 2f && bendCountY >= 2f)
        {
            GetRandomBendBias();
            bendCountX = bendCountY = 0f;
            return;
        }
        if (b.bend == Bend.Straight)
        {
            ResetValues();
            tStraight += Time.DeltaTime;
            if (tStraight > b.effectTime)
            {
                tStraight = 0f;
                GetRandomBendBias();
            }
        }
    }

    /// <summary>Ends bending with fast ramps when the current bend is over.</summary>
    public void DisableFade()
    {
        fadeDisable = true;
        _efs = effectSpeedMultiplier;
        effectSpeedMultiplier = 5f;
    }

    /// <summary>Cancels a fade-out and starts a new bend at once.</summary>
    public void EnableFade()
    {
        fadeDisable = false;
        effectSpeedMultiplier = _efs;
        GetRandomBendBias();
    }

    public void EffectMultiplier(float value) => effectSpeedMultiplier = value;

    public void DebugText()
    {
        var b = currentBendBias;
        if (b == null) return;
        var ci = CultureInfo.InvariantCulture;
        var s = "Eğim Tipi: " + (b.bend == Bend.Straight ? "Düz Yol" : b.bend.ToString());
        if (b.bend is Bend.X or Bend.XY) s += "\n Eğim X: " + b.bendX.ToString(ci) + "\n Pivot X: " + b.biasX.ToString(ci);
        if (b.bend is Bend.Y or Bend.XY) s += "\n Eğim Y: " + b.bendY.ToString(ci) + "\n Pivot Y: " + b.biasY.ToString(ci);
        if (b.bend == Bend.Straight) s += "\n Düz Yol Süresi: " + b.effectTime.ToString(ci);
        Log.Info(s);
    }
}

/// <summary>A road trigger that fades the bending out or starts it again when the bus passes.</summary>
public class WorldBendTrigger : Behaviour
{
    public enum Trigger { None = 0, Disabler = 1, Enabler = 2 }

    public Trigger trigger;
    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.CompareTag("Player")) return;
        triggered = true;
        var bend = AutoWorldBend.ins;
        if (bend == null) return;
        if (trigger == Trigger.Disabler) bend.DisableFade();
        else bend.EnableFade();
    }
}

/// <summary>Sets the four bending values directly (debug sliders).</summary>
public class WorldBendSliders : Singleton<WorldBendSliders>
{
    public CurvedWorldController controller = new();

    public void BendX(float v) => controller.BendX = v;
    public void BendY(float v) => controller.BendY = v;
    public void BiasX(float v) => controller.BiasX = v;
    public void BiasY(float v) => controller.BiasY = v;
}
