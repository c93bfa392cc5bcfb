/*
 * Provides float and byte colours, conversions between them, and HTML-style colour text. Color
 * does the arithmetic and may hold values outside 0..1; converting to Color32 clamps and rounds,
 * so that direction loses information. ColorUtility parses text into bytes and widens the result
 * to Color, and formats by first narrowing a Color to Color32. The implicit operators perform
 * these conversions, so a plain assignment between the two types can change values.
 */
using System.Globalization;
using System.Numerics;

namespace Merivane.Engine;

/// <summary>
/// RGBA colour, components nominally 0..1. The fields are public and lower case so records serialise as "r", "g", "b", "a";
/// everything derived is a property, which the field codec leaves out.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>
    /// Each named colour is a property that builds a new value, so a caller altering its copy
    /// cannot affect others.
    /// </summary>
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>A warm yellow, (1, 0.922, 0.016), rather than pure (1, 1, 0): content is tuned against this value.</summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out; a result above 1 means the colour exceeds the displayable range.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>This colour, read as sRGB, converted to linear; alpha unchanged.</summary>
    public readonly Color Linear =>
        new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>
    /// Reverse of Linear: the three colour channels are converted and alpha is passed through.
    /// </summary>
    public readonly Color Gamma =>
        new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("colour index must be 0..3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("colour index must be 0..3");
            }
        }
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 with t = 1.5 a component becomes 1.5. Use Lerp to
    /// stay between the ends.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled as well: White * 0.5f is half transparent, so restore alpha with WithAlpha
    /// when only brightness should change.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator *(float f, Color x) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator /(Color x, float f) => new(x.r / f, x.g / f, x.b / f, x.a / f);

    /// <summary>Exact component equality, consistent with <see cref="GetHashCode"/>.</summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike the == operator on floats, so a colour
    /// holding NaN still equals itself and can be found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    /// <summary>
    /// Matches only a boxed Color; the implicit conversions from Color32 and Vector4 do not apply
    /// to a boxed value.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public override readonly string ToString() => ToString("F3");

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine, so it cannot be
    /// confused with the commas between components.
    /// </summary>
    public readonly string ToString(string format) => string.Format(CultureInfo.InvariantCulture,
        "RGBA({0}, {1}, {2}, {3})", r.ToString(format, CultureInfo.InvariantCulture), g.ToString(format, CultureInfo.InvariantCulture),
        b.ToString(format, CultureInfo.InvariantCulture), a.ToString(format, CultureInfo.InvariantCulture));

    /// <summary>
    /// Colour from hue, saturation and value, all 0..1 (hue wraps). Unless hdr, the value is clamped to 0..1.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v) => HSVToRGB(h, s, v, true);

    public static Color HSVToRGB(float h, float s, float v, bool hdr)
    {
        // With hdr set, v may exceed 1 and scales the result beyond the normal range.
        if (!hdr) v = Mathf.Clamp01(v);
        s = Mathf.Clamp01(s);
        // Without saturation the hue has no effect, so the result is a grey of brightness v.
        if (s == 0f) return new Color(v, v, v, 1f);
        // Maps the hue circle to six sectors of width 1; a hue of 1.25 or -0.75 wraps to 0.25 and
        // becomes 1.5.
        h = Mathf.Repeat(h, 1f) * 6f;
        // Guards against a wrapped hue that rounds up to a full turn, which belongs to sector 0.
        if (h >= 6f) h = 0f;
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        // In each sector one channel stays at v, one at the floor p, and the third moves between
        // them, falling as q or rising as t. For h = 1/12, s = 1, v = 1: sector 0, f = 0.5, p = 0,
        // t = 0.5, giving the orange (1, 0.5, 0).
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }

    /// <summary>Hue, saturation and value (each 0..1) of rgb; hue is 0 for greys.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = MathF.Max(rgb.r, MathF.Max(rgb.g, rgb.b));
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float delta = max - min;
        v = max;
        // The test avoids dividing by zero for black, whose saturation is reported as 0.
        s = max > 0f ? delta / max : 0f;
        // Equal channels leave no hue, and the divisions below would be by zero.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        // The largest channel picks the base (red 0, green 2, blue 4) and the difference of the
        // other two shifts it by up to 1 either way. (1, 0.5, 0) gives 0.5, then 0.5 / 6 = 0.083.
        if (max == rgb.r) hue = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        hue /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.083, which wraps to 0.917.
        if (hue < 0f) hue += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, so it is folded to 0 to keep the
        // hue below 1.
        h = hue >= 1f ? 0f : hue;
    }
}

/// <summary>RGBA colour in bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Each component clamped to 0..1, scaled to 255 and rounded.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// NaN is handled first because clamping may let it through to the integer conversion. An
    /// ordinary value such as 0.2 becomes 51.
    /// </summary>
    static byte ToByte(float f) => float.IsNaN(f) ? (byte)0 : (byte)Mathf.RoundToInt(Mathf.Clamp01(f) * 255f);

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        LerpByte(a.r, b.r, t), LerpByte(a.g, b.g, t), LerpByte(a.b, b.b, t), LerpByte(a.a, b.a, t));

    /// <summary>
    /// The subtraction is done in int, so a falling range works. The clamp matters for an unclamped
    /// t: from 200 to 250 with t = 2 gives 300, stored as 255 instead of wrapping round.
    /// </summary>
    static byte LerpByte(byte x, byte y, float t) => (byte)Mathf.Clamp(Mathf.RoundToInt(x + (y - x) * t), 0, 255);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs the four bytes into separate parts of the int, so different colours never share a hash
    /// code.
    /// </summary>
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);
}

/// <summary>HTML-style colour text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and a small set of names.</summary>
public static class ColorUtility
{
    /// <summary>
    /// These values do not all match the Color properties of the same name: "green" here is 0x80
    /// green while Color.Green is full green, which this table calls "lime", and "yellow" is pure
    /// yellow.
    /// </summary>
    static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(0xFF, 0x00, 0x00, 0xFF),
        ["cyan"] = new(0x00, 0xFF, 0xFF, 0xFF),
        ["blue"] = new(0x00, 0x00, 0xFF, 0xFF),
        ["darkblue"] = new(0x00, 0x00, 0xA0, 0xFF),
        ["lightblue"] = new(0xAD, 0xD8, 0xE6, 0xFF),
        ["purple"] = new(0x80, 0x00, 0x80, 0xFF),
        ["yellow"] = new(0xFF, 0xFF, 0x00, 0xFF),
        ["lime"] = new(0x00, 0xFF, 0x00, 0xFF),
        ["fuchsia"] = new(0xFF, 0x00, 0xFF, 0xFF),
        ["white"] = new(0xFF, 0xFF, 0xFF, 0xFF),
        ["silver"] = new(0xC0, 0xC0, 0xC0, 0xFF),
        ["grey"] = new(0x80, 0x80, 0x80, 0xFF),
        ["black"] = new(0x00, 0x00, 0x00, 0xFF),
        ["orange"] = new(0xFF, 0xA5, 0x00, 0xFF),
        ["brown"] = new(0xA5, 0x2A, 0x2A, 0xFF),
        ["maroon"] = new(0x80, 0x00, 0x00, 0xFF),
        ["green"] = new(0x00, 0x80, 0x00, 0xFF),
        ["olive"] = new(0x80, 0x80, 0x00, 0xFF),
        ["navy"] = new(0x00, 0x00, 0x80, 0xFF),
        ["teal"] = new(0x00, 0x80, 0x80, 0xFF),
        ["aqua"] = new(0x00, 0xFF, 0xFF, 0xFF),
        ["magenta"] = new(0xFF, 0x00, 0xFF, 0xFF),
    };

    /// <summary>
    /// Parses "#" followed by 3, 4, 6 or 8 hex digits (alpha defaults to opaque), or one of the known names
    /// (any case). On failure the colour is left at default and false is returned.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // The default has zero alpha too, so a caller that ignores a false result gets transparent
        // black.
        color = default;
        if (string.IsNullOrEmpty(htmlString)) return false;

        // Text without '#' is only looked up as a name; bare hex digits such as "FF8800" are
        // rejected.
        if (htmlString[0] != '#')
        {
            if (!s_names.TryGetValue(htmlString, out var named)) return false;
            color = named;
            return true;
        }

        var hex = htmlString.AsSpan(1);
        Span<int> d = stackalloc int[8];
        // Checked before the loop so that the digits fit the eight-slot buffer.
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        for (int i = 0; i < hex.Length; i++)
        {
            d[i] = HexValue(hex[i]);
            // HexValue reports a non-hex character as -1, and a single one rejects the whole
            // string.
            if (d[i] < 0) return false;
        }

        Color32 c;
        if (hex.Length <= 4)
        {
            // Short form: each digit stands for itself twice (#F80 = #FF8800).
            c = new Color32((byte)(d[0] * 17), (byte)(d[1] * 17), (byte)(d[2] * 17), hex.Length == 4 ? (byte)(d[3] * 17) : (byte)255);
        }
        else
        {
            // Each pair is high digit times 16 plus low digit: "#FF8000" gives 255, 128, 0, with
            // alpha 255 because no fourth pair is present.
            c = new Color32((byte)(d[0] * 16 + d[1]), (byte)(d[2] * 16 + d[3]), (byte)(d[4] * 16 + d[5]),
                hex.Length == 8 ? (byte)(d[6] * 16 + d[7]) : (byte)255);
        }
        color = c;
        return true;
    }

    static int HexValue(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    /// <summary>"RRGGBB" in upper-case hex, no '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        // The conversion clamps and rounds first, so values above 1 print as FF. Color.Yellow
        // gives "FFEB04".
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" in upper-case hex, no '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        // Prefix the result with '#' before passing it to TryParseHtmlString, which would
        // otherwise treat it as a name.
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }
}
