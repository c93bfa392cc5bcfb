/*
 * Checks the simulated ad network end to end: loading with delays and retries, bids and paid
 * revenue, the views' countdowns and buttons, banner visibility, click links and the JSON records.
 * FakeWorld registers the content and settings, subscribes to the provider's static events,
 * initialises the provider and logs outcomes as short strings. Tests advance real time with
 * Seconds, press buttons by calling the view's handlers, and count the logged outcomes. Where
 * chance matters, FakeAdsMediator.UnitSource is replaced by a fixed draw, set before the fill that
 * uses it.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTAds;
using VTAds.Ads;
using VTAds.UI;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Ads.Fake;

/// <summary>A headless world running the simulated provider on given settings, with the shipped view templates.</summary>
sealed class FakeWorld : IDisposable
{
    public readonly InterfaceWorld World = new();
    public readonly FakeAdsMediationSettings Settings = AdsContent.DefaultSimulatedSettings();
    public readonly AdsProviderFakeAds Provider = new();
    public readonly List<string> Events = new();
    public readonly List<double> InterstitialLoadTimes = new();

    /// <summary>
    /// Settings are adjusted and registered before Init, so the network starts with the test's
    /// values. The handlers are also attached before Init, so that no early load event is missed.
    /// Banners are dealt only on request, which keeps their events out of the other tests.
    /// </summary>
    public FakeWorld(Action<FakeAdsMediationSettings>? configure = null, bool banner = false)
    {
        AdsContent.Register();
        configure?.Invoke(Settings);
        Resources.Register(FakeAdsMediator.SETTINGS_PATH, Settings);
        Provider.DealInterstial();
        Provider.DealRewards();
        if (banner) Provider.DealBanners();
        AdsProviderBase.OnInterstitialAdLoadEvent += (_, _, _) => InterstitialLoadTimes.Add(Time.RealtimeDouble);
        AdsProviderBase.OnRewardedVideoAdRewardedEvent += () => Events.Add("rewarded");
        AdsProviderBase.OnRewardedVideoAdSkippedEvent += () => Events.Add("skipped");
        AdsProviderBase.OnRewardedVideoAdShowFailedEvent += (code, _) => Events.Add("failed " + code);
        AdsProviderBase.OnBannerAdScreenPresentedEvent += () => Events.Add("banner shown");
        Provider.Init(new GameObject("AdsManager"));
        // Lets the new objects run their first frames before a test begins to measure.
        World.Frames(2);
    }

    /// <summary>
    /// Looked up at each use, as the mediator is reached through a static and created by the
    /// provider's start, not by this class.
    /// </summary>
    public FakeAdsMediator Mediator => FakeAdsMediator.Agent;

    public void Seconds(float s) => World.Seconds(s);

    public int Count(string e) => Events.Count(x => x == e);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        World.Dispose();
    }
}

[Collection("ads")]
public class FakeAdsTests
{
    [Fact]
    public void Loads_fill_after_their_delay_of_real_time_even_while_the_game_is_paused()
    {
        using var w = new FakeWorld();
        Time.TimeScale = 0f;
        // The fill lies between 0.5 and 0.65 s of real time, so the two checks enclose it from
        // both sides.
        w.Seconds(0.5f);
        Assert.False(w.Provider.IsInterstitialReady());
        Assert.False(w.Provider.IsRewardedVideoAvailable("x"));
        w.Seconds(0.15f);
        Assert.True(w.Provider.IsInterstitialReady());
        Assert.True(w.Provider.IsRewardedVideoAvailable("x"));
    }

    [Fact]
    public void Unfilled_loads_retry_after_doubling_waits_capped_at_64_seconds_and_a_fill_resets_them()
    {
        using var w = new FakeWorld(s => s.interstitialAdNoFillRate = 0.75f);
        // A draw of 0.5 lies under the no-fill rate of 0.75, so each load comes back empty.
        FakeAdsMediator.UnitSource = () => 0.5f;
        // Long enough for seven gaps: the waits add up to 190 s, and the load delays to about 4 s
        // more.
        w.Seconds(200f);
        var loads = w.InterstitialLoadTimes;

        var gaps = loads.Zip(loads.Skip(1), (a, b) => b - a).ToArray();
        double[] expected = { 2, 4, 8, 16, 32, 64, 64 };
        Assert.True(gaps.Length >= expected.Length, "retries: " + gaps.Length);
        // Each gap is the wait plus the load's own delay of about 0.6 s, so the first is near 2.6
        // s and the capped ones near 64.6 s.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i] + 0.55, expected[i] + 0.65);
        Assert.False(w.Provider.IsInterstitialReady());

        // Now above the rate, so the next load fills; 65 s outlasts the longest wait of 64 s.
        FakeAdsMediator.UnitSource = () => 0.9f;
        w.Seconds(65f);
        Assert.True(w.Provider.IsInterstitialReady());
        Assert.Equal(0, w.Provider.InterstitialProvider!.RetryAttempt);
    }

    /// <summary>
    /// The bid is min + draw * (max - min): with 0.002, 0.006 and a draw of 0.5 that is 0.002 + 0.5
    /// * 0.004 = 0.004. Equal bounds give the same bid for any draw.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.01f, 0.3f, 0.01)]
    [InlineData(0.002f, 0.006f, 0f, 0.002)]
    [InlineData(0.002f, 0.006f, 1f, 0.006)]
    [InlineData(0.002f, 0.006f, 0.5f, 0.004)]
    public void Each_fill_bids_within_the_networks_range_and_the_shown_ad_pays_that_revenue(float min, float max, float draw, double expected)
    {
        using var w = new FakeWorld(s => s.interstitialAdImpressionInfo.adNetwork = new FakeAdSettingsInfo.AdNetwork("Net", min, max));
        FakeAdsMediator.UnitSource = () => draw;
        w.Seconds(0.7f);
        var record = w.Provider.GetCoreInterstitialImpressionData();
        Assert.NotNull(record);
        Assert.Equal(expected, record!.Revenue!.Value, 6);
        Assert.Equal("FakeAds", record.MediatorName);
        Assert.Equal(AdFormat.INTERSTITIAL, record.AdFormat);
        Assert.Equal("Net", record.AdNetworkName);

        var paid = new List<CoreMediatorImpressionData>();
        // The removal below works although it creates a new delegate, since two delegates with the
        // same target and method are equal.
        AdEvents.OnMediatorRevenuePaidEvent += paid.Add;
        try
        {
            Time.TimeScale = 0f;
            w.Provider.ShowInterstitial("level_end", null);
            // Revenue is not reported within the show call but shortly after it, in real time,
            // with game time stopped.
            Assert.Empty(paid);
            w.Seconds(0.15f);
        }
        finally { AdEvents.OnMediatorRevenuePaidEvent -= paid.Add; }
        Assert.Single(paid);
        Assert.Equal(expected, paid[0].Revenue!.Value, 6);
    }

    /// <summary>
    /// The ways in which the theory below leaves a rewarded ad.
    /// </summary>
    public enum Leave { CloseButton, Skip, SkipThenLateReward, ForceFail }

    /// <summary>
    /// The columns are the way out, the seconds watched before it, the expected outcome and the
    /// delay before that outcome. Close needs more than 10 s and skip more than 5 s, as the buttons
    /// are not available earlier; forcing a failure is tried after only 1 s.
    /// </summary>
    [Theory]
    [InlineData(Leave.CloseButton, 10.2f, "rewarded", 0f)]
    [InlineData(Leave.Skip, 5.2f, "skipped", 0.5f)]
    [InlineData(Leave.SkipThenLateReward, 5.2f, "rewarded", 0f)]
    [InlineData(Leave.ForceFail, 1f, "failed 401", 0f)]
    public void A_shown_rewarded_ad_ends_with_exactly_one_outcome(Leave leave, float watch, string outcome, float delay)
    {
        using var w = new FakeWorld();
        w.Seconds(0.7f);
        w.Provider.ShowRewardedVideo("coins", null);
        var view = w.Mediator.RewardVideo!;
        w.Seconds(watch);
        switch (leave)
        {
            case Leave.CloseButton:
                Assert.True(view.CloseButton!.Interactable);
                view.OnClickedClose();
                break;
            case Leave.Skip:
                Assert.True(view.SkipButton!.GameObject.ActiveSelf);
                view.OnClickedSkip();
                break;
            case Leave.SkipThenLateReward:
                view.OnClickedSkip();
                // Inside the half second for which a skip is held back, so the reward that follows
                // replaces the skip.
                w.Seconds(0.3f);
                FakeAdsEvents.SendOnFakeAdRewardVideoRewarded(w.Settings.rewardVideoAdImpressionInfo);
                break;
            case Leave.ForceFail:
                view.OnClickedForceFail();
                break;
        }
        if (delay > 0f)
        {
            // For a skip this looks at 0.4 s, just before the report is due, to show that the wait
            // is real.
            w.Seconds(delay - 0.1f);
            Assert.Equal(0, w.Count(outcome));
        }
        // A generous extra second, so that a second, unwanted outcome would also have arrived
        // before counting.
        w.Seconds(1f);

        Assert.Equal(1, w.Count(outcome));
        Assert.Equal(1, w.Count("rewarded") + w.Count("skipped") + w.Count("failed 401"));
        Assert.Null(view.Instance);
    }

    [Fact]
    public void A_reward_arriving_after_a_skip_never_pays_the_next_skipped_ad()
    {
        using var w = new FakeWorld();
        w.Seconds(0.7f);
        w.Provider.ShowRewardedVideo("coins", null);
        w.Seconds(5.2f);
        w.Mediator.RewardVideo!.OnClickedSkip();
        // Past the half second, so the skip has already been reported and the reward below belongs
        // to no open ad.
        w.Seconds(0.7f);
        FakeAdsEvents.SendOnFakeAdRewardVideoRewarded(w.Settings.rewardVideoAdImpressionInfo);

        // Gives the next ad time to load before it is shown.
        w.Seconds(0.7f);
        w.Provider.ShowRewardedVideo("coins", null);
        w.Seconds(5.2f);
        w.Mediator.RewardVideo!.OnClickedSkip();
        w.Seconds(1f);

        // The late reward neither pays at once nor is kept for the second ad, which ends as
        // skipped like the first.
        Assert.Equal(0, w.Count("rewarded"));
        Assert.Equal(2, w.Count("skipped"));
    }

    [Fact]
    public void Rewarded_countdown_shows_skip_from_five_to_ten_seconds_and_then_unlocks_close()
    {
        using var w = new FakeWorld();
        w.Seconds(0.7f);
        w.Provider.ShowRewardedVideo("coins", null);
        var view = w.Mediator.RewardVideo!;
        // The close button's own label shows the seconds left and turns into an X when the button
        // unlocks.
        var label = view.CloseButton!.GameObject.GetComponentInChildren<Text>(true)!;
        w.Seconds(0.05f);
        Assert.Equal("10", label.Value);
        Assert.False(view.SkipButton!.GameObject.ActiveSelf);
        // About 4.95 s in, just before the skip button is due; the next step crosses five seconds.
        w.Seconds(4.9f);
        Assert.False(view.SkipButton!.GameObject.ActiveSelf);
        w.Seconds(0.2f);
        Assert.True(view.SkipButton!.GameObject.ActiveSelf);
        Assert.False(view.CloseButton!.Interactable);
        // About 10.15 s in: close takes over and skip disappears, so the two are not offered
        // together.
        w.Seconds(5f);
        Assert.Equal("X", label.Value);
        Assert.True(view.CloseButton!.Interactable);
        Assert.False(view.SkipButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A unit is dpi / 160 pixels. At 420 dpi, 50 units are 131.25 pixels, rounded up to 140; at 96
    /// dpi they are exactly 30 and stay there.
    /// </summary>
    [Theory]
    [InlineData(160f, 50f)]
    [InlineData(420f, 140f)]
    [InlineData(96f, 30f)]
    public void Banner_height_is_fifty_units_rounded_up_to_ten_pixels(float dpi, float pixels) =>
        Assert.Equal(pixels, AdsProviderFakeAds.BannerHeightFor(dpi));

    /// <summary>
    /// The limit itself is allowed: 4000 characters pass unchanged, 4001 do not.
    /// </summary>
    [Theory]
    [InlineData(4000, false)]
    [InlineData(4001, true)]
    public void Auction_json_over_the_size_limit_is_replaced_by_an_error(int length, bool replaced)
    {
        // Without settings the provider falls back to its default limit of 4000.
        var provider = new AdsProviderFakeAds { AdsSettings = () => null };
        var wrapper = new FAImpressionDataWrapper();
        string json = "{\"a\":\"" + new string('x', length - 8) + "\"}";
        Assert.Equal(length, json.Length);
        wrapper.SetCompetitorImpressionData(new CoreCompetitorImpressionData(null, "", json));
        string result = provider.ReturnAllCompetitorsAuctionResultJson(wrapper);
        Assert.Equal(replaced ? "{\"Error\": \"Json Size Too Big, Size: 4001 For FakeAds \"}" : json, result);
    }

    [Fact]
    public void Impression_json_lists_the_record_in_order_and_reports_a_missing_one()
    {
        var wrapper = new FAImpressionDataWrapper();
        // Before any ad has loaded the wrapper still returns valid JSON, holding an error in place
        // of the record.
        Assert.Equal("{\"Error\": \"Mediator Json Empty for FakeAds\"}", wrapper.GetJsonRepresentation());
        wrapper.AdLoaded(new FakeAdSettingsInfo
        {
            adNetwork = new FakeAdSettingsInfo.AdNetwork("Net", 0, 1), adUnit = "u", country = "GB", ab = "B", segmentName = "s",
            instanceName = "n", instanceId = "i", auctionId = "a", revenue = 0.25, lifetimeRevenue = 3,
        });
        // Compared as plain text, so the key order and the number format count: a lifetime revenue
        // of 3 is written as 3.0.
        Assert.Equal("{\"auctionId\":\"a\",\"adUnit\":\"u\",\"country\":\"GB\",\"ab\":\"B\",\"segmentName\":\"s\",\"adNetwork\":\"Net\","
            + "\"instanceName\":\"n\",\"instanceId\":\"i\",\"revenue\":0.25,\"lifetimeRevenue\":3.0}", wrapper.GetJsonRepresentation());
        // The length of a GUID written with hyphens.
        Assert.Equal(36, wrapper.GetAdUniqueID()!.Length);
    }

    [Fact]
    public void An_enabled_but_hidden_banner_stays_hidden_and_unpaid_until_shown_again()
    {
        using var w = new FakeWorld(banner: true);
        w.Provider.LoadBanner();
        w.Seconds(0.7f);
        Assert.Equal(1, w.Count("banner shown"));
        var instance = w.Mediator.Banner!.Instance!;
        Assert.True(instance.ActiveSelf);

        w.Provider.SetBannersVisible(false);
        Assert.False(instance.ActiveSelf);
        // Time passing must neither bring the hidden banner back nor count as another
        // presentation.
        w.Seconds(5f);
        Assert.Equal(1, w.Count("banner shown"));
        Assert.False(instance.ActiveSelf);

        w.Provider.SetBannersVisible(true);
        // Showing again counts as a new presentation at once, yet reuses the existing object.
        Assert.Equal(2, w.Count("banner shown"));
        Assert.Same(instance, w.Mediator.Banner!.Instance);
        Assert.True(instance.ActiveSelf);
    }

    /// <summary>
    /// Both presses count as clicks, but the file link must not be opened.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/sponsor", true)]
    [InlineData("file:///etc/passwd", false)]
    public void A_press_on_the_ad_reports_a_click_keeps_the_ad_open_and_follows_only_web_links(string url, bool opened)
    {
        using var w = new FakeWorld(s => s.makerPageUrl = url);
        int clicks = 0;
        AdsProviderBase.OnRewardedVideoAdClickedEvent += _ => clicks++;
        w.Seconds(0.7f);
        w.Provider.ShowRewardedVideo("coins", null);
        var tap = w.Mediator.RewardVideo!.Instance!.GetComponentInChildren<FakeAdTapArea>()!;
        // The list of opened links is static and may hold entries from earlier tests, so only
        // those added after this point are examined.
        int before = Application.OpenedUrls.Count;
        ((IPointerDownHandler)tap).OnPointerDown(new PointerEventData(null));

        Assert.Equal(1, clicks);
        Assert.Equal(opened, Application.OpenedUrls.Skip(before).Contains(url));
        Assert.NotNull(w.Mediator.RewardVideo!.Instance);
    }

    [Fact]
    public void Simulated_views_draw_above_every_pop_up_layer()
    {
        using var w = new FakeWorld();
        w.Seconds(0.7f);
        w.Provider.ShowInterstitial("level_end", null);
        // The sorting order of the root canvas decides what is drawn on top, so the view's root is
        // compared, not the view itself.
        var root = w.Mediator.Interstitial!.Instance!.Transform.Root.GameObject.GetComponent<Canvas>()!;
        Assert.True(root.SortingOrder > VTCore.UI.CoreCanvasBuilder.CoreSortingOrder);
        Assert.True(root.SortingOrder > w.World.CoreCanvas.SortingOrder);
    }
}
