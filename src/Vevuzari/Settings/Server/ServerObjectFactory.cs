using Merivane.Engine;
using VTServer.Requests;

namespace VTServer.Server;

/// <summary>Creates documents by the backend's object type name.</summary>
public static class ServerObjectFactory
{
    static readonly Dictionary<string, Func<ServerObjectDocument>> m_idFuncs = new(StringComparer.Ordinal);
    static readonly OrderedDictionary<string, Type> m_idTypes = new(StringComparer.Ordinal);

    static ServerObjectFactory() => StaticReset.Register(() =>
    {
        m_idFuncs.Clear();
        m_idTypes.Clear();
    });

    /// <summary>Registers T under the name unless the name is taken, and creates one T so that its key table exists.</summary>
    public static void RegisterType<T>(string objectType) where T : ServerObjectDocument, new()
    {
        ArgumentNullException.ThrowIfNull(objectType);
        if (m_idFuncs.ContainsKey(objectType)) return;
        m_idFuncs.Add(objectType, static () => new T());
        m_idTypes.Add(objectType, typeof(T));
        _ = CreateInstance(objectType);
    }

    /// <summary>A new document of the type registered under the name; null for a null or unknown name.</summary>
    public static ServerObjectDocument? CreateInstance(string? objectType) =>
        objectType != null && m_idFuncs.TryGetValue(objectType, out var create) ? create() : null;

    /// <summary>The first name, in registration order, registered for exactly this type.</summary>
    public static string? GetObjectType(Type type)
    {
        foreach (var (name, registered) in m_idTypes)
            if (registered == type) return name;
        return null;
    }
}
