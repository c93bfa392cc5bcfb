using System.Globalization;
using Merivane.Engine;

namespace Merivane.Platform.Attribution;

/// <summary>
/// Desktop attribution SDK: every call is one line of "attribution_events.jsonl" in the data folder (rolled to
/// "attribution_events.1.jsonl"), {"time", "call", then the call's arguments by name}. A start is answered on the
/// next frame with status 200 and an organic install; the device id is a GUID kept in "attribution_device_id" in
/// the data folder. The developer key is never written, only whether one was given. While
/// <see cref="TrackingEnabled"/> is off nothing is written, but set-up calls still take effect.
/// </summary>
public class DesktopAttributionSdk : IAttributionSdk
{
    public const string FileName = "attribution_events.jsonl";
    public const string DeviceIdFileName = "attribution_device_id";
    public const string OrganicConversionData = "{\"af_status\":\"Organic\",\"is_first_launch\":true}";

    readonly JsonLinesCallLog m_log;
    readonly string m_deviceIdPath;
    IAttributionReceiver? m_receiver;
    string? m_deviceId;
    bool m_firstStart = true;

    public DesktopAttributionSdk(string dataFolder, long maxFileBytes = JsonLinesCallLog.DefaultMaxFileBytes, TimeProvider? time = null)
    {
        m_log = new JsonLinesCallLog(dataFolder, FileName, "Attribution", maxFileBytes, time);
        m_deviceIdPath = Path.Combine(dataFolder, DeviceIdFileName);
    }

    public string FilePath => m_log.FilePath;
    public string RolledFilePath => m_log.RolledFilePath;

    public bool TrackingEnabled
    {
        get => m_log.Recording;
        set => m_log.Recording = value;
    }

    public bool IsDebug { get; private set; }
    public bool IsInitialised { get; private set; }
    public bool IsStarted { get; private set; }
    public bool CollectsTcfData { get; private set; }
    public string? CustomerUserId { get; private set; }

    public event EventHandler<AttributionStartedEventArgs>? OnRequestResponse;
    public event EventHandler<DeepLinkEventArgs>? OnDeepLinkReceived;

    public void SetIsDebug(bool isDebug)
    {
        IsDebug = isDebug;
        m_log.Write("SetIsDebug", ("is_debug", isDebug));
    }

    public void InitSdk(string devKey, string appId, IAttributionReceiver? receiver)
    {
        m_receiver = receiver;
        IsInitialised = true;
        m_log.Write("InitSdk", ("dev_key_set", !string.IsNullOrEmpty(devKey)), ("app_id", appId ?? ""));
    }

    public void EnableTcfDataCollection(bool enable)
    {
        CollectsTcfData = enable;
        m_log.Write("EnableTcfDataCollection", ("enable", enable));
    }

    public void SetCustomerUserId(string id)
    {
        CustomerUserId = id;
        m_log.Write("SetCustomerUserId", ("id", id));
    }

    public void StartSdk()
    {
        IsStarted = true;
        m_log.Write("StartSdk");
        if (!AnswersStart()) return;
        bool first = m_firstStart;
        m_firstStart = false;
        Post(() =>
        {
            OnRequestResponse?.Invoke(this, new AttributionStartedEventArgs(200));
            if (first) m_receiver?.OnConversionDataSuccess(OrganicConversionData);
        });
    }

    /// <summary>Whether a start is answered; a scripted SDK may refuse.</summary>
    protected virtual bool AnswersStart() => true;

    public string GetAppsFlyerId()
    {
        if (m_deviceId != null) return m_deviceId;
        try
        {
            if (File.Exists(m_deviceIdPath))
            {
                string kept = File.ReadAllText(m_deviceIdPath).Trim();
                if (Guid.TryParse(kept, out var parsed)) return m_deviceId = parsed.ToString("D", CultureInfo.InvariantCulture);
                Log.Warning("Attribution: the kept device id is not readable; a new one is made");
            }
            string made = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
            string temporary = m_deviceIdPath + ".tmp";
            File.WriteAllText(temporary, made);
            File.Move(temporary, m_deviceIdPath, overwrite: true);
            return m_deviceId = made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a place to keep it the id lives for this run only.
            Log.Warning($"Attribution: the device id could not be kept ({e.GetType().Name})");
            return m_deviceId = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
        }
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) =>
        m_log.Write("SendEvent", ("event_name", eventName), ("event_values", eventValues ?? new Dictionary<string, string>()));

    public void LogAdRevenue(AdRevenueData adRevenueData, IReadOnlyDictionary<string, string>? additionalParameters)
    {
        ArgumentNullException.ThrowIfNull(adRevenueData);
        m_log.Write("LogAdRevenue",
            ("monetization_network", adRevenueData.MonetizationNetwork),
            ("mediation_network", adRevenueData.MediationNetwork),
            ("currency", adRevenueData.CurrencyIso4217Code),
            ("revenue", adRevenueData.EventRevenue),
            ("additional_parameters", additionalParameters ?? new Dictionary<string, string>()));
    }

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters, IAttributionReceiver? receiver)
    {
        m_log.Write("AttributeAndOpenStore", ("app_id", appId ?? ""), ("campaign", campaign ?? ""),
            ("parameters", parameters ?? new Dictionary<string, string>()));
        // The desktop has no store to open; the link it would open is handed back.
        string link = "store://details?id=" + Uri.EscapeDataString(appId ?? "") + "&campaign=" + Uri.EscapeDataString(campaign ?? "");
        Post(() => receiver?.OnOpenStoreLinkGenerated(link));
    }

    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) =>
        m_log.Write("RecordCrossPromoteImpression", ("app_id", appId ?? ""), ("campaign", campaign ?? ""),
            ("parameters", parameters ?? new Dictionary<string, string>()));

    /// <summary>Raises a resolved deep link, as the SDK does when the app is opened through one.</summary>
    public void ReceiveDeepLink(string status) => Post(() => OnDeepLinkReceived?.Invoke(this, new DeepLinkEventArgs(status)));

    static void Post(Action action) => MainThreadContext.Instance.Post(_ => action(), null);
}

/// <summary>The desktop SDK with a script: it can refuse to answer starts, and counts them.</summary>
public sealed class ScriptedAttributionSdk(string dataFolder) : DesktopAttributionSdk(dataFolder)
{
    public bool RefuseStart { get; set; }

    public int StartCalls { get; private set; }

    protected override bool AnswersStart()
    {
        StartCalls++;
        return !RefuseStart;
    }
}
