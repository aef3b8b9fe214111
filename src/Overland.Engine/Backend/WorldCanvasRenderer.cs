using Overland.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Overland.Engine.Backend;

/// <summary>
/// Draws the canvases that live in textures (screens seen in the scene) with the overlay's own
/// drawing, before the cameras so that they show the new picture this frame. A texture is drawn
/// only when its canvas asked for it (its content changed) or its target is new.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Texture canvases drawn since the start (for the frame statistics).</summary>
    public int WorldCanvasRedraws { get; private set; }

    void DrawWorldCanvases()
    {
        var system = WorldCanvases.Existing;
        if (system == null) return;
        var list = system.Surfaces;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var texture = s.Canvas.TargetTexture;
            if (texture == null || texture.IsDestroyed || !s.Canvas.IsActiveAndEnabled || s.Commands.Count == 0) continue;
            var target = RenderTarget(texture).Target;
            if (!s.Pending && s.drawnTarget == target.Id) continue;
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(new RlColor(0, 0, 0, 255));
            try { DrawOverlay(s.Commands); }
            catch (Exception e) { Log.Exception(e); }
            Rl.DrawRenderBatchActive();
            Rl.EndTextureMode();
            texture.DrawCount++;
            s.drawnTarget = target.Id;
            s.Pending = false;
            s.Redraws++;
            WorldCanvasRedraws++;
        }
    }
}
