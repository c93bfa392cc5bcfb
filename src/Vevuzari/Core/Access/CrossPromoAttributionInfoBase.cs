namespace VTAnalytics.Attribution;

/// <summary>The promoted app and campaign of a cross-promotion click or impression.</summary>
public class CrossPromoAttributionInfoBase
{
    public CrossPromoAttributionInfoBase(string appId, string campaign)
    {
        AppId = appId;
        Campaign = campaign;
    }

    /// <summary>The promoted app's store id.</summary>
    public string AppId { get; set; }

    public string Campaign { get; set; }

    public Dictionary<string, string> Params { get; set; } = new();
}
