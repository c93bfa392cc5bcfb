using VTGameSettings;

namespace VTCore.UI;

/// <summary>Decides whether the configured social platform is banned where the player is, and what to use instead.</summary>
public abstract class SocialPlatformBanCheckerBase
{
    public abstract bool IsSocialPlatformBanned();

    public abstract string? GetFallbackSocialMediaName();

    public abstract string? GetFallbackSocialMediaUrl();
}

/// <summary>
/// The ban check of one platform: banned when the section switches the check on and lists the device's region
/// (compared in upper case, exactly); the fallback platform and link come from the same section.
/// </summary>
public class TiktokPlatformBanChecker : SocialPlatformBanCheckerBase
{
    readonly SocialFollow m_settings;

    public TiktokPlatformBanChecker(SocialFollow settings) => m_settings = settings ?? throw new ArgumentNullException(nameof(settings));

    public override bool IsSocialPlatformBanned()
    {
        if (!m_settings.TiktokBanEnabled) return false;
        if (m_settings.TiktokBanCountries is not { Length: > 0 } countries) return false;
        string? region = Vevuzari.Core?.DeviceGetRegion();
        if (string.IsNullOrEmpty(region)) return false;
        return countries.Contains(region.ToUpperInvariant(), StringComparer.Ordinal);
    }

    public override string? GetFallbackSocialMediaName() => m_settings.TiktokBanFallbackPlatform;

    public override string? GetFallbackSocialMediaUrl() => m_settings.TiktokBanFallbackUrl;
}
