using System.Globalization;
using System.Text;
using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.CrashReporting;

/// <summary>
/// Desktop crash reporter: a rolling log under "crash_reports" in the data folder and a JSON snapshot
/// of the custom keys. Everything is redacted before it is kept, and the files are readable by their
/// owner only. Writing never throws into the caller: a failing disk is reported once to the engine log.
/// With background key writes the snapshot is written by a worker, changes made meanwhile coalesced into the
/// next write; keys marked quiet (a clock that ticks every second) are kept but start no write of their own, and a
/// recorded exception, <see cref="FlushKeys"/> and <see cref="Dispose"/> write what is pending at once.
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
    // Held while the snapshot file is written; taken after m_gate is released, never the other way round.
    readonly object m_fileGate = new();
    readonly bool m_background;
    readonly HashSet<string> m_quietKeys = new(StringComparer.Ordinal);
    bool m_writeQueued;
    Task m_writer = Task.CompletedTask;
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
        TimeProvider? time = null, bool collectionEnabled = true, bool backgroundKeyWrites = false)
    {
        m_background = backgroundKeyWrites;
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
                if (value && m_keysDirty) fault = KeysChanged();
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
        // The keys describe the state the exception happened in: they must not wait for a worker.
        FlushKeys();
    }

    /// <summary>Marks a key whose changes alone start no write; its latest value goes with the next one.</summary>
    public void MarkQuietKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_gate) m_quietKeys.Add(key);
    }

    /// <summary>Whether a key snapshot is waiting for, or in, a background write.</summary>
    public bool IsKeysWritePending
    {
        get { lock (m_gate) return m_writeQueued || (m_keysDirty && m_collectionEnabled && !m_unusable); }
    }

    /// <summary>Writes pending keys now, on the caller's thread, after any background write in progress.</summary>
    public void FlushKeys()
    {
        string? fault;
        lock (m_fileGate)
        {
            KeysSnapshot? snapshot;
            lock (m_gate)
            {
                if (m_disposed || m_unusable || !m_collectionEnabled || !m_keysDirty) return;
                snapshot = TakeSnapshot();
            }
            fault = WriteSnapshotFile(snapshot);
        }
        Report(fault);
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
            if (m_collectionEnabled && !(m_background && m_quietKeys.Contains(key))) fault = KeysChanged();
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
            if (m_collectionEnabled) fault = KeysChanged();
        }
        Report(fault);
    }

    public void Dispose()
    {
        // Pending keys reach the disk before the reporter closes (the end of the run).
        FlushKeys();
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

    // Called under m_gate with the keys changed and collection on.
    string? KeysChanged()
    {
        if (!m_background) return WriteKeysSnapshot();
        if (m_writeQueued || m_unusable) return null;
        m_writeQueued = true;
        m_writer = Task.Run(WriteInBackground);
        return null;
    }

    // One worker at a time; what changed while it wrote is written by its next turn.
    void WriteInBackground()
    {
        while (true)
        {
            string? fault = null;
            lock (m_fileGate)
            {
                KeysSnapshot? snapshot = null;
                lock (m_gate)
                {
                    if (m_disposed || !m_collectionEnabled || !m_keysDirty)
                    {
                        m_writeQueued = false;
                        return;
                    }
                    snapshot = TakeSnapshot();
                }
                fault = WriteSnapshotFile(snapshot);
            }
            Report(fault);
            if (fault != null)
            {
                // A failing disk is tried again at the next change, not in a loop.
                lock (m_gate) m_writeQueued = false;
                return;
            }
        }
    }

    /// <summary>Waits for a background write in progress; true when none is left pending within the time.</summary>
    public bool WaitForKeys(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (IsKeysWritePending)
        {
            Task writer;
            lock (m_gate) writer = m_writer;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            if (!writer.Wait(left)) return false;
            lock (m_gate)
            {
                // Keys changed after the last write but not written (quiet keys) are not a write in progress.
                if (!m_writeQueued) return true;
            }
        }
        return true;
    }

    // Under m_gate: the keys as they stand, marked as written.
    KeysSnapshot TakeSnapshot()
    {
        m_keysDirty = false;
        return new KeysSnapshot(m_userId, new SortedDictionary<string, string>(m_keys, StringComparer.Ordinal));
    }

    string? WriteKeysSnapshot()
    {
        if (m_unusable) return null;
        return WriteSnapshotFile(TakeSnapshot());
    }

    string? WriteSnapshotFile(KeysSnapshot snapshot)
    {
        if (m_unusable) return null;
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
            lock (m_gate) m_faultReported = false;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            lock (m_gate)
            {
                // Not on disk after all: the next change or flush tries again.
                m_keysDirty = true;
                return Fault("crash keys", ex);
            }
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
