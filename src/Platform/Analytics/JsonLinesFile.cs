using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.Analytics;

/// <summary>
/// A file of one compact JSON object per line in the data folder. It rolls to its ".1" file (the one before is
/// replaced) once a line would take it past its size bound; a write that fails is reported once per run of
/// failures on the engine console and never thrown into the caller.
/// </summary>
public sealed class JsonLinesFile
{
    static readonly JsonWriterOptions s_compact = new()
    {
        Indented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly object m_gate = new();
    readonly string m_what;
    bool m_faultReported;

    /// <param name="what">Who writes, for the warning of a failed write.</param>
    public JsonLinesFile(string dataFolder, string fileName, long maxFileBytes, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, fileName);
        RolledFilePath = Path.Combine(dataFolder, Path.GetFileNameWithoutExtension(fileName) + ".1" + Path.GetExtension(fileName));
        MaxFileBytes = maxFileBytes;
        m_what = what;
    }

    public string FilePath { get; }
    public string RolledFilePath { get; }
    public long MaxFileBytes { get; }

    /// <summary>
    /// Writes the object <paramref name="write"/> fills as one line, unless <paramref name="allowed"/> (asked as the
    /// line is appended) answers false.
    /// </summary>
    public void Write(Action<Utf8JsonWriter> write, Func<bool> allowed)
    {
        var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line, s_compact))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        Append(line.ToArray(), allowed);
    }

    void Append(byte[] entry, Func<bool> allowed)
    {
        Exception? fault = null;
        lock (m_gate)
        {
            if (!allowed()) return;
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
        // Reported outside the lock.
        if (fault != null) Log.Warning($"{m_what}: the events file could not be written ({fault.GetType().Name})");
    }
}
