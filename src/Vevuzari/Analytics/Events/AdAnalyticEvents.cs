/*
 * Builds the event-pipeline records for the life of an ad: request, failed load, load, placement
 * reached, click, completion and payment. Each constructor passes its event name to the base and
 * fills its parameters from its arguments, so an instance is complete once constructed. Events
 * about a loaded or shown ad copy from an impression record through two shared base classes, while
 * the request, failure and placement events derive directly from AnalyticEvent and fill
 * themselves. The record may be null, and the classes differ in what they do then, above all with
 * revenue.
 */
using VTAds.Ads;
using VTCore.Debugging;

namespace VTAnalytics;

/// <summary>The keys an ad event takes from an impression record; the revenue is never null (0 without a record).</summary>
public abstract class AdImpressionEventBase : AnalyticEvent
{
    /// <summary>
    /// The key is spelled both in the attribute and in the parameter's constructor, here and in the
    /// fields below, so a rename has to change the two together.
    /// </summary>
    [AnalyticsEventParameter("ad_mediator", "The mediator that served the ad.")]
    public readonly AnalyticsParameter<string?> adMediator = new("ad_mediator");

    [AnalyticsEventParameter("ad_auction_instance", "The network's placement id.")]
    public readonly AnalyticsParameter<string?> adAuctionInstance = new("ad_auction_instance");

    [AnalyticsEventParameter("ad_network", "The network that won the ad.")]
    public readonly AnalyticsParameter<string?> adNetwork = new("ad_network");

    [AnalyticsEventParameter("ad_auction_type", "The mediator's revenue-precision label.")]
    public readonly AnalyticsParameter<string?> adAuctionType = new("ad_auction_type");

    [AnalyticsEventParameter("ad_format", "The standard format word.")]
    public readonly AnalyticsParameter<string?> adFormat = new("ad_format");

    [AnalyticsEventParameter("ad_creative_id", "The creative's id.")]
    public readonly AnalyticsParameter<string?> adCreativeId = new("ad_creative_id");

    [AnalyticsEventParameter("ad_request_id", "The id of the load request.")]
    public readonly AnalyticsParameter<string?> adRequestId = new("ad_request_id");

    protected AdImpressionEventBase(string name) : base(name) { }

    /// <summary>The record's keys; none without a record.</summary>
    protected void FillFromRecord(CoreMediatorImpressionData? record)
    {
        // Without a record the seven parameters are left untouched, which is not the same as
        // setting each to null.
        if (record == null) return;
        adMediator.SetValue(record.MediatorName);
        adAuctionInstance.SetValue(record.AdNetworkPlacementID);
        adNetwork.SetValue(record.AdNetworkName);
        adAuctionType.SetValue(record.AdAuctionType);
        adFormat.SetValue(record.AdFormatStandard);
        adCreativeId.SetValue(record.AdCreativeId);
        adRequestId.SetValue(record.AdRequestUnitIdentifier);
    }

    /// <summary>Logs and reports a click or completion that came without its impression record.</summary>
    protected static void ReportMissingRecord(string exceptionText)
    {
        Debugger.Error("Impression data is null");
        // The exception is created but not thrown, so the calling constructor carries on and the
        // event is still built, only without the record's values.
        AnalyticsSources.NonFatal(new InvalidOperationException(exceptionText));
    }

    /// <summary>
    /// A missing record and a record without revenue both give 0, so the two can't be told apart
    /// from the result. A known amount is narrowed from double to float, for example 0.25 to 0.25f.
    /// </summary>
    protected static float RevenueOf(CoreMediatorImpressionData? record) => (float)(record?.Revenue ?? 0);
}

[AnalyticsEvent("ad_loaded", "An ad finished loading.")]
public class AdLoadedEvent : AdImpressionEventBase
{
    /// <summary>
    /// Revenue is declared by each concrete event and not by the shared base, because
    /// AdCompletedEvent needs a nullable type where the others use a plain float.
    /// </summary>
    [AnalyticsEventParameter("ad_revenue", "The ad's revenue in US dollars.")]
    public readonly AnalyticsParameter<float> adRevenue = new("ad_revenue");

    /// <summary>
    /// Carries neither placement nor unique id, as it derives from the impression base directly and
    /// not from AdShownEventBase.
    /// </summary>
    public AdLoadedEvent(CoreMediatorImpressionData? record) : base("ad_loaded")
    {
        FillFromRecord(record);
        adRevenue.SetValue(RevenueOf(record));
    }
}

/// <summary>The keys of a shown ad: its placement and unique id besides the record's.</summary>
public abstract class AdShownEventBase : AdImpressionEventBase
{
    [AnalyticsEventParameter("ad_placement", "Where the ad was shown.")]
    public readonly AnalyticsParameter<string?> adPlacement = new("ad_placement");

    [AnalyticsEventParameter("ad_unique_id", "The unique id of the loaded ad.")]
    public readonly AnalyticsParameter<string?> adUniqueId = new("ad_unique_id");

    /// <summary>
    /// The placement comes from the caller, so it is set even when the record is null.
    /// </summary>
    protected AdShownEventBase(string name, CoreMediatorImpressionData? record, string? placement) : base(name)
    {
        adPlacement.SetValue(placement);
        FillFromRecord(record);
        // Taken from AdUnitIdentifier, whereas ad_request_id is taken from
        // AdRequestUnitIdentifier; the two names are close but fill different keys.
        if (record != null) adUniqueId.SetValue(record.AdUnitIdentifier);
    }
}

[AnalyticsEvent("ad_clicked", "The player clicked an ad.")]
public class AdClickedEvent : AdShownEventBase
{
    [AnalyticsEventParameter("ad_revenue", "The ad's revenue in US dollars.")]
    public readonly AnalyticsParameter<float> adRevenue = new("ad_revenue");

    public AdClickedEvent(CoreMediatorImpressionData? record, string? placement) : base("ad_clicked", record, placement)
    {
        // The base constructor has already run and skipped the null record by now; this only
        // reports it, and the next line then sets revenue to 0.
        if (record == null) ReportMissingRecord("ad_clicked - Impression data is null");
        adRevenue.SetValue(RevenueOf(record));
    }
}

[AnalyticsEvent("ad_completed", "An ad was watched to its end (interstitial finished, reward earned, app-open ad closed).")]
public class AdCompletedEvent : AdShownEventBase
{
    /// <summary>
    /// Nullable, unlike the revenue of the other ad events, so that an unknown amount stays
    /// distinct from a real 0.
    /// </summary>
    [AnalyticsEventParameter("ad_revenue", "The ad's revenue in US dollars, when known.")]
    public readonly AnalyticsParameter<float?> adRevenue = new("ad_revenue");

    public AdCompletedEvent(CoreMediatorImpressionData? record, string? placement) : base("ad_completed", record, placement)
    {
        if (record == null) ReportMissingRecord("ad_completed -Impression data is null");
        // Doesn't go through RevenueOf, which would turn an unknown amount into 0. A record with
        // revenue 0.5 gives 0.5f, one with revenue 0 gives 0, and a null record or null revenue
        // gives null.
        adRevenue.SetValue(record?.Revenue is double revenue ? (float)revenue : null);
    }
}

[AnalyticsEvent("ad_paid", "An ad earned revenue.")]
public class AdPaidEvent : AdShownEventBase
{
    [AnalyticsEventParameter("ad_revenue", "The revenue paid in US dollars.")]
    public readonly AnalyticsParameter<float> adRevenue = new("ad_revenue");

    /// <summary>
    /// A null record is not reported here, unlike for a click or completion; the event simply
    /// carries revenue 0.
    /// </summary>
    public AdPaidEvent(CoreMediatorImpressionData? record, string? placement) : base("ad_paid", record, placement) =>
        adRevenue.SetValue(RevenueOf(record));
}

[AnalyticsEvent("ad_placement_reached", "The game reached an ad placement and asked to show an ad.")]
public class AdPlacementReachedEvent : AnalyticEvent
{
    [AnalyticsEventParameter("ad_placement", "The placement reached.")]
    public readonly AnalyticsParameter<string?> adPlacement = new("ad_placement");

    [AnalyticsEventParameter("ad_show", "Whether an ad was shown.")]
    public readonly AnalyticsParameter<bool> adShow = new("ad_show");

    [AnalyticsEventParameter("ad_no_show_context", "Why no ad was shown.")]
    public readonly AnalyticsParameter<string?> adNoShowContext = new("ad_no_show_context");

    [AnalyticsEventParameter("ad_format", "The format asked for.")]
    public readonly AnalyticsParameter<string?> adFormat = new("ad_format");

    [AnalyticsEventParameter("ad_unique_id", "The unique id of the ready ad.")]
    public readonly AnalyticsParameter<string?> adUniqueId = new("ad_unique_id");

    [AnalyticsEventParameter("ad_mediator", "The mediator of the ready ad.")]
    public readonly AnalyticsParameter<string?> adMediator = new("ad_mediator");

    [AnalyticsEventParameter("ad_revenue", "The ready ad's revenue in US dollars.")]
    public readonly AnalyticsParameter<float> adRevenue = new("ad_revenue");

    [AnalyticsEventParameter("ad_auction_instance", "The network's placement id.")]
    public readonly AnalyticsParameter<string?> adAuctionInstance = new("ad_auction_instance");

    [AnalyticsEventParameter("ad_network", "The network of the ready ad.")]
    public readonly AnalyticsParameter<string?> adNetwork = new("ad_network");

    [AnalyticsEventParameter("ad_auction_type", "The mediator's revenue-precision label.")]
    public readonly AnalyticsParameter<string?> adAuctionType = new("ad_auction_type");

    [AnalyticsEventParameter("ad_request_id", "The id of the ready ad's load request.")]
    public readonly AnalyticsParameter<string?> adRequestId = new("ad_request_id");

    /// <summary>
    /// Placement, outcome, reason and format come from the caller, so they are set whether or not
    /// an ad was ready. The reason is stored as given and is not checked against the shown flag.
    /// </summary>
    public AdPlacementReachedEvent(CoreMediatorImpressionData? record, string? placement, bool shown, string? noShowContext, string? format)
        : base("ad_placement_reached")
    {
        adPlacement.SetValue(placement);
        adShow.SetValue(shown);
        adNoShowContext.SetValue(noShowContext);
        // The format asked for by the caller is used, and the record's own AdFormatStandard is not
        // read, so the key is filled even with no ad ready.
        adFormat.SetValue(format);
        // With no ready ad the remaining parameters, revenue included, are never set; the click,
        // load and payment events set revenue to 0 in that case.
        if (record == null) return;
        adUniqueId.SetValue(record.AdUnitIdentifier);
        adMediator.SetValue(record.MediatorName);
        // Reached only with a record, so the 0 here means that the record holds no revenue.
        adRevenue.SetValue((float)(record.Revenue ?? 0));
        adAuctionInstance.SetValue(record.AdNetworkPlacementID);
        adNetwork.SetValue(record.AdNetworkName);
        adAuctionType.SetValue(record.AdAuctionType);
        adRequestId.SetValue(record.AdRequestUnitIdentifier);
    }
}

[AnalyticsEvent("ad_request_sent", "A provider started loading an ad.")]
public class AdRequestSentEvent : AnalyticEvent
{
    [AnalyticsEventParameter("ad_mediator", "The provider loading the ad.")]
    public readonly AnalyticsParameter<string?> adMediator = new("ad_mediator");

    [AnalyticsEventParameter("ad_format", "The format being loaded.")]
    public readonly AnalyticsParameter<string?> adFormat = new("ad_format");

    [AnalyticsEventParameter("ad_request_id", "The id of the load request.")]
    public readonly AnalyticsParameter<string?> adRequestId = new("ad_request_id");

    /// <summary>
    /// Takes plain strings and not an impression record, as loading has only started. The request
    /// id uses the same key as the load, failure and impression events, so they can be matched when
    /// callers pass the same id.
    /// </summary>
    public AdRequestSentEvent(string? mediator, string? format, string? requestId) : base("ad_request_sent")
    {
        adMediator.SetValue(mediator);
        adFormat.SetValue(format);
        adRequestId.SetValue(requestId);
    }
}

[AnalyticsEvent("ad_mediator_no_response", "A provider's load failed.")]
public class AdMediatorNoResponse : AnalyticEvent
{
    [AnalyticsEventParameter("ad_mediator", "The provider whose load failed.")]
    public readonly AnalyticsParameter<string?> adMediator = new("ad_mediator");

    [AnalyticsEventParameter("ad_format", "The format that failed to load.")]
    public readonly AnalyticsParameter<string?> adFormat = new("ad_format");

    [AnalyticsEventParameter("ad_request_id", "The id of the load request.")]
    public readonly AnalyticsParameter<string?> adRequestId = new("ad_request_id");

    [AnalyticsEventParameter("ad_no_load_error_code", "The mediator's error code for the failure.")]
    public readonly AnalyticsParameter<int> adNoLoadErrorCode = new("ad_no_load_error_code");

    /// <summary>
    /// The error code is stored unchanged, 0 included, and no impression record is involved because
    /// the load produced no ad.
    /// </summary>
    public AdMediatorNoResponse(string? mediator, string? format, string? requestId, int errorCode) : base("ad_mediator_no_response")
    {
        adMediator.SetValue(mediator);
        adFormat.SetValue(format);
        adRequestId.SetValue(requestId);
        adNoLoadErrorCode.SetValue(errorCode);
    }
}
