/*
 * Checks the colour types: parsing and writing HTML colour text, conversion between float Color
 * and byte Color32, HSV, arithmetic, equality and JSON. Color holds floats that may leave the
 * range 0 to 1, and Color32 holds bytes, so clamping and rounding happen on the way from the first
 * to the second. Results of float arithmetic are mostly compared through MathAssert.Near, while
 * packed and text forms must match exactly.
 */
using System.Numerics;

namespace Merivane.Engine.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so #f80 becomes FF 88 00, that is 255, 136, 0. Without alpha
    /// digits the alpha is 255. Names ignore case, and Green is 128 while lime is the full 255.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, byte> ValidHtml => new()
    {
        { "#FFF", 255, 255, 255, 255 },
        { "#f80", 255, 136, 0, 255 },
        { "#1234", 0x11, 0x22, 0x33, 0x44 },
        { "#12AbEf", 0x12, 0xAB, 0xEF, 255 },
        { "#12345678", 0x12, 0x34, 0x56, 0x78 },
        { "#00000000", 0, 0, 0, 0 },
        { "red", 255, 0, 0, 255 },
        { "RED", 255, 0, 0, 255 },
        { "DarkBlue", 0, 0, 0xA0, 255 },
        { "lightblue", 0xAD, 0xD8, 0xE6, 255 },
        { "orange", 0xFF, 0xA5, 0x00, 255 },
        { "grey", 128, 128, 128, 255 },
        { "Green", 0, 128, 0, 255 },
        { "lime", 0, 255, 0, 255 },
        { "aqua", 0, 255, 255, 255 },
        { "brown", 0xA5, 0x2A, 0x2A, 255 },
    };

    [Theory, MemberData(nameof(ValidHtml))]
    public void TryParseHtmlString_reads_hex_forms_and_names(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out var color));
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
        MathAssert.Near(new Color(r / 255f, g / 255f, b / 255f, a / 255f), color, 1e-6f);
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 digits after a hash are accepted, and blanks are not trimmed. #12 456 has
    /// the right length, so only a check of the characters can refuse it. The spelling gray is
    /// refused although grey is a known name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GGG")]
    [InlineData("#12 456")]
    [InlineData("FFF")]
    [InlineData("FFFFFF")]
    [InlineData("#FFF ")]
    [InlineData(" red")]
    [InlineData("notacolour")]
    [InlineData("gray")]
    public void TryParseHtmlString_refuses_anything_else(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out var color));
        // On failure the out value is the default, with all four components zero, alpha included.
        Assert.Equal(default, color);
    }

    /// <summary>
    /// Components are clamped, multiplied by 255 and rounded: 0.5 gives 127.5 and so 80, 0.25 gives
    /// 63.75 and so 40, while 2 and -1 end at FF and 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000", "FF8000FF")]
    [InlineData(0f, 0f, 0f, 0f, "000000", "00000000")]
    [InlineData(2f, -1f, 0.2f, 1.5f, "FF0033", "FF0033FF")]
    [InlineData(0.0039f, 0.996f, 0.5019608f, 0.25f, "01FE80", "01FE8040")]
    public void ToHtmlString_writes_upper_case_hex_without_hash(float r, float g, float b, float a, string rgb, string rgba)
    {
        var c = new Color(r, g, b, a);
        Assert.Equal(rgb, ColorUtility.ToHtmlStringRGB(c));
        Assert.Equal(rgba, ColorUtility.ToHtmlStringRGBA(c));
        Assert.True(ColorUtility.TryParseHtmlString("#" + rgba, out var back));
        // Compared as bytes because the text keeps only 8 bits per component, so the original
        // floats cannot come back exactly.
        Assert.Equal((Color32)c, (Color32)back);
    }

    /// <summary>
    /// 0.5 gives 127.5 and must round to 128, where plain truncation would give 127. NaN has no
    /// place in the range and must become 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.2f, 51)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Color_to_Color32_clamps_and_rounds(float component, byte expected)
    {
        Color32 c = new Color(component, component, component, component);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Color32_to_Color_divides_by_255()
    {
        Color c = new Color32(255, 0, 51, 102);
        Assert.Equal(new Color(1f, 0f, 51f / 255f, 102f / 255f), c);
        // Bytes survive the trip through floats unchanged, because rounding undoes the small error
        // of the division.
        Assert.Equal(new Color32(10, 20, 30, 40), (Color32)(Color)new Color32(10, 20, 30, 40));
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so 1/6 is yellow and 0.5 is cyan. With saturation 0.5 and
    /// value 0.8 the lowest component is 0.8 * (1 - 0.5) = 0.4. A grey has no hue of its own, and
    /// the way back must report 0 for it.
    /// </summary>
    public static TheoryData<float, float, float, Color> HsvCases => new()
    {
        { 0f, 1f, 1f, new Color(1f, 0f, 0f) },
        { 1f / 3f, 1f, 1f, new Color(0f, 1f, 0f) },
        { 2f / 3f, 1f, 1f, new Color(0f, 0f, 1f) },
        { 1f / 6f, 1f, 1f, new Color(1f, 1f, 0f) },
        { 0.5f, 0.5f, 0.8f, new Color(0.4f, 0.8f, 0.8f) },
        { 0f, 0f, 0.25f, new Color(0.25f, 0.25f, 0.25f) },
        { 5f / 6f, 1f, 0.5f, new Color(0.5f, 0f, 0.5f) },
    };

    [Theory, MemberData(nameof(HsvCases))]
    public void HSV_converts_both_ways(float h, float s, float v, Color rgb)
    {
        MathAssert.Near(rgb, Color.HSVToRGB(h, s, v), 1e-5f);
        Color.RGBToHSV(rgb, out float h2, out float s2, out float v2);
        MathAssert.Near(h, h2, 1e-5f);
        MathAssert.Near(s, s2, 1e-5f);
        MathAssert.Near(v, v2, 1e-5f);
    }

    [Fact]
    public void HSV_hue_wraps_and_value_clamps_only_without_hdr()
    {
        // A hue of 1 is a full turn and equals 0, just as 1.25 equals 0.25.
        MathAssert.Near(Color.Red, Color.HSVToRGB(1f, 1f, 1f));
        MathAssert.Near(Color.HSVToRGB(0.25f, 1f, 1f), Color.HSVToRGB(1.25f, 1f, 1f));
        // The last argument lets a value above 1 through; with false the 2 is cut to 1, which
        // gives plain red.
        MathAssert.Near(new Color(2f, 0f, 0f), Color.HSVToRGB(0f, 1f, 2f, true));
        MathAssert.Near(Color.Red, Color.HSVToRGB(0f, 1f, 2f, false));
    }

    [Fact]
    public void Lerp_clamps_and_arithmetic_is_per_component()
    {
        var a = new Color(0f, 0.2f, 0.4f, 1f);
        var b = new Color(1f, 0.4f, 0f, 0f);
        MathAssert.Near(new Color(0.5f, 0.3f, 0.2f, 0.5f), Color.Lerp(a, b, 0.5f));
        // The factor 7 is clamped to 1, so the result must equal b exactly.
        Assert.Equal(b, Color.Lerp(a, b, 7f));
        // Unclamped, the factor 2 overshoots b: red is 0 + 1 * 2 = 2 and blue is 0.4 - 0.4 * 2 =
        // -0.4. The result is not clamped either.
        MathAssert.Near(new Color(2f, 0.6f, -0.4f, -1f), Color.LerpUnclamped(a, b, 2f));
        MathAssert.Near(new Color(1f, 0.6f, 0.4f, 1f), a + b);
        MathAssert.Near(new Color(0f, 0.08f, 0f, 0f), a * b);
        // Alpha takes part like the other components, so doubling an opaque colour gives alpha 2.
        MathAssert.Near(new Color(0f, 0.4f, 0.8f, 2f), a * 2f);
        MathAssert.Near(new Color(0f, 0.4f, 0.8f, 2f), 2f * a);
        MathAssert.Near(new Color(0f, 0.1f, 0.2f, 0.5f), a / 2f);
        MathAssert.Near(new Color(-1f, -0.2f, 0.4f, 1f), a - b);
    }

    [Fact]
    public void Equality_hash_and_vector_conversion_agree()
    {
        var a = new Color(0.1f, 0.2f, 0.3f);
        var same = new Color(0.1f, 0.2f, 0.3f, 1f);
        Assert.True(a == same);
        Assert.False(a != same);
        // Equal colours must share a hash, or they would be lost as dictionary keys; leaving out
        // alpha means 1.
        Assert.Equal(a.GetHashCode(), same.GetHashCode());
        Assert.NotEqual(a, a.WithAlpha(0.5f));
        Vector4 v = a;
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), v);
        Assert.Equal(a, (Color)v);
        Assert.Equal(Color.Gray, Color.Grey);
    }

    [Fact]
    public void Grayscale_weights_green_most()
    {
        // White sums the three weights to 1, so with 0.587 for green and 0.114 for blue, red is
        // left with 0.299.
        MathAssert.Near(1f, Color.White.Grayscale);
        MathAssert.Near(0.587f, Color.Green.Grayscale);
        MathAssert.Near(0.114f, Color.Blue.Grayscale);
    }

    [Fact]
    public void ToString_shows_components()
    {
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
        Assert.Equal("RGBA(255, 0, 51, 7)", new Color32(255, 0, 51, 7).ToString());
    }

    /// <summary>
    /// The field names become the JSON keys, so renaming tint breaks the expected text below.
    /// </summary>
    sealed class Swatch
    {
        public Color tint;
        public Color32 packed;
    }

    [Fact]
    public void Records_write_colours_as_their_four_fields()
    {
        // These fractions are exact in binary, so their decimal text is short and reading it back
        // gives equal values.
        var swatch = new Swatch { tint = new Color(1f, 0.5f, 0.25f, 0f), packed = new Color32(1, 2, 3, 4) };
        string json = Json.ToJson(swatch);
        Assert.Contains("\"tint\":{\"r\":1,\"g\":0.5,\"b\":0.25,\"a\":0}", json);
        var back = Json.FromJson<Swatch>(json);
        Assert.Equal(swatch.tint, back.tint);
        Assert.Equal(swatch.packed, back.packed);
    }
}
