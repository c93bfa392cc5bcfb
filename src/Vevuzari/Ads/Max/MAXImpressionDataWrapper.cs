using Merivane.Platform.Ads;
using VTCore.Utils;

namespace VTAds.Ads;

/// <summary>One mediation ad attempt around the SDK's ad information, with the SDK's country code in its JSON.</summary>
public class MAXImpressionDataWrapper : ImpressionDataWrapperBase<MediationAdInfo>
{
    public const string EMPTY_JSON = "{\"Error\": \"Mediator Json Empty for MAX\"}";

    /// <summary>The country the SDK reported at start; read when the JSON is made.</summary>
    internal static Func<string?> CountryCode { get; set; } = () => MediationSdk.Current.Configuration?.CountryCode;

    public MediationAdInfo? Info => m_impressionData;

    public override void AdLoaded(MediationAdInfo info) => StoreLoaded(info);

    public override void AdPaid(MediationAdInfo info) => m_impressionData = info;

    public override double? GetRevenue() => m_impressionData?.Revenue;

    public override CoreCompetitorImpressionData GetCompetitorImpressionData() =>
        m_competitorImpressionData ??= new CoreCompetitorImpressionData(null, null!, "{\"" + AdsProviderMAX.PROVIDER_NAME + "\":" + GetJsonRepresentation() + "}");

    public override string GetJsonRepresentation()
    {
        var info = m_impressionData;
        if (info == null) return EMPTY_JSON;
        var table = new Dictionary<string, object?>
        {
            ["ad_unit_identifier"] = info.AdUnitIdentifier,
            ["ad_format"] = info.AdFormat,
            ["creative_identifier"] = info.CreativeIdentifier,
            ["network_name"] = info.NetworkName,
            ["network_placement"] = info.NetworkPlacement,
            ["placement"] = info.Placement,
            ["revenue"] = info.Revenue,
            ["revenue_precision"] = info.RevenuePrecision,
            ["country_code"] = CountryCode() ?? "",
        };
        return JsonSerializer.JsonEncode(table) ?? EMPTY_JSON;
    }
}

/// <summary>One ad unit of a mediation waterfall: its id, its index in the settings list and its current ad.</summary>
public struct MaxWaterfallStatusData
{
    public string adUnitId;
    public int originalIndex;
    public MAXImpressionDataWrapper impressionData;

    public MaxWaterfallStatusData(string adUnitId, int originalIndex) : this(adUnitId, originalIndex, new MAXImpressionDataWrapper()) { }

    public MaxWaterfallStatusData(string adUnitId, int originalIndex, MAXImpressionDataWrapper impressionData)
    {
        this.adUnitId = adUnitId;
        this.originalIndex = originalIndex;
        this.impressionData = impressionData;
    }

    public MaxWaterfallStatusData(MaxWaterfallStatusData other) : this(other.adUnitId, other.originalIndex, other.impressionData) { }
}
