namespace Merivane.Engine;

/// <summary>Marks a non-public instance field as part of the record the serialiser and the cloner see.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
