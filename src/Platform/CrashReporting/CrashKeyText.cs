using System.Globalization;

namespace Merivane.Platform.CrashReporting;

/// <summary>How typed key values become text, the same for every reporter.</summary>
internal static class CrashKeyText
{
    public static string From(int value) => value.ToString(CultureInfo.InvariantCulture);
    public static string From(long value) => value.ToString(CultureInfo.InvariantCulture);
    public static string From(float value) => value.ToString(CultureInfo.InvariantCulture);
    public static string From(bool value) => value ? bool.TrueString : bool.FalseString;
}
