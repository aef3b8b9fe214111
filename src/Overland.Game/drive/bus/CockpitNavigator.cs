using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The navigator's small screen on the dashboard. Its picture is a canvas drawn into a texture
/// that the display shows: the next manoeuvre's arrow and distance, the distance to the
/// destination, and the arrival. The canvas's widgets go to the navigator through
/// <see cref="MiniMapCockpit"/>, which the navigator then keeps up to date; the texture is drawn
/// again only when one of them changed. Its -z side faces the driver; built when the cockpit is.
/// </summary>
public class CockpitNavigator : Behaviour
{
    /// <summary>The display's size in metres.</summary>
    public Vector2 size = new(0.3f, 0.18f);
    /// <summary>The texture's height in pixels (its width follows the display's shape).</summary>
    public int resolution = 192;

    /// <summary>The canvas's own units: 400 across and the display's shape.</summary>
    public const float ReferenceWidth = 400f;
    public static readonly Color Background = Color.Hex("#0C141C");
    public static readonly Color PanelColor = Color.Hex("#132230");

    [NonSerialized] public RenderTexture? texture;
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public MiniMapCockpit? widgets;
    [NonSerialized] public MeshRenderer? display;

    protected override void Awake()
    {
        int h = Math.Max(16, resolution), w = Math.Max(16, (int)MathF.Round(h * size.X / size.Y));
        texture = new RenderTexture(w, h) { Name = "NavigatorScreen" };
        BuildDisplay();
        BuildCanvas(new Vector2(ReferenceWidth, ReferenceWidth * h / w));
    }

    void BuildDisplay()
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        var mb = new MeshBuilder();
        // toward the driver (-z); the texture's first row at the top
        mb.Quad(new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0), new Vector3(-hx, -hy, 0), Color.White,
                new Vector2(0, 1), new Vector2(1, 0));
        var go = new GameObject("Display", Transform);
        go.Transform.LocalPosition = new Vector3(0, 0, -0.004f);
        display = go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mb.Build("NavigatorDisplay");
            r.SharedMaterial = new Material("NavigatorDisplay") { Unlit = true, MainTexture = texture, UseVertexColors = false };
        });
    }

    void BuildCanvas(Vector2 reference)
    {
        var root = GameObject.CreateUI("NavigatorCanvas", Transform);
        canvas = root.AddComponent<Canvas>(c => { c.TargetTexture = texture; c.ReferenceResolution = reference; });
        var t = root.Transform;
        SceneKit.AddImage(SceneKit.AddRect("Background", t), Background).RaycastTarget = false;
        // an idle screen: the map mark, dim, until navigation starts
        var idle = SceneKit.AddImage(SceneKit.AddRect("Idle", t, new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90)), new Color(1f, 1f, 1f, 0.12f), UiKit.Icon("map"));
        idle.PreserveAspect = true;
        idle.RaycastTarget = false;

        float h = reference.Y, strip = MathF.Round(h * 0.3f);
        // the next manoeuvre: its arrow and the distance to it
        var next = SceneKit.AddRect("NextTarget", t, 0, 0, 0, strip);
        SceneKit.AddImage(next, PanelColor).RaycastTarget = false;
        float side = h - strip - 24f;
        var arrow = SceneKit.AddImage(SceneKit.AddRect("Direction", next, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(side, side)), UiTheme.Yellow, UiKit.Icon("arrow_up"));
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        var nextText = SceneKit.AddText(SceneKit.AddRect("Text", next, side + 30f, 8, 12, 8), "", 64f, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        nextText.BestFit = true;
        nextText.MinSize = 24f;
        nextText.HorizontalOverflow = HorizontalOverflow.Overflow;

        // the distance to the destination, along the bottom
        var dest = SceneKit.AddRect("Destination", t, 0, h - strip, 0, 0);
        var flag = SceneKit.AddImage(SceneKit.AddRect("Icon", dest, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(strip - 22f, strip - 22f)), UiTheme.Yellow, UiKit.Icon("destination"));
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        var destText = SceneKit.AddText(SceneKit.AddRect("Text", dest, strip + 6f, 4, 12, 4), "", 52f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        destText.BestFit = true;
        destText.MinSize = 20f;
        destText.HorizontalOverflow = HorizontalOverflow.Overflow;

        // the arrival, over everything
        var done = SceneKit.AddRect("Completed", t);
        SceneKit.AddImage(done, UiTheme.Teal).RaycastTarget = false;
        var check = SceneKit.AddImage(SceneKit.AddRect("Icon", done, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(84, 84)), UiTheme.OffWhite, UiKit.Icon("check"));
        check.PreserveAspect = true;
        check.RaycastTarget = false;
        var arrived = SceneKit.AddText(SceneKit.AddRect("Text", done, 16, 104, 16, 12), "", 46f, UiTheme.OffWhite);
        arrived.BestFit = true;
        arrived.MinSize = 20f;
        UiKit.Term(arrived, "GpsArrived");
        done.GameObject.SetActive(false);

        widgets = GameObject.AddComponent<MiniMapCockpit>(m =>
        {
            m.cockpitNextTarget = next.GameObject;
            m.cockpitTxtNextTarget = nextText;
            m.cockpitDestination = dest.GameObject;
            m.cockpitTxtDestination = destText;
            m.cockpitCompleted = done.GameObject;
            m.cockpitDirection = arrow;
        });
    }
}
