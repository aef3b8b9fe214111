using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The scene behind the menu, in the game's low-poly style: the company's depot with the display
/// turntable where the selected bus stands (the garage point), the garage hall, a terminal
/// canopy, parked coaches, trees and the gift box at its spot; and the orbit camera that circles
/// the bus slowly.
/// </summary>
public sealed class MenuScenery
{
    /// <summary>The camera's start: distance, height of the point looked at, and its turning speed.</summary>
    public const float CameraDistance = 17f, CameraTargetHeight = 1.3f, CameraTurnSpeed = 5f;

    public Transform GaragePoint = null!;
    /// <summary>Where the garage's gallery shows the catalogue's buses: the same turntable.</summary>
    public Transform GalleryPoint = null!;
    public Transform GiftPoint = null!;
    public GameObject Present = null!;
    public Camera Camera = null!;
    public OrbitCamera Orbit = null!;

    public static MenuScenery Build()
    {
        var s = new MenuScenery();
        SceneKit.AddSun(38f, -40f, 1.05f);
        var world = RenderWorld.Current;
        world.FogColor = Color.Hex("#C9DCE6");

        var mb = new MeshBuilder();
        AddDepot(mb);
        // the grass last: what stands on it hides it first, so less of it is shaded
        mb.Plane(Vector3.Zero, 420, 420, 21, 21, SceneKit.Grass);
        SceneKit.AddMesh("Depot", mb.Build("Depot"));

        // what the display bus stands on: the apron and the turntable
        var ground = new GameObject("Ground") { Layer = RoadLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.42f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));
        var table = new GameObject("Turntable") { Layer = RoadLayers.Ground };
        table.Transform.Position = new Vector3(0, 0.16f, 0);
        table.AddComponent<BoxCollider>(c => c.Size = new Vector3(14f, 0.32f, 14f));

        var point = new GameObject("GaragePoint");
        point.Transform.Position = new Vector3(0, 0.32f, 0);
        point.Transform.EulerAngles = new Vector3(0, 235f, 0);
        s.GaragePoint = point.Transform;
        var gallery = new GameObject("GalleryPoint");
        gallery.Transform.Position = point.Transform.Position;
        gallery.Transform.EulerAngles = point.Transform.EulerAngles;
        s.GalleryPoint = gallery.Transform;

        var gift = new GameObject("GiftPoint");
        gift.Transform.Position = new Vector3(8.5f, 0.05f, -5.5f);
        gift.Transform.EulerAngles = new Vector3(0, 25f, 0);
        s.GiftPoint = gift.Transform;
        s.Present = SceneKit.AddMesh("Present", PresentMesh(), null, gift.Transform);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        s.Camera = camGo.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.NearClipPlane = 0.3f; c.FarClipPlane = 900f; });
        s.Orbit = camGo.AddComponent<OrbitCamera>(o =>
        {
            o.Target = point.Transform;
            o.Distance = CameraDistance;
            o.MinDistance = 9f;
            o.MaxDistance = 26f;
            o.MinPitch = -4f;
            o.MaxPitch = 45f;
            o.TargetHeight = CameraTargetHeight;
            o.AutoRotate = true;
            o.AutoRotateSpeed = CameraTurnSpeed;
            o.Smoothing = 3f;
            o.Offset = Vector3.Zero;
        });
        camGo.AddComponent<AudioListener>();
        return s;
    }

    static void AddDepot(MeshBuilder mb)
    {
        var concrete = SceneKit.Concrete;
        var line = UiTheme.OffWhite;
        // the apron, its markings and the turntable
        mb.Box(new Vector3(0, 0.04f, 6), new Vector3(70, 0.08f, 52), concrete);
        mb.Cylinder(new Vector3(0, 0.16f, 0), 8.2f, 0.24f, 40, Color.Hex("#4A5058"), Color.Hex("#5C636C"));
        mb.Cylinder(new Vector3(0, 0.3f, 0), 7.6f, 0.04f, 40, Color.Hex("#3A3F46"), Color.Hex("#6B737D"));
        for (int i = 0; i < 6; i++)
        {
            float x = -30 + i * 4.2f;
            mb.Box(new Vector3(x, 0.09f, 20f), new Vector3(0.2f, 0.02f, 12f), line);
        }
        // the garage hall: three bays, the middle one open and lit inside
        var wall = Color.Hex("#E8E1D0");
        var trim = UiTheme.DeepBlue;
        mb.Box(new Vector3(0, 4.5f, 30), new Vector3(36, 9, 12), wall, Color.Hex("#D9D0BC"), wall);
        mb.Box(new Vector3(0, 9.2f, 30), new Vector3(37, 0.6f, 12.6f), trim);
        for (int i = -1; i <= 1; i++)
        {
            float x = i * 11.5f;
            var door = i == 0 ? Color.Hex("#2B3A4A") : Color.Hex("#9AA5B1");
            mb.Box(new Vector3(x, 3.2f, 23.95f), new Vector3(9, 6.4f, 0.1f), door);
            if (i != 0) for (int k = 0; k < 8; k++) mb.Box(new Vector3(x, 0.6f + k * 0.8f, 23.88f), new Vector3(9, 0.05f, 0.05f), Color.Hex("#7F8A96"));
            mb.Box(new Vector3(x, 6.7f, 23.9f), new Vector3(9.6f, 0.35f, 0.2f), UiTheme.Yellow);
        }
        mb.Box(new Vector3(0, 7.8f, 23.9f), new Vector3(14, 1.4f, 0.15f), UiTheme.Teal);
        // a terminal canopy to the left with benches
        mb.Box(new Vector3(-26, 4.4f, 4), new Vector3(10, 0.35f, 22), UiTheme.Teal);
        for (int k = -2; k <= 2; k++) mb.Box(new Vector3(-22, 2.2f, 4 + k * 5f), new Vector3(0.3f, 4.4f, 0.3f), Color.Hex("#8D99AE"));
        for (int k = -1; k <= 1; k++) mb.Box(new Vector3(-28, 0.5f, 4 + k * 6f), new Vector3(0.8f, 0.5f, 3f), Color.Hex("#7A5230"));
        mb.Box(new Vector3(-30.5f, 3f, 4), new Vector3(1, 6, 22), Color.Hex("#E8E1D0"), Color.Hex("#D9D0BC"), Color.Hex("#D9D0BC"));
        // parked coaches in their bays, beyond the camera's orbit (it would skim their roofs)
        ShellScenery.AddBus(mb, new Vector3(-23.7f, 0.08f, 20f), UiTheme.Red);
        ShellScenery.AddBus(mb, new Vector3(-27.9f, 0.08f, 20f), UiTheme.Orange);
        ShellScenery.AddBus(mb, new Vector3(27f, 0.08f, 20f), UiTheme.Teal);
        // lamp posts and a fence around the depot; the lamps stand beyond the camera's widest orbit,
        // which would otherwise pass through a pole and fill the view with it
        foreach (var p in new[] { new Vector3(-14, 0, -23), new Vector3(14, 0, -23), new Vector3(28, 0, 10) })
        {
            mb.Cylinder(p + new Vector3(0, 3.5f, 0), 0.14f, 7f, 8, Color.Hex("#5C636C"));
            mb.Box(p + new Vector3(0, 7.05f, 0.6f), new Vector3(0.5f, 0.2f, 1.4f), Color.Hex("#FFF2C2"));
        }
        var fence = Color.Hex("#9AA0A6");
        mb.Box(new Vector3(0, 0.6f, -20), new Vector3(70, 0.12f, 0.12f), fence);
        mb.Box(new Vector3(0, 1.1f, -20), new Vector3(70, 0.12f, 0.12f), fence);
        mb.Box(new Vector3(35, 0.6f, 6), new Vector3(0.12f, 0.12f, 52), fence);
        mb.Box(new Vector3(35, 1.1f, 6), new Vector3(0.12f, 0.12f, 52), fence);
        for (int i = 0; i <= 14; i++) mb.Box(new Vector3(-35 + i * 5, 0.7f, -20), new Vector3(0.15f, 1.4f, 0.15f), fence);
        for (int i = 0; i <= 10; i++) mb.Box(new Vector3(35, 0.7f, -20 + i * 5.2f), new Vector3(0.15f, 1.4f, 0.15f), fence);
        // trees around
        for (int i = 0; i < 26; i++)
        {
            float a = i * 0.2416f * MathF.PI;
            float r = 48 + (i * 37 % 17);
            var p = new Vector3(MathF.Cos(a) * r, 0, 10 + MathF.Sin(a) * r);
            float h = 2.2f + (i % 4) * 0.5f;
            mb.Cylinder(p + new Vector3(0, h * 0.5f, 0), 0.3f, h, 6, Color.Hex("#7A5230"));
            mb.At(p + new Vector3(0, h + 1.4f, 0), Rot.Euler(0, i * 31f, 0), new Vector3(2.6f, 3.2f, 2.6f)).Box(Vector3.Zero, Vector3.One, i % 3 == 0 ? Color.Hex("#5E8F45") : Color.Hex("#4F7F3A")).Reset();
        }
        // low hills far away
        for (int i = 0; i < 14; i++)
        {
            float a = i * 0.449f + 0.2f;
            float r = 190 + (i * 53 % 60);
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            Hill(mb, p, 45 + (i * 29 % 40), 16 + (i * 17 % 22), i % 2 == 0 ? Color.Hex("#86AD64") : Color.Hex("#7BA35A"));
        }
    }

    /// <summary>A low-poly hill: a cone of eight faces with a flattened top.</summary>
    static void Hill(MeshBuilder mb, Vector3 at, float radius, float height, Color color)
    {
        const int n = 8;
        var top = at + new Vector3(0, height, 0);
        for (int k = 0; k < n; k++)
        {
            float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
            var b0 = at + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var b1 = at + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var t0 = top + (b0 - at) * 0.25f;
            var t1 = top + (b1 - at) * 0.25f;
            mb.Quad(b0, t0, t1, b1, color);
            mb.Triangle(top, t1, t0, color);
        }
    }

    /// <summary>A wrapped gift box with a ribbon and a bow.</summary>
    static Mesh PresentMesh()
    {
        var mb = new MeshBuilder();
        var paper = UiTheme.Red;
        var ribbon = UiTheme.Yellow;
        mb.Box(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f), paper);
        mb.Box(new Vector3(0, 1.17f, 0), new Vector3(1.24f, 0.22f, 1.24f), paper);
        mb.Box(new Vector3(0, 0.64f, 0), new Vector3(0.2f, 1.3f, 1.27f), ribbon);
        mb.Box(new Vector3(0, 0.64f, 0), new Vector3(1.27f, 1.3f, 0.2f), ribbon);
        mb.At(new Vector3(-0.2f, 1.4f, 0), Rot.Euler(0, 0, 35)).Box(Vector3.Zero, new Vector3(0.45f, 0.22f, 0.22f), ribbon).Reset();
        mb.At(new Vector3(0.2f, 1.4f, 0), Rot.Euler(0, 0, -35)).Box(Vector3.Zero, new Vector3(0.45f, 0.22f, 0.22f), ribbon).Reset();
        return mb.Build("Present");
    }
}
