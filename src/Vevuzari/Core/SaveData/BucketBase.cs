using System.Globalization;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore.SaveData;

/// <summary>
/// A named key-to-value table kept in memory and stored as one preference-store entry under its bucket key.
/// Booleans are held as the integers 1 and 0, 64-bit integers as decimal text, lists and dictionaries as the
/// engine's JSON text of a holder record. A sub-key is appended to the key with no separator.
/// The stored entry is {"version", "compressed": true, "data"}, "data" being Base64 of one gzip member of the
/// compact JSON of the table; an entry in the older plain form (the table itself) is still read.
/// Main thread only, like the preference store.
/// </summary>
public abstract class BucketBase
{
    public const string KEY_APP_VERSION = "version";
    public const string KEY_COMPRESSED = "compressed";
    public const string KEY_DATA = "data";
    public const string SAVE_TO_SERVER_DIRTY = "save_to_server_dirty";
    public const string SERVER_VERSION = "server_version";

    /// <summary>Appended to the bucket key to name the entry that keeps a stored text that could not be read.</summary>
    public const string CORRUPT_SUFFIX = ".corrupt";

    const int SaveDataChannel = (int)SharedSystems.Systems.SAVE_DATA;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    Dictionary<string, object?> m_data = new(StringComparer.Ordinal);
    bool m_saveToDiskDirty;
    bool m_damagedAtLoad;

    // ---- hooks, in slot order -------------------------------------------------------------------------

    public abstract string GetBucketKey();

    public abstract bool IsStoredInCloud();

    /// <summary>Runs once per start, after every bucket has loaded and every transfer hook has run.</summary>
    public virtual void RemoveAnyOldKeys(SaveDataManager saveDataManager) { }

    /// <summary>Runs once per start, after every bucket has loaded.</summary>
    public virtual void TransferAnyKeysToAnotherBucket(SaveDataManager saveDataManager) { }

    /// <summary>Runs at the end of each <see cref="LoadFromDisk"/>.</summary>
    public virtual void ProcessDataFromDisk() { }

    /// <summary>Takes the server's value of <paramref name="param"/> + <paramref name="append"/> when it is the larger integer.</summary>
    public virtual void CompareKeysGreater(Dictionary<string, object?> serverData, string param, string append = "")
    {
        string key = param + append;
        if (serverData == null || !serverData.TryGetValue(key, out object? server) || !m_data.TryGetValue(key, out object? local)) return;
        if (TryToInt(local, out int mine) && TryToInt(server, out int theirs) && mine < theirs) SetValue(key, theirs);
    }

    // ---- state ------------------------------------------------------------------------------------------

    /// <summary>The table differs from what was last written to the preference store.</summary>
    public bool SaveToDiskDirty => m_saveToDiskDirty;

    public int Count => m_data.Count;

    /// <summary>The last load found the stored entry unreadable, for the first time, and started the bucket empty.</summary>
    public bool DamagedAtLoad => m_damagedAtLoad;

    /// <summary>The table as held (tests and tools read the held types through it).</summary>
    internal IReadOnlyDictionary<string, object?> Table => m_data;

    public string SaveToServerDirtyKey => SAVE_TO_SERVER_DIRTY + GetBucketKey();

    public string SaveVersionKey => SERVER_VERSION + GetBucketKey();

    public bool CloudSaveDirty
    {
        get => Preferences.GetInt(SaveToServerDirtyKey, 0) != 0;
        set => Preferences.SetInt(SaveToServerDirtyKey, value ? 1 : 0);
    }

    public string ServerVersion
    {
        get => Preferences.GetString(SaveVersionKey, "");
        set => Preferences.SetString(SaveVersionKey, value ?? "");
    }

    public static string ComposeFullKey(string key, string? subKey) =>
        string.IsNullOrEmpty(subKey) ? key : key + subKey;

    public bool Contains(string key, string? subKey = null) => m_data.ContainsKey(ComposeFullKey(key, subKey));

    // ---- typed reads ------------------------------------------------------------------------------------
    // A value of another type is converted; a failed conversion gives the default. When the table lacks the key
    // and the preference store has an entry under the bare key (a value saved before buckets existed), the
    // store's value under the full key is returned, without copying it into the table.

    public int GetInt(string key, int defaultValue = 0, string? subKey = null)
    {
        string full = ComposeFullKey(key, subKey);
        if (m_data.TryGetValue(full, out object? value)) return TryToInt(value, out int result) ? result : defaultValue;
        if (Preferences.HasKey(key)) return Preferences.GetInt(full, defaultValue);
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue = false, string? subKey = null)
    {
        string full = ComposeFullKey(key, subKey);
        if (m_data.TryGetValue(full, out object? value)) return (TryToInt(value, out int result) ? result : defaultValue ? 1 : 0) != 0;
        if (Preferences.HasKey(key)) return Preferences.GetInt(full, 0) != 0;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f, string? subKey = null)
    {
        string full = ComposeFullKey(key, subKey);
        if (m_data.TryGetValue(full, out object? value)) return TryToFloat(value, out float result) ? result : defaultValue;
        if (Preferences.HasKey(key)) return Preferences.GetFloat(full, defaultValue);
        return defaultValue;
    }

    public string? GetString(string key, string? defaultValue = null, string? subKey = null)
    {
        string full = ComposeFullKey(key, subKey);
        if (m_data.TryGetValue(full, out object? value)) return ToText(value);
        if (Preferences.HasKey(key)) return Preferences.GetString(full, defaultValue!);
        return defaultValue;
    }

    /// <summary>The stored decimal text parsed; no value gives the default, text that is not a 64-bit integer gives 0.</summary>
    public long GetLong(string key, long defaultValue = 0, string? subKey = null)
    {
        if (!m_data.TryGetValue(ComposeFullKey(key, subKey), out object? value)) return defaultValue;
        return long.TryParse(ToText(value), NumberStyles.Integer, Inv, out long result) ? result : 0;
    }

    /// <summary>A new list parsed from the stored holder text; empty when nothing (or nothing readable) is stored.</summary>
    public List<T> GetList<T>(string key, string? subKey = null)
    {
        string text = GetString(key, "", subKey) ?? "";
        if (text.Length == 0) return new List<T>();
        try
        {
            if (!IsJsonObject(text) || Json.FromJson(text, typeof(ListSaveHolder<T>)) is not ListSaveHolder<T> holder)
            {
                Debugger.Error("GetList failed to Load. Reason: the stored text is not a list holder object");
                return new List<T>();
            }
            return holder.savedList ?? new List<T>();
        }
        catch (Exception e)
        {
            Debugger.Error("GetList failed to Load. Reason: " + e.Message);
            return new List<T>();
        }
    }

    /// <summary>A new dictionary from the stored holder text; a broken holder gives the entries read before the fault.</summary>
    public Dictionary<K, V> GetDictionary<K, V>(string key, string? subKey = null) where K : notnull
    {
        var result = new Dictionary<K, V>();
        string text = GetString(key, "", subKey) ?? "";
        if (text.Length == 0) return result;
        try
        {
            if (!IsJsonObject(text) || Json.FromJson(text, typeof(TemplateDictionary<K, V>)) is not TemplateDictionary<K, V> holder)
            {
                Debugger.Error("GetDictionary failed to Load. Reason: the stored text is not a dictionary holder object");
                return result;
            }
            var keys = holder.key ?? new List<K>();
            var values = holder.value ?? new List<V>();
            for (int i = 0; i < keys.Count; i++)
            {
                // Reasons name positions only: the keys and values are the player's data.
                string? fault = i >= values.Count ? "there are fewer values than keys"
                    : keys[i] is null ? $"key {i} is null"
                    : !result.TryAdd(keys[i], values[i]) ? $"key {i} repeats an earlier key"
                    : null;
                if (fault != null)
                {
                    Debugger.Error("GetDictionary failed to Load. Reason: " + fault);
                    return result;
                }
            }
        }
        catch (Exception e)
        {
            Debugger.Error("GetDictionary failed to Load. Reason: " + e.Message);
        }
        return result;
    }

    // ---- typed writes -----------------------------------------------------------------------------------

    public void SetInt(string key, int value, string? subKey = null) => SetValue(key, subKey, value);

    public void SetBool(string key, bool value, string? subKey = null) => SetValue(key, subKey, value ? 1 : 0);

    /// <summary>Stores the float; NaN and the infinities are refused (JSON cannot carry them, and the bucket could no longer be written).</summary>
    public void SetFloat(string key, float value, string? subKey = null) => SetValue(key, subKey, value);

    public void SetLong(string key, long value, string? subKey = null) => SetValue(key, subKey, value.ToString(Inv));

    public void SetString(string key, string? value, string? subKey = null) => SetValue(key, subKey, value);

    /// <summary>The integer plus <paramref name="increment"/> (32-bit wrap-around), stored and returned.</summary>
    public int IncrementAndSetInt(string key, int increment, string? subKey = null)
    {
        int sum = unchecked(GetInt(key, 0, subKey) + increment);
        SetValue(key, subKey, sum);
        return sum;
    }

    public void SetList<T>(string key, List<T>? list, string? subKey = null)
    {
        string text;
        try
        {
            text = Json.ToJson(new ListSaveHolder<T>(list ?? new List<T>()));
        }
        catch (Exception e)
        {
            Debugger.Error("SetList failed to save. Reason: " + e.Message);
            return;
        }
        SetValue(key, subKey, text);
    }

    public void SetDictionary<K, V>(string key, Dictionary<K, V>? dictionary, string? subKey = null) where K : notnull
    {
        string text;
        try
        {
            var holder = new TemplateDictionary<K, V>();
            if (dictionary != null)
            {
                foreach (var (k, v) in dictionary)
                {
                    holder.key.Add(k);
                    holder.value.Add(v);
                }
            }
            text = Json.ToJson(holder);
        }
        catch (Exception e)
        {
            Debugger.Error("SetDictionary failed to save. Reason: " + e.Message);
            return;
        }
        SetValue(key, subKey, text);
    }

    public void SetValue(string key, string? subKey, object? value) => SetValue(ComposeFullKey(key, subKey), value);

    /// <summary>The one write path: stores the value, marks the bucket changed and, for a cloud bucket, raises its server flag.</summary>
    public void SetValue(string fullKey, object? value)
    {
        ArgumentNullException.ThrowIfNull(fullKey);
        if (!IsStorable(value))
        {
            // Only the kind of value is named; the value itself is the player's data.
            Debugger.Error($"Bucket '{GetBucketKey()}' refused a {DescribeKind(value)} for '{fullKey}': JSON cannot carry it");
            return;
        }
        m_data[fullKey] = value;
        m_saveToDiskDirty = true;
        if (IsStoredInCloud()) Preferences.SetInt(SaveToServerDirtyKey, 1);
    }

    // ---- removal and transfer ---------------------------------------------------------------------------

    /// <summary>Removes one full key (and a legacy preference entry under the bare key); true when the table had it.</summary>
    public bool DeleteKey(string key, string? subKey = null)
    {
        string full = ComposeFullKey(key, subKey);
        if (Preferences.HasKey(key)) Preferences.DeleteKey(key);
        if (!m_data.Remove(full)) return false;
        m_saveToDiskDirty = true;
        return true;
    }

    /// <summary>Removes the key and every key that begins with it, with any preference entries of those names.</summary>
    public void DeleteKeyAndSubkeys(string key)
    {
        DeleteKey(key, null);
        var matching = new List<string>();
        foreach (string k in m_data.Keys)
            if (k.StartsWith(key, StringComparison.Ordinal)) matching.Add(k);
        foreach (string k in matching)
        {
            if (Preferences.HasKey(k)) Preferences.DeleteKey(k);
            m_data.Remove(k);
            m_saveToDiskDirty = true;
        }
    }

    /// <summary>
    /// Moves <paramref name="oldKey"/> and its sub-keyed entries into another bucket under <paramref name="newKey"/>,
    /// keeping each sub-key as it was, then removes them here.
    /// </summary>
    public void TransferKeyAndSubkeys(string oldKey, string newKey, BucketBase transferBucket)
    {
        ArgumentNullException.ThrowIfNull(transferBucket);
        if (ReferenceEquals(transferBucket, this))
            throw new ArgumentException("Keys cannot be transferred into the bucket they come from.", nameof(transferBucket));
        foreach (var (k, value) in m_data)
        {
            if (!k.StartsWith(oldKey, StringComparison.Ordinal)) continue;
            // Only the leading key is renamed: a sub-key that happens to contain the old key's text stays intact.
            string target = newKey + k.Substring(oldKey.Length);
            transferBucket.SetValue(target, value);
            Debugger.Log($"Transferred key '{k}' to '{target}'", SaveDataChannel, Debugger.Colour.WHITE);
        }
        DeleteKeyAndSubkeys(oldKey);
    }

    /// <summary>Empties the table and removes the stored entry; the next save writes the empty table back.</summary>
    public void DeleteAll()
    {
        m_data.Clear();
        Preferences.DeleteKey(GetBucketKey());
        m_saveToDiskDirty = true;
    }

    // ---- JSON and storage -------------------------------------------------------------------------------

    /// <summary>The compact JSON of the table.</summary>
    public string ToJson() =>
        JsonSerializer.JsonEncode(m_data) ?? throw new InvalidOperationException($"Bucket '{GetBucketKey()}' holds a value JSON cannot carry.");

    /// <summary>Replaces the table with the decoded object and writes the bucket at once; other text changes nothing.</summary>
    public void FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        if (JsonSerializer.JsonDecode(json) is not Dictionary<string, object?> table)
        {
            Debugger.Error($"Bucket '{GetBucketKey()}' was given text that is not a JSON object; it is unchanged");
            return;
        }
        m_data = table;
        SaveToDisk(true);
    }

    /// <summary>
    /// Reads the bucket's entry. An entry that cannot be read is logged by bucket key, its text is kept in the
    /// entry named by the key followed by ".corrupt", and the bucket starts empty. The changed flag is left alone.
    /// </summary>
    public void LoadFromDisk()
    {
        m_damagedAtLoad = false;
        string key = GetBucketKey();
        string text = Preferences.GetString(key, "");
        if (text.Length > 0)
        {
            string? problem;
            Dictionary<string, object?>? table = null;
            try
            {
                table = JsonSerializer.JsonDecode(text) is Dictionary<string, object?> entry
                    ? BuildDecompressedData(entry)
                    : throw new InvalidDataException("the stored text is not a JSON object");
                problem = null;
            }
            catch (InvalidDataException e)
            {
                problem = e.Message;
            }
            catch (Exception e)
            {
                // Whatever the text holds, start-up goes on with an empty bucket.
                problem = "reading it failed with " + e.GetType().Name;
            }
            if (table != null)
            {
                m_data = table;
            }
            else
            {
                string keptIn = KeepCorruptText(key, text, out bool known);
                m_data = new Dictionary<string, object?>(StringComparer.Ordinal);
                m_damagedAtLoad = !known;
                string line = $"Bucket '{key}' could not be read ({problem}); its stored text is kept in '{keptIn}' and the bucket starts empty";
                Debugger.Error(line);
                // The crash reporter is not attached while buckets load, and the facade drops what comes before it.
                Merivane.Engine.Log.Error(line);
            }
        }
        Debugger.Log($"Bucket '{key}' loaded from disk, {m_data.Count} keys", SaveDataChannel, Debugger.Colour.WHITE);
        ProcessDataFromDisk();
    }

    /// <summary>
    /// Keeps an unreadable stored text under the first free name "KEY.corrupt", "KEY.corrupt.2", ...; a text already kept
    /// under one of them (met by an earlier start) is not kept twice.
    /// </summary>
    static string KeepCorruptText(string key, string text, out bool known)
    {
        string name = key + CORRUPT_SUFFIX;
        for (int n = 2; Preferences.HasKey(name); n++)
        {
            if (Preferences.GetString(name, "") == text)
            {
                known = true;
                return name;
            }
            name = key + CORRUPT_SUFFIX + "." + n.ToString(Inv);
        }
        known = false;
        Preferences.SetString(name, text);
        return name;
    }

    /// <summary>
    /// Writes the entry when the bucket changed or when forced. If the current form cannot be built the plain form
    /// is stored; if neither can, the stored entry is left as it was and the bucket stays marked as changed.
    /// </summary>
    public void SaveToDisk(bool force = false)
    {
        if (!force && !m_saveToDiskDirty) return;
        string key = GetBucketKey();
        string? text;
        try
        {
            text = JsonSerializer.JsonEncode(BuildCompressedData())
                   ?? throw new InvalidOperationException("the entry could not be written as JSON");
        }
        catch (Exception e)
        {
            Debugger.Error(string.Format("Saving bucket '{0}' to disk failed: {1}", key, e.Message));
            text = JsonSerializer.JsonEncode(m_data);
        }
        if (text == null)
        {
            Debugger.Error($"Bucket '{key}' could not be written in any form; its stored entry is kept as it was");
            return;
        }
        Preferences.SetString(key, text);
        Debugger.Log($"Bucket '{key}' saved to disk, {m_data.Count} keys", SaveDataChannel, Debugger.Colour.WHITE);
        m_saveToDiskDirty = false;
    }

    /// <summary>The three-member object of the current stored form.</summary>
    public Dictionary<string, object?> BuildCompressedData()
    {
        string json = JsonSerializer.JsonEncode(m_data)
                      ?? throw new InvalidOperationException("the table holds a value JSON cannot carry");
        return new Dictionary<string, object?>(3, StringComparer.Ordinal)
        {
            [KEY_APP_VERSION] = Merivane.Engine.Application.Version,
            [KEY_COMPRESSED] = true,
            [KEY_DATA] = Compression.CompressStringGZip(json),
        };
    }

    /// <summary>
    /// The table inside a decoded entry: the entry itself unless its "compressed" member is true, else the decoded
    /// content of "data". Throws <see cref="InvalidDataException"/>, with a reason that names no stored value, when
    /// "data" cannot be read.
    /// </summary>
    public Dictionary<string, object?> BuildDecompressedData(Dictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue(KEY_COMPRESSED, out object? compressed) || compressed is not true) return data;
        if (!data.TryGetValue(KEY_DATA, out object? packed) || packed is not string base64)
            throw new InvalidDataException("the \"data\" member is missing or not text");
        string json;
        try
        {
            json = Compression.DecompressStringGZip(base64);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("\"data\" is not Base64");
        }
        catch (CompressedTextTooLargeException e)
        {
            throw new InvalidDataException("\"data\" unpacks to more than " + e.MaxBytes.ToString(Inv) + " bytes");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new InvalidDataException("\"data\" is not a gzip stream");
        }
        return JsonSerializer.JsonDecode(json) as Dictionary<string, object?>
               ?? throw new InvalidDataException("the decompressed data is not a JSON object");
    }

    // ---- helpers ----------------------------------------------------------------------------------------

    /// <summary>The registered bucket of class <typeparamref name="T"/>, through the facade.</summary>
    protected static T GetRegisteredBucket<T>() where T : BucketBase
    {
        var core = Vevuzari.Core
                   ?? throw new InvalidOperationException($"{typeof(T).Name} was asked for before the core services were registered.");
        return core.GetBucket<T>();
    }

    static bool TryToInt(object? value, out int result)
    {
        if (value is int i)
        {
            result = i;
            return true;
        }
        result = 0;
        if (value is null) return false;
        try
        {
            result = Convert.ToInt32(value, Inv);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    static bool TryToFloat(object? value, out float result)
    {
        if (value is float f)
        {
            result = f;
            return true;
        }
        result = 0;
        if (value is null) return false;
        try
        {
            result = Convert.ToSingle(value, Inv);
            return float.IsFinite(result);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    // Checked before the engine's serialiser sees the text: its warnings quote parts of text it cannot parse.
    static bool IsJsonObject(string text) => JsonSerializer.JsonDecode(text) is Dictionary<string, object?>;

    static string? ToText(object? value) => value as string ?? (value == null ? null : Convert.ToString(value, Inv));

    /// <summary>What the JSON writer can carry: the typed values and what a decoded entry brings in.</summary>
    static bool IsStorable(object? value) => value switch
    {
        null or string or int or long or bool => true,
        float f => float.IsFinite(f),
        double d => double.IsFinite(d) && Math.Abs(d) <= float.MaxValue,
        Dictionary<string, object?> or List<object?> => true,
        _ => false,
    };

    static string DescribeKind(object? value) => value switch
    {
        float or double => "non-finite or out-of-range number",
        _ => "value of type " + value!.GetType().Name,
    };
}
