/*
 * Stores the settings of the social-follow prompt and its reward, with a fallback platform and
 * address for countries where TikTok is banned. Unlike the mediator records, it carries working
 * defaults, so a fresh record is already enabled and complete. The properties only pass values
 * through: choosing between main and fallback target is left to the reader.
 */
using Merivane.Engine;
using VTGameSettings;

namespace VTFirebase;

[Serializable]
public class SocialFollowAdapter : SocialFollow
{
    /// <summary>
    /// A public const is copied into assemblies that use it, so they need rebuilding after a
    /// change.
    /// </summary>
    public const string DefaultSocialUrl = "https://tiktok.merivane.example/@merivane";
    public const string DefaultFallbackUrl = "https://instagram.merivane.example/merivane";

    [SerializeField] bool enabled = true;
    [SerializeField] int showOnBoot = 2;
    [SerializeField] int showAfterXGames = 2;
    /// <summary>
    /// Platform and address are separate values: setting SocialPlatform alone leaves socialUrl on
    /// the TikTok default, so change both together.
    /// </summary>
    [SerializeField] string? socialPlatform = "Tiktok";
    [SerializeField] string? socialUrl = DefaultSocialUrl;
    [SerializeField] string? rewardType = "fixed";
    [SerializeField] int rewardAmount = 100;
    [SerializeField] long outOfAppMinTime = 1000;
    /// <summary>
    /// Starts false although the country list below is already filled, so the list alone does not
    /// mean the ban is on.
    /// </summary>
    [SerializeField] bool tiktokBanEnabled;
    [SerializeField] string[]? tiktokBanCountries = { "SO", "IN", "AF", "IR", "BD", "KG" };
    [SerializeField] string? tiktokBanFallbackPlatform = "Instagram";
    [SerializeField] string? tiktokBanFallbackUrl = DefaultFallbackUrl;

    public override bool Enabled { get => enabled; set => enabled = value; }
    public override int ShowOnBoot { get => showOnBoot; set => showOnBoot = value; }
    public override int ShowAfterXGames { get => showAfterXGames; set => showAfterXGames = value; }
    public override string? SocialPlatform { get => socialPlatform; set => socialPlatform = value; }
    public override string? SocialUrl { get => socialUrl; set => socialUrl = value; }
    public override string? RewardType { get => rewardType; set => rewardType = value; }
    public override int RewardAmount { get => rewardAmount; set => rewardAmount = value; }
    public override long OutOfAppMinTime { get => outOfAppMinTime; set => outOfAppMinTime = value; }
    public override bool TiktokBanEnabled { get => tiktokBanEnabled; set => tiktokBanEnabled = value; }
    /// <summary>
    /// Getter and setter share the array without copying, so later edits to its elements show up
    /// here.
    /// </summary>
    public override string[]? TiktokBanCountries { get => tiktokBanCountries; set => tiktokBanCountries = value; }
    public override string? TiktokBanFallbackPlatform { get => tiktokBanFallbackPlatform; set => tiktokBanFallbackPlatform = value; }
    public override string? TiktokBanFallbackUrl { get => tiktokBanFallbackUrl; set => tiktokBanFallbackUrl = value; }
}
