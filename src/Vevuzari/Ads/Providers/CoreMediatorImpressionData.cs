namespace VTAds.Ads;

/// <summary>
/// The provider-neutral snapshot of one loaded or paid ad: ids, format, revenue, mediator, network and creative.
/// Providers build a new one on every request; readers never change it.
/// </summary>
public class CoreMediatorImpressionData
{
    public CoreMediatorImpressionData(
        string? adUnitIdentifier,
        string? adRequestUnitIdentifier,
        AdFormat? adFormat,
        string? adFormatStandard,
        string? adFormatFromProvider,
        double? revenue,
        string? jsonRepresentation,
        string? mediatorName,
        string? adNetworkName,
        string? networkPlacementID,
        string? segmentName,
        string? adCreativeId,
        string? adAuctionType)
    {
        AdUnitIdentifier = adUnitIdentifier;
        AdRequestUnitIdentifier = adRequestUnitIdentifier;
        AdFormat = adFormat;
        AdFormatStandard = adFormatStandard;
        AdFormatFromProvider = adFormatFromProvider;
        Revenue = revenue;
        JsonRepresentation = jsonRepresentation;
        MediatorName = mediatorName;
        AdNetworkName = adNetworkName;
        AdNetworkPlacementID = networkPlacementID;
        AdSegmentName = segmentName;
        AdCreativeId = adCreativeId;
        AdAuctionType = adAuctionType;
    }

    /// <summary>The unique id of this loaded ad (made when it finished loading), not the SDK's ad-unit id.</summary>
    public string? AdUnitIdentifier { get; set; }

    /// <summary>The id of the load request.</summary>
    public string? AdRequestUnitIdentifier { get; set; }

    public AdFormat? AdFormat { get; set; }

    /// <summary>The normalised format name ("interstitial", "reward", "banner"), or none.</summary>
    public string? AdFormatStandard { get; set; }

    public string? AdFormatFromProvider { get; set; }

    /// <summary>Revenue in US dollars; absent while nothing is loaded (distinct from a revenue of 0).</summary>
    public double? Revenue { get; set; }

    public string? JsonRepresentation { get; set; }

    public string? MediatorName { get; set; }

    public string? AdNetworkName { get; set; }

    public string? AdNetworkPlacementID { get; set; }

    public string? AdSegmentName { get; set; }

    public string? AdCreativeId { get; set; }

    public string? AdAuctionType { get; set; }
}
