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

    static readonly JsonWriterOptions s_compact = new()
    {
        Indented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly object m_gate = new();
    readonly TimeProvider m_time;
    readonly Func<bool>? m_collectionGate;
    readonly Dictionary<string, string> m_userProperties = new(StringComparer.Ordinal);
    bool m_collectionEnabled;
    bool m_faultReported;

    public JsonLinesAnalytics(string dataFolder, long maxFileBytes = DefaultMaxFileBytes, TimeProvider? time = null,
        bool collectionEnabled = true, Func<bool>? collectionGate = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        RolledFilePath = Path.Combine(dataFolder, RolledFileName);
        MaxFileBytes = maxFileBytes;
        m_time = time ?? TimeProvider.System;
        m_collectionEnabled = collectionEnabled;
        m_collectionGate = collectionGate;
    }

    public string FilePath { get; }
    public string RolledFilePath { get; }
    public long MaxFileBytes { get; }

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
        var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line, s_compact))
        {
            writer.WriteStartObject();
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
            writer.WriteEndObject();
        }
        Append(line.ToArray());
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
        var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line, s_compact))
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", m_time.GetUtcNow().ToUnixTimeMilliseconds());
            writer.WriteString("user_property", name);
            if (kept == null) writer.WriteNull("value");
            else writer.WriteString("value", kept);
            writer.WriteEndObject();
        }
        Append(line.ToArray());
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

    void Append(byte[] json)
    {
        var entry = new byte[json.Length + 1];
        json.CopyTo(entry, 0);
        entry[^1] = (byte)'\n';
        Exception? fault = null;
        lock (m_gate)
        {
            if (!m_collectionEnabled) return;
            try
            {
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length > 0 && info.Length + entry.Length > MaxFileBytes)
                    File.Move(FilePath, RolledFilePath, overwrite: true);
                using (var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                    file.Write(entry);
                m_faultReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!m_faultReported) fault = e;
                m_faultReported = true;
            }
        }
        // Reported once per run of failures, outside the lock, and never thrown into the caller.
        if (fault != null) Log.Warning($"Platform analytics: the events file could not be written ({fault.GetType().Name})");
    }

    static string Cut(string text, int max) => text.Length <= max ? text : text[..max];

    static string Shorten(string? text) => text == null ? "" : Cut(text, 64);
}
