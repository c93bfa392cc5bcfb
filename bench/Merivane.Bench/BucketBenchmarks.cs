using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using VTCore.SaveData;
using VTMarket;

namespace Merivane.Bench;

/// <summary>
/// Save and load of every registered bucket with realistic contents: the 23 buckets of the app with the in-house
/// store plus 7 more, 2,000 keys in all (counters, flags, timestamps as text, sub-keyed offer and level entries,
/// id lists, and offline analytics events as JSON text). The preference file lives in a temporary folder.
/// </summary>
[MemoryDiagnoser]
public class BucketBenchmarks
{
    const int TotalKeys = 2000;

    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    SaveDataManager m_manager = null!;
    int m_touch;

    public sealed class ExtraBucket1 : Extra { public override string GetBucketKey() => "BENCH_EXTRA_1"; }
    public sealed class ExtraBucket2 : Extra { public override string GetBucketKey() => "BENCH_EXTRA_2"; }
    public sealed class ExtraBucket3 : Extra { public override string GetBucketKey() => "BENCH_EXTRA_3"; }
    public sealed class ExtraBucket4 : Extra { public override string GetBucketKey() => "BENCH_EXTRA_4"; }
    public sealed class ExtraBucket5 : Extra { public override string GetBucketKey() => "BENCH_EXTRA_5"; }
    public sealed class ExtraBucket6 : Extra { public override string GetBucketKey() => "BENCH_EXTRA_6"; }
    public sealed class ExtraBucket7 : Extra { public override string GetBucketKey() => "BENCH_EXTRA_7"; }

    public abstract class Extra : BucketBase
    {
        public override bool IsStoredInCloud() => false;
    }

    sealed class Project : SaveDataManager.IDelegate
    {
        public ProjectSaveDataInterface Game = null!;

        public void RegisterProjectBuckets(SaveDataManager saveDataManager)
        {
            Game.RegisterProjectBuckets(saveDataManager);
            saveDataManager.RegisterBucket<ExtraBucket1>();
            saveDataManager.RegisterBucket<ExtraBucket2>();
            saveDataManager.RegisterBucket<ExtraBucket3>();
            saveDataManager.RegisterBucket<ExtraBucket4>();
            saveDataManager.RegisterBucket<ExtraBucket5>();
            saveDataManager.RegisterBucket<ExtraBucket6>();
            saveDataManager.RegisterBucket<ExtraBucket7>();
        }
    }

    public sealed class InHouseMarket : MarketInterface
    {
        public override void RegisterBuckets(SaveDataManager saveDataManager)
        {
            saveDataManager.RegisterBucket<BucketProducts>();
            saveDataManager.RegisterBucket<BucketSpecialOffer>();
            saveDataManager.RegisterBucket<BucketVexaMarket>();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-buckets-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        var boot = new GameObject("Bootstrap");
        var market = boot.AddComponent<InHouseMarket>();
        m_manager = new SaveDataManager();
        m_manager.Initialise(new Project { Game = boot.AddComponent<ProjectSaveDataInterface>() }, null, market);
        if (m_manager.Buckets.Count != 30) throw new InvalidOperationException("expected 30 buckets, got " + m_manager.Buckets.Count);
        Fill();
        foreach (var bucket in m_manager.Buckets) bucket.SaveToDisk(force: true);
        Preferences.Save();
        int keys = m_manager.Buckets.Sum(b => b.Count);
        if (keys != TotalKeys) throw new InvalidOperationException("expected 2000 keys, got " + keys);
    }

    void Fill()
    {
        var rng = new System.Random(7);
        // One counter per bucket that each benchmarked save changes.
        foreach (var bucket in m_manager.Buckets) bucket.SetInt("touch", 0);

        var analytics = m_manager.GetBucket<BucketAnalyticsLocalStorage>();
        // 150 offline events, the heaviest entry of a real save.
        analytics.SetInt(BucketAnalyticsLocalStorage.ITEM_COUNT, 149);
        for (int i = 0; i < 149; i++)
        {
            analytics.SetString(BucketAnalyticsLocalStorage.ITEM_JSON,
                "{\"event_name\":\"level_progress\", \"game_level_value\":" + i + ", \"stage\":\"icing\", \"result\":\"COMPLETE\", " +
                "\"session_id\":\"" + Guid.NewGuid().ToString("N") + "\", \"time_stamp\":" + (1711605185990L + i * 60_000L) +
                ", \"device_time_zone\":60, \"sdk_version\":\"2.0.1.5289\"}", i.ToString());
        }

        var offers = m_manager.GetBucket<BucketSpecialOffer>();
        offers.SetLong(BucketSpecialOffer.LAST_OFFER_TIME, 1711605185990L);
        for (int i = 0; i < 40; i++)
        {
            string id = "offer_" + i;
            offers.SetInt(BucketSpecialOffer.REPEAT_COOLDOWN_BOOTS_AT_LAST_SHOWN, rng.Next(100), id);
            offers.SetInt(BucketSpecialOffer.REPEAT_COOLDOWN_SESSIONS_AT_LAST_SHOWN, rng.Next(300), id);
            offers.SetLong(BucketSpecialOffer.REPEAT_COOLDOWN_LAST_SHOWN_TIME, 1711605185990L + rng.Next(), id);
            offers.SetInt(BucketSpecialOffer.REPEAT_SHOWN_COUNT, rng.Next(5), id);
        }

        var unlocked = m_manager.GetBucket<BucketUnlocked>();
        unlocked.SetList("UNLOCKED_DECORATIONS", Enumerable.Range(0, 80).Select(i => "decoration_" + i).ToList());

        // The rest: a mix of the typed values spread evenly over the buckets, up to 2,000 keys.
        int remaining = TotalKeys - m_manager.Buckets.Sum(b => b.Count);
        var buckets = m_manager.Buckets.Where(b => b.Count == 1).ToList();
        for (int i = 0; i < remaining; i++)
        {
            var bucket = buckets[i % buckets.Count];
            string key = "key_" + i;
            switch (i % 6)
            {
                case 0: bucket.SetInt(key, rng.Next()); break;
                case 1: bucket.SetFloat(key, (float)rng.NextDouble() * 100f); break;
                case 2: bucket.SetLong(key, 1711605185990L + rng.Next()); break;
                case 3: bucket.SetBool(key, rng.Next(2) == 1); break;
                case 4: bucket.SetString(key, "level_client_" + rng.Next(1000)); break;
                default: bucket.SetInt("LEVEL_ATTEMPT_COUNT", rng.Next(20), "level_" + i); break;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    /// <summary>A save after every bucket changed: encode, gzip and Base64 all 30, then one atomic write of the preference file.</summary>
    [Benchmark]
    public void SaveAllBuckets()
    {
        int touch = ++m_touch;
        foreach (var bucket in m_manager.Buckets) bucket.SetInt("touch", touch);
        m_manager.SaveToDisk();
    }

    /// <summary>Loading every bucket from the preference store in memory, as the start does after the store opened.</summary>
    [Benchmark]
    public void LoadAllBuckets() => m_manager.LoadFromDisk();

    /// <summary>A cold start's share: read the preference file from disk, then load every bucket.</summary>
    [Benchmark]
    public void ReadFileAndLoadAllBuckets()
    {
        Preferences.Open(m_dataDir);
        m_manager.LoadFromDisk();
    }
}
