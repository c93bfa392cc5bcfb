using System.Text.RegularExpressions;

namespace Merivane.Platform.CrashReporting;

/// <summary>
/// Masks credentials before anything reaches a crash report. Applied to every log line, every
/// exception text and every custom key value, because callers build their texts freely
/// (request dumps, URLs with query strings, JSON bodies).
/// </summary>
public static partial class Redactor
{
    public const string Mask = "***";

    // Names whose values are credentials. A prefix such as "access_", "refresh_" or "x-" is allowed,
    // letters or digits right after the name are not ("tokenizer" is not a credential name).
    const string SensitiveName =
        @"[A-Za-z0-9_\-]*(?:password|passwd|api[_\-]?key|token|secret)(?![A-Za-z0-9])";

    // "password":"..." and "token": 123 in JSON bodies; the key and its quotes stay, the value goes.
    [GeneratedRegex("(?<key>\"(?:" + SensitiveName + "|authorization)\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonPair();

    // Authorization: Bearer abc ... masks the rest of the line, since schemes and values vary.
    [GeneratedRegex(@"(?<key>(?<![A-Za-z0-9])(?:proxy-)?authorization\s*[:=]\s*)[^\r\n]+",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthorizationHeader();

    // password=abc, token: abc, ?api_key=abc&x=1, apikey='abc'.
    [GeneratedRegex("(?<key>(?<![A-Za-z0-9])" + SensitiveName + "\\s*[=:]\\s*)(?:\"[^\"]*\"|'[^']*'|[^\\s&,;\"']+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex KeyValue();

    [GeneratedRegex("^" + SensitiveName + "$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SensitiveKeyName();

    /// <summary>Returns the text with every credential value replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        string result = JsonPair().Replace(text, m => m.Groups["key"].Value + "\"" + Mask + "\"");
        result = AuthorizationHeader().Replace(result, m => m.Groups["key"].Value + Mask);
        result = KeyValue().Replace(result, m => m.Groups["key"].Value + Mask);
        return result;
    }

    /// <summary>A key value: masked whole when the key itself names a credential, otherwise redacted as text.</summary>
    public static string RedactKeyValue(string key, string? value)
    {
        if (value == null) return string.Empty;
        if (IsSensitiveName(key) && value.Length > 0) return Mask;
        return Redact(value);
    }

    public static bool IsSensitiveName(string? name) =>
        !string.IsNullOrEmpty(name) &&
        (SensitiveKeyName().IsMatch(name) || name.Equals("authorization", StringComparison.OrdinalIgnoreCase));
}
