using Merivane.Engine;
using Merivane.Game.EndLevel;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using Merivane.TestSupport;
using VTAds.Ads;
using VTFirebase;
using static Merivane.Game.Tests.Shop.ShopKit;
using Button = Merivane.Engine.UI.Button;
using LevelSettings = VTVexa.LevelSettings;
using ShelfSettings = VTVexa.ShelfSettings;

namespace Merivane.Game.Tests.Shop;

/// <summary>
/// Offline earnings: what a cake on display earns over a span, what the cakes earned while the game was away, the
/// offer on return and its buttons, and the notification scheduled when the game leaves.
/// </summary>
public sealed class OfflineEarningsTests
{
    /// <summary>Spans with a coin every 60 000 ms on a cake worth 100 (three stars) or 50 (one): whole seconds per whole seconds, nothing under one unit.</summary>
    [Theory]
    [InlineData(59_999L, 3, 0)]
    [InlineData(60_000L, 3, 100)]
    [InlineData(119_999L, 3, 199)]
    [InlineData(120_000L, 3, 200)]
    [InlineData(60_999L, 1, 50)]
    [InlineData(0L, 3, 0)]
    [InlineData(-60_000L, 3, 0)]
    public void ACakeEarnsWholeUnitsOfItsSpan(long spanMs, int stars, int expected)
    {
        using var world = new World();
        try
        {
            SaveFixture.StartManager();
            var settings = new VexaGameSettings
            {
                levelSettings = new LevelSettings { baseAmountForShopEarnings = 100, levelMultiplierForShopEarnings = 1f, percentFor1StarBake = 0.5f, percentFor2StarBake = 0.75f },
                shelfSettings = new ShelfSettings { earnCoinEveryX = 60_000, shelfCakeEarningMulti = 1f },
            };
            GameSaves.SetSettingsSources(() => settings, null);
            Assert.Equal(expected, OfflineEarningsManager.Earnings(spanMs, stars));
        }
        finally
        {
            StaticReset.ResetAll();
        }
    }

    /// <summary>
    /// One three-star cake photographed at the start (shop value 15, a tenth paid per minute, shown for an hour):
    /// minutes until it was collected (none: never), minutes until the earnings are counted, and the coins.
    /// </summary>
    [Theory]
    [InlineData(null, 30, 45)]
    [InlineData(20, 50, 45)]
    [InlineData(null, 120, 90)]   // never more than the display time
    [InlineData(50, 120, 15)]     // the cake stops earning when its display time is over
    [InlineData(70, 120, 0)]
    [InlineData(20, 20, 0)]
    public void TheCakesEarnFromTheirLastCollectionUntilTheyStopEarning(int? collectedAt, int countedAt, int expected)
    {
        using var w = ShopWorld.Booted();
        Photo(w, 3, 0);
        if (collectedAt is { } collected)
        {
            w.Clock = ShopWorld.Start.AddMinutes(collected);
            Photos.Collect();
        }
        w.Clock = ShopWorld.Start.AddMinutes(countedAt);
        Assert.Equal(expected, OfflineEarningsManager.CalcOfflineEarnings());
    }

    [Fact]
    public void TwoCakesEarnTheirSum()
    {
        using var w = ShopWorld.Booted();
        Photo(w, 3, 0);
        w.Clock = ShopWorld.Start.AddMinutes(10);
        Photo(w, 1, 1);
        w.Clock = ShopWorld.Start.AddMinutes(40);
        // ceil(40 x 1.5) + ceil(30 x 0.75)
        Assert.Equal(60 + 23, OfflineEarningsManager.CalcOfflineEarnings());
    }

    /// <summary>Away for the minimum (30 min here) or a millisecond more, with or without a cake on display.</summary>
    [Theory]
    [InlineData(0L, true, false)]
    [InlineData(1L, true, true)]
    [InlineData(1L, false, false)]
    public void TheOfferShowsOnlyAfterMoreThanTheMinimumAndWhenSomethingWasEarned(long pastMinimumMs, bool cake, bool offered)
    {
        using var w = ShopWorld.Booted();
        Settings.gameplaySettings!.minOfflineEarnings = 30 * Minute;
        Assert.Equal(Epoch(ShopWorld.Start), OfflineEarningsManager.WhileAwayTimeStamp(0));
        if (cake) Photo(w, 3, 0);
        w.Clock = ShopWorld.Start.AddMilliseconds(30 * Minute + pastMinimumMs);
        OfflineEarningsManager.Instance!.TryShowOfflineEarnings();
        w.Host.Step();
        var popup = ShopWorld.Open<PopUpOfflineEarnings>();
        Assert.Equal(offered, popup != null);
        Assert.Equal(offered, PopUpOfflineEarnings.IsShowing());
        if (popup != null) Assert.Equal(45, popup.Amount);
    }

    /// <summary>
    /// The offer's buttons as the player presses them: collect pays the amount, a watched video doubles or triples
    /// it; a subscriber's amount is already doubled.
    /// </summary>
    [Theory]
    [InlineData(VideoEarningsButtons.ButtonTypePressed.COLLECT, false, 45)]
    [InlineData(VideoEarningsButtons.ButtonTypePressed.DOUBLE, false, 90)]
    [InlineData(VideoEarningsButtons.ButtonTypePressed.TRIPLE, false, 135)]
    [InlineData(VideoEarningsButtons.ButtonTypePressed.COLLECT, true, 90)]
    [InlineData(VideoEarningsButtons.ButtonTypePressed.DOUBLE, true, 180)]
    [InlineData(VideoEarningsButtons.ButtonTypePressed.TRIPLE, true, 270)]
    public void TheOfferPaysByTheButtonPressed(VideoEarningsButtons.ButtonTypePressed pressed, bool subscribed, int paid)
    {
        using var w = ShopWorld.Booted(subscribed: subscribed);
        if (pressed == VideoEarningsButtons.ButtonTypePressed.TRIPLE) Settings.offlineEarningsVideoRewardButton!.ignoreDoubleTargetShowTriple = 0;
        var popup = ComeBackAfter(w, 30);
        Assert.Equal(subscribed ? 90 : 45, popup.Amount);
        Assert.Equal(("$45", "$90"), (popup.Earnings!.Value, popup.DoubleEarnings!.Value));
        w.Host.RunFrames(2);
        Assert.Equal(subscribed ? PopUpOfflineEarnings.ANIM_OFFLINEEARNINGS_X2 : "", popup.Anim!.GetCurrentAnim());
        w.Host.RunSeconds(1f);
        var doubled = popup.DoubleEarnings.Transform.Parent!;
        Assert.Equal(subscribed ? 1f : 0f, doubled.LocalScale.X, 3);
        long before = ShopWorld.Coins();
        var player = new PlayerInput(new HeadlessInputBackend());
        var buttons = popup.VideoButton!;
        var button = pressed switch
        {
            VideoEarningsButtons.ButtonTypePressed.COLLECT => buttons.CollectButton.m_button,
            VideoEarningsButtons.ButtonTypePressed.DOUBLE => buttons.DoubleButton.m_button,
            _ => buttons.TripleButton.m_button,
        };
        Tap(w, player, button!, pressed.ToString());
        Assert.True(w.Host.RunUntil(() => !popup, 300), "the offer did not close");
        Assert.Equal(before + paid, ShopWorld.Coins());
        Assert.Equal(pressed == VideoEarningsButtons.ButtonTypePressed.COLLECT ? 0 : 1, w.RewardRequests.Count);
        // Closing starts the away time again and counts every cake collected now.
        Assert.Equal(Epoch(w.Clock), OfflineEarningsManager.WhileAwayTimeStamp(0));
        Assert.All(Stored(), r => Assert.Equal(Epoch(w.Clock), r.lastCollectedTimestamp));
        Assert.False(PopUpOfflineEarnings.IsShowing());
    }

    [Fact]
    public void AVideoNotWatchedPaysTheSingleAmountOnceAndCollectThenClosesWithoutPayingAgain()
    {
        using var w = ShopWorld.Booted();
        var popup = ComeBackAfter(w, 30);
        long before = ShopWorld.Coins();
        var player = new PlayerInput(new HeadlessInputBackend());
        w.VideoResult = AdsManager.VideoResult.Skipped;
        Tap(w, player, popup.VideoButton!.DoubleButton.m_button!, "double");
        w.Host.RunFrames(30);
        Assert.True(popup && !popup.IsClosing, "the offer closed after a video that was not watched");
        Assert.Equal(before + 45, ShopWorld.Coins());
        Tap(w, player, popup.VideoButton!.DoubleButton.m_button!, "double");
        w.Host.RunFrames(30);
        Assert.Equal(before + 45, ShopWorld.Coins());
        Tap(w, player, popup.VideoButton!.CollectButton.m_button!, "collect");
        Assert.True(w.Host.RunUntil(() => !popup, 300), "the offer did not close");
        Assert.Equal(before + 45, ShopWorld.Coins());
    }

    /// <summary>Leaves at the start with the cakes collected, comes back <paramref name="minutes"/> later, and returns the offer.</summary>
    static PopUpOfflineEarnings ComeBackAfter(ShopWorld w, int minutes)
    {
        Photo(w, 3, 0);
        w.Host.Minimise();
        w.Clock = ShopWorld.Start.AddMinutes(minutes);
        w.Host.Restore();
        Assert.True(w.Host.RunUntil(() => ShopWorld.Open<PopUpOfflineEarnings>() != null, 60), "no offer on return");
        return ShopWorld.Open<PopUpOfflineEarnings>()!;
    }

    [Fact]
    public void LeavingSchedulesOneNotificationForWhenTheLastCakeStopsEarningWithWhatTheyWillHaveEarned()
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            var w = ShopWorld.Booted(dir);
            try
            {
                Photo(w, 3, 0);
                w.Clock = ShopWorld.Start.AddMinutes(10);
                Photo(w, 1, 1);
                w.Clock = ShopWorld.Start.AddMinutes(20);
                w.Host.Minimise();
                // Collected at the pause: the cakes stop earning 40 and 50 minutes from now.
                var sent = Assert.Single(w.Notifications.Sent);
                Assert.Equal(50 * Minute, sent.InMilliseconds);
                Assert.Equal("Your shop is full!", sent.Title);
                // ceil(40 x 1.5) + ceil(50 x 0.75)
                Assert.Equal("Your shelves have earned all they can: 98 coins are waiting for you!", sent.Body);
                Assert.Equal(("", "", false), (sent.MessageId, sent.CustomData, sent.Cancellable));
                Assert.Equal(Epoch(w.Clock), OfflineEarningsManager.WhileAwayTimeStamp(0));
                Assert.All(Stored(), r => Assert.Equal(Epoch(w.Clock), r.lastCollectedTimestamp));

            }
            finally
            {
                w.Dispose();
            }
            // Closing the window after a minimise pauses once: the same one notification.
            Assert.Single(w.Notifications.Sent);
            // The next start: nothing is offered at once (the away time was stamped at the pause and nothing passed).
            using (var again = ShopWorld.Booted(dir, ShopWorld.Start.AddMinutes(20)))
            {
                again.Host.RunFrames(10);
                Assert.Null(ShopWorld.Open<PopUpOfflineEarnings>());
                Assert.Equal(2, Stored().Count);
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void QuittingWithoutAPauseStampsCollectsAndSchedulesOnce()
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            var w = ShopWorld.Booted(dir);
            Photo(w, 3, 0);
            w.Clock = ShopWorld.Start.AddMinutes(20);
            // The window closed as it is: the close runs the pause fan-out once.
            w.Dispose();
            var sent = Assert.Single(w.Notifications.Sent);
            Assert.Equal(40 * Minute, sent.InMilliseconds);
            Assert.Contains(" 60 coins ", sent.Body, StringComparison.Ordinal);
            // What the close stamped and collected was saved: nothing is offered at the next start at that time.
            using var again = ShopWorld.Booted(dir, ShopWorld.Start.AddMinutes(20));
            again.Host.RunFrames(10);
            Assert.Null(ShopWorld.Open<PopUpOfflineEarnings>());
            Assert.Equal(Epoch(ShopWorld.Start.AddMinutes(20)), Stored().Single().lastCollectedTimestamp);
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void WithNoCakeOnDisplayLeavingSchedulesNothingAndComingBackOffersNothing()
    {
        using var w = ShopWorld.Booted();
        w.Host.Minimise();
        Assert.Empty(w.Notifications.Sent);
        w.Clock = ShopWorld.Start.AddHours(3);
        w.Host.Restore();
        w.Host.RunFrames(10);
        Assert.Null(ShopWorld.Open<PopUpOfflineEarnings>());
    }

    [Fact]
    public void LeavingWhileTheOfferIsUnpaidKeepsItsTimesSoTheNextStartOffersItAgain()
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            using (var w = ShopWorld.Booted(dir))
            {
                var popup = ComeBackAfter(w, 30);
                Assert.Equal(45, popup.Amount);
                w.Clock = ShopWorld.Start.AddMinutes(31);
                w.Host.Minimise();
                Assert.Equal(Epoch(ShopWorld.Start), OfflineEarningsManager.WhileAwayTimeStamp(0));
                Assert.All(Stored(), r => Assert.Equal(Epoch(ShopWorld.Start), r.lastCollectedTimestamp));
                // The game is killed while away.
            }
            using (var again = ShopWorld.Booted(dir, ShopWorld.Start.AddMinutes(32)))
            {
                Assert.True(again.Host.RunUntil(() => ShopWorld.Open<PopUpOfflineEarnings>() != null, 60), "the offer was not made again");
                Assert.Equal(48, ShopWorld.Open<PopUpOfflineEarnings>()!.Amount);
                // The offer still stands, so its stamp is left for it.
                Assert.Equal(Epoch(ShopWorld.Start), OfflineEarningsManager.WhileAwayTimeStamp(0));
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void LeavingAfterTheOfferPaidStampsAndCollectsAsUsual()
    {
        using var w = ShopWorld.Booted();
        var popup = ComeBackAfter(w, 30);
        w.VideoResult = AdsManager.VideoResult.Skipped;
        Tap(w, new PlayerInput(new HeadlessInputBackend()), popup.VideoButton!.DoubleButton.m_button!, "double");
        w.Clock = ShopWorld.Start.AddMinutes(31);
        w.Host.Minimise();
        Assert.Equal(Epoch(w.Clock), OfflineEarningsManager.WhileAwayTimeStamp(0));
        Assert.All(Stored(), r => Assert.Equal(Epoch(w.Clock), r.lastCollectedTimestamp));
    }
}
