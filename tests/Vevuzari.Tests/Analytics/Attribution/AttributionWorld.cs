using System.Text.Json;
using Merivane.Platform.Analytics;
using Merivane.Platform.Attribution;
using Merivane.Platform.CrashReporting;
using Merivane.Platform.RemoteConfig;
using Merivane.Platform.Social;
using Merivane.TestSupport;
using VTAds;
using VTAds.Ads;
using VTAnalytics.Attribution;
using VTCore;
using VTCore.Events;
using VTCore.SaveData;
using VTFirebase;
using VTGDPR.GDPR;
using VTGameSettings;

namespace VevuzariTests.Analytics.Attribution;

/// <summary>
/// A run with save data, settings, usage statistics and progress, the scripted attribution and social-network SDKs
/// writing their files in the data folder, and the usage statistics hearing paid impressions first, as start-up
/// arranges it. <see cref="Restart"/> saves and starts a new run on the same folder.
/// </summary>
sealed class AttributionWorld : IDisposable
{
    public readonly GameCoreWorld Core = new();
    public ScriptedAttributionSdk Sdk { get; private set; } = null!;
    public ScriptedSocialSdk Social { get; private set; } = null!;
    public EventsQueue Queue { get; private set; } = null!;

    public AttributionWorld() => Setup();

    public string DataDir => Path.Combine(Core.Analytics.DataDir);

    void Setup()
    {
        Sdk = new ScriptedAttributionSdk(DataDir);
        Social = new ScriptedSocialSdk(DataDir);
        AttributionSdks.Sdk = Sdk;
        SocialSdks.Sdk = Social;
        AdEvents.OnMediatorRevenuePaidEvent += Core.UseStats.HandleAdRevenuePaid;
        Vevuzari.InitialiseCoreConsentVevuzari(new VTCore.VTIDFAManager(), new VTCore.UI.VTTermsOfUsePopupManager());
        Queue = new EventsQueue(new[] { EventsQueueClients.ATTRIBUTION });
        Vevuzari.InitialiseEventsQueueVevuzari(Queue);
        Queue.OnSdkLoaded();
    }

    public void Restart()
    {
        Core.Restart();
        Setup();
    }

    /// <summary>The consent manager's decision, made with consent known.</summary>
    public void Decide(bool canTrack)
    {
        TrackingConsent.IsConsentKnown = () => true;
        TrackingConsent.Listen();
        GDPREvents.SendGDPRCanTrackEvent(canTrack);
    }

    public void AcceptTerms()
    {
        BucketCore.TermsOfUseAccepted = true;
        CoreEvents.SendOnTermsOfUseAccepted();
    }

    public AppsFlyer AppsFlyer => Core.Settings.AppsFlyer!;

    public void AttributionEvents(params (string Name, bool Enabled, int[] Values)[] records) =>
        AppsFlyer.CustomEvents = records.Select(r => (AppsFlyerCustomEvents)new AppsFlyerCustomEventsAdapter
        {
            EventName = r.Name, Enabled = r.Enabled, EventValues = r.Values,
        }).ToArray();

    public void SocialEvents(params (string Name, bool Enabled, int[] Values)[] records) =>
        Core.Settings.Facebook!.CustomEvents = records.Select(r => (FacebookCustomEventSettings)new FacebookCustomEventsAdapter
        {
            EventName = r.Name, Enabled = r.Enabled, EventValues = r.Values,
        }).ToArray();

    /// <summary>The platform services with the desktop analytics file, collecting, as a successful start leaves them.</summary>
    public void StartPlatformServices()
    {
        PlatformServices.Factory = () => new PlatformServices(new RemoteConfigClient(RemoteConfigSettings.None, DataDir),
            new ScriptedCrashReporter(), new JsonLinesAnalytics(DataDir));
        Assert.Equal(DependencyStatus.Available, PlatformServices.CheckAndFixDependenciesAsync().GetAwaiter().GetResult());
    }

    public static CoreMediatorImpressionData Impression(double? revenue, AdFormat format = AdFormat.INTERSTITIAL, string mediator = "FakeAds") =>
        new("unit-" + Guid.NewGuid().ToString("N"), "request", format, format == AdFormat.BANNER ? "banner" : "interstitial", "INTER",
            revenue, null, mediator, "FakeNetwork", "placement-7", "segment-a", "creative", "auction");

    public static void Paid(CoreMediatorImpressionData impression) => AdEvents.SendMediatorRevenuePaidEvent(impression);

    /// <summary>The lines of a JSON-lines file in the data folder, none when it does not exist.</summary>
    public List<JsonElement> Lines(string fileName)
    {
        string path = Path.Combine(DataDir, fileName);
        if (!File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public List<JsonElement> Calls(string call) =>
        Lines(DesktopAttributionSdk.FileName).Where(l => l.GetProperty("call").GetString() == call).ToList();

    /// <summary>The names of the in-app events sent, in order.</summary>
    public List<string> SentEvents() => Calls("SendEvent").Select(l => l.GetProperty("event_name").GetString()!).ToList();

    public List<JsonElement> SocialCalls(string call) =>
        Lines(DesktopSocialSdk.FileName).Where(l => l.GetProperty("call").GetString() == call).ToList();

    public List<string> SocialEventNames() => SocialCalls("LogAppEvent").Select(l => l.GetProperty("log_event").GetString()!).ToList();

    public void Dispose() => Core.Dispose();
}
