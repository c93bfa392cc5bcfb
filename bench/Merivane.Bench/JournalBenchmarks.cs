using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using VTMarket;

namespace Merivane.Bench;

/// <summary>
/// The store's start-up read of a long transaction journal: 10,000 entries in the preference store (coin gains and
/// spends, a second currency and item quantities), loaded as the front loads it, then the coin balance asked for
/// (its first query sums the entries, the next ones read the cached sum).
/// </summary>
[MemoryDiagnoser]
public class JournalBenchmarks
{
    const int Entries = 10_000;

    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    MutationHistoryManager m_loaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-journal-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        var journal = new MutationHistoryManager();
        journal.Initialise();
        for (int i = 0; i < Entries; i++)
        {
            switch (i % 4)
            {
                case 0: journal.DoBankTransaction("coin", 120, "level_complete"); break;
                case 1: journal.DoBankTransaction("coin", -45, "Studio-Upgrade"); break;
                case 2: journal.DoBankTransaction("gem", -1, "Unlock"); break;
                default: journal.DoInventoryTransaction("item_" + (i % 40), 1); break;
            }
        }
        Preferences.Save();
        Preferences.Open(m_dataDir);
        m_loaded = Load();
        if (m_loaded.CurrentMutationIndex != Entries + 1) throw new InvalidOperationException("the journal was not written whole");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    static MutationHistoryManager Load()
    {
        var journal = new MutationHistoryManager();
        journal.Initialise();
        return journal;
    }

    [Benchmark]
    public long LoadAndFirstBalance() => Load().GetBankMutation("coin");

    [Benchmark]
    public long CachedBalance() => m_loaded.GetBankMutation("coin");
}
