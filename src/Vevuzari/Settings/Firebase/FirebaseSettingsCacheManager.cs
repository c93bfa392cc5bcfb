using System.Text.Encodings.Web;
using System.Text.Json;
using Merivane.Engine;
using VTCore.Debugging;

namespace VTFirebase;

/// <summary>
/// The settings cache file "firebase_settings_cache.json" in the data folder: one compact JSON object mapping every
/// remote key to its value text, as of the last successful online fetch. Read lazily, until one read succeeds;
/// rewritten after every online activation; never deleted. Log lines carry key names and sizes, never the values.
/// </summary>
public class FirebaseSettingsCacheManager
{
    public const string CACHE_FILE_NAME = "firebase_settings_cache.json";

    /// <summary>A cache file beyond this is not read.</summary>
    public const int MAX_CACHE_BYTES = 16 * 1024 * 1024;

    const int Channel = (int)SharedSystems.Systems.FIREBASE;

    static readonly JsonSerializerOptions s_options = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    Dictionary<string, string>? m_cachedSettings;

    /// <summary>The cached text of a remote key, or null when there is no such key or no readable file.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_cachedSettings ??= LoadSettings();
        if (m_cachedSettings == null) return null;
        return m_cachedSettings.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>Replaces the file and the in-memory copy with these values.</summary>
    public void SaveSettings(Dictionary<string, string> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string? temp = null;
        try
        {
            var copy = new Dictionary<string, string>(settings, StringComparer.Ordinal);
            byte[] text = JsonSerializer.SerializeToUtf8Bytes(copy, s_options);
            m_cachedSettings = copy;
            string path = GetCacheFilePath();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside and moved over, so a crash mid-write cannot leave a torn cache.
            temp = path + ".tmp";
            File.WriteAllBytes(temp, text);
            File.Move(temp, path, overwrite: true);
            Debugger.Log("Saved/Updated firebase cached settings : " + Describe(copy, text.Length), Channel, Debugger.Colour.WHITE);
        }
        catch (Exception e)
        {
            if (temp != null) TryDelete(temp);
            Debugger.Warning(string.Format("Failed to save Firebase settings to cache. Exception: {0}", DescribeFailure(e)), Debugger.NoChannel);
        }
    }

    /// <summary>Reads and parses the file; null (and a line) when it is missing or unreadable.</summary>
    public Dictionary<string, string>? LoadSettings()
    {
        string path = GetCacheFilePath();
        var status = BoundedFile.TryReadAllBytes(path, MAX_CACHE_BYTES, out byte[] bytes, out string problem);
        if (status == BoundedReadStatus.Missing)
        {
            m_cachedSettings = null;
            Debugger.Log("Firebase cache settings file not found", Channel, Debugger.Colour.WHITE);
            return null;
        }
        string? failure = status == BoundedReadStatus.Read ? null : problem;
        if (failure == null)
        {
            try
            {
                var table = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes, s_options)
                            ?? throw new JsonException("the file holds null");
                m_cachedSettings = new Dictionary<string, string>(table, StringComparer.Ordinal);
                return m_cachedSettings;
            }
            catch (Exception e)
            {
                failure = DescribeFailure(e);
            }
        }
        Debugger.Warning(string.Format("Failed to load cached Firebase settings. Exception: {0}", failure), Debugger.NoChannel);
        Log.Warning("The settings cache " + CACHE_FILE_NAME + " could not be read (" + failure + "); the cached remote settings are not used");
        m_cachedSettings = null;
        return null;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public string GetCacheFilePath() => Path.Combine(Application.DataPath, CACHE_FILE_NAME);

    static string Describe(Dictionary<string, string> settings, int bytes)
    {
        var text = new System.Text.StringBuilder();
        text.Append(settings.Count).Append(" keys, ").Append(bytes).Append(" bytes");
        if (settings.Count > 0)
        {
            text.Append(" (");
            bool first = true;
            foreach (var (key, value) in settings)
            {
                if (!first) text.Append(", ");
                first = false;
                text.Append(key).Append(": ").Append(value.Length).Append(" chars");
            }
            text.Append(')');
        }
        return text.ToString();
    }

    // The parser's own message may quote part of the text; its position is enough to find the fault.
    static string DescribeFailure(Exception e) => e is JsonException json
        ? $"{nameof(JsonException)} at {json.Path ?? "$"} (line {json.LineNumber ?? 0}, byte {json.BytePositionInLine ?? 0})"
        : e.GetType().Name + ": " + e.Message;
}
