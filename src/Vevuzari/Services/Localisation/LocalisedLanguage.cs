namespace VTLocalisation.Localisation;

/// <summary>The texts of one language: a tree of groups and texts, and every list by its dotted path.</summary>
public class LocalisedLanguage
{
    internal readonly Dictionary<string, object> m_strings = new(StringComparer.Ordinal);
    internal int m_version;
    internal string? m_id;
    internal readonly Dictionary<string, string[]> m_arrays = new(StringComparer.Ordinal);

    /// <summary>Name to text (a string) or to a nested group of the same kind.</summary>
    public IReadOnlyDictionary<string, object> Strings => m_strings;

    public int Version => m_version;

    /// <summary>The language id from the file's "locale"; null when the file had none.</summary>
    public string? ID => m_id;

    public IReadOnlyDictionary<string, string[]> Arrays => m_arrays;
}
