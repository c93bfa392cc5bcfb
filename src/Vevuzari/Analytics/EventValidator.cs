using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>
/// Checks each value a schema record receives against the collector's parameter definitions. The definitions
/// are not loaded yet, so every value passes; the record side already asks for every value it sets.
/// </summary>
public class EventValidator
{
    bool m_isInitialized;

    /// <summary>Whether definitions are in use. Always false until definitions can be loaded.</summary>
    public bool IsInitialized => m_isInitialized;

    /// <summary>Loads definitions unless already loaded. No definitions exist yet, so nothing is loaded.</summary>
    public void Initialize()
    {
    }

    /// <summary>Whether the value the record has just received for <paramref name="parameterType"/> may be sent.</summary>
    public bool IsValidEvent(BaseParameterType parameterType, BaseSchema eventSchema, string eventJoinId) => true;

    /// <summary>Drops the definitions and marks the validator not initialised.</summary>
    public void Cleanup() => m_isInitialized = false;
}
