using System.Text.Json;
using System.Text.RegularExpressions;
using Merivane.Engine;

namespace Merivane.Platform.Analytics;

/// <summary>
/// Desktop analytics service: one JSON object per line in "platform_analytics.jsonl" in the data folder, an event
/// as {"time", "event", "params"} and a user property as {"time", "user_property", "value"}; times are epoch
/// milliseconds. The service's naming rules are checked here so that a bad name shows up on the desktop: a name
/// is a letter followed by letters, digits or underscores (40 at most, 24 for a user property); an event has at
/// most 25 parameters; texts are cut to 100 characters (36 for a user property value). A refused event or
/// parameter is dropped with a warning on the engine console. The file rolls to "platform_analytics.1.jsonl".
/// Nothing is written while the collection gate (when one is given) answers false.
/// </summary>
public sealed partial class JsonLinesAnalytics : IPlatformAnalytics
{
    public const string FileName = "platform_analytics.jsonl";
    public const string RolledFileName = "platform_analytics.1.jsonl";
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int MaxNameLength = 40;
    public const int MaxUserPropertyNameLength = 24;
    public const int MaxParameters = 25;
    public const int MaxTextLength = 100;
    public const int MaxUserPropertyValueLength = 36;

    readonly object m_gate = new();
    readonly TimeProvider m_time;
    readonly Func<bool>? m_collectionGate;
    readonly Dictionary<string, string> m_userProperties = new(StringComparer.Ordinal);
    readonly JsonLinesFile m_file;
    bool m_collectionEnabled;

    public JsonLinesAnalytics(string dataFolder, long maxFileBytes = DefaultMaxFileBytes, TimeProvider? time = null,
        bool collectionEnabled = true, Func<bool>? collectionGate = null)
    {
        m_file = new JsonLinesFile(dataFolder, FileName, maxFileBytes, "Platform analytics");
        m_time = time ?? TimeProvider.System;
        m_collectionEnabled = collectionEnabled;
        m_collectionGate = collectionGate;
    }

    public string FilePath => m_file.FilePath;
    public string RolledFilePath => m_file.RolledFilePath;
    public long MaxFileBytes => m_file.MaxFileBytes;

    public bool CollectionEnabled
    {
        get { lock (m_gate) return m_collectionEnabled; }
        set { lock (m_gate) m_collectionEnabled = value; }
    }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get { lock (m_gate) return new Dictionary<string, string>(m_userProperties, StringComparer.Ordinal); }
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static bool IsValidName(string? name, int maxLength = MaxNameLength) =>
        !string.IsNullOrEmpty(name) && name.Length <= maxLength && NamePattern().IsMatch(name);

    /// <summary>Whether events and properties are kept now: collection is on and the gate, if any, allows it.</summary>
    public bool IsCollecting => CollectionEnabled && (m_collectionGate?.Invoke() ?? true);

    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!IsCollecting) return;
        if (!IsValidName(name))
        {
            Log.Warning($"Platform analytics: event name '{Shorten(name)}' is not a valid name; the event is dropped");
            return;
        }
        m_file.Write(writer =>
        {
            writer.WriteNumber("time", m_time.GetUtcNow().ToUnixTimeMilliseconds());
            writer.WriteString("event", name);
            writer.WriteStartObject("params");
            int written = 0;
            if (parameters != null)
            {
                foreach (var (key, value) in parameters)
                {
                    if (written == MaxParameters)
                    {
                        Log.Warning($"Platform analytics: event '{name}' has more than {MaxParameters} parameters; the rest are dropped");
                        break;
                    }
                    if (!IsValidName(key))
                    {
                        Log.Warning($"Platform analytics: parameter name '{Shorten(key)}' of event '{name}' is not a valid name; dropped");
                        continue;
                    }
                    if (WriteValue(writer, key, value)) written++;
                    else Log.Warning($"Platform analytics: parameter '{key}' of event '{name}' has an unusable value; dropped");
                }
            }
            writer.WriteEndObject();
        }, () => CollectionEnabled);
    }

    public void SetUserProperty(string name, string? value)
    {
        if (!IsCollecting) return;
        if (!IsValidName(name, MaxUserPropertyNameLength))
        {
            Log.Warning($"Platform analytics: user property name '{Shorten(name)}' is not a valid name; not set");
            return;
        }
        string? kept = value == null ? null : Cut(value, MaxUserPropertyValueLength);
        lock (m_gate)
        {
            if (!m_collectionEnabled) return;
            if (kept == null) m_userProperties.Remove(name);
            else m_userProperties[name] = kept;
        }
        m_file.Write(writer =>
        {
            writer.WriteNumber("time", m_time.GetUtcNow().ToUnixTimeMilliseconds());
            writer.WriteString("user_property", name);
            if (kept == null) writer.WriteNull("value");
            else writer.WriteString("value", kept);
        }, () => CollectionEnabled);
    }

    static bool WriteValue(Utf8JsonWriter writer, string key, object? value)
    {
        switch (value)
        {
            case string s: writer.WriteString(key, Cut(s, MaxTextLength)); return true;
            case bool b: writer.WriteBoolean(key, b); return true;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumber(key, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            case ulong u when u <= long.MaxValue: writer.WriteNumber(key, (long)u); return true;
            case float f when float.IsFinite(f): writer.WriteNumber(key, (double)f); return true;
            case double d when double.IsFinite(d): writer.WriteNumber(key, d); return true;
            case decimal m: writer.WriteNumber(key, (double)m); return true;
            default: return false;
        }
    }

    static string Cut(string text, int max) => text.Length <= max ? text : text[..max];

    static string Shorten(string? text) => text == null ? "" : Cut(text, 64);
}
