using System.Globalization;
using System.Text.Json;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.Requests;
using VTCore.SaveData;
using VTFirebase;

namespace VTCore.CurrencyConversion;

/// <summary>
/// Expresses store prices in US dollars: the publisher server's rate for the store's own currency first, a public
/// table of dollar rates as the fallback. Both are fetched through the request queue and kept in the core bucket.
/// A request whose server address is not set is never queued.
/// </summary>
public class CurrencyUtils
{
    public const string CURRENCY_RATES_PATH = "/get_currency_rate?currency_code={0}";
    public const string CURRENCY_RATES_BACKUP_PATH = "/v1/currencies/usd.json";
    public const string PASSWORD_HEADER = "password";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly TimeSpan RefetchAfter = TimeSpan.FromHours(24);

    Dictionary<string, string> m_backupCurrencyRates = new(StringComparer.Ordinal);
    float m_currencyMultiplier;
    DateTime? m_lastFetchTime;
    readonly CoreRequestsHandler m_requestHandler;
    readonly SaveDataManager m_saveDataManager;

    /// <summary>The clock of fetch times and of the once-a-day check; replaceable for tests.</summary>
    internal Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public CurrencyUtils(CoreRequestsHandler requestsHandler, SaveDataManager saveDataManager)
    {
        m_requestHandler = requestsHandler ?? throw new ArgumentNullException(nameof(requestsHandler));
        m_saveDataManager = saveDataManager ?? throw new ArgumentNullException(nameof(saveDataManager));

        CoreEvents.lowPriorityOnApplicationPause += OnApplicationPause;
        CoreEvents.OnIAPStoreInitialized += OnIAPStoreInitialized;

        Queue(GetBackupCurrencyRates());

        var bucket = Bucket;
        string? fetched = bucket.GetString(BucketCore.LAST_CURRENCY_RATE_FETCHED_TIME);
        if (!string.IsNullOrEmpty(fetched)
            && DateTime.TryParse(fetched, Inv, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
            m_lastFetchTime = DateTime.SpecifyKind(time, DateTimeKind.Utc);

        string? backup = bucket.GetString(BucketCore.BACKUP_CURRENCY_CONVERSION_RATES);
        if (!string.IsNullOrEmpty(backup) && ParseRateTable(backup) is { } table) m_backupCurrencyRates = table;

        string? code = bucket.GetString(BucketCore.CURRENCY_CODE);
        if (m_lastFetchTime == null && !string.IsNullOrEmpty(code)) Queue(GetCurrencyRate(code));

        m_currencyMultiplier = bucket.GetFloat(BucketCore.CURRENCY_CONVERSION_MULTIPLIER);
    }

    public float CurrencyMultiplier => m_currencyMultiplier;
    public DateTime? LastFetchTime => m_lastFetchTime;
    public IReadOnlyDictionary<string, string> BackupCurrencyRates => m_backupCurrencyRates;

    /// <summary>The publisher server's address followed by the rate path; empty while no server is set.</summary>
    public static string CURRENCY_RATES_URL => NetworkEndpointSettings.Join(NetworkEndpointSettings.Current.PublisherServerUrl, CURRENCY_RATES_PATH);

    /// <summary>The public rate service's address followed by the table path; empty while none is set.</summary>
    public static string CURRENCY_RATES_URL_BACKUP => NetworkEndpointSettings.Join(NetworkEndpointSettings.Current.CurrencyRatesServerUrl, CURRENCY_RATES_BACKUP_PATH);

    BucketCore Bucket => m_saveDataManager.GetBucket<BucketCore>();

    /// <summary>The price in US dollars; null, with an error logged and reported, when no rate is known for the code.</summary>
    public float? ConvertToUSD(float localisedPrice, string currencyCode)
    {
        string lower = (currencyCode ?? "").ToLowerInvariant();
        if (lower == "usd") return localisedPrice;
        if (m_currencyMultiplier > 0 && lower == Bucket.GetString(BucketCore.CURRENCY_CODE)) return localisedPrice * m_currencyMultiplier;
        if (m_backupCurrencyRates.TryGetValue(lower, out string? perDollar)
            && float.TryParse(perDollar, NumberStyles.Float, Inv, out float rate) && rate > 0 && float.IsFinite(rate))
            return localisedPrice / rate;
        Debugger.Error("ConvertToUSD() Unknown currency code: " + lower);
        FirebaseManager.LogException(new InvalidOperationException("Unable to convert currency code: " + lower));
        return null;
    }

    /// <summary>The server-rate request for a code, or null while no publisher server is set.</summary>
    public CoreRequest? GetCurrencyRate(string currencyCode)
    {
        string template = CURRENCY_RATES_URL;
        if (template.Length == 0) return null;
        // The code comes from the store; escaping keeps it a query value whatever it holds.
        string url = template.Replace("{0}", Uri.EscapeDataString(currencyCode ?? ""));
        var headers = new List<CoreRequestHeader>
        {
            new(RequestHeader.CONTENT_TYPE, "application/json"),
            CoreRequestHeader.ForCredential(PASSWORD_HEADER, NetworkEndpointSettings.CREDENTIAL_CURRENCY),
        };
        return new CoreRequest(RequestMethod.GET, "", url, null, null, headers, EventSuccessCallback, null, true);
    }

    /// <summary>The fallback-table request, or null while no rate service is set.</summary>
    public CoreRequest? GetBackupCurrencyRates()
    {
        string url = CURRENCY_RATES_URL_BACKUP;
        if (url.Length == 0) return null;
        return new CoreRequest(RequestMethod.GET, "", url, null, null, new List<CoreRequestHeader>(), BackupEventSuccessCallback, null, true);
    }

    public void EventSuccessCallback(string response)
    {
        if (string.IsNullOrEmpty(response))
        {
            Debugger.Error("EventSuccessCallback() response is null or empty");
            return;
        }
        if (!TryReadRate(response, out float rate)) return;
        m_currencyMultiplier = rate;
        var bucket = Bucket;
        bucket.SetFloat(BucketCore.CURRENCY_CONVERSION_MULTIPLIER, rate);
        m_lastFetchTime = UtcNow();
        bucket.SetString(BucketCore.LAST_CURRENCY_RATE_FETCHED_TIME, m_lastFetchTime.Value.ToString(Inv));
    }

    public void BackupEventSuccessCallback(string response)
    {
        if (string.IsNullOrEmpty(response)) return;
        string? usd = null;
        try
        {
            using var doc = JsonDocument.Parse(response);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("usd", out var table)
                && table.ValueKind == JsonValueKind.Object)
                usd = table.GetRawText();
        }
        catch (JsonException) { }
        if (usd == null || ParseRateTable(usd) is not { } rates)
        {
            Debugger.Error("BackupEventSuccessCallback() the reply holds no rate table");
            return;
        }
        m_backupCurrencyRates = rates;
        Bucket.SetString(BucketCore.BACKUP_CURRENCY_CONVERSION_RATES, usd);
    }

    /// <summary>Asks for the server rate when it is missing or the store's currency changed; always remembers the code.</summary>
    public void OnIAPStoreInitialized(string currencyCode)
    {
        var bucket = Bucket;
        bool changed = currencyCode != bucket.GetString(BucketCore.CURRENCY_CODE);
        if (m_currencyMultiplier == 0 || m_lastFetchTime == null || changed) Queue(GetCurrencyRate(currencyCode));
        if (changed && m_currencyMultiplier != 0)
        {
            // The old rate belongs to the old currency; until the new one arrives the fallback table converts.
            m_currencyMultiplier = 0;
            bucket.SetFloat(BucketCore.CURRENCY_CONVERSION_MULTIPLIER, 0f);
        }
        bucket.SetString(BucketCore.CURRENCY_CODE, currencyCode);
    }

    /// <summary>On resume, asks again at most once a day.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) return;
        string? code = Bucket.GetString(BucketCore.CURRENCY_CODE);
        if (string.IsNullOrEmpty(code)) return;
        if (m_lastFetchTime == null || UtcNow() - m_lastFetchTime.Value >= RefetchAfter) Queue(GetCurrencyRate(code));
    }

    void Queue(CoreRequest? request)
    {
        if (request != null) m_requestHandler.AddNewCoreRequest(request);
    }

    static bool TryReadRate(string response, out float rate)
    {
        rate = 0;
        try
        {
            using var doc = JsonDocument.Parse(response);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("rate", out var value)) return false;
            string? text = value.ValueKind switch
            {
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.String => value.GetString(),
                _ => null,
            };
            return text != null && float.TryParse(text, NumberStyles.Float, Inv, out rate) && float.IsFinite(rate);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Lower-case code to the rate's number text; null when the text is not a JSON object.</summary>
    static Dictionary<string, string>? ParseRateTable(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string? text = entry.Value.ValueKind switch
                {
                    JsonValueKind.Number => entry.Value.GetRawText(),
                    JsonValueKind.String => entry.Value.GetString(),
                    _ => null,
                };
                if (text != null) table[entry.Name.ToLowerInvariant()] = text;
            }
            return table;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
