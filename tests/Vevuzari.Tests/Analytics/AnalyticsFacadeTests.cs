/*
 * Checks the static analytics entry point on Vevuzari: when its access object exists, and what its
 * operations do when no services stand behind it. Each test works inside its own World or
 * AnalyticsWorld, because the registration is static state that a new world must start without.
 */
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VevuzariTests.Core.Base;
using VevuzariTests.Core.SaveData;

namespace VevuzariTests.Analytics;

public class AnalyticsFacadeTests
{
    [Fact]
    public void TheAccessExistsOnlyAfterRegistrationAndTheFirstRegistrationWins()
    {
        using var world = new World();
        Assert.Null(Vevuzari.Analytics);
        var firstValidator = new EventValidator();
        Vevuzari.InitialiseAnalyticsVevuzari(new LegacyAnalyticsManager(), new AnalyticsManager(), firstValidator);
        var access = Vevuzari.Analytics;
        // Fresh objects go into the second call, so the identity checks below can tell an ignored
        // registration from a replaced one.
        Vevuzari.InitialiseAnalyticsVevuzari(new LegacyAnalyticsManager(), new AnalyticsManager(), new EventValidator());
        Assert.Same(access, Vevuzari.Analytics);
        Assert.Same(firstValidator, Vevuzari.Analytics!.EventValidator);
    }

    [Fact]
    public void ARegistrationDoesNotOutliveItsWorld()
    {
        // The block form disposes the first world before the next one is created; a using
        // declaration would leave both alive at once.
        using (new World())
            Vevuzari.InitialiseAnalyticsVevuzari(null, null, null);
        using var next = new World();
        Assert.Null(Vevuzari.Analytics);
    }

    [Fact]
    public void WithoutItsServicesEveryOperationIsNeutral()
    {
        using var world = new World();
        using var log = new LogCapture();
        var access = new Vevuzari.AnalyticsAccess(null, null, null);

        Assert.Equal(-1, access.AddEventWithKey(new PlayerPopupSchema("p")));
        Assert.Equal(-1, access.AddDebugEventWithKey(new PlayerPopupSchema("p")));
        Assert.Null(access.GetOrJoinEvent<RewardAdOfferedSchema>());
        Assert.Null(access.GetOrJoinEventWithKey<GenericEvent>(0));
        Assert.Null(access.GetInstanceID());
        Assert.Null(access.GetCurrentSessionID());
        Assert.Null(access.EventValidator);
        // The operations from here on return nothing to compare. They pass by not throwing, and
        // the log check at the end catches a failure that was caught and only written down.
        access.AddEvent(new GameLoadedSchema(1, true));
        access.AddEvent(new GameOverStatsSchema());
        access.AddDebugEvent(new GameOverStatsSchema());
        access.CloseEvent<GameOverStatsSchema>();
        access.CloseEventWithKey<GenericEvent>(0);
        access.FlushSession();
        access.LogEvent(new SessionEvent("started"));
        access.LogEventImmediate(new SessionEvent("started"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ClosingUnderKeyMinusOneDoesNothing()
    {
        using var w = new AnalyticsWorld();
        int before = w.Debug.EventList.Count;
        // -1 is what AddEventWithKey returns without its services, so a caller may hand that
        // result straight back here.
        Vevuzari.Analytics!.CloseEventWithKey<OpenSchema>(-1);
        Assert.Equal(before, w.Debug.EventList.Count);
        Assert.Equal(0, w.Log.Count("CloseOpenEventWithKey() key: -1"));
    }
}
