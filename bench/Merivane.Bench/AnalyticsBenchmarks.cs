/*
 * Setup boots a headless host on a temporary folder, wires the save manager and the event
 * validator into the static services, and then prepares the inputs that the benchmarks share. The
 * two record benchmarks build a fresh record per call, while the body benchmark only reads its
 * prepared texts. The store benchmark alone changes shared state, since its store lives on from
 * call to call. Setup throws if the validator, the key count or the store's fill is not as
 * expected, so no figures come from a wrong workload.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using VTAnalytics;
using VTCore;
using VTCore.SaveData;
using VTCore.Utils;
using static VTAnalytics.AnalyticParameterTypes;

namespace Merivane.Bench;

/// <summary>
/// The costs of analytics delivery: a 25-key record built with and without checking its values against the
/// built-in definitions, the body of a full post (200 stored records read back and written), and a record added to
/// a full store, which is where every record goes on a desktop without a collector.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    LegacyAnalyticProviderLocalStorage m_fullStore = null!;
    string[] m_storedTexts = null!;
    Dictionary<string, object?> m_record = null!;

    /// <summary>A named record setting 19 values of its own besides the stamps and read-time keys of every record.</summary>
    sealed class BenchRecord : ClosedSchema
    {
        /// <summary>
        /// The flag is set before the first value, so it already holds while the values are being
        /// set.
        /// </summary>
        public BenchRecord(bool validate)
        {
            m_eventName = "bench_record";
            m_validateEvents = validate;
            // The type argument is part of the parameter's identity: index 0 appears below with
            // string, int, float and bool as four separate values. The 19 calls must stay
            // distinct, because Setup counts the finished table.
            SetDictValue<GenericParameter0<string>>("first");
            SetDictValue<GenericParameter1<string>>("second");
            SetDictValue<GenericParameter2<string>>("third");
            SetDictValue<GenericParameter3<string>>("fourth");
            SetDictValue<GenericParameter4<string>>("fifth");
            SetDictValue<GenericParameter0<int>>(1);
            SetDictValue<GenericParameter1<int>>(2);
            SetDictValue<GenericParameter2<int>>(3);
            SetDictValue<GenericParameter3<int>>(4);
            SetDictValue<GenericParameter4<int>>(5);
            SetDictValue<GenericParameter0<float>>(0.5f);
            SetDictValue<GenericParameter1<float>>(1.5f);
            SetDictValue<GenericParameter2<float>>(2.5f);
            SetDictValue<GenericParameter0<bool>>(true);
            SetDictValue<GenericParameter1<bool>>(false);
            SetDictValue<GenericParameter2<bool>>(true);
            SetDictValue<GenericParameter3<float>>(3.5f);
            SetDictValue<GameLevelValue>(12);
            SetDictValue<GameStageValue>(3);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        // The random suffix gives each run a folder of its own, so no earlier run's saved data is
        // picked up.
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-analytics-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        var boot = new GameObject("Bootstrap");
        var market = boot.AddComponent<BucketBenchmarks.InHouseMarket>();
        var manager = new SaveDataManager();
        manager.Initialise(new ProjectDelegate(boot.AddComponent<ProjectSaveDataInterface>()), null, market);
        // The save manager has its buckets registered before it becomes reachable through the
        // static services, and the analytics services follow once the validator has loaded.
        Vevuzari.InitialiseCoreVevuzari(manager);
        var validator = new EventValidator();
        validator.Initialize();
        if (!validator.IsInitialized) throw new InvalidOperationException("the built-in definitions did not load");
        Vevuzari.InitialiseAnalyticsVevuzari(null, null, validator);

        var sample = new BenchRecord(true).GetDataHastable();
        // The 19 values set by the record plus 6 others make 25, so adding or dropping a value
        // there means changing this number and the benchmark names.
        if (sample.Count != 25) throw new InvalidOperationException("expected 25 keys, got " + sample.Count);
        m_record = sample;
        string text = JsonSerializer.JsonEncode(sample)!;
        // One encoded string is repeated, so the array holds many references to the same text, yet
        // each entry is still parsed and encoded separately.
        m_storedTexts = Enumerable.Repeat(text, AnalyticsDelivery.MAX_RECORDS_PER_POST).ToArray();

        m_fullStore = new LegacyAnalyticProviderLocalStorage();
        // Filling to the limit here keeps the cost of filling out of the measurement, and the
        // count check proves that the limit was reached.
        m_fullStore.SaveEvent(Enumerable.Repeat(sample, AnalyticsSlotStorage.MAX_STORED_RECORDS).ToList());
        if (m_fullStore.Count != AnalyticsSlotStorage.MAX_STORED_RECORDS) throw new InvalidOperationException("the store did not fill");
    }

    /// <summary>
    /// Passes registration straight to the game's component and adds no buckets of its own.
    /// </summary>
    sealed class ProjectDelegate(ProjectSaveDataInterface game) : SaveDataManager.IDelegate
    {
        public void RegisterProjectBuckets(SaveDataManager saveDataManager) => game.RegisterProjectBuckets(saveDataManager);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        // The host is disposed before its folder goes. An IOException only leaves the folder
        // behind, while other exceptions still surface.
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int Record25KeysValidated() => new BenchRecord(true).GetDataHastable().Count;

    [Benchmark]
    public int Record25KeysUnvalidated() => new BenchRecord(false).GetDataHastable().Count;

    /// <summary>What a full post costs to build: 200 stored records read back and written one after the other.</summary>
    [Benchmark]
    public int Body200Records()
    {
        var body = new StringBuilder(AnalyticsDelivery.MAX_RECORDS_PER_POST);
        // Encoded records are appended without separators, and returning the length keeps the work
        // from being optimised away.
        foreach (string stored in m_storedTexts) body.Append(JsonSerializer.JsonEncode(AnalyticsSlotStorage.ReadTable(stored)));
        return body.Length;
    }

    [Benchmark]
    public int RecordAddedToAFullStore()
    {
        // Nothing resets the store between calls, so each call starts from what the previous one
        // left.
        m_fullStore.SaveEvent(m_record);
        return m_fullStore.Count;
    }
}
