/*
 * Drives SaveDataManager through a session: registering buckets, loading and migrating them,
 * saving on pause, quit or request, deleting, and exchanging them with a server module. Most tests
 * start a manager through SaveFixture, change values through the static bucket properties, then
 * read the captured log or the preferences file to see what was written. Tests that need special
 * buckets use Registrar to pass their own registration to Initialise. The facade Vevuzari.Core and
 * the static bucket accessors reach the manager registered first, so they need a started manager.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VevuzariTests.Core.Base;

namespace VevuzariTests.Core.SaveData;

/// <summary>
/// xUnit creates a new instance for each test case, so the world and the log capture start afresh;
/// the static hook log does not, and its test replaces it.
/// </summary>
public sealed class SaveDataManagerTests : IDisposable
{
    readonly World m_world = new();
    readonly LogCapture m_log = new();

    public SaveDataManagerTests() => Debugger.Init(typeof(SharedSystems.Systems));

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Listed in registration order, which the test compares item by item. A new core bucket must
    /// be added here at its place, and the expected counts raised with it.
    /// </summary>
    static readonly string[] s_coreKeys =
    {
        "BUCKET_DEVICE", "BUCKET_USE_STATS", "BUCKET_DEBUG", "BUCKET_GAME_CORE", "BUCKET_SUBSCRIPTIONS", "BUCKET_CORE",
        "BUCKET_ADS", "GDPR", "Audio", "BUCKET_RATING", "BUCKET_HAPTIC_MANAGER", "BUCKET_ANALYTICS_LOCAL_STORAGE",
        "BUCKET_ANALYTICS_PROVIDER_LOCAL_STORAGE", "BUCKET_NEW_ANALYTICS", "BUCKET_ANALYTICS", "BUCKET_ATTRIBUTION",
    };
    static readonly string[] s_inHouseMarketKeys = { "BUCKET_PRODUCTS", "BUCKET_SPECIAL_OFFER", "BUCKET_VEXA_MARKET_SYSTEM" };
    static readonly string[] s_platformMarketKeys = { "BUCKET_FIREBASE_MARKET_SYSTEM" };
    static readonly string[] s_projectKeys = { "TEST_PLAIN" };
    /// <summary>
    /// Holds core keys alone, in registration order; market and project buckets are therefore
    /// expected to stay local in each case.
    /// </summary>
    static readonly string[] s_cloudKeys =
        { "BUCKET_GAME_CORE", "BUCKET_SUBSCRIPTIONS", "BUCKET_ADS", "BUCKET_RATING", "BUCKET_NEW_ANALYTICS", "BUCKET_ANALYTICS" };

    /// <summary>
    /// The counts are 16 core keys plus the rest: 16 + 3 + 1 = 20 with the in-house market, 16 + 1
    /// + 1 = 18 with the platform store, and 16 + 3 = 19 without the project bucket.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 20)]
    [InlineData(false, true, true, 18)]
    [InlineData(true, false, false, 19)]
    public void Buckets_are_registered_core_first_then_market_then_project(bool inHouse, bool platform, bool project, int count)
    {
        var market = new GameObject("Market").AddComponent<TestMarket>();
        market.InHouse = inHouse;
        market.PlatformStore = platform;
        var manager = SaveFixture.StartManager(market, project);

        var expected = s_coreKeys.Concat(inHouse ? s_inHouseMarketKeys : s_platformMarketKeys).Concat(project ? s_projectKeys : Array.Empty<string>()).ToArray();
        Assert.Equal(count, manager.Buckets.Count);
        Assert.Equal(expected, manager.Buckets.Select(b => b.GetBucketKey()));
        Assert.Equal(s_cloudKeys, manager.Buckets.Where(b => b.IsStoredInCloud()).Select(b => b.GetBucketKey()));
        foreach (var bucket in manager.Buckets) Assert.Same(bucket, manager.GetBucketForKey(bucket.GetBucketKey()));
    }

    /// <summary>
    /// A class of its own that reuses the key of BucketGDPR, so registering it can only clash by
    /// key and not by class.
    /// </summary>
    sealed class SecondConsentBucket : BucketBase
    {
        public override string GetBucketKey() => "GDPR";
        public override bool IsStoredInCloud() => false;
    }

    /// <summary>
    /// Hands the registration step to a delegate, so that each test chooses its buckets; by default
    /// it registers none.
    /// </summary>
    sealed class Registrar : SaveDataManager.IDelegate
    {
        public Action<SaveDataManager> Register = _ => { };
        public void RegisterProjectBuckets(SaveDataManager saveDataManager) => Register(saveDataManager);
    }

    [Fact]
    public void A_class_or_a_bucket_key_registered_twice_fails_at_start()
    {
        var twiceClass = new Registrar { Register = m => { m.RegisterBucket<PlainBucket>(); m.RegisterBucket<PlainBucket>(); } };
        Assert.Throws<InvalidOperationException>(() => new SaveDataManager().Initialise(twiceClass, null, null));
        var twiceKey = new Registrar { Register = m => m.RegisterBucket<SecondConsentBucket>() };
        var e = Assert.Throws<InvalidOperationException>(() => new SaveDataManager().Initialise(twiceKey, null, null));
        // The message has to name the key, since the two clashing classes differ.
        Assert.Contains("'GDPR'", e.Message);
    }

    [Fact]
    public void Buckets_are_found_by_class_and_by_key_and_unregistered_ones_are_not()
    {
        var manager = SaveFixture.StartManager();
        Assert.IsType<BucketGDPR>(manager.GetBucketForKey("GDPR"));
        // Lookup by key answers null for an unknown bucket, while lookup by class throws, so
        // callers by key must check the result.
        Assert.Null(manager.GetBucketForKey("BUCKET_MISSION"));
        Assert.Null(manager.GetBucketForKey("OLD_SIMPLE_BANK_KEY"));
        Assert.Throws<KeyNotFoundException>(() => manager.GetBucket<BucketMission>());
        Assert.Throws<KeyNotFoundException>(() => BucketQuests.GetBucket());
        // The manager, the static accessor and the facade must hand out one instance; a second one
        // would take changes that the manager never saves.
        Assert.Same(manager.GetBucket<BucketCore>(), BucketCore.GetBucket());
        Assert.Same(BucketCore.GetBucket(), Vevuzari.Core!.GetBucket<BucketCore>());
    }

    [Fact]
    public void A_pause_writes_only_changed_buckets_and_a_second_pause_writes_nothing()
    {
        var manager = SaveFixture.StartManager();
        string file = SaveFixture.PreferencesFile(m_world.DataDir);

        // Nothing has changed since the start, so this pause logs "Saving data" but writes no
        // bucket.
        manager.DoOnApplicationPause(true);
        Assert.Equal(0, m_log.Count("saved to disk"));

        BucketAudio.MusicEnabled = false;
        BucketGameCore.IncrementAndSetProgressManagerLevelIndex(1);
        manager.DoOnApplicationPause(true);
        Assert.Equal(2, m_log.Count("saved to disk"));
        // Audio was changed first, yet BUCKET_GAME_CORE is written first: saving follows
        // registration order. Splitting at the quote makes item 1 the key between the first pair
        // of quotes.
        Assert.Equal(new[] { "BUCKET_GAME_CORE", "Audio" },
            m_log.Lines.Where(l => l.Contains("saved to disk")).Select(l => l.Split('\'')[1]));
        Assert.True(File.Exists(file));

        // With the file gone, any further write would show by bringing it back.
        File.Delete(file);
        manager.DoOnApplicationPause(true);
        manager.DoOnApplicationPause(false);
        Assert.Equal(2, m_log.Count("saved to disk"));
        Assert.False(File.Exists(file));
        // Three calls paused and one resumed; only the pauses log a save, even when no bucket had
        // changed.
        Assert.Equal(3, m_log.Count("MESSAGE SAVE_DATA :: Saving data"));
    }

    [Fact]
    public void Quit_logs_on_the_server_channel_and_saves()
    {
        var manager = SaveFixture.StartManager();
        BucketRating.RatingShown = true;
        manager.DoOnApplicationQuit();
        Assert.Contains("MESSAGE SERVER :: DoOnApplicationQuit", m_log.Lines);
        // Reading the file rather than Preferences shows that quitting also flushed the store to
        // disk.
        Assert.True(SaveFixture.ReadPreferenceFile(m_world.DataDir).ContainsKey("BUCKET_RATING"));
    }

    [Fact]
    public void After_DoNotSave_neither_pause_nor_quit_nor_a_request_writes()
    {
        var manager = SaveFixture.StartManager();
        // Leaves a changed bucket waiting, so that the calls below would have something to write.
        BucketCore.TermsOfUseAccepted = true;
        Vevuzari.Core!.DoNotSave();
        manager.DoOnApplicationPause(true);
        manager.DoOnApplicationQuit();
        Vevuzari.Core.SaveBucketData();
        // Even the opening line of a save is absent, so the save stops before it looks at any
        // bucket.
        Assert.Equal(0, m_log.Count("Saving data"));
        Assert.False(File.Exists(SaveFixture.PreferencesFile(m_world.DataDir)));
    }

    [Fact]
    public void SaveBucketData_saves_through_the_facade()
    {
        SaveFixture.StartManager();
        BucketCore.TermsOfUseAccepted = true;
        Vevuzari.Core!.SaveBucketData();
        string stored = SaveFixture.ReadPreferenceFile(m_world.DataDir)["BUCKET_CORE"].GetString()!;
        // The flag is stored as the number 1, and the table holds only the key that was set,
        // without defaults for the others.
        Assert.Equal("{\"TERMS_OF_USE_ACCEPTED\":1}", SaveFixture.InnerJson(stored));
    }

    [Fact]
    public void The_facade_keeps_its_first_core_registration_and_forgets_it_on_reset()
    {
        Assert.Null(Vevuzari.Core);
        var first = SaveFixture.StartManager();
        var core = Vevuzari.Core;
        // A second registration is ignored: the facade object and the manager behind it both stay
        // the first ones.
        Vevuzari.InitialiseCoreVevuzari(new SaveDataManager());
        Assert.Same(core, Vevuzari.Core);
        Assert.Same(first.GetBucket<BucketCore>(), Vevuzari.Core!.GetBucket<BucketCore>());

        StaticReset.ResetAll();
        Assert.Null(Vevuzari.Core);
        // With a null manager the facade still exists and a save request passes quietly, but
        // reading a bucket value throws.
        Vevuzari.InitialiseCoreVevuzari(null);
        Vevuzari.Core!.SaveBucketData();
        Assert.Throws<InvalidOperationException>(() => BucketCore.GetBucket().GetInt("x"));
    }

    sealed class HookLog
    {
        public readonly List<string> Entries = new();
    }

    /// <summary>
    /// Static because the manager creates the buckets from their type alone, so they cannot be
    /// given a log of their own.
    /// </summary>
    static HookLog s_hooks = new();

    /// <summary>
    /// Stands for a bucket whose data has moved elsewhere. Each hook records its name, and the
    /// transfer hook also moves a real value into the game core bucket.
    /// </summary>
    sealed class OldBankBucket : BucketBase
    {
        public override string GetBucketKey() => "OLD_BANK";
        public override bool IsStoredInCloud() => false;
        public override void ProcessDataFromDisk() => s_hooks.Entries.Add("load:OLD_BANK");
        public override void TransferAnyKeysToAnotherBucket(SaveDataManager saveDataManager)
        {
            s_hooks.Entries.Add("transfer:OLD_BANK");
            // Subkeys travel with the key: the 250 stored under "coins" is read back below from
            // the game core bucket, again under "coins".
            TransferKeyAndSubkeys("simple_bank_money", "simple_bank_money_core", saveDataManager.GetBucket<BucketGameCore>());
        }
        public override void RemoveAnyOldKeys(SaveDataManager saveDataManager) => s_hooks.Entries.Add("remove:OLD_BANK");
    }

    /// <summary>
    /// Registered after the old bank, so that its load entry shows whether loading finishes before
    /// the first transfer begins.
    /// </summary>
    sealed class LastBucket : BucketBase
    {
        public override string GetBucketKey() => "LAST";
        public override bool IsStoredInCloud() => false;
        public override void ProcessDataFromDisk() => s_hooks.Entries.Add("load:LAST");
        public override void TransferAnyKeysToAnotherBucket(SaveDataManager saveDataManager) => s_hooks.Entries.Add("transfer:LAST");
        public override void RemoveAnyOldKeys(SaveDataManager saveDataManager) => s_hooks.Entries.Add("remove:LAST");
    }

    [Fact]
    public void Every_bucket_is_loaded_before_any_migration_hook_and_transfers_run_before_clean_ups()
    {
        s_hooks = new HookLog();
        // Gives the receiving bucket stored data of its own, to show that the transfer adds to
        // what was loaded and does not replace it.
        var seed = new BucketGameCore();
        seed.SetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX, 4);
        seed.SaveToDisk();
        var old = new OldBankBucket();
        old.SetLong("simple_bank_money", 250, "coins");
        old.SaveToDisk();
        // Drops whatever the seeding recorded, so the list below holds only what Initialise
        // causes.
        s_hooks.Entries.Clear();

        var registrar = new Registrar { Register = m => { m.RegisterBucket<OldBankBucket>(); m.RegisterBucket<LastBucket>(); } };
        var manager = new SaveDataManager();
        manager.Initialise(registrar, null, null);

        // The hooks run in three full passes over the buckets, not bucket by bucket; a transfer
        // may therefore rely on its target being loaded, and a clean-up on the transfers being
        // done.
        Assert.Equal(new[] { "load:OLD_BANK", "load:LAST", "transfer:OLD_BANK", "transfer:LAST", "remove:OLD_BANK", "remove:LAST" }, s_hooks.Entries);
        var gameCore = manager.GetBucket<BucketGameCore>();
        Assert.Equal(4, gameCore.GetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX));
        Assert.Equal(250, gameCore.GetLong(BucketGameCore.SIMPLE_BANK_MONEY_CORE, 0, "coins"));
        // The value was moved, not copied, so a later start has nothing left to transfer a second
        // time.
        Assert.Equal(0, manager.GetBucket<OldBankBucket>().Count);
    }

    [Fact]
    public void DeleteAll_empties_every_bucket_and_the_next_save_writes_empty_tables()
    {
        var manager = SaveFixture.StartManager();
        BucketCore.CountryCode = "de";
        manager.GetBucket<PlainBucket>().SetInt("n", 1);
        // Puts real values on disk first, so the empty tables found later must come from the
        // second save.
        manager.Save();
        manager.DeleteAll();
        Assert.All(manager.Buckets, b => Assert.Equal(0, b.Count));
        // Buckets that never held a value must be written as well: the loop looks up each key in
        // the file and would throw on a missing one.
        manager.Save();
        var stored = SaveFixture.ReadPreferenceFile(m_world.DataDir);
        foreach (var bucket in manager.Buckets)
            Assert.Equal("{}", SaveFixture.InnerJson(stored[bucket.GetBucketKey()].GetString()!));
    }

    [Fact]
    public void The_first_server_module_that_keeps_buckets_in_the_cloud_carries_cloud_save()
    {
        var go = new GameObject("Servers");
        var local = go.AddComponent<TestServer>();
        var cloud = go.AddComponent<TestServer>();
        cloud.RemoteBuckets = true;
        var second = go.AddComponent<TestServer>();
        second.RemoteBuckets = true;

        // The list opens with a null entry and a module without remote buckets; both are passed
        // over, and the first module with RemoteBuckets set is chosen.
        var manager = SaveFixture.StartManager(servers: new List<ServerInterface?> { null, local, cloud, second });

        Assert.Same(cloud, manager.CloudServer);
        // Each module is told about the buckets, but only the chosen one receives the callbacks.
        Assert.All(new[] { local, cloud, second }, s => Assert.Equal("RegisterBuckets", s.Calls[0]));
        Assert.NotNull(cloud.InitialisationCallback);
        Assert.NotNull(cloud.RestoreCallback);
        Assert.Null(second.InitialisationCallback);

        // A module with no cloud protocol answers no task: the save ends silently after the disk half.
        manager.Save();
        // The flag recorded last is False for an ordinary save; the save made by
        // InitialiseFromServerAsync records True.
        Assert.Equal(new[] { "RegisterBuckets", "Save:20:False" }, cloud.Calls);
        Assert.Single(local.Calls);
        Assert.DoesNotContain(m_log.Lines, l => l.StartsWith("WARNING", StringComparison.Ordinal));

        // A faulted save task must end as one logged line, not as an exception out of Save.
        cloud.OnSave = _ => Task.FromException(new IOException("offline"));
        manager.Save();
        Assert.Equal(1, m_log.Count("Cloud Save - Couldn't save to server"));
    }

    [Fact]
    public void Without_a_cloud_module_a_save_never_reaches_a_server()
    {
        var go = new GameObject("Servers");
        var local = go.AddComponent<TestServer>();
        var manager = SaveFixture.StartManager(servers: new List<ServerInterface?> { local });
        // Changes a bucket that is stored in the cloud, so that a save would have something to
        // send if a server were wired up.
        BucketAds.CustomFirebaseAdCount = 2;
        manager.Save();
        Assert.Null(manager.CloudServer);
        Assert.Equal(new[] { "RegisterBuckets" }, local.Calls);
        Assert.Equal(1, m_log.Count("Initialising cloud save"));
    }

    [Fact]
    public async Task Cloud_initialise_saves_first_then_loads_and_announces_only_a_successful_load()
    {
        var go = new GameObject("Servers");
        var cloud = go.AddComponent<TestServer>();
        cloud.RemoteBuckets = true;
        // The first save fails on purpose: the load must still follow it, as the recorded calls
        // show.
        cloud.OnSave = _ => Task.FromException(new IOException("first save fails"));
        cloud.OnLoad = () => Task.CompletedTask;
        var manager = SaveFixture.StartManager(servers: new List<ServerInterface?> { cloud });
        int updates = 0;
        SaveDataManager.BucketsUpdated += () => updates++;

        await manager.InitialiseFromServerAsync();
        Assert.Equal(new[] { "RegisterBuckets", "Save:20:True", "Load:20:20" }, cloud.Calls);
        Assert.Equal(1, updates);

        // The failed load neither throws to the caller nor raises BucketsUpdated, so the count
        // stays at 1.
        cloud.OnLoad = () => Task.FromException(new IOException("load fails"));
        await manager.InitialiseFromServerAsync();
        Assert.Equal(1, updates);

        // A restore announces the buckets whatever the load did.
        await manager.RestoreFromServerAsync();
        Assert.Equal(2, updates);
        // OnLoad still fails here, and its message is appended to the line. One match shows that
        // the failed initialise before it did not log this text.
        Assert.Equal(1, m_log.Count("Cloud Save - Couldn't restore from server :load fails"));
    }
}
