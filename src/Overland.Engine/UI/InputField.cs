/*
 * Edits a string from frame-by-frame keyboard input and shows it, with a caret, through a separate
 * Text component. Selection drives focus: OnSelect calls Begin, OnUpdateSelected reads the keys
 * while focused, and OnDeselect calls EndEdit. Key edits change text and caret directly and report
 * success, so that OnUpdateSelected can raise one change event for them; assignments from code go
 * through SetText. Both routes reach Show, which updates the placeholder, the displayed string,
 * the caret and the sideways scroll.
 */
using System.Numerics;

namespace Overland.Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// MultiLineSubmit submits on Enter and refuses a typed newline, as SingleLine does;
/// MultiLineNewline takes Enter as a line break if the content type accepts one.
/// </summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// A text field: a click focuses it, typed characters go in at the caret (filtered by the
/// content type, up to the character limit), Backspace, Delete, arrows, Home and End edit and move
/// (held keys repeat), Enter submits (or adds a line), Escape restores the text from before the
/// edit. Focus ends with a click elsewhere; the end-edit event runs then. A single-line field
/// scrolls its text sideways to keep the caret in view.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public Text? TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    [SerializeField] string text = "";
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit;
    public ContentType ContentType;
    public LineType LineType;
    public bool ReadOnly;
    public char AsteriskChar = '•';
    public Color CaretColor = new(1, 1, 1, 0.9f);
    public float CaretWidth = 3f;
    /// <summary>Blinks per second (0 keeps the caret on).</summary>
    public float CaretBlinkRate = 1.1f;
    public EngineEvent<string> OnValueChanged = new();
    public EngineEvent<string> OnEndEdit = new();
    public EngineEvent<string> OnSubmit = new();

    [NonSerialized] bool focused;
    /// <summary>
    /// A boundary between characters, from 0 (before the first) to text.Length (after the last).
    /// </summary>
    [NonSerialized] int caret;
    [NonSerialized] string original = "";
    /// <summary>
    /// Seconds since the last edit or caret move; setting it to 0 restarts the cycle in its lit
    /// part, so the caret stays visible while the user types.
    /// </summary>
    [NonSerialized] float blink;
    [NonSerialized] Image? caretImage;
    /// <summary>
    /// How far a single-line text is moved left to keep the caret in view; back to 0 when focus
    /// ends.
    /// </summary>
    [NonSerialized] float shift;
    [NonSerialized] Key heldKey;
    [NonSerialized] float heldTime;
    /// <summary>
    /// The string last given to TextComponent. Show compares it by reference, so frames without a
    /// change assign nothing.
    /// </summary>
    [NonSerialized] string shownText = "";

    /// <summary>
    /// In seconds: the first repeat comes after 0.45, later ones 0.035 apart (about 28 a second).
    /// </summary>
    const float RepeatDelay = 0.45f, RepeatRate = 0.035f;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public bool IsFocused => focused;
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); blink = 0; } }

    bool MultiLine => LineType != LineType.SingleLine;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Cuts the value to the limit (limit 3 turns "abcd" into "abc") before comparing, so a value
    /// that is cut back to the current text raises no event. The content type is not checked here;
    /// that filter runs on typed characters in Insert.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) { Show(); return; }
        text = value;
        caret = Math.Min(caret, text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Typed tags have to appear as plain characters, so that caret indexes and measured widths
        // refer to the same characters as the text.
        if (TextComponent != null) TextComponent.RichText = false;
        Show();
    }

    protected override void OnDisable()
    {
        if (focused) EndEdit(false);
        base.OnDisable();
        if (caretImage != null) caretImage.GameObject.SetActive(false);
    }

    /// <summary>Focuses the field for typing (as a click does).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled) return;
        var es = EventSystem.Current;
        // Selecting the object brings focus through OnSelect; a field that is already selected but
        // has stopped editing is started directly.
        if (es.Selected != GameObject) es.SetSelected(GameObject);
        else if (!focused) Begin();
    }

    /// <summary>Ends typing (the end-edit event runs).</summary>
    public void DeactivateInputField()
    {
        var es = UISystem.Existing?.Events;
        if (es != null && es.Selected == GameObject) es.SetSelected(null);
        else if (focused) EndEdit(false);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable() && !ReadOnly) Begin();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (focused) EndEdit(false);
    }

    /// <summary>
    /// Keeps the current text for Escape and puts the caret at the end. Clearing heldKey stops a
    /// key held since an earlier edit from repeating into this one.
    /// </summary>
    void Begin()
    {
        focused = true;
        original = text;
        caret = text.Length;
        blink = 0;
        heldKey = Key.None;
        Show();
    }

    void EndEdit(bool cancel)
    {
        if (!focused) return;
        // Cleared before any event runs, so a deselect that follows, or a handler that ends the
        // edit again, does not raise OnEndEdit twice.
        focused = false;
        if (cancel) SetText(original, true);
        Show();
        OnEndEdit.Invoke(text);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!focused || MultiLine || TextComponent == null) return;
        // the caret goes to the character boundary nearest to the click
        if (!UILayout.ScreenToLocal(TextComponent.RectTransform, e.Position, out var local)) return;
        caret = IndexAt(local.X);
        blink = 0;
        Show();
    }

    public void OnUpdateSelected()
    {
        if (!focused) return;
        var input = EngineCore.Require().InputState;
        blink += Time.UnscaledDeltaTime;
        bool changed = false;

        var typed = input.InputString;
        // The |= operator evaluates its right side even when changed is already true; a
        // short-circuiting || would drop the characters after the first accepted one.
        for (int i = 0; i < typed.Length; i++) changed |= Insert(typed[i]);

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            if (LineType == LineType.MultiLineNewline) changed |= Insert('\n');
            else
            {
                // OnSubmit runs while the field is still focused; clearing the selection then ends
                // the edit through OnDeselect, so OnEndEdit comes second.
                OnSubmit.Invoke(text);
                EventSystem.Current.SetSelected(null);
                return;
            }
        }
        if (input.GetKeyDown(Key.Escape))
        {
            // The text has to be restored before the selection is cleared, because OnDeselect
            // would otherwise end the edit and keep the typed text.
            EndEdit(true);
            EventSystem.Current.SetSelected(null);
            return;
        }
        if (input.GetKeyDown(Key.Home)) { caret = 0; blink = 0; }
        if (input.GetKeyDown(Key.End)) { caret = text.Length; blink = 0; }
        changed |= Repeating(input, Key.Backspace) && Backspace();
        changed |= Repeating(input, Key.Delete) && Delete();
        if (Repeating(input, Key.Left) && caret > 0) { caret--; blink = 0; }
        if (Repeating(input, Key.Right) && caret < text.Length) { caret++; blink = 0; }
        if (heldKey != Key.None && !input.GetKey(heldKey)) heldKey = Key.None;
        if (changed) OnValueChanged.Invoke(text);
        Show();
    }

    /// <summary>True on the frame a key goes down and then at the repeat rate while it is held.</summary>
    bool Repeating(InputState input, Key k)
    {
        if (input.GetKeyDown(k)) { heldKey = k; heldTime = 0f; return true; }
        if (heldKey != k || !input.GetKey(k)) return false;
        float before = heldTime;
        heldTime += Time.UnscaledDeltaTime;
        if (heldTime < RepeatDelay) return false;
        // Counts the whole repeat steps before and after this frame and fires when the count grows
        // or the delay has just been crossed. From 0.44 to 0.46 crosses the delay: true. From 0.46
        // to 0.47 both counts are 0: false. From 0.47 to 0.49 goes from 0 to 1: true. A long frame
        // that spans several steps still gives one repeat.
        int a = before < RepeatDelay ? 0 : (int)((before - RepeatDelay) / RepeatRate);
        int b = (int)((heldTime - RepeatDelay) / RepeatRate);
        return before < RepeatDelay || b > a;
    }

    bool Insert(char c)
    {
        if (ReadOnly) return false;
        // A newline passes in MultiLineNewline alone; other control characters, such as tab, are
        // dropped in each line type.
        if (c == '\n' ? LineType != LineType.MultiLineNewline : c < ' ') return false;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return false;
        if (!Accepts(c)) return false;
        // Multi-line fields insert at the end of the text, which is also where UpdateCaret draws
        // their caret.
        if (!MultiLine) caret = Math.Min(caret, text.Length);
        else caret = text.Length;
        text = text.Insert(caret, c.ToString());
        caret++;
        blink = 0;
        return true;
    }

    bool Backspace()
    {
        if (ReadOnly || caret <= 0 || text.Length == 0) return false;
        text = text.Remove(caret - 1, 1);
        caret--;
        blink = 0;
        return true;
    }

    /// <summary>
    /// The caret index stays the same, since the following text moves up to it.
    /// </summary>
    bool Delete()
    {
        if (ReadOnly || caret >= text.Length) return false;
        text = text.Remove(caret, 1);
        blink = 0;
        return true;
    }

    /// <summary>Whether a character may go into the text at the caret, by content type.</summary>
    bool Accepts(char c)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A minus is accepted with the caret at 0 and no minus in the text yet, so "5" can
                // become "-5" but not "--5".
                return char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !text.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                return true;
        }
    }

    // Display ----------------------------------------------------------------------------------

    void Show()
    {
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        if (TextComponent == null) return;
        // Password is the one type shown masked; the digits of a Pin are displayed as typed.
        var display = ContentType == ContentType.Password ? Masked() : text;
        if (!ReferenceEquals(display, shownText)) { shownText = display; TextComponent.Value = display; }
        // A wrapped line could not scroll sideways, so single-line text is made to overflow
        // instead.
        if (!MultiLine && TextComponent.HorizontalOverflow == HorizontalOverflow.Wrap) TextComponent.HorizontalOverflow = HorizontalOverflow.Overflow;
        UpdateCaret();
    }

    string Masked()
    {
        // Returns the same string object while the length and mask character still match, which
        // lets the reference check in Show skip the assignment.
        if (shownText.Length == text.Length && (text.Length == 0 || shownText[0] == AsteriskChar)) return shownText;
        return new string(AsteriskChar, text.Length);
    }

    /// <summary>
    /// Measures the displayed characters, so for a password it gives the width of the mask.
    /// </summary>
    float PrefixWidth(int count)
    {
        var t = TextComponent!;
        var s = t.Span;
        count = Math.Clamp(count, 0, s.Length);
        return TextLayout.MeasureWidth(t.EffectiveFont, t.FontSize, s[..count]);
    }

    /// <summary>
    /// Tries each boundary, including the one after the last character, and keeps the nearest. With
    /// boundaries at 0, 10 and 20, x = 14 gives 1; x = 15 is a tie and also gives 1, because the
    /// lower index wins.
    /// </summary>
    int IndexAt(float x)
    {
        x += shift - AlignStart();
        int n = TextComponent!.Span.Length;
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i <= n; i++)
        {
            float d = MathF.Abs(PrefixWidth(i) - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Left edge of the text inside its rectangle. With a width of 200 and text 80 wide, the three
    /// columns give 0, 60 and 120; text wider than the rectangle gives a negative start when
    /// centred or right-aligned.
    /// </summary>
    float AlignStart()
    {
        var t = TextComponent!;
        float w = t.RectTransform.layoutRect.Width;
        float total = PrefixWidth(t.Span.Length);
        int col = (int)t.Alignment % 3;
        return col == 0 ? 0f : col == 1 ? (w - total) * 0.5f : w - total;
    }

    void UpdateCaret()
    {
        var t = TextComponent!;
        // Lit for the first 60% of each cycle: at 1.1 blinks a second, about 0.55 s on and 0.36 s
        // off.
        bool show = focused && (CaretBlinkRate <= 0f || (blink * CaretBlinkRate % 1f) < 0.6f);
        var area = t.Transform.Parent;
        if (caretImage == null && focused && area != null)
        {
            // The image is made at the first focus. The reference is not serialized, so a "Caret"
            // child that already exists is reused rather than doubled.
            var existing = area.Find("Caret");
            var go = existing?.GameObject ?? GameObject.CreateUI("Caret", area);
            caretImage = go.GetComponent<Image>() ?? go.AddComponent<Image>();
            caretImage.RaycastTarget = false;
        }
        if (caretImage == null) return;
        if (caretImage.GameObject.ActiveSelf != show) caretImage.GameObject.SetActive(show);
        if (!focused) { if (shift != 0f) { shift = 0f; t.Transform.LocalPosition = Vector3.Zero; } return; }
        caretImage.Color = CaretColor;
        var rt = t.RectTransform;
        float width = rt.layoutRect.Width;
        int index = MultiLine ? t.Span.Length : Math.Min(caret, t.Span.Length);
        float x = AlignStart() + PrefixWidth(index);
        // Scrolls by the least amount needed. For left-aligned text with width 100 and caret width
        // 3, a caret at 150 gives shift 53 and is drawn at 97; moving it back to 40 gives shift 40
        // and draws it at 0. Text that fits resets the shift.
        if (!MultiLine)
        {
            // keep the caret inside the visible width
            if (x - shift > width - CaretWidth) shift = x - width + CaretWidth;
            if (x - shift < 0) shift = x;
            if (PrefixWidth(t.Span.Length) <= width) shift = 0f;
            var lp = new Vector3(-shift, 0, 0);
            if (t.Transform.LocalPosition != lp) t.Transform.LocalPosition = lp;
        }
        var face = TextLayout.FaceOf(t.EffectiveFont);
        float lineH = face.AscentPx(t.FontSize) + face.DescentPx(t.FontSize);
        float areaTop = rt.layoutRect.Y - (area is RectTransform ar ? ar.layoutRect.Y : 0f);
        int row = (int)t.Alignment / 3;
        float h = rt.layoutRect.Height;
        float top = row == 0 ? 0f : row == 1 ? (h - lineH) * 0.5f : h - lineH;
        if (MultiLine)
        {
            var run = t.Layout();
            // Top of the last line: its offset within the text block plus the offset of the block.
            // With h = 100, a block of 60, lines of 20 and middle alignment, that is 40 + 20 = 60.
            top = Math.Max(0, run.Height - lineH) + (row == 0 ? 0f : row == 1 ? (h - run.Height) * 0.5f : h - run.Height);
            x = AlignStart() + (run.Count > 0 ? LastLineWidth(t) : 0f);
        }
        var crt = caretImage.RectTransform;
        var areaLeft = rt.layoutRect.X - (area is RectTransform a2 ? a2.layoutRect.X : 0f);
        crt.Place(Vector2.Zero, Vector2.Zero, new Vector2(areaLeft + x - shift, areaTop + top), new Vector2(CaretWidth, lineH));
        caretImage.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Measures what follows the last newline: "cde" for "ab\ncde", and an empty span after a
    /// trailing newline, which puts the caret at the start of the new line.
    /// </summary>
    static float LastLineWidth(Text t)
    {
        var s = t.Span;
        int nl = s.LastIndexOf('\n');
        return TextLayout.MeasureWidth(t.EffectiveFont, t.FontSize, nl < 0 ? s : s[(nl + 1)..]);
    }
}
