/*
 * Checks how a JSON product configuration becomes the front's table of product records, which
 * values a record accepts, and what of it survives the purchase cache. Except for the record
 * setters, each test runs in a RemoteStoreWorld, which starts the front over a simulated store. No
 * test here calls CompleteLoading, so prices and ownership come from the configuration and the
 * cache alone, not from an answer of the store. The two theories draw their rows from
 * Configurations and Ownerships. The ownership theory has to plant its cache text through
 * BeforeStart, between creating the world and starting it.
 */
using System.Text.Json;
using Merivane.Platform.Store;
using VTCore;
using VTFirebase;
using VTMarket;

namespace VevuzariTests.Store.Remote;

/// <summary>The configured catalogue, the product records and the purchase cache of the platform-store front.</summary>
public sealed class ProductRecordTests
{
    /// <summary>
    /// Each row holds a label, the configuration and the expected table as "id type category
    /// noAdsIncluded". The expected order counts: configured items come first, then a no-ads id
    /// that no item configured, added as NonConsumable with noAdsCategory and False. In
    /// productType, 0 reads as Consumable, 1 as NonConsumable and 2 as Subscription. A missing
    /// category prints as nothing, which leaves two spaces, as in "a Consumable  False".
    /// </summary>
    public static TheoryData<string, string, string[]> Configurations => new()
    {
        {
            "no products, a no-ads id",
            """{ "noAdsClientId": "no_ads", "noAdsCategory": "ad_free", "products": [] }""",
            new[] { "no_ads NonConsumable ad_free False" }
        },
        {
            "a configured item with the no-ads id keeps its own values",
            """{ "noAdsClientId": "no_ads", "noAdsCloseBannerClientId": "banner", "noAdsCategory": "ad_free", "products": [ { "productId": "no_ads", "productType": 2, "category": "vip", "noAdsIncluded": true } ] }""",
            new[] { "no_ads Subscription vip True", "banner NonConsumable ad_free False" }
        },
        {
            "former m_ names",
            """{ "m_noAdsClientId": "no_ads", "m_noAdsCloseBannerClientId": "banner", "m_noAdsCategory": "ad_free", "m_products": [ { "m_productId": "vip_weekly", "m_productType": 2, "m_category": "vip", "m_noAdsIncluded": true }, { "m_productId": "banner", "m_productType": 1, "m_category": "bc", "m_noAdsIncluded": false } ] }""",
            new[] { "vip_weekly Subscription vip True", "banner NonConsumable bc False", "no_ads NonConsumable ad_free False" }
        },
        {
            "the current name wins over the former one",
            """{ "noAdsClientId": "new", "m_noAdsClientId": "old", "products": [ { "productId": "a", "m_productId": "b", "productType": 0 } ] }""",
            new[] { "a Consumable  False", "new NonConsumable  False" }
        },
        {
            "a later item with the same id replaces the earlier one",
            """{ "products": [ { "productId": "a", "productType": 0, "category": "x" }, { "productId": "a", "productType": 2, "category": "y" } ] }""",
            new[] { "a Subscription y False" }
        },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void TheConfigurationBecomesTheTable(string name, string configuration, string[] expected)
    {
        using var world = new RemoteStoreWorld(configuration);
        var table = world.Front.GetAllProducts().Select(p => p.Id + " " + p.Type + " " + p.Category + " " + p.IsNoAdsIncluded).ToArray();
        // SequenceEqual compares order as well as content; the row's label and the actual table go
        // into the message so that a failing row can be told from the others.
        Assert.True(expected.SequenceEqual(table), name + ": " + string.Join(" | ", table));
        // The data folder is new and the store has not started, so neither the cache nor a listing
        // can supply a price and the placeholder "-" is returned.
        Assert.Equal("-", Vevuzari.Market!.GetNoAdsPrice());
        Assert.All(world.Front.GetAllProducts(), p => Assert.False(p.HasPurchaser));
    }

    [Fact]
    public void AConfigurationWithoutProductsWarnsAndAMissingOneLeavesNothingToBuy()
    {
        // Here a configuration exists but lacks the products key, which is logged as a warning and
        // does not stop the front from starting.
        using (var world = new RemoteStoreWorld("""{ "noAdsClientId": "no_ads" }"""))
            Assert.Contains(world.Log.Lines, l => l.Contains("No products found in ProductConfig."));

        // A null text makes the world's remote-objects module return no configuration object at
        // all, a different case from an empty one.
        using var missing = new RemoteStoreWorld(configuration: null!);
        Assert.Empty(missing.Front.GetAllProducts());
        Assert.Null(missing.Front.NoAdsProductId);
        var answers = new List<string>();
        Vevuzari.Market!.BuyNoAds(MarketInterface.NoAdsType.BANNER_CLOSE, () => answers.Add("success"), () => answers.Add("failed"));
        Vevuzari.Market.BuyNoAds(MarketInterface.NoAdsType.NO_ADS_BUTTON, () => answers.Add("success"), () => answers.Add("failed"));
        // With no no-ads id to buy, BuyNoAds calls neither callback. BuyProduct with an unknown id
        // differs: it answers "failed", as the next assertion shows.
        Assert.Empty(answers);
        Assert.Equal(new[] { "failed" }, missing.Buy("no_ads"));
        Assert.Equal(("-", 0f, false, false), (Vevuzari.Market.GetNoAdsPrice(), Vevuzari.Market.GetPriceWithProductClientID("no_ads"),
            Vevuzari.Market.HasPurchasedNoAds(), Vevuzari.Market.CanShowBannerCloseButton()));
    }

    [Fact]
    public void TheRecordSettersRefuseWhatCannotBe()
    {
        var record = new ProductInfo("p", StoreProductType.Consumable, "", null, false);
        // This constructor leaves the quantity at 0, while the one taking a StoreProduct starts it
        // at 1, as the last assertion of this test checks. SetQuantity raises 0 to 1 and keeps 5
        // as it is.
        Assert.Equal(0, record.Quantity);
        record.SetQuantity(0);
        Assert.Equal(1, record.Quantity);
        record.SetQuantity(5);
        Assert.Equal(5, record.Quantity);
        var error = Assert.Throws<ArgumentException>(() => record.SetExpireDuration(-1));
        Assert.StartsWith("Expire duration must be non-negative.", error.Message);
        // Zero is the lowest duration accepted; the call passes by not throwing.
        record.SetExpireDuration(0);
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => new ProductInfo(null!, StoreProductType.Consumable, "", null, false)).ParamName);
        var listed = new StoreProduct("p", StoreProductType.Consumable, "P", 1m, "$1", "USD");
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => new ProductInfo(null!, listed, false, "", null)).ParamName);
        Assert.Equal(1, new ProductInfo("p", listed, false, "", null).Quantity);
    }

    /// <summary>
    /// Kept in ordinal order because the stored names are sorted that way before the comparison. A
    /// value added to or dropped from the cache format has to be changed here too.
    /// </summary>
    static readonly string[] s_sevenKeys = { "CurrencyCode", "ExpireDuration", "Id", "IsOwned", "LocalizePriceString", "Price", "Quantity" };

    [Fact]
    public void TheCacheKeepsExactlySevenValuesPerProductAndReadsThemBack()
    {
        using var world = new RemoteStoreWorld();
        var cache = world.Manager.Cache;
        // Type, name, category and the no-ads flag are given values other than the defaults, so
        // that their absence after reading back proves they were not stored.
        var weekly = new ProductInfo("vip_weekly", new StoreProduct("vip_weekly", StoreProductType.Subscription, "VIP", 4.99m, "$4.99", "USD"), true, "vip", null);
        weekly.SetOwnership(true);
        weekly.SetExpireDuration(1_900_000_000_000);
        weekly.SetQuantity(2);
        var coins = new ProductInfo("coins", new StoreProduct("coins", StoreProductType.Consumable, "Coins", 0.99m, "0,99 €", "EUR"), false, "c", null);
        cache.CacheProducts(new List<ProductInfo> { weekly, coins });

        // The raw text is parsed here instead of going through the cache's own reader, so a name
        // that is written but ignored on reading would still be noticed.
        using (var stored = JsonDocument.Parse(world.CacheText!))
        {
            var products = stored.RootElement.GetProperty("products").EnumerateArray().ToList();
            Assert.Equal(2, products.Count);
            Assert.All(products, p => Assert.Equal(s_sevenKeys, p.EnumerateObject().Select(o => o.Name).OrderBy(n => n, StringComparer.Ordinal)));
        }
        var read = cache.GetProducts();
        Assert.Equal(new[] { "coins", "vip_weekly" }, read.Keys.OrderBy(k => k));
        var back = read["vip_weekly"];
        Assert.Equal((true, 4.99m, "$4.99", "USD", 2, 1_900_000_000_000L), (back.OwnedFlag, back.Price, back.LocalizePriceString, back.CurrencyCode, back.Quantity, back.ExpireDuration));
        Assert.Equal((false, 0.99m, "0,99 €", "EUR", 1), (read["coins"].OwnedFlag, read["coins"].Price, read["coins"].LocalizePriceString, read["coins"].CurrencyCode, read["coins"].Quantity));
        // Only the seven values travel: name, type, flags and category are the configuration's.
        Assert.Equal((null, StoreProductType.Consumable, false, null), (back.Name, back.Type, back.IsNoAdsIncluded, back.Category));

        // Unknown values, nested objects and arrays are skipped without losing the reader's place:
        // Quantity stands after Nested and is still read as 3.
        var unknown = IAPCacheManager.Parse("""{"products":[{"Id":"a","IsOwned":true,"Colour":"red","Nested":{"x":1},"Quantity":3}],"Extra":[1,2]}""");
        Assert.Equal((true, 3), (unknown["a"].OwnedFlag, unknown["a"].Quantity));

        // An empty list is stored as an empty string, not as JSON with an empty products array,
        // and that string reads back as no products.
        cache.CacheProducts(new List<ProductInfo>());
        Assert.Equal("", world.CacheText);
        Assert.Empty(cache.GetProducts());
    }

    /// <summary>
    /// Crosses three types, two owned flags and three expiries into 18 rows, so that an expiry is
    /// also tried on types that must ignore it.
    /// </summary>
    public static TheoryData<StoreProductType, bool, string> Ownerships()
    {
        var data = new TheoryData<StoreProductType, bool, string>();
        foreach (var type in new[] { StoreProductType.Consumable, StoreProductType.NonConsumable, StoreProductType.Subscription })
        foreach (bool owned in new[] { false, true })
        foreach (string expiry in new[] { "past", "0", "future" })
            data.Add(type, owned, expiry);
        return data;
    }

    /// <summary>The last run's cache decides ownership before the store answers.</summary>
    [Theory]
    [MemberData(nameof(Ownerships))]
    public void OwnershipFollowsTheOwnedFlagAndASubscriptionsExpiry(StoreProductType type, bool owned, string expiry)
    {
        string configuration = "{ \"products\": [ { \"productId\": \"p\", \"productType\": " + (int)type + ", \"noAdsIncluded\": true } ] }";
        // Created without starting, because the constructor would otherwise run Start before
        // BeforeStart could be set.
        using var world = new RemoteStoreWorld(configuration, start: false);
        long now = world.Now.ToUnixTimeMilliseconds();
        // The world's clock stands still, so one second either side of it is enough. Zero means no
        // expiry and must not count as a moment in the past.
        long expireDuration = expiry switch { "past" => now - 1000, "0" => 0, _ => now + 1000 };
        // Written as raw text once the bucket exists but before the front is initialised, so the
        // front finds it as a previous run's cache.
        world.BeforeStart = () => VTCore.SaveData.BucketFirebaseMarket.GetBucket().SetString(IAPCacheManager.CACHE_KEY,
            "{\"products\":[{\"Id\":\"p\",\"IsOwned\":" + (owned ? "true" : "false") + ",\"Price\":1.5,\"LocalizePriceString\":\"$1.50\",\"CurrencyCode\":\"USD\",\"Quantity\":1,\"ExpireDuration\":" + expireDuration + "}]}");
        world.Start();

        // Expiry does not depend on the owned flag: a subscription with a past expiry reports
        // expired even when not owned. An owned consumable with the same past expiry stays owned.
        bool expired = type == StoreProductType.Subscription && expiry == "past";
        bool isOwned = owned && !expired;
        var record = world.Front.GetProduct("p")!;
        Assert.Equal(isOwned, record.IsOwned);
        Assert.Equal(isOwned, record.HasPurchasedProduct());
        Assert.Equal(expired, record.IsSubscriptionExpired());
        Assert.Equal(isOwned && type == StoreProductType.Subscription, Vevuzari.Market!.GetSubscribed());
        // Consumables are never among the purchased products, so they never remove ads.
        Assert.Equal(isOwned && type != StoreProductType.Consumable, Vevuzari.Market.HasPurchasedNoAds());
        // The cached price is shown in every row, whether or not the product is owned or expired.
        Assert.Equal("$1.50", Vevuzari.Market.GetLocalisedPriceWithProductClientID("p"));
    }

    [Fact]
    public void CategoriesAnswerNoneRatherThanAnEmptyList()
    {
        using var world = new RemoteStoreWorld();
        // Both an empty category and one that no product carries give null, so callers need a null
        // check. A match keeps the table's order, weekly before monthly.
        Assert.Null(world.Front.GetProductsByCategory(""));
        Assert.Null(world.Front.GetProductsByCategory("coins"));
        Assert.Equal(new[] { "vip_weekly", "vip_monthly" }, world.Front.GetProductsByCategory("vip")!.Select(p => p.Id));
        // Copies: changing one leaves the table alone.
        world.Front.GetAllProducts()[0].SetOwnership(true);
        Assert.False(world.Front.GetProduct("no_ads")!.OwnedFlag);
        Assert.Null(Vevuzari.Firebase!.Market!.GetProduct(null));
        // GetProduct hands out the table's own record by either route, so a change made to it is
        // seen everywhere, unlike a change to the copies from GetAllProducts.
        Assert.Same(world.Front.GetProduct("no_ads"), Vevuzari.Firebase.Market.GetProduct("no_ads"));
    }
}
