/*
 * Boots the game headless with a simulated mediation SDK and checks which ads show, what they pay
 * and what is reported. Play does the set-up: it attaches its configuration to the host, starts it
 * and waits until the ads are bound; its helpers then show an interstitial, tap its close button
 * and read recorded impressions and crash keys. Tests steer the mediation bids through Play.Draw
 * and collect payments from AdEvents.OnMediatorRevenuePaidEvent, subscribing before they show the
 * ads they check. The last test uses BootWorld directly and lets a bot play a level.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Game.Tests.Startup;
using Merivane.Platform.Ads;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTAds;
using VTAds.Ads;
using VTAnalytics;
using VTCore;
using VTFirebase;

namespace Merivane.Game.Tests.Ads;

/// <summary>A booted game whose ads come from the mediation provider over the simulated mediation SDK.</summary>
public class MediationPlayTests
{
    /// <summary>Fills at once and never fails; the revenue is the range at the draw the test sets.</summary>
    static SimulatedMediationSettings Settings() => new()
    {
        SdkVersion = "12.6.1-sim",
        Networks = new[] { new MediatedNetwork("Halcyon Exchange", "7.3.0.1", "7.3.0") },
        Interstitial = new SimulatedFormatSettings { LoadLatencySeconds = 0.2f, RevenueMin = 0.0001, RevenueMax = 0.05, CountdownSeconds = 1 },
        Rewarded = new SimulatedFormatSettings { LoadLatencySeconds = 0.2f, RevenueMin = 0.0001, RevenueMax = 0.05, CountdownSeconds = 1 },
        Banner = new SimulatedFormatSettings { LoadLatencySeconds = 0.2f, RevenueMin = 0.001, RevenueMax = 0.001 },
    };

    /// <summary>
    /// Owns one BootWorld until Dispose. When the constructor returns, the game is loaded, the
    /// AdsManager is bound and Firebase is initialized, but an ad may still be loading, so tests
    /// wait for readiness themselves.
    /// </summary>
    sealed class Play : IDisposable
    {
        /// <summary>
        /// Created unstarted and without recorded answers, because the constructor adds its own
        /// answers and SDK before Start.
        /// </summary>
        public readonly BootWorld World = new(start: false, recordAnswers: false);
        public SimulatedMediationSdk Sdk = null!;
        /// <summary>
        /// Position in the revenue range, from 0 to 1. The SDK reads it through a lambda, so a new
        /// value counts from the next time the SDK asks for a draw.
        /// </summary>
        public double Draw = 0.5;

        /// <summary>
        /// No names means the built-in provider lists are used; with names, such as "MAX", the
        /// built-in lists are off and the given names are cached instead.
        /// </summary>
        public Play(params string[] providers)
        {
            // Holds the set-up the boot depends on, so it must be attached before Start below.
            World.Host.Options.Configure += () =>
            {
                StartupAnswers.Record(agreed: true, builtInAdProviders: providers.Length == 0);
                if (providers.Length > 0) StartupAnswers.CacheAdProviders(providers);
                // Load times on the game's clock: the simulated loads take game time, and the host runs frames faster
                // or slower than the wall clock depending on the machine.
                ImpressionDataWrapperBase<MediationAdInfo>.Clock = () => 1_700_000_000_000L + (long)(Time.UnscaledTime * 1000f);
                Sdk = new SimulatedMediationSdk(Settings(), () => Draw);
                MediationSdk.Current = Sdk;
                Resources.Register(FakeAdsMediator.SETTINGS_PATH, () =>
                {
                    var settings = VTAds.UI.AdsContent.DefaultSimulatedSettings();
                    // Short delays and a no-fill rate of 0 keep the simulated network's loads
                    // predictable, so a missing fill cannot use up a wait.
                    settings.interstitialAdLoadDelay = 0.1f;
                    settings.interstitialAdCloseDelay = 1;
                    settings.interstitialAdNoFillRate = 0f;
                    return settings;
                });
            };
            World.Host.Start();
            Assert.True(World.RunUntilLoaded());
            // A loaded game does not imply bound ads, so both conditions are waited for. The
            // pattern also covers an AdsManager that is not there yet, since a null simply fails
            // to match.
            Assert.True(World.Host.RunUntil(() => Ads is { IsBound: true } && FirebaseManager.IsInitialized, 600), "the ads did not bind");
        }

        public AdsManager Ads => EngineObject.FindObjectOfType<AdsManager>()!;

        /// <summary>
        /// Single throws when there is no provider of this type or more than one, so a wrong
        /// provider list fails here.
        /// </summary>
        public T Provider<T>() where T : AdsProviderBase => Ads.GetProvidersInProject().OfType<T>().Single();

        public List<AdImpressionUnifiedSchema> Impressions() => World.Recorder.Named(AdImpressionUnifiedSchema.EVENT_NAME).Cast<AdImpressionUnifiedSchema>().ToList();

        /// <summary>
        /// Reads the key file from disk on each call, so it gives the state at that moment. Null
        /// means no file or no such key; a file without custom_keys throws.
        /// </summary>
        public string? CrashKey(string key)
        {
            string path = Path.Combine(World.DataDir, "crash_reports", "keys.json");
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("custom_keys").TryGetProperty(key, out var v) ? v.GetString() : null;
        }

        /// <summary>Shows an interstitial and closes it as a player does, by the close button of whichever view shows.</summary>
        public void ShowAndCloseInterstitial(Action? whileShown = null)
        {
            Assert.True(World.Host.RunUntil(() => Ads.CanShowInterstitial("after_baking", true), 600), "no interstitial may show");
            // Counts the callbacks instead of flagging one, so the final check catches a second
            // finish; the half second run after the first gives it time to arrive.
            int finished = 0;
            Ads.TryToShowInterstitial("after_baking", () => finished++, true);
            Assert.True(World.Host.RunUntil(() => CloseButton() != null, 600), "no close button came up");
            // Runs after the close button appears and before the tap, for checks or changes that
            // must precede the close.
            whileShown?.Invoke();
            HeadlessTaps.Tap(World.Host, CloseButton()!);
            Assert.True(World.Host.RunUntil(() => finished > 0, 300), "the interstitial did not finish");
            World.Host.RunSeconds(0.5f);
            Assert.Equal(1, finished);
        }

        /// <summary>
        /// Tries the mediation SDK's first non-banner view, then the simulated network's
        /// interstitial. The latter's button must also be interactable, so that the tap is not
        /// spent on a button that would ignore it. Null means nothing can be closed yet, which is
        /// what the wait above polls for.
        /// </summary>
        GameObject? CloseButton()
        {
            var max = Sdk.Views.FirstOrDefault(v => !v.IsBanner)?.CloseButton;
            if (max != null && max.GameObject.ActiveInHierarchy) return max.GameObject;
            var fake = FakeAdsMediator.Agent.Interstitial?.CloseButton;
            return fake != null && fake.Interactable && fake.GameObject.ActiveInHierarchy ? fake.GameObject : null;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_mediation_interstitial_with_tracking_allowed_reports_its_load_and_payment_and_finishes_once()
    {
        using var p = new Play("MAX");
        var max = p.Provider<AdsProviderMAX>();
        // Waits for the load, so that the "loaded" impression checked next comes from an ad that
        // has not been shown.
        Assert.True(p.World.Host.RunUntil(() => max.IsInterstitialReady(), 600), "no mediation interstitial loaded");
        Assert.Contains(p.Impressions(), r => (string?)r.GetDictValue<AnalyticParameterTypes.AppAdType>() == "loaded");
        Assert.Equal(true, p.Sdk.HasUserConsent);

        var paid = new List<CoreMediatorImpressionData>();
        AdEvents.OnMediatorRevenuePaidEvent += paid.Add;
        p.ShowAndCloseInterstitial(() =>
        {
            Assert.Contains(p.Sdk.Views, v => v.NetworkName == "Halcyon Exchange");
            Assert.Contains("\"interstitial\"", p.CrashKey(FirebaseManager.WATERFALL_STATUS) ?? "");
            Assert.Contains("\"MAX\"", p.CrashKey(FirebaseManager.WATERFALL_STATUS) ?? "");
        });
        var record = Assert.Single(paid, r => r.AdFormat == AdFormat.INTERSTITIAL);
        Assert.Equal(("MAX", "Halcyon Exchange", "interstitial"), (record.MediatorName, record.AdNetworkName, record.AdFormatStandard));
        // Filters on type and format because loaded and paid records share one event name.
        var impression = Assert.Single(p.Impressions(), r => (string?)r.GetDictValue<AnalyticParameterTypes.AppAdType>() == "paid"
            && (string?)r.GetDictValue<AnalyticParameterTypes.AppAdUnitFormat>() == "interstitial");
        // Ties the analytics record to the payment event: both must carry the same revenue, and
        // the location is the placement passed to TryToShowInterstitial.
        Assert.Equal(record.Revenue, impression.GetDictValue<AnalyticParameterTypes.AppAdPublisherRevenue>());
        Assert.Equal("after_baking", impression.GetDictValue<AnalyticParameterTypes.AppAdLocation>());
        Assert.NotNull(impression.GetDictValue<AnalyticParameterTypes.AppAdLoadTime>());
    }

    [Fact]
    public void With_the_built_in_lists_both_providers_serve_and_each_record_names_the_other_as_runner_up()
    {
        using var p = new Play();
        // Fixes the simulated network's draw. The test needs its bid to fall between the two
        // mediation bids: below the first and above the second.
        FakeAdsMediator.UnitSource = () => 0.5f;
        var max = p.Provider<AdsProviderMAX>();
        var fake = p.Provider<AdsProviderFakeAds>();
        var paid = new List<CoreMediatorImpressionData>();
        AdEvents.OnMediatorRevenuePaidEvent += paid.Add;

        // The mediation ad bids highest first, then lowest; the next bid is set while the ad shows, before its reload.
        double[] draws = { 0.999, 0.0 };
        // Revenue is 0.0001 + 0.0499 * draw: 0.999 gives 0.0499501, with which MAX should win, and
        // 0.0 gives 0.0001, with which FakeAds should.
        p.Draw = draws[0];
        for (int i = 0; i < draws.Length; i++)
        {
            double draw = draws[i];
            // After the last round the middle of the range is used, as no further bid is checked.
            double next = i + 1 < draws.Length ? draws[i + 1] : 0.5;
            // Waits for the expected revenue, not just for a loaded ad, because one loaded with an
            // earlier draw would decide the round by the wrong bid. The 1e-6 margin absorbs
            // floating-point error.
            Assert.True(p.World.Host.RunUntil(() => max.GetCoreInterstitialImpressionData()?.Revenue is { } r && Math.Abs(r - (0.0001 + 0.0499 * draw)) < 1e-6
                && fake.GetCoreInterstitialImpressionData()?.Revenue != null, 900),
                "both providers did not load: " + max.GetCoreInterstitialImpressionData()?.Revenue + " / " + fake.GetCoreInterstitialImpressionData()?.Revenue);
            p.ShowAndCloseInterstitial(() => p.Draw = next);
        }

        Assert.Equal(new[] { "MAX", "FakeAds" }, paid.Where(r => r.AdFormat == AdFormat.INTERSTITIAL).Select(r => r.MediatorName));
        // One match is expected, since MAX wins the first of the two rounds and loses the second.
        var maxPaid = Assert.Single(p.Impressions(), r => (string?)r.GetDictValue<AnalyticParameterTypes.AppAdContext>() == "MAX"
            && (string?)r.GetDictValue<AnalyticParameterTypes.AppAdType>() == "paid" && (string?)r.GetDictValue<AnalyticParameterTypes.AppAdUnitFormat>() == "interstitial");
        Assert.Equal("FakeAds", maxPaid.GetDictValue<AnalyticParameterTypes.AppAdCompetitorBestMediatorName>());
        // Takes the latest paid record, because this filter leaves the ad format open and could
        // match more than one.
        var fakePaid = p.Impressions().Last(r => (string?)r.GetDictValue<AnalyticParameterTypes.AppAdContext>() == "FakeAds"
            && (string?)r.GetDictValue<AnalyticParameterTypes.AppAdType>() == "paid");
        Assert.Equal("MAX", fakePaid.GetDictValue<AnalyticParameterTypes.AppAdCompetitorBestMediatorName>());
    }

    [Fact]
    public void The_bot_plays_a_level_with_only_the_mediation_provider_named_closing_its_ads_and_watching_the_multiplier_video()
    {
        using var w = new BootWorld(start: false, recordAnswers: false);
        SimulatedMediationSdk? sdk = null;
        w.Host.Options.Configure += () =>
        {
            StartupAnswers.Record(agreed: true, builtInAdProviders: true);
            StartupAnswers.CacheAdProviders("MAX");
            // Zero delays and cooldown let an interstitial show within this single level, which
            // the format checks at the end need.
            StartupAnswers.CacheCoreSetting("ads", new System.Text.Json.Nodes.JsonObject
            {
                ["interstitial"] = new System.Text.Json.Nodes.JsonObject { ["startDelay"] = 0, ["startDelayFirst"] = 0, ["globalCooldown"] = 0 },
            });
            // Uses the settings from Load, not the fixed ones of Settings above, with the draw
            // held at mid-range.
            sdk = new SimulatedMediationSdk(SimulatedMediationSettings.Load(), () => 0.5);
            MediationSdk.Current = sdk;
        };
        w.Host.Start();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(w.RunUntilLoaded());
        // Subscribed before the bot starts, so that payments from the whole level are collected.
        var paid = new List<CoreMediatorImpressionData>();
        AdEvents.OnMediatorRevenuePaidEvent += paid.Add;
        // Watching the multiplier video is what brings in the rewarded payment asserted below.
        var bot = new LevelBot(new PlayerInput(new HeadlessInputBackend()), new BotOptions { WatchMultiplierVideo = true });
        FrameScript.RunHeadless(w.Host, bot.PlayLevel(), 60_000);
        Assert.Equal("Level_001", bot.Played.Single().Level);
        Assert.Contains(paid, r => r.AdFormat == AdFormat.REWARD && r.MediatorName == "MAX");
        Assert.Contains(paid, r => r.AdFormat == AdFormat.INTERSTITIAL && r.MediatorName == "MAX");
        Assert.Contains(paid, r => r.AdFormat == AdFormat.BANNER && r.MediatorName == "MAX");
    }
}
