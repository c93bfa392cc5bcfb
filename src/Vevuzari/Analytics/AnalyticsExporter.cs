/*
 * Builds a catalogue of the pipeline's events by reflection, without creating any event.
 * ExportToJson finds the documented classes, CreateEventDocumentation turns each into an
 * EventData, and CreateParameterDocumentation turns its fields into ParameterData entries. All of
 * it ends up nested in one AnalyticsData, which is written as JSON.
 */
using System.Reflection;
using Merivane.Engine;

namespace VTAnalytics;

/// <summary>The catalogue of event-pipeline events, as documentation records.</summary>
[Serializable]
public class AnalyticsData
{
    public List<EventData> events = new();
}

[Serializable]
public class EventData
{
    public string name = "";
    public string description = "";
    public List<ParameterData> parameters = new();
}

[Serializable]
public class ParameterData
{
    public string name = "";
    public string type = "";
    public string description = "";
}

/// <summary>Writes the event catalogue as indented JSON, from the documentation attributes of the event classes.</summary>
public static class AnalyticsExporter
{
    public static string ExportToJson()
    {
        var data = new AnalyticsData();
        // Searches only the assembly that defines AnalyticEvent, so an event class elsewhere is
        // not listed. The ordinal sort gives the same event order under every culture.
        var types = typeof(AnalyticEvent).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t.GetCustomAttribute<AnalyticsEventAttribute>() != null)
            .OrderBy(t => t.GetCustomAttribute<AnalyticsEventAttribute>()!.Name, StringComparer.Ordinal);
        foreach (var type in types) data.events.Add(CreateEventDocumentation(type));
        return Json.ToJson(data, true);
    }

    public static EventData CreateEventDocumentation(Type type)
    {
        // ExportToJson has already filtered on this attribute, so the throw concerns direct
        // callers. The attribute is not inherited: a subclass of a documented event needs its own.
        var attribute = type.GetCustomAttribute<AnalyticsEventAttribute>()
                        ?? throw new ArgumentException(type.Name + " is not a documented event.", nameof(type));
        var result = new EventData { name = attribute.Name, description = attribute.Description };
        // Public fields inherited from base classes are included; properties and non-public fields
        // are not.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (CreateParameterDocumentation(field) is { } parameter) result.parameters.Add(parameter);
        return result;
    }

    public static ParameterData? CreateParameterDocumentation(FieldInfo field)
    {
        var attribute = field.GetCustomAttribute<AnalyticsEventParameterAttribute>();
        // Null tells CreateEventDocumentation to leave the field out, so an undocumented public
        // field causes no error.
        if (attribute == null) return null;
        return new ParameterData { name = attribute.Name, type = GetParameterTypeName(field.FieldType), description = attribute.Description };
    }

    /// <summary>The short name of T for an <see cref="AnalyticsParameter{T}"/> field ("Int32", "Nullable`1"), else the field type's.</summary>
    public static string GetParameterTypeName(Type fieldType) =>
        fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(AnalyticsParameter<>)
            ? fieldType.GetGenericArguments()[0].Name
            : fieldType.Name;
}
