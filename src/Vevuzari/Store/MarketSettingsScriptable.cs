using VTFirebase;

namespace VTMarket;

/// <summary>The remote object "MarketSettings": the client ids of the no-ads products.</summary>
public class MarketSettingsScriptable : FirebaseScriptableObject
{
    public const string OBJECT_NAME = "MarketSettings";

    /// <summary>The product the no-ads button sells.</summary>
    public string noAdsClientID = "";

    /// <summary>The product the banner's close button offers.</summary>
    public string noAdsCloseBannerClientID = "";
}
