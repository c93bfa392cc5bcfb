using System.Globalization;

namespace Merivane.Platform.RemoteConfig;

/// <summary>One remote value: its text, readable as a bool, a double or a long when the text is one.</summary>
public readonly struct ConfigValue
{
    static readonly string[] s_trueTexts = { "true", "1", "yes", "on", "t", "y" };
    static readonly string[] s_falseTexts = { "false", "0", "no", "off", "f", "n", "" };

    readonly string? m_text;

    public ConfigValue(string? text) => m_text = text;

    /// <summary>False for the value of a key the client does not hold.</summary>
    public bool HasValue => m_text != null;

    /// <summary>The text; empty for a missing key.</summary>
    public string StringValue => m_text ?? "";

    /// <summary>"true", "1", "yes", "on" (any case) and their opposites; false when the text is neither.</summary>
    public bool TryGetBoolean(out bool value)
    {
        string text = StringValue.Trim();
        foreach (var t in s_trueTexts)
            if (string.Equals(text, t, StringComparison.OrdinalIgnoreCase)) return value = true;
        foreach (var f in s_falseTexts)
            if (string.Equals(text, f, StringComparison.OrdinalIgnoreCase))
            {
                value = false;
                return true;
            }
        value = false;
        return false;
    }

    /// <summary>A finite number in invariant notation.</summary>
    public bool TryGetDouble(out double value) =>
        double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>A whole number in the 64-bit range, in invariant notation.</summary>
    public bool TryGetLong(out long value) =>
        long.TryParse(StringValue.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public bool BooleanValue => TryGetBoolean(out bool v) && v;
    public double DoubleValue => TryGetDouble(out double v) ? v : 0d;
    public long LongValue => TryGetLong(out long v) ? v : 0L;

    public override string ToString() => StringValue;
}
