/*
 * Builds the advertising records of the analytics pipeline. Each constructor sets m_eventName
 * first and then writes its arguments into the record under typed parameter keys. Records derived
 * from AdSchema start out partly filled, and the ad system adds the interaction, ids and figures
 * through the inherited setters before logging them. The no-fill, unified impression and active
 * mediators records derive from ClosedSchema directly, so their constructors take everything in
 * one call. Level and stage come from AnalyticsSources while the constructor runs, so a record has
 * to be created at the moment it describes.
 */
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>The three stage parameters several ad records append, read from level progress.</summary>
public static class AdStageStatus
{
    public const string DURING = "during";
    public const string BETWEEN = "between";

    /// <summary>"during" while a stage is started, else (and without progress) "between".</summary>
    public static string Context() => AnalyticsSources.IsStageActive() ? DURING : BETWEEN;

    /// <summary>Last active level, last active stage, then the context.</summary>
    public static void Append(BaseSchema schema)
    {
        // These values are read now and not when the record is sent, so building a record early
        // would attach it to the wrong stage.
        schema.SetDictValue<GameLevelValue>(AnalyticsSources.LastActiveLevel());
        schema.SetDictValue<GameStageValue>(AnalyticsSources.LastActiveStage());
        // The context is a separate read from the two above: with no stage started it is
        // "between", whatever level and stage were just written.
        schema.SetDictValue<GameStageContext>(Context());
    }
}

/// <summary>The base of the ad-interaction records: one setter per parameter an ad system fills.</summary>
public abstract class AdSchema : ClosedSchema
{
    /// <summary>
    /// This setter and the eight below write fixed texts to the same AppAdType parameter, so call
    /// one of them per record and build a new record for the next interaction.
    /// </summary>
    public void SetInteractionRequested() => SetDictValue<AppAdType>("requested");
    public void SetInteractionDownloaded() => SetDictValue<AppAdType>("downloaded");
    public void SetInteractionTriggered() => SetDictValue<AppAdType>("triggered");
    public void SetInteractionShown() => SetDictValue<AppAdType>("shown");
    public void SetInteractionClicked() => SetDictValue<AppAdType>("clicked");
    public void SetInteractionRewarded() => SetDictValue<AppAdType>("rewarded");
    public void SetInteractionSkipped() => SetDictValue<AppAdType>("skipped");
    public void SetInteractionCompleted() => SetDictValue<AppAdType>("completed");
    public void SetInteractionFailed() => SetDictValue<AppAdType>("failed");

    public void SetRequestId(string? id) => SetDictValueWhenGiven<AppAdID>(id);

    /// <summary>
    /// Shares the AppAdData parameter with SetAdData, so a record has room for the opportunity id
    /// or the ad data, not both.
    /// </summary>
    public void SetAdOpportunityId(string? id) => SetDictValueWhenGiven<AppAdData>(id);

    public void SetAdData(string? text) => SetDictValue<AppAdData>(text);

    public void SetLoadTime(long milliseconds)
    {
        // Zero and negative times leave the parameter out: 250 is written as 250, while 0 adds
        // nothing.
        if (milliseconds > 0) SetDictValue<AppAdLoadTime>(milliseconds);
    }

    public void SetAdFormat(string? text) => SetDictValue<AppAdUnitFormat>(text);

    /// <summary>
    /// Both arguments are strings, so swapping them still compiles; the system's cause comes first
    /// here, although the mediator's is written first.
    /// </summary>
    public void SetRejectionCauses(string? systemCause, string? mediatorCause)
    {
        SetDictValueWhenGiven<AppAdRejectionCauseMediator>(mediatorCause);
        SetDictValueWhenGiven<AppAdRejectionCauseSystem>(systemCause);
    }

    /// <summary>
    /// False is written too, so a record without this parameter is one on which the setter was not
    /// called.
    /// </summary>
    public void SetNoFill(bool noFill) => SetDictValue<AppAdNoFill>(noFill);

    public void SetAdUniqueID(string? id) => SetDictValueWhenGiven<AppAdUniqueID>(id);

    public void SetStackCount(int count)
    {
        // A count of zero or less is left out, whereas SetImpressionsCount writes whatever it is
        // given, zero included.
        if (count > 0) SetDictValue<AppAdStackCount>(count);
    }

    public void SetBidUSD(float bid) => SetDictValue<AppAdBid>(bid);

    public void SetAdProvider(string? name) => SetDictValue<AppAdProvider>(name);

    public void SetSimulated(bool simulated) => SetDictValue<AppAdSimulation>(simulated);

    public void SetImpressionsCount(int count) => SetDictValue<AppAdImpressionsCount>(count);
}

public class AdInterstitialSchema : AdSchema
{
    public const string EVENT_NAME = "ad_interstitial";

    public AdInterstitialSchema(string? mediator, string? location)
    {
        m_eventName = EVENT_NAME;
        SetMediatorAndLocation(mediator, location);
    }

    /// <summary>The mediator, the location when there is one, then the stage status.</summary>
    internal static void SetMediatorAndLocation(AdSchema schema, string? mediator, string? location)
    {
        schema.SetDictValue<AppAdContext>(mediator);
        // Only null leaves the location out; an empty string is still handed to SetDictValue.
        if (location != null) schema.SetDictValue<AppAdLocation>(location);
        AdStageStatus.Append(schema);
    }

    /// <summary>
    /// Lets the constructor pass itself to the static helper, which AdRewardSchema calls directly
    /// because it does not derive from this class.
    /// </summary>
    void SetMediatorAndLocation(string? mediator, string? location) => SetMediatorAndLocation(this, mediator, location);
}

public class AdRewardSchema : AdSchema
{
    public const string EVENT_NAME = "ad_reward";

    public AdRewardSchema(string? mediator, string? location)
    {
        m_eventName = EVENT_NAME;
        AdInterstitialSchema.SetMediatorAndLocation(this, mediator, location);
    }
}

public class AdBannerSchema : AdSchema
{
    public const string EVENT_NAME = "ad_banner";

    /// <summary>
    /// Takes no location and appends no stage status, unlike the interstitial and reward records;
    /// AdNativeSchema is built the same way.
    /// </summary>
    public AdBannerSchema(string? mediator)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppAdContext>(mediator);
    }
}

public class AdNativeSchema : AdSchema
{
    public const string EVENT_NAME = "ad_native";

    public AdNativeSchema(string? mediator)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppAdContext>(mediator);
    }
}

public class AdOpenSchema : AdSchema
{
    public const string EVENT_NAME = "ad_open";

    public AdOpenSchema(string? location)
    {
        m_eventName = EVENT_NAME;
        // Format and context are fixed for this record, so the caller supplies only the location.
        // SetAdFormat writes the same AppAdUnitFormat parameter and is not needed here.
        SetDictValue<AppAdUnitFormat>("Open");
        SetDictValue<AppAdContext>("admob");
        SetDictValueWhenGiven<AppAdLocation>(location);
    }
}

public class AdInterstitialOpportunitySchema : AdSchema
{
    public const string EVENT_NAME = "ad_interstitial_opportunity";

    public AdInterstitialOpportunitySchema(string? location, double playerAdScore, double threshold)
    {
        m_eventName = EVENT_NAME;
        if (location != null) SetDictValue<AppAdLocation>(location);
        // Rounds to three decimals with halves going away from zero, so 0.0625 becomes 0.063. The
        // threshold below is not rounded, so the two can appear in a different order than they
        // were compared in: a score of 0.4996 against 0.4998 is recorded as 0.5.
        SetDictValue<AppAdPlayerScore>(Math.Round(playerAdScore, 3, MidpointRounding.AwayFromZero));
        SetDictValue<AppAdThresholdValue>(threshold);
        // Uses the current level and stage, not the last active ones that AdStageStatus.Append
        // writes, and adds no stage context.
        SetDictValue<GameLevelValue>(AnalyticsSources.CurrentLevel());
        SetDictValue<GameStageValue>(AnalyticsSources.CurrentStage());
    }
}

public class AdNoFillSchema : ClosedSchema
{
    public const string EVENT_NAME = "no_fill";

    /// <summary>
    /// Four strings in a row, so the compiler cannot catch a wrong order; here the system's cause
    /// is both taken and written before the mediator's.
    /// </summary>
    public AdNoFillSchema(string? adUnitFormat, string? systemRejectionCause, string? mediatorRejectionCause, string? location)
    {
        m_eventName = EVENT_NAME;
        SetDictValueWhenGiven<AppAdUnitFormat>(adUnitFormat);
        SetDictValueWhenGiven<AppAdRejectionCauseSystem>(systemRejectionCause);
        SetDictValueWhenGiven<AppAdRejectionCauseMediator>(mediatorRejectionCause);
        SetDictValueWhenGiven<AppAdLocation>(location);
        // The context comes first in this record.
        SetDictValue<GameStageContext>(AdStageStatus.Context());
        // Level and stage are written by hand because AdStageStatus.Append would put the context
        // after them.
        SetDictValue<GameLevelValue>(AnalyticsSources.LastActiveLevel());
        SetDictValue<GameStageValue>(AnalyticsSources.LastActiveStage());
    }
}

public class AdImpressionUnifiedSchema : ClosedSchema
{
    public const string EVENT_NAME = "ad_impression_unified";

    /// <summary>Load times from here up do not fit the collector's 32-bit column and are sent as -1.</summary>
    public const long LOAD_TIME_LIMIT = 2147483648L;

    /// <summary>
    /// Most arguments are neighbouring strings, so named arguments are the safer way to call this.
    /// Those given as null numbers add no parameter.
    /// </summary>
    public AdImpressionUnifiedSchema(
        string? impressionType,
        string? mediatorName,
        string? adUnitId,
        string? adUnitName,
        string? adUnitFormat,
        string? location,
        double? bid,
        double? competitorBestBid,
        string? competitorBestMediatorName,
        string? allCompetitorsAuctionResultJson,
        string? networkName,
        string? networkPlacementId,
        string? adUniqueId,
        string? creativeId,
        long? loadTime,
        string? abGroup,
        string? segmentName,
        double? lifetimeRevenue)
    {
        m_eventName = EVENT_NAME;
        SetDictValueWhenGiven<AppAdType>(impressionType);
        SetDictValueWhenGiven<AppAdContext>(mediatorName);
        SetDictValueWhenGiven<AppAdUnitID>(adUnitId);
        SetDictValueWhenGiven<AppAdUnitName>(adUnitName);
        SetDictValueWhenGiven<AppAdUnitFormat>(adUnitFormat);
        SetDictValueWhenGiven<AppAdLocation>(location);
        // The test is for null only, so a bid of 0 is still recorded as 0; the competitor's bid
        // and the lifetime revenue follow the same rule.
        if (bid is double b) SetDictValue<AppAdPublisherRevenue>(b);
        if (competitorBestBid is double c) SetDictValue<AppAdCompetitorBestBid>(c);
        SetDictValueWhenGiven<AppAdCompetitorBestMediatorName>(competitorBestMediatorName);
        // Expects finished JSON text; it is stored as a string and not parsed or checked here.
        SetDictValueWhenGiven<AppAdAllCompetitorsAuctionResultJson>(allCompetitorsAuctionResultJson);
        SetDictValueWhenGiven<AppAdNetworkName>(networkName);
        SetDictValueWhenGiven<AppAdNetworkPlacementID>(networkPlacementId);
        SetDictValueWhenGiven<AppAdUniqueID>(adUniqueId);
        SetDictValueWhenGiven<AppCreativeID>(creativeId);
        // 2147483647 is kept and 2147483648 becomes -1. Zero and negative times pass through
        // unchanged, unlike in AdSchema.SetLoadTime, so a -1 can also come from the caller.
        if (loadTime is long l) SetDictValue<AppAdLoadTime>(l >= LOAD_TIME_LIMIT ? -1L : l);
        SetDictValueWhenGiven<AppAdABGroup>(abGroup);
        SetDictValueWhenGiven<AppAdSegmentName>(segmentName);
        if (lifetimeRevenue is double r) SetDictValue<AppAdLifetimeRevenue>(r);
        AdStageStatus.Append(this);
    }
}

public class ActiveMediatorsSchema : ClosedSchema
{
    public const string EVENT_NAME = "active_mediators";

    public ActiveMediatorsSchema(string? providers)
    {
        m_eventName = EVENT_NAME;
        // The providers arrive as one ready-made string, which is not split or checked here.
        SetDictValue<VeryLongString>(providers);
    }
}
