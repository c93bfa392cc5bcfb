using System.Globalization;
using Merivane.Engine;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Utils;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// The base of the per-format ad systems: provider waterfall, request and opportunity ids, rejection causes,
/// ad-interaction records, the ads-enabled flag and the program-wide full-screen flag.
/// </summary>
public abstract class AdSystemBase
{
    /// <summary>The kind of an ad-interaction record.</summary>
    public enum AdInteraction
    {
        REQUESTED = 0,
        DOWNLOADED = 1,
        TRIGGERED = 2,
        SHOWN = 3,
        CLICKED = 4,
        REWARDED = 5,
        SKIPPED = 6,
        COMPLETED = 7,
        FAILED = 8,
    }

    /// <summary>A full-screen ad has been asked to show and has not ended.</summary>
    internal static bool s_isAdShowing;

    static AdSystemBase() => StaticReset.Register(() => s_isAdShowing = false);

    protected string m_rejectionCauseMediator = "";
    protected string m_rejectionCauseSystem = "";
    protected AdsProviderBase? m_providerInUseForAdLoad;
    protected bool m_adsEnabled = true;
    protected string m_currentAdLocation = "";
    protected AdsProviderBase? m_currentProviderInUse;
    protected AdsProviderWaterfallBase? m_providersWaterfall;
    protected string m_currentRequestId = "";
    protected string m_currentAdOpportunityId = "";
    protected long m_requestStartTime;

    public static bool IsAdShowing => s_isAdShowing;

    public abstract string SystemName { get; }

    /// <summary>The ads settings section; overridable so the systems can run on given settings.</summary>
    internal Func<VTGameSettings.Ads?> AdsSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings()?.Ads;

    /// <summary>The device clock in epoch ms; overridable for tests.</summary>
    internal Func<long> Now { get; set; } = TimeUtils.GetEpochTimeMills;

    public string RejectionCauseSystem => m_rejectionCauseSystem;
    public string RejectionCauseMediator => m_rejectionCauseMediator;
    public bool AdsEnabled => m_adsEnabled;
    public string CurrentAdLocation => m_currentAdLocation;
    public string CurrentAdOpportunityId => m_currentAdOpportunityId;
    public AdsProviderBase? CurrentProviderInUse => m_currentProviderInUse;

    public abstract void InitialiseProviders(List<AdsProviderBase> providers);
    public virtual void CoreInitialisationCompleted() { }
    public virtual void ProductsStateUpdated() { }
    public virtual void SetAdsEnabled(bool enabled) => m_adsEnabled = enabled;
    public abstract string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall);
    public abstract void DealProviderAd();

    /// <summary>A new ad-interaction record of this format; systems without records answer null and send none.</summary>
    public virtual AdSchema? GetNewAdSchema(AdInteraction interaction) => null;

    public virtual void SetAdUniqueIDToSchema(AdSchema schema, AdInteraction interaction) { }
    public virtual void SetRejectionCause(string rejectionCauseSystem, string rejectionCauseMediator) { }

    /// <summary>Provider names of this format from the settings; null when the settings or the section are missing.</summary>
    public string[]? GetProvidersWaterfall()
    {
        var section = AdsSettings()?.PlacementProviderWaterfall;
        return section == null ? null : GetWaterfallFromAdsPlacementProvider(section);
    }

    /// <summary>Segmented records (requested, downloaded, triggered) are sent only when the settings allow; false without settings.</summary>
    public bool AreSegmentedAdsAnalyticsEnabled() => AdsSettings()?.EnableSegmentedAdsAnalytics ?? false;

    /// <summary>MD5 of the seed, the epoch ms and a fresh non-negative random number.</summary>
    public static string GenerateUniqueAdId(string seed)
    {
        long now = TimeUtils.GetEpochTimeMills();
        int salt = new System.Random().Next();
        return Encryption.CalculateMD5Hash(seed + now.ToString(CultureInfo.InvariantCulture) + salt.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"NO_CONNECTION" in airplane mode, else "MEDIATOR_NOT_INITIALIZED" without a working provider, else empty.</summary>
    public void TryGetConnectivityOrMediatorNoShowReason(out string reason)
    {
        if (Vevuzari.Core?.IsAirplaneMode() ?? false) reason = "NO_CONNECTION";
        else if (m_currentProviderInUse == null || !m_currentProviderInUse.IsInitialized()) reason = "MEDIATOR_NOT_INITIALIZED";
        else reason = "";
    }

    public void SetAdFormat(AdSchema schema)
    {
        if (SystemName == "Interstitials") schema.SetAdFormat("interstitial");
        else if (SystemName == "Reward Videos") schema.SetAdFormat("reward");
    }

    /// <summary>The current provider's name, else the load provider's, else null.</summary>
    public string? GetMediatorName() => m_currentProviderInUse?.GetProviderName() ?? m_providerInUseForAdLoad?.GetProviderName();

    public void StartRequestTracking()
    {
        m_currentRequestId = GenerateUniqueAdId("");
        m_requestStartTime = Now();
    }

    public void StartOpportunityTracking() => m_currentAdOpportunityId = GenerateUniqueAdId("");

    public long GetLoadTime() => m_requestStartTime > 0 ? Now() - m_requestStartTime : 0;

    public string GetCurrentRequestId() => m_currentRequestId;

    /// <summary>Builds and queues one ad-interaction record.</summary>
    public void SendSelvraAdEvent(AdInteraction interaction, int waterfallChosen, bool isNoFill)
    {
        if ((interaction is AdInteraction.REQUESTED or AdInteraction.DOWNLOADED or AdInteraction.TRIGGERED) && !AreSegmentedAdsAnalyticsEnabled())
            return;
        var schema = GetNewAdSchema(interaction);
        if (schema == null) return;
        SetInteraction(schema, interaction);
        switch (interaction)
        {
            case AdInteraction.REQUESTED:
                if (!string.IsNullOrEmpty(m_currentRequestId)) schema.SetRequestId(m_currentRequestId);
                break;
            case AdInteraction.DOWNLOADED:
                if (!string.IsNullOrEmpty(m_currentRequestId)) schema.SetRequestId(m_currentRequestId);
                schema.SetLoadTime(GetLoadTime());
                break;
            case AdInteraction.TRIGGERED:
                if (!string.IsNullOrEmpty(m_currentAdOpportunityId)) schema.SetAdOpportunityId(m_currentAdOpportunityId);
                SetAdFormat(schema);
                if (isNoFill)
                {
                    schema.SetNoFill(true);
                    schema.SetRejectionCauses(NullWhenEmpty(m_rejectionCauseSystem), NullWhenEmpty(m_rejectionCauseMediator));
                }
                else SetAdUniqueIDToSchema(schema, interaction);
                schema.SetStackCount(waterfallChosen);
                Vevuzari.Analytics?.AddEvent(schema);
                return;
            case AdInteraction.SHOWN:
            case AdInteraction.CLICKED:
            case AdInteraction.REWARDED:
            case AdInteraction.COMPLETED:
                if (!string.IsNullOrEmpty(m_currentAdOpportunityId)) schema.SetAdOpportunityId(m_currentAdOpportunityId);
                break;
        }
        SetAdFormat(schema);
        SetAdUniqueIDToSchema(schema, interaction);
        schema.SetStackCount(waterfallChosen);
        Vevuzari.Analytics?.AddEvent(schema);
    }

    /// <summary>Load tracking for a provider's load-request event: new request id and start time, the record and the event.</summary>
    protected void TrackLoadRequest(AdsProviderBase provider, string? adFormat, string? adRequestId)
    {
        StartRequestTracking();
        m_providerInUseForAdLoad = provider;
        SendSelvraAdEvent(AdInteraction.REQUESTED, 0, false);
        Vevuzari.Analytics?.LogEvent(new AdRequestSentEvent(provider.GetProviderName(), adFormat, adRequestId));
    }

    /// <summary>Creates this format's waterfall on first use, adds the providers and deals the format to them.</summary>
    protected AdsProviderWaterfallBase AddProvidersToWaterfall(List<AdsProviderBase> providers, Func<AdsProviderWaterfallBase> createWaterfall)
    {
        var waterfall = m_providersWaterfall ??= createWaterfall();
        foreach (var provider in providers) waterfall.AddProviderToTheWaterfall(provider);
        DealProviderAd();
        return waterfall;
    }

    /// <summary>Runs the action on every provider of the waterfall; nothing before the waterfall exists.</summary>
    protected void ForEachProvider(Action<AdsProviderBase> action)
    {
        if (m_providersWaterfall == null) return;
        foreach (var provider in m_providersWaterfall.GetListOfProviders()) action(provider);
    }

    /// <summary>Puts the ad unit of the given provider's impression data on the record; requests carry none.</summary>
    protected static void SetAdUniqueIDFrom(AdSchema schema, AdInteraction interaction, AdsProviderBase? provider,
        Func<AdsProviderBase, CoreMediatorImpressionData?> impressionData)
    {
        if (interaction == AdInteraction.REQUESTED || provider == null) return;
        var id = impressionData(provider)?.AdUnitIdentifier;
        if (id != null) schema.SetAdUniqueID(id);
    }

    /// <summary>
    /// A full-screen ad that could not show: keeps the causes, sends the no-fill triggered record, the rejection
    /// event and the no-fill record of <paramref name="adUnitType"/>.
    /// </summary>
    protected void RecordRejection(string adUnitType, string rejectionCauseSystem, string rejectionCauseMediator)
    {
        m_rejectionCauseSystem = rejectionCauseSystem;
        m_rejectionCauseMediator = rejectionCauseMediator;
        SendSelvraAdEvent(AdInteraction.TRIGGERED, 0, true);
        AdEvents.SendAdDisplayFailedRejectionCauseEvent(adUnitType, rejectionCauseSystem);
        Vevuzari.Analytics?.AddEvent(new AdNoFillSchema(adUnitType, rejectionCauseSystem, rejectionCauseMediator, m_currentAdLocation));
    }

    /// <summary>The location for records from the triggered step on; null before.</summary>
    protected string? LocationFor(AdInteraction interaction) => interaction >= AdInteraction.TRIGGERED ? m_currentAdLocation : null;

    public void OnAdStarted() => AdEvents.SendAdStartedShowEvent();
    public void OnAdFinished() { }

    static string? NullWhenEmpty(string text) => string.IsNullOrEmpty(text) ? null : text;

    static void SetInteraction(AdSchema schema, AdInteraction interaction)
    {
        switch (interaction)
        {
            case AdInteraction.REQUESTED: schema.SetInteractionRequested(); break;
            case AdInteraction.DOWNLOADED: schema.SetInteractionDownloaded(); break;
            case AdInteraction.TRIGGERED: schema.SetInteractionTriggered(); break;
            case AdInteraction.SHOWN: schema.SetInteractionShown(); break;
            case AdInteraction.CLICKED: schema.SetInteractionClicked(); break;
            case AdInteraction.REWARDED: schema.SetInteractionRewarded(); break;
            case AdInteraction.SKIPPED: schema.SetInteractionSkipped(); break;
            case AdInteraction.COMPLETED: schema.SetInteractionCompleted(); break;
            case AdInteraction.FAILED: schema.SetInteractionFailed(); break;
        }
    }
}

/// <summary>
/// A format whose system is not built yet: it answers as an uninitialised system does (refusals, no-ops),
/// so the manager's facade calls have a target.
/// </summary>
public sealed class AdSystemShell : AdSystemBase
{
    readonly string m_name;

    public AdSystemShell(string name) => m_name = name;

    public override string SystemName => m_name;
    public override void InitialiseProviders(List<AdsProviderBase> providers) { }
    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => null;
    public override void DealProviderAd() { }
}
