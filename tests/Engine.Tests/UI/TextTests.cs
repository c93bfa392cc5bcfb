/*
 * Checks text handling in two stages. Markup is first parsed into styled spans, and then text is
 * broken into lines, aligned and sized into positioned runs. The layout tests call the builder
 * directly with fixed metrics, so expected positions are simple arithmetic on character counts.
 * Only the last test uses a real text component on a canvas, to check when its cached layout is
 * reused or rebuilt.
 */
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

public class RichTextTests
{
    // Each span as "text|bold|underline|size|colour-or-dash".
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", new[] { "plain|0|0|20|-" } },
        { "<b>bold</b> x", new[] { "bold|1|0|20|-", " x|0|0|20|-" } },
        { "<color=#FF0000>r</color>g", new[] { "r|0|0|20|FF0000FF", "g|0|0|20|-" } },
        { "<color=red>r</color>", new[] { "r|0|0|20|FF0000FF" } },
        { "<color=\"#00FF00\">g</color>", new[] { "g|0|0|20|00FF00FF" } },
        { "<color=#FF000080>half</color>", new[] { "half|0|0|20|FF000080" } },
        { "<size=30>big</size>s", new[] { "big|0|0|30|-", "s|0|0|20|-" } },
        { "<u>u</u>", new[] { "u|0|1|20|-" } },
        { "<b><u>bu</u></b>!", new[] { "bu|1|1|20|-", "!|0|0|20|-" } },
        { "<B>caps</B>", new[] { "caps|1|0|20|-" } },
        { "<b>left open", new[] { "left open|1|0|20|-" } },
        { "<color=#F00>a<color=#0F0>b</color>c</color>", new[] { "a|0|0|20|FF0000FF", "b|0|0|20|00FF00FF", "c|0|0|20|FF0000FF" } },
        // Malformed or unknown markup stays literal.
        { "a < b", new[] { "a < b|0|0|20|-" } },
        { "</b>x", new[] { "</b>x|0|0|20|-" } },
        { "<color=#zz>x</color>", new[] { "<color=#zz>x</color>|0|0|20|-" } },
        { "<size=abc>x", new[] { "<size=abc>x|0|0|20|-" } },
        { "<size=-4>x", new[] { "<size=-4>x|0|0|20|-" } },
        { "<wave>x</wave>", new[] { "<wave>x</wave>|0|0|20|-" } },
        { "<b=1>x", new[] { "<b=1>x|0|0|20|-" } },
    };

    /// <summary>
    /// A closing tag returns to the enclosing style rather than the default, so in the nested
    /// colour row "c" is red again after the green "b". A tag that fails to parse keeps its closing
    /// tag literal too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_is_parsed_into_styled_spans(string text, string[] expected)
    {
        // The 20 is the base size, reported for spans outside any size tag.
        var spans = RichText.Parse(text, 20f);
        // A dash stands for a span with no colour of its own. Colours are printed with alpha, so a
        // short form such as #F00 reads back as FF0000FF.
        var described = spans.Select(s =>
            $"{s.Text}|{(s.Bold ? 1 : 0)}|{(s.Underline ? 1 : 0)}|{s.Size:0}|{(s.Color is Color c ? ColorUtility.ToHtmlStringRGBA(c) : "-")}");
        Assert.Equal(expected, described);
    }

    [Fact]
    public void Strip_removes_only_real_tags()
    {
        // The lone '<' before 20 opens no known tag and must survive.
        Assert.Equal("Score: 10 < 20", RichText.Strip("<b>Score:</b> <color=#FF0000>10</color> < 20"));
    }
}

public class TextLayoutTests
{
    static TextSettings Settings(float size = 10f, TextAnchor align = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate) => new()
    {
        Font = "",
        FontSize = size,
        RichText = true,
        Alignment = align,
        HorizontalOverflow = wrap,
        VerticalOverflow = vertical,
        LineSpacing = 1f,
    };

    /// <summary>
    /// Joins the runs of each line back into a string, so a line split by styling compares as one.
    /// A line without runs would not appear.
    /// </summary>
    static string[] Lines(TextLayout layout) =>
        layout.Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text))).ToArray();

    // Fixed metrics: every character advances half the size, a line is the size tall.
    [Theory]
    [InlineData("aaa bbb ccc", 40f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 1000f, new[] { "aaa bbb ccc" })]
    [InlineData("abcdefghij", 20f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 100f, new[] { "one", "two three" })]
    [InlineData("aa  bb", 15f, new[] { "aa ", "bb" })]
    public void Lines_break_at_spaces_or_inside_words_that_are_too_long(string text, float width, string[] expected)
    {
        // The height of 10 has room for one line only, so vertical overflow is needed to see the
        // rest. At width 40, "aaa bbb" takes 35 and fits, while adding " ccc" would take 55.
        var layout = TextLayout.Build(text, Settings(vertical: VerticalWrapMode.Overflow), width, 10f, FixedAdvanceFontMetrics.Instance);
        // The space at a break is left out of both lines. With "aa  bb" at width 15, the first
        // space still fits and stays, and the second is the one dropped.
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void Overflowing_lines_are_dropped_unless_vertical_overflow_is_allowed()
    {
        // Width 5 fits one character per line. Two lines take 20 of the 25 height and a third
        // would need 30, so "c" and "d" are cut.
        var truncated = TextLayout.Build("a b c d", Settings(), 5f, 25f, FixedAdvanceFontMetrics.Instance);
        Assert.Equal(new[] { "a", "b" }, Lines(truncated));
        Assert.True(truncated.Truncated);

        var all = TextLayout.Build("a b c d", Settings(vertical: VerticalWrapMode.Overflow), 5f, 25f, FixedAdvanceFontMetrics.Instance);
        Assert.Equal(4, Lines(all).Length);
        Assert.Equal(40f, all.Height);

        var wide = TextLayout.Build("a b c d", Settings(wrap: HorizontalWrapMode.Overflow), 5f, 25f, FixedAdvanceFontMetrics.Instance);
        Assert.Equal(new[] { "a b c d" }, Lines(wide));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 0f)]
    [InlineData(TextAnchor.UpperRight, 90f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -20f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, -20f)]
    [InlineData(TextAnchor.MiddleRight, 90f, -20f)]
    [InlineData(TextAnchor.LowerLeft, 0f, -40f)]
    [InlineData(TextAnchor.LowerCenter, 45f, -40f)]
    [InlineData(TextAnchor.LowerRight, 90f, -40f)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor align, float x, float top)
    {
        // The text is 10 wide and 10 tall in a 100 by 50 rect, leaving 90 and 40 spare: half of
        // that for centred, all of it for right or bottom. Tops are negative because y points up
        // from the rect's upper edge.
        var layout = TextLayout.Build("ab", Settings(align: align), 100f, 50f, FixedAdvanceFontMetrics.Instance);
        var run = Assert.Single(layout.Runs);
        Assert.Equal(x, run.X, 4);
        Assert.Equal(top, run.Top, 4);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own()
    {
        var layout = TextLayout.Build("abcd\nab", Settings(align: TextAnchor.UpperRight), 100f, 50f, FixedAdvanceFontMetrics.Instance);
        // The widths are 20 and 10, so the right-aligned lines start at 80 and 90 instead of
        // sharing the block's left edge.
        Assert.Equal(new[] { 80f, 90f }, layout.Runs.Select(r => r.X));
    }

    [Fact]
    public void Runs_of_different_sizes_share_the_line_baseline()
    {
        var layout = TextLayout.Build("a<size=20>B</size>", Settings(), 100f, 50f, FixedAdvanceFontMetrics.Instance);
        var small = layout.Runs[0];
        var big = layout.Runs[1];
        // Baseline is measured down from a run's top, so the difference is the baseline's height,
        // which must agree for both runs although their tops differ.
        Assert.Equal(small.Top - small.Baseline, big.Top - big.Baseline, 4);
        Assert.Equal(20f, layout.Lines[0].Height);
        Assert.Equal(5f, big.X);
    }

    [Theory]
    [InlineData("aaaa aaaa", 100f, 20f, 20f)] // one line at the height limit
    [InlineData("aaaa aaaa", 60f, 100f, 30f)] // two lines of four, each exactly the width
    [InlineData("x", 100f, 3f, 5f)]           // never below the minimum
    public void Best_fit_picks_the_largest_size_that_fits(string text, float width, float height, float expected)
    {
        // The starting size equals the maximum, so a smaller result can only come from fitting. In
        // the second row size 30 makes each word 4 * 15 = 60 wide, just fitting, while 31 would
        // need 62.
        var s = Settings(size: 40f);
        s.BestFit = true;
        s.MinSize = 5;
        s.MaxSize = 40;
        var layout = TextLayout.Build(text, s, width, height, FixedAdvanceFontMetrics.Instance);
        Assert.Equal(expected, layout.FontSize);
    }

    [Fact]
    public void Caret_stops_follow_the_characters_across_lines()
    {
        // The whole text is 25 wide, so it wraps at the space. Index 2 is the end of the first
        // line and index 3 the start of the second; index 5, one past the last character, is still
        // a valid stop.
        var layout = TextLayout.Build("ab cd", Settings(), 20f, 100f, FixedAdvanceFontMetrics.Instance);
        Assert.Equal((0f, 0), layout.CaretStop(0));
        Assert.Equal((10f, 0), layout.CaretStop(2));
        Assert.Equal((0f, 1), layout.CaretStop(3));
        Assert.Equal((10f, 1), layout.CaretStop(5));
    }

    [Fact]
    public void The_text_component_caches_its_layout_until_something_changes()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var text = UiKit.Add<Text>("Label", canvas.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 50));
        text.FontSize = 10;
        text.Value = "hello";
        var first = text.Layout;
        Assert.Same(first, text.Layout);
        // Only the width changes, not the text, and that alone must discard the cached layout.
        text.RectTransform.SizeDelta = new System.Numerics.Vector2(20, 50);
        Assert.NotSame(first, text.Layout);
        Assert.Equal(new[] { "hell", "o" }, text.Layout.Runs.Select(r => r.Text));
        // The preferred width is that of the unwrapped text, 5 * 5 = 25, even though the rect is
        // now only 20 wide.
        Assert.Equal(25f, text.PreferredWidth, 3);
    }
}
