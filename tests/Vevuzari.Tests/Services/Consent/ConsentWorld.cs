using Merivane.Engine;
using Merivane.Platform.Consent;
using Merivane.Platform.Device;
using Merivane.TestSupport;
using VTCore;
using VTCore.Device;
using VTCore.SaveData;
using VTFirebase;
using VTGDPR.GDPR;

namespace VevuzariTests.Services.Consent;

/// <summary>
/// A headless run with what consent leans on: save data, analytics, the core settings, the device settings over
/// scripted plugins (region and advertising id), the start-up queue and a scripted consent-form SDK. The queue is
/// active from the start; a probe client after the consent turn shows when that turn has ended.
/// </summary>
public sealed class ConsentWorld : IDisposable
{
    public const string RealAdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d";
    public const string LimitedAdvertisingId = "00000000-0000-0000-0000-000000000000";

    public readonly AnalyticsWorld Analytics;
    public readonly ScriptedDevicePlugins Plugins = new();
    public readonly ScriptedConsentFormSdk Sdk = new();
    public readonly FirebaseGameSettings Settings = FakeSources.NewSettings();
    public readonly List<bool> CanTrackRaises = new();
    public readonly List<bool> DelayedRaises = new();
    public readonly List<(string Id, bool Agreed, long Time)> ServerRecords = new();
    public DeviceSettingsManager Device = null!;
    public EventsQueue Queue = null!;
    public GDPRManager Manager = null!;
    public int NextClientTurns;

    public ConsentWorld(string region = "GB", string? advertisingId = RealAdvertisingId, string? dataDir = null)
    {
        Analytics = new AnalyticsWorld(configure: s => s.Settings = Settings, dataDir: dataDir);
        Plugins.Country = region;
        Plugins.AdvertisingIdAnswer = advertisingId == null ? null : advertisingId + "~True";
    }

    public HeadlessHost Host => Analytics.Host;
    public LogCapture Log => Analytics.Log;

    /// <summary>Builds the device settings, the queue and the manager as start-up does, and lets the advertising id answer.</summary>
    public GDPRManager Start(bool activateQueue = true)
    {
        DevicePlugins.Current = Plugins;
        ConsentForms.Sdk = Sdk;
        Device = DeviceSettingsManager.Create();
        Vevuzari.InitialiseCoreNetworkVevuzari(null, Device);
        Queue = new EventsQueue(EventsQueueClients.OrderByPriority());
        Vevuzari.InitialiseEventsQueueVevuzari(Queue);
        GDPREvents.GDPRCanTrackEvent += CanTrackRaises.Add;
        GDPREvents.DelayedGDPRCanTrackEvent += DelayedRaises.Add;
        var server = new GameObject("Server").AddComponent<RecordingServer>();
        server.Records = ServerRecords;
        Manager = new GDPRManager();
        Manager.Initialise(Device, new List<ServerInterface?> { server });
        Queue.Subscribe(NextClient, EventsQueueClients.TERMS_OF_USE);
        Host.Step();
        if (activateQueue) Queue.OnSdkLoaded();
        return Manager;
    }

    void NextClient()
    {
        NextClientTurns++;
        Queue.Unsubscribe(NextClient);
    }

    /// <summary>The consent turn has ended: the next client has had its turn and the queue ran dry.</summary>
    public bool TurnEnded => NextClientTurns == 1 && Queue.HasCompleted;

    public bool? StoredAnswer => BucketGDPR.GetBucket().Contains(BucketGDPR.AGREED, GDPRManager.VERSION) ? BucketGDPR.GetAgreed(GDPRManager.VERSION) : null;

    /// <summary>An answer left by an earlier run, kept in the consent bucket and, as the SDK keeps it, the preference store.</summary>
    public void AnsweredBefore(bool agreed)
    {
        BucketGDPR.SetAgreed(GDPRManager.VERSION, agreed);
        BucketGDPR.SetTimeAgreed(GDPRManager.VERSION, 1_000);
        ConsentStore.Write(agreed ? DesktopConsentFormSdk.AllPurposes : DesktopConsentFormSdk.NoPurposes);
    }

    public void Dispose()
    {
        Analytics.Dispose();
        StaticReset.ResetAll();
    }
}

/// <summary>A server module that records the consent decisions it is told and nothing else.</summary>
public sealed class RecordingServer : ServerInterface
{
    public List<(string Id, bool Agreed, long Time)> Records = new();

    public override void UpdateGDPRConsentRecord(string consentID, bool agreed, long timeStamp) => Records.Add((consentID, agreed, timeStamp));
    public override void RegisterBuckets(SaveDataManager saveDataManager) { }
    public override Task? LoadFromCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary) => null;
    public override Task? SaveOnCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary, bool init = false) => null;
    public override void RegisterInitialisationCallback(Action callback) { }
    public override void RegisterRestoreCallback(Action callback) { }
}
