using System.Text.Json;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAds.UI;
using VTCore;
using VTFirebase;
using VTGDPR.GDPR;

namespace Merivane.Game.Tests.Startup;

/// <summary>The crash reporter's "current_ad_type" over a booted game showing the simulated interstitial and rewarded video.</summary>
public class AdStatusTests
{
    static string? CurrentAdType(BootWorld w)
    {
        // The reporter writes its keys on a worker: the file is read once that write is done.
        (FirebaseManager.AttachedCrashReporter as Merivane.Platform.CrashReporting.FileCrashReporter)?.WaitForKeys(TimeSpan.FromSeconds(30));
        string path = Path.Combine(w.DataDir, "crash_reports", "keys.json");
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("custom_keys").TryGetProperty(FirebaseManager.CURRENT_AD_TYPE, out var v) ? v.GetString() : null;
    }

    /// <summary>The shown ad's close button once it can be pressed.</summary>
    static Button? OpenCloseButton(FakeAdsFullscreenGUI? view) =>
        view?.CloseButton is { } b && b.Interactable && b.GameObject.ActiveInHierarchy ? b : null;

    [Fact]
    public void TheCurrentAdTypeFollowsTheStartsAndEndsOfBothFormats()
    {
        using var w = new BootWorld(start: false, recordAnswers: false);
        w.Host.Options.Configure += () =>
        {
            // Tracking allowed: the player agreed.
            StartupAnswers.Record(agreed: true);
            Resources.Register(FakeAdsMediator.SETTINGS_PATH, () =>
            {
                var settings = AdsTestSettings.QuickSimulated();
                settings.interstitialAdNoFillRate = 0f;
                settings.rewardVideoAdCloseDelay = 1;
                return settings;
            });
        };
        w.Host.Start();
        Assert.True(w.RunUntilLoaded());
        Assert.True(w.Host.RunUntil(() => FirebaseManager.IsInitialized && CurrentAdType(w) != null, 600));
        Assert.True(GDPREvents.LastCanTrack);
        Assert.Equal("None", CurrentAdType(w));
        var ads = EngineObject.FindObjectOfType<AdsManager>()!;

        // The interstitial: "Interstitial" while it shows, "None" once the player closes it.
        Assert.True(w.Host.RunUntil(() => ads.CanShowInterstitial("after_baking", true) && ads.GetProvidersInProject().Any(p => p.IsInterstitialReady()), 600),
            "no interstitial loaded");
        bool finished = false;
        ads.TryToShowInterstitial("after_baking", () => finished = true, true);
        Assert.True(w.Host.RunUntil(() => CurrentAdType(w) == "Interstitial", 300));
        Assert.True(w.Host.RunUntil(() => OpenCloseButton(FakeAdsMediator.Agent.Interstitial) != null, 600));
        HeadlessTaps.Tap(w.Host, OpenCloseButton(FakeAdsMediator.Agent.Interstitial)!.GameObject);
        Assert.True(w.Host.RunUntil(() => finished, 300));
        Assert.Equal("None", CurrentAdType(w));

        // The rewarded video: "Reward" while it plays, "None" once it has paid.
        AdsManager.VideoResult? result = null;
        w.Host.RunSeconds(0.5f);
        Vevuzari.Ads!.ShowRewardAd("test_reward", r => result = r);
        Assert.True(w.Host.RunUntil(() => CurrentAdType(w) == "Reward", 300));
        Assert.True(w.Host.RunUntil(() => OpenCloseButton(FakeAdsMediator.Agent.RewardVideo) != null, 600));
        HeadlessTaps.Tap(w.Host, OpenCloseButton(FakeAdsMediator.Agent.RewardVideo)!.GameObject);
        Assert.True(w.Host.RunUntil(() => result != null, 300));
        Assert.Equal(AdsManager.VideoResult.Finished, result);
        Assert.Equal("None", CurrentAdType(w));
    }
}
