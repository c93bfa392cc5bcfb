/*
 * Checks when the VIP subscription offer opens and which counters move with it. Each test builds
 * an OfferWorld with its own settings and drives the subscription object through app starts,
 * finished games or a direct request, then looks at the returned answer, the open pop-ups and the
 * BucketSubscription counters. BootOffers and GameOffers turn a whole run into a pattern or a list
 * that can be compared at once. The stored counters are static and must outlive a restart, while
 * the count of games begins again. Pop-ups are closed between steps, so a step sees just its own
 * offer.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTCore.SaveData;
using VTMarket;

namespace VevuzariTests.Store;

/// <summary>When the VIP subscription offer is made: after loading, between levels and on request.</summary>
public sealed class SubscriptionOfferTests
{
    static int OpenOffers() => OfferWorld.OpenPopUps<ProbeVipPopUp>().Count;

    /// <summary>Which of <paramref name="starts"/> app starts offered the boot offer, as a pattern ("..X.X.").</summary>
    static string BootOffers(OfferWorld w, int starts, Action<int>? beforeTry = null)
    {
        var pattern = new System.Text.StringBuilder();
        for (int start = 1; start <= starts; start++)
        {
            // Building the world already stands for start 1, so restarts begin with start 2. A
            // restart before the first try would shift the pattern by one place.
            if (start > 1) w.Restart();
            // The hook runs after the restart and before the try, so whatever it sets is what the
            // decision sees.
            beforeTry?.Invoke(start);
            bool shown = w.Subscriptions.TryShowBootPopUp();
            // The answer and the screen must agree: true with one open pop-up, false with none.
            // This relies on CloseAll below having removed the offer of the start before.
            Assert.Equal(shown ? 1 : 0, OpenOffers());
            pattern.Append(shown ? 'X' : '.');
            w.CloseAll();
        }
        return pattern.ToString();
    }

    /// <summary>
    /// With 3, 1, 2 the first offer comes at start 3 and the loop of 2 adds starts 5 and 7. With 1,
    /// 4, 2 the version's own count is 0 at start 1 and reaches 4 at start 5, so that threshold
    /// decides and the loop gives start 7. Three zeros hold nothing back, so each start offers.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2, "..X.X.X")]
    [InlineData(3, 1, 3, "..X..X.")]
    [InlineData(0, 0, 0, "XXXXXXX")]
    [InlineData(5, 1, 2, "....X.X")]
    // The version's own starts must reach their threshold as well before the first offer; the usage statistics
    // count the first start of a version as 0 of it.
    [InlineData(1, 1, 1, ".XXXXXX")]
    [InlineData(1, 4, 2, "....X.X")]
    public void TheBootOfferWaitsForItsFirstThresholdsThenLoops(int first, int firstThisVersion, int loop, string expected)
    {
        using var w = new OfferWorld(subscription: s =>
        {
            s.FirstShowAfterXBoots = first;
            s.FirstShowAfterXBootsThisVersion = firstThisVersion;
            s.LoopShowAfterXBoots = loop;
        });
        Assert.Equal(expected, BootOffers(w, expected.Length));
        int shown = expected.Count(c => c == 'X');
        Assert.Equal(shown, BucketSubscription.BootPopupTimesShown);
        // LastIndexOf counts from 0 and starts count from 1, hence the added 1: in "..X..X." the
        // last X has index 5, which is start 6.
        Assert.Equal(expected.LastIndexOf('X') + 1, BucketSubscription.BootPopupBootCountLastShown);
    }

    [Fact]
    public void AfterAnUpdateOnlyTheLoopCountsOnceAnOfferWasShown()
    {
        using var w = new OfferWorld(subscription: s =>
        {
            s.FirstShowAfterXBoots = 3;
            s.FirstShowAfterXBootsThisVersion = 2;
            s.LoopShowAfterXBoots = 2;
        });
        // Start 4 is the first of a new version: its own count starts again, but the offer of start 3 was made.
        Assert.Equal("..X.X", BootOffers(w, 5, start =>
        {
            // Start 4 gets 0 and start 5 gets 1, both below the version threshold of 2. Start 5
            // offers all the same, because 3 + 2 = 5 satisfies the loop and the version threshold
            // matters only before the first offer.
            if (start >= 4) BucketUseStats.BootCountThisVersion = start - 4;
        }));
    }

    [Fact]
    public void TheBootOfferComesAfterLoadingAndItsCountersAreKept()
    {
        using (var w = new OfferWorld(subscription: s => s.FirstShowAfterXBoots = 1))
        {
            string dir = w.Store.DataDir;
            // The offer is reached through the loading notification here, not by calling
            // TryShowBootPopUp, which proves that the two are connected.
            w.Subscriptions.OnSdkLoaded();
            Assert.Equal(1, OpenOffers());
            // The save is written out explicitly, so the preference file can be read for the key
            // and the restart below has stored counters to load.
            w.Store.Analytics.Save.Save();
            Assert.Contains(BucketSubscription.BUCKET_KEY, SaveFixture.ReadPreferenceFile(dir).Keys);
            w.Restart();
            Assert.Equal(1, BucketSubscription.BootPopupTimesShown);
            Assert.Equal(1, BucketSubscription.BootPopupBootCountLastShown);
        }
    }

    [Fact]
    public void ARefusedBootOfferMovesNoCounter()
    {
        using var w = new OfferWorld(subscription: s => s.FirstShowAfterXBoots = 1);
        // Removing the template makes the offer fail although its threshold of 1 is met. If the
        // counters moved anyway, the loop would start from an offer nobody saw.
        w.GameCore.SubscriptionFullScreenPopUp = null;
        Assert.False(w.Subscriptions.TryShowBootPopUp());
        Assert.Equal(0, BucketSubscription.BootPopupTimesShown);
        Assert.Equal(0, BucketSubscription.BootPopupBootCountLastShown);
    }

    /// <summary>Plays games one by one and notes after which ones the games-played offer was made.</summary>
    static List<int> GameOffers(OfferWorld w, int games, Action<int>? afterGame = null)
    {
        var offered = new List<int>();
        for (int game = 1; game <= games; game++)
        {
            // The order matters: the game is recorded first, then the hook may act, then the offer
            // is tried. A request made in the hook therefore comes after the game is counted and
            // before the decision for that same game.
            w.Stats.RecordANewPlay();
            afterGame?.Invoke(game);
            if (w.Subscriptions.TryShowGamesPlayedPopUp()) offered.Add(game);
            w.CloseAll();
        }
        return offered;
    }

    [Fact]
    public void TheGamesPlayedOfferCountsGamesOfThisStartFromZeroAndFromTheLastOffer()
    {
        using var w = new OfferWorld(subscription: s =>
        {
            s.FirstShowAfterXGames = 2;
            s.LoopShowAfterXGames = 4;
        });
        // The first offer needs 2 games, and each later one needs 4 more since the last: 2, 2 + 4
        // = 6, 6 + 4 = 10. Game 11 is one game into the next round.
        Assert.Equal(new[] { 2, 6, 10 }, GameOffers(w, 11));
        Assert.Equal(3, BucketSubscription.GamePopupTimesShown);

        // A later start counts from 0 again, with the loop threshold.
        w.Restart();
        // The last run ended one game after an offer. If that game were carried over, the offer
        // would come at game 3; it comes at 4. The stored total of 3 offers is what selects the
        // loop threshold of 4 instead of the first threshold of 2.
        Assert.Equal(new[] { 4 }, GameOffers(w, 5));
        Assert.Equal(4, BucketSubscription.GamePopupTimesShown);
    }

    [Fact]
    public void AnOfferOnRequestResetsTheGamesCountedButNotTheStoredCounters()
    {
        using var w = new OfferWorld(subscription: s =>
        {
            s.FirstShowAfterXGames = 2;
            s.LoopShowAfterXGames = 4;
        });
        var offered = GameOffers(w, 5, game =>
        {
            if (game != 1) return;
            Assert.True(w.Subscriptions.ShowUserRequestedSubscriptionFullScreenPopUp());
            w.CloseAll();
        });
        // The request after game 1 sets the games counted back to 0, so games 2 and 3 make up the
        // first threshold of 2. That threshold still applies because the request did not raise
        // GamePopupTimesShown; with the loop threshold the offer would come at game 5. After game
        // 3 the next one would be due at game 7, beyond this run.
        Assert.Equal(new[] { 3 }, offered);
        Assert.Equal(1, BucketSubscription.GamePopupTimesShown);
        Assert.Equal(0, BucketSubscription.BootPopupTimesShown);
    }

    /// <summary>
    /// Each phone platform listens to its own flag and ignores the other one, which the crossed
    /// pairs of true and false show. The desktop rows turn both flags on and still expect no offer.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, false, true)]
    [InlineData(RuntimePlatform.Android, false, true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true, true)]
    [InlineData(RuntimePlatform.OSXPlayer, true, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, true, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, true, false)]
    public void SubscriptionsAreOfferedOnlyOnAPhonePlatformThatEnablesThem(RuntimePlatform platform, bool android, bool iphone, bool offered)
    {
        // The platform is set before the world is built, so the world starts on it. Using
        // declarations are disposed in reverse order, so the world is also gone before the
        // platform is put back.
        using var setting = Setting.Platform(platform);
        using var w = new OfferWorld(subscription: s =>
        {
            s.EnabledAndroid = android;
            s.EnabledIOS = iphone;
            s.FirstShowAfterXBoots = 0;
        });
        Assert.Equal(offered, w.Subscriptions.GetSubscriptionsEnabled());
        Assert.Equal(offered, w.Subscriptions.ShowUserRequestedSubscriptionFullScreenPopUp());
        Assert.Equal(offered ? 1 : 0, OpenOffers());
    }

    [Fact]
    public void ASubscriberOrAMissingTemplateIsNeverOffered()
    {
        using var w = new OfferWorld(subscription: s =>
        {
            // The client id ties the product bought below to the subscription. Both thresholds are
            // 0, so a refusal cannot be blamed on too few starts or games.
            s.InventoryItemClientID = "vip";
            s.FirstShowAfterXBoots = 0;
            s.FirstShowAfterXGames = 0;
        });
        w.Store.Settle();
        var answers = w.Store.Buy("vip_weekly");
        w.Store.Answer(true);
        // The purchase is answered asynchronously, so the world has to run until the callback has
        // delivered its result. Checking GetSubscribed earlier could see the state before the
        // purchase.
        Assert.True(w.Store.RunUntil(() => answers.Count == 1));
        Assert.Equal("success", answers[0]);
        Assert.True(Vevuzari.Market!.GetSubscribed());
        // The count so far is the baseline. After three refusals it may grow by exactly one, which
        // shows that only the request logs an error and the two automatic offers refuse silently.
        int errors = w.Store.Log.Count("ShowUserRequestedSubscriptionFullScreenPopUp() is not able to show");

        Assert.False(w.Subscriptions.TryShowBootPopUp());
        Assert.False(w.Subscriptions.TryShowGamesPlayedPopUp());
        Assert.False(w.Subscriptions.ShowUserRequestedSubscriptionFullScreenPopUp());
        Assert.Equal(0, OpenOffers());
        Assert.Equal(errors + 1, w.Store.Log.Count("ShowUserRequestedSubscriptionFullScreenPopUp() is not able to show"));

    }

    [Fact]
    public void WithoutATemplateNothingIsOffered()
    {
        using var w = new OfferWorld(subscription: s =>
        {
            s.FirstShowAfterXBoots = 0;
            s.FirstShowAfterXGames = 0;
        });
        w.GameCore.SubscriptionFullScreenPopUp = null;
        Assert.False(w.Subscriptions.TryShowBootPopUp());
        Assert.False(w.Subscriptions.TryShowGamesPlayedPopUp());
        Assert.False(w.Subscriptions.ShowUserRequestedSubscriptionFullScreenPopUp());
        Assert.Equal(0, OpenOffers());
        Assert.Equal(0, BucketSubscription.BootPopupTimesShown + BucketSubscription.GamePopupTimesShown);
        // Three refusals leave one error line: the user's request reports that it cannot show,
        // while the boot and games offers just return false.
        Assert.Equal(1, w.Store.Log.Count("ShowUserRequestedSubscriptionFullScreenPopUp() is not able to show"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void AnUnsafeOrEmptySubscriptionLinkOpensNothing(string link)
    {
        using var w = new OfferWorld(subscription: s => s.SubscriptionLink = link);
        // OpenedUrls is static, so it is emptied first and the assertion sees only what this call
        // opened.
        Application.OpenedUrls.Clear();
        w.Subscriptions.OpenAppSubscription();
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void TheSubscriptionLinkOpensInTheBrowser()
    {
        using var w = new OfferWorld(subscription: s => s.SubscriptionLink = "https://store.merivane.example/account/subscriptions");
        Application.OpenedUrls.Clear();
        w.Subscriptions.OpenAppSubscription();
        Assert.Equal(new[] { "https://store.merivane.example/account/subscriptions" }, Application.OpenedUrls);
    }
}
