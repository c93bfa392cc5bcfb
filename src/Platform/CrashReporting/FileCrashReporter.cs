using System.Globalization;
using System.Text;
using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.CrashReporting;

/// <summary>
/// Desktop crash reporter: a rolling log under "crash_reports" in the data folder and a JSON snapshot
/// of the custom keys. Everything is redacted before it is kept, and the files are readable by their
/// owner only. Writing never throws into the caller: a failing disk is reported once to the engine log.
/// </summary>
public sealed class FileCrashReporter : ICrashReporter, IDisposable
{
    public const string FolderName = "crash_reports";
    public const string LogFileName = "crash.log";
    public const string KeysFileName = "keys.json";
    public const long DefaultMaxLogBytes = 1024 * 1024;
    public const int RolledFileCount = 3;

    const UnixFileMode FileMode0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode FolderMode0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    static readonly UTF8Encoding s_utf8 = new(false);
    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    readonly object m_gate = new();
    readonly TimeProvider m_time;
    readonly Dictionary<string, string> m_keys = new(StringComparer.Ordinal);
    FileStream? m_log;
    long m_logSize;
    string? m_userId;
    bool m_collectionEnabled;
    bool m_keysDirty;
    bool m_faultReported;
    bool m_disposed;
    readonly bool m_unusable;

    public FileCrashReporter(string dataFolder, long maxLogBytes = DefaultMaxLogBytes,
        TimeProvider? time = null, bool collectionEnabled = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLogBytes, 1);
        Folder = Path.Combine(dataFolder, FolderName);
        LogPath = Path.Combine(Folder, LogFileName);
        KeysPath = Path.Combine(Folder, KeysFileName);
        MaxLogBytes = maxLogBytes;
        m_time = time ?? TimeProvider.System;
        m_collectionEnabled = collectionEnabled;
        try
        {
            CreatePrivateFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs on without crash reports: a restart would not mend the folder.
            m_unusable = true;
            string reason = File.Exists(Folder) ? "it is a file, not a folder" : e.Message;
            Report($"Crash reports are off in this run: {Folder} cannot be used ({reason})");
        }
    }

    /// <summary>The folder could not be made at start: nothing is written in this run (keys are kept in memory only).</summary>
    public bool IsUnusable => m_unusable;

    public string Folder { get; }
    public string LogPath { get; }
    public string KeysPath { get; }
    public long MaxLogBytes { get; }

    /// <summary>Path of rolled file <paramref name="index"/> (1 is the most recent).</summary>
    public string RolledLogPath(int index) => Path.Combine(Folder, $"crash.{index}.log");

    public string? UserId { get { lock (m_gate) return m_userId; } }

    public bool CollectionEnabled
    {
        get { lock (m_gate) return m_collectionEnabled; }
        set
        {
            string? fault = null;
            lock (m_gate)
            {
                m_collectionEnabled = value;
                // Keys changed while collection was off reach the disk as soon as it is back on.
                if (value && m_keysDirty) fault = WriteKeysSnapshot();
            }
            Report(fault);
        }
    }

    public IReadOnlyDictionary<string, string> CustomKeys
    {
        get { lock (m_gate) return new Dictionary<string, string>(m_keys, StringComparer.Ordinal); }
    }

    public void Log(string line) => Append(line ?? string.Empty);

    public void RecordException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Append(DescribeException(e));
    }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string safe = Redactor.RedactKeyValue(key, value);
        string? fault = null;
        lock (m_gate)
        {
            if (m_disposed) return;
            if (m_keys.TryGetValue(key, out var old) && old == safe) return;
            m_keys[key] = safe;
            m_keysDirty = true;
            if (m_collectionEnabled) fault = WriteKeysSnapshot();
        }
        Report(fault);
    }

    public void SetCustomKey(string key, int value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, long value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, float value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, bool value) => SetCustomKey(key, CrashKeyText.From(value));

    public void SetUserId(string id)
    {
        string safe = Redactor.Redact(id);
        string? fault = null;
        lock (m_gate)
        {
            if (m_disposed || m_userId == safe) return;
            m_userId = safe;
            m_keysDirty = true;
            if (m_collectionEnabled) fault = WriteKeysSnapshot();
        }
        Report(fault);
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_disposed) return;
            m_disposed = true;
            CloseLog();
        }
    }

    /// <summary>Text of a non-fatal exception: type, message and stack trace, then its causes.</summary>
    internal static string DescribeException(Exception e)
    {
        var text = new StringBuilder();
        text.Append("Non-fatal exception: ");
        Describe(e, text, 0);
        return text.ToString();
    }

    static void Describe(Exception e, StringBuilder text, int depth)
    {
        text.Append(e.GetType().FullName).Append(": ").Append(e.Message);
        if (!string.IsNullOrEmpty(e.StackTrace)) text.Append('\n').Append(e.StackTrace);
        if (depth >= 8) return; // guard against pathological cause chains
        IEnumerable<Exception> causes = e is AggregateException aggregate
            ? aggregate.InnerExceptions
            : e.InnerException is { } inner ? new[] { inner } : Array.Empty<Exception>();
        foreach (var cause in causes)
        {
            text.Append("\nCaused by: ");
            Describe(cause, text, depth + 1);
        }
    }

    void Append(string text)
    {
        string? fault;
        lock (m_gate)
        {
            if (m_disposed || m_unusable || !m_collectionEnabled) return;
            fault = WriteEntry(FormatEntry(Redactor.Redact(text)));
        }
        Report(fault);
    }

    // Every physical line carries the timestamp, so an embedded line break cannot pass for an entry of its own.
    string FormatEntry(string text)
    {
        string stamp = m_time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var entry = new StringBuilder(text.Length + 32);
        foreach (var line in text.ReplaceLineEndings("\n").Split('\n'))
            entry.Append(stamp).Append(' ').Append(line).Append('\n');
        return entry.ToString();
    }

    string? WriteEntry(string entry)
    {
        byte[] bytes = s_utf8.GetBytes(entry);
        try
        {
            if (m_log == null) OpenLog();
            // An entry is never split between files; one larger than the limit gets a file of its own.
            if (m_logSize > 0 && m_logSize + bytes.Length > MaxLogBytes)
            {
                Roll();
                OpenLog();
            }
            m_log!.Write(bytes);
            m_log.Flush(); // a crash log must survive the crash
            m_logSize += bytes.Length;
            m_faultReported = false;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CloseLog(); // reopened at the next entry
            return Fault("crash log", ex);
        }
    }

    void OpenLog()
    {
        if (!Directory.Exists(Folder)) CreatePrivateFolder(Folder);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.Read,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode0600;
        m_log = new FileStream(LogPath, options);
        // A file left by an older run may have wider rights.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(LogPath, FileMode0600);
        m_logSize = m_log.Length;
    }

    void CloseLog()
    {
        try { m_log?.Dispose(); } catch (IOException) { }
        m_log = null;
        m_logSize = 0;
    }

    void Roll()
    {
        CloseLog();
        string oldest = RolledLogPath(RolledFileCount);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = RolledFileCount - 1; i >= 1; i--)
        {
            string from = RolledLogPath(i);
            if (File.Exists(from)) File.Move(from, RolledLogPath(i + 1), overwrite: true);
        }
        File.Move(LogPath, RolledLogPath(1), overwrite: true);
    }

    string? WriteKeysSnapshot()
    {
        if (m_unusable) return null;
        var snapshot = new KeysSnapshot(m_userId, new SortedDictionary<string, string>(m_keys, StringComparer.Ordinal));
        string temp = KeysPath + ".tmp";
        try
        {
            if (!Directory.Exists(Folder)) CreatePrivateFolder(Folder);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode0600;
            using (var stream = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, FileMode0600);
                JsonSerializer.Serialize(stream, snapshot, s_json);
                stream.Flush(flushToDisk: true);
            }
            // Replace in one step so a reader never sees half a snapshot.
            File.Move(temp, KeysPath, overwrite: true);
            m_keysDirty = false;
            m_faultReported = false;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            return Fault("crash keys", ex);
        }
    }

    string? Fault(string what, Exception ex)
    {
        if (m_faultReported) return null;
        m_faultReported = true;
        return $"FileCrashReporter: cannot write the {what} in {Folder}: {ex.Message}";
    }

    // Outside the lock: the engine log may hand the line straight back to this reporter.
    static void Report(string? fault)
    {
        if (fault != null) Engine.Log.Warning(fault);
    }

    static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, FolderMode0700);
        File.SetUnixFileMode(folder, FolderMode0700);
    }

    sealed record KeysSnapshot(
        [property: System.Text.Json.Serialization.JsonPropertyName("user_id")] string? UserId,
        [property: System.Text.Json.Serialization.JsonPropertyName("custom_keys")] SortedDictionary<string, string> CustomKeys);
}
