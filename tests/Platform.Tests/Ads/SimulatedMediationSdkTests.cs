/*
 * Exercises the simulated mediation SDK together with its settings parser, the device helpers and
 * the simulated header bidding. Watch turns the SDK's callbacks into text lines in m_log, so a
 * test checks which callbacks came, in what order and with what data. Time moves when a test steps
 * or runs the host of m_world, which is why an assertion placed before a step shows that nothing
 * was answered synchronously. The usual path is Sdk, a load, about 1.1 seconds of frames, a show,
 * then taps on the view returned by ViewOf.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Ads;
using Merivane.TestSupport;

namespace Merivane.Platform.Tests.Ads;

/// <summary>The simulated mediation SDK, pumped by frames of the headless host (1/60 s of real time each).</summary>
public sealed class SimulatedMediationSdkTests : IDisposable
{
    readonly World m_world = new();
    /// <summary>
    /// Callbacks of all three formats share this list, so its order is the order in which they
    /// arrived.
    /// </summary>
    readonly List<string> m_log = new();

    public void Dispose()
    {
        // The time scale is static and one test sets it to 0; without this, later tests could run
        // with game time stopped.
        Time.TimeScale = 1f;
        m_world.Dispose();
        StaticReset.ResetAll();
    }

    /// <summary>
    /// The defaults describe a format that fills, loads after one second and does not fail. Revenue
    /// lies between 0.01 and 0.03, which with the fixed random value of 0.5 comes out at 0.02, the
    /// figure expected in the log lines.
    /// </summary>
    static SimulatedFormatSettings Format(double fill = 1, float latency = 1f, int countdown = 2, double errorRate = 0, double displayFailure = 0,
        params SimulatedLoadError[] errors) => new()
    {
        FillRate = fill,
        LoadLatencySeconds = latency,
        RevenueMin = 0.01,
        RevenueMax = 0.03,
        Precision = "exact",
        LoadErrorRate = errorRate,
        LoadErrors = errors,
        DisplayFailureRate = displayFailure,
        CountdownSeconds = countdown,
    };

    SimulatedMediationSdk Sdk(SimulatedFormatSettings? interstitial = null, SimulatedFormatSettings? rewarded = null, SimulatedFormatSettings? banner = null)
    {
        // The random source returns 0.5 on each call, so rates of 0 and 1 decide outcomes with
        // certainty and the revenue is repeatable.
        var sdk = new SimulatedMediationSdk(new SimulatedMediationSettings
        {
            SdkVersion = "1.2.3-sim",
            Networks = new[] { new MediatedNetwork("Halcyon Exchange", "7.0.0.1", "7.0.0") },
            Interstitial = interstitial ?? Format(),
            Rewarded = rewarded ?? Format(),
            Banner = banner ?? Format(countdown: 0),
        }, () => 0.5);
        // Handlers are attached before the SDK is handed out, so a test cannot trigger a callback
        // that goes unlogged.
        Watch(sdk.Interstitial, "int");
        Watch(sdk.Rewarded, "rv");
        Watch(sdk.Banner, "banner");
        sdk.Initialized += c => m_log.Add("initialised " + c.SdkVersion + " " + c.Networks.Count);
        return sdk;
    }

    void Watch(MediationAdCallbacks c, string name)
    {
        c.Loaded += (u, i) => m_log.Add(name + " loaded " + u + " " + i.NetworkName + " " + i.Revenue);
        c.LoadFailed += (u, e) => m_log.Add(name + " load failed " + u + " " + e.CodeName + " " + e.Code);
        c.Displayed += (u, _) => m_log.Add(name + " displayed " + u);
        c.DisplayFailed += (u, e, _) => m_log.Add(name + " display failed " + u + " " + e.CodeName);
        c.Clicked += (u, _) => m_log.Add(name + " clicked " + u);
        c.Hidden += (u, _) => m_log.Add(name + " hidden " + u);
        c.RewardReceived += (u, _) => m_log.Add(name + " reward " + u);
        // A missing placement adds nothing after "at ", which is why the banner's expected line
        // ends in a space.
        c.RevenuePaid += (u, i) => m_log.Add(name + " paid " + u + " at " + i?.Placement);
    }

    [Fact]
    public void Callbacks_come_in_a_later_frame_after_their_real_time_wait_even_with_the_game_paused()
    {
        var sdk = Sdk();
        // With game time stopped, a wait that still completes must be counting real time.
        Time.TimeScale = 0f;
        sdk.SetSdkKey("");
        sdk.Initialize();
        Assert.Empty(m_log);
        m_world.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { "initialised 1.2.3-sim 1" }, m_log);

        sdk.LoadInterstitial("I1");
        // The repeated request joins the load in progress: the log ends with two lines, the
        // initialisation and a single load.
        sdk.LoadInterstitial("I1");
        Assert.False(sdk.IsInterstitialReady("I1"));
        // 0.9 seconds stays short of the one-second latency; the 0.2 that follow bring the total
        // to 1.1 and pass it.
        m_world.Host.RunSeconds(0.9f);
        Assert.Single(m_log);
        m_world.Host.RunSeconds(0.2f);
        Assert.Equal("int loaded I1 Halcyon Exchange 0.02", m_log[^1]);
        Assert.Equal(2, m_log.Count);
        Assert.True(sdk.IsInterstitialReady("I1"));

        // Even a wait of nothing answers in a later frame.
        sdk.ShowRewardedAd("R-not-loaded", "coins");
        Assert.Equal(2, m_log.Count);
        m_world.Host.Step();
        Assert.Equal("rv display failed R-not-loaded AdNotReady", m_log[^1]);
    }

    [Theory]
    [InlineData(0.0, 1.0, "int load failed I1 NoFill 204")]
    [InlineData(1.0, 1.0, "int load failed I1 NetworkTimeout -1001")]
    public void Loads_fail_with_no_fill_or_one_of_the_formats_errors(double fill, double errorRate, string expected)
    {
        // The first row has no fill, so its error rate of 1.0 is replaced by 0 and NoFill is the
        // outcome. The second row fills but has an error rate of 1, and the single configured
        // error is the one reported.
        var sdk = Sdk(interstitial: Format(fill: fill, errorRate: fill == 0 ? 0 : errorRate, errors: new SimulatedLoadError("NetworkTimeout", -1001, "timed out")));
        sdk.LoadInterstitial("I1");
        m_world.Host.RunSeconds(1.1f);
        Assert.Equal(new[] { expected }, m_log);
        Assert.False(sdk.IsInterstitialReady("I1"));
        // An empty id is refused within one frame, without the load latency. The expected line has
        // two spaces because the id between them is empty.
        sdk.LoadInterstitial("");
        m_world.Host.Step();
        Assert.Equal("int load failed  InvalidAdUnitId -5603", m_log[^1]);
    }

    [Fact]
    public void An_interstitial_shows_its_network_and_test_label_reports_a_tap_and_closes_only_after_its_countdown()
    {
        var sdk = Sdk();
        sdk.LoadInterstitial("I1");
        m_world.Host.RunSeconds(1.1f);
        m_log.Clear();
        // The view exists as soon as this returns and the loaded ad is used up at once, while the
        // displayed and paid callbacks wait for the next frame.
        sdk.ShowInterstitial("I1", "level_end");
        var view = sdk.ViewOf("I1")!;
        Assert.NotNull(view);
        Assert.False(sdk.IsInterstitialReady("I1"));
        var labels = view.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList();
        Assert.Contains("Halcyon Exchange", labels);
        Assert.Contains(SimulatedAdView.TestAdLabel, labels);
        Assert.False(view.CloseButton!.GameObject.ActiveInHierarchy);
        m_world.Host.Step();
        Assert.Equal(new[] { "int displayed I1", "int paid I1 at level_end" }, m_log);

        HeadlessTaps.Tap(m_world.Host, view.Body!);
        m_world.Host.Step();
        Assert.Equal("int clicked I1", m_log[^1]);

        // 2.1 seconds outlasts the default countdown of 2, after which the close button appears.
        m_world.Host.RunSeconds(2.1f);
        Assert.True(view.CloseButton.GameObject.ActiveInHierarchy);
        HeadlessTaps.Tap(m_world.Host, view.CloseButton.GameObject);
        m_world.Host.Step();
        Assert.Equal("int hidden I1", m_log[^1]);
        Assert.Null(sdk.ViewOf("I1"));
    }

    [Theory]
    [InlineData(2.2f, "rv reward R1,rv hidden R1")]
    [InlineData(0.5f, "rv hidden R1")]
    public void A_rewarded_ad_pays_when_its_countdown_ends_and_closed_early_hides_without_the_reward(float watch, string expected)
    {
        var sdk = Sdk();
        sdk.LoadRewardedAd("R1");
        m_world.Host.RunSeconds(1.1f);
        sdk.ShowRewardedAd("R1", "coins");
        var view = sdk.ViewOf("R1")!;
        // Clearing here does not remove the displayed and paid lines, which arrive in a later
        // frame; the final assertion filters them out.
        m_log.Clear();
        m_world.Host.RunSeconds(watch);
        // The countdown is 2 seconds: watching for 2.2 earns the reward, watching for 0.5 does
        // not.
        Assert.Equal(watch > 2f, view.RewardEarned);
        // Before the countdown ends only the skip button shows; after it, only the close button.
        var way = watch > 2f ? view.CloseButton! : view.SkipButton!;
        Assert.Equal(watch > 2f, view.CloseButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(watch < 2f, view.SkipButton!.GameObject.ActiveInHierarchy);
        HeadlessTaps.Tap(m_world.Host, way.GameObject);
        m_world.Host.RunSeconds(1f);
        Assert.Equal(expected, string.Join(",", m_log.Where(l => !l.Contains("paid") && !l.Contains("displayed"))));
    }

    [Fact]
    public void A_display_failure_is_reported_instead_of_a_view()
    {
        var sdk = Sdk(interstitial: Format(displayFailure: 1));
        // The load still succeeds; a display failure is decided when the ad is shown.
        sdk.LoadInterstitial("I1");
        m_world.Host.RunSeconds(1.1f);
        sdk.ShowInterstitial("I1", "x");
        Assert.Null(sdk.ViewOf("I1"));
        m_world.Host.Step();
        Assert.Equal("int display failed I1 FullscreenAdDisplayFailed", m_log[^1]);
    }

    [Fact]
    public void A_banner_sits_at_the_centre_of_its_edge_pays_once_per_load_and_moves()
    {
        var sdk = Sdk();
        // No load is requested explicitly: creating and showing the banner is enough for one to
        // arrive after the latency.
        sdk.CreateBanner("B1", MediationBannerPosition.TopCenter);
        sdk.ShowBanner("B1");
        m_world.Host.RunSeconds(1.1f);
        var view = sdk.ViewOf("B1")!;
        Assert.True(view.IsBanner);
        Assert.True(view.GameObject.ActiveInHierarchy);
        var rt = (RectTransform)view.Transform;
        // Anchor x of 0.5 is the middle of the edge and y of 1 is the top; after the move to the
        // bottom y becomes 0.
        Assert.Equal(new Vector2(0.5f, 1f), rt.AnchorMin);
        Assert.Contains(SimulatedAdView.TestAdLabel, view.GetComponentsInChildren<Text>(true).Select(t => t.Value));
        Assert.Equal(new[] { "banner loaded B1 Halcyon Exchange 0.02", "banner paid B1 at " }, m_log);

        sdk.HideBanner("B1");
        Assert.False(view.GameObject.ActiveInHierarchy);
        sdk.ShowBanner("B1");
        sdk.UpdateBannerPosition("B1", MediationBannerPosition.BottomCenter);
        Assert.Equal(new Vector2(0.5f, 0f), rt.AnchorMin);
        m_world.Host.RunSeconds(0.5f);
        // Hiding, showing again and moving the banner reuse the same load, so no second payment is
        // logged.
        Assert.Single(m_log, l => l.StartsWith("banner paid", StringComparison.Ordinal));

        HeadlessTaps.Tap(m_world.Host, view.Body!);
        m_world.Host.Step();
        Assert.Equal("banner clicked B1", m_log[^1]);
        sdk.DestroyBanner("B1");
        m_world.Host.Step();
        Assert.Null(sdk.ViewOf("B1"));
    }

    /// <summary>
    /// The region is what follows "_" or "-", cut before "." or "@", so "de_DE@euro" gives "DE". A
    /// locale without a region, or a null one, gives an empty string rather than an error.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", "GB")]
    [InlineData("fr-CA", "CA")]
    [InlineData("de_DE@euro", "DE")]
    [InlineData("C", "")]
    [InlineData("en", "")]
    [InlineData(null, "")]
    public void The_country_is_the_locale_region(string? locale, string expected) => Assert.Equal(expected, MediationDevice.CountryCode(locale));

    /// <summary>
    /// The lookup answers for LANG and returns null for other names, so the result must come from
    /// that variable.
    /// </summary>
    [Fact]
    public void The_device_country_falls_back_to_the_locale_variables() =>
        Assert.Equal("NZ", MediationDevice.DeviceCountryCode(v => v == "LANG" ? "en_NZ.UTF-8" : null));

    /// <summary>
    /// The diagonal in pixels divided by the dpi gives inches: 1080x1920 at 480 is about 4.6, and
    /// 1200x1920 at 320 about 7.1. The rows with height 0 test the boundary, as 840/120 is exactly
    /// 7 and counts as a tablet while 839/120 falls just short.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, false)]
    [InlineData(1200, 1920, 320f, true)]
    [InlineData(840, 0, 120f, true)]
    [InlineData(839, 0, 120f, false)]
    public void A_diagonal_of_seven_inches_or_more_is_a_tablet(int width, int height, float dpi, bool tablet) =>
        Assert.Equal(tablet, MediationDevice.IsTablet(width, height, dpi));

    [Fact]
    public void The_settings_file_keeps_what_it_can_read_and_defaults_the_rest()
    {
        var settings = SimulatedMediationSettings.Parse("""
            {"sdkVersion":"5.0-sim","networks":[{"name":"A","adapterVersion":"1","sdkVersion":"2"},{"adapterVersion":"x"}],
             "interstitial":{"fillRate":7,"loadLatencySeconds":-3,"revenueMin":0.5,"revenueMax":0.1,"loadErrors":[{"name":"E","code":9},{"name":"F"}]},
             "rewarded":"nonsense"}
            """);
        Assert.Equal("5.0-sim", settings.SdkVersion);
        // The second network has no name and is dropped without affecting the first.
        Assert.Equal(new[] { "A" }, settings.Networks.Select(n => n.Name));
        // Out-of-range numbers are clamped, not rejected: a fill rate of 7 becomes 1 and a latency
        // of -3 becomes 0.
        Assert.Equal(1.0, settings.Interstitial.FillRate);
        Assert.Equal(0f, settings.Interstitial.LoadLatencySeconds);
        // A maximum below the minimum is raised to it, so 0.5 and 0.1 become 0.5 and 0.5.
        Assert.Equal((0.5, 0.5), (settings.Interstitial.RevenueMin, settings.Interstitial.RevenueMax));
        // Error "F" has no code and is left out.
        Assert.Equal(new[] { ("E", 9) }, settings.Interstitial.LoadErrors.Select(e => (e.Name, e.Code)));
        // A text where an object belongs leaves that format at its defaults.
        Assert.Equal(new SimulatedMediationSettings().Rewarded.CountdownSeconds, settings.Rewarded.CountdownSeconds);
        // A root that is not an object, or no text at all, yields default settings instead of an
        // exception.
        Assert.Equal("0.0.0-sim", SimulatedMediationSettings.Parse("[1]").SdkVersion);
        Assert.Equal("0.0.0-sim", SimulatedMediationSettings.Parse(null).SdkVersion);
    }

    [Fact]
    public void The_header_bidding_stand_in_answers_each_request_later_with_a_token_or_its_error()
    {
        var bidding = new SimulatedHeaderBiddingSdk();
        var answers = new List<string>();
        bidding.RequestBanner("slot-b", 320, 50, r => answers.Add("ok " + r[..3]), e => answers.Add("error " + e));
        Assert.Empty(answers);
        // 0.1 seconds is too soon for an answer; the further 0.15 bring the total to 0.25, which
        // is enough.
        m_world.Host.RunSeconds(0.1f);
        Assert.Empty(answers);
        m_world.Host.RunSeconds(0.15f);
        Assert.Equal(new[] { "ok hb-" }, answers);

        bidding.FailRequests = true;
        bidding.RequestVideo("slot-r", 320, 480, r => answers.Add("ok"), e => answers.Add("error " + e));
        m_world.Host.RunSeconds(0.25f);
        Assert.Equal("error " + SimulatedHeaderBiddingSdk.NoBidError, answers[^1]);
        // Requests are recorded in call order with kind, slot and size, including the one that
        // failed.
        Assert.Equal(new[] { "banner slot-b 320x50", "video slot-r 320x480" }, bidding.Requests);
    }
}
