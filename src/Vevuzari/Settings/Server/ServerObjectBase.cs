using System.Collections;
using System.Globalization;
using System.Reflection;
using Merivane.Engine;
using VTCore.Debugging;
using VTServer.Server;

namespace VTServer.Requests;

/// <summary>
/// Base of every record of the in-house backend's schema. Each concrete type registers once, in
/// <see cref="AddMappings"/>, which of its fields stands under which server key; the parse engine fills a record
/// from a decoded JSON table in that key scheme (string keys; string, int, long, float, bool, nested table, value
/// list or null values) and <see cref="GenerateHashTable"/> builds such a table back.
/// None of the instance state here is part of any serialised form of a record.
/// </summary>
public abstract class ServerObjectBase
{
    const int ChannelServer = (int)SharedSystems.Systems.SERVER;
    const int ChannelServerObject = (int)SharedSystems.Systems.SERVER_OBJECT;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>When set, a key missing from a parsed table is logged.</summary>
    public static bool s_enableLogs;
    public static bool s_debugMappingShouldHaveBeenSet;

    Dictionary<string, object?>? m_responseData;
    ServerCache.QueueItem? m_dependantQueueItem;
    bool m_populated;
    bool m_writeToDisk;

    static ServerObjectBase() => StaticReset.Register(() =>
    {
        s_enableLogs = false;
        s_debugMappingShouldHaveBeenSet = false;
    });

    protected ServerObjectBase()
    {
        // AddMappings needs only the type's field names, which exist before any constructor body runs.
        if (ServerObjectMappings.CreateNewType(GetType())) AddMappings();
    }

    public ServerCache.QueueItem? QueueItemDependancy
    {
        get => m_dependantQueueItem;
        set => m_dependantQueueItem = value;
    }

    public virtual bool IsNewer(ServerObjectBase? cacheData) => true;

    public virtual void Initialise(string objectID) { }

    /// <summary>Registers the type's fields under their server keys, in order, with <see cref="AddMapping"/>.</summary>
    public abstract void AddMappings();

    public virtual void ParseResponePartial(Dictionary<string, object?> responseData, bool initEmptyArrays) { }

    public virtual string? GetObjectID() => null;

    public virtual string[]? GetCacheDependecies()
    {
        Populate();
        return null;
    }

    /// <summary>Registers the field named <paramref name="fieldName"/> of this record's type under <paramref name="serverKey"/>.</summary>
    protected void AddMapping(string serverKey, string fieldName, bool uploadable = false) =>
        ServerObjectMappings.AddMapping(GetType(), serverKey, fieldName, uploadable);

    /// <summary>Registers each named field under a server key equal to its name, not uploadable, in the order given.</summary>
    protected void AddFieldMappings(params string[] fieldNames)
    {
        foreach (var name in fieldNames) AddMapping(name, name);
    }

    public void SetWriteToDisk() => m_writeToDisk = true;

    public bool ShouldWriteToDisk() => m_writeToDisk;

    public void SetAllMappingsShouldNowBeCreated(bool created) => s_debugMappingShouldHaveBeenSet = created;

    public void Print(string msg, int system) { }

    public void ParseResponse(Dictionary<string, object?> responseData, bool populateNow)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        m_responseData = responseData;
        if (populateNow)
        {
            ParseResponseInternal(responseData, false);
            m_populated = true;
        }
        else
        {
            ParseResponePartial(responseData, false);
        }
    }

    public void Populate()
    {
        if (m_populated || m_responseData == null) return;
        ParseResponseInternal(m_responseData, false);
        m_populated = true;
    }

    /// <summary>Fills this record from another's table form; empty arrays are kept as empty arrays.</summary>
    public void Clone(ServerObjectBase serverObject)
    {
        ArgumentNullException.ThrowIfNull(serverObject);
        ParseResponseInternal(serverObject.GenerateHashTable(false), true);
    }

    public void ParseResponseInternal(Dictionary<string, object?> responseData, bool initEmptyArrays)
    {
        var keys = ServerObjectMappings.GetKeys(GetType());
        if (keys == null) return;
        ParseResponseForKeys(responseData, keys, initEmptyArrays);
    }

    public void ParseResponseForKeys(Dictionary<string, object?> responseData, IEnumerable<string> keys, bool initEmptyArrays)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        ArgumentNullException.ThrowIfNull(keys);
        var type = GetType();
        foreach (var key in keys)
        {
            if (!responseData.TryGetValue(key, out var raw) || raw == null) continue;
            var field = ServerObjectMappings.GetValue(type, key);
            if (field == null) continue;
            var fieldType = field.FieldType;

            if (DictionaryValueType(fieldType) != null)
            {
                var dictionary = field.GetValue(this) as IDictionary ?? (IDictionary)Activator.CreateInstance(fieldType)!;
                ParseDictionary(dictionary, responseData, key, fieldType);
                field.SetValue(this, dictionary);
            }
            else if (fieldType.IsArray)
            {
                if (!GetValue(out List<object?>? list, key, responseData) || list == null) continue;
                if (list.Count == 0 && !initEmptyArrays) continue;
                var array = Array.CreateInstance(fieldType.GetElementType()!, list.Count);
                ParseArray(array, list, fieldType, initEmptyArrays, key);
                field.SetValue(this, array);
            }
            else if (typeof(ServerObjectBase).IsAssignableFrom(fieldType))
            {
                if (!GetValue(out Dictionary<string, object?>? nested, key, responseData) || nested == null) continue;
                var record = field.GetValue(this) as ServerObjectBase ?? CreateRecord(fieldType);
                if (record == null) continue;
                record.FillFrom(nested);
                field.SetValue(this, record);
            }
            else if (raw.GetType() == fieldType)
            {
                field.SetValue(this, raw);
            }
            else if (TryToCast(fieldType, raw, key, out var converted))
            {
                field.SetValue(this, converted);
            }
        }
    }

    public void ParseDictionary(IDictionary dictionary, Dictionary<string, object?> responseData, string key, Type dictionaryType)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var valueType = DictionaryValueType(dictionaryType)
            ?? throw new ArgumentException(dictionaryType + " is not a dictionary with string keys", nameof(dictionaryType));
        if (!GetValue(out Dictionary<string, object?>? nested, key, responseData) || nested == null) return;

        foreach (var (entryKey, value) in nested)
        {
            if (typeof(ServerObjectBase).IsAssignableFrom(valueType))
            {
                if (value is not Dictionary<string, object?> subTable) continue;
                var record = dictionary.Contains(entryKey) ? dictionary[entryKey] as ServerObjectBase : null;
                record ??= CreateRecord(valueType);
                if (record == null) continue;
                record.FillFrom(subTable);
                dictionary[entryKey] = record;
            }
            else if (DictionaryValueType(valueType) != null)
            {
                var inner = (dictionary.Contains(entryKey) ? dictionary[entryKey] as IDictionary : null)
                    ?? (IDictionary)Activator.CreateInstance(valueType)!;
                ParseDictionary(inner, nested, entryKey, valueType);
                dictionary[entryKey] = inner;
            }
            else if (valueType.IsArray)
            {
                if (!GetValue(out List<object?>? list, entryKey, nested) || list == null) continue;
                var array = Array.CreateInstance(valueType.GetElementType()!, list.Count);
                ParseArray(array, list, valueType, true, entryKey);
                dictionary[entryKey] = array;
            }
            else
            {
                if (value == null) continue;
                if (value.GetType() == valueType) dictionary[entryKey] = value;
                else if (TryToCast(valueType, value, key, out var converted)) dictionary[entryKey] = converted;
                else
                    Debugger.Warning("Types do not match! Found a " + value.GetType().FullName + " but expecting a "
                        + valueType.FullName + " for server object " + key, ChannelServerObject);
            }
        }
    }

    public void ParseArray(IList target, List<object?> list, Type arrayType, bool initEmptyArrays, string key)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(list);
        var elementType = arrayType.GetElementType()
            ?? throw new ArgumentException(arrayType + " is not an array type", nameof(arrayType));
        int count = Math.Min(target.Count, list.Count);

        if (typeof(ServerObjectBase).IsAssignableFrom(elementType))
        {
            for (int i = 0; i < count; i++)
            {
                var record = CreateRecord(elementType);
                if (record == null) continue;
                if (list[i] is Dictionary<string, object?> table) record.FillFrom(table);
                target[i] = record;
            }
        }
        else if (elementType.IsArray)
        {
            for (int i = 0; i < count; i++)
            {
                if (list[i] is not List<object?> innerList || (innerList.Count == 0 && !initEmptyArrays)) continue;
                var inner = Array.CreateInstance(elementType.GetElementType()!, innerList.Count);
                ParseArray(inner, innerList, elementType, initEmptyArrays, key);
                target[i] = inner;
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                var value = list[i];
                if (value == null) continue;
                if (value.GetType() == elementType) target[i] = value;
                else if (TryToCast(elementType, value, key, out var converted)) target[i] = converted;
            }
        }
    }

    /// <summary>
    /// Converts a table value to the expected field kind. Numbers convert between int, long and float (with a
    /// warning where precision may be lost), numbers and numeric strings convert to and from strings with an
    /// error line. A value that does not fit the expected kind fails and leaves the target alone.
    /// </summary>
    public static bool TryToCast(Type expected, object value, string key, out object? result)
    {
        ArgumentNullException.ThrowIfNull(expected);
        result = null;
        switch (value)
        {
            case float f when expected == typeof(int):
                if (!float.IsFinite(f)) return false;
                double ri = Math.Round((double)f, MidpointRounding.ToEven);
                if (ri < int.MinValue || ri > int.MaxValue) return false;
                PrecisionWarning("Single", "Int32", key);
                result = (int)ri;
                return true;
            case float f when expected == typeof(long):
                if (!float.IsFinite(f)) return false;
                double rl = Math.Round((double)f, MidpointRounding.ToEven);
                // 2^63 itself is a float but not a long.
                if (rl < long.MinValue || rl >= 9223372036854775808.0) return false;
                PrecisionWarning("Single", "Int64", key);
                result = (long)rl;
                return true;
            case int i when expected == typeof(float):
                result = (float)i;
                return true;
            case long l when expected == typeof(float):
                PrecisionWarning("Int64", "Single", key);
                result = (float)l;
                return true;
            case int i when expected == typeof(long):
                result = (long)i;
                return true;
            case long l when expected == typeof(int):
                if (l < int.MinValue || l > int.MaxValue) return false;
                PrecisionWarning("Int64", "Int32", key);
                result = (int)l;
                return true;
            case int or long or float when expected == typeof(string):
                Debugger.Error("Types do not match. Casting to a string from a " + value.GetType().FullName + " for server object " + key);
                result = Convert.ToString(value, Inv);
                return true;
            case string s when IsNumber(expected):
                Debugger.Error("Types do not match. Casting from a string to a " + expected.FullName + " for server object " + key);
                return TryParseNumber(expected, s, out result);
        }
        return false;
    }

    /// <summary>Only 32-bit integers, 64-bit integers and 32-bit floats count as numbers.</summary>
    public static bool IsNumber(Type type) => type == typeof(int) || type == typeof(long) || type == typeof(float);

    /// <summary>
    /// Reads the value under <paramref name="key"/> when it is exactly a <typeparamref name="T"/>; false when the
    /// key is absent, the value is null or of another kind (the last with an error line).
    /// </summary>
    public static bool GetValue<T>(out T? value, string key, Dictionary<string, object?> responseData)
    {
        value = default;
        if (!responseData.TryGetValue(key, out var raw))
        {
            if (s_enableLogs) Debugger.Log("Could not find key " + key + " in reposonse data", ChannelServer, Debugger.Colour.WHITE);
            return false;
        }
        if (raw == null) return false;
        if (raw.GetType() != typeof(T))
        {
            Debugger.Error("Could cast server object type " + raw.GetType().FullName + " to type " + typeof(T).FullName + " for key " + key);
            return false;
        }
        value = (T)raw;
        return true;
    }

    /// <summary>The record in the server's key scheme; a record not yet populated is parsed first.</summary>
    public Dictionary<string, object?> GenerateHashTable(bool onlyUploadableFields)
    {
        if (!m_populated && m_responseData != null)
        {
            ParseResponseInternal(m_responseData, false);
            m_populated = true;
        }
        var table = new Dictionary<string, object?>();
        var type = GetType();
        var keys = ServerObjectMappings.GetKeys(type);
        if (keys == null) return table;
        foreach (var key in keys)
        {
            if (onlyUploadableFields && !ServerObjectMappings.GetUploadable(type, key)) continue;
            var field = ServerObjectMappings.GetValue(type, key);
            if (field == null) continue;
            var fieldType = field.FieldType;
            var value = field.GetValue(this);
            if (typeof(ServerObjectBase).IsAssignableFrom(fieldType))
                table[key] = value is ServerObjectBase record ? record.GenerateHashTable(onlyUploadableFields) : new Dictionary<string, object?>();
            else if (DictionaryValueType(fieldType) != null)
                table[key] = DictionaryTable(value as IDictionary, onlyUploadableFields);
            else if (fieldType.IsArray)
                table[key] = value is Array array ? ArrayList(array, onlyUploadableFields) : null;
            else
                table[key] = value;
        }
        return table;
    }

    static Dictionary<string, object?> DictionaryTable(IDictionary? dictionary, bool onlyUploadableFields)
    {
        var table = new Dictionary<string, object?>();
        if (dictionary == null) return table;
        foreach (DictionaryEntry entry in dictionary)
        {
            string key = (string)entry.Key;
            table[key] = entry.Value switch
            {
                null => null,
                ServerObjectBase record => record.GenerateHashTable(onlyUploadableFields),
                IDictionary inner => DictionaryTable(inner, onlyUploadableFields),
                var v => v,
            };
        }
        return table;
    }

    static List<object?> ArrayList(Array array, bool onlyUploadableFields)
    {
        var list = new List<object?>(array.Length);
        foreach (var element in array)
        {
            list.Add(element switch
            {
                null => null,
                ServerObjectBase record => record.GenerateHashTable(onlyUploadableFields),
                Array inner => inner.Cast<object?>().ToList(),
                var v => v,
            });
        }
        return list;
    }

    void FillFrom(Dictionary<string, object?> table)
    {
        m_responseData = table;
        ParseResponseInternal(table, false);
        m_populated = true;
    }

    static void PrecisionWarning(string from, string to, string key) =>
        Debugger.Warning("Potential loss of precision. Casting from " + from + " to " + to + " for server object " + key, Debugger.NoChannel);

    static bool TryParseNumber(Type expected, string text, out object? result)
    {
        result = null;
        if (expected == typeof(int) && int.TryParse(text, NumberStyles.Integer, Inv, out int i)) result = i;
        else if (expected == typeof(long) && long.TryParse(text, NumberStyles.Integer, Inv, out long l)) result = l;
        else if (expected == typeof(float) && float.TryParse(text, NumberStyles.Float, Inv, out float f) && float.IsFinite(f)) result = f;
        return result != null;
    }

    /// <summary>The value type of a dictionary type with string keys; null for any other type.</summary>
    internal static Type? DictionaryValueType(Type type)
    {
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        if (definition != typeof(Dictionary<,>) && definition != typeof(SortedDictionary<,>)) return null;
        var arguments = type.GetGenericArguments();
        return arguments[0] == typeof(string) ? arguments[1] : null;
    }

    /// <summary>A new record of the type through its parameterless constructor (which registers the type); null when it has none.</summary>
    internal static ServerObjectBase? CreateRecord(Type type)
    {
        try
        {
            return (ServerObjectBase?)Activator.CreateInstance(type, nonPublic: true);
        }
        catch (MissingMethodException)
        {
            Debugger.Error("Server object " + type.FullName + " has no parameterless constructor");
            return null;
        }
    }
}
