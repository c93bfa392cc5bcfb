/*
 * Drives AdsManager with scripted providers and checks what reaches them and what the game gets
 * back. Bound builds a manager, replaces the interstitial system's settings and time source, and
 * binds the providers with a pacing that stands at a fixed time. The tests then act through
 * manager calls or static events (session change, consent, purchase) and read the providers'
 * records, the callbacks and the rejection causes. Much of this state is static, so tests reset it
 * first and shut the interstitial system down at the end.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.Events;
using VTGDPR.GDPR;
using VevuzariTests.Analytics;

namespace VevuzariTests.Ads;

[Collection("ads")]
public class AdsManagerTests
{
    /// <summary>
    /// Only SetConsent matters here: it throws, to show that one failing provider does not keep the
    /// decision from the next. The other members are inert answers that the base class demands.
    /// </summary>
    sealed class ThrowingConsentProvider : AdsProviderBase
    {
        public override bool Initialized => true;
        public override void SetConsent(bool consented) => throw new InvalidOperationException("sdk");
        public override void SetBannersVisible(bool visible) { }
        public override string GetProviderName() => "Broken";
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

    /// <summary>
    /// Returns a manager bound to those providers whose names appear in the interstitial waterfall;
    /// a provider passed in but not named there is not used. The waterfall names are written into
    /// the settings before binding, because the choice is made at that point.
    /// </summary>
    static AdsManager Bound(string[] waterfall, params AdsProviderBase[] providers)
    {
        var manager = new GameObject("AdsManager").AddComponent<AdsManager>();
        manager.Initialise();
        var settings = AdsTestSettings.Make(AdsTestSettings.Location("L"));
        settings.PlacementProviderWaterfall!.Interstitial = waterfall;
        // Set before the systems are bound, so that the interstitial system works from the test's
        // settings and a fixed real time from the start.
        manager.InterstitialSystem.AdsSettings = () => settings;
        manager.InterstitialSystem.Realtime = () => 1000f;
        // The provider kinds found in the project are given apart from the bound ones, so the
        // analytics record can list a kind that is not in use.
        manager.DiscoverProviders = () => new List<AdsProviderBase> { new ScriptedAdsProvider("MAX"), new ScriptedAdsProvider("FakeAds") };
        // The pacing is 600 s into a second boot with no ad shown yet, so it allows L and a
        // refusal has to come from elsewhere.
        manager.InitialiseAdSystems(new AdsProviderChecker(providers.ToList()),
            new AdsCoolDownManager(() => settings, new AdsCoolDownFixed(() => settings, () => 10_000_000, () => 600_000, () => 2), hasRemoteSettings: true));
        return manager;
    }

    [Fact]
    public void The_active_mediators_record_lists_every_provider_kind_and_follows_session_changes()
    {
        using var analytics = new AnalyticsWorld();
        var manager = Bound(new[] { "FakeAds" }, new ScriptedAdsProvider("MAX"), new ScriptedAdsProvider("FakeAds"));

        CoreEvents.SendSessionChanged();

        var sent = analytics.Sent(VTAnalytics.ActiveMediatorsSchema.EVENT_NAME);
        // One record comes from the binding and one from the session change.
        Assert.Equal(2, sent.Count);
        foreach (var record in sent)
        {
            // The table travels as JSON text inside one field. FakeAds is in the waterfall and
            // gets 1, MAX is only known and gets 0; sorting by key keeps the comparison free of
            // dictionary order.
            var table = (IDictionary<string, object?>)VTCore.Utils.JsonSerializer.JsonDecode((string?)record["very_long_string"])!;
            Assert.Equal(new[] { ("FakeAds", 1.0), ("MAX", 0.0) }, table.OrderBy(p => p.Key).Select(p => (p.Key, Convert.ToDouble(p.Value))));
        }
        manager.InterstitialSystem.Shutdown();
    }

    [Fact]
    public void Settings_that_name_no_provider_leave_every_request_refused_with_no_fill()
    {
        StaticReset.ResetAll();
        // Provider A exists, but the empty waterfall names nobody, so nothing is bound.
        var manager = Bound(Array.Empty<string>(), new ScriptedAdsProvider("A"));
        int calls = 0;
        new Vevuzari.AdsAccess(manager).ShowInterstitialAd("L", () => calls++);

        Assert.Empty(manager.GetProvidersInProject());
        // The callback runs although no ad was shown, because the game waits for it to go on.
        Assert.Equal(1, calls);
        Assert.Equal("NO_FILL", manager.InterstitialSystem.RejectionCauseMediator);
        Assert.True(manager.CanShowInterstitial("L", false)); // the pacing allows it; only the ad is missing
        manager.InterstitialSystem.Shutdown();
    }

    [Fact]
    public void A_provider_bound_before_any_decision_has_no_consent()
    {
        // A decision left over from an earlier test would be passed on at binding, so the statics
        // are cleared first.
        StaticReset.ResetAll();
        var provider = new ScriptedAdsProvider("A");
        var manager = Bound(new[] { "A" }, provider);

        Assert.Null(GDPREvents.LastCanTrack);
        // No decision counts as a refusal: binding sends one explicit false instead of staying
        // silent.
        Assert.Equal(new[] { false }, provider.Consents);
        manager.InterstitialSystem.Shutdown();
    }

    [Theory]
    [InlineData("L")]
    [InlineData("a_location_the_settings_lack")]
    public void An_interstitial_request_goes_on_when_the_settings_name_no_provider(string location)
    {
        StaticReset.ResetAll();
        var manager = Bound(Array.Empty<string>());
        Vevuzari.InitialiseAdsVevuzari(manager);
        int calls = 0;

        Vevuzari.Ads!.ShowInterstitialAd(location, () => calls++);
        // The callback may come during the call or on the next tick; in both cases it must have
        // run exactly once by now.
        manager.Tick();

        Assert.Equal(1, calls);
        Assert.False(Vevuzari.Ads!.IsAdShowing());
        manager.InterstitialSystem.Shutdown();
        StaticReset.ResetAll();
    }

    [Fact]
    public void Consent_reaches_every_bound_provider_from_the_last_decision_even_past_one_that_throws()
    {
        StaticReset.ResetAll();
        var early = new ScriptedAdsProvider("A");
        GDPREvents.SendGDPRCanTrackEvent(true); // before any manager: the hub keeps it for providers bound later
        // The throwing provider stands first in the waterfall, so an exception that escaped the
        // loop would leave A without its consent.
        var manager = Bound(new[] { "Broken", "A" }, new ThrowingConsentProvider(), early);

        GDPREvents.SendGDPRCanTrackEvent(false);

        // The true is the kept decision delivered at binding, the false is the one sent
        // afterwards.
        Assert.Equal(new[] { true, false }, early.Consents);
        Assert.Equal(2, manager.GetProvidersInProject().Count);
        manager.InterstitialSystem.Shutdown();
    }

    /// <summary>
    /// In the first row the flag starts enabled, the store then says that no-ads is owned, and the
    /// request ends with zero shows and ADS_NOT_ENABLED. The second row goes the other way and
    /// shows one ad.
    /// </summary>
    [Theory]
    [InlineData(true, false, "ADS_NOT_ENABLED")]
    [InlineData(false, true, "")]
    public void A_purchase_recomputes_the_ads_flag_from_the_store(bool noAdsOwned, bool canShow, string cause)
    {
        StaticReset.ResetAll();
        var front = new GameObject("Market").AddComponent<Merivane.TestSupport.TestStoreFront>();
        var market = new VTMarket.MarketManager();
        market.Initialise(front);
        // The market has to be in place before the purchase event, since the recomputed flag is
        // read from it.
        Vevuzari.InitialiseGameCoreMarket(market, new VTMarket.SubscriptionManager());
        var provider = new ScriptedAdsProvider("A");
        var manager = Bound(new[] { "A" }, provider);
        manager.SetAdsEnabled(noAdsOwned); // the opposite of what the store will answer

        front.NoAdsOwned = noAdsOwned;
        CoreEvents.SendProductPurchasedEvent();
        // Ends the ad within the show call, so that none is left open when the manager is asked
        // again below.
        provider.OnShow = _ => provider.RaiseFinished();
        manager.TryToShowInterstitial("L", null, false);

        Assert.Equal(canShow ? 1 : 0, provider.ShowCount);
        Assert.Equal(cause, manager.InterstitialSystem.RejectionCauseSystem);
        Assert.Equal(canShow, manager.CanShowInterstitial("L", true));
        manager.InterstitialSystem.Shutdown();
        StaticReset.ResetAll();
    }

    [Fact]
    public void Pause_reaches_the_bound_providers()
    {
        StaticReset.ResetAll();
        var provider = new ScriptedAdsProvider("A");
        var manager = Bound(new[] { "A" }, provider);
        manager.DoOnApplicationPause(true);
        manager.DoOnApplicationPause(false);
        Assert.Equal(new[] { true, false }, provider.Pauses);
        manager.InterstitialSystem.Shutdown();
    }

    [Fact]
    public void Before_binding_the_formats_answer_as_uninitialised_systems()
    {
        StaticReset.ResetAll();
        var manager = new GameObject("AdsManager").AddComponent<AdsManager>();
        manager.Initialise();
        // One list for the three formats, so the assertion checks the order of the answers as well
        // as their number.
        var results = new List<object>();

        manager.TryToShowInterstitial("L", () => results.Add("interstitial"), false);
        manager.ShowRewardAdAd("R", r => results.Add(r));
        manager.ShowAppOpenAd("O", () => results.Add("open"));

        // Without bound systems each request answers before it returns: the interstitial and
        // app-open callbacks simply run, while the rewarded one is told that it failed.
        Assert.Equal(new object[] { "interstitial", AdsManager.VideoResult.Failed, "open" }, results);
        Assert.False(manager.CanShowInterstitial("L", true));
        Assert.False(manager.GetBannerAdsEnabled());
        Assert.Equal(new[] { "Interstitials", "Reward Videos", "Banners", "Native", "AppOpen" }, manager.AdSystems.Select(s => s.SystemName));
    }

    [Fact]
    public void Loading_completion_binds_once()
    {
        StaticReset.ResetAll();
        var manager = new GameObject("AdsManager").AddComponent<AdsManager>();
        manager.Initialise();
        Assert.False(manager.IsBound);
        // An empty provider list still counts as bound, and a second completion must neither throw
        // nor undo the first.
        manager.InitialiseAdSystems(new AdsProviderChecker(new List<AdsProviderBase>()));
        manager.InitialiseAdSystems(new AdsProviderChecker(new List<AdsProviderBase>()));
        Assert.True(manager.IsBound);
        Assert.True(manager.InterstitialSystem.IsInitialised);
        manager.InterstitialSystem.Shutdown();
    }
}
