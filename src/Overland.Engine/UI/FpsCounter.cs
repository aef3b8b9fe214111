using System.Globalization;
using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>A small frame-rate read-out in the corner of the screen.</summary>
public sealed class FpsCounter : Behaviour, IOverlayDrawer
{
    public bool Visible = true;
    public float UpdateInterval = 0.5f;
    string label = "";
    float accum;
    int frames;

    public int OverlayOrder => 999_000;
    public float Fps { get; private set; }

    protected override void OnEnable() => RenderWorld.Current.AddOverlayDrawer(this);
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.RemoveOverlayDrawer(this); }

    protected override void Update()
    {
        accum += Time.UnscaledDeltaTime;
        frames++;
        if (accum < UpdateInterval) return;
        Fps = frames / accum;
        label = Fps.ToString("F0", CultureInfo.InvariantCulture) + " FPS";
        accum = 0f;
        frames = 0;
    }

    public void DrawOverlay(OverlayList list)
    {
        if (!Visible || label.Length == 0) return;
        list.FillRoundedRect(new Rect(8, 8, 92, 26), 6, new Color(0, 0, 0, 0.45f));
        list.Text(label, new Vector2(16, 12), 18, Color.White);
    }
}
