using System.Collections;
using Merivane.Engine;
using VTCore.Utils;
using EngineRandom = Merivane.Engine.Random;

namespace VTLocalisation.Localisation;

/// <summary>
/// Loads the language files built into the app, chooses the current language with its fallback chain
/// ("pt_BR", then "pt", then "en") and answers text and list look-ups; a missing text reads "-KEY NOT FOUND-".
/// </summary>
public class LocalisationManager
{
    public const string FALLBACK_TEXT = "-KEY NOT FOUND-";
    public const string DEFAULT_LANGUAGE_ID = "en";
    public const string FILEFOLDER = "Configs/Localisation";
    public const string BASEFILENAME = "Localisation_";
    public const string FILEEXTENSION = ".txt";

    string? m_currentLanguageID = DEFAULT_LANGUAGE_ID;
    readonly Dictionary<string, LocalisedLanguage> m_languages = new(StringComparer.Ordinal);
    LocalisedLanguage? m_currentLanguage;

    /// <summary>The resource path of a language's file: the folder, a separator and "Localisation_" + id.</summary>
    public static string ResourcePath(string languageId) => FILEFOLDER + "/" + BASEFILENAME + languageId;

    public string? GetLanguage() => m_currentLanguageID;

    public string? GetCurrentLanguage() => m_currentLanguageID;

    public int GetCurrentVersion() => m_currentLanguage?.Version ?? 0;

    public bool DoLanguageExist(string? languageID) => languageID != null && m_languages.ContainsKey(languageID);

    /// <summary>Chooses the language for a device language of the form "xx" or "xx_YY" (see the class summary).</summary>
    public void SetLanguage(string? languageID)
    {
        m_currentLanguageID = null;
        string? id = languageID;
        if (!string.IsNullOrEmpty(id))
        {
            if (ReadLanguageFile(id) || DoLanguageExist(id)) m_currentLanguageID = id;
            else
            {
                int cut = id.IndexOf('_');
                if (cut > 0)
                {
                    string shorter = id[..cut];
                    if (ReadLanguageFile(shorter) || DoLanguageExist(shorter)) m_currentLanguageID = shorter;
                }
            }
        }
        if (m_currentLanguageID == null)
        {
            m_currentLanguageID = DEFAULT_LANGUAGE_ID;
            if (!DoLanguageExist(DEFAULT_LANGUAGE_ID)) ReadLanguageFile(DEFAULT_LANGUAGE_ID);
        }
        // A file registered under another locale than its name leaves the current language as it was.
        if (m_languages.TryGetValue(m_currentLanguageID, out var language)) m_currentLanguage = language;
    }

    /// <summary>Loads one language file; true when it added a language.</summary>
    public bool ReadLanguageFile(string languageId)
    {
        var asset = Resources.Load<TextAsset>(ResourcePath(languageId));
        if (asset == null) return false;

        var language = new LocalisedLanguage();
        object? decoded = JsonSerializer.JsonDecode(asset.Text);
        if (decoded is not Dictionary<string, object?> root)
        {
            // Nothing could be read, not even a locale: ignored, so a broken file never stops start-up.
            Log.Warning("The text file is not in JSON format, " + ResourcePath(languageId) + " could not be decoded");
            return false;
        }
        try
        {
            ParseJsonData(root, language);
        }
        catch (FormatException e)
        {
            Log.Warning("The text file is not in JSON format, " + e.Message);
        }

        string? id = language.m_id;
        if (string.IsNullOrEmpty(id)) return false;
        if (m_languages.TryGetValue(id, out var loaded))
        {
            if (loaded.Version >= language.Version) return false;
            m_languages.Remove(id);
        }
        m_languages[id] = language;
        return true;
    }

    static void ParseJsonData(Dictionary<string, object?> root, LocalisedLanguage language)
    {
        // The locale first: a file broken further on is still registered under it.
        if (root.TryGetValue("locale", out var locale)) language.m_id = locale as string;
        if (root.TryGetValue("version", out var version)) language.m_version = ToInt(version);
        if (root.TryGetValue("text", out var text))
        {
            if (text is not Dictionary<string, object?> table) throw new FormatException("\"text\" is not an object");
            ParseRecursive(table, language.m_strings, "", language);
        }
    }

    static int ToInt(object? value) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        float f when float.IsFinite(f) && MathF.Floor(f) == f && f >= int.MinValue && f <= int.MaxValue => (int)f,
        double d when double.IsFinite(d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue => (int)d,
        _ => throw new FormatException("\"version\" is not a 32-bit integer"),
    };

    static void ParseRecursive(Dictionary<string, object?> table, Dictionary<string, object> target, string path, LocalisedLanguage language)
    {
        foreach (var (name, value) in table)
        {
            string memberPath = path.Length == 0 ? name : path + "." + name;
            switch (value)
            {
                case string s:
                    target[name] = s;
                    break;
                case IList list:
                {
                    var entries = new string[list.Count];
                    for (int i = 0; i < entries.Length; i++)
                        entries[i] = list[i] as string ?? throw new FormatException("the list " + memberPath + " holds a value that is not a text");
                    language.m_arrays[memberPath] = entries;
                    break;
                }
                case Dictionary<string, object?> group:
                {
                    var nested = new Dictionary<string, object>(StringComparer.Ordinal);
                    target[name] = nested;
                    ParseRecursive(group, nested, memberPath, language);
                    break;
                }
                default:
                    throw new FormatException("the member " + memberPath + " is neither a text, a list nor a group");
            }
        }
    }

    /// <summary>The text at the dotted path in the current language, or "-KEY NOT FOUND-".</summary>
    public string GetString(string? key)
    {
        if (m_currentLanguage == null || key == null) return FALLBACK_TEXT;
        var parts = key.Split('.');
        var table = m_currentLanguage.m_strings;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (!table.TryGetValue(parts[i], out var next) || next is not Dictionary<string, object> nested) return FALLBACK_TEXT;
            table = nested;
        }
        return table.TryGetValue(parts[^1], out var value) && value is string text ? text : FALLBACK_TEXT;
    }

    /// <summary>Whether the current language has a top-level member of that name; a dotted path is not walked.</summary>
    public bool ContainsKey(string? key) => m_currentLanguage != null && key != null && m_currentLanguage.m_strings.ContainsKey(key);

    public int GetArrayCount(string? key) => TryArray(key, out var entries) ? entries.Length : 0;

    /// <summary>Entry <paramref name="index"/> of the list; "-KEY NOT FOUND-" without the list or outside it.</summary>
    public string GetArrayEntry(string? key, int index) =>
        TryArray(key, out var entries) && index >= 0 && index < entries.Length ? entries[index] : FALLBACK_TEXT;

    public string GetArrayRandomEntry(string? key)
    {
        int count = GetArrayCount(key);
        return count == 0 ? FALLBACK_TEXT : GetArrayEntry(key, EngineRandom.Range(0, count));
    }

    /// <summary>The list itself, or a new empty array.</summary>
    public string[] GetArray(string? key) => TryArray(key, out var entries) ? entries : Array.Empty<string>();

    bool TryArray(string? key, out string[] entries)
    {
        entries = Array.Empty<string>();
        return m_currentLanguage != null && key != null && m_currentLanguage.m_arrays.TryGetValue(key, out entries!);
    }

    /// <summary>
    /// Writes a language's text to the file its resource path names, relative to the working directory (an
    /// authoring aid). The id must be a plain name.
    /// </summary>
    public void SaveLanguageToFile(string language, string languageID)
    {
        if (string.IsNullOrEmpty(languageID) || languageID.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || languageID.Contains(".."))
            throw new ArgumentException("not a language id: " + languageID, nameof(languageID));
        string path = ResourcePath(languageID) + FILEEXTENSION;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, language);
    }
}
