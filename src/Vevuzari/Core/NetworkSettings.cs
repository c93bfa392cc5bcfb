using System.Text;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore;

/// <summary>
/// The addresses and credentials of the SDK's own server requests. Nothing is built in: every value comes from
/// the file "network_settings.json" in the data folder or from an environment variable, which wins over the file.
/// An empty address switches its feature off, so nothing is queued for it and the game plays offline.
/// Credential values are handed only to the request sender; they are never logged and never cached.
/// </summary>
public sealed class NetworkEndpointSettings
{
    public const string FILE_NAME = "network_settings.json";

    // Keys of the settings file; the environment variable of each is given beside it.
    public const string KEY_PUBLISHER_SERVER_URL = "publisherServerUrl";          // MERIVANE_PUBLISHER_SERVER_URL
    public const string KEY_CURRENCY_RATES_SERVER_URL = "currencyRatesServerUrl"; // MERIVANE_CURRENCY_RATES_SERVER_URL
    public const string KEY_CONTENT_SERVER_URL = "contentServerUrl";              // MERIVANE_CONTENT_SERVER_URL
    public const string KEY_CURRENCY_PASSWORD = "currencyPassword";               // MERIVANE_CURRENCY_PASSWORD
    public const string KEY_COUNTRY_PASSWORD = "countryPassword";                 // MERIVANE_COUNTRY_PASSWORD
    public const string KEY_LOCATION_DATA_API_KEY = "locationDataApiKey";         // MERIVANE_LOCATION_DATA_API_KEY
    public const string KEY_ANALYTICS_EVENTS_URL = "analyticsEventsUrl";          // MERIVANE_ANALYTICS_EVENTS_URL
    public const string KEY_ANALYTICS_COLLECTOR_URL = "analyticsCollectorUrl";    // MERIVANE_ANALYTICS_COLLECTOR_URL
    public const string KEY_ANALYTICS_PARAMETERS_PASSWORD = "analyticsParametersPassword"; // MERIVANE_ANALYTICS_PARAMETERS_PASSWORD
    public const string KEY_MEDIATION_SDK_KEY = "mediationSdkKey";                // MERIVANE_MEDIATION_SDK_KEY

    public const string ENVIRONMENT_PREFIX = "MERIVANE_";

    /// <summary>A settings file beyond this is not read.</summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    /// <summary>Credential names a request header can refer to; the header gets its value from the settings when it is sent.</summary>
    public const string CREDENTIAL_CURRENCY = "currency";
    public const string CREDENTIAL_COUNTRY = "country";
    public const string CREDENTIAL_ANALYTICS_PARAMETERS = "analyticsParameters";

    /// <summary>Header names whose values are credentials: never logged, never written to the request cache.</summary>
    public static readonly IReadOnlyCollection<string> SensitiveHeaderNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "password", "authorization", "proxy-authorization", "cookie", "set-cookie", "x-api-key", "api-key", "x-auth-token",
    };

    static NetworkEndpointSettings? s_current;

    static NetworkEndpointSettings() => StaticReset.Register(() => s_current = null);

    /// <summary>Base address of the publisher's server ("/get_country", "/get_currency_rate").</summary>
    public string PublisherServerUrl { get; init; } = "";

    /// <summary>Base address of the public currency-rate service ("/v1/currencies/usd.json").</summary>
    public string CurrencyRatesServerUrl { get; init; } = "";

    /// <summary>Base address of the content server that holds the bandwidth test file.</summary>
    public string ContentServerUrl { get; init; } = "";

    /// <summary>Sent as configured in the currency-rate request's "password" header.</summary>
    public string CurrencyPassword { get; init; } = "";

    /// <summary>Its UTF-8 bytes in Base64 go in the country request's "password" header.</summary>
    public string CountryPassword { get; init; } = "";

    /// <summary>The location-data service's key; empty keeps that service off.</summary>
    public string LocationDataApiKey { get; init; } = "";

    /// <summary>The analytics events endpoint, posted to exactly as given; empty keeps the events in their store.</summary>
    public string AnalyticsEventsUrl { get; init; } = "";

    /// <summary>The analytics collector, posted to exactly as given; empty keeps the records in their store.</summary>
    public string AnalyticsCollectorUrl { get; init; } = "";

    /// <summary>Sent as configured in the parameter-definitions request's "password" header; empty leaves that request out.</summary>
    public string AnalyticsParametersPassword { get; init; } = "";

    /// <summary>The ad-mediation SDK's key; empty by default. Handed to the SDK only, never logged.</summary>
    public string MediationSdkKey { get; init; } = "";

    /// <summary>The settings in force: read once from the data folder and the environment, or set by the host or a test.</summary>
    public static NetworkEndpointSettings Current
    {
        get => s_current ??= Load(Application.DataPath);
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Reads the settings file of <paramref name="dataFolder"/> (missing is fine) and lays the environment over it.
    /// An address that is not a plain http or https address is refused with a warning and counts as empty.
    /// </summary>
    public static NetworkEndpointSettings Load(string dataFolder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var file = ReadFile(Path.Combine(dataFolder, FILE_NAME));

        string Value(string key)
        {
            string? fromEnvironment = environment(EnvironmentName(key));
            if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
            return file.TryGetValue(key, out string? fromFile) ? fromFile.Trim() : "";
        }

        return new NetworkEndpointSettings
        {
            PublisherServerUrl = Address(KEY_PUBLISHER_SERVER_URL, Value(KEY_PUBLISHER_SERVER_URL)),
            CurrencyRatesServerUrl = Address(KEY_CURRENCY_RATES_SERVER_URL, Value(KEY_CURRENCY_RATES_SERVER_URL)),
            ContentServerUrl = Address(KEY_CONTENT_SERVER_URL, Value(KEY_CONTENT_SERVER_URL)),
            CurrencyPassword = Value(KEY_CURRENCY_PASSWORD),
            CountryPassword = Value(KEY_COUNTRY_PASSWORD),
            LocationDataApiKey = Value(KEY_LOCATION_DATA_API_KEY),
            AnalyticsEventsUrl = Address(KEY_ANALYTICS_EVENTS_URL, Value(KEY_ANALYTICS_EVENTS_URL)),
            AnalyticsCollectorUrl = Address(KEY_ANALYTICS_COLLECTOR_URL, Value(KEY_ANALYTICS_COLLECTOR_URL)),
            AnalyticsParametersPassword = Value(KEY_ANALYTICS_PARAMETERS_PASSWORD),
            MediationSdkKey = Value(KEY_MEDIATION_SDK_KEY),
        };
    }

    /// <summary>"publisherServerUrl" becomes "MERIVANE_PUBLISHER_SERVER_URL".</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(ENVIRONMENT_PREFIX);
        foreach (char c in key)
        {
            if (char.IsUpper(c)) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>An absolute http or https address without user name or password in it.</summary>
    public static bool IsHttpAddress(string? address) =>
        !string.IsNullOrEmpty(address)
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(uri.UserInfo)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>The base address followed by the path, with exactly one "/" between them; empty when the base is.</summary>
    public static string Join(string baseAddress, string path)
    {
        if (string.IsNullOrEmpty(baseAddress)) return "";
        return baseAddress.TrimEnd('/') + "/" + path.TrimStart('/');
    }

    public static bool IsSensitiveHeader(string? name) => !string.IsNullOrEmpty(name) && SensitiveHeaderNames.Contains(name);

    /// <summary>The header value of a named credential as the server expects it, or null when that credential is not set.</summary>
    public string? ResolveCredential(string? credentialName)
    {
        switch (credentialName)
        {
            case CREDENTIAL_CURRENCY:
                return string.IsNullOrEmpty(CurrencyPassword) ? null : CurrencyPassword;
            case CREDENTIAL_COUNTRY:
                return string.IsNullOrEmpty(CountryPassword) ? null : Convert.ToBase64String(Encoding.UTF8.GetBytes(CountryPassword));
            case CREDENTIAL_ANALYTICS_PARAMETERS:
                return string.IsNullOrEmpty(AnalyticsParametersPassword) ? null : AnalyticsParametersPassword;
            default:
                return null;
        }
    }

    static string Address(string key, string value)
    {
        if (value.Length == 0 || IsHttpAddress(value)) return value;
        // The value is not repeated: a malformed address may hold a user name and password.
        Debugger.Warning($"NetworkEndpointSettings: '{key}' is not an http or https address without credentials; that feature stays off.",
            (int)SharedSystems.Systems.CORE);
        return "";
    }

    // Read at start, before the crash reporter is attached (the facade drops what comes before it): the console gets it too.
    static void Warn(string text)
    {
        Debugger.Warning(text, (int)SharedSystems.Systems.CORE);
        Merivane.Engine.Log.Warning(text);
    }

    static Dictionary<string, string> ReadFile(string path)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        string text;
        var status = BoundedFile.TryReadAllBytes(path, MAX_FILE_BYTES, out byte[] bytes, out string problem);
        if (status == BoundedReadStatus.Missing) return result;
        if (status != BoundedReadStatus.Read)
        {
            Warn($"NetworkEndpointSettings: {FILE_NAME} could not be read ({problem}); network features stay off.");
            return result;
        }
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Warn($"NetworkEndpointSettings: {FILE_NAME} is not UTF-8 text; network features stay off.");
            return result;
        }
        if (JsonSerializer.JsonDecode(text) is not IDictionary<string, object?> table)
        {
            Warn($"NetworkEndpointSettings: {FILE_NAME} is not a JSON object; network features stay off.");
            return result;
        }
        foreach (var (key, value) in table)
            if (value is string s) result[key] = s;
        return result;
    }
}
