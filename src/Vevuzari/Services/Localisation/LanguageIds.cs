using System.Globalization;

namespace VTLocalisation.Localisation;

/// <summary>Language ids as the language files name them: "xx" or "xx_YY".</summary>
public static class LanguageIds
{
    static readonly string[] s_traditionalChineseRegions = { "TW", "HK", "MO" };

    /// <summary>
    /// The id for a language tag ("en-GB" gives "en_GB", "pt-BR-x" gives "pt_BR", "fr" stays "fr"; "_" is accepted
    /// between parts too). Chinese is told apart by script: "zh_Hant" for a tag naming the traditional script or a
    /// region that writes it (Taiwan, Hong Kong, Macao), else "zh_Hans". An empty tag gives the empty id.
    /// </summary>
    public static string FromLanguageTag(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return "";
        var parts = tag.Trim().Split(new[] { '-', '_' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "";
        if (parts[0] == "zh")
        {
            bool traditional = parts.Any(p => p == "Hant" || s_traditionalChineseRegions.Contains(p));
            return traditional ? "zh_Hant" : "zh_Hans";
        }
        return parts.Length == 1 ? parts[0] : parts[0] + "_" + parts[1];
    }

    /// <summary>The id for a culture; the invariant culture has none.</summary>
    public static string FromCulture(CultureInfo? culture) => FromLanguageTag(culture?.Name);

    /// <summary>
    /// The id of the user's interface language: the current interface culture, else the POSIX locale variables
    /// ("en_GB.UTF-8" gives "en_GB"); empty when neither names a language.
    /// </summary>
    public static string DeviceLanguage()
    {
        string fromCulture = FromCulture(CultureInfo.CurrentUICulture);
        if (fromCulture.Length > 0) return fromCulture;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return FromPosixLocale(value);
        }
        return "";
    }

    /// <summary>"de_AT.UTF-8@euro" gives "de_AT"; "C" and "POSIX" name no language.</summary>
    public static string FromPosixLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        string s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX") return "";
        return FromLanguageTag(s);
    }
}
