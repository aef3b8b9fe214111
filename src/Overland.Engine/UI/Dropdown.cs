/*
 * Keeps an index into a list of options, mirrors the chosen one into a caption, and builds the
 * pop-up anew each time it opens. Show clones the template under the canvas, finds the item in the
 * clone by child-index paths measured in the template, and copies that item once per option. A
 * picked item goes through Choose to Set, which clamps, stores, redraws and then notifies, after
 * which Hide destroys the clone. The list field links Show and Hide and decides whether a click
 * opens or closes.
 */
using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>One choice of a drop-down.</summary>
[Serializable]
public sealed class DropdownOption
{
    public string Text = "";
    public Sprite? Image;
    public DropdownOption() { }
    public DropdownOption(string text, Sprite? image = null) { Text = text; Image = image; }
}

/// <summary>
/// A drop-down: shows the chosen option's text; a click opens a list built from its template
/// (an inactive child holding one item with a toggle, its text and image) on top of its canvas,
/// below the box or above it when there is no room. The list is modal: a click outside it or
/// Escape closes it; choosing an item sets the value and closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public RectTransform? Template;
    public Text? CaptionText;
    public Image? CaptionImage;
    /// <summary>The item's text and image inside the template.</summary>
    public Text? ItemText;
    public Image? ItemImage;
    public List<DropdownOption> Options = new();
    /// <summary>
    /// Index into Options. Editing Options directly does not adjust it, so readers check the range.
    /// </summary>
    [SerializeField] int value;
    public EngineEvent<int> OnValueChanged = new();
    /// <summary>Clicks play the UI click sound (when the sound switch allows).</summary>
    public bool ClickSound;

    [NonSerialized] GameObject? list;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>
    /// The reference can outlast its object, so the object's own truth value is tested as well as
    /// null.
    /// </summary>
    public bool IsExpanded => list != null && list;

    /// <summary>The list while it is open (tests find its items in it).</summary>
    public GameObject? ListObject => IsExpanded ? list : null;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. An empty list needs its own case because
        // Math.Clamp throws when the maximum, here -1, is below the minimum.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        // Runs last, so listeners see the new value and caption; setting the same index again
        // raises nothing.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Resets the index without raising OnValueChanged.
    /// </summary>
    public void ClearOptions() { Options.Clear(); value = 0; RefreshShownValue(); }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        // The index stays put but may now point at an option: value 0 on an empty list starts
        // showing the first text added.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText != null) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage != null) { CaptionImage.Sprite = o?.Image; CaptionImage.Enabled = o?.Image != null; }
    }

    protected override void Awake()
    {
        base.Awake();
        if (Template != null) Template.GameObject.SetActive(false);
    }

    protected override void OnEnable() { base.OnEnable(); RefreshShownValue(); }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The open list hangs under the canvas, not under this box, so disabling the box would not
        // hide it.
        Hide();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        if (ClickSound) UIScreens.PlayClick();
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || Template == null || !IsActiveAndEnabled) return;
        var self = (RectTransform)Transform;
        var canvas = UILayout.CanvasOf(self);
        if (canvas == null) return;
        var itemSource = ItemText != null ? ItemText.Transform : ItemImage?.Transform;
        var itemRoot = ItemRoot(itemSource);
        if (itemRoot == null) { Log.Warning("Dropdown " + Name + ": the template has no item with a toggle"); return; }
        // Paths are child indexes from the top down, such as [1, 0] for the first child of the
        // second child. They locate in the clone what the fields reference in the template.
        var itemPath = PathFrom(Template, itemRoot);
        var textPath = ItemText != null ? PathFrom(itemRoot, ItemText.Transform) : null;
        var imagePath = ItemImage != null ? PathFrom(itemRoot, ItemImage.Transform) : null;

        // a copy of the template on top of the canvas, under the box
        var copy = Instantiate(Template.GameObject, canvas.Transform);
        copy.Name = "Dropdown List";
        var listRt = (RectTransform)copy.Transform;
        var box = UILayout.WorldRect(self);
        var root = canvas.RootRect;
        var size = UILayout.CurrentSize(Template, box.Size);
        var item = Walk(listRt, itemPath)!;
        var content = (RectTransform)item.Parent!;
        var itemRt = (RectTransform)itemRoot;
        float itemHeight = LayoutUtility.GetPreferredSize(itemRt, 1);
        if (itemHeight <= 0) itemHeight = UILayout.CurrentSize(itemRt, Vector2.Zero).Y;
        // Last resort when neither the preferred nor the current height is positive.
        if (itemHeight <= 0) itemHeight = 40;
        // the list is no taller than its options need (plus the frame around the content)
        var column = content.GameObject.GetComponent<VerticalLayoutGroup>();
        var viewport = content.Parent as RectTransform;
        // Height the template spends outside its viewport: 200 with a viewport of 190 gives 10.
        float frame = viewport != null && viewport != listRt ? Math.Max(0f, size.Y - UILayout.CurrentSize(viewport, size).Y) : 0f;
        // Three items of 30 with spacing 2, vertical padding 8 and frame 10 need 90 + 4 + 8 + 10 =
        // 112; the template's own height caps the result.
        float need = Options.Count * itemHeight + Math.Max(0, Options.Count - 1) * (column?.Spacing ?? 0) + (column?.Padding.Vertical ?? 0) + frame;
        float height = Math.Min(size.Y, need);
        float y = box.YMax;
        // Flips up only if the list overflows below and fits above; otherwise it stays below, even
        // when cut off.
        if (y + height > root.YMax && box.Y - height >= root.Y) y = box.Y - height;
        listRt.Place(Vector2.Zero, Vector2.Zero, new Vector2(box.X, y), new Vector2(box.Width, height));
        listRt.LocalPosition = Vector3.Zero;
        listRt.LocalScale = Vector3.One;

        // The clone's own item serves only as the pattern, so it is hidden and each copy is
        // switched on.
        item.GameObject.SetActive(false);
        for (int i = 0; i < Options.Count; i++)
        {
            var o = Options[i];
            var go = Instantiate(item.GameObject, content);
            go.Name = "Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + o.Text;
            go.SetActive(true);
            var t = go.Transform;
            if (textPath != null && Walk(t, textPath)?.GameObject.GetComponent<Text>() is { } text) text.Value = o.Text;
            if (imagePath != null && Walk(t, imagePath)?.GameObject.GetComponent<Image>() is { } img) { img.Sprite = o.Image; img.Enabled = o.Image != null; }
            var toggle = go.GetComponent<Toggle>();
            if (toggle != null)
            {
                toggle.Group = null;
                // Choose plays the sound itself, so the toggle must not add a second one.
                toggle.ClickSound = false;
                // Set before the listener is attached and without notifying, so marking the
                // current item does not count as a pick.
                toggle.SetIsOnWithoutNotify(i == value);
                // The lambda needs its own copy: a for loop shares one i, which would equal
                // Options.Count by the time of a click.
                int index = i;
                // The toggle's new state is ignored, so picking the current item also closes the
                // list, and Set raises no event for it.
                toggle.OnValueChanged.AddListener(_ => Choose(index));
            }
        }
        var modal = copy.GetComponent<Modal>() ?? copy.AddComponent<Modal>();
        // Covers Escape too: the event system raises OnClickOutside for a modal that has no cancel
        // button.
        modal.OnClickOutside.AddListener(Hide);
        copy.SetActive(true);
        list = copy;
        // Later siblings are hit-tested first, so the list gets the pointer before the rest of the
        // canvas.
        listRt.SetAsLastSibling();
        var scroll = copy.GetComponentInChildren<ScrollRect>();
        // Maps the first option to 0 and the last to 1: value 1 of 5 gives 0.25. A single option
        // is handled apart to avoid dividing by zero.
        if (scroll != null && Options.Count > 0) scroll.VerticalNormalizedPosition = Options.Count <= 1 ? 0 : (float)value / (Options.Count - 1);
    }

    void Choose(int index)
    {
        if (ClickSound) UIScreens.PlayClick();
        // Listeners run here, while the list is still open.
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list == null) return;
        var l = list;
        // Cleared before the object is switched off, so a nested call to Hide returns at once.
        list = null;
        if (!l) return;
        l.SetActive(false);
        Destroy(l);
    }

    Transform? ItemRoot(Transform? t)
    {
        // Climbs to the nearest toggle and stops short of the template, so a toggle on the
        // template itself does not count.
        for (; t != null && t != Template; t = t.Parent)
            if (t.GameObject.GetComponent<Toggle>() != null) return t;
        return null;
    }

    static int[]? PathFrom(Transform root, Transform t)
    {
        var path = new List<int>();
        // Collected from the leaf upwards, hence the reversal; t equal to root gives an empty
        // path, which Walk resolves to its root.
        for (var x = t; x != null && x != root; x = x.Parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
        return path.ToArray();
    }

    static Transform? Walk(Transform root, int[]? path)
    {
        if (path == null) return null;
        var t = root;
        foreach (int i in path)
        {
            if (i < 0 || i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }
}
