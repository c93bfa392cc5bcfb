using VTAds.Ads;

namespace VTCore;

public static partial class Vevuzari
{
    static readonly bool s_adsResetRegistered = RegisterReset(() => s_adsAccess = null);

    static AdsAccess? s_adsAccess;

    /// <summary>The ads; null until the ads step of start-up has registered them.</summary>
    public static AdsAccess? Ads => s_adsAccess;

    /// <summary>
    /// Registers the ad manager; the first manager wins. A neutral access (no manager) gives way to the first real one.
    /// </summary>
    public static void InitialiseAdsVevuzari(AdsManager? adsManager)
    {
        if (s_adsAccess == null || (!s_adsAccess.HasManager && adsManager != null)) s_adsAccess = new AdsAccess(adsManager);
    }

    /// <summary>
    /// Registers the ads while no ad manager exists: every show answers at once (finished, or a failed rewarded
    /// video), so callers that wait for an ad go on.
    /// </summary>
    public static void InitialiseAdsWithoutManager() => InitialiseAdsVevuzari(null);
}
