using System.Numerics;

namespace Overland.Engine;

/// <summary>How fog grows with distance; LinearAndDensity takes the thicker of the linear ramp and the exponential density fog.</summary>
public enum FogMode { Linear, Exponential, ExponentialSquared, LinearAndDensity }

/// <summary>A disc drawn on the sky behind everything (the sun, the moon): a direction from the viewer, a colour (alpha 0 hides it), an angular radius and a halo.</summary>
public struct SkyDisc
{
    public Vector3 Direction;
    public Color Color;
    /// <summary>Angular radius in degrees.</summary>
    public float Radius;
    /// <summary>Radius of the soft halo as a multiple of the disc's (0 for none).</summary>
    public float Halo;
}

/// <summary>Everything a backend needs to draw a frame: cameras, renderers, lights, sky, fog, globals, overlays.</summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new(1024);
    internal readonly List<Light> lights = new();
    internal readonly List<IOverlayDrawer> overlayDrawers = new();
    readonly Dictionary<string, float> globalFloats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> globalVectors = new(StringComparer.Ordinal);

    public static RenderWorld Current => EngineCore.Require().Service<RenderWorld>();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;

    internal void AddRenderer(Renderer r)
    {
        if (r.renderSlot >= 0) return;
        r.renderSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.renderSlot;
        if (i < 0) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            renderers[i] = moved;
            moved.renderSlot = i;
        }
        renderers.RemoveAt(last);
        r.renderSlot = -1;
    }
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<IOverlayDrawer> OverlayDrawers => overlayDrawers;

    // sky, ambient and fog
    public Color SkyTopColor { get; set; } = Color.Hex("#5B8FD6");
    public Color SkyHorizonColor { get; set; } = Color.Hex("#CFE3F2");
    public Color SkyGroundColor { get; set; } = Color.Hex("#8A9A7B");
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.5f);
    public bool Fog { get; set; } = true;
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = Color.Hex("#CFE3F2");
    public float FogDensity { get; set; } = 0.002f;
    public float FogStartDistance { get; set; } = 150f;
    public float FogEndDistance { get; set; } = 900f;
    /// <summary>Discs drawn on the sky gradient (the sun and the moon); alpha 0 hides one.</summary>
    public readonly SkyDisc[] SkyDiscs = new SkyDisc[2];
    /// <summary>The directional light that counts as the sun (the first enabled directional light when unset).</summary>
    public Light? Sun { get; set; }

    /// <summary>Draw calls and triangles of the last drawn frame (written by the backend).</summary>
    public int LastDrawCalls { get; set; }
    public int LastTriangles { get; set; }

    public void SetGlobalFloat(string name, float v) => globalFloats[name] = v;
    public float GetGlobalFloat(string name) => globalFloats.TryGetValue(name, out var v) ? v : 0f;
    public void SetGlobalVector(string name, Vector4 v) => globalVectors[name] = v;
    public Vector4 GetGlobalVector(string name) => globalVectors.TryGetValue(name, out var v) ? v : default;

    public Light? ActiveSun
    {
        get
        {
            if (Sun && Sun!.IsActiveAndEnabled) return Sun;
            foreach (var l in lights) if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Cameras that draw this frame, by depth (render-texture cameras first); a render-texture camera whose view stands still keeps its picture.</summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        double now = EngineCore.Current != null ? Time.RealtimeSinceStartupAsDouble : 0;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && c.PictureDue(now)) into.Add(c);
        into.Sort(static (a, b) =>
        {
            int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });
    }

    readonly OverlayList overlay = new();
    readonly List<IOverlayDrawer> drawerOrder = new();

    /// <summary>Builds the 2D draw list of the frame for a screen size.</summary>
    public OverlayList BuildOverlay(int screenWidth, int screenHeight)
    {
        overlay.Begin(screenWidth, screenHeight);
        drawerOrder.Clear();
        drawerOrder.AddRange(overlayDrawers);
        drawerOrder.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        foreach (var d in drawerOrder)
        {
            try { d.DrawOverlay(overlay); }
            catch (Exception e) { Log.Exception(e); }
        }
        return overlay;
    }

    public void AddOverlayDrawer(IOverlayDrawer d) { if (!overlayDrawers.Contains(d)) overlayDrawers.Add(d); }
    public void RemoveOverlayDrawer(IOverlayDrawer d) => overlayDrawers.Remove(d);
}

/// <summary>Static access to the sky, ambient light, fog and shader globals of the running engine.</summary>
public static class RenderSettings
{
    static RenderWorld W => RenderWorld.Current;
    public static Color AmbientColor { get => W.AmbientColor; set => W.AmbientColor = value; }
    public static bool Fog { get => W.Fog; set => W.Fog = value; }
    public static Color FogColor { get => W.FogColor; set => W.FogColor = value; }
    public static float FogDensity { get => W.FogDensity; set => W.FogDensity = value; }
    public static float FogStartDistance { get => W.FogStartDistance; set => W.FogStartDistance = value; }
    public static float FogEndDistance { get => W.FogEndDistance; set => W.FogEndDistance = value; }
    public static Light? Sun { get => W.Sun; set => W.Sun = value; }
}

/// <summary>Global shader values (world bending and the like).</summary>
public static class Shader
{
    public static void SetGlobalFloat(string name, float v) => RenderWorld.Current.SetGlobalFloat(name, v);
    public static float GetGlobalFloat(string name) => RenderWorld.Current.GetGlobalFloat(name);
    public static void SetGlobalVector(string name, Vector4 v) => RenderWorld.Current.SetGlobalVector(name, v);
    public static Vector4 GetGlobalVector(string name) => RenderWorld.Current.GetGlobalVector(name);
}

/// <summary>Something that draws into the 2D overlay (canvases, fades, debug text).</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower values draw first.</summary>
    int OverlayOrder { get; }
    void DrawOverlay(OverlayList list);
}
