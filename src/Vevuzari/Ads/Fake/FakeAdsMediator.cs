/*
 * Runs the simulated ad network as one shared object. Agent creates it with the settings, Init
 * builds the four views, and the Load, Show and Destroy methods then pass calls on to a view when
 * its format is switched on; before Init they do nothing. The views come back here for Run and
 * Stop, which drive their timed routines, and for NextUnit, the draw that decides a fill. Outcomes
 * are reported through FakeAdsEvents, not as return values.
 */
using System.Collections;
using Merivane.Engine;
using VTCore.Utils;

namespace VTAds.Ads;

/// <summary>
/// The simulated mediation network: loads simulated ads of four formats after their delay, fills them by chance
/// with a random bid, shows each as an on-screen view and reports everything through <see cref="FakeAdsEvents"/>.
/// </summary>
public class FakeAdsMediator
{
    public const string FAKE_ADS_RESOURCE_FOLDER = "FakeAds/";
    public const string SETTINGS_NAME = "FakeAdsMediationSettings";
    public const string SETTINGS_PATH = FAKE_ADS_RESOURCE_FOLDER + SETTINGS_NAME;

    static FakeAdsMediator? s_Instance;
    static System.Random s_random = new();

    /// <summary>
    /// Resets the three static members together, so a scripted UnitSource or an old mediator cannot
    /// carry over past a reset.
    /// </summary>
    static FakeAdsMediator() => StaticReset.Register(() =>
    {
        s_Instance = null;
        s_random = new System.Random();
        UnitSource = null;
    });

    readonly FakeAdsMediationSettings m_mediationSettings;
    FakeAdsInterstitial? m_interstitial;
    FakeAdsRewardVideo? m_rewardVideo;
    FakeAdsBanner? m_banner;
    FakeAdsNative? m_native;

    FakeAdsMediator(FakeAdsMediationSettings settings) => m_mediationSettings = settings;

    /// <summary>The single mediator; creating it loads the settings.</summary>
    public static FakeAdsMediator Agent => s_Instance ??= new FakeAdsMediator(Resources.Load<FakeAdsMediationSettings>(SETTINGS_PATH) ?? new FakeAdsMediationSettings());

    /// <summary>Replaces the draws from 0 to 1 (tests script fill and bids with it).</summary>
    internal static Func<float>? UnitSource { get; set; }

    /// <summary>A uniform draw from 0 to 1, both included.</summary>
    public static float NextUnit()
    {
        if (UnitSource != null) return Math.Clamp(UnitSource(), 0f, 1f);
        // Next excludes its upper bound, hence steps + 1: the draw is 0 to 16777216, whole numbers
        // a float holds exactly, so both 0 and 1 can come out and 8388608 gives 0.5. A no-fill
        // rate of 0 therefore fills on any draw, a rate of 1 just on a draw of exactly 1.
        const int steps = 1 << 24;
        return s_random.Next(steps + 1) / (float)steps;
    }

    public FakeAdsMediationSettings Settings => m_mediationSettings;
    public FakeAdsInterstitial? Interstitial => m_interstitial;
    public FakeAdsRewardVideo? RewardVideo => m_rewardVideo;
    public FakeAdsBanner? Banner => m_banner;
    public FakeAdsNative? Native => m_native;

    public void Init()
    {
        m_interstitial = new FakeAdsInterstitial(m_mediationSettings);
        m_rewardVideo = new FakeAdsRewardVideo(m_mediationSettings);
        m_banner = new FakeAdsBanner(m_mediationSettings);
        m_native = new FakeAdsNative(m_mediationSettings);
        Run(AnnounceInitialised());
    }

    static IEnumerator AnnounceInitialised()
    {
        // Yielding first lets Init return before the event goes out, so code that subscribes right
        // after Init still receives it.
        yield return null;
        FakeAdsEvents.SendOnSdkInitializationCompleted();
    }

    /// <summary>Runs a routine on the program's persistent routine host.</summary>
    internal static IEnumerator? Run(IEnumerator routine)
    {
        var host = CoroutineHelper.Instance;
        // Without a host the routine never starts, so a load requested then reports neither
        // success nor failure.
        if (host == null) return null;
        host.Run(routine);
        return routine;
    }

    internal static void Stop(IEnumerator? routine)
    {
        if (routine != null) CoroutineHelper.Instance?.Stop(routine);
    }

    /// <summary>
    /// A format that is switched off ignores the call and sends no event, not even a failure.
    /// </summary>
    public void LoadInterstitial() { if (m_mediationSettings.fakeInterstitialActive) m_interstitial?.LoadAd(); }
    public void ShowInterstitial(string placement) { if (m_mediationSettings.fakeInterstitialActive) m_interstitial?.ShowAd(placement); }

    /// <summary>
    /// Stays true while the video is on screen, since the ready flag falls when the ad is destroyed
    /// or a load finds no fill.
    /// </summary>
    public bool IsRewardVideoReady() => m_mediationSettings.fakeRewardVideoActive && m_rewardVideo != null && m_rewardVideo.isRewardVideoReady();
    public void LoadRewardVideo() { if (m_mediationSettings.fakeRewardVideoActive) m_rewardVideo?.LoadAd(); }
    public void ShowRewardVideo(string placement) { if (m_mediationSettings.fakeRewardVideoActive) m_rewardVideo?.ShowAd(placement); }

    public void LoadBanner() { if (m_mediationSettings.fakeBannerActive) m_banner?.LoadAd(); }
    public void ShowBanner() { if (m_mediationSettings.fakeBannerActive) m_banner?.ShowAd(""); }
    public void DestroyBanner() { if (m_mediationSettings.fakeBannerActive) m_banner?.DestroyAd(); }

    public bool IsShowingNative() => m_mediationSettings.fakeNativeActive && m_native != null && m_native.isShowingNative();
    public void LoadNative() { if (m_mediationSettings.fakeNativeActive) m_native?.LoadAd(); }
    public void ShowNative(FakeNativeAdView? view) { if (m_mediationSettings.fakeNativeActive) m_native?.ShowNative(view); }
    public void DestroyNative() { if (m_mediationSettings.fakeNativeActive) m_native?.DestroyAd(); }
}
