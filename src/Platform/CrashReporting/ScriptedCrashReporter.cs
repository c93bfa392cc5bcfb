/*
 * Keeps log lines, exceptions, custom keys and a user id in memory, so that a test can run code
 * against it and read back what was reported. Text is redacted first and then stored under one
 * lock, and the collection properties take the same lock to hand out copies. The collection flag
 * decides whether lines and exceptions are kept, while keys and the user id are stored whatever
 * its value.
 */
namespace Merivane.Platform.CrashReporting;

/// <summary>
/// In-memory crash reporter for tests of the code that feeds one. It redacts and honours
/// <see cref="CollectionEnabled"/> like the desktop reporter, so code tested against it behaves the same.
/// </summary>
public sealed class ScriptedCrashReporter : ICrashReporter
{
    readonly object m_gate = new();
    readonly List<string> m_lines = new();
    readonly List<Exception> m_exceptions = new();
    readonly Dictionary<string, string> m_keys = new(StringComparer.Ordinal);
    readonly List<KeyValuePair<string, string>> m_keyWrites = new();
    string? m_userId;
    bool m_collectionEnabled;

    public ScriptedCrashReporter(bool collectionEnabled = true) => m_collectionEnabled = collectionEnabled;

    public bool CollectionEnabled
    {
        get { lock (m_gate) return m_collectionEnabled; }
        set { lock (m_gate) m_collectionEnabled = value; }
    }

    public IReadOnlyDictionary<string, string> CustomKeys
    {
        // A snapshot: later writes or a Clear do not change a dictionary that a test already
        // holds.
        get { lock (m_gate) return new Dictionary<string, string>(m_keys, StringComparer.Ordinal); }
    }

    /// <summary>Log lines in the order they arrived (redacted).</summary>
    public IReadOnlyList<string> Lines { get { lock (m_gate) return m_lines.ToArray(); } }

    /// <summary>Every key write in order, including writes of an unchanged value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> KeyWrites { get { lock (m_gate) return m_keyWrites.ToArray(); } }

    public IReadOnlyList<Exception> Exceptions { get { lock (m_gate) return m_exceptions.ToArray(); } }

    public string? UserId { get { lock (m_gate) return m_userId; } }

    public void Log(string line)
    {
        string safe = Redactor.Redact(line);
        // The flag is read under the lock at the moment of writing; a line dropped here does not
        // turn up once collection is switched on.
        lock (m_gate) if (m_collectionEnabled) m_lines.Add(safe);
    }

    public void RecordException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (m_gate) if (m_collectionEnabled) m_exceptions.Add(e);
    }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A value under the key "auth_token" is stored as "***" because the key names a
        // credential; a null value becomes an empty string.
        string safe = Redactor.RedactKeyValue(key, value);
        lock (m_gate)
        {
            // Both stores change under one lock, so the dictionary always matches the last write
            // listed for that key.
            m_keys[key] = safe;
            m_keyWrites.Add(new(key, safe));
        }
    }

    public void SetCustomKey(string key, int value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, long value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, float value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, bool value) => SetCustomKey(key, CrashKeyText.From(value));

    public void SetUserId(string id)
    {
        string safe = Redactor.Redact(id);
        lock (m_gate) m_userId = safe;
    }

    public void Clear()
    {
        // Empties the recorded data only; the collection flag keeps its value.
        lock (m_gate)
        {
            m_lines.Clear();
            m_exceptions.Clear();
            m_keys.Clear();
            m_keyWrites.Clear();
            m_userId = null;
        }
    }
}
