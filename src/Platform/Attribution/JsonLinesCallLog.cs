using System.Globalization;
using System.Text.Json;
using Merivane.Platform.Analytics;

namespace Merivane.Platform.Attribution;

/// <summary>
/// One JSON object per call in a file of the data folder: {"time" (epoch milliseconds), "call", then the call's
/// arguments by name}. The file rolls to "name.1.jsonl" past its size bound, and a write that fails is reported
/// once per run of failures and never thrown into the caller. Nothing is written while <see cref="Recording"/> is off.
/// </summary>
public sealed class JsonLinesCallLog
{
    public const long DefaultMaxFileBytes = 1024 * 1024;

    readonly object m_gate = new();
    readonly TimeProvider m_time;
    readonly JsonLinesFile m_file;
    bool m_recording;

    public JsonLinesCallLog(string dataFolder, string fileName, string what, long maxFileBytes = DefaultMaxFileBytes,
        TimeProvider? time = null)
    {
        m_file = new JsonLinesFile(dataFolder, fileName, maxFileBytes, what);
        m_time = time ?? TimeProvider.System;
    }

    public string FilePath => m_file.FilePath;
    public string RolledFilePath => m_file.RolledFilePath;
    public long MaxFileBytes => m_file.MaxFileBytes;

    /// <summary>Off when created: nothing is written until the owner switches it on.</summary>
    public bool Recording
    {
        get { lock (m_gate) return m_recording; }
        set { lock (m_gate) m_recording = value; }
    }

    /// <summary>Writes one line for <paramref name="call"/>; the arguments are written in the order given.</summary>
    public void Write(string call, params (string Name, object? Value)[] arguments)
    {
        if (!Recording) return;
        m_file.Write(writer =>
        {
            writer.WriteNumber("time", m_time.GetUtcNow().ToUnixTimeMilliseconds());
            writer.WriteString("call", call);
            foreach (var (name, value) in arguments)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, value);
            }
        }, () => Recording);
    }

    static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue((double)f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case Enum e:
                writer.WriteStartObject();
                writer.WriteString("name", e.ToString());
                writer.WriteNumber("value", Convert.ToInt64(e, CultureInfo.InvariantCulture));
                writer.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> table:
                writer.WriteStartObject();
                foreach (var (k, v) in table) writer.WriteString(k, v);
                writer.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object?>> table:
                writer.WriteStartObject();
                foreach (var (k, v) in table)
                {
                    writer.WritePropertyName(k);
                    WriteValue(writer, v);
                }
                writer.WriteEndObject();
                break;
            // Anything else (a non-finite number included) is kept as its invariant text rather than lost.
            default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
