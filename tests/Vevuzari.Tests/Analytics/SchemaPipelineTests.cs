/*
 * Drives records through the analytics manager and checks the order of provider calls, the install
 * and session records, and where a fault stops. CallLogProvider writes down what it is asked and
 * can throw; CustomParamsServer adds one key to a record or throws. Some tests go through the
 * manager that AnalyticsWorld sets up, while the fault tests build their own
 * LegacyAnalyticsManager inside a world so they can choose its providers and servers. The session
 * id and its times are static on LegacyAnalyticsManager, so they are shared state: each test
 * creates its world first and disposes it at the end.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.SaveData;
using static VTAnalytics.AnalyticParameterTypes;

namespace VevuzariTests.Analytics;

/// <summary>A provider that records what it is asked, and can be told to fail.</summary>
public sealed class CallLogProvider : BaseProvider
{
    /// <summary>
    /// Entries stand in call order as "kind:detail", so a test can compare the whole sequence at
    /// once.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool ThrowOnParameters;
    public bool ThrowOnLog;

    public override void StartSession() { }
    public override void FlushSession() => Calls.Add("flush");
    public override void LogEventInternal(AnalyticEvent analyticEvent) => Calls.Add("event:" + analyticEvent.EventName);

    public override void LogEventImmediate(AnalyticEvent analyticEvent) => Calls.Add("immediate:" + analyticEvent.EventName);

    public override void LogEventInternal(BaseSchema schema)
    {
        Calls.Add("log:" + schema.EventName);
        if (ThrowOnLog) throw new InvalidOperationException("provider log fault");
    }

    public override void AddProviderParameters(BaseSchema schema)
    {
        // The entry is added before the throw, so a failing call still shows up in Calls.
        Calls.Add("params:" + schema.EventName);
        if (ThrowOnParameters) throw new InvalidOperationException("provider parameter fault");
        // Reached only when ThrowOnParameters is false; a failing provider leaves the record
        // without this value.
        schema.SetDictValue<GameBackend>("recorded");
    }

    public override void AppSuspendHasBegun(bool suspend) => Calls.Add("suspend:" + suspend);
}

/// <summary>A server module that adds its own key to every record, or fails doing so.</summary>
public sealed class CustomParamsServer : ServerInterface, IAnalyticsCustomParams
{
    public bool Throw;

    public void AddCustomAnalyticsParams(BaseSchema schema)
    {
        if (Throw) throw new InvalidOperationException("server module fault");
        // Ends up in the sent table as game_item_context; with Throw set, nothing is added.
        schema.SetDictValue<GameItemContext>("from_server");
    }

    public override void RegisterBuckets(SaveDataManager saveDataManager) { }
    public override Task? LoadFromCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary) => null;
    public override Task? SaveOnCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary, bool init = false) => null;
    public override void RegisterInitialisationCallback(Action callback) { }
    public override void RegisterRestoreCallback(Action callback) { }
}

public class SchemaPipelineTests
{
    [Fact]
    public void TheInstallRecordIsOpenedOncePerInstallAndFilledWhenLoadingCompletes()
    {
        using var w = new AnalyticsWorld();
        // An AppInstallKey of -1 means no install record is open. The sent flag is already true
        // here although nothing has gone out, so it marks the opening of the record, not its
        // delivery.
        Assert.NotEqual(-1, w.Schema.AppInstallKey);
        Assert.True(LegacyBucketAnalytics.SentPlayerInstallEvent);
        Assert.Empty(w.Sent("app_install"));

        AnalyticsSources.SendLoadingCompleted();
        // The repeat shows that completing the load twice still yields one install record.
        AnalyticsSources.SendLoadingCompleted();
        var install = Assert.Single(w.Sent("app_install"));
        Assert.Equal("GB", install["game_device_country"]);
        Assert.Equal("af-123", install["game_appsflyer_id"]);

        // Sent covers only what came after the restart, so the earlier install record does not
        // count below. The key stays -1 because this install has already had its record.
        w.Restart();
        Assert.Equal(-1, w.Schema.AppInstallKey);
        AnalyticsSources.SendLoadingCompleted();
        Assert.Empty(w.Sent("app_install"));
    }

    [Fact]
    public void AFlushBeforeLoadingSendsTheInstallRecordBareAndLoadingSendsASecondOne()
    {
        using var w = new AnalyticsWorld();
        // The flush pushes out the open record before loading has filled in the country, so the
        // later loading call produces a second, complete one.
        Vevuzari.Analytics!.FlushSession();
        AnalyticsSources.SendLoadingCompleted();
        var installs = w.Sent("app_install");
        Assert.Equal(2, installs.Count);
        Assert.False(installs[0].ContainsKey("game_device_country"));
        Assert.Equal("GB", installs[1]["game_device_country"]);
    }

    [Fact]
    public void PauseEndsTheSessionAndFlushesResumeStartsOneAndTheIdLastsTwoMinutes()
    {
        using var w = new AnalyticsWorld();
        AnalyticsSources.SendLoadingCompleted();
        string? first = LegacyAnalyticsManager.SESSION_ID;
        // Added before the pause and expected exactly once after it, neither lost nor doubled.
        Vevuzari.Analytics!.AddEvent(new GameOverStatsSchema());

        w.Schema.DoOnApplicationPause(true);
        Assert.Equal("ENDED", w.LastSent("app_session")["app_action_context"]);
        Assert.Single(w.Sent("game_over_stats"));
        Assert.Equal(1, w.Log.Count("DoOnApplicationPause: True"));

        // Resuming at once sends a new STARTED record but keeps the id, because the gap is shorter
        // than the renewal time.
        w.Schema.DoOnApplicationPause(false);
        Assert.Equal("STARTED", w.LastSent("app_session")["app_action_context"]);
        Assert.Equal(first, LegacyAnalyticsManager.SESSION_ID);
        Assert.Equal(first, w.LastSent("app_session")["game_session_id"]);

        w.Schema.DoOnApplicationPause(true);
        // Moving the end time back by one millisecond more than the limit makes the resume see an
        // expired session without a real wait. It comes after the pause so that nothing the pause
        // stores can overwrite it.
        LegacyAnalyticsManager.PREVIOUS_SESSION_END_TIME -= LegacyAnalyticsManager.SESSION_RENEW_AFTER_MS + 1;
        Thread.Sleep(5); // the id hashes the clock's milliseconds
        w.Schema.DoOnApplicationPause(false);
        Assert.NotEqual(first, LegacyAnalyticsManager.SESSION_ID);
        Assert.Equal(LegacyAnalyticsManager.SESSION_ID, w.LastSent("app_session")["game_session_id"]);
    }

    [Fact]
    public void TheSessionIdIsTheHashOfTheVendorIdAndTheClock()
    {
        using var w = new AnalyticsWorld();
        long now = LegacyAnalyticsManager.PREVIOUS_SESSION_START_TIME;
        // The time is appended without a separator: with a clock of 1700000000000 the hashed text
        // is "VENDOR-11700000000000". Reading the stored start time avoids a second clock reading
        // that could differ.
        Assert.Equal(VTCore.Utils.Encryption.CalculateMD5Hash("VENDOR-1" + now), LegacyAnalyticsManager.SESSION_ID);
        Assert.Equal(now, LegacyAnalyticsManager.PREVIOUS_SESSION_END_TIME);
    }

    [Fact]
    public void ProviderParametersStopAtAFailingProviderButEveryProviderStillGetsTheRecord()
    {
        using var w = new AnalyticsWorld();
        var failing = new GameObject("p").AddComponent<CallLogProvider>();
        failing.ThrowOnParameters = true;
        failing.ThrowOnLog = true;
        var after = failing.GameObject.AddComponent<CallLogProvider>();
        var manager = new LegacyAnalyticsManager();
        manager.Initialize(null, failing, null);
        // Registered behind the failing provider on purpose: the missing "params:" entry in its
        // calls shows that the parameter pass ended at the first fault, while the log pass went on
        // to it.
        manager.RegisterProvider(after);

        manager.LogEvent(new GameLoadedSchema(1, true));

        Assert.Equal(new[] { "params:game_loaded", "log:game_loaded" }, failing.Calls);
        Assert.Equal(new[] { "log:game_loaded" }, after.Calls);
        Assert.False(manager.DebugProvider!.EventList[^1].ContainsKey("game_backend"));
        Assert.Equal(1, w.Log.Count("provider parameter fault"));
        Assert.Equal(1, w.Log.Count("provider log fault"));

        manager.AppSuspendHasBegun(true);
        manager.FlushSession();
        Assert.Equal(new[] { "log:game_loaded", "suspend:True", "flush" }, after.Calls);
        Assert.Equal(2, w.Log.Count("Register Analytic Provider: CallLogProvider"));
    }

    [Fact]
    public void ServerModulesAddTheirParametersAndTheirFaultStopsAtTheFacade()
    {
        using var w = new AnalyticsWorld();
        var server = new GameObject("Server").AddComponent<CustomParamsServer>();
        var manager = new LegacyAnalyticsManager();
        // The null entry must be skipped, since the server behind it still has to add its key.
        manager.Initialize(new List<ServerInterface?> { null, server }, null, null);

        manager.LogEvent(new GameLoadedSchema(1, true));
        Assert.Equal("from_server", manager.DebugProvider!.EventList[^1]["game_item_context"]);

        server.Throw = true;
        // The manager lets the server's exception out and this wrapper catches and logs it. The
        // list still holds one record afterwards, so the second never reached the debug provider.
        var access = new Vevuzari.AnalyticsAccess(manager, null, null);
        access.AddEvent(new GameLoadedSchema(2, true));
        Assert.Single(manager.DebugProvider.EventList);
        Assert.Equal(1, w.Log.Count("Analytics AddEvent failed"));
        Assert.Equal(1, w.Log.Count("server module fault"));
    }

    [Fact]
    public void SuspendReachesTheCollectorAndQuitFlushes()
    {
        using var w = new AnalyticsWorld();
        w.Schema.AppSuspendHasBegun(true);
        Assert.True(w.Collector.SuspendHasBegun);
        // Left for the quit to deliver; it must be there exactly once afterwards.
        Vevuzari.Analytics!.AddEvent(new GameOverStatsSchema());
        w.Schema.DoOnApplicationQuit();
        Assert.Single(w.Sent("game_over_stats"));
        Assert.Equal(1, w.Log.Count("DoOnApplicationQuit"));
    }
}
