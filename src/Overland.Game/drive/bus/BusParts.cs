using xLib.Asset;

namespace Overland;

/// <summary>
/// The models of the garage items that go on a bus: a wheel item's rims (front and back) and the
/// LED route signs. The item tables hold data only, so an item's object is dressed with its model
/// when it is fitted.
/// </summary>
public static class BusParts
{
    public const float WheelRadius = 0.52f;
    public const float TyreWidth = 0.34f;

    static readonly Dictionary<(int, bool), Mesh> rims = new();
    static readonly object gate = new();
    static Material? rimMaterial;
    static EngineCore? rimCore;

    /// <summary>The wheels' material (double-sided: left rims are mirrored copies).</summary>
    public static Material RimMaterial
    {
        get
        {
            var core = EngineCore.Current;
            if (rimMaterial == null || rimCore != core || rimMaterial.IsDestroyed) { rimMaterial = new Material("BusRim") { DoubleSided = true }; rimCore = core; }
            return rimMaterial;
        }
    }

    /// <summary>Gives a fitted wheel item its rim model, unless it has one of its own.</summary>
    public static void DressWheel(GameObject rim, AssetWheel? item, bool back)
    {
        if (rim.GetComponentInChildren<Renderer>(true) != null) return;
        BusKit.Render(rim, RimMesh(item?.id ?? 0, back), RimMaterial);
    }

    /// <summary>A tyre with its rim, outer face toward +x, for a wheel item id.</summary>
    public static Mesh RimMesh(int id, bool back)
    {
        lock (gate)
        {
            if (rims.TryGetValue((id, back), out var m)) return m;
            m = BuildRim(id, back);
            rims[(id, back)] = m;
            return m;
        }
    }

    static Mesh BuildRim(int id, bool back)
    {
        var mb = new MeshBuilder();
        float r = WheelRadius, w = back ? TyreWidth * 1.6f : TyreWidth;
        var (disc, accent, hub) = id switch
        {
            1 => (Color.Hex("#C9CED4"), Color.Hex("#E9EDF0"), Color.Hex("#8D949C")),   // alloy star
            2 => (Color.Hex("#EEF2F5"), Color.Hex("#FFFFFF"), Color.Hex("#B7BEC6")),   // chrome ring
            3 => (Color.Hex("#1C1D20"), Color.Hex("#D0302A"), Color.Hex("#3A3C40")),   // sport black
            _ => (Color.Hex("#8E949B"), Color.Hex("#6A7077"), Color.Hex("#4F545A")),   // steel
        };
        // tyre: a dark drum with a slightly lighter sidewall
        BusKit.CylinderX(mb, new Vector3(0, 0, 0), r, w, 18, BusKit.Rubber, Color.Hex("#2B2C30"));
        float face = w * 0.5f + 0.004f;
        float dish = back ? -0.05f : 0f;
        // rim disc on the outer face
        BusKit.CylinderX(mb, new Vector3(face - 0.01f + dish, 0, 0), r * 0.66f, 0.03f, 16, disc, disc);
        switch (id)
        {
            case 1:
                for (int i = 0; i < 5; i++)
                    mb.At(new Vector3(face + 0.012f + dish, 0, 0), Rot.Euler(i * 72f, 0, 0)).Box(new Vector3(0, r * 0.33f, 0), new Vector3(0.02f, r * 0.56f, 0.07f), accent).Reset();
                break;
            case 2:
                BusKit.CylinderX(mb, new Vector3(face + 0.006f + dish, 0, 0), r * 0.62f, 0.012f, 16, accent, accent);
                BusKit.CylinderX(mb, new Vector3(face + 0.012f + dish, 0, 0), r * 0.5f, 0.012f, 16, disc, disc);
                break;
            case 3:
                BusKit.CylinderX(mb, new Vector3(face + 0.006f + dish, 0, 0), r * 0.63f, 0.012f, 16, accent, accent);
                BusKit.CylinderX(mb, new Vector3(face + 0.012f + dish, 0, 0), r * 0.58f, 0.012f, 16, disc, disc);
                for (int i = 0; i < 6; i++)
                    mb.At(new Vector3(face + 0.016f + dish, 0, 0), Rot.Euler(i * 60f, 0, 0)).Box(new Vector3(0, r * 0.32f, 0), new Vector3(0.015f, r * 0.4f, 0.05f), hub).Reset();
                break;
            default:
                // steel: a ring of bolt holes
                for (int i = 0; i < 8; i++)
                    mb.At(new Vector3(face + 0.008f + dish, 0, 0), Rot.Euler(i * 45f, 0, 0)).Box(new Vector3(0, r * 0.45f, 0), new Vector3(0.01f, 0.06f, 0.06f), accent).Reset();
                break;
        }
        // hub cap
        BusKit.CylinderX(mb, new Vector3(face + 0.02f + dish, 0, 0), r * 0.2f, 0.05f, 10, hub, id == 2 ? accent : hub);
        return mb.Build("Rim" + id + (back ? "B" : "F"));
    }

    // LED signs -----------------------------------------------------------------------------------

    /// <summary>Gives a fitted LED item its sign: housing, display and the scrolling text stage.</summary>
    public static void DressCustomization(GameObject sign, AssetCustomization item, Transform mount)
    {
        if (sign.GetComponentInChildren<LedScreen>(true) != null) return;
        bool top = item.type == AssetCustomization.Type.LedScreen_Top;
        var size = mount.GetComponent<LedMount>()?.size ?? (top ? new Vector2(1.9f, 0.26f) : new Vector2(1.3f, 0.22f));
        BuildLedSign(sign, size, top ? "OVERLAND EXPRESS" : "OVERLAND");
    }

    /// <summary>
    /// The sign's case: its face round the display and its four sides, open at the back. A sign
    /// stands behind the bus's glass facing out, so from the seats (the cockpit camera) it shows
    /// no black slab over the windscreen: the open back and the display's back are not drawn.
    /// </summary>
    static MeshBuilder Housing(Vector2 size)
    {
        var mb = new MeshBuilder();
        float hx = size.X * 0.5f + 0.04f, hy = size.Y * 0.5f + 0.04f;
        const float front = 0f, back = -0.06f;
        var c = BusKit.Rubber;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        mb.Quad(P(hx, hy, front), P(-hx, hy, front), P(-hx, -hy, front), P(hx, -hy, front), c);     // face (+z)
        mb.Quad(P(-hx, hy, back), P(-hx, hy, front), P(hx, hy, front), P(hx, hy, back), c);         // top
        mb.Quad(P(-hx, -hy, front), P(-hx, -hy, back), P(hx, -hy, back), P(hx, -hy, front), c);     // bottom
        mb.Quad(P(-hx, hy, front), P(-hx, hy, back), P(-hx, -hy, back), P(-hx, -hy, front), c);     // left
        mb.Quad(P(hx, hy, back), P(hx, hy, front), P(hx, -hy, front), P(hx, -hy, back), c);         // right
        return mb;
    }

    /// <summary>A route sign of a display size: the texts live on an off-screen stage that a camera shows on the display.</summary>
    public static LedScreen BuildLedSign(GameObject sign, Vector2 size, string defaultText)
    {
        var t = sign.Transform;
        BusKit.MeshChild("Housing", t, Vector3.Zero, Housing(size).Build("LedHousing"), BusKit.VertexLit("LedHousing"));

        const float pointsHigh = 48f;
        float aspect = size.X / size.Y;
        int rtH = 48, rtW = Math.Clamp((int)(rtH * aspect), 64, 512);
        var rt = new RenderTexture(rtW, rtH) { Name = "LedScreen", FilterMode = FilterMode.Point };
        var display = new MeshBuilder();
        // the display faces the mount's +z (out of the bus)
        display.Quad(new Vector3(size.X * 0.5f, size.Y * 0.5f, 0), new Vector3(-size.X * 0.5f, size.Y * 0.5f, 0),
                     new Vector3(-size.X * 0.5f, -size.Y * 0.5f, 0), new Vector3(size.X * 0.5f, -size.Y * 0.5f, 0), Color.White,
                     new Vector2(0, 1), new Vector2(1, 0));
        var displayMat = new Material("LedDisplay") { Unlit = true, MainTexture = rt, UseVertexColors = false, Bend = true };
        BusKit.MeshChild("Display", t, new Vector3(0, 0, 0.002f), display.Build("LedDisplay"), displayMat);

        // the stage: 1 unit = 1 point, scaled so that its camera's view is small and far from the sign
        const float scale = 0.004f;
        var stage = BusKit.Child("LedStage", t, new Vector3(0, -3f, 0));
        stage.Transform.LocalScale = new Vector3(scale);
        stage.Layer = BusKit.OffscreenLayer;
        var camGo = BusKit.Child("LedCamera", stage.Transform, Vector3.Zero);
        camGo.Layer = BusKit.OffscreenLayer;
        camGo.AddComponent<Camera>(c =>
        {
            c.Orthographic = true; c.OrthographicSize = pointsHigh * 0.5f * scale; c.NearClipPlane = 0.001f; c.FarClipPlane = 0.5f;
            c.TargetTexture = rt; c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Color.Hex("#0B0C0E");
            c.CullingMask = 1 << BusKit.OffscreenLayer; c.ApplyBend = false;
        });
        float halfW = pointsHigh * aspect * 0.5f;
        var line = BusKit.Child("Line", stage.Transform, new Vector3(-halfW, 0, 20f));
        line.Layer = BusKit.OffscreenLayer;
        var amber = Color.Hex("#FFB21E");
        var textGo = BusKit.Child("Text", line.Transform, Vector3.Zero);
        textGo.Layer = BusKit.OffscreenLayer;
        var text = textGo.AddComponent<TextMesh>(m => { m.Text = defaultText; m.CharacterSize = 38f; m.Color = amber; m.Anchor = new Vector2(0, 0.5f); m.Font = UiTheme.Font; });
        // child 0 of the text mirrors it: a soft glow behind the letters
        var glow = BusKit.Child("Glow", textGo.Transform, new Vector3(1.5f, -1.5f, 0.5f));
        glow.Layer = BusKit.OffscreenLayer;
        glow.AddComponent<TextMesh>(m => { m.Text = defaultText; m.CharacterSize = 38f; m.Color = amber * new Color(0.45f, 0.3f, 0.1f, 1f); m.Anchor = new Vector2(0, 0.5f); m.Font = UiTheme.Font; });
        return sign.AddComponent<LedScreen>(l => l.text = text);
    }
}

/// <summary>Where an LED sign goes on a bus, and its display size.</summary>
public class LedMount : Behaviour
{
    public Vector2 size = new(1.9f, 0.26f);
}
