using System.Numerics;

namespace Overland.Engine.UI;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Called every frame on the selected object (keyboard input for text fields).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }

/// <summary>The state of the mouse pointer as the UI sees it (one reused instance).</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public int Button;
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float ScrollDelta;
    /// <summary>The object under the pointer (the raycast hit).</summary>
    public GameObject? Hovered;
    public GameObject? PointerPress;
    public GameObject? PointerDrag;
    public bool Dragging;
    public bool EligibleForClick;
    public int ClickCount;
    internal float lastClickTime = -10f;
    /// <summary>The canvas of the object pressed (for converting to reference pixels).</summary>
    public Canvas? Canvas;
    public bool Used;
    public void Use() => Used = true;
}

/// <summary>
/// Routes the mouse to the UI: top-down hit testing over all canvases (front canvas first, later
/// siblings before earlier ones, children before their parent), hover enter and exit, press,
/// release, click, drag with a threshold, the wheel; keyboard input goes to the selected object.
/// A raycast-target graphic blocks what lies under it; an active <see cref="Modal"/> blocks
/// everything under it even outside its rectangle. A press and a release that fall into one
/// frame still make a click.
/// <para>Keys: while a text field is being edited the field has them all. Otherwise Enter and Esc
/// belong to the topmost dialog (its default and cancel buttons); buttons with a shortcut key
/// click when the key goes down and nothing covers them; a key the UI acted on is hidden from the
/// game's key reads that frame, and while a dialog is open or a field edits the game sees no key.</para>
/// </summary>
public sealed class EventSystem
{
    enum Kind { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect, UpdateSelected }

    readonly UISystem ui;
    readonly PointerEventData pointer = new();
    readonly List<GameObject> hovered = new();
    readonly List<GameObject> newHovered = new();
    readonly List<Button> shortcuts = new();
    readonly List<Modal> modals = new();
    readonly List<Transform> pathA = new(), pathB = new();
    Canvas? hitCanvas;
    GameObject? lastClicked;
    bool hadPosition;

    /// <summary>Distance in screen pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;
    /// <summary>Seconds between two clicks that count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.35f;

    internal EventSystem(UISystem ui) { this.ui = ui; }

    public static EventSystem Current => UISystem.Current.Events;

    public PointerEventData Pointer => pointer;

    /// <summary>The object with keyboard focus (a text field being edited, a pressed selectable).</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>True while a text field takes the keyboard (game shortcuts should hold back).</summary>
    public static bool IsEditingText
    {
        get
        {
            var s = UISystem.Existing?.Events.Selected;
            return s != null && s.GetComponent<InputField>() is { IsFocused: true };
        }
    }

    /// <summary>True when the pointer was over a UI object that blocks (at the start of this frame).</summary>
    public static bool IsPointerOverUI => UISystem.Existing?.Events.pointer.Hovered != null;

    /// <summary>Whether a screen point lies over a UI object that blocks (for picking in the 3D view).</summary>
    public static bool IsPointerOverUIAt(Vector2 screen) => UISystem.Existing?.Events.Raycast(screen, out _) != null;

    /// <summary>Gives an object keyboard focus (null clears it).</summary>
    public void SetSelected(GameObject? go)
    {
        if (Selected == go) return;
        var old = Selected;
        Selected = go;
        if (old != null && old) Execute(old, Kind.Deselect);
        if (go != null && go) Execute(go, Kind.Select);
    }

    internal void Forget(Canvas c) { if (hitCanvas == c) hitCanvas = null; }

    internal void AddShortcut(Button b) { if (!shortcuts.Contains(b)) shortcuts.Add(b); }
    internal void RemoveShortcut(Button b) => shortcuts.Remove(b);
    internal void AddModal(Modal m) { if (!modals.Contains(m)) modals.Add(m); }
    internal void RemoveModal(Modal m) => modals.Remove(m);

    /// <summary>The dialog drawn on top of all others that are open, or null.</summary>
    public Modal? TopModal
    {
        get
        {
            Modal? top = null;
            int topCanvas = -1;
            var sorted = ui.SortedCanvases();
            for (int i = modals.Count - 1; i >= 0; i--)
            {
                var m = modals[i];
                if (!m) { modals.RemoveAt(i); continue; }
                if (!IsOpen(m)) continue;
                var canvas = UILayout.CanvasOf((RectTransform)m.Transform);
                if (canvas == null || !canvas.IsActiveAndEnabled) continue;
                int ci = sorted.IndexOf(canvas);
                if (top == null || ci > topCanvas || (ci == topCanvas && DrawnAfter(m.Transform, top.Transform)))
                {
                    top = m;
                    topCanvas = ci;
                }
            }
            return top;
        }
    }

    /// <summary>Shown, laid out and taking input (not fading out, not let through by a canvas group).</summary>
    static bool IsOpen(Modal m)
    {
        if (!m.IsActiveAndEnabled || m.Transform is not RectTransform rt || rt.layoutFrame < 0) return false;
        for (var t = m.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.BlocksRaycasts || !g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether <paramref name="a"/> draws after (over) <paramref name="b"/> in one tree.</summary>
    bool DrawnAfter(Transform a, Transform b)
    {
        pathA.Clear(); pathB.Clear();
        for (var t = a; t != null; t = t.Parent) pathA.Add(t);
        for (var t = b; t != null; t = t.Parent) pathB.Add(t);
        int ia = pathA.Count - 1, ib = pathB.Count - 1;
        while (ia >= 0 && ib >= 0 && pathA[ia] == pathB[ib]) { ia--; ib--; }
        if (ia < 0) return false;       // a is b or one of its parents
        if (ib < 0) return true;        // a lies inside b
        return pathA[ia].GetSiblingIndex() > pathB[ib].GetSiblingIndex();
    }

    // Frame -------------------------------------------------------------------------------------

    internal void Process()
    {
        var core = EngineCore.Current;
        if (core == null) return;
        var input = core.InputState;
        var pos = input.MousePosition;
        pointer.Delta = hadPosition ? pos - pointer.Position : Vector2.Zero;
        pointer.Position = pos;
        hadPosition = true;
        pointer.Used = false;

        var hit = Raycast(pos, out var canvas);
        pointer.Hovered = hit;
        UpdateHover(hit);

        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        if (down && up && input.WasMouseButtonHeld(0))
        {
            // released and pressed again before this frame: the old press ends first
            Release(hit);
            Press(hit, canvas, core);
        }
        else
        {
            // a press and its release inside one frame still make a click
            if (down) Press(hit, canvas, core);
            if (pointer.PointerPress != null || pointer.PointerDrag != null) Drag();
            if (up) Release(hit);
        }

        float wheel = input.MouseWheel;
        if (wheel != 0f && hit != null)
        {
            pointer.ScrollDelta = wheel;
            var target = FindHandler(hit, Kind.Scroll);
            if (target != null) Execute(target, Kind.Scroll);
            pointer.ScrollDelta = 0f;
        }

        if (Selected != null)
        {
            if (!Selected || !Selected.ActiveInHierarchy) SetSelected(null);
            else Execute(Selected, Kind.UpdateSelected);
        }

        bool editing = IsEditingText;
        var dialog = editing ? null : TopModal;
        input.KeyboardTaken = editing || dialog != null;
        if (editing) return;
        if (dialog != null) DialogKeys(dialog, input);
        if (shortcuts.Count > 0) Shortcuts(input);
    }

    /// <summary>Enter presses the dialog's default button, Esc its cancel button (or does what a click outside does).</summary>
    static void DialogKeys(Modal dialog, InputState input)
    {
        bool enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
        bool escape = input.GetKeyDown(Key.Escape);
        if (enter)
        {
            // the keys are the dialog's even when it has no button for them
            input.UseKey(Key.Enter);
            input.UseKey(Key.KeypadEnter);
            var b = dialog.DefaultButton;
            if (b != null && b) b.Press();
        }
        if (escape)
        {
            input.UseKey(Key.Escape);
            var b = dialog.CancelButton;
            if (b != null && b) b.Press();
            else if (b == null) dialog.OnClickOutside.Invoke();
        }
    }

    void Press(GameObject? hit, Canvas? canvas, EngineCore core)
    {
        pointer.PressPosition = pointer.Position;
        pointer.Button = 0;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.Canvas = canvas;
        // focus follows the press: an object that takes no focus clears it
        var selectable = hit != null ? FindHandler(hit, Kind.Select) : null;
        if (selectable != Selected) SetSelected(selectable);
        GameObject? press = null;
        if (hit != null)
        {
            press = FindHandler(hit, Kind.Down);
            if (press != null) Execute(press, Kind.Down);
            else press = FindHandler(hit, Kind.Click);
        }
        float now = (float)core.TimeState.unscaledTime;
        pointer.ClickCount = press != null && press == lastClicked && now - pointer.lastClickTime < DoubleClickTime ? pointer.ClickCount + 1 : 1;
        pointer.PointerPress = press;
        pointer.PointerDrag = hit != null ? FindHandler(hit, Kind.Drag) : null;
    }

    void Drag()
    {
        var drag = pointer.PointerDrag;
        if (drag == null || !drag) return;
        if (!pointer.Dragging)
        {
            if (Vector2.Distance(pointer.Position, pointer.PressPosition) < DragThreshold) return;
            pointer.Dragging = true;
            Execute(drag, Kind.BeginDrag);
            // a drag that starts on a button takes the press away from it
            if (pointer.PointerPress != null && pointer.PointerPress != drag)
            {
                Execute(pointer.PointerPress, Kind.Up);
                pointer.PointerPress = null;
            }
            pointer.EligibleForClick = false;
        }
        if (pointer.Delta != Vector2.Zero) Execute(drag, Kind.Drag);
    }

    void Release(GameObject? hit)
    {
        var press = pointer.PointerPress;
        if (press != null && press)
        {
            Execute(press, Kind.Up);
            var click = hit != null ? FindHandler(hit, Kind.Click) : null;
            if (click == press && pointer.EligibleForClick)
            {
                pointer.lastClickTime = (float)EngineCore.Require().TimeState.unscaledTime;
                lastClicked = press;
                Execute(press, Kind.Click);
            }
        }
        if (pointer.Dragging && pointer.PointerDrag != null && pointer.PointerDrag) Execute(pointer.PointerDrag, Kind.EndDrag);
        pointer.Dragging = false;
        pointer.PointerDrag = null;
        pointer.PointerPress = null;
        pointer.EligibleForClick = false;
    }

    void UpdateHover(GameObject? hit)
    {
        newHovered.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) newHovered.Add(t.GameObject);
        // exits for objects no longer under the pointer, deepest first
        for (int i = 0; i < hovered.Count; i++)
        {
            var go = hovered[i];
            if (newHovered.Contains(go)) continue;
            if (go) Execute(go, Kind.Exit);
        }
        // enters for new ones, outermost first
        for (int i = newHovered.Count - 1; i >= 0; i--)
        {
            var go = newHovered[i];
            if (!hovered.Contains(go)) Execute(go, Kind.Enter);
        }
        hovered.Clear();
        hovered.AddRange(newHovered);
    }

    void Shortcuts(InputState input)
    {
        for (int i = shortcuts.Count - 1; i >= 0; i--)
        {
            if (i >= shortcuts.Count) continue;
            var b = shortcuts[i];
            if (!b || b.Shortcut == Key.None || !input.GetKeyDown(b.Shortcut) || input.IsKeyUsed(b.Shortcut)) continue;
            if (!b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            if (b.Transform is not RectTransform rt || rt.layoutFrame < 0) continue;
            // only when nothing covers the button (a dialog on top holds its keys back)
            var canvas = UILayout.CanvasOf(rt);
            if (canvas == null) continue;
            var centre = UILayout.ScreenCenter(rt);
            var top = Raycast(centre, out _);
            if (top != null && !top.Transform.IsChildOf(b.Transform) && !b.Transform.IsChildOf(top.Transform)) continue;
            // one key, one action: the first button that takes it keeps it from the rest and from the game
            input.UseKey(b.Shortcut);
            b.Press();
        }
    }

    // Hit testing ------------------------------------------------------------------------------

    /// <summary>The front-most object that blocks at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen, out Canvas? canvas)
    {
        var list = ui.SortedCanvases();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = HitNode(c.Transform, screen / c.ScaleFactor);
            if (hit != null) { canvas = c; hitCanvas = c; return hit; }
        }
        canvas = null;
        return null;
    }

    static GameObject? HitNode(Transform t, Vector2 p)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return null;
        var rt = t as RectTransform;
        if (rt != null && rt.layoutFrame < 0) return null;
        var comps = go.components;
        Graphic? graphic = null; Mask? mask = null; Modal? modal = null;
        if (rt != null)
        {
            // the components' roles, sorted out again only when the list changed
            if (rt.hitRolesVersion != go.ComponentsVersion) HitRoles(rt, comps, go.ComponentsVersion);
            var group = rt.hitGroup;
            if (group != null)
            {
                if (rt.hitGroups) { for (int i = 1; i < comps.Count; i++) if (comps[i] is CanvasGroup g && g.Enabled && !g.BlocksRaycasts) return null; }
                else if (group.Enabled && !group.BlocksRaycasts) return null;
            }
            graphic = rt.hitGraphic; mask = rt.hitMask; modal = rt.hitModal;
        }
        else
            for (int i = 1; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is CanvasGroup g) { if (g.Enabled && !g.BlocksRaycasts) return null; }
                else if (c is Graphic gr) graphic ??= gr;
                else if (c is Mask m) mask ??= m;
                else if (c is Modal md) modal ??= md;
            }
        bool inside = false;
        var local = p;
        if (rt != null)
        {
            if (rt.layoutTransformed && Matrix3x2.Invert(rt.layoutMatrix, out var inv)) local = Vector2.Transform(p, inv);
            inside = rt.layoutRect.Contains(local);
            if (mask != null && mask.Enabled && !inside)
                return modal != null && modal.Enabled ? go : null;
        }
        var kids = t.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var r = HitNode(kids[i], p);
            if (r != null) return r;
        }
        if (inside && graphic != null && graphic.Enabled && graphic.RaycastTarget && graphic.IsRaycastHit(local, rt!.layoutRect)) return go;
        if (modal != null && modal.Enabled) return go;
        return null;
    }

    /// <summary>The first canvas group (and whether there are more), graphic, mask and modal among the components.</summary>
    static void HitRoles(RectTransform rt, List<Component> comps, int version)
    {
        CanvasGroup? group = null; bool groups = false;
        Graphic? graphic = null; Mask? mask = null; Modal? modal = null;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g) { if (group == null) group = g; else groups = true; }
            else if (c is Graphic gr) graphic ??= gr;
            else if (c is Mask m) mask ??= m;
            else if (c is Modal md) modal ??= md;
        }
        rt.hitGroup = group; rt.hitGroups = groups;
        rt.hitGraphic = graphic; rt.hitMask = mask; rt.hitModal = modal;
        rt.hitRolesVersion = version;
    }

    // Dispatch ---------------------------------------------------------------------------------

    static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        Kind.EndDrag => c is IEndDragHandler,
        Kind.Scroll => c is IScrollHandler,
        Kind.Select => c is ISelectHandler,
        Kind.Deselect => c is IDeselectHandler,
        _ => c is IUpdateSelectedHandler,
    };

    static bool Live(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>The object itself or its nearest parent with a live handler of the kind.</summary>
    static GameObject? FindHandler(GameObject go, Kind kind)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 1; i < comps.Count; i++)
                if (Handles(comps[i], kind) && Live(comps[i])) return t.GameObject;
        }
        return null;
    }

    void Execute(GameObject go, Kind kind)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles(c, kind) || !Live(c)) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(pointer); break;
                    case Kind.Exit: ((IPointerExitHandler)c).OnPointerExit(pointer); break;
                    case Kind.Down: ((IPointerDownHandler)c).OnPointerDown(pointer); break;
                    case Kind.Up: ((IPointerUpHandler)c).OnPointerUp(pointer); break;
                    case Kind.Click: ((IPointerClickHandler)c).OnPointerClick(pointer); break;
                    case Kind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(pointer); break;
                    case Kind.Drag: ((IDragHandler)c).OnDrag(pointer); break;
                    case Kind.EndDrag: ((IEndDragHandler)c).OnEndDrag(pointer); break;
                    case Kind.Scroll: ((IScrollHandler)c).OnScroll(pointer); break;
                    case Kind.Select: ((ISelectHandler)c).OnSelect(); break;
                    case Kind.Deselect: ((IDeselectHandler)c).OnDeselect(); break;
                    default: ((IUpdateSelectedHandler)c).OnUpdateSelected(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
            if (go.IsDestroyed) return;
        }
    }
}

/// <summary>
/// A modal box (a dialog): while it is active nothing under it receives the pointer, even outside
/// its own rectangle. Presses that land outside its content raise <see cref="OnClickOutside"/>.
/// While it is the topmost open dialog, Enter presses <see cref="DefaultButton"/> and Esc presses
/// <see cref="CancelButton"/> (without one, Esc does what a click outside does), and the game's
/// own key reads see no key.
/// </summary>
public sealed class Modal : Behaviour, IPointerClickHandler
{
    public EngineEvent OnClickOutside = new();
    /// <summary>The button Enter presses (the OK of the dialog).</summary>
    public Button? DefaultButton;
    /// <summary>The button Esc presses (its close or cancel button).</summary>
    public Button? CancelButton;

    /// <summary>Sets the buttons Enter and Esc press.</summary>
    public Modal SetKeys(Button? ok, Button? cancel)
    {
        DefaultButton = ok;
        CancelButton = cancel;
        return this;
    }

    protected override void OnEnable() => UISystem.Current.Events.AddModal(this);

    protected override void OnDisable() => UISystem.Existing?.Events.RemoveModal(this);

    public void OnPointerClick(PointerEventData e)
    {
        // only clicks that hit the blocker itself, not ones that rose from its content
        if (e.Hovered == GameObject) OnClickOutside.Invoke();
    }
}
