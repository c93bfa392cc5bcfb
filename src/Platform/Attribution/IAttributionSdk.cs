using Merivane.Engine;

namespace Merivane.Platform.Attribution;

/// <summary>
/// The mediation networks the attribution SDK knows for ad-revenue logs, by number. A mediator that matches none is
/// logged as <see cref="Custom"/>.
/// </summary>
public enum MediationNetwork
{
    OpenBidding = 1,
    Waterfall = 2,
    MaxMediation = 3,
    Exchange = 4,
    Aggregator = 5,
    Marketplace = 6,
    Programmatic = 7,
    Custom = 13,
    DirectMonetization = 14,
}

/// <summary>One ad-revenue log: who showed the ad, through which mediation, in which currency, for how much.</summary>
public sealed record AdRevenueData(string MonetizationNetwork, MediationNetwork MediationNetwork, string CurrencyIso4217Code, double EventRevenue);

/// <summary>The SDK's answer to a start: a status code (200 when started).</summary>
public sealed class AttributionStartedEventArgs(int statusCode) : EventArgs
{
    public int StatusCode { get; } = statusCode;
}

/// <summary>A deep link the SDK resolved, with the status of the lookup ("FOUND", "NOT_FOUND", "ERROR").</summary>
public sealed class DeepLinkEventArgs(string status) : EventArgs
{
    public string Status { get; } = status;
}

/// <summary>Where the SDK delivers conversion data, app-open attribution and generated store links, on the main thread.</summary>
public interface IAttributionReceiver
{
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    void OnAppOpenAttribution(string attributionData);
    void OnAppOpenAttributionFailure(string error);
    void OnOpenStoreLinkGenerated(string link);
}

/// <summary>
/// The attribution SDK as the system uses it, in start-up order: the debug switch, initialise with the developer key,
/// the app id and a receiver, the start-response and deep-link events, collection of the consent framework's data,
/// the customer user id and the start; later the device id, in-app events, ad-revenue logs and cross-promotion.
/// <see cref="TrackingEnabled"/> is the consent switch: off when created, and while it is off nothing is recorded
/// (set-up calls still take effect).
/// </summary>
public interface IAttributionSdk
{
    bool TrackingEnabled { get; set; }

    /// <summary>The SDK has been asked to start.</summary>
    bool IsStarted { get; }

    /// <summary>The last customer user id set, or null.</summary>
    string? CustomerUserId { get; }

    /// <summary>Raised on the main thread once a start has been answered.</summary>
    event EventHandler<AttributionStartedEventArgs>? OnRequestResponse;

    /// <summary>Raised on the main thread when a deep link has been resolved.</summary>
    event EventHandler<DeepLinkEventArgs>? OnDeepLinkReceived;

    void SetIsDebug(bool isDebug);
    void InitSdk(string devKey, string appId, IAttributionReceiver? receiver);
    void EnableTcfDataCollection(bool enable);
    void SetCustomerUserId(string id);

    /// <summary>Starts tracking; the answer comes on the next frame.</summary>
    void StartSdk();

    /// <summary>The SDK's own id of this device.</summary>
    string GetAppsFlyerId();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);
    void LogAdRevenue(AdRevenueData adRevenueData, IReadOnlyDictionary<string, string>? additionalParameters);

    /// <summary>Attributes a cross-promotion click; the store link comes to the receiver on the next frame.</summary>
    void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters, IAttributionReceiver? receiver);

    void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters);
}

/// <summary>The attribution SDK in use: the desktop one in the data folder unless a host or a test sets another.</summary>
public static class AttributionSdks
{
    static IAttributionSdk? s_sdk;

    static AttributionSdks() => StaticReset.Register(() => s_sdk = null);

    public static IAttributionSdk Sdk
    {
        get => s_sdk ??= new DesktopAttributionSdk(Application.DataPath);
        set => s_sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The SDK if one was made, without making one.</summary>
    public static IAttributionSdk? Current => s_sdk;
}
