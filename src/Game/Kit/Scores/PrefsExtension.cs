using System.Globalization;
using Merivane.Engine;

namespace VTGameplay;

/// <summary>64-bit integers and booleans in the preference store.</summary>
public static class PrefsExtension
{
    /// <summary>The default when missing or empty; 0 when the text is not a decimal 64-bit integer.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        string text = Preferences.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;
    }

    public static void SetLong(string key, long value) => Preferences.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue) => Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;
}
