using System.Globalization;
using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.Attribution;

/// <summary>
/// One JSON object per call in a file of the data folder: {"time" (epoch milliseconds), "call", then the call's
/// arguments by name}. The file rolls to "name.1.jsonl" past its size bound, and a write that fails is reported
/// once per run of failures and never thrown into the caller. Nothing is written while <see cref="Recording"/> is off.
/// </summary>
public sealed class JsonLinesCallLog
{
    public const long DefaultMaxFileBytes = 1024 * 1024;

    static readonly JsonWriterOptions s_compact = new()
    {
        Indented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly object m_gate = new();
    readonly TimeProvider m_time;
    readonly string m_what;
    bool m_recording;
    bool m_faultReported;

    public JsonLinesCallLog(string dataFolder, string fileName, string what, long maxFileBytes = DefaultMaxFileBytes,
        TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, fileName);
        RolledFilePath = Path.Combine(dataFolder, Path.GetFileNameWithoutExtension(fileName) + ".1" + Path.GetExtension(fileName));
        MaxFileBytes = maxFileBytes;
        m_time = time ?? TimeProvider.System;
        m_what = what;
    }

    public string FilePath { get; }
    public string RolledFilePath { get; }
    public long MaxFileBytes { get; }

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
        var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line, s_compact))
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", m_time.GetUtcNow().ToUnixTimeMilliseconds());
            writer.WriteString("call", call);
            foreach (var (name, value) in arguments)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        Append(line.ToArray());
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

    void Append(byte[] entry)
    {
        Exception? fault = null;
        lock (m_gate)
        {
            if (!m_recording) return;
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
        if (fault != null) Log.Warning($"{m_what}: the events file could not be written ({fault.GetType().Name})");
    }
}
