/*
 * Checks how Vevuzari.AdsAccess answers when its AdsManager is absent or destroyed: callers
 * waiting on a callback still get one straight away, so the game flow can continue. Some tests go
 * through the static Vevuzari.Ads, which is null until InitialiseAdsWithoutManager runs; others
 * construct the access object directly. The base class supplies the world and the captured log.
 */
using Merivane.Engine;
using VTAds.Ads;
using VTCore;

namespace VevuzariTests.Core.Facade;

public sealed class AdsFacadeTests : FacadeTestBase
{
    [Fact]
    public void Without_a_manager_the_interstitial_calls_back_exactly_once_at_once()
    {
        Assert.Null(Vevuzari.Ads);
        Vevuzari.InitialiseAdsWithoutManager();
        Assert.NotNull(Vevuzari.Ads);

        int finished = 0;
        Vevuzari.Ads!.ShowInterstitialAd("after_baking", () => finished++);
        Assert.Equal(1, finished);

        // Running further frames would expose a second, delayed callback, which the immediate
        // check above cannot see.
        m_world.Host.RunFrames(30);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Without_a_manager_a_rewarded_request_answers_failed_at_once()
    {
        Vevuzari.InitialiseAdsWithoutManager();
        var results = new List<AdsManager.VideoResult>();
        Vevuzari.Ads!.ShowRewardAd("billionaire", results.Add);
        Assert.Equal(new[] { AdsManager.VideoResult.Failed }, results);

        m_world.Host.RunFrames(30);
        Assert.Single(results);
    }

    [Fact]
    public void Without_a_manager_the_app_open_ad_reports_finished_at_once()
    {
        Vevuzari.InitialiseAdsWithoutManager();
        int finished = 0;
        Vevuzari.Ads!.ShowAppOpenAd("splash_screen", () => finished++);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_destroyed_manager_counts_as_missing()
    {
        var manager = new GameObject("AdsManager").AddComponent<AdsManager>();
        var ads = new Vevuzari.AdsAccess(manager);
        // A live manager with no provider that reports a status: no table at all.
        Assert.Null(ads.GetProvidersWaterfallStatus());

        // The access object keeps its C# reference to the manager, so a plain reference check
        // would still find one. The destroyed component has to be treated like null.
        EngineObject.DestroyImmediate(manager.GameObject);

        int finished = 0;
        var results = new List<AdsManager.VideoResult>();
        ads.ShowInterstitialAd("after_icing", () => finished++);
        ads.ShowRewardAd("double_coins", results.Add);
        Assert.Equal(1, finished);
        Assert.Equal(new[] { AdsManager.VideoResult.Failed }, results);
        Assert.False(ads.CanShowInterstitialAd("after_icing"));
        // With the manager gone the status is an empty collection, whereas the live manager
        // without reporting providers gave null above.
        Assert.Empty(ads.GetProvidersWaterfallStatus()!);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_not_called_again()
    {
        var ads = new Vevuzari.AdsAccess(null);
        int calls = 0;
        // The exception must not leave ShowInterstitialAd, or the test would stop here. A single
        // call also shows that the failure does not trigger another attempt.
        ads.ShowInterstitialAd("after_toppings", () =>
        {
            calls++;
            throw new InvalidOperationException("step went wrong");
        });
        ads.ShowRewardAd("double_coins", _ => throw new InvalidOperationException("reward went wrong"));

        Assert.Equal(1, calls);
        Assert.Equal(1, m_log.Count("ShowInterstitialAd() callback failed"));
        Assert.Equal(1, m_log.Count("ShowRewardAd() callback failed"));
    }

    [Fact]
    public void The_full_screen_flag_is_read_without_a_manager_and_cleared_with_the_world()
    {
        var ads = new Vevuzari.AdsAccess(null);
        // The flag is static on AdSystemBase, so it can be read with a null manager and would
        // carry over into later tests without a reset.
        AdSystemBase.s_isAdShowing = true;
        Assert.True(ads.IsAdShowing());

        StaticReset.ResetAll();
        Assert.False(ads.IsAdShowing());
    }
}
