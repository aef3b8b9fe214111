/*
 * Builds the gift box scene entirely in code and links it to the flat picture that the gift window
 * shows. GiftStage.Build creates the meshes, particle templates, animation clips and camera, and
 * hands them over as Parts; GiftsBuilder wires these into Gifts and GiftStageView, then switches
 * the stage off. From there the view's enabling and disabling runs the stage. A click passes
 * through HitsBox to Gifts.BtnGiftOnClick, which plays the opening clip on the animator built
 * here. The clips reach objects by name and effects by method name, so object names, curve paths
 * and Gifts' state constants must agree.
 */
using Overland.Engine.Animation;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The gift window's 3D stage: the gift box on a round plinth, far under the menu's world (past
/// its camera's far plane) on a layer of its own, seen by a camera that draws into a picture the
/// window shows. The box waits with a slow breath, and opens with a jump, its lid flying off, and
/// bursts of sparks and confetti.
/// </summary>
public static class GiftStage
{
    /// <summary>The stage's layer: only its camera draws it.</summary>
    public const int Layer = 28;
    /// <summary>How far under the world the stage stands.</summary>
    public const float Depth = 4000f;
    /// <summary>
    /// Side of the square picture in pixels. HitsBox stretches the view's whole rect over the whole
    /// picture, so the rect has to be square as well: GiftsBuilder makes it 620 - 10 - 10 = 600 by
    /// 600.
    /// </summary>
    public const int PictureSize = 640;

    /// <summary>
    /// Handles to the built stage; Build fills every field before it returns them.
    /// </summary>
    public sealed class Parts
    {
        public GameObject Root = null!;
        /// <summary>
        /// Hidden and shown apart from Root, so the plinth can be seen before the box appears.
        /// </summary>
        public GameObject Present = null!;
        public BoxCollider Collider = null!;
        public Animator Animator = null!;
        public Camera Camera = null!;
        public RenderTexture Picture = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts();
        var root = new GameObject("GiftStage") { Layer = Layer };
        root.Transform.Position = new Vector3(0, -Depth, 0);
        parts.Root = root;

        var plinth = new MeshBuilder();
        plinth.Cylinder(new Vector3(0, -0.12f, 0), 1.45f, 0.24f, 36, UiTheme.DeepBlue, Color.Hex("#2C4F7C"));
        plinth.Cylinder(new Vector3(0, 0.005f, 0), 1.25f, 0.02f, 36, UiTheme.Yellow);
        SceneKit.AddMesh("Plinth", plinth.Build("GiftPlinth"), null, root.Transform).Layer = Layer;

        // This object carries the animator, so the curve path "" means it. Those curves touch its
        // scale only, which leaves the 28 degree turn intact.
        var present = new GameObject("Present", root.Transform) { Layer = Layer };
        present.Transform.LocalEulerAngles = new Vector3(0, 28f, 0);
        parts.Present = present;
        SceneKit.AddMesh("Body", BodyMesh(), null, present.Transform).Layer = Layer;
        // An empty pivot at the body's top edge, 1.06 up; the curves move it and the mesh follows
        // as its child.
        var lid = new GameObject("Lid", present.Transform) { Layer = Layer };
        lid.Transform.LocalPosition = new Vector3(0, 1.06f, 0);
        SceneKit.AddMesh("LidMesh", LidMesh(), null, lid.Transform).Layer = Layer;
        // Reaches from y = -0.025 to 1.525, which takes in the body, the lid (top at 1.06 + 0.22 =
        // 1.28) and most of the bow. It sits on Present, so it stays put while Body and Lid jump.
        parts.Collider = present.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.75f, 0); c.Size = new Vector3(1.35f, 1.55f, 1.35f); });

        var fx = present.AddComponent<PresentFXPlayer>();
        // The effects hang under the root rather than the box, so its squash and stretch does not
        // scale them.
        var sparks = Effect(root.Transform, "Sparks", UiTheme.Yellow, burst: 40, speed: new Vector2(1.5f, 3.2f), life: new Vector2(0.6f, 1.1f), size: new Vector2(0.06f, 0.12f), gravity: 0.2f);
        var confetti = Effect(root.Transform, "Confetti", UiTheme.Red, burst: 70, speed: new Vector2(2.5f, 4.5f), life: new Vector2(1.2f, 1.8f), size: new Vector2(0.08f, 0.16f), gravity: 0.6f, cone: 35f);
        var teal = Effect(root.Transform, "ConfettiTeal", UiTheme.Teal, burst: 50, speed: new Vector2(2f, 4f), life: new Vector2(1.2f, 1.8f), size: new Vector2(0.08f, 0.14f), gravity: 0.6f, cone: 35f);
        var dust = Effect(root.Transform, "Dust", new Color(1f, 1f, 1f, 0.55f), burst: 18, speed: new Vector2(0.6f, 1.2f), life: new Vector2(0.4f, 0.7f), size: new Vector2(0.15f, 0.3f), gravity: 0f, cone: 80f);
        var twinkle = Effect(root.Transform, "Twinkle", UiTheme.OffWhite, burst: 4, speed: new Vector2(0.2f, 0.5f), life: new Vector2(0.6f, 1f), size: new Vector2(0.05f, 0.09f), gravity: -0.05f, cone: 60f);
        fx.idleFX = new[] { new PresentFXPlayer.FX { fx = twinkle, Offset = new Vector3(0, 1.5f, 0) } };
        fx.breathFX = new[] { new PresentFXPlayer.FX { fx = twinkle, Offset = new Vector3(0.4f, 1.3f, 0.2f) } };
        fx.jumpFX = new[] { new PresentFXPlayer.FX { fx = dust, Offset = new Vector3(0, 0.05f, 0) } };
        fx.openFX = new[] { new PresentFXPlayer.FX { fx = sparks, Offset = new Vector3(0, 1.2f, 0) } };
        fx.explodeFX = new[]
        {
            new PresentFXPlayer.FX { fx = confetti, Offset = new Vector3(0, 1.2f, 0) },
            new PresentFXPlayer.FX { fx = teal, Offset = new Vector3(0, 1.2f, 0) },
        };
        parts.Animator = present.AddComponent<Animator>(a =>
        {
            a.AddState(Gifts.PresentIdle, IdleClip());
            a.AddState(Gifts.PresentOpen, OpenClip());
            a.DefaultState = Gifts.PresentIdle;
        });

        var camGo = new GameObject("GiftCamera", root.Transform) { Layer = Layer };
        camGo.Transform.LocalPosition = new Vector3(0, 2.3f, -4.6f);
        // LookAt is given a world point, so the root's own position is added to the local offset.
        camGo.Transform.LookAt(root.Transform.Position + new Vector3(0, 0.85f, 0));
        parts.Picture = new RenderTexture(PictureSize, PictureSize) { Name = "GiftStage" };
        parts.Camera = camGo.AddComponent<Camera>(c =>
        {
            // The box is about 4.8 units away, so 38 degrees shows roughly 3.3 units across,
            // enough for the plinth's 2.9. The far plane at 40 ends long before the menu's world,
            // 4000 above.
            c.FieldOfView = 38f; c.NearClipPlane = 0.1f; c.FarClipPlane = 40f;
            // Clearing to zero alpha lets the window's rounded backdrop show around the box.
            c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(0, 0, 0, 0);
            // The mask admits a single layer, which is why each object made here sets Layer
            // explicitly; one left on another layer would be missing from the picture.
            c.CullingMask = 1 << Layer; c.TargetTexture = parts.Picture; c.Depth = 5; c.ApplyBend = false;
        });
        return parts;
    }

    /// <summary>A slow breath with a twinkle at each end of it.</summary>
    static AnimationClip IdleClip()
    {
        // First and last keys are equal in every curve, so the loop has no visible seam.
        var clip = new AnimationClip { Name = Gifts.PresentIdle, Length = 2.4f, Loop = true };
        clip.Curve("", AnimatedProperty.LocalScale).Key(0, Vector3.One).Key(1.2f, new Vector3(1.045f, 0.965f, 1.045f)).Key(2.4f, Vector3.One);
        clip.Curve("Lid", AnimatedProperty.LocalPosition).Key(0, Vector3.Zero).Key(1.2f, new Vector3(0, 0.05f, 0)).Key(2.4f, Vector3.Zero);
        clip.Curve("Lid", AnimatedProperty.LocalEuler).Key(0, Vector3.Zero).Key(0.6f, new Vector3(0, 0, 3f)).Key(1.8f, new Vector3(0, 0, -3f)).Key(2.4f, Vector3.Zero);
        clip.Events.Add((0.1f, nameof(PresentFXPlayer.PlayIdleFX)));
        clip.Events.Add((1.2f, nameof(PresentFXPlayer.PlayBreathFX)));
        return clip;
    }

    /// <summary>Crouch, jump, the lid flies off in a burst, the box lands and the lid comes back.</summary>
    static AnimationClip OpenClip()
    {
        // The jump is keyed on Body and Lid separately so they can part: at 0.5 s they are at 0.7
        // and 0.8, and at 0.85 s the body has landed while the lid is 1.25 up and 0.5 aside.
        var clip = new AnimationClip { Name = Gifts.PresentOpen, Length = 2.2f, Loop = false };
        clip.Curve("", AnimatedProperty.LocalScale).Key(0, Vector3.One).Key(0.18f, new Vector3(1.15f, 0.8f, 1.15f)).Key(0.4f, new Vector3(0.92f, 1.12f, 0.92f))
            .Key(0.75f, Vector3.One).Key(0.9f, new Vector3(1.1f, 0.88f, 1.1f)).Key(1.1f, Vector3.One);
        clip.Curve("Body", AnimatedProperty.LocalPosition).Key(0, Vector3.Zero).Key(0.18f, Vector3.Zero).Key(0.5f, new Vector3(0, 0.7f, 0)).Key(0.85f, Vector3.Zero);
        clip.Curve("Lid", AnimatedProperty.LocalPosition).Key(0, Vector3.Zero).Key(0.18f, Vector3.Zero).Key(0.5f, new Vector3(0, 0.8f, 0))
            .Key(0.85f, new Vector3(0.5f, 1.25f, 0)).Key(1.5f, new Vector3(0.3f, 0.9f, 0)).Key(2.2f, Vector3.Zero);
        // Ending at 360 degrees looks the same as 0, so the lid closes in its starting pose after
        // one full turn.
        clip.Curve("Lid", AnimatedProperty.LocalEuler).Key(0, Vector3.Zero).Key(0.5f, Vector3.Zero).Key(0.85f, new Vector3(0, 90f, -40f)).Key(1.5f, new Vector3(0, 200f, -15f)).Key(2.2f, new Vector3(0, 360f, 0));
        // Effect times trail the keys slightly: dust just after the crouch at 0.18 s, sparks and
        // confetti just after the peak at 0.5 s.
        clip.Events.Add((0.2f, nameof(PresentFXPlayer.PlayJumpFX)));
        clip.Events.Add((0.55f, nameof(PresentFXPlayer.PlayOpenFX)));
        clip.Events.Add((0.6f, nameof(PresentFXPlayer.PlayExplodeFX)));
        return clip;
    }

    /// <summary>
    /// Makes a one-shot burst that fades out: the end colour is the start colour with zero alpha,
    /// so the hue holds.
    /// </summary>
    static ParticleSystem Effect(Transform parent, string name, Color color, int burst, Vector2 speed, Vector2 life, Vector2 size, float gravity, float cone = 25f)
    {
        var go = new GameObject(name, parent) { Layer = Layer };
        go.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0);
        var end = color;
        end.A = 0f;
        var ps = go.AddComponent<ParticleSystem>(p =>
        {
            // With no steady emission, the burst supplies all the particles at once; MaxParticles
            // leaves room for two bursts, such as 140 for the confetti's 70.
            p.PlayOnAwake = false; p.Loop = false; p.Duration = 0.2f; p.EmissionRate = 0f; p.Burst = burst;
            p.Shape = ParticleShape.Cone; p.ConeAngle = cone; p.SimulationSpace = ParticleSpace.World;
            p.StartSpeed = speed; p.StartLifetime = life; p.StartSize = size; p.GravityModifier = gravity;
            p.StartColor = color; p.EndColor = end; p.MaxParticles = burst * 2;
        });
        // a template: copies of it play
        go.SetActive(false);
        return ps;
    }

    /// <summary>
    /// The origin is at the base, so the box stands on y = 0 and scaling squashes it towards the
    /// plinth. Ribbons are slightly larger than the paper (1.13 against 1.1, or 0.015 proud on each
    /// side), which keeps their faces from coinciding and flickering.
    /// </summary>
    static Mesh BodyMesh()
    {
        var mb = new MeshBuilder();
        var paper = UiTheme.Red;
        var ribbon = UiTheme.Yellow;
        mb.Box(new Vector3(0, 0.53f, 0), new Vector3(1.1f, 1.06f, 1.1f), paper);
        mb.Box(new Vector3(0, 0.53f, 0), new Vector3(0.2f, 1.07f, 1.13f), ribbon);
        mb.Box(new Vector3(0, 0.53f, 0), new Vector3(1.13f, 1.07f, 0.2f), ribbon);
        return mb.Build("GiftBody");
    }

    /// <summary>
    /// Built upwards from y = 0 so that it rests on the Lid pivot, overhanging the body by 0.07 on
    /// each side.
    /// </summary>
    static Mesh LidMesh()
    {
        var mb = new MeshBuilder();
        var paper = Color.Hex("#D8583C");
        var ribbon = UiTheme.Yellow;
        mb.Box(new Vector3(0, 0.11f, 0), new Vector3(1.24f, 0.22f, 1.24f), paper);
        mb.Box(new Vector3(0, 0.11f, 0), new Vector3(0.2f, 0.23f, 1.27f), ribbon);
        mb.Box(new Vector3(0, 0.11f, 0), new Vector3(1.27f, 0.23f, 0.2f), ribbon);
        // Each bow loop is placed and tilted through At; Reset clears that placement so it does
        // not carry over to the next shape.
        mb.At(new Vector3(-0.2f, 0.34f, 0), Rot.Euler(0, 0, 35)).Box(Vector3.Zero, new Vector3(0.45f, 0.22f, 0.22f), ribbon).Reset();
        mb.At(new Vector3(0.2f, 0.34f, 0), Rot.Euler(0, 0, -35)).Box(Vector3.Zero, new Vector3(0.45f, 0.22f, 0.22f), ribbon).Reset();
        return mb.Build("GiftLid");
    }
}

/// <summary>
/// The gift window's picture of the stage: the stage runs while the picture is shown, and a click
/// on it is a ray from the stage camera through the same point, so only a click on the box itself
/// opens a gift (and only while the box takes taps).
/// </summary>
public class GiftStageView : Behaviour, IPointerClickHandler
{
    public GameObject? stage;
    public Camera? stageCamera;
    public Collider? giftCollider;
    /// <summary>
    /// Set after the other fields, because Gifts is itself built from the stage's parts; while it
    /// is null a hit does nothing.
    /// </summary>
    public Gifts? gifts;

    protected override void OnEnable() => stage?.SetActive(true);
    /// <summary>
    /// Tests the reference and then the object's own conversion to bool, so a stage that reports
    /// false is left alone too.
    /// </summary>
    protected override void OnDisable() { if (stage != null && stage) stage.SetActive(false); }

    public void OnPointerClick(PointerEventData e)
    {
        if (HitsBox(e.Position)) gifts?.BtnGiftOnClick();
    }

    /// <summary>True when a screen point over the picture lies on the gift box and the box takes taps.</summary>
    public bool HitsBox(Vector2 screen)
    {
        // Gifts.GiftBtnControl enables the collider only while gifts are ready, and the box stays
        // inactive until PresentShow, half a second after the window opens; clicks before that
        // miss.
        if (stageCamera == null || giftCollider == null || !giftCollider.Enabled || !giftCollider.GameObject.ActiveInHierarchy) return false;
        var r = UILayout.ScreenRect((RectTransform)Transform);
        // An empty rect is turned away here because the next step divides by its width and height.
        if (r.Width <= 0 || r.Height <= 0 || !r.Contains(screen)) return false;
        var size = stageCamera.PixelSize;
        // Rescales from the rect to camera pixels: with a rect 600 wide starting at x = 100 and a
        // camera 640 wide, a click at 400 gives 300 / 600 * 640 = 320.
        var at = new Vector2((screen.X - r.X) / r.Width * size.X, (screen.Y - r.Y) / r.Height * size.Y);
        // Tests this one collider, so nothing else on the stage can block the ray.
        return giftCollider.Raycast(stageCamera.ScreenPointToRay(at), out _, 100f);
    }

    /// <summary>Where the middle of the box shows on the screen (for a pointer aimed at it).</summary>
    public Vector2 BoxOnScreen()
    {
        var r = UILayout.ScreenRect((RectTransform)Transform);
        // Without a camera or collider the middle of the picture is the fallback.
        if (stageCamera == null || giftCollider == null) return r.Center;
        var p = stageCamera.WorldToScreenPoint(giftCollider.Transform.Position + new Vector3(0, 0.7f, 0));
        var size = stageCamera.PixelSize;
        // The reverse of the scaling in HitsBox: camera pixel 320 of 640 returns to 100 + 0.5 *
        // 600 = 400.
        return new Vector2(r.X + p.X / size.X * r.Width, r.Y + p.Y / size.Y * r.Height);
    }
}
