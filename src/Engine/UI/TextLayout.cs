using System.Globalization;
using System.Text;

namespace Merivane.Engine.UI;

/// <summary>
/// Measures text for layout. Sizes are the height of a line box in the units the caller works in; every answer
/// must scale linearly with the size, so a layout made in canvas units matches drawing in screen pixels.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/>.</summary>
    float GetAdvance(string font, bool bold, int codepoint, float size);

    /// <summary>The height of one line at line spacing 1.</summary>
    float GetLineHeight(string font, float size);

    /// <summary>The distance from the top of a line box down to the baseline.</summary>
    float GetBaseline(string font, float size);
}

/// <summary>Every character advances half the size (bold a little more); used headless and until a host supplies fonts.</summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public static readonly FixedAdvanceFontMetrics Instance = new();

    public float GetAdvance(string font, bool bold, int codepoint, float size) => size * (bold ? 0.55f : 0.5f);
    public float GetLineHeight(string font, float size) => size;
    public float GetBaseline(string font, float size) => size * 0.8f;
}

/// <summary>The font service texts measure with.</summary>
public static class UiFonts
{
    /// <summary>
    /// Set by the host that draws text; the fixed-advance fallback otherwise. It is the host's service, not world
    /// state, so a world reset leaves it alone.
    /// </summary>
    public static IFontMetrics Metrics { get; set; } = FixedAdvanceFontMetrics.Instance;
}

/// <summary>One stretch of text with one style.</summary>
public readonly record struct TextSpan(string Text, Color? Color, float Size, bool Bold, bool Underline, bool Italic);

/// <summary>Parses the markup texts use: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#RRGGBB[AA]|name&gt;, &lt;size=N&gt;.</summary>
public static class RichText
{
    enum Tag { Bold, Italic, Underline, Color, Size }

    readonly record struct Open(Tag Tag, Color Color, float Size);

    /// <summary>
    /// Splits <paramref name="text"/> into styled spans. A tag that is malformed, unknown, or a closing tag without
    /// a matching open one, is kept as literal text; tags left open run to the end.
    /// </summary>
    public static List<TextSpan> Parse(string text, float baseSize, bool baseBold = false, bool baseItalic = false)
    {
        var spans = new List<TextSpan>();
        var stack = new List<Open>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), stack, out bool isClose, out var open, out var tag))
                {
                    Flush();
                    if (isClose)
                    {
                        for (int k = stack.Count - 1; k >= 0; k--)
                            if (stack[k].Tag == tag) { stack.RemoveAt(k); break; }
                    }
                    else stack.Add(open);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;

        void Flush()
        {
            if (sb.Length == 0) return;
            bool bold = baseBold, italic = baseItalic, underline = false;
            Color? color = null;
            float size = baseSize;
            foreach (var o in stack)
            {
                switch (o.Tag)
                {
                    case Tag.Bold: bold = true; break;
                    case Tag.Italic: italic = true; break;
                    case Tag.Underline: underline = true; break;
                    case Tag.Color: color = o.Color; break;
                    case Tag.Size: size = o.Size; break;
                }
            }
            spans.Add(new TextSpan(sb.ToString(), color, size, bold, underline, italic));
            sb.Clear();
        }
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var s in Parse(text, 1f)) sb.Append(s.Text);
        return sb.ToString();
    }

    static bool TryTag(ReadOnlySpan<char> body, List<Open> stack, out bool isClose, out Open open, out Tag tag)
    {
        open = default;
        tag = default;
        isClose = body.Length > 0 && body[0] == '/';
        if (isClose) body = body[1..];
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = Tag.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) tag = Tag.Italic;
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) tag = Tag.Underline;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag = Tag.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag = Tag.Size;
        else return false;

        if (isClose)
        {
            if (eq >= 0) return false;
            foreach (var o in stack) if (o.Tag == tag) return true;
            return false;
        }
        switch (tag)
        {
            case Tag.Color:
                if (!ColorUtility.TryParseHtmlString(value.ToString(), out var color)) return false;
                open = new Open(tag, color, 0f);
                return true;
            case Tag.Size:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0f || float.IsInfinity(size)) return false;
                open = new Open(tag, default, size);
                return true;
            default:
                if (eq >= 0) return false;
                open = new Open(tag, default, 0f);
                return true;
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>What a text is laid out with.</summary>
public record struct TextSettings
{
    public string Font;
    public float FontSize;
    public bool Bold, Italic;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool BestFit;
    public float MinSize, MaxSize;
}

/// <summary>A run of same-styled characters on one line, in the text rect's space (origin at its top-left, y up).</summary>
public readonly record struct TextRunLayout(string Text, float X, float Top, float Width, float Size, float Baseline, bool Bold, bool Underline, Color? Color, int Line);

/// <summary>
/// Text placed in a rect: lines broken at spaces (or inside a word too long for a line), aligned, and truncated
/// below the rect unless vertical overflow is allowed. Positions are relative to the rect's top-left, y up.
/// </summary>
public sealed class TextLayout
{
    readonly List<TextRunLayout> m_runs = new();
    readonly List<float> m_caretX = new();
    readonly List<int> m_caretLine = new();
    readonly List<(float top, float height)> m_lines = new();

    public IReadOnlyList<TextRunLayout> Runs => m_runs;

    /// <summary>Each line's top (negative, down from the rect's top) and height.</summary>
    public IReadOnlyList<(float Top, float Height)> Lines => m_lines;

    /// <summary>The font size used (differs from the setting with best fit).</summary>
    public float FontSize { get; private set; }

    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>The text without markup.</summary>
    public string VisibleText { get; private set; } = "";

    /// <summary>Lines dropped because they did not fit the rect.</summary>
    public bool Truncated { get; private set; }

    /// <summary>The pen position before visible character <paramref name="index"/> (or after the last one) and its line.</summary>
    public (float x, int line) CaretStop(int index)
    {
        if (m_caretX.Count == 0) return (AlignX(0, 0f), 0);
        index = Math.Clamp(index, 0, m_caretX.Count - 1);
        return (m_caretX[index], m_caretLine[index]);
    }

    float m_rectWidth;
    TextAnchor m_align;

    float AlignX(int line, float lineWidth) => HorizontalFactor(m_align) * (m_rectWidth - lineWidth);

    static float HorizontalFactor(TextAnchor a) => (int)a % 3 * 0.5f;
    static float VerticalFactor(TextAnchor a) => (int)a / 3 * 0.5f;

    public static TextLayout Build(string text, in TextSettings settings, float width, float height, IFontMetrics metrics)
    {
        var layout = new TextLayout();
        layout.Layout(text, settings, width, height, metrics);
        return layout;
    }

    struct Glyph
    {
        public char Char;
        public int Span;
        public float Advance;
    }

    void Layout(string text, TextSettings s, float width, float height, IFontMetrics metrics)
    {
        string font = s.Font ?? "";
        float size = s.FontSize;
        List<TextSpan> spans = s.RichText ? RichText.Parse(text, size, s.Bold, s.Italic) : new List<TextSpan> { new(text, null, size, s.Bold, false, s.Italic) };
        var visible = new StringBuilder();
        foreach (var sp in spans) visible.Append(sp.Text);
        VisibleText = visible.ToString();

        if (s.BestFit && s.MaxSize > 0f)
        {
            // The largest whole size between min and max at which everything fits.
            int lo = (int)MathF.Max(1f, MathF.Floor(s.MinSize)), hi = (int)MathF.Max(lo, MathF.Floor(s.MaxSize));
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Arrange(spans, s, font, mid / size, width, height, metrics, probe: true)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            Arrange(spans, s, font, best / size, width, height, metrics, probe: false);
            FontSize = best;
        }
        else
        {
            Arrange(spans, s, font, 1f, width, height, metrics, probe: false);
            FontSize = size;
        }
    }

    /// <summary>Lays the spans out at <paramref name="scale"/> times their sizes; returns whether all of it fits the rect.</summary>
    bool Arrange(List<TextSpan> spans, in TextSettings s, string font, float scale, float width, float height, IFontMetrics metrics, bool probe)
    {
        m_runs.Clear();
        m_caretX.Clear();
        m_caretLine.Clear();
        m_lines.Clear();
        m_rectWidth = width;
        m_align = s.Alignment;
        Truncated = false;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float lineSpacing = s.LineSpacing <= 0f ? 1f : s.LineSpacing;

        var glyphs = new List<Glyph>();
        for (int si = 0; si < spans.Count; si++)
        {
            var sp = spans[si];
            float sz = sp.Size * scale;
            foreach (char ch in sp.Text)
                glyphs.Add(new Glyph { Char = ch, Span = si, Advance = ch is '\n' or '\r' ? 0f : metrics.GetAdvance(font, sp.Bold, ch, sz) });
        }

        // Break into lines of glyph index ranges [start, end); trailing spaces at a wrap do not count for width.
        var lines = new List<(int start, int end, int next, float width)>();
        int lineStart = 0;
        float x = 0f;
        int lastSpace = -1;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Char == '\n')
            {
                lines.Add((lineStart, i, i + 1, x));
                lineStart = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            if (wrap && g.Char != ' ' && x + g.Advance > width + 1e-3f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    int resume = lastSpace + 1;
                    lines.Add((lineStart, lastSpace, resume, Measure(glyphs, lineStart, lastSpace)));
                    lineStart = resume;
                }
                else
                {
                    lines.Add((lineStart, i, i, x));
                    lineStart = i;
                }
                lastSpace = -1;
                x = Measure(glyphs, lineStart, i);
            }
            if (g.Char == ' ') lastSpace = i;
            x += g.Advance;
        }
        lines.Add((lineStart, glyphs.Count, glyphs.Count, x));

        // Line heights from the largest size on each line.
        float baseSize = s.FontSize * scale;
        float total = 0f;
        var metricsPerLine = new List<(float height, float baseline)>(lines.Count);
        foreach (var (start, end, _, _) in lines)
        {
            float maxSize = 0f;
            for (int i = start; i < end; i++) maxSize = MathF.Max(maxSize, spans[glyphs[i].Span].Size * scale);
            if (maxSize <= 0f) maxSize = baseSize;
            float h = metrics.GetLineHeight(font, maxSize) * lineSpacing;
            metricsPerLine.Add((h, metrics.GetBaseline(font, maxSize)));
        }
        int shown = lines.Count;
        for (int l = 0; l < lines.Count; l++)
        {
            float h = metricsPerLine[l].height;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && total + h > height + 1e-3f)
            {
                shown = l;
                Truncated = true;
                break;
            }
            total += h;
        }
        float widest = 0f;
        for (int l = 0; l < shown; l++) widest = MathF.Max(widest, lines[l].width);
        bool fits = !Truncated && (wrap || widest <= width + 1e-3f);
        Width = widest;
        Height = total;
        if (probe) return fits;

        float top = -VerticalFactor(s.Alignment) * (height - total);
        int caretIndex = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end, next, lineWidth) = lines[l];
            bool visibleLine = l < shown;
            float lineHeight = metricsPerLine[l].height;
            float baseline = metricsPerLine[l].baseline;
            float penX = AlignX(l, lineWidth);
            if (visibleLine) m_lines.Add((top, lineHeight));
            int runStart = start;
            float runX = penX;
            for (int i = start; i <= end; i++)
            {
                bool boundary = i == end || glyphs[i].Span != glyphs[runStart].Span;
                if (boundary && i > runStart && visibleLine)
                {
                    var sp = spans[glyphs[runStart].Span];
                    float sz = sp.Size * scale;
                    float runWidth = Measure(glyphs, runStart, i);
                    string runText = Chars(glyphs, runStart, i);
                    // Runs of different sizes on one line share its baseline.
                    float runTop = top - (baseline - metrics.GetBaseline(font, sz));
                    if (runText.Trim().Length > 0 || sp.Underline)
                        m_runs.Add(new TextRunLayout(runText, runX, runTop, runWidth, sz, metrics.GetBaseline(font, sz), sp.Bold, sp.Underline, sp.Color, l));
                    runX += runWidth;
                    runStart = i;
                }
                if (i == end) break;
            }
            // Caret stops for this line's glyphs, and the glyphs skipped at a wrap or newline.
            float cx = penX;
            for (int i = start; i < next; i++, caretIndex++)
            {
                m_caretX.Add(cx);
                m_caretLine.Add(Math.Min(l, Math.Max(0, shown - 1)));
                if (i < end) cx += glyphs[i].Advance;
            }
            if (l == lines.Count - 1)
            {
                m_caretX.Add(cx);
                m_caretLine.Add(Math.Min(l, Math.Max(0, shown - 1)));
            }
            if (visibleLine) top -= lineHeight;
        }
        return fits;
    }

    static float Measure(List<Glyph> glyphs, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += glyphs[i].Advance;
        return w;
    }

    static string Chars(List<Glyph> glyphs, int start, int end)
    {
        var chars = new char[end - start];
        for (int i = start; i < end; i++) chars[i - start] = glyphs[i].Char == '\r' ? ' ' : glyphs[i].Char;
        return new string(chars);
    }
}
