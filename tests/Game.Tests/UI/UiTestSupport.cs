/*
 * Sets up the save, bank, settings, texts and server objects that the UI tests share, and removes
 * them again on Dispose. The constructor builds the core world first, since Host, Bucket and Coins
 * depend on it, then registers the static services and steps the host once. A test creates one
 * world, adjusts Settings, Post or the coins, and disposes it at the end so that no static state
 * reaches the next test.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;
using VTCore;
using VTFirebase;
using VTLocalisation.Localisation;
using VTVexa;
using SettingsRecord = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Tests.UI;

/// <summary>
/// A headless world for the in-level screens: save data, progress and the bank, with the game and post settings
/// served from records the test fills.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public readonly GameCoreWorld Core;
    public readonly SettingsRecord Settings = new();
    public readonly PostVexaGameSettings Post = DataAsset.CreateInstance<PostVexaGameSettings>();

    public UiWorld()
    {
        Core = new GameCoreWorld();
        // With these values upgrades cost 100, 150, 200 and so on, which the prices expected in
        // the tests rely on.
        Settings.levelUnlockSettings = new LevelUnlockSettings { initialValue = 100f, levelMult = 50f };
        // Passed as functions over the two records, so a field changed in the middle of a test is
        // seen at the next read.
        GameSaves.SetSettingsSources(() => Settings, () => Post);
        var texts = new TextManager();
        texts.InitializeInGame("en");
        Vevuzari.InitialiseLocalisationVevuzari(texts);
        Server = new GameObject("Bootstrap").AddComponent<FirebaseServerManager>();
        Vevuzari.InitialiseFirebaseServer(Server);
        Host.Step();
    }

    public FirebaseServerManager Server { get; }

    public HeadlessHost Host => Core.Host;

    public BucketGameplay Bucket => BucketGameplay.GetBucket();

    public string Currency => GameSaves.RewardCurrency ?? "";

    public long Coins => Core.Bank.FetchCurrentMoney(Currency);

    public void SetCoins(long coins) => Core.Bank.OverrideMoney(coins, Currency);

    /// <summary>A studio-upgrade manager with <paramref name="count"/> upgrade objects.</summary>
    public StudioUpgradeManager NewUpgrades(int count)
    {
        var manager = new GameObject("Studio Upgrades").AddComponent<StudioUpgradeManager>();
        var upgrades = new StudioUpgrade[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Upgrade " + i);
            go.Transform.SetParent(manager.Transform, false);
            upgrades[i] = go.AddComponent<StudioUpgrade>();
            upgrades[i].ClientID = "upgrade_" + i;
        }
        manager.Upgrades = upgrades;
        return manager;
    }

    public void Dispose()
    {
        Core.Dispose();
        // Comes after the core world is disposed, so its teardown can still use the statics.
        StaticReset.ResetAll();
    }
}
