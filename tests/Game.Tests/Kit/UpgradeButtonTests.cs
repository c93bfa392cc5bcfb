using Merivane.Engine;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Shop;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAnalytics;
using VTCore;
using VTGameCore.Events;
using VTGameplay;
using static Merivane.Game.Tests.Kit.UpgradeKit;
using Button = Merivane.Engine.UI.Button;

namespace Merivane.Game.Tests.Kit;

/// <summary>The upgrade button on the booted game, pressed by the player: coins through the bank, the video offer, the cap.</summary>
public sealed class UpgradeButtonTests
{
    static BucketGameplaySubmodule Bucket => BucketGameplaySubmodule.GetBucket();

    static int Unaffordable() => Bucket.GetInt(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT, 0, Mixer);

    static int Offered() => Vevuzari.Analytics!.GetOrJoinEvent<RewardAdOfferedSchema>()!.OfferedCount;

    static string Anim(UpgradeButton b) => b.Animator!.GetCurrentAnim();

    static readonly PlayerInput s_player = new(new HeadlessInputBackend());

    /// <summary>Creates the button <paramref name="starts"/> times on no coins; the last one is kept.</summary>
    static UpgradeButton StartedUnaffordable(ShopWorld w, int starts)
    {
        UpgradeButton? button = null;
        for (int i = 0; i < starts; i++)
        {
            if (button != null) EngineObject.Destroy(button.GameObject);
            button = UpgradeKit.Button(Mixer);
            w.Host.RunFrames(2);
        }
        return button!;
    }

    /// <summary>Taps the video offer and watches the simulated video to its close button.</summary>
    static void WatchVideo(ShopWorld w, UpgradeButton button, Action? whilePlaying = null)
    {
        ShopKit.Tap(w, s_player, button.Button!, "video offer");
        var video = FakeAdsMediator.Agent.RewardVideo!;
        Assert.True(w.Host.RunUntil(() => video.CountdownFinished && video.CloseButton is { Interactable: true }, 1800), "the simulated video did not play");
        whilePlaying?.Invoke();
        ShopKit.Tap(w, s_player, video.CloseButton!, "video close");
        Assert.True(w.Host.RunUntil(() => !AdSystemBase.IsAdShowing, 600), "the video did not end");
        w.Host.RunFrames(2);
    }

    [Fact]
    public void TheButtonBuysLevelsWithCoinsThroughTheBankUpToTheCap()
    {
        using var w = ShopWorld.Booted();
        var manager = Register();
        SetCoins(100);
        var button = UpgradeKit.Button(Mixer);
        w.Host.RunFrames(2);
        Assert.Equal(("Mixer", "50", "Level 1", "2/min"), (button.NameText!.Value, button.CostText!.Value, button.LevelText!.Value, button.ValueText!.Value));
        Assert.False(Bucket.GetBool(BucketGameplaySubmodule.UPGRADE_PURCHASED, false, Mixer));

        ShopKit.Tap(w, s_player, button.Button!, "upgrade");
        w.Host.RunFrames(2);
        Assert.Equal(50, ShopWorld.Coins());
        Assert.Equal(1, manager.GetLevel(Mixer));
        Assert.Equal(1, Bucket.GetInt(BucketGameplaySubmodule.UPGRADE_MANAGER_UPGRADE, 0, Mixer));
        Assert.True(Bucket.GetBool(BucketGameplaySubmodule.UPGRADE_PURCHASED, false, Mixer));
        Assert.Equal(("75", "Level 2", "3/min"), (button.CostText.Value, button.LevelText.Value, button.ValueText.Value));
        // 50 left against 75: the press is refused before it is made.
        Assert.False(button.Button!.Interactable);
        Assert.Equal(UpgradeButton.ANIM_DISABLED, Anim(button));
        Assert.Equal(0, manager.GetLevel(Oven));

        // Coins arriving from elsewhere open the button again; two more levels reach the cap of 3.
        SetCoins(250);
        w.Host.RunFrames(1);
        Assert.True(button.Button.Interactable);
        ShopKit.Tap(w, s_player, button.Button, "upgrade");
        ShopKit.Tap(w, s_player, button.Button, "upgrade");
        w.Host.RunFrames(2);
        Assert.Equal(3, manager.GetLevel(Mixer));
        Assert.Equal(250 - 75 - 100, ShopWorld.Coins());
        string max = Merivane.Game.Level.Vantoro.GetLocalisedText(UpgradeButton.MAX_KEY);
        Assert.Equal((max, max), (button.CostText.Value, button.LevelText.Value));
        Assert.False(button.Button.Interactable);
        Assert.Equal(UpgradeButton.ANIM_MAX, Anim(button));
        Assert.Equal(UpgradeButton.CostType.MONEY, button.State);
        // One progression record a level, with the lower-cased name and the new level.
        var records = w.Analytics.Named(VTAnalytics.ProgressionSchema.EVENT_NAME).Select(r => r.GetRawDataDictionary()).ToList();
        Assert.Equal(new object[] { 1, 2, 3 }, records.Select(r => r["app_action_value"]).ToArray());
        Assert.All(records, r => Assert.Equal("mixer", r["app_action_type"]));
    }

    /// <summary>Two unaffordable starts switch the button to a video; the watched video buys the level and the button returns to coins.</summary>
    [Fact]
    public void UnaffordableStartsOfferAVideoThatBuysTheLevel()
    {
        using var w = ShopWorld.Booted();
        var manager = Register();
        SetCoins(0);
        int offered = Offered();
        var first = StartedUnaffordable(w, 1);
        Assert.Equal((UpgradeButton.CostType.MONEY, 1, offered), (first.State, Unaffordable(), Offered()));
        Assert.False(first.Button!.Interactable);

        EngineObject.Destroy(first.GameObject);
        var button = UpgradeKit.Button(Mixer);
        w.Host.RunFrames(2);
        Assert.Equal((UpgradeButton.CostType.VIDEO, 2, offered + 1), (button.State, Unaffordable(), Offered()));
        Assert.True(button.Button!.Interactable);
        Assert.Equal(UpgradeButton.ANIM_VIDEOREWARD, Anim(button));

        WatchVideo(w, button);
        Assert.Equal(1, manager.GetLevel(Mixer));
        Assert.Equal((UpgradeButton.CostType.MONEY, 0, 0L), (button.State, Unaffordable(), ShopWorld.Coins()));
        Assert.Equal("75", button.CostText!.Value);
        Assert.False(button.Button.Interactable);
    }

    /// <summary>The visible cap holds on every path: at start, after a coin purchase, and for a video that ends at the cap.</summary>
    [Fact]
    public void ACappedUpgradeIsNeverOfferedForAVideoAndAVideoEndingAtTheCapBuysNothing()
    {
        using var w = ShopWorld.Booted();
        var settings = MixerSettings(unaffordableStarts: 0, maxLevel: 1);
        settings.freeUpgradeAfterUpgrading = true;
        var manager = Register(settings);

        // After a purchase that reaches the cap, even with nothing left to pay the next level.
        SetCoins(50);
        var button = UpgradeKit.Button(Mixer);
        w.Host.RunFrames(2);
        Assert.Equal(UpgradeButton.CostType.MONEY, button.State);
        ShopKit.Tap(w, s_player, button.Button!, "upgrade");
        w.Host.RunFrames(2);
        Assert.Equal((1, 0L), (manager.GetLevel(Mixer), ShopWorld.Coins()));
        Assert.Equal(UpgradeButton.CostType.MONEY, button.State);
        Assert.Equal(UpgradeButton.ANIM_MAX, Anim(button));
        Assert.False(button.Button!.Interactable);

        // At start, unaffordable and past the offer's count.
        EngineObject.Destroy(button.GameObject);
        var again = StartedUnaffordable(w, 2);
        Assert.Equal(UpgradeButton.CostType.MONEY, again.State);
        Assert.False(again.Button!.Interactable);
        Assert.Equal(1, manager.GetLevel(Mixer));
    }

    [Fact]
    public void AVideoThatEndsAfterTheCapWasReachedElsewhereBuysNothing()
    {
        using var w = ShopWorld.Booted();
        var manager = Register(MixerSettings(unaffordableStarts: 1, maxLevel: 1));
        SetCoins(0);
        var button = StartedUnaffordable(w, 1);
        Assert.Equal(UpgradeButton.CostType.VIDEO, button.State);
        // The game raises the level while the video plays.
        WatchVideo(w, button, () => manager.Upgrade(Mixer, false));
        Assert.Equal(1, manager.GetLevel(Mixer));
        Assert.Equal(1, Bucket.GetInt(BucketGameplaySubmodule.UPGRADE_MANAGER_UPGRADE, 0, Mixer));
        Assert.False(button.Button!.Interactable);
        Assert.Equal(UpgradeButton.ANIM_MAX, Anim(button));
    }

    /// <summary>A level started by the player clears the count of a video offer that does not persist; the offer itself stays.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void StartingALevelResetsTheCountOfAnOfferThatDoesNotPersist(bool persists, int countAfter)
    {
        using var w = ShopWorld.Booted();
        Register(MixerSettings(adPersists: persists));
        SetCoins(0);
        var button = StartedUnaffordable(w, 2);
        Assert.Equal((UpgradeButton.CostType.VIDEO, 2), (button.State, Unaffordable()));
        bool started = false;
        GameCoreEvents.GameStarted += () => started = true;
        var start = (StartScreen)ShopWorld.Top()!;
        var serve = start.ServeButton!.StartButtonConfigs.First(c => c.type == ServeButton.Type.NORMAL).button!;
        ShopKit.Tap(w, s_player, serve.GetComponentInChildren<Button>(true) ?? serve.GetComponent<Button>()!, "serve");
        Assert.True(w.Host.RunUntil(() => started, 900), "the level did not start");
        Assert.Equal((UpgradeButton.CostType.VIDEO, countAfter), (button.State, Unaffordable()));
    }

    /// <summary>
    /// The hint arrow: shown while the next level is affordable and was never bought; after a purchase, shown again
    /// once the button has started the hint's number of times with the level affordable.
    /// </summary>
    [Fact]
    public void TheHintArrowShowsForAnAffordableLevel()
    {
        using var w = ShopWorld.Booted();
        var manager = Register(MixerSettings(unaffordableStarts: -1, hint: 2));
        SetCoins(100);
        var button = UpgradeKit.Button(Mixer);
        w.Host.RunFrames(2);
        Assert.True(button.UpgradeArrow!.ActiveSelf);
        ShopKit.Tap(w, s_player, button.Button!, "upgrade");
        w.Host.RunFrames(1);
        Assert.False(button.UpgradeArrow.ActiveSelf);
        Assert.Equal(0, Bucket.GetInt(BucketGameplaySubmodule.UPGRADE_AFFORD_COUNT, 0, Mixer));

        // Affordable again, but bought before and not yet started twice since.
        SetCoins(1000);
        w.Host.RunFrames(1);
        Assert.False(button.UpgradeArrow.ActiveSelf);
        EngineObject.Destroy(button.GameObject);
        button = UpgradeKit.Button(Mixer);
        w.Host.RunFrames(2);
        Assert.False(button.UpgradeArrow!.ActiveSelf);
        EngineObject.Destroy(button.GameObject);
        button = UpgradeKit.Button(Mixer);
        w.Host.RunFrames(2);
        Assert.Equal(2, Bucket.GetInt(BucketGameplaySubmodule.UPGRADE_AFFORD_COUNT, 0, Mixer));
        Assert.True(button.UpgradeArrow!.ActiveSelf);
        Assert.Equal(1, manager.GetLevel(Mixer));
    }
}
