/*
 * Chooses which provider to use for an ad format and tells it what the others bid.
 * AdsProviderChecker maps names to provider instances, and AddProviderToTheWaterfall keeps
 * providers in order without repeated names. GetWinningProviderToUse compares the providers that
 * have a revenue, finds the runner-up, and gives the winner that bid, that name and a JSON of all
 * providers' data. The base class reaches provider data through two abstract methods, one reading
 * and one writing, so the subclasses differ only in the format these touch and in the log name.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using VTCore;
using VTCore.Debugging;
using VTCore.Utils;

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
        foreach (var name in waterfallProviders)
        {
            // The match is case-sensitive. A name listed twice yields its provider twice; the
            // waterfall's own duplicate check removes the repeat when they are added.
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
    /// Kept in the order of adding, which also decides ties between equal bids.
    /// </summary>
    readonly List<AdsProviderBase> m_listOfProviders = new();

    /// <summary>The ads settings section; overridable so a waterfall can run on given settings.</summary>
    internal Func<VTGameSettings.Ads?> AdsSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings()?.Ads;

    public abstract void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider);
    public abstract CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider);
    public abstract string GetWaterfallTypeNameForDebugLogs();

    /// <summary>
    /// Null and an already present name are ignored, so the first provider with a name keeps its
    /// place.
    /// </summary>
    public void AddProviderToTheWaterfall(AdsProviderBase? provider)
    {
        if (provider == null || IsProviderInTheWaterfall(provider.GetProviderName())) return;
        m_listOfProviders.Add(provider);
    }

    public bool IsProviderInTheWaterfall(string providerName) =>
        m_listOfProviders.Any(p => string.Equals(p.GetProviderName(), providerName, StringComparison.Ordinal));

    /// <summary>
    /// Hands out the live list, so a change made by the caller changes the waterfall and bypasses
    /// the duplicate check.
    /// </summary>
    public List<AdsProviderBase> GetListOfProviders() => m_listOfProviders;

    /// <summary>
    /// Runs the whole selection again, including the hand-over of competitor data, so the answer
    /// can differ from an earlier call once revenues have changed.
    /// </summary>
    public AdsProviderBase? GetCurrentProviderInUse() => GetWinningProviderToUse();

    /// <summary>
    /// With two or more providers the result is null when none has a revenue. Calling this is not a
    /// pure read: it also stores fresh competitor data in the chosen provider.
    /// </summary>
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
        if (winner == null) return null;
        SetCompetitorsBidAndData(winner, GetRunnerUpProvider(winner));
        return winner;
    }

    public List<AdsProviderBase> GetListOfReadyProviders() => m_listOfProviders.Where(IsProviderRevenueReady).ToList();

    public AdsProviderBase? GetWinnerProvider()
    {
        AdsProviderBase? best = null;
        // Only a strictly higher bid replaces the best so far, so the earlier provider wins a tie:
        // bids of 1.2, 2.5 and 2.5 give the second one.
        foreach (var provider in GetListOfReadyProviders())
            if (best == null || IsCompetitorRevenueBigger(best, provider)) best = provider;
        return best;
    }

    /// <summary>
    /// Same search as for the winner, with the winner left out by name; null when no other provider
    /// has a revenue.
    /// </summary>
    public AdsProviderBase? GetRunnerUpProvider(AdsProviderBase winner)
    {
        AdsProviderBase? best = null;
        foreach (var provider in GetListOfReadyProviders())
        {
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
    /// Ready means that a revenue is present, whatever its size, so a revenue of 0 counts.
    /// </summary>
    public bool IsProviderRevenueReady(AdsProviderBase? provider) => GetCoreImpressionData(provider)?.Revenue != null;

    /// <summary>
    /// False when either revenue is missing or both are equal; the searches rely on this to keep
    /// the earlier provider.
    /// </summary>
    public bool IsCompetitorRevenueBigger(AdsProviderBase provider, AdsProviderBase competitor)
    {
        double? mine = GetCoreImpressionData(provider)?.Revenue;
        double? theirs = GetCoreImpressionData(competitor)?.Revenue;
        return mine != null && theirs != null && theirs > mine;
    }

    public void SetCompetitorsBidAndData(AdsProviderBase selectedProvider, AdsProviderBase? runnerUpProvider)
    {
        // A null bid with an empty name tells the selected provider that it had no competitor with
        // a revenue. The JSON is sent in either case and includes the selected provider's own
        // data.
        double? bid = null;
        string name = "";
        if (runnerUpProvider != null && IsProviderRevenueReady(runnerUpProvider))
        {
            bid = GetCoreImpressionData(runnerUpProvider)!.Revenue;
            name = runnerUpProvider.GetProviderName();
        }
        SetCompetitorData(GetCompetitorData(bid, name, GetAllCompetitorsJson()), selectedProvider);
    }

    /// <summary>
    /// Every provider's ad JSON keyed by mediator name, nested as objects; entries past the size limit become error
    /// entries. Null when no provider has any JSON.
    /// </summary>
    public string? GetAllCompetitorsJson()
    {
        long limit = GetMediatorJsonMaxCount();
        // Running sum of the raw text lengths, compared with the limit; the encoded result itself
        // may be longer because of keys and escaping.
        long total = 0;
        int counter = 1;
        var table = new Dictionary<string, object?>();
        foreach (var provider in m_listOfProviders)
        {
            var record = GetCoreImpressionData(provider);
            string key;
            // A provider without a mediator name gets a numbered key such as mediator1. The
            // counter moves on even if no entry follows, so these numbers can have gaps.
            if (record == null || string.IsNullOrEmpty(record.MediatorName))
            {
                key = "mediator" + counter.ToString(CultureInfo.InvariantCulture);
                counter++;
            }
            else key = record.MediatorName;
            string? value = record?.JsonRepresentation;
            total += value?.Length ?? 0;
            // Under the limit, a provider with no text simply gets no entry.
            if (!string.IsNullOrEmpty(value) && total <= limit)
            {
                table[key] = value;
                counter++;
            }
            else if (total > limit)
            {
                string totalText = total.ToString(CultureInfo.InvariantCulture);
                table[key + counter.ToString(CultureInfo.InvariantCulture)] = "{\"Error\": \"Json Size Too Big, Size: " + totalText + " For " + key + "\"}";
            }
        }
        if (total < 1) return null;
        var encoded = JsonSerializer.JsonEncode(table);
        return encoded == null ? null : BeautifyJsonSubstring(encoded);
    }

    /// <summary>The size limit of the all-competitors JSON: the settings' value, 4000 when missing or 0.</summary>
    public long GetMediatorJsonMaxCount()
    {
        long configured = AdsSettings()?.MediatorJsonMaxCount ?? 0;
        return configured == 0 ? JSON_MAX_CHARACTER_COUNT : configured;
    }

    /// <summary>
    /// Greedy and spanning line breaks, so it takes everything from the first opening brace to the
    /// last closing one.
    /// </summary>
    static readonly Regex s_objectSpan = new("({.*})", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>Turns provider JSON texts embedded as quoted strings into nested objects; any failure keeps the text.</summary>
    public static string BeautifyJsonSubstring(string str)
    {
        try
        {
            var match = s_objectSpan.Match(str);
            if (!match.Success || !match.Groups[1].Success) return str;
            // Removes the quotes around embedded objects, then the backslashes:
            // {"A":"{\"revenue\":1}"} becomes {"A":{"revenue":1}}. Decoding and encoding it again
            // then checks that the result is valid JSON.
            string span = match.Groups[1].Value.Replace("\"{", "{").Replace("}\"", "}").Replace("\\", "");
            string? encoded = JsonSerializer.JsonEncode(JsonSerializer.JsonDecode(span));
            // If the span does not decode, its outer braces are peeled off and the inside is tried
            // by itself, then wrapped again. The text gets shorter at each level, so the recursion
            // ends.
            string replacement = encoded != null && encoded != "null"
                ? encoded
                : "{" + BeautifyJsonSubstring(span.Substring(1, span.Length - 2)) + "}";
            // The match position refers to the input text, not to the shortened span, so whatever
            // stood before and after the braces is kept.
            return string.Concat(str.AsSpan(0, match.Index), replacement, str.AsSpan(match.Index + match.Length));
        }
        catch (Exception)
        {
            return str;
        }
    }

    public CoreCompetitorImpressionData GetCompetitorData(double? competitorBestBid, string competitorName, string? allCompetitorsAuctionResultJson) =>
        new(competitorBestBid, competitorName, allCompetitorsAuctionResultJson);
}

/// <summary>
/// Reads and writes must stay on the same format here: bids are compared from interstitial data and
/// the result goes to the interstitial slot of the winner.
/// </summary>
public class AdsProviderInterstitialWaterfall : AdsProviderWaterfallBase
{
    public override void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider) =>
        selectedProvider.SetCompetitorDataInterstitial(competitorData);

    public override CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider) => provider?.GetCoreInterstitialImpressionData();

    public override string GetWaterfallTypeNameForDebugLogs() => "Interstitial";
}

/// <summary>
/// Compares reward bids only; a provider's revenue for another format has no effect on this choice.
/// </summary>
public class AdsProviderRewardedWaterfall : AdsProviderWaterfallBase
{
    public override void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider) =>
        selectedProvider.SetCompetitorDataRewarded(competitorData);

    public override CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider) => provider?.GetCoreRewardImpressionData();

    public override string GetWaterfallTypeNameForDebugLogs() => "Reward";
}

public class AdsProviderBannersWaterfall : AdsProviderWaterfallBase
{
    public override void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider) =>
        selectedProvider.SetCompetitorDataBanner(competitorData);

    public override CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider) => provider?.GetCoreBannerImpressionData();

    public override string GetWaterfallTypeNameForDebugLogs() => "Banner";
}

/// <summary>
/// The waterfall that AdSystemNative creates for its loads and shows.
/// </summary>
public class AdsProviderNativeWaterfall : AdsProviderWaterfallBase
{
    public override void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider) =>
        selectedProvider.SetCompetitorDataNative(competitorData);

    public override CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider) => provider?.GetCoreNativeImpressionData();

    public override string GetWaterfallTypeNameForDebugLogs() => "Native";
}

public class AdsProviderAppOpenWaterfall : AdsProviderWaterfallBase
{
    public override void SetCompetitorData(CoreCompetitorImpressionData competitorData, AdsProviderBase selectedProvider) =>
        selectedProvider.SetCompetitorDataAppOpen(competitorData);

    /// <summary>
    /// A null provider gives null data, which the base class treats as not ready; the runner-up log
    /// line depends on this when there is no runner-up.
    /// </summary>
    public override CoreMediatorImpressionData? GetCoreImpressionData(AdsProviderBase? provider) => provider?.GetCoreAppOpenImpressionData();

    public override string GetWaterfallTypeNameForDebugLogs() => "AppOpen";
}
