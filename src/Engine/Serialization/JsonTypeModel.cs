/*
 * Decides how a JSON codec treats each .NET type and which fields of a record take part. For
 * returns the cached model of a type; on a miss Classify builds it, calling For again for the
 * element of an array, list or nullable. Record fields wait until Fields or Find is first used,
 * when BuildFields takes them from SerializedMembers and models each field's type. InRange must be
 * asked before BoxInteger, which has no range test of its own.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Merivane.Engine;

/// <summary>
/// Integer and Enum need JsonTypeModel.Code to tell their width. A Nullable model leaves Code at
/// Empty, so its width is found on Element.
/// </summary>
internal enum ValueKind : byte
{
    Unsupported, Bool, Integer, Single, Double, Decimal, String, Enum, Nullable, Array, List, Record,
}

/// <summary>One serialised field: where it lives, its key in the text and how its type is coded.</summary>
internal sealed class JsonField
{
    public readonly FieldInfo Field;
    public readonly string Key;
    /// <summary>
    /// Never Unsupported, because BuildFields drops such fields before it makes a JsonField.
    /// </summary>
    public readonly JsonTypeModel Model;

    public JsonField(FieldInfo field, string key, JsonTypeModel model)
    {
        Field = field;
        Key = key;
        Model = model;
    }
}

/// <summary>
/// How the codec treats one type, cached per type. Record fields are resolved on first use, so types that
/// refer to themselves (through lists or nested fields) do not recurse while the model is built.
/// </summary>
internal sealed class JsonTypeModel
{
    /// <summary>
    /// GetOrAdd runs Classify outside its locks, so Classify can call back into For. Two threads
    /// may classify the same type, but one model is kept.
    /// </summary>
    static readonly ConcurrentDictionary<Type, JsonTypeModel> s_models = new();

    public readonly Type Type;
    public readonly ValueKind Kind;
    /// <summary>Integer width (and enum underlying width) as a type code.</summary>
    public readonly TypeCode Code;
    /// <summary>Element of arrays and lists, underlying type of nullables.</summary>
    public readonly JsonTypeModel? Element;
    /// <summary>A class or struct that can hold fields, whether or not it may appear nested.</summary>
    public readonly bool IsRecordShape;

    /// <summary>
    /// Null until BuildFields has run. Each accessor tests its own cache and otherwise uses the
    /// tuple BuildFields returns, so finding one set and the other null costs only a rebuild.
    /// </summary>
    JsonField[]? m_fields;
    Dictionary<string, JsonField>? m_byKey;

    JsonTypeModel(Type type, ValueKind kind, TypeCode code = TypeCode.Empty, JsonTypeModel? element = null, bool recordShape = false)
    {
        Type = type;
        Kind = kind;
        Code = code;
        Element = element;
        IsRecordShape = recordShape;
    }

    public static JsonTypeModel For(Type type) => s_models.GetOrAdd(type, Classify);

    public JsonField[] Fields => m_fields ?? BuildFields().fields;

    public JsonField? Find(string key)
    {
        var byKey = m_byKey ?? BuildFields().byKey;
        return byKey.TryGetValue(key, out var field) ? field : null;
    }

    public object CreateInstance()
    {
        if (Type.IsValueType) return Activator.CreateInstance(Type)!;
        // Looks for non-public constructors too, so a private one still runs its field
        // initialisers. Without this test Activator would throw for a class that has no
        // parameterless constructor.
        if (Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            return Activator.CreateInstance(Type, nonPublic: true)!;
        // No parameterless constructor: fields start zeroed, as they would for a struct.
        return RuntimeHelpers.GetUninitializedObject(Type);
    }

    (JsonField[] fields, Dictionary<string, JsonField> byKey) BuildFields()
    {
        // These types name their fields X, Y and so on, but their keys are "x" and "y". Lookup is
        // ordinal, so "X" is not found for them.
        bool lowerKeys = Type == typeof(Vector2) || Type == typeof(Vector3) || Type == typeof(Vector4) || Type == typeof(Quaternion);
        var fields = new List<JsonField>();
        var byKey = new Dictionary<string, JsonField>(StringComparer.Ordinal);
        if (IsRecordShape)
        {
            foreach (var info in SerializedMembers.Of(Type))
            {
                // Only classifies the field's type and does not build its fields, so a class
                // holding a list of itself ends here.
                var model = For(info.FieldType);
                if (model.Kind == ValueKind.Unsupported) continue;
                string key = lowerKeys ? info.Name.ToLowerInvariant() : info.Name;
                // Base class fields come first, so when a derived class repeats a name the base
                // field keeps the key.
                if (byKey.ContainsKey(key))
                {
                    Log.Warning($"Json: {Type.Name} has two serialised fields named '{key}'; the one from {info.DeclaringType?.Name} is skipped.");
                    continue;
                }
                var field = new JsonField(info, key, model);
                fields.Add(field);
                byKey.Add(key, field);
            }
        }
        var array = fields.ToArray();
        // Racing builders produce equal results; whichever is published last wins.
        Volatile.Write(ref m_byKey, byKey);
        Volatile.Write(ref m_fields, array);
        return (array, byKey);
    }

    static JsonTypeModel Classify(Type t)
    {
        // bool, float and double are primitives and string is enumerable, so they must be matched
        // before the general tests below, which would reject them.
        if (t == typeof(bool)) return new(t, ValueKind.Bool);
        if (t == typeof(string)) return new(t, ValueKind.String);
        if (t == typeof(float)) return new(t, ValueKind.Single);
        if (t == typeof(double)) return new(t, ValueKind.Double);
        if (t == typeof(decimal)) return new(t, ValueKind.Decimal);
        if (t.IsEnum)
        {
            var code = Type.GetTypeCode(Enum.GetUnderlyingType(t));
            return IsIntegerCode(code) ? new(t, ValueKind.Enum, code) : new(t, ValueKind.Unsupported);
        }
        if (t.IsPrimitive)
        {
            // char and the native-size integers also reach this point and come out Unsupported.
            var code = Type.GetTypeCode(t);
            return IsIntegerCode(code) ? new(t, ValueKind.Integer, code) : new(t, ValueKind.Unsupported);
        }
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || t.ContainsGenericParameters) return new(t, ValueKind.Unsupported);

        if (Nullable.GetUnderlyingType(t) is Type inner)
        {
            var innerModel = For(inner);
            // A nullable record struct, such as Vector3?, is refused.
            return innerModel.Kind is ValueKind.Bool or ValueKind.Integer or ValueKind.Single or ValueKind.Double
                or ValueKind.Decimal or ValueKind.Enum
                ? new(t, ValueKind.Nullable, element: innerModel)
                : new(t, ValueKind.Unsupported);
        }
        if (t.IsArray)
        {
            // The second test rejects one-dimensional arrays that are not the plain zero-based
            // kind: int[*] has rank 1 but differs from int[].
            if (t.GetArrayRank() != 1 || t != t.GetElementType()!.MakeArrayType()) return new(t, ValueKind.Unsupported);
            var element = For(t.GetElementType()!);
            return element.Kind == ValueKind.Unsupported ? new(t, ValueKind.Unsupported) : new(t, ValueKind.Array, element: element);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = For(t.GetGenericArguments()[0]);
            return element.Kind == ValueKind.Unsupported ? new(t, ValueKind.Unsupported) : new(t, ValueKind.List, element: element);
        }

        // Other collections, such as Dictionary or a class derived from List, fail here as
        // enumerable.
        bool shape = !t.IsInterface && !t.IsAbstract && t != typeof(object)
            && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t);
        if (!shape) return new(t, ValueKind.Unsupported);

        bool nestable;
        // An engine object, or a class without [Serializable], is Unsupported as a field yet keeps
        // IsRecordShape, so its own Fields can still be read.
        if (SerializedMembers.IsEngineObjectType(t)) nestable = false;
        else if (t.IsValueType) nestable = SerializedMembers.Of(t).Count > 0;
        else nestable = t.IsDefined(typeof(SerializableAttribute), false);
        return new(t, nestable ? ValueKind.Record : ValueKind.Unsupported, recordShape: true);
    }

    static bool IsIntegerCode(TypeCode code) => code is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    /// <summary>
    /// Int128 holds both long.MinValue and ulong.MaxValue, so one comparison type serves every
    /// width. ParseInteger can return 99999999999999999999, which fails even for UInt64.
    /// </summary>
    public static bool InRange(TypeCode code, Int128 v) => code switch
    {
        TypeCode.SByte => v >= sbyte.MinValue && v <= sbyte.MaxValue,
        TypeCode.Byte => v >= byte.MinValue && v <= byte.MaxValue,
        TypeCode.Int16 => v >= short.MinValue && v <= short.MaxValue,
        TypeCode.UInt16 => v >= ushort.MinValue && v <= ushort.MaxValue,
        TypeCode.Int32 => v >= int.MinValue && v <= int.MaxValue,
        TypeCode.UInt32 => v >= uint.MinValue && v <= uint.MaxValue,
        TypeCode.Int64 => v >= long.MinValue && v <= long.MaxValue,
        TypeCode.UInt64 => v >= ulong.MinValue && v <= ulong.MaxValue,
        _ => false,
    };

    /// <summary>
    /// long and ulong share no implicit conversion, so the arms have no common type and each boxes
    /// as its own width. For an enum the result is the underlying integer.
    /// </summary>
    public static object BoxInteger(TypeCode code, Int128 v) => code switch
    {
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.Int64 => (long)v,
        _ => (ulong)v,
    };
}
