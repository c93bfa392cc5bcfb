using System.Globalization;
using Merivane.Engine;
using VTAnalytics;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.Requests;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTCore.Device;

/// <summary>
/// What the SDK knows of the device: the advertising id and tracking answer, the country by network and by store,
/// the language, the keyboards, the storage permission and the screen. The platform class overrides what its
/// plugins can tell; this base answers as a device without plugins would.
/// </summary>
public abstract class DeviceSettings
{
    public delegate void AdvertisingIdCallback(string id, bool isTrackingAllowed);

    public sealed class InstalledKeyboard
    {
        /// <summary>A language tag with "-" between its parts.</summary>
        public string languageID;

        /// <summary>The language's name in that language.</summary>
        public string languageDisplayName;

        public InstalledKeyboard(string languageID, string languageDisplayName)
        {
            this.languageID = languageID;
            this.languageDisplayName = languageDisplayName;
        }
    }

    public const string COUNTRY_CODE_PATH = "/get_country";
    public const string PASSWORD_HEADER = "password";

    protected const int CoreChannel = (int)SharedSystems.Systems.CORE;

    protected string m_advertisingId = "";
    protected bool m_isTrackingAllowed;
    protected string? m_countryCode;
    protected string? m_storeCountryCode;
    protected AdvertisingIdCallback? advertisingIdCallback;
    protected List<InstalledKeyboard>? m_keyboards;

    static Action<string>? s_recievedCountryCodeNetwork;
    static Action<string>? s_recievedCountryCode;
    static Action<bool>? s_idfaReceived;

    static DeviceSettings() => StaticReset.Register(() =>
    {
        s_recievedCountryCodeNetwork = null;
        s_recievedCountryCode = null;
        s_idfaReceived = null;
    });

    /// <summary>Declared for the network country; nothing raises it on this platform.</summary>
    public static event Action<string>? RecievedCountryCodeNetwork
    {
        add => s_recievedCountryCodeNetwork += value;
        remove => s_recievedCountryCodeNetwork -= value;
    }

    /// <summary>Raised with the product-locale country.</summary>
    public static event Action<string>? RecievedCountryCode
    {
        add => s_recievedCountryCode += value;
        remove => s_recievedCountryCode -= value;
    }

    /// <summary>The tracking answer; raised only by <see cref="SendIDFAReceivedEvent"/>.</summary>
    public static event Action<bool>? IDFAReceived
    {
        add => s_idfaReceived += value;
        remove => s_idfaReceived -= value;
    }

    public string AdvertisingId => m_advertisingId;
    public bool IsTrackingAllowed => m_isTrackingAllowed;

    /// <summary>The country the server answered, or null while unknown.</summary>
    public string? CountryCode => m_countryCode;

    // ---- virtual operations ---------------------------------------------------------------------------

    public virtual List<InstalledKeyboard> GetKeyboards() =>
        m_keyboards ??= new List<InstalledKeyboard> { new("en_GB", "English") };

    public virtual void Initialise() { }

    public virtual void OnReceivedStoreCountryCode(string countryCode) { }

    /// <summary>Answers at once (true) when the id is known; otherwise keeps the callback for the answer (false).</summary>
    public virtual bool RunAdvertisingIdPlugin(AdvertisingIdCallback callback)
    {
        if (m_advertisingId == "")
        {
            advertisingIdCallback += callback;
            return false;
        }
        callback?.Invoke(m_advertisingId, m_isTrackingAllowed);
        return true;
    }

    public virtual string GetLanguageCode() => "en_GB";

    public virtual void RequestProductLocale(string productID) => SendRecievedCountryCodeEvent("GB");

    public virtual void RequestCountryCodeFromNetwork() { }

    public virtual void RequestStoragePermision(string title, string body, string okay) { }

    public virtual void RequestIDFA() { }

    public virtual void SetAdvertiserTrackingEnabled(bool trackingEnabled) { }

    public virtual bool IsHardIDFAAvailable() => false;

    public virtual bool IsSoftIDFAAvailable() => false;

    public virtual bool HasStoragePermission() => false;

    public virtual float OSVersionNumberAsFloat() => 0f;

    public virtual string ShortOSVersionNumber() => "";

    public virtual string? GetMobileNetworkRegion() => m_countryCode;

    public virtual void HandleIDFAResponseReceived(string status) { }

    /// <summary>A short side of at least 600 density-independent pixels and a long/short ratio of at most 1.8.</summary>
    public virtual bool IsTablet()
    {
        float dpi = Screen.Dpi;
        if (dpi <= 0) return false;
        float shortSide = Math.Min(Screen.Width, Screen.Height);
        float longSide = Math.Max(Screen.Width, Screen.Height);
        if (shortSide <= 0) return false;
        float dpWidth = shortSide / (dpi / 160f);
        if (dpWidth < 600f) return false;
        return longSide / shortSide <= 1.8f;
    }

    // ---- shared operations ----------------------------------------------------------------------------

    /// <summary>Stores the id and flag and answers every waiting caller once.</summary>
    public void SetAdvertisingInfo(string id, bool isTrackingAllowed)
    {
        m_advertisingId = id ?? "";
        m_isTrackingAllowed = isTrackingAllowed;
        var waiting = advertisingIdCallback;
        if (waiting == null) return;
        advertisingIdCallback = null;
        foreach (AdvertisingIdCallback callback in waiting.GetInvocationList())
        {
            try { callback(m_advertisingId, isTrackingAllowed); }
            catch (Exception e) { Debugger.Error("SetAdvertisingInfo() a waiting caller failed: " + e); }
        }
    }

    public string? GetCountryCodeFromAppStore() => m_storeCountryCode;

    public void SendStoreCountryReceivedEvent(string countryCode)
    {
        BucketCore.StoreCountryCode = countryCode;
        Vevuzari.Analytics?.LogEvent(new StoreCountryReceivedEvent(countryCode));
    }

    public void SendRecievedCountryCodeEvent(string code) => s_recievedCountryCode?.Invoke(code);

    public void SendRecievedCountryCodeNetworkEvent(string code) => s_recievedCountryCodeNetwork?.Invoke(code);

    public void SendIDFAReceivedEvent(bool trackingEnabled) => s_idfaReceived?.Invoke(trackingEnabled);

    /// <summary>The screen's diagonal in inches from its pixels and density; 0 without a density.</summary>
    public float GetPhysicalDiagonalScreenSizeInInches()
    {
        float dpi = Screen.Dpi;
        if (dpi <= 0) return 0f;
        float width = Screen.Width, height = Screen.Height;
        return MathF.Sqrt(width * width + height * height) / dpi;
    }

    /// <summary>
    /// "zh..." gives "zh_Hant" or "zh_Hans"; otherwise the first two parts of the tag joined with "_" ("pt-BR" is
    /// "pt_BR"), and a single part unchanged.
    /// </summary>
    public static string LanguageCodeFromTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return "";
        if (tag.Contains("zh", StringComparison.Ordinal)) return tag.Contains("Hant", StringComparison.Ordinal) ? "zh_Hant" : "zh_Hans";
        string[] parts = tag.Split('-');
        return parts.Length == 1 ? tag : parts[0] + "_" + parts[1];
    }

    // ---- the country look-up --------------------------------------------------------------------------

    /// <summary>Asks the publisher's server for the player's country once per install; nothing without a server address.</summary>
    public void SendLocationRequest()
    {
        m_countryCode = BucketCore.CountryCode;
        if (!string.IsNullOrEmpty(m_countryCode)) return;
        string url = CountryCodeUrl;
        if (url.Length == 0)
        {
            Debugger.Log("SendLocationRequest() no publisher server is set; the country stays unknown", CoreChannel, Debugger.Colour.WHITE);
            return;
        }
        var headers = new List<CoreRequestHeader> { CoreRequestHeader.ForCredential(PASSWORD_HEADER, NetworkEndpointSettings.CREDENTIAL_COUNTRY) };
        var request = new CoreRequest(RequestMethod.GET, "", url, null, null, headers, LocationRequestSuccess, LocationRequestError, true);
        var core = Vevuzari.Core;
        if (core == null)
        {
            Debugger.Error("SendLocationRequest() the core services are not registered; the country request is not sent");
            return;
        }
        core.AddNewCoreServerRequest(request);
    }

    /// <summary>The publisher server's address followed by "/get_country"; empty while no server is set.</summary>
    public static string CountryCodeUrl => NetworkEndpointSettings.Join(NetworkEndpointSettings.Current.PublisherServerUrl, COUNTRY_CODE_PATH);

    public void LocationRequestSuccess(string response)
    {
        m_countryCode = JsonSerializer.JsonDecode(response) is Dictionary<string, object?> table && table.TryGetValue("country", out var value)
            ? value as string
            : null;
        Debugger.Log("LocationRequestSuccess() countryCode: " + m_countryCode, CoreChannel, Debugger.Colour.WHITE);
        if (!string.IsNullOrEmpty(m_countryCode))
        {
            CoreEvents.SendOnCountryCodeReceived(m_countryCode);
            BucketCore.CountryCode = m_countryCode;
            Vevuzari.Analytics?.LogEvent(new ServerCountryReceivedEvent(m_countryCode));
        }
        Debugger.Log("LocationRequestSuccess() countryCode: " + m_countryCode, CoreChannel, Debugger.Colour.WHITE);
    }

    public void LocationRequestError(long errorCode, string error) =>
        Debugger.Log("LocationRequestError() - " + error, CoreChannel, Debugger.Colour.WHITE);

    /// <summary>The language's own name for a tag's language; null when neither the platform nor the short table knows it.</summary>
    protected static string? NativeLanguageName(string tag)
    {
        try
        {
            var culture = CultureInfo.GetCultureInfo(tag);
            if (culture.Name.Length > 0 && !culture.Equals(CultureInfo.InvariantCulture))
            {
                var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
                if (neutral.NativeName.Length > 0 && !neutral.Equals(CultureInfo.InvariantCulture)) return neutral.NativeName;
            }
        }
        catch (CultureNotFoundException) { }
        // Without the platform's culture data (invariant globalisation) the common languages still get their names.
        string language = tag.Split('-')[0].ToLowerInvariant();
        return s_nativeNames.TryGetValue(language, out string? name) ? name : null;
    }

    static readonly Dictionary<string, string> s_nativeNames = new(StringComparer.Ordinal)
    {
        ["ar"] = "العربية", ["cs"] = "čeština", ["da"] = "dansk", ["de"] = "Deutsch", ["el"] = "Ελληνικά", ["en"] = "English",
        ["es"] = "español", ["fi"] = "suomi", ["fr"] = "français", ["he"] = "עברית", ["hi"] = "हिन्दी", ["hu"] = "magyar",
        ["id"] = "Indonesia", ["it"] = "italiano", ["ja"] = "日本語", ["ko"] = "한국어", ["ms"] = "Melayu", ["nb"] = "norsk bokmål",
        ["nl"] = "Nederlands", ["pl"] = "polski", ["pt"] = "português", ["ro"] = "română", ["ru"] = "русский", ["sv"] = "svenska",
        ["th"] = "ไทย", ["tr"] = "Türkçe", ["uk"] = "українська", ["vi"] = "Tiếng Việt", ["zh"] = "中文",
    };
}
