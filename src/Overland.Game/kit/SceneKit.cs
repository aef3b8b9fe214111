using Overland.Engine.UI;

namespace Overland;

/// <summary>Pieces every scene builder uses: the bootstrap, a camera, the sun, ground and a canvas.</summary>
public static class SceneKit
{
    public static readonly Color Grass = Color.Hex("#7FA65A");
    public static readonly Color Asphalt = Color.Hex("#3C3F45");
    public static readonly Color Concrete = Color.Hex("#B9B4A8");

    static Material? vertexLit;

    /// <summary>A lit material that takes its colours from the mesh's vertex colours.</summary>
    public static Material VertexLit => vertexLit != null && !vertexLit.IsDestroyed ? vertexLit : vertexLit = new Material("VertexLit");

    /// <summary>The bootstrap that creates the managers (each scene holds one).</summary>
    public static GameObject AddBootstrap()
    {
        var go = new GameObject("Managers", null, false);
        go.AddComponent<ManagerControl>(m => { m.active = true; m.managers = ManagerTemplates.DefaultManagers(); });
        go.SetActive(true);
        return go;
    }

    public static Camera AddCamera(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>(c => { c.FieldOfView = fov; c.NearClipPlane = 0.3f; c.FarClipPlane = 1500f; });
    }

    public static Light AddSun(float pitch = 50f, float yaw = -30f, float intensity = 1.05f)
    {
        var go = new GameObject("Sun");
        go.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var light = go.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = Color.Hex("#FFF4E0"); l.Intensity = intensity; });
        RenderWorld.Current.Sun = light;
        return light;
    }

    public static GameObject AddMesh(string name, Mesh mesh, Material? material = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material ?? VertexLit; });
        return go;
    }

    /// <summary>A flat square of ground centred on the origin.</summary>
    public static GameObject AddGround(float size, Color color)
    {
        var mb = new MeshBuilder();
        int cells = Math.Max(1, (int)(size / 20f));
        mb.Plane(Vector3.Zero, size, size, cells, cells, color);
        return AddMesh("Ground", mb.Build("Ground"));
    }

    public static Canvas AddCanvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        return go.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>A UI child stretched over its parent with insets.</summary>
    public static RectTransform AddRect(string name, Transform parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    /// <summary>A UI child of fixed size placed at an anchor of its parent.</summary>
    public static RectTransform AddRect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.Place(anchor, pivot, position, size);
        return rt;
    }

    public static Text AddText(RectTransform rt, string value, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
        => rt.GameObject.AddComponent<Text>(t => { t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = align; t.Font = UiTheme.Font; });

    public static Image AddImage(RectTransform rt, Color color, Sprite? sprite = null, float radius = 0)
        => rt.GameObject.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; i.CornerRadius = radius; });
}

/// <summary>Opens a main scene from black once it has started.</summary>
public class SceneShell : Behaviour
{
    protected override void Start() => LoadingScreen.ins?.FadeOut();
}
