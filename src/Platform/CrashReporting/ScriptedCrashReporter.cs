namespace Merivane.Platform.CrashReporting;

/// <summary>
/// In-memory crash reporter for tests of the code that feeds one. It redacts and honours
/// <see cref="CollectionEnabled"/> like the desktop reporter, so code tested against it behaves the same.
/// </summary>
public sealed class ScriptedCrashReporter : ICrashReporter
{
    readonly object _gate = new();
    readonly List<string> _lines = new();
    readonly List<Exception> _exceptions = new();
    readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    readonly List<KeyValuePair<string, string>> _keyWrites = new();
    string? _userId;
    bool _collectionEnabled;

    public ScriptedCrashReporter(bool collectionEnabled = true) => _collectionEnabled = collectionEnabled;

    public bool CollectionEnabled
    {
        get { lock (_gate) return _collectionEnabled; }
        set { lock (_gate) _collectionEnabled = value; }
    }

    public IReadOnlyDictionary<string, string> CustomKeys
    {
        get { lock (_gate) return new Dictionary<string, string>(_keys, StringComparer.Ordinal); }
    }

    /// <summary>Log lines in the order they arrived (redacted).</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    /// <summary>Every key write in order, including writes of an unchanged value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> KeyWrites { get { lock (_gate) return _keyWrites.ToArray(); } }

    public IReadOnlyList<Exception> Exceptions { get { lock (_gate) return _exceptions.ToArray(); } }

    public string? UserId { get { lock (_gate) return _userId; } }

    public void Log(string line)
    {
        string safe = Redactor.Redact(line);
        lock (_gate) if (_collectionEnabled) _lines.Add(safe);
    }

    public void RecordException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_gate) if (_collectionEnabled) _exceptions.Add(e);
    }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string safe = Redactor.RedactKeyValue(key, value);
        lock (_gate)
        {
            _keys[key] = safe;
            _keyWrites.Add(new(key, safe));
        }
    }

    public void SetCustomKey(string key, int value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, long value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, float value) => SetCustomKey(key, CrashKeyText.From(value));
    public void SetCustomKey(string key, bool value) => SetCustomKey(key, CrashKeyText.From(value));

    public void SetUserId(string id)
    {
        string safe = Redactor.Redact(id);
        lock (_gate) _userId = safe;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _exceptions.Clear();
            _keys.Clear();
            _keyWrites.Clear();
            _userId = null;
        }
    }
}
