using VTCore.CurrencyConversion;
using VTCore.Debugging;
using VTCore.Device;
using VTCore.Requests;

namespace VTCore;

// The core access's network and device services: the request queue, the device settings and the currency converter.
public static partial class Vevuzari
{
    /// <summary>
    /// Hands the request queue and the device settings to the registered core access, which then makes its currency
    /// converter from the queue and the save data. Each is taken once; a later call changes nothing already set.
    /// False when the core access does not exist yet.
    /// </summary>
    public static bool InitialiseCoreNetworkVevuzari(CoreRequestsHandler? requestsHandler, DeviceSettingsManager? deviceSettingsManager)
    {
        var core = Core;
        if (core == null)
        {
            Debugger.Error("InitialiseCoreNetworkVevuzari() - the core services are not registered yet");
            return false;
        }
        core.AttachNetworkServices(requestsHandler, deviceSettingsManager);
        return true;
    }

    public sealed partial class CoreAccess
    {
        CoreRequestsHandler? m_requestsHandler;
        DeviceSettingsManager? m_deviceSettingsManager;
        CurrencyUtils? m_currencyUtils;

        public CoreRequestsHandler? RequestsHandler => m_requestsHandler;
        public DeviceSettingsManager? DeviceSettingsManager => IsPresent(m_deviceSettingsManager) ? m_deviceSettingsManager : null;
        public CurrencyUtils? CurrencyUtils => m_currencyUtils;

        internal void AttachNetworkServices(CoreRequestsHandler? requestsHandler, DeviceSettingsManager? deviceSettingsManager)
        {
            m_requestsHandler ??= requestsHandler;
            m_deviceSettingsManager ??= deviceSettingsManager;
            if (m_currencyUtils == null && m_requestsHandler != null && m_saveDataManager != null)
                m_currencyUtils = new CurrencyUtils(m_requestsHandler, m_saveDataManager);
        }

        DeviceSettings? Device => DeviceSettingsManager?.Settings;

        /// <summary>The device language as "xx" or "xx_YY"; null without device settings.</summary>
        public string? DeviceGetLanguageCode() => Device?.GetLanguageCode();

        /// <summary>The mobile-network region in upper case; null without device settings or a region.</summary>
        public string? DeviceGetRegion()
        {
            string? region = Device?.GetMobileNetworkRegion();
            return string.IsNullOrEmpty(region) ? null : region.ToUpperInvariant();
        }

        /// <summary>The store country the device settings keep; null without them.</summary>
        public string? GetAppStoreLocation() => Device?.GetCountryCodeFromAppStore();

        public float GetPhysicalDiagonalScreenSizeInInches() => Device?.GetPhysicalDiagonalScreenSizeInInches() ?? 0f;

        public bool IsDeviceTablet() => Device?.IsTablet() ?? false;

        public bool IsSoftIDFAAvailable() => Device?.IsSoftIDFAAvailable() ?? false;

        /// <summary>Queues a request; without a request queue it is dropped with an error.</summary>
        public void AddNewCoreServerRequest(CoreRequest request)
        {
            if (m_requestsHandler == null)
            {
                Debugger.Error("AddNewCoreServerRequest() - there is no request queue; the request is dropped");
                return;
            }
            m_requestsHandler.AddNewCoreRequest(request);
        }

        public void FlushServerQueueAndCache()
        {
            if (m_requestsHandler == null)
            {
                Debugger.Error("FlushServerQueueAndCache() - there is no request queue");
                return;
            }
            m_requestsHandler.FlushQueueAndCache();
        }

        public string BeautifyJSONSubstring(string jsonData) =>
            m_requestsHandler?.BeautifyJsonSubstring(jsonData) ?? jsonData;

        /// <summary>The price in US dollars, or null when it cannot be converted (or there is no converter).</summary>
        public float? ConvertToUSD(float localisedPrice, string currencyCode) => m_currencyUtils?.ConvertToUSD(localisedPrice, currencyCode);
    }
}
