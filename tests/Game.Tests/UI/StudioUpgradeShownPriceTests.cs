using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.UI;

namespace Merivane.Game.Tests.UI;

/// <summary>The upgrade button sells at the price it showed, even when the price settings move before the press.</summary>
public sealed class StudioUpgradeShownPriceTests : IDisposable
{
    readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(400f, 1000, 900)] // the settings now ask more: the shown 100 is charged
    [InlineData(10f, 1000, 900)]  // the settings now ask less: still the shown 100
    [InlineData(400f, 150, 50)]   // what the settings now ask could not be paid, the shown price can
    public void APressChargesThePriceOnTheButton(float laterInitialPrice, long coins, long coinsAfter)
    {
        m_world.NewUpgrades(3);
        new GameObject("Levels").AddComponent<PlayerLevelManager>();
        m_world.SetCoins(coins);
        var go = new GameObject("Upgrade Button", typeof(RectTransform));
        go.Transform.SetParent(new GameObject("Holder").Transform, false);
        var button = go.AddComponent<StudioUpgradeButton>();
        button.Button = go.AddComponent<Button>();
        button.Amount = new GameObject("Amount").AddComponent<Text>();
        m_world.Host.Step();

        _ = button.ConfigUpgradeButton();
        Assert.Equal("100", button.Amount.Value);
        m_world.Settings.levelUnlockSettings!.initialValue = laterInitialPrice;

        button.OnPressed();
        Assert.Equal(coinsAfter, m_world.Coins);
        Assert.Equal(1, StudioUpgradeManager.UnlockedCount());
        Assert.Equal(1, m_world.Bucket.GetInt(BucketGameplay.PLAYER_LEVEL, 0));
    }
}
