namespace Merivane.Game.Tooling;

// Markers on serialised fields for level-making tools. They change nothing at run time.

/// <summary>The field is filled with a component found on the same object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AutohookAttribute : Attribute { }

/// <summary>The text field names a state of an animator: the one given, or the one in the named field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AnimatorStateAttribute : Attribute
{
    public AnimatorStateAttribute(string animatorField = "") => AnimatorField = animatorField;

    public string AnimatorField { get; }
}

/// <summary>The array's entries are labelled by the names of an enum.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumArrayAttribute : Attribute
{
    public EnumArrayAttribute(Type enumType) => EnumType = enumType;

    public Type EnumType { get; }
}

/// <summary>The integer field is a physics layer.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerAttribute : Attribute { }

/// <summary>The integer field is a mask of navigation areas.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NavMeshAreaMaskAttribute : Attribute { }
