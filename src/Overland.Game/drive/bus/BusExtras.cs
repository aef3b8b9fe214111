using xLib.Asset;

namespace Overland;

/// <summary>
/// A scrolling route sign: the text runs to the left and a copy follows one text width and a
/// gap behind it, so the scroll is seamless and the repeats stay apart. The texts are 3D texts that the sign's own camera shows on
/// its display (so nothing shows outside the display); they are laid out in points, the sign's
/// stage scaling them down to the display.
/// </summary>
public class LedScreen : Behaviour
{
    public TextMesh? text;
    public float scrollSpeed = 10f;
    [NonSerialized] public TextMesh? cloneText;
    [NonSerialized] public Transform? textRectTransform;
    public float scrollPosition;
    public float width;
    public Vector3 startPosition;
    public bool started;

    /// <summary>The sign's text as set (a route followed by a tab).</summary>
    public string Value { get; private set; } = "";

    protected override void Start()
    {
        if (GameManager.ins == null) Set("");
    }

    /// <summary>Shows the mission's voyage name.</summary>
    public void SetScreen()
    {
        var name = MissionManager.ins?.mission?.voyage?.name ?? "";
        Set(StringExtensions.ConvertTurkishChars(name));
    }

    public void Set(string route)
    {
        if (text == null) return;
        if (!string.IsNullOrEmpty(route))
        {
            Value = route + "\t";
            var shown = Shown(Value);
            text.Text = shown;
            if (text.Transform.ChildCount > 0 && text.Transform.GetChild(0).GetComponent<TextMesh>() is TextMesh mirror) mirror.Text = shown;
        }
        else Value = text.Text;
        textRectTransform = text.Transform;
        if (cloneText != null) DestroyImmediate(cloneText.GameObject);
        // one repeat follows the other after a gap (the width of the text leaves its trailing blanks out)
        width = MathF.Max(0.01f, PreferredWidth(text) + RepeatGap(text));
        var copy = new GameObject(text.Name + " (scroll)", textRectTransform) { Layer = text.GameObject.Layer };
        copy.Transform.SetLocalPositionAndRotation(new Vector3(width, 0, 0), Quaternion.Identity);
        copy.Transform.LocalScale = Vector3.One;
        var src = text;
        cloneText = copy.AddComponent<TextMesh>(t =>
        {
            t.Font = src.Font; t.CharacterSize = src.CharacterSize; t.Color = src.Color; t.Anchor = src.Anchor;
            t.SharedMaterials = src.SharedMaterials;
            t.Text = src.Text;
        });
        startPosition = textRectTransform.LocalPosition;
        started = true;
    }

    /// <summary>The space between the end of the text and its next repeat: two letters' height.</summary>
    public static float RepeatGap(TextMesh t) => t.CharacterSize * 2f;

    /// <summary>The tab that ends a route shows as a gap.</summary>
    static string Shown(string value) => value.Replace("\t", "     ");

    /// <summary>The width of a 3D text's longest line in its own units.</summary>
    public static float PreferredWidth(TextMesh t)
    {
        float w = 0f;
        foreach (var line in t.Text.Split('\n')) w = MathF.Max(w, Font.Measure(t.Font, line, t.CharacterSize).X);
        return w;
    }

    protected override void LateUpdate()
    {
        if (!started || textRectTransform == null) return;
        textRectTransform.LocalPosition = new Vector3(-(scrollPosition % width), startPosition.Y, startPosition.Z);
        scrollPosition += scrollSpeed * 20f * Time.DeltaTime;
    }
}

/// <summary>Keeps a wiper blade aligned with its arm as the arm sweeps.</summary>
public class WiperFreeze : Behaviour
{
    public Transform? wiper;
    public bool oppositeDirection;
    [NonSerialized] public VehicleBody? body;
    public float angle;

    protected override void Start() => body = GetComponentInParent<VehicleBody>(true);

    protected override void LateUpdate()
    {
        if (wiper == null) return;
        float a = angle;
        if (body != null)
        {
            var axis = body.wiperRotationDirection;
            var e = wiper.LocalEulerAngles;
            if (axis.X > 0f) a = e.X;
            if (axis.Y > 0f) a = e.Y;
            if (axis.Z > 0f) a = e.Z;
        }
        angle = a;
        var own = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(own.X, oppositeDirection ? -a : a, own.Z);
    }
}

/// <summary>A fake shadow under the bus that moves to the other side when the bus faces back; it gives way only to real shadows.</summary>
public class ShadowRotConst : Behaviour
{
    public Vector3 startLocalPos;
    public float backShadowX = -1f;

    protected override void Start()
    {
        if (ProjectType.RealShadowsReplaceFakes) GameObject.SetActive(false);
        startLocalPos = Transform.LocalPosition;
        backShadowX = -startLocalPos.X;
        if (Transform.EulerAngles.Y > 90f) Transform.LocalPosition = startLocalPos.WithX(backShadowX);
    }

    protected override void LateUpdate()
    {
        float yaw = Transform.EulerAngles.Y;
        var p = Transform.LocalPosition;
        if (yaw > 90f && yaw < 270f) Transform.LocalPosition = p.WithX(Mathx.Lerp(p.X, backShadowX, Time.DeltaTime));
        else Transform.LocalPosition = Vec.Lerp(p, startLocalPos, Time.DeltaTime);
    }
}

/// <summary>An authoring aid: clones a light item under each of its points.</summary>
public class BuilderLight : Behaviour
{
    public byte type;
    public Transform[] points = Array.Empty<Transform>();

    public void Build(AssetBaseM asset)
    {
        var source = asset.GameObject;
        source.SetActive(false);
        foreach (var p in points)
        {
            if (p == null) continue;
            var copy = Instantiate(source, p);
            copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            copy.Transform.LocalScale = Vector3.One;
            copy.SetActive(true);
        }
        source.SetActive(true);
    }
}
