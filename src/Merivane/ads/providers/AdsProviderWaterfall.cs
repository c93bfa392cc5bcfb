/*
 * Chooses which ad provider serves a format by comparing the revenue each one reports.
 * AdsProviderChecker turns names into provider instances, and a waterfall holds the instances
 * added to it. GetWinningProviderToUse ranks the ready ones, then hands the runner-up's bid and
 * name to the winner. The ranking is shared by all formats; a subclass supplies only the format's
 * impression data, its competitor setter and a log name. No result is stored, so each request
 * reads the revenues again.
 */
using VTCore.Debugging;

namespace VTAds.Ads;

/// <summary>Turns remote provider names into the program's provider instances.</summary>
public class AdsProviderChecker
{
    readonly List<AdsProviderBase> m_projectProviders;

    public AdsProviderChecker() : this(AdsProviderBase.GetAllProjectProviders()) { }

    public AdsProviderChecker(List<AdsProviderBase> projectProviders) => m_projectProviders = projectProviders;

    /// <summary>For each name in order, the first provider with exactly that name; unknown names are skipped.</summary>
    public List<AdsProviderBase> GetAvailableProviders(string[] waterfallProviders)
    {
        var found = new List<AdsProviderBase>();
        // A name listed twice yields the same instance twice here; AddProviderToTheWaterfall is
        // what drops repeats.
        foreach (var name in waterfallProviders)
        {
            var provider = m_projectProviders.FirstOrDefault(p => string.Equals(p.GetProviderName(), name, StringComparison.Ordinal));
            if (provider != null) found.Add(provider);
        }
        return found;
    }
}

/// <summary>The ordered providers of one format and the rule that picks the one to use: the ready one with the highest revenue.</summary>
public abstract class AdsProviderWaterfallBase
{
    public const long JSON_MAX_CHARACTER_COUNT = 4000;

    /// <summary>
    /// Insertion order matters, because the earlier provider wins when revenues are equal.
    /// </summary>
    readonly List<AdsProviderBase> m_listOfProviders = new();

    public abstract void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider);
    public abstract CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider);
    public abstract string GetWaterfallTypeNameForDebugLogs();

    public void AddProviderToTheWaterfall(AdsProviderBase? provider)
    {
        if (provider == null || IsProviderInTheWaterfall(provider.GetProviderName())) return;
        m_listOfProviders.Add(provider);
    }

    public bool IsProviderInTheWaterfall(string providerName) =>
        m_listOfProviders.Any(p => string.Equals(p.GetProviderName(), providerName, StringComparison.Ordinal));

    /// <summary>
    /// Hands out the live list, so a caller's change alters the waterfall and bypasses the null and
    /// duplicate-name checks.
    /// </summary>
    public List<AdsProviderBase> GetListOfProviders() => m_listOfProviders;

    /// <summary>
    /// Not a plain read: it runs the whole selection and sends competitor data to the chosen
    /// provider again.
    /// </summary>
    public AdsProviderBase? GetCurrentProviderInUse() => GetWinningProviderToUse();

    public AdsProviderBase? GetWinningProviderToUse()
    {
        if (m_listOfProviders.Count == 0) return null;
        if (m_listOfProviders.Count == 1)
        {
            // A single provider is used whether or not it has anything loaded.
            SetCompetitorsBidAndData(m_listOfProviders[0], null);
            return m_listOfProviders[0];
        }
        var winner = GetWinnerProvider();
        // With two or more providers and none ready there is no winner, and no provider receives
        // competitor data.
        if (winner == null) return null;
        SetCompetitorsBidAndData(winner, GetRunnerUpProvider(winner));
        return winner;
    }

    public List<AdsProviderBase> GetListOfReadyProviders() => m_listOfProviders.Where(IsProviderRevenueReady).ToList();

    public AdsProviderBase? GetWinnerProvider()
    {
        AdsProviderBase? best = null;
        // Only a strictly bigger revenue replaces the best so far: with 2.0, 5.0 and 5.0 in list
        // order, the second provider wins.
        foreach (var provider in GetListOfReadyProviders())
            if (best == null || IsCompetitorRevenueBigger(best, provider)) best = provider;
        return best;
    }

    public AdsProviderBase? GetRunnerUpProvider(AdsProviderBase winner)
    {
        AdsProviderBase? best = null;
        foreach (var provider in GetListOfReadyProviders())
        {
            // The winner is normally in the ready list too, so without this skip it would come out
            // as its own runner-up. The result is null when no other provider is ready.
            if (AdsProviderBase.DoProvidersNamesMatch(provider, winner)) continue;
            if (best == null || IsCompetitorRevenueBigger(best, provider)) best = provider;
        }
        Debugger.Log(GetWaterfallTypeNameForDebugLogs() + " waterfall system"
            + string.Format(" Winner ( {0} bid: {1} )", winner.GetProviderName(), GetCoreImpressionData(winner)?.Revenue)
            + string.Format(" Runner up ( {0} bid: {1} )", best?.GetProviderName(), GetCoreImpressionData(best)?.Revenue),
            (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
        return best;
    }

    /// <summary>
    /// Ready means that a revenue is present; a revenue of 0 counts, and a null provider does not.
    /// </summary>
    public bool IsProviderRevenueReady(AdsProviderBase? provider) => GetCoreImpressionData(provider)?.Revenue != null;

    public bool IsCompetitorRevenueBigger(AdsProviderBase provider, AdsProviderBase competitor)
    {
        double? mine = GetCoreImpressionData(provider)?.Revenue;
        double? theirs = GetCoreImpressionData(competitor)?.Revenue;
        // A missing revenue on either side gives false, so an unknown bid never displaces a known
        // one.
        return mine != null && theirs != null && theirs > mine;
    }

    public void SetCompetitorsBidAndData(AdsProviderBase selectedProvider, AdsProviderBase? runnerUpProvider)
    {
        // Without a ready runner-up these defaults are still sent, telling the selected provider
        // of a null bid and an empty name.
        double? bid = null;
        string name = "";
        if (runnerUpProvider != null && IsProviderRevenueReady(runnerUpProvider))
        {
            bid = GetCoreImpressionData(runnerUpProvider)!.Revenue;
            name = runnerUpProvider.GetProviderName();
        }
        SetCompetitorData(GetCompetitorData(bid, name, null), selectedProvider);
    }

    public CoreCompetitorImpressionData GetCompetitorData(double? competitorBestBid, string competitorName, string? allCompetitorsAuctionResultJson) =>
        new(competitorBestBid, competitorName, allCompetitorsAuctionResultJson);
}

public class AdsProviderInterstitialWaterfall : AdsProviderWaterfallBase
{
    public override void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider) =>
        selectedProvider.SetCompetitorDataInterstitial(competitorData);

    /// <summary>
    /// Null for a null provider, which the readiness check and the runner-up log rely on.
    /// </summary>
    public override CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider) => provider?.GetCoreInterstitialImpressionData();

    public override string GetWaterfallTypeNameForDebugLogs() => "Interstitial";
}
