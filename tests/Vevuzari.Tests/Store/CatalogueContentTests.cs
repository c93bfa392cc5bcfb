/*
 * Checks the shipped catalogue text itself rather than the code around it. The first test decodes
 * the text twice, once as plain dictionaries and once through CatalogueRecords.Read, compares the
 * two entry by entry, then follows the references from products to categories, currencies and
 * items. The second pins what particular products grant, so an edit to the catalogue data that
 * changes what a buyer receives fails here.
 */
using Merivane.Engine;
using VTCore.Utils;
using VTServer.Requests;
using VevuzariTests.Settings;

namespace VevuzariTests.Store;

public sealed class CatalogueContentTests : SettingsTestBase
{
    /// <summary>
    /// Loads through the same resource path constant the records class exposes. IsType also fails
    /// on null, so a missing resource stops the test here.
    /// </summary>
    static string CatalogueText() =>
        Assert.IsType<TextAsset>(Resources.Load<TextAsset>(CatalogueRecords.RESOURCE_PATH)).Text;

    [Fact]
    public void EveryEntryReadsIntoItsRecordAndEveryReferenceResolves()
    {
        // Created before Read so that warnings raised while reading are caught; the test expects
        // none.
        var warnings = new EngineWarnings();
        string text = CatalogueText();
        var entries = (List<object?>)((Dictionary<string, object?>)JsonSerializer.JsonDecode(text)!)["cacheObjects"]!;
        var records = CatalogueRecords.Read(text);

        // An entry that Read skipped shows up as a shorter list. Equal counts also make it valid
        // for the loop below to pair the two lists by index.
        Assert.Equal(entries.Count, records.Count);
        Assert.Empty(warnings.Lines);
        for (int i = 0; i < records.Count; i++)
        {
            var entry = (Dictionary<string, object?>)entries[i]!;
            Assert.Equal(CatalogueRecords.GetRecordType((string)entry["objectType"]!), records[i].GetType());
            Assert.Equal(entry["objectID"], records[i].objectID);
        }
        Assert.Equal(records.Count, records.Select(r => r.objectID).Distinct().Count());

        var currencies = records.OfType<Currency>().Select(c => c.code).ToHashSet();
        var items = records.OfType<InventoryItem>().ToList();
        var itemCodes = items.Select(i => i.code).ToHashSet();
        var categories = records.OfType<ProductCategory>().Select(c => c.objectID).ToHashSet();
        var products = records.OfType<Product>().ToList();

        Assert.Contains("coin", currencies);
        // itemCodes is a set, so a code used by two items would make it smaller than the item
        // list.
        Assert.Equal(items.Count, itemCodes.Count);
        Assert.Contains(items, i => i.clientID == "vip");
        // An exact count, to be changed together with the catalogue. The six are the ones named
        // one by one in the next test, so a new product needs its grants stated there too.
        Assert.Equal(6, products.Count);
        Assert.Equal(products.Count, products.Select(p => p.clientID).Distinct().Count());
        Assert.Equal(products.Count, products.Select(p => p.code).Distinct().Count());
        foreach (var product in products)
        {
            Assert.False(string.IsNullOrEmpty(product.clientID));
            Assert.NotEqual(product.clientID, product.code);
            Assert.True(product.requiresStoreReceipt, product.clientID);
            Assert.True(product.active, product.clientID);
            Assert.True(product.price > 0m, product.clientID);
            Assert.False(string.IsNullOrEmpty(product.localizedPrice), product.clientID);
            Assert.False(string.IsNullOrEmpty(product.currencyCode), product.clientID);
            // A product names its category by objectID, while side effects name currencies and
            // items by code.
            Assert.Contains(product.category, categories);
            Assert.NotEmpty(product.sideEffects!);
            foreach (var effect in product.sideEffects!)
            {
                // A side effect that is not a currency is looked up among the items, so an
                // unfamiliar object type passes only if its code belongs to an item.
                var codes = effect.relatedObjectType == Product.SideEffect.CURRENCY ? currencies : itemCodes;
                Assert.Contains(effect.relatedCode, codes);
                Assert.True(effect.quantity > 0, product.clientID);
            }
        }
    }

    [Fact]
    public void TheProductsGrantWhatTheyAreSoldFor()
    {
        var records = CatalogueRecords.Read(CatalogueText());
        var products = records.OfType<Product>().ToDictionary(p => p.clientID!);
        // Finds the code from the client id so that the test does not repeat item codes. Single
        // throws if the item is missing or present twice.
        string ItemCode(string clientID) => records.OfType<InventoryItem>().Single(i => i.clientID == clientID).code!;
        string vip = ItemCode("vip"), noAds = ItemCode("no_ads");

        foreach (var id in new[] { "vip_weekly", "vip_monthly" })
        {
            Assert.Equal("subscription", products[id].productType);
            Assert.False(products[id].consumable);
            // The comparison is ordered: the VIP item first, then no-ads. A subscription must
            // carry both, as VIP includes the removal of ads.
            Assert.Equal(new[] { vip, noAds }, products[id].GetInventoryItemCodes());
        }
        foreach (var id in new[] { "no_ads", "no_ads_banner_close" })
        {
            Assert.False(products[id].consumable);
            Assert.NotEqual("subscription", products[id].productType);
            Assert.Equal(new[] { noAds }, products[id].GetInventoryItemCodes());
        }
        // Compared as pairs so that a failure shows the consumable flag and the quantity together.
        // A coin pack has to be consumable to be sold again.
        Assert.Equal((true, 500), (products["coins_500"].consumable, products["coins_500"].GetCurrencyQuantity("coin")));
        Assert.Equal((true, 3000), (products["coins_3000"].consumable, products["coins_3000"].GetCurrencyQuantity("coin")));
        Assert.Equal(4.99m, products["vip_weekly"].price);
        Assert.Equal("merivane.vip.weekly", products["vip_weekly"].code);
    }
}
