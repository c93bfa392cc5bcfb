/*
 * Checks how ad events reach their handlers, how an impression record stores its values, what the
 * provider base class answers by default, and when a full-screen ad may be cleared. The events are
 * static, so handlers stay subscribed after a test unless it removes them, and the tests pair each
 * subscription with a removal. Handlers write to a local list or counter, and the assertion on it
 * comes after the removal.
 */
using VTAds.Ads;

namespace VevuzariTests.Ads;

/// <summary>
/// xUnit runs tests of one collection one after another. Tests in parallel could otherwise hear
/// each other's raises, because the events are static.
/// </summary>
[Collection("ads")]
public class AdEventsTests
{
    [Fact]
    public void A_throwing_handler_does_not_stop_the_others()
    {
        var heard = new List<string>();
        Action<string> bad = _ => throw new InvalidOperationException("boom");
        Action<string> good = l => heard.Add(l);
        // The throwing handler is added first, so the second is reached only if the raise contains
        // the exception and carries on. If it escaped instead, the send call itself would fail the
        // test.
        AdEvents.AdShown += bad;
        AdEvents.AdShown += good;
        try
        {
            AdEvents.SendAdShownEvent("L");
        }
        finally
        {
            // Removal sits in finally because a throwing handler left on the static event would
            // also run in later raises.
            AdEvents.AdShown -= bad;
            AdEvents.AdShown -= good;
        }
        Assert.Equal(new[] { "L" }, heard);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        int count = 0;
        Action handler = () => count++;
        AdEvents.AdStartedShow += handler;
        AdEvents.AdStartedShow += handler;
        AdEvents.SendAdStartedShowEvent();
        AdEvents.AdStartedShow -= handler;
        AdEvents.SendAdStartedShowEvent();
        AdEvents.AdStartedShow -= handler;
        AdEvents.SendAdStartedShowEvent();
        // The first raise adds 2, the second adds 1 after one removal, and the third adds 0 after
        // the other, giving 3. Collapsing duplicates, or removing both at once, would give a
        // different total.
        Assert.Equal(3, count);
    }

    [Fact]
    public void The_impression_record_keeps_each_value_in_its_field()
    {
        // Every argument has a different value, so two swapped constructor parameters would show
        // up in the comparison below.
        var record = new CoreMediatorImpressionData("unit", "request", AdFormat.REWARD, "reward", "REWARDED", 0.25, "{}", "MAX",
            "network", "placement", "segment", "creative", "auction");

        Assert.Equal(
            new object?[] { "unit", "request", AdFormat.REWARD, "reward", "REWARDED", 0.25, "{}", "MAX", "network", "placement", "segment", "creative", "auction" },
            new object?[] { record.AdUnitIdentifier, record.AdRequestUnitIdentifier, record.AdFormat, record.AdFormatStandard, record.AdFormatFromProvider,
                record.Revenue, record.JsonRepresentation, record.MediatorName, record.AdNetworkName, record.AdNetworkPlacementID, record.AdSegmentName,
                record.AdCreativeId, record.AdAuctionType });
        // Revenue is checked with all inputs null because an unknown revenue must stay null and
        // not turn into 0.
        Assert.Null(new CoreMediatorImpressionData(null, null, null, null, null, null, null, null, null, null, null, null, null).Revenue);
    }

    [Fact]
    public void A_handler_removed_during_a_raise_still_runs_in_that_raise()
    {
        var heard = new List<string>();
        Action second = () => heard.Add("second");
        Action first = () =>
        {
            heard.Add("first");
            // Takes the second handler off while the raise is still under way. That raise keeps
            // the handlers it began with, so "second" is heard once; the next raise finds only the
            // first. Its repeated removal then does nothing, since removing an absent handler has
            // no effect.
            AdEvents.AdFailedShow -= second;
        };
        AdEvents.AdFailedShow += first;
        AdEvents.AdFailedShow += second;
        try
        {
            AdEvents.SendAdFailedShowEvent();
            AdEvents.SendAdFailedShowEvent();
        }
        finally
        {
            AdEvents.AdFailedShow -= first;
            // Already removed if the raises ran; repeating it covers a failure before that point
            // and is otherwise harmless.
            AdEvents.AdFailedShow -= second;
        }
        Assert.Equal(new[] { "first", "second", "first" }, heard);
    }

    [Fact]
    public void A_throwing_provider_event_handler_does_not_stop_the_next_one()
    {
        var heard = new List<string>();
        Action<int, string> bad = (_, _) => throw new InvalidOperationException("boom");
        Action<int, string> good = (code, error) => heard.Add(code + " " + error);
        AdsProviderBase.OnRewardedVideoAdShowFailedEvent += bad;
        AdsProviderBase.OnRewardedVideoAdShowFailedEvent += good;
        // The raise goes through one provider instance, but the handlers hang on the static event
        // of the base class, so no subscription to this instance is needed.
        try { new ScriptedAdsProvider("A").RaiseRewardedShowFailed(520, "offline"); }
        finally
        {
            AdsProviderBase.OnRewardedVideoAdShowFailedEvent -= bad;
            AdsProviderBase.OnRewardedVideoAdShowFailedEvent -= good;
        }
        Assert.Equal(new[] { "520 offline" }, heard);
    }

    /// <summary>
    /// Gives inert answers and leaves the readiness, waterfall and deal members alone, so what the
    /// test reads from those comes from the base class.
    /// </summary>
    sealed class BareProvider : AdsProviderBase
    {
        public override bool Initialized => false;
        public override void SetBannersVisible(bool visible) { }
        public override string GetProviderName() => "Bare";
        public override float GetBannerHeight() => 0;
        public override void ClearInterstitial() { }
        public override CoreMediatorImpressionData? GetCoreInterstitialImpressionData() => null;
        public override CoreMediatorImpressionData? GetCoreRewardImpressionData() => null;
        public override CoreMediatorImpressionData? GetCoreBannerImpressionData() => null;
        public override CoreMediatorImpressionData? GetCoreNativeImpressionData() => null;
        public override CoreMediatorImpressionData? GetCoreAppOpenImpressionData() => null;
        public override void SetCompetitorDataInterstitial(CoreCompetitorImpressionData competitorData) { }
        public override void SetCompetitorDataRewarded(CoreCompetitorImpressionData competitorData) { }
        public override void SetCompetitorDataBanner(CoreCompetitorImpressionData competitorData) { }
        public override void SetCompetitorDataNative(CoreCompetitorImpressionData competitorData) { }
        public override void SetCompetitorDataAppOpen(CoreCompetitorImpressionData competitorData) { }
    }

    [Fact]
    public void A_provider_that_overrides_nothing_gives_the_base_answers_and_deals_set_their_flags()
    {
        var p = new BareProvider();
        // The two arrays pair up by position. Interstitial and rewarded ads count as ready by
        // default while native ones do not, so a provider that cannot tell must override the first
        // two. The waterfall index defaults to -1.
        Assert.Equal(new object[] { true, true, false, false, false, false, -1, false },
            new object[] { p.IsInterstitialReady(), p.IsRewardedVideoAvailable("x"), p.IsNativeReady(), p.IsNativeAdAvailable("x"),
                p.IsInterstitialPlacementCapped("x"), p.TryShowOpenAd("x"), p.GetWaterfallIndex(), p.IsInitialized() });
        Assert.Empty(p.GetWaterfallStatusData()!);

        // Only rewards and app-open are dealt, so of the five flags the second and fifth turn
        // true. The other three staying false shows that one deal does not switch on another
        // format.
        p.DealRewards();
        p.DealAppOpen();
        Assert.Equal(new[] { false, true, false, false, true },
            new[] { p.IsProvidingInterstitials(), p.IsProvidingRewardVideo(), p.IsProvidingBanner(), p.IsProvidingNative(), p.IsProvidingAppOpen() });
    }

    [Theory]
    [InlineData(FullScreenAdLifeCycle.AdState.NONE, true)]
    [InlineData(FullScreenAdLifeCycle.AdState.LOADING, false)]
    [InlineData(FullScreenAdLifeCycle.AdState.LOADED, false)]
    [InlineData(FullScreenAdLifeCycle.AdState.SHOWN, true)]
    [InlineData(FullScreenAdLifeCycle.AdState.CLOSED, true)]
    public void Only_loading_and_loaded_ads_are_kept(FullScreenAdLifeCycle.AdState state, bool canClear)
    {
        // Each row gets a fresh unit put straight into its state, so the result depends on that
        // state alone and not on the steps before it. Clearing is refused from the start of
        // loading until the ad is shown.
        var unit = new FullScreenAdLifeCycle();
        unit.SetAdState(state);
        Assert.Equal(canClear, unit.CanClearAd());
    }
}
