using System.Globalization;
using System.Text;

namespace Merivane.Engine;

internal enum IntegerParse { Ok, Fractional, TooLarge }

/// <summary>Number text both ways: exact integers out of JSON numbers, and point-only text for floats.</summary>
internal static class JsonNumbers
{
    static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;
    const double TwoTo63 = 9223372036854775808.0;

    /// <summary>
    /// The exact integer a JSON number (already checked by the parser) stands for: "3.0" and "1e2" are
    /// integers, "3.5" and "1e-1" are not. Anything beyond 20 digits is too large for every field width.
    /// </summary>
    public static IntegerParse ParseInteger(string text, out Int128 value)
    {
        value = 0;
        int i = 0;
        bool negative = text[0] == '-';
        if (negative) i++;
        var digits = new StringBuilder(text.Length);
        int fractionDigits = 0;
        for (; i < text.Length && char.IsAsciiDigit(text[i]); i++) digits.Append(text[i]);
        if (i < text.Length && text[i] == '.')
            for (i++; i < text.Length && char.IsAsciiDigit(text[i]); i++) { digits.Append(text[i]); fractionDigits++; }
        long exponent = 0;
        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            i++;
            bool negativeExponent = false;
            if (text[i] == '+' || text[i] == '-') negativeExponent = text[i++] == '-';
            for (; i < text.Length; i++)
                if (exponent < 1_000_000_000) exponent = exponent * 10 + (text[i] - '0');
            if (negativeExponent) exponent = -exponent;
        }

        int first = 0;
        while (first < digits.Length && digits[first] == '0') first++;
        int last = digits.Length;
        while (last > first && digits[last - 1] == '0') last--;
        if (first == last) return IntegerParse.Ok; // zero in any spelling
        long scale = exponent - fractionDigits + (digits.Length - last);
        if (scale < 0) return IntegerParse.Fractional;
        if (last - first + scale > 20) return IntegerParse.TooLarge;

        Int128 v = 0;
        for (int k = first; k < last; k++) v = v * 10 + (digits[k] - '0');
        for (long k = 0; k < scale; k++) v *= 10;
        value = negative ? -v : v;
        return IntegerParse.Ok;
    }

    /// <summary>Whole values of the 64-bit range without a point, others in fixed-point form. Finite input only.</summary>
    public static void AppendDouble(StringBuilder sb, double d)
    {
        if (d == Math.Floor(d) && d >= -TwoTo63 && d < TwoTo63) sb.Append(((long)d).ToString(s_inv));
        else AppendFixed(sb, d.ToString("R", s_inv));
    }

    /// <summary>As <see cref="AppendDouble"/>, from the shortest text that reads back as the same float.</summary>
    public static void AppendSingle(StringBuilder sb, float f)
    {
        if (f == MathF.Floor(f) && f >= -TwoTo63 && f < TwoTo63) sb.Append(((long)f).ToString(s_inv));
        else AppendFixed(sb, f.ToString("R", s_inv));
    }

    /// <summary>Rewrites round-trip text ("1.5E-05", "1E+20", "0.25") without an exponent, always with a point.</summary>
    public static void AppendFixed(StringBuilder sb, string roundTrip)
    {
        int e = roundTrip.IndexOfAny(['E', 'e']);
        if (e < 0)
        {
            sb.Append(roundTrip);
            if (roundTrip.IndexOf('.') < 0) sb.Append(".0");
            return;
        }
        int exponent = int.Parse(roundTrip.AsSpan(e + 1), NumberStyles.AllowLeadingSign, s_inv);
        var mantissa = roundTrip.AsSpan(0, e);
        if (mantissa.Length > 0 && mantissa[0] == '-') { sb.Append('-'); mantissa = mantissa[1..]; }
        int point = mantissa.IndexOf('.');
        int intDigits = point < 0 ? mantissa.Length : point;
        Span<char> digits = stackalloc char[mantissa.Length];
        int n = 0;
        foreach (char c in mantissa) if (c != '.') digits[n++] = c;
        digits = digits[..n];
        while (digits.Length > 1 && digits[^1] == '0') digits = digits[..^1];

        int pointAt = intDigits + exponent; // digits before the point
        if (pointAt <= 0)
        {
            sb.Append("0.").Append('0', -pointAt).Append(digits);
        }
        else if (pointAt >= digits.Length)
        {
            sb.Append(digits).Append('0', pointAt - digits.Length).Append(".0");
        }
        else
        {
            sb.Append(digits[..pointAt]).Append('.').Append(digits[pointAt..]);
        }
    }
}
