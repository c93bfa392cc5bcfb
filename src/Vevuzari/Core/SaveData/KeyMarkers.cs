namespace VTCore.SaveData;

// Markers on a bucket's key constants: they name the value type kept under the key and whether the stored key
// takes a sub-key. They carry no state and change nothing at run time; the accessors of each bucket class follow
// them, and the catalogue tests check that they do.

[AttributeUsage(AttributeTargets.Field)] public sealed class KeyInt : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class KeyFloat : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class KeyLong : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class KeyBool : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class KeyString : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class KeyList : Attribute
{
    public KeyList(Type valueType) => ValueType = valueType;
    public Type ValueType { get; }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class KeyDictionary : Attribute
{
    public KeyDictionary(Type keyType, Type valueType)
    {
        KeyType = keyType;
        ValueType = valueType;
    }

    public Type KeyType { get; }
    public Type ValueType { get; }
}

[AttributeUsage(AttributeTargets.Field)] public sealed class SubkeyInt : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class SubkeyFloat : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class SubkeyLong : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class SubkeyBool : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class SubkeyString : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class SubkeyList : Attribute
{
    public SubkeyList(Type valueType) => ValueType = valueType;
    public Type ValueType { get; }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class SubkeyDictionary : Attribute
{
    public SubkeyDictionary(Type keyType, Type valueType)
    {
        KeyType = keyType;
        ValueType = valueType;
    }

    public Type KeyType { get; }
    public Type ValueType { get; }
}
