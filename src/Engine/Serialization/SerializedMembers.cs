using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Reflection;

namespace Merivane.Engine;

/// <summary>
/// Which fields of a type make up its serialised record, shared by the JSON codec and the object cloner.
/// Public instance fields unless [NonSerialized], non-public instance fields only with [SerializeField];
/// readonly, const and static fields and all properties are left out. Base class fields come first,
/// each class's fields in declared order. Results are cached per type and safe to share between threads.
/// </summary>
public static class SerializedMembers
{
    const BindingFlags DeclaredInstance =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly ConcurrentDictionary<Type, ReadOnlyCollection<FieldInfo>> s_fields = new();
    static readonly ConcurrentDictionary<Type, bool> s_engineObjects = new();

    /// <summary>The serialised fields of <paramref name="type"/>, base class fields first.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_fields.GetOrAdd(type, Collect);
    }

    /// <summary>
    /// True when <paramref name="type"/> is or derives from the engine object base. Matched by name so that
    /// types compiled against an older engine assembly are still recognised.
    /// </summary>
    public static bool IsEngineObjectType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_engineObjects.GetOrAdd(type, static t =>
        {
            for (Type? b = t; b != null; b = b.BaseType)
                if (b.Name == "EngineObject" && b.Namespace == "Merivane.Engine") return true;
            return false;
        });
    }

    static ReadOnlyCollection<FieldInfo> Collect(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(DeclaredInstance);
            // Reflection does not promise declaration order; metadata tokens do within one type.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
                if (IsSerialised(field)) result.Add(field);
        }
        return result.AsReadOnly();
    }

    static bool IsSerialised(FieldInfo field)
    {
        if (field.IsStatic || field.IsLiteral || field.IsInitOnly) return false;
        if (field.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), true);
    }
}
