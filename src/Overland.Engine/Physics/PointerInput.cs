using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// Mouse picking of 3D objects. It casts a ray from <see cref="Camera.Main"/> through the mouse
/// (layers the camera draws, without layer 2) at the start of a frame where the button goes down
/// or up, or when something asks what is under the mouse (once a frame), and remembers the collider
/// under it. A press of the button calls <c>OnPointerDown</c> on the enabled
/// behaviours of the hit collider's object; the release calls <c>OnPointerUpAsButton</c> there when
/// the mouse is still over that same object. Nothing is picked while a UI element lies under the
/// mouse (<see cref="PointerBlocker"/>).
/// </summary>
public sealed class PointerInput : IEngineSystem
{
    /// <summary>Set by the UI toolkit: true when a UI element under that screen point takes the mouse.</summary>
    public static Func<Vector2, bool>? PointerBlocker { get; set; }

    /// <summary>The mouse button that picks (0 = left).</summary>
    public int Button { get; set; }

    /// <summary>The collider under the mouse this frame, if any.</summary>
    public Collider? Hovered { get { Picked(); return hovered; } }
    public RaycastHit HoverHit { get { Picked(); return hoverHit; } }

    Collider? hovered;
    RaycastHit hoverHit;
    int pickedFrame = -1;

    void Picked()
    {
        var core = EngineCore.Current;
        if (core == null) return;
        int frame = core.TimeState.frameCount;
        if (frame == pickedFrame) return;
        pickedFrame = frame;
        hovered = Pick(core, core.InputState.MousePosition, out var hit) ? hit.Collider : null;
        hoverHit = hit;
    }

    /// <summary>The object the current press went down on.</summary>
    public GameObject? Pressed { get; private set; }

    public static PointerInput Current => EngineCore.Require().Service<PointerInput>();

    void IEngineSystem.BeginFrame()
    {
        var core = EngineCore.Current;
        if (core == null) return;
        var input = core.InputState;
        bool down = input.GetMouseButtonDown(Button);
        bool up = input.GetMouseButtonUp(Button);
        // a frame without a press or a release picks nothing unless asked
        if (!down && !up) return;
        pickedFrame = -1;
        Picked();
        if (down)
        {
            Pressed = Hovered != null ? Hovered.GameObject : null;
            if (Pressed != null) Send(Pressed, true);
        }
        if (up)
        {
            var pressed = Pressed;
            Pressed = null;
            if (pressed && Hovered != null && Hovered.GameObject == pressed) Send(pressed!, false);
        }
    }

    static bool Pick(EngineCore core, Vector2 mouse, out RaycastHit hit)
    {
        hit = default;
        if (!core.TryGetService<PhysicsWorld>(out var world) || world!.ColliderCount == 0) return false;
        var blocker = PointerBlocker;
        if (blocker != null && blocker(mouse)) return false;
        var cam = Camera.Main;
        if (cam == null) return false;
        if (cam.TargetTexture == null)
        {
            var vp = cam.ViewportRect;
            var rect = new Rect(vp.X * Screen.Width, vp.Y * Screen.Height, vp.Width * Screen.Width, vp.Height * Screen.Height);
            if (!rect.Contains(mouse)) return false;
        }
        var ray = cam.ScreenPointToRay(mouse);
        return world.Raycast(ray.Origin, ray.Direction, out hit, cam.FarClipPlane, cam.CullingMask & Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal);
    }

    static void Send(GameObject go, bool down)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (down) b.OnPointerDown(); else b.OnPointerUpAsButton();
            }
            catch (Exception e) { Log.Exception(e); }
            if (!go.ActiveInHierarchy) return;
        }
    }
}
