/*
 * Runs the MAX provider against a scripted mediation SDK, so that tests raise the SDK's callbacks
 * themselves and pass time with Seconds. MaxWorld builds the provider and starts it, unless start
 * is false, in which case the test calls Start after its own set-up. Results are read from what
 * the world collects: calls made to the SDK, a log of events in order, and the analytics and paid
 * records. These lists grow through a test, so some tests clear them before the step they check. A
 * few tests call static helpers or build a provider directly, without that world.
 */
using Merivane.Engine;
using VTAds;
using VTAds.Ads;
using VTAnalytics;

namespace VevuzariTests.Ads.Max;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// touch static events and a static clock.
/// </summary>
[Collection("ads")]
public class MaxProviderTests
{
    [Fact]
    public void Show_callbacks_run_before_the_rewarded_show_after_the_interstitial_show_and_not_at_all_when_nothing_is_ready()
    {
        using var w = new MaxWorld();
        var order = new List<string>();
        // Nothing has loaded yet, so both calls must end without running the callback and without
        // an SDK show.
        w.Provider.ShowInterstitial("level_end", () => order.Add("callback"));
        w.Provider.ShowRewardedVideo("coins", () => order.Add("callback"));
        Assert.Empty(order);
        Assert.Empty(w.Sdk.CallsStarting("show"));

        w.LoadInterstitial("I1", 0.01);
        w.LoadRewarded("R1", 0.02);
        w.Sdk.ClearCalls();
        w.Provider.ShowRewardedVideo("coins", () => order.Add("callback with " + w.Sdk.CallsStarting("show").Count() + " shows"));
        w.Provider.ShowInterstitial("level_end", () => order.Add("callback with " + w.Sdk.CallsStarting("show").Count() + " shows"));
        // Each callback records how many shows the SDK had received when it ran. The rewarded one
        // sees 0 because its show comes after it; the interstitial one sees 2, the rewarded show
        // and its own.
        Assert.Equal(new[] { "callback with 0 shows", "callback with 2 shows" }, order);
        Assert.Equal(new[] { "show rewarded R1 at coins", "show interstitial I1 at level_end" }, w.Sdk.CallsStarting("show"));
    }

    /// <summary>
    /// The provider goes by the stored answer, not by the argument: in the third row the answer is
    /// yes and the argument false, and the SDK gets True. While the question is unanswered the SDK
    /// is told nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, null)]
    [InlineData(false, true, true, null)]
    [InlineData(true, true, false, "consent True")]
    [InlineData(true, false, true, "consent False")]
    public void Consent_reaches_the_sdk_only_once_answered_whatever_the_argument(bool answered, bool given, bool argument, string? expected)
    {
        using var w = new MaxWorld();
        w.Consent = (answered, given);
        w.Provider.SetConsent(argument);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, w.Sdk.CallsStarting("consent"));
    }

    [Fact]
    public void A_second_initialised_callback_creates_nothing_more_and_a_banner_only_provider_answers_no_full_screen_ads()
    {
        using var w = new MaxWorld(interstitials: false, rewarded: false, banners: true);
        var banners = w.Provider.BannerProvider;
        // The world has already started the provider, so this is the repeated callback. The same
        // banner provider and a single create call show that it was not built again.
        w.Start();
        Assert.Same(banners, w.Provider.BannerProvider);
        Assert.Single(w.Sdk.CallsStarting("create banner B1"));
        // The SDK now reports I1 as ready, so the false answers below come from the provider
        // having no full-screen parts, not from the SDK.
        w.Sdk.ReadyUnits.Add("I1");
        Assert.False(w.Provider.IsInterstitialReady());
        Assert.False(w.Provider.IsRewardedVideoAvailable("coins"));
        Assert.Null(w.Provider.GetCoreInterstitialImpressionData());
        Assert.Null(w.Provider.GetCoreRewardImpressionData());
        Assert.Null(w.Provider.InterstitialProvider);
    }

    /// <summary>
    /// The tablet flag selects a taller banner, not just another density: a tablet at 160 dpi gets
    /// 110, while a phone at three times that density gets 200, well under three times 110.
    /// </summary>
    [Theory]
    [InlineData(480f, false, 200f)]
    [InlineData(160f, true, 110f)]
    [InlineData(96f, false, 40f)]
    public void Banner_height_is_the_density_scaled_units_rounded_up_to_tens(float dpi, bool tablet, float expected) =>
        Assert.Equal(expected, AdsProviderMAX.BannerHeightFor(dpi, tablet));

    /// <summary>
    /// The reward and the hide can arrive in either order, or the reward may come too late or not
    /// at all; each value names one such sequence.
    /// </summary>
    public enum RewardOrder { RewardThenHide, HideThenRewardSoon, HideOnly, LateRewardThenSkippedShow }

    /// <summary>
    /// A hide without a reward is not judged at once. Nothing is logged as skipped up to 0.45 s,
    /// and by 0.6 s a reward no longer counts, so the wait ends between those two times.
    /// </summary>
    [Theory]
    [InlineData(RewardOrder.RewardThenHide, "rewarded")]
    [InlineData(RewardOrder.HideThenRewardSoon, "rewarded")]
    [InlineData(RewardOrder.HideOnly, "skipped")]
    [InlineData(RewardOrder.LateRewardThenSkippedShow, "skipped,skipped")]
    public void A_rewarded_show_ends_with_one_outcome_whatever_the_order_of_reward_and_hide(RewardOrder order, string outcomes)
    {
        using var w = new MaxWorld();
        var info = MaxWorld.Info("R1", 0.02, "REWARDED");
        w.LoadRewarded("R1", 0.02);
        w.Provider.ShowRewardedVideo("coins", null);
        switch (order)
        {
            case RewardOrder.RewardThenHide:
                w.Sdk.Rewarded.RaiseRewardReceived("R1", info);
                w.Sdk.Rewarded.RaiseHidden("R1", info);
                break;
            case RewardOrder.HideThenRewardSoon:
                w.Sdk.Rewarded.RaiseHidden("R1", info);
                // This is still inside the wait, so the reward that follows turns the show into a
                // rewarded one.
                w.Seconds(0.3f);
                Assert.DoesNotContain("skipped", w.Log);
                w.Sdk.Rewarded.RaiseRewardReceived("R1", info);
                break;
            case RewardOrder.HideOnly:
                w.Sdk.Rewarded.RaiseHidden("R1", info);
                w.Seconds(0.45f);
                Assert.DoesNotContain("skipped", w.Log);
                break;
            case RewardOrder.LateRewardThenSkippedShow:
                w.Sdk.Rewarded.RaiseHidden("R1", info);
                w.Seconds(0.6f);
                // The first show has already been settled as skipped. If this reward were kept for
                // later, the next show would end as rewarded and the log would read
                // "skipped,rewarded".
                w.Sdk.Rewarded.RaiseRewardReceived("R1", info);
                // The late reward belonged to the first show; the next one is skipped.
                w.LoadRewarded("R1", 0.02);
                w.Provider.ShowRewardedVideo("coins", null);
                w.Sdk.Rewarded.RaiseHidden("R1", info);
                break;
        }
        // Lets any wait still running end before the log is read, so that a missing skip or a
        // second outcome would show up.
        w.Seconds(1f);
        Assert.Equal(outcomes, string.Join(",", w.Log.Where(l => l is "rewarded" or "skipped")));
        // The full-screen finish must come once per show: one for a single outcome, two for
        // "skipped,skipped".
        Assert.Equal(outcomes.Split(',').Length, w.Log.Count(l => l == "fullscreen finished REWARD"));
    }

    /// <summary>
    /// The wait doubles with each failure in a row: 2, 4, then 8 seconds. A failure that arrives
    /// while a reload is pending raises the count but leaves the scheduled reload where it is.
    /// </summary>
    [Fact]
    public void A_failure_while_a_reload_waits_lengthens_the_wait_only_and_a_success_resets_it()
    {
        using var w = new MaxWorld();
        var error = new Merivane.Platform.Ads.MediationError(204, "NoFill", "No fill");
        double failedAt = Time.RealtimeDouble;
        int loads = w.InterstitialLoads.Count;
        w.Sdk.Interstitial.RaiseLoadFailed("I1", error);
        w.Sdk.Interstitial.RaiseLoadFailed("I1", error);
        Assert.True(w.Provider.InterstitialProvider!.ReloadPending);
        // Ten seconds is longer than both the 2 s and the 4 s wait, so a second reload scheduled
        // by the second failure would appear as an extra load.
        w.Seconds(10f);
        // One reload, at the wait already scheduled; the count went on, so the next failure waits 8 s.
        Assert.Equal(loads + 1, w.InterstitialLoads.Count);
        Assert.InRange(w.InterstitialLoads[^1] - failedAt, 1.95, 2.1);
        Assert.False(w.Provider.InterstitialProvider.ReloadPending);
        failedAt = Time.RealtimeDouble;
        w.Sdk.Interstitial.RaiseLoadFailed("I1", error);
        w.Seconds(10f);
        Assert.Equal(loads + 2, w.InterstitialLoads.Count);
        // This is the third failure in the count, hence 8 s although only one reload has run so
        // far.
        Assert.InRange(w.InterstitialLoads[^1] - failedAt, 7.95, 8.1);

        w.LoadInterstitial("I1", 0.01);
        Assert.Equal(0, w.Provider.InterstitialProvider.RetryAttempt);
        w.Sdk.ReadyUnits.Clear();
        failedAt = Time.RealtimeDouble;
        w.Sdk.Interstitial.RaiseLoadFailed("I1", error);
        w.Seconds(2.5f);
        Assert.Equal(loads + 3, w.InterstitialLoads.Count);
        // The successful load put the count back to 0, so this failure waits 2 s again and not 16.
        Assert.InRange(w.InterstitialLoads[^1] - failedAt, 1.95, 2.1);
    }

    [Fact]
    public void Three_single_failures_wait_two_four_and_eight_seconds()
    {
        using var w = new MaxWorld();
        var error = new Merivane.Platform.Ads.MediationError(204, "NoFill", "No fill");
        var waits = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            double failedAt = Time.RealtimeDouble;
            int loads = w.InterstitialLoads.Count;
            w.Sdk.Interstitial.RaiseLoadFailed("I1", error);
            // Must be longer than the longest wait of 8 s, so that each pass ends with its reload
            // done and the next failure finds none pending.
            w.Seconds(8.5f);
            Assert.Equal(loads + 1, w.InterstitialLoads.Count);
            waits.Add(Math.Round(w.InterstitialLoads[^1] - failedAt));
        }
        Assert.Equal(new double[] { 2, 4, 8 }, waits);
    }

    [Fact]
    public void The_unit_list_skips_disabled_and_empty_units_keeps_wrappers_and_picks_the_best_loaded_revenue()
    {
        // One unit is asked for. The "!" prefix disables A, so B is taken, and it keeps index 1,
        // its place in the full settings list rather than in the filtered one.
        var first = MAXAdProviderUtils.GetUpdatedWaterfallData(MaxWorld.Units(new[] { "!A", "B", "C" }), 1, false, null);
        var only = Assert.Single(first);
        Assert.Equal(("B", 1), (only.adUnitId, only.originalIndex));

        // Asking for five gives just the two usable units. Passing the earlier list lets B keep
        // its wrapper, and so its loaded ad, although its index moves from 1 to 2; C was not in
        // that list and gets a new wrapper.
        var again = MAXAdProviderUtils.GetUpdatedWaterfallData(MaxWorld.Units(new[] { "", "C", "B" }), 5, false, first);
        Assert.Equal(new[] { ("C", 1), ("B", 2) }, again.Select(e => (e.adUnitId, e.originalIndex)));
        Assert.Same(only.impressionData, again[1].impressionData);
        Assert.NotSame(only.impressionData, again[0].impressionData);

        // Makes a list entry; with a null revenue its wrapper never receives AdLoaded and so
        // counts as not loaded.
        MaxWaterfallStatusData Loaded(string unit, double? revenue)
        {
            var entry = new MaxWaterfallStatusData(unit, 0);
            if (revenue != null) entry.impressionData.AdLoaded(MaxWorld.Info(unit, revenue.Value));
            return entry;
        }
        Assert.Equal(-1, MAXAdProviderUtils.GetBestWaterfallIndex(null));
        Assert.Equal(-1, MAXAdProviderUtils.GetBestWaterfallIndex(new[] { Loaded("A", null), Loaded("B", null) }));
        // B and C tie at 0.2 and the earlier one wins, giving index 1. The answer is -1 when there
        // is no list or nothing in it has loaded.
        Assert.Equal(1, MAXAdProviderUtils.GetBestWaterfallIndex(new[] { Loaded("A", null), Loaded("B", 0.2), Loaded("C", 0.2), Loaded("D", 0.1) }));
    }

    [Fact]
    public void With_the_double_interstitial_system_two_units_load_and_the_higher_revenue_is_shown()
    {
        // Three units are configured but two are loaded at a time, so I3 gets no load call.
        using var w = new MaxWorld(MaxWorld.Make(new[] { "I1", "I2", "I3" }, new[] { "R1" }, new string[0], doubleInt: true));
        Assert.Equal(new[] { "load interstitial I1", "load interstitial I2" }, w.Sdk.CallsStarting("load interstitial"));
        w.LoadInterstitial("I1", 0.01);
        w.LoadInterstitial("I2", 0.03);
        w.Provider.ShowInterstitial("level_end", null);
        Assert.Contains("show interstitial I2 at level_end", w.Sdk.Calls);
        // The index is that of the shown unit, I2, counted from zero.
        Assert.Equal(1, w.Provider.GetWaterfallIndex());
    }

    [Theory]
    [InlineData(4000, false)]
    [InlineData(4001, true)]
    public void Auction_json_over_the_limit_is_replaced_by_the_size_error(int length, bool replaced)
    {
        using var w = new MaxWorld();
        var wrapper = new MAXImpressionDataWrapper();
        // The JSON around the filler takes 10 characters, 8 before it and 2 after, so the whole
        // string has exactly the wanted length.
        string json = "{\"MAX\":\"" + new string('x', length - 10) + "\"}";
        Assert.Equal(length, json.Length);
        wrapper.SetCompetitorImpressionData(new CoreCompetitorImpressionData(null, "", json));
        string result = w.Provider.ReturnAllCompetitorsAuctionResultJson(wrapper);
        // The limit is inclusive: 4000 characters pass unchanged, while 4001 are dropped whole and
        // replaced by a short JSON that states the size. The text is not cut, which would leave
        // invalid JSON.
        Assert.Equal(replaced ? "{\"Error\": \"Json Size Too Big, Size: 4001 For MAX \"}" : json, result);
    }

    /// <summary>
    /// Matching is case-sensitive, so "inter" is unknown, and an unknown label gives null rather
    /// than an exception. BANNER and LEADER share one standard name.
    /// </summary>
    [Theory]
    [InlineData("INTER", "interstitial")]
    [InlineData("REWARDED", "reward")]
    [InlineData("BANNER", "banner")]
    [InlineData("LEADER", "banner")]
    [InlineData("MREC", null)]
    [InlineData("inter", null)]
    public void Sdk_format_labels_map_to_standard_names(string label, string? expected) =>
        Assert.Equal(expected, AdsProviderMAX.GetAdFormatStandard(label));

    [Fact]
    public void An_interstitial_reports_loaded_without_flush_paid_with_both_flushes_and_finishes_once()
    {
        using var w = new MaxWorld(rewarded: false);
        w.LoadInterstitial("I1", 0.0125);
        // No flush appears between these entries: a loaded record is left to go out with later
        // traffic, whereas the paid one below is pushed out at once.
        Assert.Equal(new[] { "int load interstitial", "record loaded", "int ready" }, w.Log);
        Assert.Equal("loaded", w.Records[0].GetDictValue<AnalyticParameterTypes.AppAdType>());
        w.Log.Clear();

        int finished = 0;
        w.Provider.ShowInterstitial("level_end", null);
        // The shown ad is used up, so the unit is taken out of the SDK's ready set before the hide
        // starts the next load.
        w.Sdk.ReadyUnits.Clear();
        AdsProviderBase.OnInterstitialAdFinishedEvent += _ => finished++;
        var info = MaxWorld.Info("I1", 0.0125);
        w.Sdk.Interstitial.RaiseDisplayed("I1", info);
        w.Sdk.Interstitial.RaiseRevenuePaid("I1", info);
        w.Sdk.Interstitial.RaiseHidden("I1", info);
        // The order matters here. The paid record is added before the two flushes so that they can
        // carry it, and the reload starts only after the finish events have gone out.
        Assert.Equal(new[]
        {
            "int started level_end", "int shown", "record paid", "session flush", "queue flush", "int paid",
            "int finished I1", "fullscreen finished INTERSTITIAL", "int load interstitial",
        }, w.Log);
        Assert.Equal(1, finished);

        // Only the log was cleared, so index 0 still holds the loaded record and the paid one
        // follows it.
        var paid = w.Records[1];
        Assert.Equal(AdImpressionUnifiedSchema.EVENT_NAME, paid.EventName);
        Assert.Equal("MAX", paid.GetDictValue<AnalyticParameterTypes.AppAdContext>());
        Assert.Equal("Net", paid.GetDictValue<AnalyticParameterTypes.AppAdNetworkName>());
        Assert.Equal(0.0125, paid.GetDictValue<AnalyticParameterTypes.AppAdPublisherRevenue>());
        Assert.Equal("level_end", paid.GetDictValue<AnalyticParameterTypes.AppAdLocation>());
        Assert.Equal("interstitial", paid.GetDictValue<AnalyticParameterTypes.AppAdUnitFormat>());
        Assert.Equal("cr-I1", paid.GetDictValue<AnalyticParameterTypes.AppCreativeID>());

        var record = Assert.Single(w.Paid);
        // The record holds both the standard format name and the SDK's own label, "interstitial"
        // for "INTER".
        Assert.Equal(("MAX", "Net", 0.0125, "interstitial", "INTER", "np-I1", "exact"),
            (record.MediatorName, record.AdNetworkName, record.Revenue, record.AdFormatStandard, record.AdFormatFromProvider, record.AdNetworkPlacementID, record.AdAuctionType));
        // The reload begun by the hide has not finished, so there is no loaded ad to describe.
        Assert.Null(w.Provider.GetCoreInterstitialImpressionData());
    }

    [Fact]
    public void The_load_duration_of_a_record_is_the_time_from_the_load_request_to_the_load()
    {
        long now = 1_000_000;
        // Keeps the shared clock so that the finally block can put it back for later tests.
        var clock = ImpressionDataWrapperBase<Merivane.Platform.Ads.MediationAdInfo>.Clock;
        ImpressionDataWrapperBase<Merivane.Platform.Ads.MediationAdInfo>.Clock = () => now;
        try
        {
            using var w = new MaxWorld(start: false);
            // Set again after the world is built, so that the loads begun by Start are timed by
            // this clock whatever the set-up did to it.
            ImpressionDataWrapperBase<Merivane.Platform.Ads.MediationAdInfo>.Clock = () => now;
            w.Start();
            // Start asks for the load at 1,000,000 and the ad arrives at 1,001,500, hence 1500 ms.
            now += 1500;
            w.LoadInterstitial("I1", 0.01);
            Assert.Equal(1500L, w.Records[0].GetDictValue<AnalyticParameterTypes.AppAdLoadTime>());
        }
        finally { ImpressionDataWrapperBase<Merivane.Platform.Ads.MediationAdInfo>.Clock = clock; }
    }

    [Fact]
    public void A_rewarded_display_failure_sends_an_error_record_finishes_and_reloads()
    {
        using var w = new MaxWorld();
        w.LoadRewarded("R1", 0.02);
        w.Provider.ShowRewardedVideo("coins", null);
        w.Log.Clear();
        w.Sdk.ReadyUnits.Clear();
        w.Sdk.Rewarded.RaiseDisplayFailed("R1", new Merivane.Platform.Ads.MediationError(-23, "DisplayFailed", "failed"), null);
        // The full-screen finish is sent even though nothing was displayed; banners wait for that
        // event, so without it they could stay held back. The error record follows, and the reload
        // comes last.
        Assert.Equal(new[] { "rv show failed -23", "fullscreen finished REWARD", "record error", "rv load reward" }, w.Log);
    }

    [Fact]
    public void The_status_table_lists_each_format_by_unit_with_what_is_loaded()
    {
        using var w = new MaxWorld(banners: true);
        w.LoadInterstitial("I1", 0.01);
        var table = w.Provider.GetWaterfallStatusData()!;
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(new[] { "banner", "interstitial", "reward" }, table.Keys.OrderBy(k => k));
        var inter = (Dictionary<string, object?>)table["interstitial"]!;
        // The key joins a position counted from 1 with an index counted from 0, so the first unit
        // reads "1." and "index: 0".
        var entry = (Dictionary<string, object?>)inter["1. waterfall - index: 0"]!;
        Assert.Equal("I1", entry["AD unit ID"]);
        Assert.Equal(true, entry["Is Loaded"]);
        Assert.Equal("Net", entry["AD Network"]);
        Assert.Equal(0.01, entry["AD Revenue"]);
        Assert.Equal(0, entry["Waterfall settings index"]);
        var reward = (Dictionary<string, object?>)((Dictionary<string, object?>)table["reward"]!)["1. waterfall - index: 0"]!;
        Assert.Equal(false, reward["Is Loaded"]);
        // A unit that has not loaded leaves the network key out instead of holding a null, so
        // readers must test for the key.
        Assert.False(reward.ContainsKey("AD Network"));
    }

    [Fact]
    public void Banners_wait_under_another_providers_full_screen_ad_move_once_and_come_back_after_being_stopped()
    {
        using var w = new MaxWorld(interstitials: false, rewarded: false, banners: true);
        var info = MaxWorld.Info("B1", 0.001, "BANNER");
        // Full-screen events are shared between providers, so an ad of another provider also holds
        // this provider's banners back.
        AdEvents.SendFullscreenAdStartedEvent("FakeAds");
        w.Sdk.Banner.RaiseLoaded("B1", info);
        Assert.Empty(w.Sdk.CallsStarting("show banner"));
        AdEvents.SendFullscreenAdFinishedEvent(AdType.INTERSTITIAL);
        w.Provider.LoadBanner();
        // The finish event and LoadBanner together must lead to one show, not one each.
        Assert.Single(w.Sdk.CallsStarting("show banner B1"));

        w.Provider.SetBannerPosition(AdSystemBanners.BannerPosition.TOP);
        w.Provider.SetBannerPosition(AdSystemBanners.BannerPosition.TOP);
        // Setting the position already in use makes no SDK call, so two requests give one move.
        Assert.Equal(new[] { "move banner B1 TopCenter" }, w.Sdk.CallsStarting("move"));

        w.Log.Clear();
        // A further load for the unit on display replaces its banner: the old one is reported as
        // dismissed before the new one as loaded.
        w.Sdk.Banner.RaiseLoaded("B1", info);
        Assert.Equal(new[] { "banner dismissed", "banner loaded" }, w.Log);

        w.Provider.DestroyBanner();
        Assert.Single(w.Sdk.CallsStarting("destroy banner B1"));
        w.Sdk.ClearCalls();
        // After the destroy there is no current banner and the index is -1, so the call logs a
        // line and leaves the SDK alone.
        w.Provider.SetBannersVisible(true);
        Assert.Empty(w.Sdk.Calls);
        Assert.Equal(1, w.World.CountLines("SetBannersVisible() current waterfall index: -1 is out of bounds"));
        w.Provider.LoadBanner();
        // The position outlives the destroyed banner: the new one is created at the top without
        // being moved there.
        Assert.Equal(new[] { "create banner B1 TopCenter" }, w.Sdk.Calls);
    }

    [Fact]
    public void A_paid_banner_gets_its_own_ids_and_reports_the_presented_impression_with_both_flushes()
    {
        using var w = new MaxWorld(interstitials: false, rewarded: false, banners: true);
        var info = MaxWorld.Info("B1", 0.001, "BANNER");
        w.Sdk.Banner.RaiseLoaded("B1", info);
        string? loadedId = w.Provider.CurrentBannerImpressionData!.GetAdUniqueID();
        w.Log.Clear();
        w.Sdk.Banner.RaiseRevenuePaid("B1", info);
        // A payment for a unit not in the list and one without ad info are both dropped, so the
        // log below holds the traces of the first payment only.
        w.Sdk.Banner.RaiseRevenuePaid("elsewhere", info);
        w.Sdk.Banner.RaiseRevenuePaid("B1", null);
        Assert.Equal(new[] { "banner presented", "record paid", "session flush", "queue flush" }, w.Log);
        var paid = Assert.Single(w.Paid);
        Assert.Equal(AdFormat.BANNER, paid.AdFormat);
        // A payment takes ids of its own instead of those made at load time, so the two cannot be
        // matched by this id.
        Assert.NotEqual(loadedId, paid.AdUnitIdentifier);
    }

    [Fact]
    public void Bad_inputs_are_logged_and_survived()
    {
        // The empty and the "!" entries are left out of the list, so I1 is the one interstitial to
        // load.
        using var w = new MaxWorld(MaxWorld.Make(new[] { "", "!off", "I1" }, new[] { "R1" }, new[] { "B1" }), banners: true);
        Assert.Equal(new[] { "load interstitial I1" }, w.Sdk.CallsStarting("load interstitial"));

        // No section: the list stays as it was.
        w.Settings!.AdsMediatorMAX = null;
        VTGameSettings.GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.Equal("I1", Assert.Single(w.Provider.InterstitialProvider!.GetWaterfallStatus()).adUnitId);

        // Callbacks for units that are not in the list.
        w.Sdk.Interstitial.RaiseLoaded("ghost", MaxWorld.Info("ghost", 0.5));
        // A loaded callback for an unlisted unit still raises the ready event, but it leaves the
        // state alone and adds no analytics record.
        Assert.Equal(FullScreenAdLifeCycle.AdState.NONE, w.Provider.InterstitialProvider.State);
        Assert.Contains("int ready", w.Log);
        Assert.DoesNotContain(w.Records, r => (string?)r.GetDictValue<AnalyticParameterTypes.AppAdUnitID>() == "ghost");
        w.Sdk.Rewarded.RaiseLoadFailed("ghost", new Merivane.Platform.Ads.MediationError(-1, "Timeout", "timed out"));
        Assert.Contains("rv failed -1 []", w.Log);
        w.Sdk.Banner.RaiseLoaded("ghost", MaxWorld.Info("ghost", 0.5, "BANNER"));
        // There is no entry to hold an unlisted banner, so it is destroyed in the SDK.
        Assert.Contains("destroy banner ghost", w.Sdk.Calls);
        w.Sdk.Banner.RaiseLoadFailed("ghost", new Merivane.Platform.Ads.MediationError(-1, "Timeout", "timed out"));
        // The formats differ here: a failure of an unlisted rewarded unit is reported, one of an
        // unlisted banner is not.
        Assert.DoesNotContain(w.Log, l => l.StartsWith("banner failed", StringComparison.Ordinal));
        w.Sdk.Interstitial.RaiseRevenuePaid("I1", null);
        Assert.DoesNotContain("int paid", w.Log);
    }

    [Fact]
    public void The_first_load_of_a_format_goes_through_header_bidding_and_its_answer_or_error_goes_to_the_unit()
    {
        var settings = MaxWorld.Make(new[] { "I1" }, new[] { "R1" }, new[] { "B1" }, interstitialKey: "slot-i", rewardKey: "slot-r", bannerKey: "slot-b");
        using var w = new MaxWorld(settings, banners: true, start: false);
        // Has to be set before Start, which sends the first bid requests; that is why the world is
        // made with start false.
        w.HeaderBidding.FailRequests = false;
        w.Start();
        // Until the bids are answered nothing is loaded or created in the SDK; each format waits
        // for its own request.
        Assert.Empty(w.Sdk.CallsStarting("load"));
        Assert.Empty(w.Sdk.CallsStarting("create"));
        Assert.Equal(new[] { "interstitial slot-i", "video slot-r 320x480", "banner slot-b 320x50" }, w.HeaderBidding.Requests);
        w.Seconds(0.3f);
        Assert.Equal(new[] { "load interstitial I1", "load rewarded R1" }, w.Sdk.CallsStarting("load"));
        // The bid's answer is attached to the unit as an extra parameter.
        Assert.StartsWith("hb-", w.Sdk.Extras[("I1", "amazon_ad_response")]);
        Assert.Single(w.Sdk.CallsStarting("create banner B1"));

        // Later loads go straight to the SDK; a failed bid still loads, with the error.
        w.HeaderBidding.FailRequests = true;
        w.Sdk.Interstitial.RaiseLoadFailed("I1", new Merivane.Platform.Ads.MediationError(204, "NoFill", "none"));
        // Just over the 2 s wait that follows a first failure, so exactly one reload has run.
        w.Seconds(2.2f);
        Assert.Equal(2, w.Sdk.CallsStarting("load interstitial I1").Count());
        // Still the three requests made at the start: the reload did not ask for another bid.
        Assert.Equal(3, w.HeaderBidding.Requests.Count);
    }

    [Fact]
    public void The_user_id_is_the_attribution_id_once_the_terms_are_accepted_and_only_when_known()
    {
        using var w = new MaxWorld(start: false);
        // The id is already with the SDK although Start has not been called, so it does not wait
        // for the initialised callback.
        Assert.Equal(new[] { "user attr-1" }, w.Sdk.CallsStarting("user"));

        // Built without the world so that the terms and the id can change during the test through
        // the captured variables.
        var later = new AdsProviderMAX { Sdk = new Merivane.Platform.Ads.ScriptedMediationSdk() };
        var sdk = (Merivane.Platform.Ads.ScriptedMediationSdk)later.Sdk;
        bool accepted = false;
        string? id = null;
        later.TermsAccepted = () => accepted;
        later.AttributionId = () => id;
        later.CoreSettings = () => null;
        later.Init(new GameObject("AdsManager"));
        Assert.Empty(sdk.CallsStarting("user"));
        accepted = true;
        VTCore.Events.CoreEvents.SendOnTermsOfUseAccepted();
        // The terms are accepted but the id is still null, so nothing is sent, and a later event
        // has to try again.
        Assert.Empty(sdk.CallsStarting("user"));
        id = "attr-2";
        VTCore.Events.CoreEvents.SendOnTermsOfUseAccepted();
        VTCore.Events.CoreEvents.SendOnTermsOfUseAccepted();
        // The second event with the same id sends nothing more.
        Assert.Equal(new[] { "user attr-2" }, sdk.CallsStarting("user"));
        // The key must reach the SDK before it is initialised, and three acceptance events must
        // not repeat either call.
        Assert.Equal(new[] { "sdk key", "initialise" }, sdk.Calls.Where(c => c is "sdk key" or "initialise"));
    }

    [Fact]
    public void Discovery_makes_new_mediation_then_simulated_providers_each_time()
    {
        VTAds.UI.AdsContent.Register();
        var first = AdsProviderBase.GetAllProjectProviders();
        var second = AdsProviderBase.GetAllProjectProviders();
        // The order is checked as well as the content, so code that takes the first provider gets
        // the mediation one.
        Assert.Equal(new[] { "MAX", "FakeAds" }, first.Select(p => p.GetProviderName()));
        Assert.IsType<AdsProviderMAX>(first[0]);
        Assert.NotSame(first[0], second[0]);
    }

    [Fact]
    public void A_paid_banner_during_a_stage_leaves_the_stage_record_open_until_the_stage_ends()
    {
        using var d = new VevuzariTests.Analytics.DeliveryWorld();
        // The record stays open under this key until CloseEventWithKey is called with it.
        int key = VTCore.Vevuzari.Analytics!.AddEventWithKey(new GameOverStatsSchema("level_1", 1, "stage_a", 2));
        var wrapper = new MAXImpressionDataWrapper();
        // The wrapper is taken through its load by hand, because no SDK callback does it in this
        // test.
        wrapper.StartLoad();
        wrapper.AdLoaded(MaxWorld.Info("B1", 0.002, "BANNER"));
        new AdsProviderMAX().SendCustomImpressionData<AdImpressionUnifiedSchema>(wrapper, "paid", true);
        Assert.True(d.Drain(), "the impression did not go out");
        // Sending the paid impression must not push out the open stage record along with it, since
        // its stage has not ended.
        Assert.DoesNotContain(d.CollectorRecords, r => VevuzariTests.Analytics.DeliveryWorld.Name(r) == GameOverStatsSchema.EVENT_NAME);
        var impression = Assert.Single(d.CollectorRecords, r => VevuzariTests.Analytics.DeliveryWorld.Name(r) == AdImpressionUnifiedSchema.EVENT_NAME);
        Assert.Contains("MAX", impression.GetRawText());

        VTCore.Vevuzari.Analytics.CloseEventWithKey<GameOverStatsSchema>(key);
        Assert.True(d.Drain(), "the stage record did not go out");
        // Exactly one record after closing shows that the earlier delivery neither lost the stage
        // record nor doubled it.
        Assert.Single(d.CollectorRecords, r => VevuzariTests.Analytics.DeliveryWorld.Name(r) == GameOverStatsSchema.EVENT_NAME);
    }
}
