using System.Runtime.CompilerServices;

namespace Overland.Engine.UI;

/// <summary>
/// The canvases drawn into textures (<see cref="Canvas.TargetTexture"/>): screens that meshes in
/// the scene show. At the end of every frame each one is laid out and turned into its drawing
/// commands, as a screen canvas is; only when those commands differ from the ones last drawn is
/// a redraw of its texture requested, so a screen whose content stands still costs no drawing.
/// The window backend draws the requested ones before the cameras; headless nothing is drawn
/// and the requests are only counted.
/// </summary>
public sealed class WorldCanvases : IEngineSystem
{
    /// <summary>One canvas and what it last asked to draw.</summary>
    public sealed class Surface
    {
        internal Surface(Canvas canvas) { Canvas = canvas; }

        public Canvas Canvas { get; }
        /// <summary>The drawing of the latest layout, in target texture pixels.</summary>
        public OverlayList Commands { get; } = new();
        /// <summary>True while a redraw was requested and the backend has not drawn it yet.</summary>
        public bool Pending { get; internal set; }
        /// <summary>How many times the content changed and a redraw was asked for.</summary>
        public int RedrawRequests { get; private set; }
        /// <summary>How many times the backend drew the texture.</summary>
        public int Redraws { get; internal set; }

        ulong signature;
        bool built;
        /// <summary>The backend's target the last drawing went into (a new target is drawn again).</summary>
        internal uint drawnTarget;

        internal void Build(RenderTexture texture)
        {
            Commands.Begin(texture.Width, texture.Height);
            Canvas.UpdateLayout();
            UIRenderer.DrawCanvas(Canvas, Commands);
            ulong s = Signature(Commands);
            if (built && s == signature) return;
            built = true;
            signature = s;
            Pending = true;
            RedrawRequests++;
        }
    }

    readonly List<Surface> surfaces = new();

    public static WorldCanvases Current => EngineCore.Require().Service<WorldCanvases>();

    /// <summary>The system when one runs (no texture canvas was ever enabled otherwise).</summary>
    public static WorldCanvases? Existing => EngineCore.Current != null && EngineCore.Current.TryGetService<WorldCanvases>(out var s) ? s : null;

    public IReadOnlyList<Surface> Surfaces => surfaces;

    /// <summary>The surface of a canvas, while it is enabled.</summary>
    public Surface? Find(Canvas canvas)
    {
        for (int i = 0; i < surfaces.Count; i++) if (surfaces[i].Canvas == canvas) return surfaces[i];
        return null;
    }

    internal void Register(Canvas c)
    {
        if (Find(c) == null) surfaces.Add(new Surface(c));
    }

    internal void Unregister(Canvas c)
    {
        for (int i = surfaces.Count - 1; i >= 0; i--) if (surfaces[i].Canvas == c) surfaces.RemoveAt(i);
    }

    void IEngineSystem.EndFrame() => BuildAll();

    /// <summary>Lays out every texture canvas and requests a redraw of those whose drawing changed (the engine does it at the end of each frame).</summary>
    public void BuildAll()
    {
        for (int i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            var texture = s.Canvas.TargetTexture;
            if (texture == null || texture.IsDestroyed || !s.Canvas.IsActiveAndEnabled) continue;
            try { s.Build(texture); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // The signature of a drawing -----------------------------------------------------------------

    const ulong Prime = 1099511628211UL;

    static ulong Mix(ulong h, int v) => (h ^ (uint)v) * Prime;
    static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToInt32Bits(v));
    static ulong Mix(ulong h, Rect r) => Mix(Mix(Mix(Mix(h, r.X), r.Y), r.Width), r.Height);
    static ulong Mix(ulong h, Color c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);
    static ulong Mix(ulong h, System.Numerics.Vector2 v) => Mix(Mix(h, v.X), v.Y);
    static ulong Mix(ulong h, object? o) => Mix(h, o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    /// <summary>
    /// A hash of everything the commands draw. Laid-out glyphs and polygons are reused objects
    /// whose content changes in place, so their content counts, not only which object it is; a
    /// texture counts with its version (and a render texture with its drawings).
    /// </summary>
    internal static ulong Signature(OverlayList list)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(Mix(h, list.ScreenWidth), list.ScreenHeight);
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            h = Mix(h, (int)c.Kind);
            h = Mix(Mix(Mix(h, c.Dest), c.Source), c.Color);
            h = Mix(Mix(Mix(h, c.Param), c.FontSize), c.Pivot);
            h = Mix(Mix(h, c.From), c.To);
            h = Mix(Mix(h, c.Font), c.Text == null ? 0 : c.Text.GetHashCode());
            if (c.Texture != null)
            {
                h = Mix(Mix(h, c.Texture), c.Texture.Version);
                if (c.Texture is RenderTexture rt) h = Mix(h, rt.DrawCount);
            }
            switch (c.Payload)
            {
                case GlyphRun run:
                    h = Mix(Mix(h, run.Count), run.Size);
                    for (int f = 0; f < run.FaceCount; f++) h = Mix(h, run.Faces[f]);
                    for (int g = 0; g < run.Count; g++)
                    {
                        ref var gl = ref run.Glyphs[g];
                        h = Mix(Mix(Mix(h, gl.Codepoint), gl.X), gl.Y);
                        h = Mix(h, gl.Face | (gl.OwnColor ? 0x100 : 0));
                        if (gl.OwnColor) h = Mix(h, gl.Color);
                    }
                    break;
                case OverlayPolygon poly:
                    h = Mix(h, poly.Count);
                    for (int p = 0; p < poly.Count; p++) h = Mix(Mix(h, poly.Points[p]), poly.Uvs[p]);
                    break;
                case not null:
                    h = Mix(h, c.Payload);
                    break;
            }
        }
        return h;
    }
}
