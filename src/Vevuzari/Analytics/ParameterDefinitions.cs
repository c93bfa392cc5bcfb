using System.Text.Json;
using VTCore.Debugging;

namespace VTAnalytics;

/// <summary>The collector's definition of one parameter key: its data type and, for some types, a length.</summary>
[Serializable]
public class ParameterDefinition
{
    /// <summary>The parameter key, matched exactly.</summary>
    public string field = "";

    /// <summary>"boolean", "numeric", "bigint", "integer", "double", "float", "timestamp" or "varchar", any case.</summary>
    public string dataType = "";

    /// <summary>Characters for "varchar", digits for "numeric" (0: no limit); ignored otherwise.</summary>
    public int length;
}

/// <summary>
/// A list of parameter definitions as the server and the built-in copy write it:
/// {"parameters": [{"field": ..., "dataType": ..., "length": ...}, ...]}.
/// </summary>
[Serializable]
public class ParameterDefinitions
{
    public List<ParameterDefinition> parameters = new();

    [NonSerialized] Dictionary<string, ParameterDefinition>? m_parameterDictionary;

    public ParameterDefinitions() { }

    public ParameterDefinitions(List<ParameterDefinition> parameters) => this.parameters = parameters;

    /// <summary>
    /// Reads the JSON form. Null when the text is not a JSON object with a "parameters" array holding at least one
    /// usable definition; an entry without a field or a data type is skipped and logged.
    /// </summary>
    public static ParameterDefinitions? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("parameters", out var list) || list.ValueKind != JsonValueKind.Array)
            return null;
        var read = new List<ParameterDefinition>();
        foreach (var entry in list.EnumerateArray())
        {
            string? field = Text(entry, "field");
            string? dataType = Text(entry, "dataType");
            if (string.IsNullOrEmpty(field) || string.IsNullOrEmpty(dataType))
            {
                Debugger.Error("Parameter definition without " + (string.IsNullOrEmpty(field) ? "a field" : "a dataType for '" + field + "'") + " skipped.");
                continue;
            }
            int length = entry.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int n) ? n : 0;
            read.Add(new ParameterDefinition { field = field, dataType = dataType, length = length });
        }
        return read.Count == 0 ? null : new ParameterDefinitions(read);
    }

    static string? Text(JsonElement entry, string name) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    /// <summary>The definition of <paramref name="field"/>; the lookup table is built on first use.</summary>
    public bool TryGetParameterDefinition(string field, out ParameterDefinition? parameter)
    {
        if (m_parameterDictionary == null) InitialiseParametersConfigDictionary();
        return m_parameterDictionary!.TryGetValue(field, out parameter);
    }

    /// <summary>Builds the lookup table in list order; a repeated field keeps its first definition.</summary>
    public void InitialiseParametersConfigDictionary()
    {
        var table = new Dictionary<string, ParameterDefinition>(StringComparer.Ordinal);
        foreach (var definition in parameters)
        {
            if (definition == null) continue;
            if (!table.TryAdd(definition.field, definition))
                Debugger.Error("Duplicate field '" + definition.field + "' detected.");
        }
        m_parameterDictionary = table;
    }
}
