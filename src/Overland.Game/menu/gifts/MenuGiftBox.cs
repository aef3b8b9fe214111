using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The gift box standing in the depot beside the turntable: while gifts are ready it hops and
/// turns, and a click on it (a click, not a drag of the camera) opens the gift window from the
/// main menu.
/// </summary>
public class MenuGiftBox : Behaviour
{
    /// <summary>How far the pointer may move between press and release for a click.</summary>
    public const float ClickSlop = 8f;

    public Collider? box;
    /// <summary>The UI area the camera is dragged on: clicks through it reach the scene.</summary>
    public GameObject? touchArea;
    public float hopHeight = 0.25f, hopSpeed = 3.2f, turnSpeed = 40f;

    [NonSerialized] Vector3 rest;
    [NonSerialized] bool placed, pressed, ready;
    [NonSerialized] Vector2 pressAt;
    [NonSerialized] float nextCheck, angle;

    protected override void Update()
    {
        if (!placed) { rest = Transform.LocalPosition; placed = true; }
        if (Time.UnscaledTime >= nextCheck)
        {
            nextCheck = Time.UnscaledTime + 0.5f;
            var p = Player.Instance;
            ready = p.GiftCount + p.GiftVideoCount > 0;
        }
        if (ready)
        {
            angle += turnSpeed * Time.DeltaTime;
            float hop = MathF.Abs(MathF.Sin(Time.UnscaledTime * hopSpeed)) * hopHeight;
            Transform.LocalPosition = rest + new Vector3(0, hop, 0);
            Transform.LocalEulerAngles = new Vector3(0, angle, 0);
        }
        else if (Transform.LocalPosition != rest) Transform.LocalPosition = rest;

        if (Input.GetMouseButtonDown(0)) { pressed = true; pressAt = Input.MousePosition; }
        if (!Input.GetMouseButtonUp(0) || !pressed) return;
        pressed = false;
        if (Vector2.Distance(pressAt, Input.MousePosition) <= ClickSlop && Hits(Input.MousePosition)) Open();
    }

    /// <summary>True when a click at that screen point reaches the box: through the camera's drag area, on the main menu with no pop-up open.</summary>
    public bool Hits(Vector2 screen)
    {
        if (box == null || MenuScreens.CurrentPage != MenuScreens.MainMenu) return false;
        var events = EventSystem.Current;
        if (events.TopModal != null) return false;
        var hit = events.Raycast(screen, out _);
        if (hit != null && (touchArea == null || !hit.Transform.IsChildOf(touchArea.Transform))) return false;
        var cam = Camera.Main;
        return cam != null && box.Raycast(cam.ScreenPointToRay(screen), out _, cam.FarClipPlane);
    }

    public void Open() => MenuScreens.Show(MenuScreens.Gifts);

    /// <summary>Where the box's middle is on the screen now.</summary>
    public Vector2 OnScreen()
    {
        var cam = Camera.Main;
        if (cam == null || box == null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(box.Transform.Position + new Vector3(0, 0.7f, 0));
        return new Vector2(p.X, p.Y);
    }
}
