/*
 * Assembles a test scene in one pass, with each block adding objects that exercise a different
 * part of the renderer. The ground and ShellScenery's road form the base, and the sign, line and
 * lamp are positioned to suit that road's coordinates. A second camera draws the same world from
 * above into a texture that the canvas shows as a small map. After Build returns, ShowcaseBender
 * keeps changing global shader values each frame, which moves the bend.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>A developer scene that shows every kind of 3D drawing: meshes, lights, lines, sprites, 3D text, a render texture and the world bending.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build(Scene scene)
    {
        SceneKit.AddSun(40f, -20f);
        var cam = SceneKit.AddCamera(new Vector3(0, 4, -14), new Vector3(0, 2, 10), 60f);
        SceneKit.AddGround(600, SceneKit.Grass);
        ShellScenery.AddRoad();

        // a sign gantry with 3D text
        var mb = new MeshBuilder();
        mb.Box(new Vector3(-6.6f, 3.5f, 30), new Vector3(0.3f, 7, 0.3f), Color.Hex("#8D99AE"));
        mb.Box(new Vector3(6.6f, 3.5f, 30), new Vector3(0.3f, 7, 0.3f), Color.Hex("#8D99AE"));
        mb.Box(new Vector3(0, 6.2f, 30), new Vector3(13.5f, 0.25f, 0.25f), Color.Hex("#8D99AE"));
        // The board's near face is at z = 29.85 and the text below is placed at 29.8, just in
        // front of it as seen from the main camera at z = -14. Moving one means moving the other.
        mb.Box(new Vector3(0, 5.0f, 29.9f), new Vector3(8, 2.2f, 0.1f), Color.Hex("#1E4E9A"), Color.Hex("#1E4E9A"), Color.Hex("#1E4E9A"));
        SceneKit.AddMesh("Gantry", mb.Build("Gantry"));
        var text = new GameObject("SignText");
        text.Transform.Position = new Vector3(0, 5.0f, 29.8f);
        text.AddComponent<TextMesh>(t => { t.Text = "Beijing  120 km\nTianjin  38 km"; t.CharacterSize = 0.7f; t.Color = Color.White; t.Font = UiTheme.Font; });

        // a logo sprite on a board
        var logo = Resources.Load<Texture2D>("Textures/Logos/logo_0");
        // The logo is optional: without the texture the scene is still built, only lacking this
        // sprite. At 64 pixels per unit, a 256 pixel wide image would be 4 units wide.
        if (logo != null)
        {
            var sp = new GameObject("Logo");
            sp.Transform.Position = new Vector3(-9, 3, 20);
            sp.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.Create(logo); s.PixelsPerUnit = 64; });
        }

        // a GPS-style line on the road
        var line = new GameObject("Line").AddComponent<LineRenderer>(l =>
        {
            l.SharedMaterial = new Material("Line") { Unlit = true, Color = Color.Hex("#2F80ED") };
            l.StartWidth = 0.8f; l.EndWidth = 0.8f;
        });
        var pts = new List<Vector3>();
        // The points run from z = 0 to 117 and swing 1.5 to either side of x = -2. The height of
        // 0.08 keeps the line above the lane dashes, whose tops are at 0.06.
        for (int i = 0; i < 40; i++) pts.Add(new Vector3(MathF.Sin(i * 0.3f) * 1.5f - 2f, 0.08f, i * 3f));
        line.SetPositions(pts);

        // a lamp at night colour
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(4, 3, 8);
        lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Color.Hex("#FFD27A"); l.Intensity = 2f; l.Range = 12f; });

        // a render texture seen from above, shown in the corner
        var rt = new RenderTexture(320, 320);
        var top = new GameObject("TopCamera");
        top.Transform.Position = new Vector3(0, 60, 20);
        top.Transform.EulerAngles = new Vector3(90, 0, 0);
        // Bending is turned off for this camera so the map stays flat while the main view curves.
        // From 60 up, a 50 degree field of view covers about 2 * 60 * tan(25) = 56 units of
        // ground.
        top.AddComponent<Camera>(c => { c.ApplyBend = false; c.TargetTexture = rt; c.FieldOfView = 50; c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = UiTheme.Dark; });
        var canvas = SceneKit.AddCanvas("ShowcaseCanvas");
        var frame = SceneKit.AddRect("Minimap", canvas.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(340, 340));
        SceneKit.AddImage(frame, UiTheme.PanelDark, null, 12);
        // Insets of 10 on each side of the 340 frame leave 320, the size of the render texture, so
        // the picture is not resampled at a canvas scale of one.
        var img = SceneKit.AddRect("View", frame, 10, 10, 10, 10);
        SceneKit.AddImage(img, Color.White, Sprite.Create(rt));

        // rain around the camera and a burst of confetti
        var rain = new GameObject("Rain", cam.Transform);
        rain.Transform.LocalPosition = new Vector3(0, 8, 10);
        rain.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        rain.AddComponent<ParticleSystem>(p =>
        {
            // At 300 drops a second living at most 1.2 seconds, about 360 are alive at once, so
            // the limit of 500 does not cut the rain short.
            p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(30, 30, 1); p.EmissionRate = 300; p.MaxParticles = 500;
            p.StartSpeed = new Vector2(14, 18); p.StartLifetime = new Vector2(0.8f, 1.2f); p.StartSize = new Vector2(0.03f, 0.05f);
            p.VelocityStretch = 0.03f; p.StartColor = new Color(0.8f, 0.85f, 1f, 0.55f); p.EndColor = new Color(0.8f, 0.85f, 1f, 0.2f);
        });
        var confetti = new GameObject("Confetti");
        confetti.Transform.Position = new Vector3(-4, 1, 12);
        // A pitch of -90 aims the cone upward; the reduced gravity then slows the pieces and pulls
        // them back.
        confetti.Transform.EulerAngles = new Vector3(-90, 0, 0);
        confetti.AddComponent<ParticleSystem>(p =>
        {
            p.ConeAngle = 30; p.EmissionRate = 80; p.MaxParticles = 400; p.StartSpeed = new Vector2(6, 10); p.GravityModifier = 0.4f;
            p.StartSize = new Vector2(0.15f, 0.3f); p.StartColor = UiTheme.Yellow; p.EndColor = UiTheme.Red.WithAlpha(0.6f);
        });
        new GameObject("Bender").AddComponent<ShowcaseBender>();
        _ = cam;
    }
}

/// <summary>Bends the world slowly back and forth.</summary>
public class ShowcaseBender : Behaviour
{
    public float Amount = 0.0009f;
    protected override void Update()
    {
        // X swings between -Amount and +Amount in about 12.6 seconds. Y stays between -Amount / 2
        // and 0 because of the absolute value, so the vertical bend keeps one direction. The
        // differing rates stop the two from moving in step.
        float t = Time.GameTime;
        Shader.SetGlobalFloat("_CurveX", MathF.Sin(t * 0.5f) * Amount);
        Shader.SetGlobalFloat("_CurveY", -MathF.Abs(MathF.Sin(t * 0.3f)) * Amount * 0.5f);
        Shader.SetGlobalFloat("_CurveStart", 10f);
    }
}
