namespace Overland;

/// <summary>
/// A rear-view mirror: a camera looking back along the bus's side draws into a small texture
/// that the mirror glass shows, flipped like a mirror. It draws only while the mirror is shown.
/// </summary>
public class MirrorView : Behaviour
{
    /// <summary>-1 on the left of the bus, 1 on the right.</summary>
    public float side = -1f;
    public Vector2 size = new(0.2f, 0.38f);
    public int resolution = 224;
    public float range = 110f;
    [NonSerialized] public Camera? view;
    [NonSerialized] public RenderTexture? texture;

    protected override void Awake()
    {
        int h = resolution, w = Math.Max(32, (int)(resolution * size.X / size.Y));
        texture = new RenderTexture(w, h) { Name = "Mirror" };
        var mb = new MeshBuilder();
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        // the glass faces back toward the driver (-z); u runs the other way, as a mirror does
        mb.Quad(new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0), new Vector3(-hx, -hy, 0), Color.White,
                new Vector2(1, 1), new Vector2(0, 0));
        var glass = new GameObject("Glass", Transform);
        glass.Transform.LocalPosition = new Vector3(0, 0, -0.03f);
        glass.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mb.Build("MirrorGlass");
            r.SharedMaterial = new Material("MirrorGlass") { Unlit = true, MainTexture = texture, UseVertexColors = false };
        });
        var camGo = new GameObject("MirrorCamera", Transform);
        camGo.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        // back along the side and a little outward, past the bus's own front
        camGo.Transform.LocalEulerAngles = new Vector3(4f, 180f - side * 18f, 0);
        view = camGo.AddComponent<Camera>(c =>
        {
            c.TargetTexture = texture; c.RenderEvery = 2; c.FieldOfView = 38f; c.NearClipPlane = 0.7f; c.FarClipPlane = range;
            c.CullingMask = RoadLayers.MainCameraMask & ~(1 << BusKit.OffscreenLayer);
        });
    }
}
