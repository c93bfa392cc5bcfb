using System.Reflection;
using Merivane.Engine;
using VTCore.Debugging;
using VTServer.Requests;

namespace VTServer.Server;

/// <summary>
/// Per record type, which field stands under which server key, in registration order. Filled once per type by
/// the first construction of an object of that type; entries are never removed while the program runs.
/// </summary>
public static class ServerObjectMappings
{
    public sealed class MapObject
    {
        public readonly FieldInfo field;
        public readonly bool uploadable;

        public MapObject(FieldInfo field, bool uploadable)
        {
            this.field = field;
            this.uploadable = uploadable;
        }
    }

    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly object s_gate = new();
    static readonly Dictionary<Type, OrderedDictionary<string, MapObject>> s_map = new();

    static ServerObjectMappings() => StaticReset.Register(() => { lock (s_gate) s_map.Clear(); });

    /// <summary>Adds an empty key table for the type; false when it already has one.</summary>
    public static bool CreateNewType(Type serverObjectType)
    {
        ArgumentNullException.ThrowIfNull(serverObjectType);
        lock (s_gate)
        {
            if (s_map.ContainsKey(serverObjectType)) return false;
            s_map.Add(serverObjectType, new OrderedDictionary<string, MapObject>(StringComparer.Ordinal));
            return true;
        }
    }

    /// <summary>
    /// Registers the field named <paramref name="clientKey"/> under <paramref name="serverKey"/>; the first registration
    /// of a key stands. Record types reachable through the field are registered at once.
    /// </summary>
    public static void AddMapping(Type serverObjectType, string serverKey, string clientKey, bool uploadable)
    {
        ArgumentNullException.ThrowIfNull(serverObjectType);
        ArgumentNullException.ThrowIfNull(serverKey);
        ArgumentNullException.ThrowIfNull(clientKey);
        FieldInfo? field;
        lock (s_gate)
        {
            if (!s_map.TryGetValue(serverObjectType, out var keys)) return;
            field = FindField(serverObjectType, clientKey);
            if (field == null)
            {
                Debugger.Error("Server object " + serverObjectType.FullName + " has no field " + clientKey + " for key " + serverKey);
                return;
            }
            keys.TryAdd(serverKey, new MapObject(field, uploadable));
        }
        // Outside the lock: registering a nested type constructs an object, which comes back here.
        AddMappingCheckFieldForServerObjectBase(field.FieldType);
    }

    /// <summary>Registers the record type that a field type holds, through any depth of arrays and dictionaries.</summary>
    public static void AddMappingCheckFieldForServerObjectBase(Type objType)
    {
        ArgumentNullException.ThrowIfNull(objType);
        var type = objType;
        while (true)
        {
            if (type.IsArray) type = type.GetElementType()!;
            else if (ServerObjectBase.DictionaryValueType(type) is Type valueType) type = valueType;
            else break;
        }
        if (!typeof(ServerObjectBase).IsAssignableFrom(type) || type.IsAbstract) return;
        lock (s_gate)
        {
            if (s_map.ContainsKey(type)) return;
        }
        ServerObjectBase.CreateRecord(type);
    }

    /// <summary>The type's server keys in registration order; null, with an error line, for an unregistered type.</summary>
    public static IReadOnlyList<string>? GetKeys(Type serverObjectType)
    {
        ArgumentNullException.ThrowIfNull(serverObjectType);
        lock (s_gate)
        {
            if (s_map.TryGetValue(serverObjectType, out var keys)) return keys.Keys.ToArray();
        }
        Debugger.Error("s_map does not contain type: " + serverObjectType.FullName);
        return null;
    }

    public static FieldInfo? GetValue(Type serverObjectType, string serverKey) => Find(serverObjectType, serverKey)?.field;

    public static bool GetUploadable(Type serverObjectType, string serverKey) => Find(serverObjectType, serverKey)?.uploadable ?? false;

    static MapObject? Find(Type serverObjectType, string serverKey)
    {
        lock (s_gate)
            return s_map.TryGetValue(serverObjectType, out var keys) && keys.TryGetValue(serverKey, out var map) ? map : null;
    }

    static FieldInfo? FindField(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, InstanceFields);
            if (field != null) return field;
        }
        return null;
    }
}
