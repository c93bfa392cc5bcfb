/*
 * Checks the shipped store data against each other without starting a store. StoreProducts reads
 * the catalogue and keeps the products that need a store receipt; the tests then compare these
 * with the market settings file and the simulated store's listing. A product added or repriced in
 * one place alone makes a test here fail.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.Store;
using VTFirebase;
using VTMarket;
using VTServer.Requests;
using VevuzariTests.Settings;

namespace VevuzariTests.Store;

/// <summary>The store's shipped data agree with each other: the catalogue, "MarketSettings", the simulated store's listing.</summary>
public sealed class StoreContentTests : SettingsTestBase
{
    /// <summary>
    /// Products that need no receipt are left out, as the store has no entry to match them.
    /// </summary>
    static List<Product> StoreProducts() =>
        CatalogueRecords.Read(Resources.Load<TextAsset>(CatalogueRecords.RESOURCE_PATH)!.Text).OfType<Product>().Where(p => p.requiresStoreReceipt).ToList();

    [Fact]
    public void MarketSettingsNamesTheCataloguesTwoNoAdsProducts()
    {
        var settings = (MarketSettingsScriptable)FirebaseScriptableObject.FromDefaultAsset(typeof(MarketSettingsScriptable), MarketSettingsScriptable.OBJECT_NAME,
            File.ReadAllText(AssetPath(MarketSettingsScriptable.OBJECT_NAME)))!;
        Assert.Equal(("no_ads", "no_ads_banner_close"), (settings.noAdsClientID, settings.noAdsCloseBannerClientID));
        var products = StoreProducts();
        foreach (var id in new[] { settings.noAdsClientID, settings.noAdsCloseBannerClientID })
        {
            // Exactly one product may carry the id; a missing one and a duplicate both fail.
            var product = Assert.Single(products, p => p.clientID == id);
            Assert.False(product.consumable);
            Assert.Contains(product.sideEffects!, s => s.relatedCode == "no_ads_access");
        }
    }

    [Fact]
    public void TheSimulatedStoreListsEveryStoreProductOfTheCatalogueAtItsPrice()
    {
        var listing = SimulatedStoreProducts.Load();
        var products = StoreProducts();
        // The platform-store front buys the same products under the client ids the game buys by.
        var remote = products.Where(p => !p.consumable).ToList();
        // A non-consumable is listed twice, by code and by client id, such as "merivane.noads" and
        // "no_ads". Both sides are sorted, so only missing, extra or repeated ids fail.
        Assert.Equal(products.Select(p => p.code).Concat(remote.Select(p => p.clientID)).OrderBy(c => c), listing.Select(p => p.Id).OrderBy(c => c));
        foreach (var (product, id) in products.Select(p => (p, p.code)).Concat(remote.Select(p => (p, p.clientID))))
        {
            var listed = listing.Single(l => l.Id == id);
            // Subscriptions are picked out first, because the consumable flag alone would put them
            // under one of the other kinds.
            var kind = product.productType == ProductManager.SUBSCRIPTION_PRODUCT_TYPE ? StoreProductType.Subscription
                : product.consumable ? StoreProductType.Consumable : StoreProductType.NonConsumable;
            Assert.Equal((kind, product.price, product.localizedPrice, "USD"), (listed.Type, listed.Price, listed.PriceText, listed.Currency));
            // The invariant culture keeps the decimal point, so 3.99 gives "$3.99" on a machine of
            // any language.
            Assert.Equal("$" + listed.Price.ToString(CultureInfo.InvariantCulture), listed.PriceText);
            Assert.True(listed.Available);
            Assert.Equal(kind == StoreProductType.Subscription, listed.SubscriptionPeriod != null);
        }
        // Several entries share a period, hence Distinct; the two left are one month and one week.
        Assert.Equal(new[] { "P1M", "P1W" }, listing.Where(l => l.SubscriptionPeriod != null).Select(l => l.SubscriptionPeriod!).Distinct().OrderBy(p => p));
    }

    [Fact]
    public void TheCoreSettingsShowTheNoAdsButton()
    {
        // Read as plain JSON, so the check is on the shipped value itself, not on a default in a
        // settings class.
        var text = File.ReadAllText(AssetPath("CoreSettings"));
        using var json = System.Text.Json.JsonDocument.Parse(text);
        Assert.True(json.RootElement.GetProperty("gameCore").GetProperty("showNoAds").GetBoolean());
    }
}
