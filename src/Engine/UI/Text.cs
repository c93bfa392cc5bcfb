using System.Numerics;

namespace Merivane.Engine.UI;

/// <summary>
/// Text in its rect: a font by name ("" is the default face) and size in canvas units, optional rich-text markup
/// (colour, size, bold, underline), nine alignments, wrapping, truncation, line spacing and best fit.
/// Measurement goes through <see cref="UiFonts.Metrics"/>, the same metrics the desktop draws with.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string m_text = "";
    [SerializeField] string m_font = "";
    [SerializeField] int m_fontSize = 40;
    [SerializeField] FontStyle m_fontStyle = FontStyle.Normal;
    [SerializeField] bool m_supportRichText = true;
    [SerializeField] TextAnchor m_alignment = TextAnchor.UpperLeft;
    [SerializeField] HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] float m_lineSpacing = 1f;
    [SerializeField] bool m_resizeTextForBestFit;
    [SerializeField] int m_resizeTextMinSize = 10;
    [SerializeField] int m_resizeTextMaxSize = 40;

    TextLayout? m_layout;
    (string text, TextSettings settings, Vector2 size, IFontMetrics metrics) m_layoutKey;

    // The input field that edits this text, for its caret.
    internal InputField? m_caretOwner;

    /// <summary>Texts start dark grey, readable on the light backdrops a new screen starts with.</summary>
    public Text() => Color = new Color(0.196f, 0.196f, 0.196f, 1f);

    public string Value { get => m_text; set => m_text = value ?? ""; }

    /// <summary>The font's name; empty uses the default face.</summary>
    public string Font { get => m_font; set => m_font = value ?? ""; }

    public int FontSize { get => m_fontSize; set => m_fontSize = Math.Max(0, value); }
    public FontStyle FontStyle { get => m_fontStyle; set => m_fontStyle = value; }
    public bool SupportRichText { get => m_supportRichText; set => m_supportRichText = value; }
    public TextAnchor Alignment { get => m_alignment; set => m_alignment = value; }
    public HorizontalWrapMode HorizontalOverflow { get => m_horizontalOverflow; set => m_horizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => m_verticalOverflow; set => m_verticalOverflow = value; }
    public float LineSpacing { get => m_lineSpacing; set => m_lineSpacing = value; }
    public bool ResizeTextForBestFit { get => m_resizeTextForBestFit; set => m_resizeTextForBestFit = value; }
    public int ResizeTextMinSize { get => m_resizeTextMinSize; set => m_resizeTextMinSize = Math.Max(1, value); }
    public int ResizeTextMaxSize { get => m_resizeTextMaxSize; set => m_resizeTextMaxSize = Math.Max(1, value); }

    /// <summary>The layout for the current text, settings and rect (cached until one of them changes).</summary>
    public TextLayout Layout
    {
        get
        {
            var settings = Settings();
            var size = RectTransform.Size;
            var metrics = UiFonts.Metrics;
            if (m_layout != null && ReferenceEquals(m_layoutKey.text, m_text) && m_layoutKey.settings.Equals(settings)
                && m_layoutKey.size == size && ReferenceEquals(m_layoutKey.metrics, metrics))
                return m_layout;
            m_layout = TextLayout.Build(m_text, settings, size.X, size.Y, metrics);
            m_layoutKey = (m_text, settings, size, metrics);
            return m_layout;
        }
    }

    /// <summary>The width the text needs on one line (no wrapping), in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Settings();
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            s.BestFit = false;
            return TextLayout.Build(m_text, s, 0f, 0f, UiFonts.Metrics).Width;
        }
    }

    /// <summary>The height the text needs at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var s = Settings();
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            s.BestFit = false;
            return TextLayout.Build(m_text, s, RectTransform.Size.X, 0f, UiFonts.Metrics).Height;
        }
    }

    TextSettings Settings() => new()
    {
        Font = m_font,
        FontSize = m_fontSize,
        Bold = m_fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
        Italic = m_fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
        RichText = m_supportRichText,
        Alignment = m_alignment,
        HorizontalOverflow = m_horizontalOverflow,
        VerticalOverflow = m_verticalOverflow,
        LineSpacing = m_lineSpacing,
        BestFit = m_resizeTextForBestFit,
        MinSize = m_resizeTextMinSize,
        MaxSize = m_resizeTextMaxSize,
    };

    internal override void Populate(UiDrawList list, in UiNodeState state)
    {
        var baseColor = FinalColor(state, Color);
        bool caret = m_caretOwner != null && m_caretOwner.CaretVisible;
        if (baseColor.a <= 0f && !caret) return;
        if (m_text.Length == 0 && !caret) return;
        var layout = Layout;
        var rect = RectTransform.Rect;
        var origin = new Vector2(rect.XMin, rect.YMax);
        var metrics = UiFonts.Metrics;
        foreach (var run in layout.Runs)
        {
            var color = run.Color.HasValue ? FinalColor(state, run.Color.Value) : baseColor;
            if (color.a <= 0f) continue;
            var topLeft = origin + new Vector2(run.X, run.Top);
            float lineHeight = metrics.GetLineHeight(m_font, run.Size);
            list.AddLocalText(state, this, run.Text, topLeft, run.Width, lineHeight, run.Size, m_font, run.Bold, run.Underline, color);
            if (run.Underline)
            {
                float y = run.Top - run.Baseline - run.Size * 0.09f;
                float thickness = MathF.Max(run.Size * 0.06f, 1f);
                var line = new Rect(origin.X + run.X, origin.Y + y - thickness, run.Width, thickness);
                list.AddLocalQuad(state, this, line, line, new Rect(0, 0, 1, 1), color, null);
            }
        }
        if (caret) m_caretOwner!.PopulateCaret(list, state, this, layout, origin);
    }
}
