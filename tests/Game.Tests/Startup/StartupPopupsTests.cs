using System.Text.Json;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Consent;
using Merivane.Platform.Device;
using Merivane.Platform.Location;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.Events;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;
using VTFirebase;
using VTGDPR.GDPR;

namespace Merivane.Game.Tests.Startup;

/// <summary>A provider that only keeps the consent it is handed.</summary>
sealed class ConsentProbeProvider : AdsProviderBase
{
    public readonly List<bool> Consents = new();
    public override bool Initialized => true;
    public override void SetConsent(bool consented) => Consents.Add(consented);
    public override void SetBannersVisible(bool visible) { }
    public override string GetProviderName() => "FakeAds";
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
/// The game's first start as a player meets it, headless: the splash, the desktop consent dialog, the terms of use and
/// the notification permission, answered through the pointer; then a second start on the same data folder.
/// </summary>
public class StartupPopupsTests
{
    const string Region = "US";
    const string ApiKey = "location-key";

    /// <summary>What a boot of the test saw, from before start-up ran.</summary>
    sealed class Seen
    {
        public readonly List<bool> CanTrack = new();
        public readonly ConsentProbeProvider Provider = new();
        public int TermsAccepted;
    }

    static BootWorld Boot(Seen seen, string? advertisingId = null, string? dataDir = null)
    {
        var w = new BootWorld(recordAnswers: false, start: false, dataDir: dataDir, adjust: _ =>
        {
            DevicePlugins.Current = new ScriptedDevicePlugins
            {
                Country = Region,
                AdvertisingIdAnswer = (advertisingId ?? "") + (advertisingId == null ? "~False" : "~True"),
            };
            // A key for the location data, so that only consent can keep it from starting.
            NetworkEndpointSettings.Current = new NetworkEndpointSettings { LocationDataApiKey = ApiKey };
            GDPREvents.GDPRCanTrackEvent += seen.CanTrack.Add;
            CoreEvents.OnTermsOfUseAccepted += () => seen.TermsAccepted++;
            // The ad manager binds this provider in place of the simulated network's.
            CoreEvents.OnSdkInitialised += () =>
                EngineObject.FindObjectOfType<AdsManager>()!.InitialiseAdSystems(new AdsProviderChecker(new List<AdsProviderBase> { seen.Provider }));
        });
        // The test's settings (cached remote values) turn location data on for the player's region, and the social
        // follow off.
        StartupAnswers.CacheCoreSetting("huq", new JsonObject { ["enabled"] = true, ["huqCountries"] = new JsonArray(Region) }, w.DataDir);
        StartupAnswers.CacheCoreSetting("socialFollow", new JsonObject { ["enabled"] = false }, w.DataDir);
        w.Host.Start();
        return w;
    }

    static DesktopConsentDialog? Dialog() => EngineObject.FindObjectOfType<DesktopConsentDialog>();

    static VTTermsOfUsePopup? Terms() => EngineObject.FindObjectsOfType<VTTermsOfUsePopup>().FirstOrDefault(p => p && !p.IsClosing);

    /// <summary>The user id and custom keys the crash reporter has written to its keys file.</summary>
    static (string? UserId, HashSet<string> Keys) CrashKeys(BootWorld w)
    {
        // The reporter writes its keys on a worker: the file is read once that write is done.
        (FirebaseManager.AttachedCrashReporter as Merivane.Platform.CrashReporting.FileCrashReporter)?.WaitForKeys(TimeSpan.FromSeconds(30));
        string path = Path.Combine(w.DataDir, "crash_reports", "keys.json");
        if (!File.Exists(path)) return (null, new HashSet<string>());
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        string? user = root.TryGetProperty("user_id", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
        var keys = root.TryGetProperty("custom_keys", out var k) ? k.EnumerateObject().Select(p => p.Name).ToHashSet() : new HashSet<string>();
        return (user, keys);
    }

    [Fact]
    public void TheFirstStartRefusedKeepsTrackingOffAndTheSecondStartAsksNothing()
    {
        var seen = new Seen();
        string dataDir;
        using (var w = Boot(seen))
        {
            w.KeepDataDir = true;
            dataDir = w.DataDir;

            // The splash first, then the consent dialog over the loading screen.
            Assert.NotNull(EngineObject.FindObjectOfType<SplashScreenUI>());
            Assert.True(w.Host.RunUntil(() => Dialog() != null, 600), "the consent dialog did not show");
            Assert.Null(EngineObject.FindObjectOfType<SplashScreenUI>());
            Assert.NotNull(w.Gate.LoadingScreen);
            w.Host.RunFrames(30);
            Assert.False(w.Gate.IsLoaded);
            Assert.True(w.Bootstrap.Watchdog!.IsWaitingForPlayer);

            HeadlessTaps.Tap(w.Host, Dialog()!.DeclineButton.GameObject);
            Assert.Null(Dialog());
            Assert.Equal(DesktopConsentFormSdk.NoPurposes, ConsentStore.PurposeConsents);
            Assert.False(BucketGDPR.GetAgreed(GDPRManager.VERSION, true));
            Assert.InRange(BucketGDPR.GetTimeAgreed(GDPRManager.VERSION), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000,
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

            // The terms next; the player's identity waits for them.
            Assert.True(w.Host.RunUntil(() => Terms() != null && FirebaseManager.IsInitialized, 600), "the terms did not show");
            w.Host.RunSeconds(0.5f);
            Assert.Null(CrashKeys(w).UserId);
            Assert.Contains(FirebaseManager.CURRENT_AD_TYPE, CrashKeys(w).Keys);
            Assert.DoesNotContain(FirebaseManager.DEVICE_ID, CrashKeys(w).Keys);
            HeadlessTaps.Back(w.Host);
            Assert.NotNull(Terms());
            var accept = Terms()!.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "Button");
            HeadlessTaps.Tap(w.Host, accept.GameObject);
            Assert.True(w.RunUntilLoaded(), "loading did not complete");
            Assert.Equal(Vevuzari.Core!.GetInstallID(), CrashKeys(w).UserId);
            Assert.Contains(FirebaseManager.DEVICE_ID, CrashKeys(w).Keys);
            Assert.Equal(1, seen.TermsAccepted);

            // Every turn came in order and ended.
            var queue = w.Bootstrap.EventsQueue!;
            Assert.Equal(new[] { EventsQueueClients.SPLASH, EventsQueueClients.GDPR, EventsQueueClients.ATTRIBUTION, EventsQueueClients.TERMS_OF_USE, EventsQueueClients.NOTIFICATION_PERMISSION },
                queue.SdkInitAnalytics!.InitialisedSystems);
            Assert.True(queue.HasCompleted);
            Assert.True(PushNotificationsBucket.PushNotificationAnswered);

            // Nothing tracked: every decision was "no", the provider holds it, analytics and location data stay off.
            Assert.NotEmpty(seen.CanTrack);
            Assert.All(seen.CanTrack, Assert.False);
            Assert.Equal(new[] { false }, seen.Provider.Consents.Distinct());
            Assert.True(Vevuzari.GameSettings!.GetCoreSettings()!.Huq!.Enabled);
            Assert.False(LocationData.Recorder.IsRecording);
            Assert.Equal("consent", ((DesktopLocationDataRecorder)LocationData.Recorder).LastRefusal);
            PlatformServices.DefaultInstance!.Analytics.LogEvent("probe_event");
            string analytics = Path.Combine(w.DataDir, Merivane.Platform.Analytics.JsonLinesAnalytics.FileName);
            Assert.False(File.Exists(analytics) && File.ReadAllText(analytics).Contains("probe_event"), "platform analytics kept an event");

            // Minimised, the reminder is scheduled on the desktop's notifications; restored, it is cancelled.
            w.Host.Minimise();
            Assert.Contains(w.Console.Lines, l => l.Text.Contains("scheduled for") && l.Text.Contains("Your oven misses you!"));
            w.Host.Restore();
            Assert.Contains(w.Console.Lines, l => l.Text.Contains("Local notification") && l.Text.Contains("cancelled"));
        }

        // The second start on the same folder: no dialog, no terms, no acceptance event; the refusal holds.
        var again = new Seen();
        using var second = Boot(again, dataDir: dataDir);
        bool dialogSeen = false, termsSeen = false;
        Assert.True(second.Host.RunUntil(() =>
        {
            dialogSeen |= Dialog() != null;
            termsSeen |= Terms() != null;
            return second.Gate.IsLoaded;
        }, 2000));
        Assert.False(dialogSeen);
        Assert.False(termsSeen);
        Assert.Equal(0, again.TermsAccepted);
        Assert.All(again.CanTrack, Assert.False);
        Assert.False(EngineAnalytics.Enabled);
        Assert.NotNull(CrashKeys(second).UserId);
    }

    [Fact]
    public void AgreeingOutsideTheConsentCountriesWithARealAdvertisingIdTurnsTrackingOnAtOnce()
    {
        var seen = new Seen();
        using var w = Boot(seen, advertisingId: "38400000-8cf0-11bd-b23e-10b96e40000d");
        Assert.True(w.Host.RunUntil(() => Dialog() != null, 600), "the consent dialog did not show");
        Assert.All(seen.CanTrack, Assert.False);

        HeadlessTaps.Tap(w.Host, Dialog()!.AgreeButton.GameObject);
        Assert.True(seen.CanTrack.Last());
        Assert.True(GDPREvents.LastCanTrack);
        Assert.True(EngineAnalytics.Enabled);

        Assert.True(w.Host.RunUntil(() => Terms() != null, 600));
        HeadlessTaps.Tap(w.Host, Terms()!.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "Button").GameObject);
        Assert.True(w.RunUntilLoaded());
        Assert.True(seen.Provider.Consents.Last());
        Assert.True(LocationData.Recorder.IsRecording);
    }
}
