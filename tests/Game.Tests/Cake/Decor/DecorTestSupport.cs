using System.Text.Json;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Decor;
using Merivane.Game.Tests.Level;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTFirebase;
using VTGameCore.Bank;

namespace Merivane.Game.Tests.Cake.Decor;

/// <summary>A decoration kind of the tests' own, so the catalogue rules can be driven with made-up ids.</summary>
public sealed class TestDecoration : DecorationConfig
{
    public override DecorationType DecorationConfigType => DecorationType.SPRINKLE;
}

/// <summary>Another kind, for the look-ups that must tell kinds apart.</summary>
public sealed class OtherDecoration : DecorationConfig
{
    public override DecorationType DecorationConfigType => DecorationType.TOPPING;
}

public sealed class TestCatalogue : DecorationManager<TestDecoration>
{
    public const string LABEL = "test-decorations";

    public override string AssetLabel => LABEL;
}

/// <summary>
/// A headless world with save buckets, the remote-objects server (remote texts come from the settings cache),
/// a fixed progress level and a real local bank.
/// </summary>
public sealed class DecorWorld : IDisposable
{
    readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-decor-tests", Guid.NewGuid().ToString("N"));

    public readonly FixedProgress Progress = new();
    public readonly List<string> VideoRequests = new();
    public readonly List<string> SdkLines = new();

    /// <summary>What the next rewarded video answers.</summary>
    public AdsManager.VideoResult NextVideo = AdsManager.VideoResult.Finished;

    readonly Merivane.TestSupport.AnalyticsWorld? m_analytics;

    /// <summary>With <paramref name="analytics"/> the game records go through the real pipelines to a debug provider.</summary>
    public DecorWorld(Dictionary<string, string>? remote = null, bool analytics = false)
    {
        StaticReset.ResetAll();
        Directory.CreateDirectory(m_dataDir);
        if (remote != null)
            File.WriteAllText(Path.Combine(m_dataDir, FirebaseSettingsCacheManager.CACHE_FILE_NAME), JsonSerializer.Serialize(remote));
        if (analytics)
        {
            // Its sources would register their own progress without a bank; this world brings both.
            m_analytics = new Merivane.TestSupport.AnalyticsWorld(plugSources: false, dataDir: m_dataDir);
            Host = m_analytics.Host;
        }
        else
        {
            Host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
            Host.Start();
            SaveFixture.StartManager();
        }
        VTCore.Debugging.Debugger.LineWritten += SdkLines.Add;
        // The built-in rules, which the remote ones override, come with the decorations' data.
        DecorationData.RegisterUnlockSettings();
        Server = new GameObject("Server").AddComponent<FirebaseServerManager>();
        Vevuzari.InitialiseFirebaseServer(Server);
        Bank = (LocalBank)BaseBank.CreateBank(typeof(LocalBank).FullName)!;
        Vevuzari.InitialiseGameCoreVevuzari(Progress, Bank);
        Bank.InitialiseBank(null);
        UnlockConfig.SetRewardVideoRequest((location, onResult) =>
        {
            VideoRequests.Add(location);
            onResult(NextVideo);
        });
    }

    public HeadlessHost Host { get; }

    /// <summary>The records sent under that name; only with analytics on.</summary>
    public List<Dictionary<string, object?>> Records(string name) => m_analytics!.Sent(name);
    public FirebaseServerManager Server { get; }
    public LocalBank Bank { get; }

    public string DataDir => m_dataDir;

    public long Coins => Bank.FetchCurrentMoney(null);

    /// <summary>A remote "DecorationUnlockSettings" text holding the given rules.</summary>
    public static Dictionary<string, string> Rules(params (string id, string type, int level, int cost)[] rules) => new()
    {
        [DecorationUnlockSettings.OBJECT_NAME] = JsonSerializer.Serialize(new
        {
            unlockConfigs = rules.Select(r => new { r.id, r.type, unlockLevel = r.level, coinCost = r.cost }).ToArray(),
        }),
    };

    public static T Config<T>(string id) where T : DecorationConfig, new()
    {
        var config = DataAsset.CreateInstance<T>();
        config.m_name = id;
        config.Name = id;
        return config;
    }

    /// <summary>Registers configs under the test label, in order, and loads a catalogue of them.</summary>
    public TestCatalogue LoadCatalogue(params DecorationConfig[] configs)
    {
        for (int i = 0; i < configs.Length; i++)
        {
            var config = configs[i];
            AssetStore.Register("test-" + i, () => config, TestCatalogue.LABEL);
        }
        var catalogue = DataAsset.CreateInstance<TestCatalogue>();
        Await(catalogue.Init());
        return catalogue;
    }

    /// <summary>Pumps frames until the task is done (loads finish a frame later).</summary>
    public T Await<T>(Task<T> task)
    {
        Await((Task)task);
        return task.Result;
    }

    public void Await(Task task)
    {
        for (int i = 0; i < 600 && !task.IsCompleted; i++) Host.Step();
        Assert.True(task.IsCompleted, "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (m_analytics != null) m_analytics.Dispose();
        else Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}
