/*
 * Checks the coin balance the player sees after full boots on a temporary data folder. The first
 * test boots a world arranged like the older build, pays 250 coins into its local bank and shuts
 * it down, then starts the current game twice on the same folder and expects 250 in the bank, the
 * market and the counter. The second pays coins into a running game and watches the counter climb.
 * The boots share static state, so one has to be shut down before the next begins.
 */
using Merivane.Engine;
using Merivane.Game.Content.Screens;
using Merivane.Game.Scenes;
using Merivane.Game.Tests.EndLevel;
using Merivane.Game.UI;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;
using VTCore;
using VTCore.UI;
using VTFirebase;
using VTGameCore.Bank;
using VTGameCore.Interface;
using VTMarket;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Store;

/// <summary>The journal bank in the booted game: the start screen's coin counter, and coins kept by the bank of earlier builds.</summary>
public sealed class CoinBalanceTests
{
    const string OldBuildBoot = "OldBuildBoot";

    /// <summary>
    /// A start of the build before the store: the boot scene with the local bank in the empty reward currency and
    /// no market component, paying <paramref name="coins"/> once loading is done.
    /// </summary>
    static void StartOldBuild(string dataDir, long coins)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            FirstScene = OldBuildBoot,
            Configure = () =>
            {
                PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
                // With consent and terms on record, the boot can finish loading without a tap from
                // the test.
                StartupAnswers.Record();
                GameEntry.Configure();
                SceneManager.RegisterScene(OldBuildBoot, scene =>
                {
                    // The scene is built first so that its components exist, and they are altered
                    // in the same callback because start-up runs when they wake; a later change
                    // would miss the choice of bank.
                    BootScene.Build(scene);
                    var bootstrap = EngineObject.FindObjectOfType<Bootstrap>()!;
                    var gameCore = EngineObject.FindObjectOfType<GameCoreInterface>()!;
                    gameCore.SetBankType(typeof(LocalBank).FullName);
                    gameCore.SetGameRewardCurrencyID("");
                    gameCore.GetGameCurrenciesVexa().Clear();
                    bootstrap.MarketInterface = null;
                });
            },
        });
        host.Start();
        Assert.True(host.RunUntil(() => Vevuzari.Loading?.IsLoaded == true, 3000));
        var bank = Assert.IsType<LocalBank>(Vevuzari.GameCore!.Bank.BaseBank);
        bank.AddMoney(coins, "level_complete", "collect", null);
        Assert.Null(Vevuzari.VexaMarket);
        Bootstrap.Instance!.ApplicationQuit();
        // Disposed by hand so that the statics are reset only after the host is gone; the using
        // declaration covers a check that fails earlier.
        host.Dispose();
        StaticReset.ResetAll();
    }

    /// <summary>
    /// Single throws unless exactly one counter has this name, so a duplicate fails the test too.
    /// </summary>
    static Text CounterLabel() =>
        EngineObject.FindObjectsOfType<CoinWidget>().Single(c => c.GameObject.Name == StoreWidgets.CoinCounterName).CurrentMoney!.GetComponent<Text>()!;

    [Fact]
    public void CoinsOfTheBuildBeforeTheStoreShowAtTheFirstStartAndTheSecond()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            StartOldBuild(dir, 250);
            // The second start finds the migrated flag already set; a balance of 250 rather than
            // 500 shows that the coins are not carried over twice.
            for (int start = 1; start <= 2; start++)
            {
                using var w = new EndLevelWorld(dir);
                Assert.True(w.RunUntilLoaded(), "not loaded at start " + start);
                // With more coins than the studio upgrade costs, the start screen presents the upgrade and waits.
                Assert.True(w.Host.RunUntil(() => EndLevelWorld.Top() is StartScreen { GameObject.ActiveInHierarchy: true }, 3000),
                    "no start screen at start " + start);
                Assert.IsType<VexaBank>(Vevuzari.GameCore!.Bank.BaseBank);
                Assert.Equal(250, EndLevelWorld.Coins());
                Assert.Equal(250, Vevuzari.VexaMarket!.GetBalanceForCurrency(Currencies.CURRENCY_COINS));
                w.Host.RunSeconds(1f);
                Assert.Equal("250", CounterLabel().Value);
                Assert.Equal(1, Preferences.GetInt(VexaBank.LOCAL_BANK_MIGRATED, 0));
            }
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void TheCounterCountsUpToTheNewBalanceWhenCoinsArePaid()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            using var w = new EndLevelWorld(dir);
            Assert.True(w.RunUntilLoaded());
            Assert.True(w.RunUntilStartScreen());
            w.Host.RunFrames(5);
            Assert.Equal("0", CounterLabel().Value);

            Vevuzari.GameCore!.Bank.BaseBank!.AddMoney(480, "level_complete", "collect", null);
            w.Host.Step();
            // It counts rather than jumps, and lands on the balance.
            long shown = long.Parse(CounterLabel().Value);
            // The upper bound is one below the target, so a counter that jumped to 480 in the
            // first step would fail here.
            Assert.InRange(shown, 0, 479);
            Assert.True(w.Host.RunUntil(() => CounterLabel().Value == "480", 300), "the counter did not reach the balance");
            Assert.IsType<StartScreen>(EndLevelWorld.Top());
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }
}
