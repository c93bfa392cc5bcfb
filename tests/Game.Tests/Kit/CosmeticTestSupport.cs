using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Cosmetics;
using Merivane.Game.Content.Prizes;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;
using VTCore;
using VTCore.Debugging;
using VTCore.UI;
using VTFirebase;
using VTGameSettings;
using VTGameplay;
using VTVexa;
using GameSettingsRecord = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Tests.Kit;

/// <summary>Serves one settings object as the game's settings.</summary>
sealed class FixedSettings(GameSettingsRecord? settings) : IVexaGameSettingsManager
{
    public GameSettingsRecord? Settings { get; set; } = settings;

    public GameSettingsRecord? GetVexaGameSettings() => Settings;

    public bool HasSettings() => Settings != null;
}

/// <summary>
/// A headless world with the game's save buckets on a data folder (which a second world can reuse, as a restart),
/// the core interface with a gameplay canvas, the reward pop-ups registered, the game settings read from the
/// built-in file, and a cosmetic catalogue on demand. Engine console lines are collected.
/// </summary>
sealed class CosmeticWorld : IDisposable
{
    public const string SubKey = "_test";

    public readonly string DataDir;
    readonly bool m_keepData;
    public readonly HeadlessHost Host;
    public readonly ConsoleCapture Console = new();
    public readonly GameSettingsRecord Settings;
    public readonly FixedSettings Source;

    public CosmeticWorld(string? dataDir = null)
    {
        m_keepData = dataDir != null;
        DataDir = dataDir ?? NewDataDir();
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir });
        Host.Start();
        Console.Attach();
        Debugger.Init(typeof(SharedSystems.Systems));
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var boot = new GameObject("Interface");
        var ui = boot.AddComponent<CoreUIInterface>();
        ui.CoreCanvas = InterfaceWorld.NewCanvas("CoreCanvas");
        SaveFixture.StartManager();
        Vevuzari.InitialiseCoreInterfaceVevuzari(new CoreUI(ui), null, null);
        ui.SetGameplayCanvas(InterfaceWorld.NewCanvas("GameplayCanvas"));
        Settings = BuiltInSettings();
        Source = new FixedSettings(Settings);
        Vevuzari.InitialiseVexaGameSettingsVevuzari(Source);
        CosmeticsContent.Register();
        PrizesContent.Register();
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "merivane-cosmetic-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The game settings as the built-in file has them.</summary>
    public static GameSettingsRecord BuiltInSettings() =>
        (GameSettingsRecord)FirebaseScriptableObject.FromDefaultAsset(typeof(GameSettingsRecord), VexaGameSettingsManager.VEXA_GAME_SETTINGS_NAME,
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", FirebaseServerManager.CONFIGS_RESOURCES_PATH, VexaGameSettingsManager.VEXA_GAME_SETTINGS_NAME + ".json")))!;

    public VTVexa.VexaGameSettings.GameplaySettings Gameplay => Settings.gameplaySettings!;
    public CosmeticSettings Cosmetic => Gameplay.cosmeticSettings!;
    public PrizeBoxSettings PrizeBox => Gameplay.prizeBoxSettings!;
    public ProgressRewardSettings ProgressReward => Gameplay.progressRewardSettings!;

    public static BucketGameplaySubmodule Bucket => BucketGameplaySubmodule.GetBucket();

    /// <summary>The remote order: the ids with orders 0, 1, 2 … in the order given.</summary>
    public void Order(params string[] ids) =>
        Cosmetic.cosmeticOrder = ids.Select((id, i) => new CosmeticSettings.OrderableClientID { clientID = id, order = i }).ToArray();

    public static CosmeticData Item(string id)
    {
        var data = DataAsset.CreateInstance<CosmeticData>();
        data.clientID = id;
        data.localKey = "Item." + id;
        data.Name = id;
        return data;
    }

    /// <summary>A catalogue of plain items with those ids, the first the default, in the order given (which is also the remote order).</summary>
    public CosmeticManager Catalogue(params string[] ids)
    {
        Order(ids);
        return CatalogueKeepingOrder(ids);
    }

    /// <summary>A catalogue of those ids under the remote order the settings already hold.</summary>
    public CosmeticManager CatalogueKeepingOrder(params string[] ids)
    {
        var manager = new GameObject("CosmeticManager").AddComponent<CosmeticManager>();
        var items = ids.Select(Item).ToList();
        manager.SubKey = SubKey;
        manager.Cosmetics = items;
        manager.DefaultCosmetic = items[0];
        return manager;
    }

    public static List<string> Ids(IEnumerable<CosmeticData> items) => items.Select(i => i.clientID).ToList();

    /// <summary>Writes the buckets to the data folder, as a pause does.</summary>
    public static void SaveToDisk() => Vevuzari.Core!.SaveBucketData();

    readonly PlayerInput m_player = new(new HeadlessInputBackend());

    /// <summary>The player's press on the control, where a press reaches it; fails when something covers it.</summary>
    public void Tap(GameObject target)
    {
        Assert.True(target.ActiveInHierarchy, target.Name + " is not on screen");
        var at = ScreenPoints.Reachable((RectTransform)target.Transform);
        Assert.True(at.HasValue, target.Name + " cannot be reached by a press");
        FrameScript.RunHeadless(Host, m_player.Tap(at!.Value));
    }

    public void Dispose()
    {
        Console.Dispose();
        Host.Dispose();
        StaticReset.ResetAll();
        if (!m_keepData) DeleteData(DataDir);
    }

    public static void DeleteData(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
