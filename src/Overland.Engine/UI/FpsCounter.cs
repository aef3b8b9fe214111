/*
 * Counts frames against unscaled time and, once per interval, turns the average rate into a label
 * that is drawn as an overlay while the component is enabled.
 */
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

    // the read-outs are made once, so counting allocates nothing
    static readonly string[] labels = new string[301];

    static string Label(int fps)
    {
        // The last slot, 300, also stands for every higher rate, so 450 reads "300+ FPS".
        fps = Math.Clamp(fps, 0, labels.Length - 1);
        return labels[fps] ??= fps.ToString(CultureInfo.InvariantCulture) + (fps == labels.Length - 1 ? "+ FPS" : " FPS");
    }
    public float Fps { get; private set; }

    protected override void OnEnable() => RenderWorld.Current.AddOverlayDrawer(this);
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.RemoveOverlayDrawer(this); }

    protected override void Update()
    {
        accum += Time.UnscaledDeltaTime;
        frames++;
        if (accum < UpdateInterval) return;
        // Divides by the time really accumulated, not the nominal interval: 31 frames in 0.51 s
        // give about 60.8, shown as 61.
        Fps = frames / accum;
        label = Label((int)MathF.Round(Fps));
        accum = 0f;
        frames = 0;
    }

    public void DrawOverlay(OverlayList list)
    {
        // The label stays empty until the first interval completes, so no empty box appears before
        // then.
        if (!Visible || label.Length == 0) return;
        list.FillRoundedRect(new Rect(8, 8, 92, 26), 6, new Color(0, 0, 0, 0.45f));
        list.Text(label, new Vector2(16, 12), 18, Color.White);
    }
}
