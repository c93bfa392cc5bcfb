/*
 * Tests the slot stores that keep unsent records in save data: a count plus one JSON text per
 * numbered slot, held in a bucket. The legacy store serves the schema pipeline and
 * AnalyticsLocalStorage the event pipeline, and both are held to the limit in
 * AnalyticsSlotStorage. Tests save through a store, sometimes restart the world or damage a slot
 * through the bucket, then read the records back.
 */
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.SaveData;

namespace VevuzariTests.Analytics;

public class LocalStorageTests
{
    /// <summary>
    /// The int n comes back from JSON as a long. Readers therefore cast with (int)(long), since
    /// unboxing a long straight to int throws.
    /// </summary>
    static Dictionary<string, object?> Table(int n) => new() { ["event_info_type"] = "probe", ["n"] = n };

    [Fact]
    public void StoredRecordsOfBothPipelinesSurviveARestartInTheirBuckets()
    {
        int boots = 0;
        using var w = new AnalyticsWorld(configure: s => s.Boots = ++boots);
        Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(7, true));
        Vevuzari.Analytics.AddEvent(new BankTransactionSchema("currency_earned", 25, 125, null, "coins"));
        Vevuzari.Analytics.LogEvent(new ScreenEnteredEvent("StartScreen", "t-1"));
        var schemaBucket = Vevuzari.Core!.GetBucket<LegacyBucketAnalyticsProviderLocalStorage>();
        // The two schema records fill slots 0 and 1, so slot "1" holds the second one as a JSON
        // object.
        Assert.Equal(2, schemaBucket.GetInt("item_count"));
        Assert.StartsWith("{", schemaBucket.GetString("item_json", null, "1"));

        w.Restart();

        var schemaRecords = w.Collector.LocalStorage.GetAllEvents(false);
        Assert.Equal(new[] { "game_loaded", "bank_transaction" }, schemaRecords.Select(r => r["event_info_type"]));
        Assert.Equal(7L, schemaRecords[0]["game_boot_count"]);
        Assert.Equal(125L, schemaRecords[1]["game_currency_balance"]);
        Assert.Equal("merivane", schemaRecords[1]["game_info_id"]);

        var events = w.EventProvider.LocalStorage.GetAllEvents(false);
        // The first run's start-up events and its screen event, then this run's start.
        Assert.Equal(new[] { "install", "device_info", "user_update", "app_lifecycle", "screen_entered", "app_lifecycle" },
            events.Select(e => e["event_type"]));
        // A freshly built event says "new", but a stored one reads back as "update", including the
        // start event of the current run.
        Assert.All(events, e => Assert.Equal("update", e["event_send_context"]));
        Assert.Equal("StartScreen", events[4]["screen_name"]);
    }

    [Fact]
    public void TheStoreKeepsTheNewest5000RecordsInArrivalOrderAndLogsTheFirstDropOnly()
    {
        using var w = new AnalyticsWorld();
        var storage = new LegacyAnalyticProviderLocalStorage();
        var bucket = Vevuzari.Core!.GetBucket<LegacyBucketAnalyticsProviderLocalStorage>();
        // Setting the count to zero empties the store, so the numbers below depend on the loop
        // alone.
        bucket.SetInt("item_count", 0);
        // Saves n = 0 to 5002, three more than fit. The records 0, 1 and 2 are dropped, with one
        // log line for the three drops.
        for (int i = 0; i < AnalyticsSlotStorage.MAX_STORED_RECORDS + 3; i++) storage.SaveEvent(Table(i));

        Assert.Equal(AnalyticsSlotStorage.MAX_STORED_RECORDS, storage.Count);
        Assert.Equal(1, w.Log.Count("is full at 5000 records"));
        w.Restart();

        // A new instance after the restart has just the save data to go by, so the arrival order,
        // 3 to 5002, must be recoverable from there.
        var kept = new LegacyAnalyticProviderLocalStorage().GetAllEvents(false);
        Assert.Equal(AnalyticsSlotStorage.MAX_STORED_RECORDS, kept.Count);
        Assert.Equal(Enumerable.Range(3, AnalyticsSlotStorage.MAX_STORED_RECORDS), kept.Select(k => (int)(long)k["n"]!));
    }

    [Fact]
    public void ABatchLargerThanTheStoreKeepsItsNewestRecords()
    {
        using var w = new AnalyticsWorld();
        var storage = new AnalyticsLocalStorage();
        storage.SaveEvent(Table(-1));
        // The batch holds 0 to 5001, which alone exceeds the limit by two. Together with the
        // earlier -1, three records go and 2 to 5001 remain.
        storage.SaveEvent(Enumerable.Range(0, AnalyticsSlotStorage.MAX_STORED_RECORDS + 2).Select(Table).ToList());

        var kept = storage.GetAllEvents(false);
        Assert.Equal(AnalyticsSlotStorage.MAX_STORED_RECORDS, kept.Count);
        Assert.Equal(2, (int)(long)kept[0]["n"]!);
        Assert.Equal(AnalyticsSlotStorage.MAX_STORED_RECORDS + 1, (int)(long)kept[^1]["n"]!);
    }

    [Fact]
    public void ReadingWithClearResetsTheCountAndUnreadableSlotsAreSkipped()
    {
        using var w = new AnalyticsWorld();
        var storage = new LegacyAnalyticProviderLocalStorage();
        var bucket = Vevuzari.Core!.GetBucket<LegacyBucketAnalyticsProviderLocalStorage>();
        bucket.SetInt("item_count", 0);
        storage.SaveEvent(new List<Dictionary<string, object?>> { Table(0), Table(1), Table(2) });
        // Damages the middle slot. Reading must log it, skip it and still return its neighbours 0
        // and 2.
        bucket.SetString("item_json", "not json", "1");

        var read = storage.GetAllEvents(true);
        Assert.Equal(new[] { 0, 2 }, read.Select(r => (int)(long)r["n"]!));
        Assert.Equal(1, w.Log.Count("AnalyticProviderLocalStorage GetAllEvents() hashtable is null or empty"));
        Assert.Equal(0, storage.Count);
        Assert.Empty(storage.GetAllEvents(false));

        // Slots are reused from 0 after a clear.
        storage.SaveEvent(Table(9));
        Assert.Equal(9, (int)(long)storage.GetAllEvents(false).Single()["n"]!);
    }

    [Fact]
    public void WithoutSaveDataARecordIsLostWithAnErrorAndNothingFails()
    {
        string dir = Path.Combine(Path.GetTempPath(), "merivane-analytics-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Starts the bare host without an AnalyticsWorld, so the store finds no save data to
            // write to.
            using var host = new Merivane.Engine.HeadlessHost(new Merivane.Engine.HostOptions { DataDir = dir });
            host.Start();
            using var log = new Merivane.TestSupport.LogCapture();
            var storage = new AnalyticsLocalStorage();
            storage.SaveEvent(Table(1));
            Assert.Equal(0, storage.Count);
            Assert.Empty(storage.GetAllEvents(true));
            Assert.Equal(1, log.Count("1 records are lost"));
        }
        finally
        {
            // Host and log are disposed when the try block ends, before this runs. An IOException
            // during clean-up is swallowed so that it cannot fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
