/*
 * Drives interstitial requests through the ads manager against a scripted provider and checks
 * callbacks, refusal causes, cooldowns, splash ads, analytics records and manager registration.
 * InterstitialWorld builds the manager, swaps its time, boot and settings sources for fields, then
 * binds the provider. A test scripts Provider.OnShow, makes a request, moves a clock and reads the
 * outcome. Two clocks matter: Clock feeds the cooldown pacing, while Realtime feeds the guard that
 * frees an ad whose provider never reports its end. The ad events and the showing flag are static,
 * so the classes share one collection and the world clears the flag on disposal.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAds.Interface;
using VTCore;
using VTGameCore.Events;
using VTGameSettings;
using VevuzariTests.Analytics;

namespace VevuzariTests.Ads;

/// <summary>An ads manager bound to one scripted provider, on given settings, a settable clock and real time.</summary>
sealed class InterstitialWorld : IDisposable
{
    public const long Start = 10_000_000;
    public readonly ScriptedAdsProvider Provider = new("A") { Bid = 0.5 };
    public readonly AdsManager Manager;
    public readonly AdsAdapter Settings;
    /// <summary>
    /// The pacing reads this field through a closure, so a test can move time after the world is
    /// built.
    /// </summary>
    public long Clock = Start;

    /// <summary>Milliseconds the pacing clock moves on each reading.</summary>
    public long ClockStep;
    /// <summary>
    /// Tests move this and then call Manager.Tick(), which is where the silent-provider guard takes
    /// effect.
    /// </summary>
    public float Realtime = 100f;
    /// <summary>
    /// Read by both the interstitial system and the fixed pacing at the moment they ask, so it may
    /// be set after construction.
    /// </summary>
    public int Boots = 2;

    /// <summary>
    /// With bind false the manager gets no ad systems, which leaves a test free to bind its own
    /// pacing or to request an ad too early. The sinceStart value decides the start delay: 600_000
    /// ms is past it, 30_000 ms is refused with START_DELAY. The configure action runs before
    /// binding, so the provider check and the pacing see the finished settings.
    /// </summary>
    public InterstitialWorld(bool bind = true, long sinceStart = 600_000, Action<AdsAdapter>? configure = null, AdsInterface? templates = null)
    {
        Manager = new GameObject("AdsManager").AddComponent<AdsManager>();
        Manager.Initialise(templates);
        var system = Manager.InterstitialSystem;
        // The sources are replaced before InitialiseAdSystems runs, so binding already works with
        // the test's time, boots and settings.
        system.Realtime = () => Realtime;
        system.BootCount = () => Boots;
        Settings = AdsTestSettings.Make(AdsTestSettings.Location("L"));
        configure?.Invoke(Settings);
        system.AdsSettings = () => Settings;
        // The clock lambda adds ClockStep before it returns. With a step of 1 the first reading is
        // Start + 1 and no two readings are equal; with the default 0, time stands still until a
        // test moves it.
        if (bind)
            Manager.InitialiseAdSystems(new AdsProviderChecker(new List<AdsProviderBase> { Provider }),
                new AdsCoolDownManager(() => Settings, new AdsCoolDownFixed(() => Settings, () => Clock += ClockStep, () => sinceStart, () => Boots),
                    hasRemoteSettings: true));
    }

    public AdSystemInterstitials System => Manager.InterstitialSystem;

    /// <summary>
    /// Some tests end with an ad still open. The flag is static, so leaving it set would get the
    /// next test's first request refused with AD_SHOWING_ALREADY.
    /// </summary>
    public void Dispose()
    {
        System.Shutdown();
        AdSystemBase.s_isAdShowing = false;
    }
}

/// <summary>
/// In the default world a request succeeds: ads are on, the start delay has passed and the provider
/// has an ad. Each test changes only what it needs to leave that state.
/// </summary>
[Collection("ads")]
public class AdSystemInterstitialsTests
{
    /// <summary>
    /// The ways a request can go. The first five never reach the provider's show call; the others
    /// do, and two of them need the guard because the provider never reports a close.
    /// </summary>
    public enum Path { NoManager, NotInitialised, NoAds, CoolDown, NoFill, ShownAndClosed, ShowFailed, LoadFailed, ProviderSilent, CallbackThrows, AdBreakWithoutTemplate, ClosedByGuardAfterDisplay }

    /// <summary>
    /// Here shows is the expected number of show calls and systemCause the refusal reason kept by
    /// the system. NoFill expects an empty system cause because its reason is stored as the
    /// mediator's cause instead.
    /// </summary>
    [Theory]
    [InlineData(Path.NoManager, 0, "")]
    [InlineData(Path.NotInitialised, 0, "")]
    [InlineData(Path.NoAds, 0, "ADS_NOT_ENABLED")]
    [InlineData(Path.CoolDown, 0, "START_DELAY")]
    [InlineData(Path.NoFill, 0, "")]
    [InlineData(Path.ShownAndClosed, 1, "")]
    [InlineData(Path.ShowFailed, 1, "")]
    [InlineData(Path.LoadFailed, 1, "")]
    [InlineData(Path.ProviderSilent, 1, "")]
    [InlineData(Path.CallbackThrows, 1, "")]
    [InlineData(Path.AdBreakWithoutTemplate, 1, "")]
    [InlineData(Path.ClosedByGuardAfterDisplay, 1, "")]
    public void Every_request_calls_back_exactly_once(Path path, int shows, string systemCause)
    {
        // For AdBreakWithoutTemplate the location asks for an ad-break pop-up, but the
        // AdsInterface passed in has no templates filled. The ad must still show and call back
        // without the pop-up.
        using var world = new InterstitialWorld(bind: path != Path.NotInitialised, sinceStart: path == Path.CoolDown ? 30_000 : 600_000,
            configure: s => s.Interstitials!.Locations![0].EnableAdBreakPopup = path == Path.AdBreakWithoutTemplate,
            templates: path == Path.AdBreakWithoutTemplate ? new GameObject("templates").AddComponent<AdsInterface>() : null);
        int calls = 0;
        // The counter goes up before the throw, so the call is counted even though it fails. The
        // request below is not wrapped in a try, so an exception escaping from it would fail the
        // test.
        Action onFinished = path == Path.CallbackThrows
            ? () => { calls++; throw new InvalidOperationException("caller"); }
            : () => calls++;
        world.Provider.Ready = path != Path.NoFill;
        if (path == Path.NoAds) world.Manager.SetAdsEnabled(false);
        // The handler reports the end while the show call is still running, so these paths finish
        // inside the request and need no tick. ProviderSilent gets no handler: its show is counted
        // and nothing follows.
        if (path is Path.ShownAndClosed or Path.CallbackThrows or Path.AdBreakWithoutTemplate) world.Provider.OnShow = _ => world.Provider.RaiseFinished();
        if (path == Path.ShowFailed) world.Provider.OnShow = _ => world.Provider.RaiseShowFailed("error");
        if (path == Path.LoadFailed) world.Provider.OnShow = _ => world.Provider.RaiseLoadFailed();
        // Only the display is reported, never the close, so the callback is still owed after the
        // request returns.
        if (path == Path.ClosedByGuardAfterDisplay) world.Provider.OnShow = _ => world.Provider.RaiseShowSucceeded();

        // With a null manager the access object itself has to run the callback.
        new Vevuzari.AdsAccess(path == Path.NoManager ? null : world.Manager).ShowInterstitialAd("L", onFinished);

        if (path is Path.ProviderSilent or Path.ClosedByGuardAfterDisplay)
        {
            Assert.Equal(0, calls);
            // A silent provider leaves the flag set. Once the display has been reported the flag
            // is already down, although the callback has not run yet, so the flag alone does not
            // tell whether a request is over.
            Assert.Equal(path == Path.ProviderSilent, AdSystemBase.IsAdShowing);
            // The guard's limit is pinned from both sides: at 59 nothing happens, and one more
            // makes 60, where the tick clears the provider once.
            world.Realtime += 59f;
            world.Manager.Tick();
            Assert.Equal(0, calls);
            world.Realtime += 1f;
            world.Manager.Tick();
            Assert.Equal(1, world.Provider.ClearCount);
        }
        // Whatever the path, time now runs well past the guard and the provider reports a late
        // finish and a late failure. Neither may cause a second callback.
        world.Realtime += 120f;
        world.Manager.Tick();
        world.Provider.RaiseFinished();
        world.Provider.RaiseShowFailed("late");

        Assert.Equal(1, calls);
        Assert.Equal(shows, world.Provider.ShowCount);
        Assert.False(AdSystemBase.IsAdShowing);
        Assert.Equal(systemCause, world.System.RejectionCauseSystem);
        if (path == Path.NoFill) Assert.Equal("NO_FILL", world.System.RejectionCauseMediator);
    }

    /// <summary>
    /// No OnShow handler is set, so the first ad is still open when the second request arrives.
    /// Both callers must be released exactly once, or the game would wait on an ad that never
    /// answers.
    /// </summary>
    [Fact]
    public void A_request_while_an_ad_shows_is_refused_and_the_first_still_ends_once()
    {
        using var world = new InterstitialWorld();
        int first = 0, second = 0;
        world.Manager.TryToShowInterstitial("L", () => first++, false);
        // Moves the pacing clock well past the cooldown, so the refusal below can only come from
        // the open ad.
        world.Clock += 100_000;
        world.Manager.TryToShowInterstitial("L", () => second++, true);

        // The second request ended the first one and was itself refused.
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Assert.Equal("AD_SHOWING_ALREADY", world.System.RejectionCauseSystem);

        // The first ad never reports its end: the guard still frees the full-screen flag.
        world.Realtime += 61f;
        world.Manager.Tick();
        Assert.False(AdSystemBase.IsAdShowing);
        Assert.Equal(1, world.Provider.ClearCount);
    }

    /// <summary>
    /// The order is part of the check: the interstitial event comes first, the general ad event
    /// second and the caller's callback last.
    /// </summary>
    [Fact]
    public void A_shown_interstitial_raises_its_events_and_starts_the_cooldown()
    {
        using var world = new InterstitialWorld();
        var heard = new List<string>();
        Action<string> onShown = l => heard.Add("int " + l);
        Action<string> onAny = l => heard.Add("ad " + l);
        // These events are static and would keep the handlers beyond this test, so the finally
        // block removes them even when the request throws.
        AdEvents.InterstitialAdShown += onShown;
        AdEvents.AdShown += onAny;
        try
        {
            world.Provider.OnShow = _ => world.Provider.RaiseFinished();
            world.Manager.TryToShowInterstitial("L", () => heard.Add("callback"), false);
        }
        finally
        {
            AdEvents.InterstitialAdShown -= onShown;
            AdEvents.AdShown -= onAny;
        }

        Assert.Equal(new[] { "int L", "ad L", "callback" }, heard);
        // ClockStep is 0, so no pacing time has passed since the ad and another is refused. After
        // 41_000 ms one is allowed again, so the cooldown in the test settings is no longer than
        // that.
        Assert.False(world.Manager.CanShowInterstitial("L", false));
        world.Clock += 41_000;
        Assert.True(world.Manager.CanShowInterstitial("L", false));
    }

    /// <summary>
    /// Each ad finishes at once, so the second is tried while the first is ending, and the callback
    /// must wait for the last one. A probability of 2 lies above any chance value and makes the
    /// second attempt certain, which keeps the test free of randomness.
    /// </summary>
    [Theory]
    [InlineData(2f, 1, 2)] // second ad: global cooldown skipped, location cooldown 0 passed
    [InlineData(2f, 0, 1)] // same millisecond: the location cooldown of the first ad refuses the second
    [InlineData(0f, 1, 1)] // probability 0: never a second ad
    public void A_double_interstitial_keeps_one_callback_across_both_ads(float probability, long clockStep, int expectedShows)
    {
        using var world = new InterstitialWorld(configure: s =>
        {
            s.Interstitials!.EnableDoubleIntSystem = true;
            s.Interstitials.Locations![0].Probability = probability;
        });
        world.ClockStep = clockStep;
        world.Provider.OnShow = _ => world.Provider.RaiseFinished();
        int calls = 0;
        world.Manager.TryToShowInterstitial("L", () => calls++, false);

        Assert.Equal(expectedShows, world.Provider.ShowCount);
        Assert.Equal(1, calls);
        // Must be down again in all three cases: second ad shown, refused or never tried.
        Assert.False(world.System.ShowConsecutiveAd);
        // Only the case with a certain but refused second ad leaves a cause behind; with
        // probability 0 no second attempt was made.
        if (expectedShows == 1 && probability > 1) Assert.Equal("LOCATION_COOLDOWN", world.System.RejectionCauseSystem);
    }

    // boot, whether a stage has started, expected splash shows after two ready events.
    [Theory]
    [InlineData(3, false, 0)]
    [InlineData(4, false, 1)]
    [InlineData(5, false, 0)]
    [InlineData(6, false, 1)]
    [InlineData(6, true, 0)]
    public void The_splash_interstitial_shows_once_on_chosen_boots_before_the_first_stage(int boot, bool stageStarted, int expectedShows)
    {
        // Starting after 3 boots with a step of 2, boots 4 and 6 show the splash ad while 3 and 5
        // do not. Only 5_000 ms have passed since the start, which would refuse an ordinary
        // request with START_DELAY, so the splash ad is not held back by that delay.
        using var world = new InterstitialWorld(sinceStart: 5_000, configure: s =>
        {
            s.Interstitials!.SplashSettings = new AdsInterstitialSplashSettingsAdapter { StartShowingAfterBoots = 3, ShowEveryXBoots = 2 };
            s.Interstitials.Locations = new AdsInterstitialLocationsAdapter[] { AdsTestSettings.Location("L"), AdsTestSettings.Location(AdSystemInterstitials.SPLASH_LOCATION) };
        });
        world.Boots = boot;
        // Sent after the world is bound and before the provider is ready, so the system knows of
        // the stage when it decides on the splash ad.
        if (stageStarted) GameCoreEvents.SendGameStageStartedEvent(1, true);

        // The first ready event may trigger the splash ad and the finish closes it. The second
        // ready event then shows that it is not repeated in the same run.
        world.Provider.RaiseReady();
        world.Provider.RaiseFinished();
        world.Provider.RaiseReady();

        Assert.Equal(expectedShows, world.Provider.ShowCount);
        // Assert.All passes on an empty list, so this line only tells something in the cases that
        // expect a show.
        Assert.All(world.Provider.ShownLocations, l => Assert.Equal(AdSystemInterstitials.SPLASH_LOCATION, l));
    }

    /// <summary>
    /// The boot rule would allow a splash ad from the first boot on, so the missing location is the
    /// only thing that stops it. The attempt flag must stay down as well.
    /// </summary>
    [Fact]
    public void Without_a_splash_location_no_splash_ad_is_tried()
    {
        using var world = new InterstitialWorld(configure: s =>
            s.Interstitials!.SplashSettings = new AdsInterstitialSplashSettingsAdapter { StartShowingAfterBoots = 1, ShowEveryXBoots = 1 });
        world.Provider.RaiseReady();
        Assert.Equal(0, world.Provider.ShowCount);
        Assert.False(world.System.IsSplashAdShowAttempted);
    }

    /// <summary>
    /// Nothing is requested here: binding the ad systems in the world's constructor is enough to
    /// initialise the provider and mark it.
    /// </summary>
    [Fact]
    public void A_provider_in_the_waterfall_is_initialised_once_and_marked_as_serving_interstitials()
    {
        using var world = new InterstitialWorld();
        Assert.Equal(1, world.Provider.InitCount);
        Assert.True(world.Provider.IsProvidingInterstitials());
        Assert.Equal(new AdsProviderBase[] { world.Provider }, world.Manager.GetProvidersInProject());
    }

    [Fact]
    public void With_ads_disabled_the_adaptive_pacing_is_not_asked_and_counts_no_opportunity()
    {
        // Left unbound so that the test can build the pacing itself and read its Adaptive counter.
        // A threshold of 0 lets the score pass once the adaptive pacing is asked, so a refusal
        // must come from elsewhere.
        using var world = new InterstitialWorld(bind: false, configure: s =>
        {
            s.EnableMetricAdaptiveAdSystem = true;
            s.Interstitials!.Locations![0].ImpressionsThreshold = new[] { 0f };
            s.PlayerAdScore = new AdsPlayerAdScoreAdapter { Coefficients = new[] { new AdsScoreCoeficientAdapter { Metric = "LARV", Weight = 1, RelativeWeight = 1 } } };
        });
        var pacing = new AdsCoolDownManager(() => world.Settings, new AdsCoolDownFixed(() => world.Settings, () => world.Clock, () => 600_000, () => 2),
            hasRemoteSettings: true);
        world.Manager.InitialiseAdSystems(new AdsProviderChecker(new List<AdsProviderBase> { world.Provider }), pacing);
        world.Manager.SetAdsEnabled(false);
        world.Manager.TryToShowInterstitial("L", null, false);
        Assert.Equal(0, pacing.Adaptive.LocationsReached);
        Assert.Equal("ADS_NOT_ENABLED", world.System.RejectionCauseSystem);

        // The same request with ads enabled is the counter-check: the opportunity is counted and
        // the ad shows, so the 0 above was due to the disabled ads.
        world.Manager.SetAdsEnabled(true);
        world.Manager.TryToShowInterstitial("L", null, false);
        Assert.Equal(1, pacing.Adaptive.LocationsReached);
        Assert.Equal(1, world.Provider.ShowCount);
    }

    /// <summary>
    /// The provider has no ad, so each request ends at once and the second does not run into an
    /// open one. The id is 32 uppercase hexadecimal digits and is renewed even for a request that
    /// shows nothing.
    /// </summary>
    [Fact]
    public void Each_request_gets_a_new_opportunity_id()
    {
        using var world = new InterstitialWorld();
        world.Provider.Ready = false;
        world.Manager.TryToShowInterstitial("L", null, false);
        string first = world.System.CurrentAdOpportunityId;
        world.Manager.TryToShowInterstitial("L", null, false);

        Assert.Matches("^[0-9A-F]{32}$", first);
        Assert.NotEqual(first, world.System.CurrentAdOpportunityId);
    }
}

/// <summary>
/// In each test the analytics world is created before the interstitial world and so disposed after
/// it, which keeps the recorder in place while the ad system shuts down.
/// </summary>
[Collection("ads")]
public class AdSystemInterstitialsRecordsTests
{
    [Fact]
    public void A_refusal_sends_a_no_fill_record_and_a_triggered_record_with_both_causes()
    {
        using var analytics = new AnalyticsWorld();
        using var world = new InterstitialWorld();
        world.Provider.Ready = false;
        var causes = new List<(string, string)>();
        // Collects the pairs raised by the static rejection event; the handler is removed in a
        // finally block so that it does not outlive the test.
        Action<string, string> onRejected = (format, cause) => causes.Add((format, cause));
        AdEvents.AdDisplayFailedRejectionCauseEvent += onRejected;
        try { world.Manager.TryToShowInterstitial("L", null, false); }
        finally { AdEvents.AdDisplayFailedRejectionCauseEvent -= onRejected; }

        var noFill = analytics.LastSent(VTAnalytics.AdNoFillSchema.EVENT_NAME);
        Assert.Equal("interstitial", noFill["app_ad_unit_format"]);
        Assert.Equal("NO_FILL", noFill["app_ad_rejection_cause_mediator"]);
        Assert.Equal("L", noFill["app_ad_location"]);
        // An empty system cause is left out of the record altogether rather than sent as an empty
        // string.
        Assert.False(noFill.ContainsKey("app_ad_rejection_cause_system"));
        var triggered = analytics.LastSent(VTAnalytics.AdInterstitialSchema.EVENT_NAME);
        Assert.Equal("triggered", triggered["app_ad_type"]);
        Assert.Equal(true, triggered["app_ad_no_fill"]);
        Assert.Equal(world.System.CurrentAdOpportunityId, triggered["app_ad_data"]);
        // The event fires once, and its cause is empty here although the no-fill record carries
        // NO_FILL.
        Assert.Equal(new[] { ("interstitial", "") }, causes);
    }

    /// <summary>
    /// The three records belong together through the opportunity id in app_ad_data. The ad's unique
    /// id is already present in the triggered record, before the ad is shown.
    /// </summary>
    [Fact]
    public void A_shown_ad_sends_triggered_shown_and_completed_records_with_its_unique_id()
    {
        using var analytics = new AnalyticsWorld();
        using var world = new InterstitialWorld();
        world.Provider.OnShow = _ => world.Provider.RaiseFinished();
        world.Manager.TryToShowInterstitial("L", null, false);

        var records = analytics.Sent(VTAnalytics.AdInterstitialSchema.EVENT_NAME);
        Assert.Equal(new[] { "triggered", "shown", "completed" }, records.Select(r => (string?)r["app_ad_type"]));
        Assert.All(records, r => Assert.Equal("u-A", r["app_ad_unique_id"]));
        Assert.All(records, r => Assert.Equal(world.System.CurrentAdOpportunityId, r["app_ad_data"]));
        Assert.All(records, r => Assert.Equal("L", r["app_ad_location"]));
        Assert.Empty(analytics.Sent(VTAnalytics.AdNoFillSchema.EVENT_NAME));
    }

    /// <summary>
    /// The record does not carry the SDK's "sdk-request" but an id of 32 hexadecimal digits, which
    /// the downloaded record repeats so the two can be joined. Location and unique id are absent
    /// from the first record, as no ad has been loaded or placed at that point.
    /// </summary>
    [Fact]
    public void A_load_request_and_its_ad_send_requested_and_downloaded_records_with_one_request_id()
    {
        using var analytics = new AnalyticsWorld();
        using var world = new InterstitialWorld();
        world.Provider.RaiseLoadRequested("sdk-request");
        world.Provider.RaiseReady();

        var records = analytics.Sent(VTAnalytics.AdInterstitialSchema.EVENT_NAME);
        Assert.Equal(new[] { "requested", "downloaded" }, records.Select(r => (string?)r["app_ad_type"]));
        Assert.Matches("^[0-9A-F]{32}$", (string?)records[0]["app_ad_id"]);
        Assert.Equal(records[0]["app_ad_id"], records[1]["app_ad_id"]);
        Assert.False(records[0].ContainsKey("app_ad_location"));
        Assert.False(records[0].ContainsKey("app_ad_unique_id"));
        Assert.Equal("u-A", records[1]["app_ad_unique_id"]);
    }

    [Fact]
    public void A_closed_interstitial_adds_one_to_the_watched_count()
    {
        using var analytics = new AnalyticsWorld();
        using var world = new InterstitialWorld();
        // The count lives in the save data and may not start at 0, so the test compares against
        // the value before the ad.
        int before = VTCore.SaveData.BucketUseStats.InterstitialsWatched;
        world.Provider.OnShow = _ => world.Provider.RaiseFinished();
        world.Manager.TryToShowInterstitial("L", null, false);
        Assert.Equal(before + 1, VTCore.SaveData.BucketUseStats.InterstitialsWatched);
    }

    /// <summary>
    /// The switch drops the interstitial records but not the no-fill record, so the two kinds must
    /// not be put behind the same condition.
    /// </summary>
    [Fact]
    public void Without_segmented_analytics_a_refusal_sends_only_its_no_fill_record()
    {
        using var analytics = new AnalyticsWorld();
        using var world = new InterstitialWorld(configure: s => s.EnableSegmentedAdsAnalytics = false);
        world.Provider.Ready = false;
        world.Manager.TryToShowInterstitial("L", null, false);

        Assert.Single(analytics.Sent(VTAnalytics.AdNoFillSchema.EVENT_NAME));
        Assert.Empty(analytics.Sent(VTAnalytics.AdInterstitialSchema.EVENT_NAME));
    }
}

/// <summary>
/// The access object is static state, so the test resets it before and after. The order of calls is
/// the point: a neutral access can be replaced by a manager, but once a manager is in place neither
/// a second manager nor another neutral call may change it.
/// </summary>
[Collection("ads")]
public class VevuzariAdsRegistrationTests
{
    [Fact]
    public void A_neutral_access_gives_way_to_the_first_manager_only()
    {
        StaticReset.ResetAll();
        var first = new GameObject("a").AddComponent<AdsManager>();
        var second = new GameObject("b").AddComponent<AdsManager>();

        Vevuzari.InitialiseAdsWithoutManager();
        Assert.False(Vevuzari.Ads!.HasManager);
        Vevuzari.InitialiseAdsVevuzari(first);
        // Kept so that Assert.Same can show the very same object survives the later calls, not
        // merely one that also has a manager.
        var access = Vevuzari.Ads;
        Assert.True(access!.HasManager);
        Vevuzari.InitialiseAdsVevuzari(second);
        Vevuzari.InitialiseAdsWithoutManager();
        Assert.Same(access, Vevuzari.Ads);
        StaticReset.ResetAll();
    }
}
