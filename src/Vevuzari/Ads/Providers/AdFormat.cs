namespace VTAds.Ads;

/// <summary>The ad formats a provider can be asked about.</summary>
public enum AdFormat
{
    INTERSTITIAL = 0,
    REWARD = 1,
    BANNER = 2,
    MREC = 3,
    NATIVE = 4,
    APPOPEN = 5,
}
