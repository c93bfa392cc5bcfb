/*
 * Tests the store front against a ScriptedStore that does only what a test tells it to, so
 * completions, failures and restores arrive at chosen moments. World starts a StoreWorld around
 * that store, and tests then raise orders on it and look at ownership, callbacks, logs and stored
 * text. The same store object serves each start, so its listing and recorded calls outlive a
 * Restart. Settings that the start reads must be in place before World calls Start. Golden holds
 * the exact text expected for the test market's saved purchases.
 */
using Merivane.Engine;
using Merivane.Platform.Store;
using Merivane.TestSupport;
using VTCore;
using VTCore.Requests;
using VTMarket;
using VTServer.Requests;
using VevuzariTests.Core.Requests;
using Result = VTMarket.ProductManager.PurchaseResult;

namespace VevuzariTests.Store;

/// <summary>The in-house front's contract: restores by platform, no-ads ownership, the stored texts, revenue in dollars.</summary>
public sealed class StoreContractTests : IDisposable
{
    readonly ScriptedStore m_store = new();
    /// <summary>
    /// Null until a test calls World; kept here so that Dispose can end it even when an assertion
    /// fails.
    /// </summary>
    StoreWorld? m_world;

    static readonly StoreProduct s_noAds = new("merivane.noads", StoreProductType.NonConsumable, "No ads", 3.99m, "$3.99", "USD");
    static readonly StoreProduct s_bannerClose = new("merivane.noads.bannerclose", StoreProductType.NonConsumable, "No ads", 3.99m, "$3.99", "USD");
    /// <summary>
    /// Listed in euros while the others are in dollars, so that the revenue test has something to
    /// convert.
    /// </summary>
    static readonly StoreProduct s_coins = new("merivane.coins.500", StoreProductType.Consumable, "500 coins", 3.49m, "3,49 €", "EUR");

    /// <summary>
    /// The listing is filled before a world starts, because the front fetches its products during
    /// the start.
    /// </summary>
    public StoreContractTests() => m_store.Listing.AddRange(new[] { s_noAds, s_bannerClose, s_coins });

    public void Dispose()
    {
        // A static switch, which would otherwise stay on for the next test.
        DeveloperTools.Enabled = false;
        m_world?.Dispose();
    }

    /// <summary>
    /// Builds the world unstarted so that a test can set ids or start hooks first, then starts it.
    /// Each test calls this at most once, as only the last world is disposed.
    /// </summary>
    StoreWorld World(Action<StoreWorld>? before = null)
    {
        m_world = new StoreWorld(start: false, store: _ => m_store);
        before?.Invoke(m_world);
        m_world.Start();
        return m_world;
    }

    /// <summary>
    /// An order raised this way reaches the front without a purchase request, as one left over from
    /// an earlier run would. An empty transaction id serves for a purchase that failed before it
    /// got one.
    /// </summary>
    static StoreOrder Pending(string transaction, string product) =>
        new(transaction, 1_790_000_000_000, OrderState.Pending, new[] { new StoreOrderItem(product) });

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.OSXPlayer, true)]
    public void OnlyAnIPhoneOrAMacPlayerRestoresAndASecondRestoreGrantsAndReportsNothing(RuntimePlatform platform, bool restores)
    {
        // Set before the world starts, so the whole run sees this platform; leaving the method
        // puts the old value back.
        using var effective = Setting.Platform(platform);
        var w = World();
        // What the scripted store hands over on a restore; both restores below deliver this same
        // transaction.
        m_store.Restored.Add(s_noAds.WithTransaction("T-1", "receipt"));
        var restored = new List<Result>();
        var contract = 0;

        w.Front.RestorePurchases((p, r) => restored.Add(r));
        // The second restore, through the market contract. Its callback stays silent because T-1
        // was already granted by the first one.
        Vevuzari.Market!.RestorePurchases(() => contract++);

        // On a restoring platform both calls reach the store; on the others both are refused and
        // logged, so the two counts swap between 2 and 0.
        Assert.Equal(restores ? 2 : 0, m_store.Calls.Count(c => c == "Restore"));
        Assert.Equal(restores ? 0 : 2, w.Log.Count("AppStore RestorePurchases FAIL. Not supported on this platform. Current = " + platform));
        Assert.Equal(restores ? new[] { Result.SUCCESS } : Array.Empty<Result>(), restored);
        Assert.Equal(0, contract);
        Assert.Equal(restores, Vevuzari.Market.HasPurchasedNoAds());
        // There is no list at all where nothing was restored, which counts as 0. The transaction
        // delivered twice makes one entry.
        Assert.Equal(restores ? 1 : 0, w.Products.ProductsToRestore?.products.Count ?? 0);

        // A restore not carried out keeps no callback: a later completion does not reach it.
        m_store.RaisePurchasePending(Pending("T-2", "merivane.coins.500"));
        Assert.Equal(restores ? 1 : 0, restored.Count);
    }

    [Fact]
    public void ARestoreIsRefusedBeforeTheStoreListedItsProductsAndWhileAPurchaseRuns()
    {
        // A platform that can restore, so the refusals below have other causes.
        using var effective = Setting.Platform(RuntimePlatform.IPhonePlayer);
        m_store.CanConnect = false;
        var w = World();
        var restored = new List<Result>();
        w.Front.RestorePurchases((p, r) => restored.Add(r));
        Assert.Equal(1, w.Log.Count("RestorePurchases FAIL. Not initialized."));
        Assert.DoesNotContain("Restore", m_store.Calls);

        m_store.CanConnect = true;
        w.Restart();
        // The scripted store does not answer by itself, so this purchase stays open and blocks the
        // restore that follows.
        w.Front.BuyProduct(w.Products.GetProductWithCode(s_noAds.Id)!, null);
        w.Front.RestorePurchases((p, r) => restored.Add(r));
        Assert.DoesNotContain("Restore", m_store.Calls);

        // A failed restore answers its callback once with an error.
        m_store.RaisePurchaseFailed(Pending("", s_noAds.Id), PurchaseFailureReason.UserCancelled);
        m_store.RestoreSucceeds = false;
        w.Front.RestorePurchases((p, r) => restored.Add(r));
        // One entry only: the two refused restores never called back, and the failed one did so
        // once.
        Assert.Equal(new[] { Result.ERROR }, restored);
    }

    /// <summary>
    /// The price follows the button id and is "-" when that id is empty or names no product. The
    /// banner close button follows the banner id alone, whatever is owned. In the "none" and
    /// "nowhere," rows no-ads has been bought, yet it does not count, since no id leads to it.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool> NoAdsTable => new()
    {
        // "MarketSettings" (button id, banner id), owned product, owned?, price, banner close offered?
        { "none", "merivane.noads", false, "-", false },
        { "no_ads,no_ads_banner_close", "", false, "$3.99", true },
        { "no_ads,no_ads_banner_close", "merivane.noads", true, "$3.99", true },
        { "no_ads,no_ads_banner_close", "merivane.noads.bannerclose", true, "$3.99", true },
        // Both no-ads products grant the same item, so owning either owns both.
        { ",no_ads_banner_close", "merivane.noads", true, "-", true },
        { ",no_ads_banner_close", "merivane.noads.bannerclose", true, "-", true },
        { "no_ads,", "merivane.noads.bannerclose", true, "$3.99", false },
        { "no_ads,", "merivane.noads", true, "$3.99", false },
        { "nowhere,", "merivane.noads", false, "-", false },
    };

    [Theory]
    [MemberData(nameof(NoAdsTable))]
    public void NoAdsIsOwnedThroughEitherProductThatMarketSettingsNames(string ids, string owned, bool expected, string price, bool bannerClose)
    {
        // "no_ads," splits into "no_ads" and an empty banner id, while "none" stands for no pair
        // at all. Set before the start, which reads the ids.
        var w = World(world => world.NoAdsIds = ids == "none" ? null : (ids.Split(',')[0], ids.Split(',')[1]));
        if (owned.Length > 0) m_store.RaisePurchasePending(Pending("T-" + owned, owned));
        Assert.Equal(expected, Vevuzari.Market!.HasPurchasedNoAds());
        Assert.Equal(expected, Vevuzari.VexaMarket!.HasPurchasedNoAds());
        Assert.Equal(price, Vevuzari.Market.GetNoAdsPrice());
        Assert.Equal(bannerClose, Vevuzari.Market.CanShowBannerCloseButton());
        // The core setting overrides the ids: with it off, no row offers the banner close button.
        w.CoreSettings.GameCore!.ShowNoAds = false;
        Assert.False(Vevuzari.Market.CanShowBannerCloseButton());
    }

    [Fact]
    public void WithTheTestMarketOnNoAdsFollowsItsPurchasesNotTheJournal()
    {
        var w = World();
        // Switched on after the start, because a start leaves the tools off unless BeforeStart
        // turns them on.
        DeveloperTools.Enabled = true;
        m_store.RaisePurchasePending(Pending("T-1", s_noAds.Id));
        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
        w.Front.ToggleFakeMarket();
        // The real purchase T-1 is still there, but the test market looks only at its own list,
        // which is empty.
        Assert.False(Vevuzari.Market.HasPurchasedNoAds());
        var answers = new List<Result>();
        Vevuzari.VexaMarket!.BuyProduct(w.Products.GetProductWithCode(s_bannerClose.Id)!, (p, r) => answers.Add(r));
        Assert.Equal(new[] { Result.SUCCESS }, answers);
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        // Test-market purchases never reach the store.
        Assert.Empty(m_store.Purchases);

        // The switch survives a restart but works only with the developer tools on.
        w.Restart();
        // The restart has turned the tools off, so the saved switch has no effect until they are
        // on again.
        Assert.False(w.Front.IsFakeMarketEnabled());
        DeveloperTools.Enabled = true;
        Assert.True(w.Front.IsFakeMarketEnabled());
        DeveloperTools.Enabled = false;
        Assert.False(w.Front.IsFakeMarketEnabled());
        w.Front.ToggleFakeMarket();
        Assert.Equal(1, w.Log.Count("[fake_market] The test market needs the developer tools"));
        // The default passed is false, so true can only be the saved value: the refused toggle did
        // not change it.
        Assert.True(VTCore.SaveData.BucketVexaMarket.GetFakeMarketEnabled(false));
    }

    [Fact]
    public void TheRestoreListAndTheTestMarketsPurchasesAreStoredAsPlainRecordText()
    {
        var w = World();
        DeveloperTools.Enabled = true;
        m_store.RaisePurchasePending(Pending("T-100", s_noAds.Id));
        // The whole text is compared, so a renamed, moved or added field fails. The price is
        // stored as the bare number 3.99, not as "$3.99", and restore is true because the order
        // came without a purchase request.
        Assert.Equal("""{"products":[{"productDefID":"merivane.noads","restore":true,"localisedPrice":"3.99","currencyCode":"USD","subscription":false,"transactionID":"T-100"}]}""",
            Preferences.GetString(ProductManager.PRODUCTS_RESTORE_KEY));

        w.Front.ToggleFakeMarket();
        // Switching the test market on writes no list; the first purchase does.
        Assert.Null(VTCore.SaveData.BucketVexaMarket.GetFakeMarketProducts(null));
        Assert.Equal(1, w.Log.Count("[fake_market] Fake Market Enabled : True"));
        // This product is not taken from the catalogue, so the test market must keep enough of it
        // to restore it later.
        var pack = new Product { objectID = "p1", objectType = "product", clientID = "pack", code = "pack", name = "Pack", price = 1.5m, consumable = true,
            costs = new[] { new Product.Cost { value = 10, relatedCode = "coin" } } };
        w.Front.BuyProduct(pack, null);
        Assert.Equal(1, w.Log.Count("[fake_market] pack has been purchased "));
        string stored = VTCore.SaveData.BucketVexaMarket.GetFakeMarketProducts(null)!;
        Assert.Equal(Golden.FakeMarketProducts, stored);
        // The stored text reads back into the same purchases, and the test market restores them after a restart.
        var back = Json.FromJson<PurchaseData>(stored);
        Assert.Equal("pack", Assert.Single(back.purchasedProducts).clientID);
        // The pack's entry of 10 coins moves no balance in the test market.
        Assert.Equal(0, w.Coins);
        // The purchases are restored during the start, so the tools must be on by then; turning
        // them on after Restart would be too late for the log line checked below.
        w.BeforeStart = () => DeveloperTools.Enabled = true;
        w.Restart();
        Assert.Equal(1, w.Log.Count("[fake_market] pack restored"));
        Assert.True(w.Front.HasPurchasedProduct(pack));
    }

    [Fact]
    public void APurchaseInEurosIsReportedInDollarsAtTheServedRateAndWithoutARateAsNothing()
    {
        using var server = new LoopbackHttpServer();
        // The path shows how the address is put together: the server url ends in "/rates/" and the
        // request adds the rest.
        server.Handler = r => r.PathAndQuery == "/rates/v1/currencies/usd.json"
            ? LoopbackHttpServer.Reply.Text(200, "{\"date\":\"2027-03-01\",\"usd\":{\"usd\":1,\"eur\":0.92}}")
            : LoopbackHttpServer.Reply.Text(404, "");
        // The network has to exist when the world starts, so it is set up in the hook that runs
        // just before.
        var w = World(world => world.BeforeStart = () =>
        {
            NetworkEndpointSettings.Current = new NetworkEndpointSettings { CurrencyRatesServerUrl = server.BaseUrl + "/rates/" };
            var handler = new CoreRequestsHandler();
            handler.Initialise();
            Vevuzari.InitialiseCoreNetworkVevuzari(handler, null);
        });
        // The rate comes over a real connection, so the host must follow real time while waiting.
        // The request's arrival is not enough: the answer must also have been read into a usable
        // rate.
        w.Host.UseWallClock = true;
        Assert.True(w.Host.PumpUntil(() => server.Count >= 1 && Vevuzari.Core!.ConvertToUSD(1f, "EUR") != null, TimeSpan.FromSeconds(10)), "no rate arrived");

        m_store.RaisePurchasePending(Pending("T-1", s_coins.Id));
        // The rate says how many euros one dollar buys, so the price is divided: 3.49 / 0.92 is
        // about 3.7935 dollars, compared to four decimals.
        Assert.Equal(3.49f / 0.92f, Assert.Single(w.Revenue), 4);
        // The confirmation's record carries the store's price and currency.
        var iap = Assert.Single(w.Sent("iap_complete"));
        Assert.Equal(("EUR", 3.49f), ((string?)iap["app_iap_currency"], Convert.ToSingle(iap["app_iap_price"])));

        // A currency without a rate counts as no revenue.
        m_store.Listing.Add(new StoreProduct("merivane.coins.3000", StoreProductType.Consumable, "3,000 coins", 500m, "500 ₽", "RUB"));
        // The product is added before the restart, because the listing is fetched at a start. The
        // revenue list begins anew with each run.
        w.Restart();
        m_store.RaisePurchasePending(Pending("T-2", "merivane.coins.3000"));
        // The purchase is still reported, with an amount of 0, as the served rates hold no RUB.
        Assert.Equal(0f, Assert.Single(w.Revenue));
    }
}

/// <summary>Stored texts as the engine's serialiser for plain records writes them.</summary>
static class Golden
{
    /// <summary>"FAKE_MARKET_PRODUCTS" after one purchase: each product with all its record fields, nested records written whole.</summary>
    public const string FakeMarketProducts =
        """
        {"purchasedProducts":[{"objectID":"p1","objectType":"product","deletedOn":0,"createdOn":0,"updatedOn":0,"isTempObject":false,"clientID":"pack","requiresStoreReceipt":false,"consumable":true,"active":false,"code":"pack","name":"Pack","imageUrl":null,"currencyCode":null,"priceCountry":null,"description":null,"description2":null,"description3":null,"localizedPrice":null,"price":1.5,"category":null,"subcategory":null,"productType":null,"order":0,"costs":[{"value":10,"relatedObjectType":null,"relatedCode":"coin","id":null}],"sideEffects":[],"extraData":{"costUrl":null,"costFacebookShare":false,"costFacebookInvite":false,"costFacebookLike":false,"costTwitterFollow":false,"costChallengeCount":0,"costPointCount":0,"costStarCount":0,"rewardVideoRequirement":0,"levelUnlockRequirement":0},"descriptions":{"description1":null,"description2":null,"description3":null,"description4":null,"bannerText1":null,"bannerText2":null,"rosetteText1":null,"rosetteText2":null},"showInShop":false}]}
        """;
}
