using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTMarket;

namespace Merivane.TestSupport;

public sealed class PlainBucket : BucketBase
{
    public const string KEY = "TEST_PLAIN";
    public override string GetBucketKey() => KEY;
    public override bool IsStoredInCloud() => false;
}

public sealed class CloudBucket : BucketBase
{
    public const string KEY = "TEST_CLOUD";
    public override string GetBucketKey() => KEY;
    public override bool IsStoredInCloud() => true;
}

/// <summary>Collects the logging facade's lines for one test.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<string> m_lines = new();

    public LogCapture() => Debugger.LineWritten += Add;

    public IReadOnlyList<string> Lines
    {
        get { lock (m_lines) return m_lines.ToArray(); }
    }

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    void Add(string line)
    {
        lock (m_lines) m_lines.Add(line);
    }

    public void Dispose() => Debugger.LineWritten -= Add;
}

/// <summary>A market module that registers the buckets of the chosen store front(s).</summary>
public sealed class TestMarket : MarketInterface
{
    public bool InHouse = true;
    public bool PlatformStore;

    public override void RegisterBuckets(SaveDataManager saveDataManager)
    {
        if (InHouse)
        {
            saveDataManager.RegisterBucket<BucketProducts>();
            saveDataManager.RegisterBucket<BucketSpecialOffer>();
            saveDataManager.RegisterBucket<BucketVexaMarket>();
        }
        if (PlatformStore) saveDataManager.RegisterBucket<BucketFirebaseMarket>();
    }
}

/// <summary>A server module that records what the save data manager asks of it.</summary>
public sealed class TestServer : ServerInterface
{
    public Action? InitialisationCallback;
    public Action? RestoreCallback;
    public readonly List<string> Calls = new();
    public Func<bool, Task?> OnSave = _ => null;
    public Func<Task?> OnLoad = () => null;

    public override void RegisterBuckets(SaveDataManager saveDataManager) => Calls.Add("RegisterBuckets");

    public override Task? LoadFromCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary)
    {
        Calls.Add($"Load:{buckets.Count}:{bucketDictionary.Count}");
        return OnLoad();
    }

    public override Task? SaveOnCloudServer(List<BucketBase> buckets, Dictionary<string, BucketBase> bucketDictionary, bool init = false)
    {
        Calls.Add($"Save:{buckets.Count}:{init}");
        return OnSave(init);
    }

    public override void RegisterInitialisationCallback(Action callback) => InitialisationCallback = callback;
    public override void RegisterRestoreCallback(Action callback) => RestoreCallback = callback;
}

/// <summary>A project's own buckets, as a game registers them.</summary>
public sealed class TestProjectBuckets : SaveDataManager.IDelegate
{
    public void RegisterProjectBuckets(SaveDataManager saveDataManager) => saveDataManager.RegisterBucket<PlainBucket>();
}

public static class SaveFixture
{
    /// <summary>The project buckets a manager gets unless a test names its own; a game's test assembly sets its game's.</summary>
    public static Func<GameObject, SaveDataManager.IDelegate> DefaultProjectBuckets { get; set; } = _ => new TestProjectBuckets();

    /// <summary>The manager as start-up builds it: core, the in-house market's buckets and the game's, behind the facade.</summary>
    public static SaveDataManager StartManager(MarketInterface? market = null, bool project = true, IList<ServerInterface?>? servers = null,
        Func<GameObject, SaveDataManager.IDelegate>? projectBuckets = null)
    {
        var boot = new GameObject("Bootstrap");
        market ??= boot.AddComponent<TestMarket>();
        SaveDataManager.IDelegate? del = project ? (projectBuckets ?? DefaultProjectBuckets)(boot) : null;
        var manager = new SaveDataManager();
        manager.Initialise(del, servers, market);
        Vevuzari.InitialiseCoreVevuzari(manager);
        return manager;
    }

    public static string PreferencesFile(string dataDir) => Path.Combine(dataDir, "preferences.json");

    /// <summary>The string entries of the preference file on disk, read with the platform's JSON reader.</summary>
    public static Dictionary<string, JsonElement> ReadPreferenceFile(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(PreferencesFile(dataDir)));
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateObject())
            result[entry.Name] = entry.Value.GetProperty("v").Clone();
        return result;
    }

    /// <summary>The table's JSON text inside a stored entry, decoded with the platform's Base64 and gzip.</summary>
    public static string InnerJson(string storedEntry)
    {
        using var doc = JsonDocument.Parse(storedEntry);
        byte[] packed = Convert.FromBase64String(doc.RootElement.GetProperty("data").GetString()!);
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    public static string Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));
}
