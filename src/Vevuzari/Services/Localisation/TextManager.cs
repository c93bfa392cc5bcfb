namespace VTLocalisation.Localisation;

/// <summary>
/// The localisation service: every visible text by its dotted key in the device's language, and lists of texts.
/// Reached as <c>Vevuzari.Localisation</c> once start-up has registered it.
/// </summary>
public class TextManager : ITextManager
{
    public const string DEBUG_MISSING_STRING_TEXT = "_0_";

    /// <summary>While set, every text and list-entry look-up answers "_0_", to find texts that are not localised.</summary>
    public static bool DEBUG_TEST_MISSING_STRINGS;

    static TextManager() => Merivane.Engine.StaticReset.Register(() => DEBUG_TEST_MISSING_STRINGS = false);

    LocalisationManager? m_localisationManager;

    LocalisationManager Manager => m_localisationManager ??= new LocalisationManager();

    /// <summary>Creates the language store and chooses the device's language (the platform's interface language without device settings).</summary>
    public void Initialise()
    {
        m_localisationManager = new LocalisationManager();
        string? device = VTCore.Vevuzari.Core?.DeviceGetLanguageCode();
        InitializeInGame(string.IsNullOrEmpty(device) ? LanguageIds.DeviceLanguage() : device);
    }

    /// <summary>Chooses the language for a device language id ("xx" or "xx_YY").</summary>
    public void InitializeInGame(string? deviceLanguage) => Manager.SetLanguage(deviceLanguage);

    public string Get(string key) => DEBUG_TEST_MISSING_STRINGS ? DEBUG_MISSING_STRING_TEXT : Manager.GetString(key);

    public bool Contains(string key) => Manager.ContainsKey(key);

    public string Get(string key, int index) => DEBUG_TEST_MISSING_STRINGS ? DEBUG_MISSING_STRING_TEXT : Manager.GetArrayEntry(key, index);

    public string GetRandom(string arrayKey)
    {
        int count = Count(arrayKey);
        if (count == 0) return DEBUG_TEST_MISSING_STRINGS ? DEBUG_MISSING_STRING_TEXT : LocalisationManager.FALLBACK_TEXT;
        return Get(arrayKey, Merivane.Engine.Random.Range(0, count));
    }

    public int Count(string key) => Manager.GetArrayCount(key);

    public string[] GetAll(string key) => Manager.GetArray(key);

    public void SetCurrentLanguage(string deviceLanguage) => Manager.SetLanguage(deviceLanguage);

    public string GetCurrentLanguage() => Manager.GetCurrentLanguage() ?? "";

    public int GetCurrentVersion() => Manager.GetCurrentVersion();
}
