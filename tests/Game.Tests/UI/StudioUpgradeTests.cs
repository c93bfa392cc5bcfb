/*
 * Checks how studio upgrades are priced, forced on the player, paid for and unlocked, through the
 * coin button, the free progress bar and the claim-another route. Each test fills a UiWorld with
 * upgrades and coins, steps the host so new components start, then configures a button or bar and
 * presses it. Configuring returns a task that stays open while an upgrade is forced and ends when
 * the pop-up closes or the last upgrade is unlocked. The results are read back from the save
 * bucket, the bank and the objects on screen.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.UI;
using VTCore.Events;

namespace Merivane.Game.Tests.UI;

public sealed class StudioUpgradeTests : IDisposable
{
    readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The price is initial + mult * n, then rounded: 100 + 50 * 3 = 250, and 0.5 + 1 * 2 = 2.5
    /// becomes 2.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 3, 250)]
    [InlineData(2.5f, 0f, 0, 2)]   // halves go to the even neighbour
    [InlineData(3.5f, 0f, 0, 4)]
    [InlineData(0.5f, 1f, 2, 2)]
    public void PricesRoundHalvesToEven(float initial, float mult, int n, int expected) =>
        Assert.Equal(expected, GameSaves.UpgradePrice(initial, mult, n));

    /// <summary>
    /// The target is min(since, needed) / needed * 0.875, so 1 of 2 levels gives 0.4375. Zero
    /// needed is handled apart, which avoids a division by zero. The trailing 5 is the number of
    /// decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0f)]
    [InlineData(3, 3, 0.875f)]
    [InlineData(5, 3, 0.875f)]   // past the mark the bar stays at the claim mark
    [InlineData(1, 2, 0.4375f)]
    [InlineData(4, 0, 0f)]       // nothing needed: never claimable
    public void ProgressBarTargetIsTheShareOfLevelsUpToTheClaimMark(int since, int needed, float expected) =>
        Assert.Equal(expected, StudioUpgradeProgressBar.TargetFill(since, needed), 5);

    (StudioUpgradeButton button, GameObject mask, GameObject background) NewButton()
    {
        // The holder is the button's normal parent. Its name is checked later to prove that the
        // button came back from the forced background.
        var parent = new GameObject("Holder");
        var go = new GameObject("Upgrade Button", typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        var button = go.AddComponent<StudioUpgradeButton>();
        button.Button = go.AddComponent<Button>();
        button.Amount = new GameObject("Amount").AddComponent<Text>();
        var mask = new GameObject("Mask");
        var background = new GameObject("Background");
        button.ForceUpgradeMask = mask;
        button.ForceUpgradeBackground = background.Transform;
        return (button, mask, background);
    }

    [Fact]
    public void AnAffordableUpgradeIsForcedAndAPressChargesTheShownPrice()
    {
        // Three upgrades leave a third one to offer after the press, so the button is configured
        // again instead of hidden.
        var upgrades = m_world.NewUpgrades(3);
        new GameObject("Levels").AddComponent<PlayerLevelManager>();
        m_world.Host.Step();
        // A claim-another unlock earlier: the count (1) is ahead of the player level (0).
        m_world.Bucket.SetInt(BucketGameplay.STUDIO_UPGRADE_ITEM, 1);
        // With one upgrade unlocked the price is 100 + 50 * 1 = 150. 300 coins pay for it but
        // leave 150, short of the next price of 200.
        m_world.SetCoins(300);
        var (button, mask, background) = NewButton();
        m_world.Host.Step();

        // The task is kept and not awaited, since it cannot end before the pop-up closes and
        // awaiting it here would block the test.
        var config = button.ConfigUpgradeButton();
        Assert.Equal("150", button.Amount!.Value);
        Assert.True(mask.ActiveSelf);
        // Forcing moves the button under the background object, next to switching the mask on.
        Assert.Same(background.Transform, button.Transform.Parent);
        Assert.False(config.IsCompleted); // waits for the studio-upgrade pop-up

        int levelUps = 0;
        GameplayEvents.LevelUp += _ => levelUps++;
        button.OnPressed();

        Assert.Equal(150, m_world.Coins);
        Assert.Equal(2, StudioUpgradeManager.UnlockedCount());
        // The player level goes up by one from its own value, 0 to 1, and is not set to the
        // unlocked count, which is now 2.
        Assert.Equal(1, m_world.Bucket.GetInt(BucketGameplay.PLAYER_LEVEL, 0));
        Assert.Equal(1, levelUps);
        // The object shown is the one at the index equal to the old count, so a count of 1
        // activates Upgrades[1].
        Assert.True(upgrades.Upgrades[1].GameObject.ActiveSelf);
        // Configured for the next upgrade, which the rest of the coins cannot pay.
        Assert.Equal("200", button.Amount.Value);
        Assert.False(mask.ActiveSelf);
        Assert.False(button.Button!.Interactable);
        Assert.Equal("Holder", button.Transform.Parent!.Name);
    }

    [Fact]
    public void AShortBalanceDisablesTheButtonAndAPressGrantsNothing()
    {
        m_world.NewUpgrades(3);
        new GameObject("Levels").AddComponent<PlayerLevelManager>();
        // One coin short of the first price of 100, the closest balance that must still be
        // refused.
        m_world.SetCoins(99);
        var (button, mask, _) = NewButton();
        m_world.Host.Step();

        var config = button.ConfigUpgradeButton();
        // Nothing is forced, so there is no pop-up to wait for and the task is complete on return.
        Assert.True(config.IsCompleted);
        Assert.False(button.Button!.Interactable);
        Assert.False(mask.ActiveSelf);

        // Calling OnPressed directly goes past the disabled button, so this tests the handler's
        // own check of the balance.
        button.OnPressed();
        Assert.Equal(99, m_world.Coins);
        Assert.Equal(0, StudioUpgradeManager.UnlockedCount());
        Assert.Equal(0, m_world.Bucket.GetInt(BucketGameplay.PLAYER_LEVEL, 0));
    }

    [Fact]
    public void CoinsSpentAfterTheButtonShowedItsPriceStopTheUnlock()
    {
        m_world.NewUpgrades(3);
        new GameObject("Levels").AddComponent<PlayerLevelManager>();
        m_world.SetCoins(100);
        var (button, _, _) = NewButton();
        m_world.Host.Step();
        _ = button.ConfigUpgradeButton();
        // The button was set up while 100 coins covered the price. The press must look at the
        // balance again, or it would unlock on money already spent.
        m_world.SetCoins(40);

        button.OnPressed();
        Assert.Equal(40, m_world.Coins);
        Assert.Equal(0, StudioUpgradeManager.UnlockedCount());
    }

    [Fact]
    public void EveryWaitForThePopUpEndsWhenItCloses()
    {
        m_world.NewUpgrades(3);
        new GameObject("Levels").AddComponent<PlayerLevelManager>();
        m_world.SetCoins(1000);
        var (button, _, _) = NewButton();
        m_world.Host.Step();

        var first = button.ConfigUpgradeButton();
        var second = button.ConfigUpgradeButton(); // a re-configuration must not strand the first waiter
        // Each configuration adds its own wait, and a later one does not replace the earlier.
        Assert.Equal(2, button.PendingPopupWaits);

        var popup = new GameObject("PopUp").AddComponent<PopUpStudioUpgrade>();
        CoreEvents.SendPopupClosedEvent(popup);
        // One closing event ends both waits. The host is stepped because the tasks may need a few
        // frames to run on after it.
        Assert.True(m_world.Host.RunUntil(() => first.IsCompleted && second.IsCompleted, 5));
        Assert.Equal(0, button.PendingPopupWaits);
    }

    [Fact]
    public void TheLastUpgradeHidesTheButtonAndReleasesItsWaits()
    {
        // A single upgrade makes the first press also the last, leaving nothing to configure the
        // button for.
        m_world.NewUpgrades(1);
        new GameObject("Levels").AddComponent<PlayerLevelManager>();
        m_world.SetCoins(1000);
        var (button, _, _) = NewButton();
        m_world.Host.Step();
        var config = button.ConfigUpgradeButton();

        button.OnPressed();
        Assert.True(StudioUpgradeManager.Instance!.HasAllUnlocks());
        Assert.False(button.GameObject.ActiveSelf);
        // No closing event is sent here, so the wait has to be ended by the unlock itself.
        // Otherwise whatever awaits the configuration would hang behind a hidden button.
        Assert.True(m_world.Host.RunUntil(() => config.IsCompleted, 5));
    }

    [Fact]
    public void ClaimAnotherUnlocksWithoutPriceOrLevel()
    {
        var upgrades = m_world.NewUpgrades(3);
        m_world.SetCoins(500);
        int claimed = 0;
        GameplayEvents.ClaimAnotherStudioUpgradeClaimed += () => claimed++;

        // Passing true takes the claim-another route: the count rises and the claimed event fires,
        // while coins and player level stay as they were. This is how the count can run ahead of
        // the level.
        upgrades.UnlockNextUpgrade(true);
        Assert.Equal(1, StudioUpgradeManager.UnlockedCount());
        Assert.Equal(0, m_world.Bucket.GetInt(BucketGameplay.PLAYER_LEVEL, 0));
        Assert.Equal(500, m_world.Coins);
        Assert.Equal(1, claimed);
    }

    [Fact]
    public void TheFreeBarFillsToTheClaimMarkAfterTheFirstLevels()
    {
        m_world.NewUpgrades(3);
        m_world.Post.studioUpgradeSettings.progressBarSettings.useProgressBar = true;
        m_world.Post.studioUpgradeSettings.progressBarSettings.firstUpgradeAfterXLevels = 3;
        // Progress 3 with no earlier unlock meets the three levels asked for the first upgrade, so
        // the bar is exactly at its claim mark.
        m_world.Core.Progress.OverrideLevel(3);
        var go = new GameObject("Bar", typeof(RectTransform));
        go.Transform.SetParent(new GameObject("Holder").Transform, false);
        var bar = go.AddComponent<StudioUpgradeProgressBar>();
        bar.BarFill = new GameObject("Fill").AddComponent<Image>();
        bar.ProgressText = new GameObject("Text").AddComponent<Text>();
        bar.ForceUpgradeMask = new GameObject("Mask");
        bar.ForceUpgradeBackground = new GameObject("Background").Transform;
        m_world.Host.Step();

        var config = bar.ConfigProgressBar();
        Assert.Equal("3/3", bar.ProgressText!.Value);
        // The text is right at once, but the fill gets a second of host time to reach its target.
        m_world.Host.RunSeconds(1f);
        Assert.Equal(StudioUpgradeProgressBar.MAX_FILL, bar.BarFill!.FillAmount, 4);
        Assert.True(bar.IsForced);
        Assert.False(config.IsCompleted);

        new GameObject("Levels").AddComponent<PlayerLevelManager>();
        bar.OnPressed();
        Assert.Equal(1, StudioUpgradeManager.UnlockedCount());
        // The unlock stores the progress level it happened at, 3, along with the raised count and
        // player level.
        Assert.Equal(3, m_world.Bucket.GetInt(BucketGameplay.STUDIO_UPGRADE_LAST_UNLOCK_LEVEL, 0));
        Assert.Equal(1, m_world.Bucket.GetInt(BucketGameplay.PLAYER_LEVEL, 0));
    }
}
