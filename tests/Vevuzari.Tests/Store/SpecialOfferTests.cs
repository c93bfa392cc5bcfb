/*
 * Asks the market for a special offer at one place and checks which pop-up opens, what it shows
 * and what is stored about it. Each test builds an OfferWorld from a small catalogue, calls Try,
 * then reads the open pop-up through Shown or the stored figures through BucketSpecialOffer. Time
 * stands still unless a test adds to w.Now, so cooldowns and time triggers are checked to the
 * millisecond. A pop-up stays open until CloseAll, and Restart stands for a new app start. Try and
 * Shown work on static state, so a world must exist before either is called.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTCore;
using VTCore.SaveData;
using VTCore.UI;
using VTMarket;
using static VevuzariTests.Store.OfferWorld;

namespace VevuzariTests.Store;

/// <summary>Which special offer shows at a place, when, and what its pop-up records and buys.</summary>
public sealed class SpecialOfferTests
{
    /// <summary>
    /// The one place asked about in these tests; an offer whose locations list only "shop" does not
    /// show here.
    /// </summary>
    const string Home = "home";
    /// <summary>
    /// A day in milliseconds, the unit of w.Now: 24 × 60 × 60 × 1000 = 86,400,000.
    /// </summary>
    const long Day = 86_400_000L;

    /// <summary>
    /// Null when no offer is open. SingleOrDefault throws when two are, so a use of this also
    /// checks that offers do not pile up.
    /// </summary>
    static SpecialOfferPopup? Shown() => OpenPopUps<SpecialOfferPopup>().SingleOrDefault();

    /// <summary>
    /// Goes through the static market, which the living world has set up. A true result means that
    /// an offer pop-up was opened, and the caller has to close it.
    /// </summary>
    static bool Try(OfferWorld w, bool allowOver = true) => Vevuzari.VexaMarket!.TryToShowSpecialOfferAtLocation(Home, allowOver);

    /// <summary>How many of <paramref name="tries"/> tries showed the offer, closing it after each.</summary>
    static int Showings(OfferWorld w, int tries, long stepMs = 0)
    {
        // With stepMs at 0 the tries all happen at the same instant, so only the repeat count can
        // end the showings. Closing after each try keeps one pop-up from affecting the next.
        int shown = 0;
        for (int i = 0; i < tries; i++)
        {
            if (Try(w)) shown++;
            w.CloseAll();
            w.Now += stepMs;
        }
        return shown;
    }

    /// <summary>
    /// The repeat count is the number of showings after the first: 0 gives 1 and 2 gives 3. A count
    /// of -1 sets no limit, so all 8 tries show.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(-1, 8)]
    public void AnOfferShowsItsRepeatCountPlusOneTimes(int repeat, int expected)
    {
        using var w = new OfferWorld(Catalogue(Offer("o1", repeat: repeat)));
        Assert.Equal(expected, Showings(w, 8));
        // The stored count must match what was seen, also for an offer without a limit.
        Assert.Equal(expected, BucketSpecialOffer.GetRepeatShownCount("o1"));
    }

    /// <summary>
    /// The first try succeeds with no time passed, because an offer never shown has no cooldown to
    /// wait for. One millisecond short of a day is still too early; at exactly a day the offer is
    /// allowed, so the limit itself counts as passed.
    /// </summary>
    [Fact]
    public void ACooldownKeepsTheOfferAwayUntilItHasPassedButNotBeforeTheFirstShowing()
    {
        using var w = new OfferWorld(Catalogue(Offer("o1", repeat: -1, cooldown: Day)));
        Assert.True(Try(w));
        w.CloseAll();
        w.Now += Day - 1;
        Assert.False(Try(w));
        w.Now += 1;
        Assert.True(Try(w));
    }

    [Fact]
    public void ABootCooldownCountsAppStarts()
    {
        // With a cooldown of 2 starts, a showing at start 1 blocks start 2 (one start later) and
        // allows start 3 (two later). Five starts therefore give X.X.X.
        using var w = new OfferWorld(Catalogue(Offer("o1", repeat: -1, cooldownBoots: 2)));
        var pattern = "";
        for (int start = 1; start <= 5; start++)
        {
            // Building the world is already the first start, so only the later rounds restart.
            if (start > 1) w.Restart();
            pattern += Try(w) ? "X" : ".";
            w.CloseAll();
        }
        Assert.Equal("X.X.X", pattern);
    }

    /// <summary>
    /// A trigger holds when its measured figure has reached the value: on the first start
    /// boot_count 1 holds and 2 does not. An empty list refuses the offer. An empty or unknown type
    /// refuses it in first place, even with value 0, but is passed over when it follows a trigger
    /// that holds.
    /// </summary>
    [Theory]
    [InlineData("[]", false)]
    [InlineData("[{\"conditionType\":\"\",\"value\":0},{\"conditionType\":\"boot_count\",\"value\":1}]", false)]
    [InlineData("[{\"conditionType\":\"boot_count\",\"value\":1},{\"conditionType\":\"\",\"value\":0}]", true)]
    [InlineData("[{\"conditionType\":\"boot_count\",\"value\":1},{\"conditionType\":\"coffee_count\",\"value\":9}]", true)]
    [InlineData("[{\"conditionType\":\"coffee_count\",\"value\":0}]", false)]
    [InlineData("[{\"conditionType\":\"boot_count\",\"value\":2}]", false)]
    [InlineData("[{\"conditionType\":\"boot_count\",\"value\":1},{\"conditionType\":\"interstitials_watched\",\"value\":1}]", false)]
    [InlineData("[{\"conditionType\":\"interstitials_watched\",\"value\":0}]", true)]
    // Never shown: the time since the last offer is measured from 0.
    [InlineData("[{\"conditionType\":\"time_since_last_offer\",\"value\":86400000}]", true)]
    [InlineData("[{\"conditionType\":\"time_since_install\",\"value\":1}]", false)]
    [InlineData("[{\"conditionType\":\"time_since_session_start\",\"value\":0}]", true)]
    public void EveryTriggerMustHoldAndAnUnknownOneCountsOnlyInFirstPlace(string triggers, bool shows)
    {
        using var w = new OfferWorld(Catalogue(Offer("o1", triggers: triggers)));
        Assert.Equal(shows, Try(w));
        // The returned answer and the screen must agree; a true without an open pop-up would pass
        // the check above.
        Assert.Equal(shows, Shown() != null);
    }

    [Fact]
    public void TimeTriggersFollowTheDeviceClock()
    {
        // Both offers may show once. After "first" has been shown only "later" is left, so the
        // refusal below can come only from its two one-hour triggers.
        using var w = new OfferWorld(Catalogue(
            Offer("first", repeat: 0),
            Offer("later", repeat: 0, triggers: "[{\"conditionType\":\"time_since_last_offer\",\"value\":3600000},{\"conditionType\":\"time_since_install\",\"value\":3600000}]")));
        // Gives null, and so a failed comparison, if a pop-up was already open or the try was
        // refused.
        Assert.Equal("first", Shown() == null && Try(w) ? Shown()!.SpecialOffer!.objectID : null);
        w.CloseAll();
        // One millisecond short of the 3,600,000 that both triggers ask for; the next step reaches
        // it exactly.
        w.Now += 3_599_999;
        Assert.False(Try(w));
        w.Now += 1;
        Assert.True(Try(w));
        Assert.Equal("later", Shown()!.SpecialOffer!.objectID);
    }

    [Fact]
    public void OwnershipOfANonConsumableSkipsTheOfferButAConsumableStillShows()
    {
        // The order matters: with nothing owned "noads" comes first and wins. The other two sell
        // the same coins, but "oldowned" also names no-ads as its former product.
        using var w = new OfferWorld(Catalogue(
            Offer("noads", product: "merivane.noads", repeat: -1),
            Offer("oldowned", product: "merivane.coins.500", old: "merivane.noads", repeat: -1),
            Offer("coins", product: "merivane.coins.500", repeat: -1)));
        Assert.Equal("noads", Try(w) ? Shown()!.SpecialOffer!.objectID : null);
        w.CloseAll();

        // The coins are bought too, to show that having bought a consumable does not block its
        // offer.
        foreach (var id in new[] { "no_ads", "coins_500" })
        {
            w.Store.Settle();
            var answers = w.Store.Buy(id);
            w.Store.Answer(true);
            // Waits for this purchase's answer before the next one starts.
            Assert.True(w.Store.RunUntil(() => answers.Count == 1));
            Assert.Equal("success", answers[0]);
        }
        // No-ads is owned: its offer goes, and so does the offer priced against it, without a look at its coins.
        Assert.True(Try(w));
        Assert.Equal("coins", Shown()!.SpecialOffer!.objectID);
    }

    [Fact]
    public void TheFirstValidOfferInCatalogueOrderShows()
    {
        // "elsewhere" stands first but is not for this place. "b" and "c" are equally valid, so
        // their order decides.
        using var w = new OfferWorld(Catalogue(
            Offer("elsewhere", locations: "[\"shop\"]"),
            Offer("b"),
            Offer("c")));
        Assert.True(Try(w));
        Assert.Equal("b", Shown()!.SpecialOffer!.objectID);
    }

    [Fact]
    public void ShowGuards()
    {
        // Without a repeat limit no showing can use the offer up, so each refusal below comes from
        // the guard under test.
        using var w = new OfferWorld(Catalogue(Offer("o1", repeat: -1)));

        // Reachability is static engine state. It is set back after the check, or the later tries
        // would be refused for the wrong reason.
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.False(Try(w));
        Assert.Equal(1, w.Store.Log.Count("hasInternetAccess: False"));
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // Another pop-up is open: only an offer allowed over it shows.
        Assert.NotNull(PopUpBase.ShowPopup<ProbeVipPopUp>(VipTemplate()));
        Assert.False(Try(w, allowOver: false));
        Assert.Null(Shown());
        Assert.True(Try(w, allowOver: true));
        w.CloseAll();

        // Without a template there is nothing to build the pop-up from; the try must be refused
        // and leave no pop-up behind.
        w.Store.Front.SpecialOfferTemplate = null;
        Assert.False(Try(w));
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    [Fact]
    public void AnOfferWithAPictureWaitsForItAndWithoutAContentServerNoneIsAsked()
    {
        // No content server is given, so the picture can never arrive and the offer stays away.
        using var w = new OfferWorld(Catalogue(Offer("pic", image: "offers/pic.png")));
        Assert.False(Try(w));
        Assert.Equal(1, w.Store.Log.Count("do not have image: offers/pic.png"));
        Assert.Equal(1, w.Store.Log.Count("LoadImages() no content server for: pic"));
    }

    static byte[] Png()
    {
        // The width of 4 is what the download test looks for in the shown sprite.
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.Red);
        return t.EncodeToPNG();
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void APictureFromTheContentServerIsShownAndAFailedDownloadKeepsTheOfferAway(int status, bool shows)
    {
        byte[] png = Png();
        using var server = new LoopbackHttpServer(r => status == 200
            ? new LoopbackHttpServer.Reply(200, png, "image/png")
            : LoopbackHttpServer.Reply.Text(500, "broken"));
        using var w = new OfferWorld(Catalogue(Offer("pic", image: "offers/pic.png")), contentServer: server.BaseUrl);
        var front = w.Store.Front.SpecialOfferManager!;
        var offer = front.SpecialOffers.Single();
        // Waits for either outcome. Without the log check the row with status 500 would wait the
        // full 20 seconds and then fail.
        Assert.True(w.Host.PumpUntil(() => front.GetImage(offer) != null || w.Store.Log.Count("LoadImages() failed for: pic") > 0, TimeSpan.FromSeconds(20)),
            "the picture download did not end");
        // Single also proves that the failed download was not asked for again in the meantime.
        Assert.Equal("/offers/pic.png", server.Requests.Single().PathAndQuery);
        Assert.Equal(shows, Try(w));
        if (shows) Assert.Equal(4, Shown()!.MainImage!.Sprite!.Texture!.Width);
        else Assert.Equal(1, w.Store.Log.Count("LoadImages() failed for: pic, reason: "));
    }

    [Fact]
    public void AnOfferForAMissingProductIsNotShown()
    {
        // The offer names a product code that the catalogue does not hold, so it has no price to
        // show and nothing to sell.
        using var w = new OfferWorld(Catalogue(Offer("ghost", product: "merivane.nothing")));
        Assert.False(Try(w));
        Assert.Equal(1, w.Store.Log.Count("no product for specialOffer: ghost"));
    }

    [Fact]
    public void TheShowingIsRecordedAndKeptAcrossAStart()
    {
        using var w = new OfferWorld(Catalogue(Offer("o1", repeat: -1)));
        // The clock does not move again in this test, so the stored times can be compared exactly.
        long now = w.Now;
        Assert.True(Try(w));
        var popup = Shown()!;
        Assert.Equal("T o1", popup.TitleText!.GetText());
        // The expected words take the product's own price text, so a changed catalogue price does
        // not break the check.
        Assert.Equal("Only $0.99".Replace("$0.99", w.Store.Front.GetProductWithCode("merivane.coins.3000")!.localizedPrice), popup.CbaButtonText!.GetText());
        // Without a former product its price and words are hidden.
        Assert.False(popup.OfferText!.GameObject.ActiveSelf);
        Assert.False(popup.OfferDescriptorText!.GameObject.ActiveSelf);

        w.CloseAll();
        w.Restart();
        // Read after the restart, so these figures come from saved data. The boot figure is still
        // that of the first start, 1, and the session figure equals the current count, so this
        // restart began no new session.
        Assert.Equal(now, BucketSpecialOffer.LastOfferTime);
        Assert.Equal(1, BucketSpecialOffer.GetRepeatShownCount("o1"));
        Assert.Equal(now, BucketSpecialOffer.GetRepeatCooldownLastShownTime("o1"));
        Assert.Equal(1, BucketSpecialOffer.GetRepeatCooldownBootsAtLastShown("o1"));
        Assert.Equal(BucketUseStats.SessionCount, BucketSpecialOffer.GetRepeatCooldownSessionsAtLastShown("o1"));
        Assert.Contains(BucketSpecialOffer.BUCKET_KEY, SaveFixture.ReadPreferenceFile(w.Store.DataDir).Keys);
    }

    [Fact]
    public void TheFormerPriceShowsTheOlderProductsPrice()
    {
        // The former product costs less here; its price text is shown as it is, without comparing
        // the two.
        using var w = new OfferWorld(Catalogue(Offer("o1", product: "merivane.coins.3000", old: "merivane.coins.500")));
        Assert.True(Try(w));
        var popup = Shown()!;
        Assert.Equal(w.Store.Front.GetProductWithCode("merivane.coins.500")!.localizedPrice, popup.OfferText!.GetText());
        Assert.Equal("was", popup.OfferDescriptorText!.GetText());
        Assert.True(popup.OfferText.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnlyASuccessfulPurchaseClosesTheOffer()
    {
        using var w = new OfferWorld(Catalogue(Offer("o1")));
        w.Store.Settle();
        // Later balances are compared with this one, so the test does not depend on the starting
        // amount.
        long coins = w.Store.Coins;
        Assert.True(Try(w));
        var popup = Shown()!;
        var buy = popup.GetComponentInChildren<Button>()!;
        w.Host.RunFrames(5);

        w.Store.Tap(buy);
        w.Store.Answer(false);
        w.Store.Settle();
        // Gives a wrongly closing pop-up time to go before the next check looks for it.
        w.Host.RunFrames(30);
        Assert.Same(popup, Shown());
        Assert.Equal(coins, w.Store.Coins);

        // Its button still works after the cancel.
        w.Store.Tap(buy);
        w.Store.Answer(true);
        Assert.True(w.Host.RunUntil(() => Shown() == null, 600), "a bought offer did not close");
        // Exactly one pack of 3000 is credited, so the cancelled attempt added nothing.
        Assert.Equal(coins + 3000, w.Store.Coins);
    }
}
