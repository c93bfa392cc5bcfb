using Merivane.Platform.Location;
using VTCore.Debugging;

namespace VTCore.Device;

/// <summary>Starts the location-data service once, after loading, when the core settings allow the device's region.</summary>
public class HuqManager
{
    bool m_started;

    public HuqManager() => InitializeHuqSystem();

    public bool IsStarted => m_started;

    /// <summary>
    /// Starts the recorder when the settings' location-data section is on and lists the region; the recorder itself
    /// refuses without the player's consent or an API key.
    /// </summary>
    public void InitializeHuqSystem()
    {
        if (m_started) return;
        var huq = Vevuzari.GameSettings?.GetCoreSettings()?.Huq;
        if (huq == null) return;
        string? region = Vevuzari.Core?.DeviceGetRegion();
        if (!string.IsNullOrEmpty(region)) region = region.ToUpperInvariant();
        string[]? countries = huq.HuqCountries;
        if (countries is not { Length: > 0 } || !huq.Enabled || region == null || !countries.Contains(region, StringComparer.Ordinal)) return;
        var wrapper = new VTHuqNativeWrapper(NetworkEndpointSettings.Current.LocationDataApiKey, HasConsent());
        if (!wrapper.Started) return;
        m_started = true;
        Debugger.Log("HuqManager - location data system initialised", (int)SharedSystems.Systems.CORE, Debugger.Colour.WHITE);
    }

    static bool HasConsent()
    {
        var gdpr = Vevuzari.GDPR;
        return gdpr != null && gdpr.HasGivenConsent();
    }
}

/// <summary>The platform's native location-data starter.</summary>
public interface IVTHuqNative
{
    bool Initialize();
}

/// <summary>Holds the platform's starter; creating it starts the recorder.</summary>
public class VTHuqNativeWrapper
{
    readonly IVTHuqNative m_huqNative;

    public VTHuqNativeWrapper(string apiKey, bool hasConsent)
    {
        m_huqNative = new VTHuqPlatformNative(apiKey, hasConsent);
        Started = m_huqNative.Initialize();
    }

    public bool Started { get; }
}

/// <summary>Starts the platform's recorder with the API key.</summary>
public class VTHuqPlatformNative : IVTHuqNative
{
    readonly string m_apiKey;
    readonly bool m_hasConsent;

    public VTHuqPlatformNative(string apiKey, bool hasConsent)
    {
        m_apiKey = apiKey ?? "";
        m_hasConsent = hasConsent;
    }

    public bool Initialize() => LocationData.Recorder.StartRecording(m_apiKey, m_hasConsent);
}
