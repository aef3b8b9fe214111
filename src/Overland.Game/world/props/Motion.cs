using Overland.Engine.Animation;

namespace Overland;

/// <summary>Turns about its up axis.</summary>
public class Rotator : Behaviour
{
    public float rotationSpeed;

    protected override void Update() => Transform.Rotate(0f, rotationSpeed * Time.DeltaTime, 0f);
}

/// <summary>Moves at a steady speed, in its own or in world axes.</summary>
public class TransformTranslate : Behaviour
{
    public Space space = Space.Self;
    public Vector3 speed;

    protected override void Update() => Transform.Translate(speed * Time.DeltaTime, space);
}

/// <summary>Turns its local rotation by so many degrees a second on each axis.</summary>
public class ObjectRotate : Behaviour
{
    public Vector3 rotation;

    protected override void LateUpdate() => Transform.LocalRotation *= Rot.Euler(rotation * Time.DeltaTime);
}

/// <summary>Moves back and forth between its start and a point, over 2 / speed seconds a round.</summary>
public class ObjectMovePingPong : Behaviour
{
    public float speed = 1f;
    public Vector3 from;
    public Vector3 to;

    protected override void Awake() => from = Transform.LocalPosition;

    protected override void LateUpdate() => Transform.LocalPosition = Vector3.Lerp(from, to, Mathx.PingPong(Time.GameTime * speed, 1f));
}

/// <summary>Bobs and rocks on water, each with its own pace.</summary>
public class Buoyancy : Behaviour
{
    public Vector3 startPos, startRot;
    public float posAmount = 0.5f;
    public float rotAmount = 2.5f;
    public float sin;
    public bool started;
    public float randomF;

    protected override void Start()
    {
        startPos = Transform.LocalPosition;
        startRot = Transform.LocalEulerAngles;
        posAmount = Rng.Range(0.3f, 0.7f);
        rotAmount = Rng.Range(2f, 3f);
        randomF = Rng.Range(0.5f, 1.5f);
        started = true;
    }

    protected override void LateUpdate()
    {
        if (!started) return;
        sin = MathF.Sin(Time.GameTime * randomF);
        Transform.LocalPosition = startPos.WithY(startPos.Y + sin * posAmount);
        Transform.LocalEulerAngles = startRot.WithX(startRot.X - sin * rotAmount);
    }
}

/// <summary>
/// A water surface of two layers: the first child's renderer on top, its own below; each gets its
/// colour, tiling and a scroll speed, and the texture moves with time.
/// </summary>
public class Water : Behaviour
{
    /// <summary>The material value the scroll speed is kept in.</summary>
    public const string ScrollProperty = "_Scroll";

    public Color colorTopLayer = new(0.35f, 0.6f, 0.8f, 0.6f);
    public Vector2 scrollTop = new(-0.5f, 0.5f);
    public Vector2 tilingTop = new(7f, 7f);
    public Color colortBottomLayer = new(0.2f, 0.42f, 0.62f, 1f);
    public Vector2 scrollBottom = new(-0.5f, -0.5f);
    public Vector2 tilingBottom = new(6f, 6f);
    public Renderer? layerTop, layerBottom;

    Material? top, bottom;

    protected override void Awake()
    {
        layerTop = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Renderer>() : null;
        layerBottom = GetComponent<Renderer>();
        top = Setup(layerTop, colorTopLayer, scrollTop, tilingTop);
        bottom = Setup(layerBottom, colortBottomLayer, scrollBottom, tilingBottom);
    }

    static Material? Setup(Renderer? r, Color color, Vector2 scroll, Vector2 tiling)
    {
        var m = r?.Material;
        if (m == null) return null;
        m.SetColor("_Color", color);
        m.SetFloat(ScrollProperty + "X", scroll.X);
        m.SetFloat(ScrollProperty + "Y", scroll.Y);
        m.MainTextureScale = tiling;
        return m;
    }

    // the texture scrolls by its speed (per tiling unit, slowed so the layers drift)
    protected override void Update()
    {
        Scroll(top, scrollTop);
        Scroll(bottom, scrollBottom);
    }

    static void Scroll(Material? m, Vector2 speed)
    {
        if (m == null) return;
        var o = m.MainTextureOffset + speed * (0.05f * Time.DeltaTime);
        m.MainTextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}

/// <summary>Feeds an animal's animator its speed; it writes the speed to the log every frame, so it is kept out of the drive.</summary>
public class VelociraptorController : Behaviour
{
    public Transform? thisTransform;
    public Animator? anim;
    public Vector3 lastPos;

    protected override void Start()
    {
        thisTransform = Transform;
        anim = GetComponent<Animator>();
        lastPos = thisTransform.Position;
    }

    protected override void Update()
    {
        if (thisTransform == null || Time.DeltaTime <= 0f) return;
        float speed = Vector3.Distance(thisTransform.Position, lastPos) / Time.DeltaTime;
        lastPos = thisTransform.Position;
        anim?.SetFloat("Velocity", speed);
        Log.Info(speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
