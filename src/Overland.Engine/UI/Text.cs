using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>
/// Text in a rectangle: alignment, word wrap or overflow or an ellipsis, truncation of lines
/// below the rectangle, rich-text colour tags, best fit between two sizes, an optional drop
/// shadow. Its preferred width is the width of its longest line unwrapped. Layout is cached and
/// runs again only when the text or a setting changed; <see cref="SetText(ReadOnlySpan{char})"/>
/// takes characters from a reused buffer so counters do not make a string each frame.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string value = "";
    [NonSerialized] char[] chars = new char[16];
    [NonSerialized] int length;
    [NonSerialized] bool stringCurrent = true;
    [NonSerialized] int version;

    // what the text measures: a change lays it out again where a fitter or a layout group measures it
    [SerializeField] Font? _font;
    [SerializeField] float _fontSize = 32f;
    [SerializeField] float _lineSpacing = 1f;
    [SerializeField] HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    [SerializeField] VerticalOverflow _verticalOverflow = VerticalOverflow.Overflow;
    [SerializeField] bool _richText = true;

    public Font? Font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; MeasureChanged(); } }
    /// <summary>Height from descender to ascender, in reference pixels.</summary>
    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; MeasureChanged(); } }
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; MeasureChanged(); } }
    public HorizontalOverflow HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; MeasureChanged(); } }
    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; MeasureChanged(); } }
    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; MeasureChanged(); } }
    /// <summary>Shrinks the size (down to <see cref="MinSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit;
    public float MinSize = 10f;
    /// <summary>A drop shadow drawn under the text when its alpha is above 0.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(2f, 2f);

    [NonSerialized] readonly GlyphRun run = new();
    [NonSerialized] int laidVersion = -1;
    [NonSerialized] TextSettings laid;
    [NonSerialized] int laidFallbacks = -1;

    public Text() { RaycastTarget = false; measuredWidth.Version = measuredHeight.Version = -1; }

    /// <summary>The text (with its tags when rich).</summary>
    public string Value
    {
        get
        {
            if (!stringCurrent) { value = new string(chars, 0, length); stringCurrent = true; }
            return value;
        }
        set
        {
            value ??= "";
            if (stringCurrent && ReferenceEquals(this.value, value)) return;
            if (!stringCurrent || !string.Equals(this.value, value, StringComparison.Ordinal))
            {
                FontGlyphs.Require(value);
                version++;
                MeasureChanged();
            }
            this.value = value;
            stringCurrent = true;
            length = 0;
        }
    }

    /// <summary>Sets the text from characters without making a string (nothing changes when they are the same).</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Span.SequenceEqual(text)) return;
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        text.CopyTo(chars);
        length = text.Length;
        stringCurrent = false;
        FontGlyphs.Require(text);
        version++;
        MeasureChanged();
    }

    /// <summary>Sets the text to a whole number (invariant digits) without making a string.</summary>
    public void SetText(int number)
    {
        Span<char> buf = stackalloc char[12];
        number.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(buf[..n]);
    }

    /// <summary>The characters of the text.</summary>
    public ReadOnlySpan<char> Span => stringCurrent ? value.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Grows with every change of the text.</summary>
    public int TextVersion => version;

    public Font? EffectiveFont => Font ?? Font.Default;

    // the last measures, kept while the text and the settings they were made with stay the same
    [NonSerialized] Measured measuredWidth, measuredHeight;

    struct Measured
    {
        public int Version, Fallbacks;
        public TextSettings Settings;
        public float Value;
        public readonly bool Holds(int version, in TextSettings s, int fallbacks) => Version == version && Fallbacks == fallbacks && Same(Settings, s);
    }

    /// <summary>Width of the longest line, unwrapped, in reference pixels.</summary>
    public override float PreferredWidth
    {
        get
        {
            var s = Settings(0, 0);
            s.Horizontal = HorizontalOverflow.Overflow;
            return MeasureOnce(ref measuredWidth, s, height: false);
        }
    }

    /// <summary>Height of the text wrapped at its current width.</summary>
    public override float PreferredHeight => PreferredHeightFor(RectTransform.layoutRect.Width);

    /// <summary>Height of the text wrapped at a width.</summary>
    public float PreferredHeightFor(float width)
    {
        var s = Settings(width, 0);
        s.Vertical = VerticalOverflow.Overflow;
        if (s.Horizontal == HorizontalOverflow.Ellipsis) s.Horizontal = HorizontalOverflow.Overflow;
        return MeasureOnce(ref measuredHeight, s, height: true);
    }

    float MeasureOnce(ref Measured m, in TextSettings s, bool height)
    {
        int fallbacks = s.Font?.Fallbacks.Count ?? 0;
        if (m.Version >= 0 && m.Holds(version, s, fallbacks)) return m.Value;
        var size = TextLayout.Measure(Span, s);
        m = new Measured { Version = version, Fallbacks = fallbacks, Settings = s, Value = height ? size.Y : size.X };
        return m.Value;
    }

    /// <summary>The glyphs laid out in the current rectangle (laid out again when something changed).</summary>
    public GlyphRun Layout()
    {
        var r = Transform is RectTransform rt ? rt.layoutRect : default;
        var s = Settings(r.Width, r.Height);
        int fallbacks = s.Font?.Fallbacks.Count ?? 0;
        if (laidVersion == version && Same(laid, s) && fallbacks == laidFallbacks) return run;
        laidVersion = version; laid = s; laidFallbacks = fallbacks;
        TextLayout.Layout(run, Span, s);
        if (BestFit && Overflows(s) && FontSize > MinSize)
        {
            // the largest whole size in [MinSize, FontSize] that fits
            int lo = (int)MathF.Ceiling(MinSize), hi = (int)MathF.Floor(FontSize) - 1;
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                s.Size = mid;
                TextLayout.Layout(run, Span, s);
                if (Overflows(s)) hi = mid - 1; else { best = mid; lo = mid + 1; }
            }
            s.Size = best;
            TextLayout.Layout(run, Span, s);
        }
        return run;
    }

    /// <summary>The size the text is drawn at (smaller than <see cref="FontSize"/> when best fit shrank it).</summary>
    public float DrawnSize => Layout().Size;

    bool Overflows(in TextSettings s) => run.Truncated || run.Height > s.Height + 0.5f || (s.Horizontal == HorizontalOverflow.Overflow && run.Width > s.Width + 0.5f);

    static bool Same(in TextSettings a, in TextSettings b) =>
        ReferenceEquals(a.Font, b.Font) && a.Size == b.Size && a.LineSpacing == b.LineSpacing && a.Alignment == b.Alignment &&
        a.Horizontal == b.Horizontal && a.Vertical == b.Vertical && a.RichText == b.RichText && a.Width == b.Width && a.Height == b.Height;

    TextSettings Settings(float width, float height) => new()
    {
        Font = EffectiveFont, Size = FontSize, LineSpacing = LineSpacing, Alignment = Alignment,
        Horizontal = HorizontalOverflow, Vertical = VerticalOverflow, RichText = RichText, Width = width, Height = height,
    };

    protected internal override void Draw(OverlayList list, in UIDrawContext ctx)
    {
        if (length == 0 && stringCurrent && value.Length == 0) return;
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f) return;
        var glyphs = Layout();
        if (glyphs.Count == 0) return;
        var origin = ctx.ToScreen(new Vector2(ctx.Rect.X, ctx.Rect.Y));
        float scale = ctx.Scale * ctx.UniformScale;
        if (ShadowColor.A > 0f)
        {
            var sc = ShadowColor; sc.A *= color.A;
            list.Glyphs(glyphs, origin + ShadowOffset * scale, scale, sc, uniformColor: true);
        }
        list.Glyphs(glyphs, origin, scale, color);
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var t = (Text)target;
        t.value = Value;
        t.stringCurrent = true;
        t.version++;
        t.MeasureChanged();
    }
}
