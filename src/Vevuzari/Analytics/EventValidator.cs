using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VTCore;
using VTCore.Debugging;
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>
/// Checks each value a schema record receives against the collector's parameter definitions: the built-in copy
/// at start, then the server's once it answers. A value that fails is left out of the sent record and reported in
/// an "event_info_error" record. Until definitions are in use every value passes.
/// </summary>
public class EventValidator
{
    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    ParameterDefinitions? m_parameterDefinitions;
    readonly EventValidatorCache m_eventValidatorCache = new();
    readonly AnalyticsEventValidatorRequestHandler m_requestHandler = new();
    bool m_isInitialized;
    bool m_reporting;

    /// <summary>Whether definitions are in use.</summary>
    public bool IsInitialized => m_isInitialized;

    /// <summary>Loads definitions unless already loaded: the built-in copy now, the server's when it answers.</summary>
    public void Initialize()
    {
        if (m_isInitialized) return;
        LoadParameterDefinitions();
    }

    void LoadParameterDefinitions()
    {
        var definitions = m_eventValidatorCache.LoadCache();
        if (definitions != null)
        {
            m_parameterDefinitions = definitions;
            Debugger.Log("Using cached parameter definitions", Channel, Debugger.Colour.WHITE);
            m_isInitialized = true;
        }
        else
        {
            Debugger.Log("No cached parameter definitions found. Loading from server.", Channel, Debugger.Colour.WHITE);
        }
        m_requestHandler.RequestParameterDefinitions(OnEventSuccess, OnEventError);
    }

    public ParameterDefinitions? GetParameterDefinitions() => m_parameterDefinitions;

    public ParameterDefinitions? GetBakedParameterDefinitions() => m_eventValidatorCache.LoadCache();

    /// <summary>Drops the definitions and marks the validator not initialised.</summary>
    public void Cleanup()
    {
        m_parameterDefinitions = null;
        m_isInitialized = false;
    }

    /// <summary>
    /// The server's answer. Definitions replace those in use only when the reply holds a usable "parameters" list;
    /// otherwise the ones in use stay.
    /// </summary>
    public void OnEventSuccess(string responseJson)
    {
        ParameterDefinitions? definitions;
        try
        {
            definitions = ParameterDefinitions.FromJson(responseJson);
        }
        catch (JsonException e)
        {
            Debugger.Error("JSON deserialization error: " + e.Message);
            return;
        }
        if (definitions == null)
        {
            Debugger.Error("Failed to deserialize parameter definitions or parameters list is null.");
            return;
        }
        definitions.InitialiseParametersConfigDictionary();
        m_parameterDefinitions = definitions;
        m_isInitialized = true;
        Debugger.Log("Using the server's parameter definitions: " + definitions.parameters.Count, Channel, Debugger.Colour.WHITE);
    }

    public void OnEventError(long errorCode, string errorMessage) =>
        Debugger.Error("Failed to load parameter definitions from server: " + errorMessage);

    /// <summary>Whether the value the record has just received for <paramref name="parameterType"/> may be sent.</summary>
    public bool IsValidEvent(BaseParameterType parameterType, BaseSchema eventSchema, string eventJoinId)
    {
        if (!m_isInitialized || m_parameterDefinitions == null)
        {
            Debugger.Warning("Parameter definitions not yet loaded. Skipping validation.", Channel);
            return true;
        }
        if (!m_parameterDefinitions.TryGetParameterDefinition(parameterType.Name(), out var definition) || definition == null) return true;
        if (!eventSchema.GetRawDataDictionary().TryGetValue(definition.field, out object? value)) return true;
        if (IsValidEventParameter(definition, value)) return true;

        if (!string.IsNullOrEmpty(eventSchema.EventName) && !m_reporting)
        {
            ReportValidationError(definition, value, eventJoinId, eventSchema);
        }
        else
        {
            Debugger.Error(string.Format(CultureInfo.InvariantCulture,
                "Analytics event validator detected invalid parameter in BaseSchema: {0} -> '{1}'. The event event_info_error can not be sent.",
                parameterType.Name(), ValueText(value)));
        }
        return false;
    }

    /// <summary>The type rule alone; a null value never passes.</summary>
    public bool IsValidEventParameter(ParameterDefinition parameter, object? value)
    {
        if (value == null || parameter?.dataType == null) return false;
        switch (parameter.dataType.ToLowerInvariant())
        {
            case "boolean": return value is bool;
            case "numeric": return ValidateNumeric(parameter, value);
            case "bigint":
            case "integer": return value is int or long or BigInteger;
            case "double":
            case "float": return ValidateFloatOrDouble(value);
            case "timestamp": return value is long;
            case "varchar": return ValidateVarchar(parameter, value);
            default: return false;
        }
    }

    static bool ValidateVarchar(ParameterDefinition parameter, object value)
    {
        if (value is not string text || text.Length > parameter.length) return false;
        foreach (char c in text)
            if (c >= 128) return false;
        return true;
    }

    static bool ValidateFloatOrDouble(object value) => value switch
    {
        double d => double.IsFinite(d),
        float f => float.IsFinite(f),
        int or long or short => true,
        _ => false,
    };

    static bool ValidateNumeric(ParameterDefinition parameter, object value)
    {
        if (value is bool) return false;
        string? text = Convert.ToString(value, CultureInfo.InvariantCulture);
        if (!decimal.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out decimal number)) return false;
        if (parameter.length == 0) return true;
        string digits = number.ToString("0.############################", CultureInfo.InvariantCulture)
            .Replace("-", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal).TrimEnd('0');
        return digits.Length <= parameter.length;
    }

    void ReportValidationError(ParameterDefinition parameter, object? value, string eventJoinId, BaseSchema eventSchema)
    {
        m_reporting = true;
        try
        {
            // The raw record is written only here, for the report.
            string? rawEventJson = VTCore.Utils.JsonSerializer.JsonEncode(new Dictionary<string, object?>(eventSchema.GetRawDataDictionary()));
            string expected = string.Format(CultureInfo.InvariantCulture, "{0}({1})", parameter.dataType, parameter.length);
            var report = new EventInfoErrorSchema(rawEventJson, parameter.field, expected, ValueText(value), eventJoinId, eventSchema.EventName);
            Vevuzari.Analytics?.AddEvent(report);
        }
        finally
        {
            m_reporting = false;
        }
    }

    static string ValueText(object? value) => value == null ? "null" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
}
