/*
 * Checks how store records are filled from data and what the helpers on products and inventories
 * return. Records are filled through two key schemes: ParseResponse matches registered server keys
 * such as "client_id", while CatalogueRecords.Read matches field names such as "clientID" and
 * picks the record class from "objectType". Tests of either scheme also feed it keys of the other,
 * with different values, so a mix-up shows as a wrong value. The remaining tests build products
 * and inventories in memory and cover missing, empty and null data. The static tables supply
 * theory rows, and the small static helpers build their inputs.
 */
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;
using VTServer.Requests;
using VTServer.Server;
using VevuzariTests.Settings;

namespace VevuzariTests.Store;

/// <summary>
/// The log lines that two of the tests compare are in m_lines, which comes from the base class.
/// </summary>
public sealed class StoreRecordTests : SettingsTestBase
{
    /// <summary>
    /// These five keys lead the expected list of each record built with Document. Their order
    /// matters, because the registration test compares whole sequences.
    /// </summary>
    static readonly string[] s_documentKeys = { "object_id", "object_type", "deleted_on", "created_on", "updated_on" };

    /// <summary>
    /// Puts the shared keys first and the record's own after them, so Document("balances") gives
    /// six keys ending in "balances".
    /// </summary>
    static string[] Document(params string[] own) => s_documentKeys.Concat(own).ToArray();

    /// <summary>
    /// The cast requires the JSON root to be an object; an array or a number there throws
    /// InvalidCastException before the record under test is reached.
    /// </summary>
    static Dictionary<string, object?> Table(string json) => (Dictionary<string, object?>)JsonSerializer.JsonDecode(json)!;

    /// <summary>
    /// Rows without Document expect none of the five shared keys; these are the nested types and
    /// PurchaseRule. Spelling is part of the expectation: Product mixes "currencyCode" and
    /// "priceCountry" with underscored keys, so evening them out here would break the match.
    /// </summary>
    public static TheoryData<Type, string[]> Registrations => new()
    {
        { typeof(Currency), Document("purchase_rules", "name", "plural", "code", "gifted_at_registration", "image_url") },
        { typeof(Bank), Document("balances") },
        { typeof(Inventory), Document("player_id", "balances") },
        { typeof(InventoryCategory), Document("name", "code") },
        { typeof(InventoryGroup), Document("name", "description", "code", "image_url") },
        { typeof(InventoryItem), Document("name", "description", "consumable", "item_category_id", "inventory_group_id", "image_url",
            "code", "client_id", "max_quantity", "purchase_rules", "item_rarity_id") },
        { typeof(InventoryTransaction), Document("resource_code", "new_quantity", "original_quantity") },
        { typeof(InventoryConsumptionOperation), Document("item_code", "consume", "consumption_successful", "transactions") },
        { typeof(ItemRarity), Document("name", "description", "code", "weight", "payback") },
        { typeof(Product), Document("client_id", "requires_store_receipt", "consumable", "active", "code", "name", "image_url",
            "currencyCode", "priceCountry", "description", "description_2", "description_3", "category_id", "sub_category",
            "product_type", "order", "costs", "side_effects", "extra_data", "descriptions", "show_in_shop") },
        { typeof(Product.Cost), new[] { "value", "related_object_type", "related_code", "id" } },
        { typeof(Product.SideEffect), new[] { "quantity", "related_object_type", "related_code", "related_object_id" } },
        { typeof(Product.ExtraData), new[] { "cost_url", "cost_facebook_share", "cost_facebook_invite", "cost_facebook_like",
            "cost_twitter_follow", "cost_challenge_count", "cost_point_count", "cost_star_count", "rewardVideoRequirement",
            "levelUnlockRequirement" } },
        { typeof(Product.Descriptions), new[] { "description_1", "description_2", "description_3", "description_4", "banner_text_1",
            "banner_text_2", "rosette_text_1", "rosette_text_2" } },
        { typeof(ProductCategory), Document("name", "code") },
        { typeof(ProductSpecialOffer), Document("product_code", "old_product_code", "category_id", "image_url", "title", "subtitle",
            "body", "current_pricing_descriptor", "previous_pricing_descriptor", "locations", "triggers", "repeat_count",
            "cooldown_timer", "cooldown_sessions", "cooldown_boots") },
        { typeof(ProductSpecialOffer.Trigger), new[] { "condition_type", "value" } },
        { typeof(Purchase), Document("product_code", "is_restore", "price_charged_usd", "sandbox") },
        { typeof(PurchaseRule), new[] { "product_code", "multiplier", "quantity" } },
        { typeof(SubscriptionRecord), Document("player_id", "subscriptions") },
        { typeof(SubscriptionRecord.Subscription), new[] { "product_code", "original_transaction_id", "sandbox", "dateRanges" } },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void EachRecordRegistersItsServerKeysInOrder(Type type, string[] keys)
    {
        // The instance is dropped, since only the effect of constructing it matters to the key
        // lookup that follows.
        Activator.CreateInstance(type);
        // Sequence equality makes a missing, extra, renamed or reordered key fail the row.
        Assert.Equal(keys, ServerObjectMappings.GetKeys(type));
    }

    [Fact]
    public void ARecordInTheServerKeySchemeFillsItsFieldsAndNestedRecords()
    {
        var product = new Product();
        // "clientID" comes last and holds another value, so if field names were accepted too, it
        // would replace the "c" read from "client_id".
        product.ParseResponse(Table("""
            {"object_id":"p1","client_id":"c","description_2":"two","category_id":"cat","show_in_shop":true,"currencyCode":"USD",
             "costs":[{"value":5,"related_code":"coin"}],"side_effects":[{"quantity":2,"related_object_type":"currency"}],
             "extra_data":{"cost_star_count":3},"descriptions":{"rosette_text_2":"r"},"clientID":"ignored"}
            """), populateNow: true);

        Assert.Equal(("p1", "c", "two", "cat", true, "USD"),
            (product.objectID, product.clientID, product.description2, product.category, product.showInShop, product.currencyCode));
        // Nested arrays and objects must arrive as typed records, each read by its own server
        // keys, such as "related_code" for relatedCode.
        Assert.Equal((5, "coin"), (product.costs![0].value, product.costs[0].relatedCode));
        Assert.Equal((2, "currency"), (product.sideEffects![0].quantity, product.sideEffects[0].relatedObjectType));
        Assert.Equal(3, product.extraData!.costStarCount);
        Assert.Equal("r", product.descriptions!.rosetteText2);

        var subscriptions = new SubscriptionRecord();
        // The end value 4000000000000 is beyond the 32-bit limit of 2147483647, so the ranges only
        // survive if they are read as 64-bit numbers.
        subscriptions.ParseResponse(Table("""{"subscriptions":[{"sandbox":true,"dateRanges":[[1,2],[3,4000000000000]]}]}"""), populateNow: true);
        Assert.True(subscriptions.subscriptions![0].sandBox);
        Assert.Equal(new[] { 3L, 4000000000000L }, subscriptions.subscriptions[0].dateRanges![1]);
    }

    /// <summary>
    /// The response also carries "object_id", "object_type" and "updated_on", which PurchaseRule
    /// does not register. Their fields must therefore keep their defaults of null, null and 0, even
    /// though the data has values for them.
    /// </summary>
    [Fact]
    public void APurchaseRuleFillsOnlyItsThreeFields()
    {
        var rule = new PurchaseRule();
        rule.ParseResponse(Table("""{"object_id":"r1","object_type":"purchase_rule","updated_on":5,"product_code":"p","multiplier":2,"quantity":3}"""),
            populateNow: true);

        Assert.Equal(("p", 2, 3), (rule.productCode, rule.multiplier, rule.quantity));
        Assert.Null(rule.objectID);
        Assert.Null(rule.objectType);
        Assert.Equal(0L, rule.updatedOn);
    }

    /// <summary>
    /// Called without arguments this gives an empty array, not null, which keeps the "empty costs"
    /// row distinct from "null costs".
    /// </summary>
    static Product WithCosts(params (int value, string code)[] costs) => new()
    {
        costs = costs.Select(c => new Product.Cost { value = c.value, relatedCode = c.code }).ToArray(),
    };

    /// <summary>
    /// A missing cost reads as -1 and an empty currency, whether the array is null, empty, too
    /// short, asked at a negative index or holding a null element. The last row gets that element
    /// from new Product.Cost[1], whose single slot is never set.
    /// </summary>
    public static TheoryData<string, Product, int, int, string> Costs => new()
    {
        // product, index asked, value and currency expected at that index
        { "null costs", new Product(), 0, -1, "" },
        { "empty costs", WithCosts(), 0, -1, "" },
        { "first", WithCosts((10, "coin"), (2, "gem")), 0, 10, "coin" },
        { "second", WithCosts((10, "coin"), (2, "gem")), 1, 2, "gem" },
        { "past the end", WithCosts((10, "coin")), 1, -1, "" },
        { "negative", WithCosts((10, "coin")), -1, -1, "" },
        { "null entry", new Product { costs = new Product.Cost[1] }, 0, -1, "" },
    };

    [Theory]
    [MemberData(nameof(Costs))]
    public void CostsAreReadByIndexWithMinusOneAndEmptyForNone(string name, Product product, int index, int value, string currency)
    {
        // The name only labels the row in test results; the discard marks it as used.
        _ = name;
        Assert.Equal(value, product.GetCostAtIndex(index));
        Assert.Equal(currency, product.GetCostCurrencyAtIndex(index));
        // The getters without an index must agree with index 0, so rows asking for another index
        // skip this check.
        if (index == 0) Assert.Equal((value, currency), (product.GetCost(), product.GetCostCurrency()));
    }

    static Product.SideEffect Effect(int quantity, string type, string code) =>
        new() { quantity = quantity, relatedObjectType = type, relatedCode = code };

    /// <summary>
    /// The null entry must be passed over by both helpers. Codes cover currencies and items alike
    /// and keep duplicates, so "gem" appears twice, while its quantity is summed as 50 + 25 = 75. A
    /// product without side effects gives an empty list and 0.
    /// </summary>
    [Fact]
    public void SideEffectsGiveTheirCodesInOrderAndTheSumPerCurrency()
    {
        var product = new Product
        {
            sideEffects = new[]
            {
                Effect(100, "currency", "coin"), null!, Effect(1, "inventory_item", "hat"), Effect(50, "currency", "gem"),
                Effect(25, "currency", "gem"),
            },
        };

        Assert.Equal(new[] { "coin", "hat", "gem", "gem" }, product.GetInventoryItemCodes());
        Assert.Equal(75, product.GetCurrencyQuantity("gem"));
        Assert.Equal(100, product.GetCurrencyQuantity("coin"));
        Assert.Equal(0, product.GetCurrencyQuantity("ruby"));
        Assert.Empty(new Product().GetInventoryItemCodes());
        Assert.Equal(0, new Product().GetCurrencyQuantity("coin"));
    }

    /// <summary>
    /// Zero is expected for absent balances, an unlisted code and a null code. The null row matters
    /// because a Dictionary lookup throws on a null key, so the method has to deal with it
    /// beforehand.
    /// </summary>
    [Theory]
    [InlineData(false, "vip", 0)]
    [InlineData(true, "vip", 1)]
    [InlineData(true, "hat", 0)]
    [InlineData(true, null, 0)]
    public void AnInventoryBalanceIsZeroWithoutAnEntryAndBothStepsAreLogged(bool withBalances, string? code, int expected)
    {
        Debugger.Init(typeof(SharedSystems.Systems));
        var inventory = new Inventory { balances = withBalances ? new Dictionary<string, int> { ["vip"] = 1 } : null };

        Assert.Equal(expected, inventory.GetInventoryItemBalance(code!));
        // The whole log is compared, so one extra line fails the test. For a null code the
        // concatenation adds nothing, and the first message ends after "code: ".
        Assert.Equal(new[]
        {
            "MESSAGE MARKET :: GetInventoryItemBalance code: " + code,
            "MESSAGE MARKET :: GetInventoryItemBalance verified balance: " + expected,
        }, m_lines);
    }

    /// <summary>
    /// Each server key here sits beside or in place of a field name: "maxQuantity" 1 must win over
    /// "max_quantity" 9, although the latter comes later.
    /// </summary>
    [Fact]
    public void ACatalogueEntryFillsFieldsByNameAndIgnoresServerKeys()
    {
        var records = CatalogueRecords.Read("""
            {"cacheObjects":[
              {"objectType":"inventory_item","objectID":"i1","imageURL":"item.png","image_url":"server.png","clientID":"vip",
               "client_id":"no","maxQuantity":1,"max_quantity":9},
              {"objectType":"product","objectID":"p1","image_url":"server.png","clientID":"weekly","price":4.99,
               "sideEffects":[{"quantity":2,"relatedCode":"vip","related_code":"no"}],"side_effects":[{"quantity":7}],
               "requiresStoreReceipt":true},
              {"objectType":"product","objectID":"p2","imageUrl":"product.png"}
            ]}
            """);

        var item = Assert.IsType<InventoryItem>(records[0]);
        Assert.Equal(("i1", "inventory_item", "item.png", "vip", 1), (item.objectID, item.objectType, item.imageURL, item.clientID, item.maxQuantity));
        var product = Assert.IsType<Product>(records[1]);
        // Product spells the field imageUrl where InventoryItem has imageURL. This entry offers
        // only "image_url", so the field stays null; the third entry uses the exact name and fills
        // it.
        Assert.Null(product.imageUrl);
        Assert.Equal(4.99m, product.price);
        Assert.True(product.requiresStoreReceipt);
        // Assert.Single also shows that the entry under "side_effects", with quantity 7, was not
        // added to the list.
        Assert.Equal((2, "vip"), (Assert.Single(product.sideEffects!).quantity, product.sideEffects![0].relatedCode));
        Assert.Equal("product.png", Assert.IsType<Product>(records[2]).imageUrl);
        Assert.Null(Assert.IsType<Product>(records[2]).sideEffects);
    }

    /// <summary>
    /// Two names lead to InventoryCategory. "bank" gives no record although a Bank class exists,
    /// and "Product" gives none because the match is case-sensitive.
    /// </summary>
    public static TheoryData<string, Type?> ObjectTypes => new()
    {
        { "currency", typeof(Currency) },
        { "inventory_item", typeof(InventoryItem) },
        { "inventory_group", typeof(InventoryGroup) },
        { "inventory_category", typeof(InventoryCategory) },
        { "inventory_item_category", typeof(InventoryCategory) },
        { "item_rarity", typeof(ItemRarity) },
        { "product", typeof(Product) },
        { "product_category", typeof(ProductCategory) },
        { "product_special_offer", typeof(ProductSpecialOffer) },
        { "base_inventory", typeof(Inventory) },
        { "bank", null },
        { "Product", null },
    };

    [Theory]
    [MemberData(nameof(ObjectTypes))]
    public void AnEntryBecomesTheRecordOfItsObjectType(string objectType, Type? expected)
    {
        Assert.Equal(expected, CatalogueRecords.GetRecordType(objectType));
        var records = CatalogueRecords.Read("{\"cacheObjects\":[{\"objectType\":\"" + objectType + "\",\"objectID\":\"x\"}]}");
        // An unknown type leaves no null placeholder in the result; the entry is dropped.
        if (expected == null)
        {
            Assert.Empty(records);
            return;
        }
        // IsType demands the exact class, so a base or derived record would fail.
        Assert.IsType(expected, Assert.Single(records));
        Assert.Equal("x", records[0].objectID);
    }

    /// <summary>
    /// Of six entries, those at positions 0, 4 and 5 become records, giving "a", "b", "c".
    /// Positions are therefore not kept, only relative order.
    /// </summary>
    [Fact]
    public void EntriesKeepTheirOrderPastEntriesThatAreNotRecords()
    {
        var records = CatalogueRecords.Read("""
            {"cacheObjects":[{"objectType":"currency","code":"a"}, 7, {"objectType":"mystery"}, null,
              {"objectType":"inventory_category","code":"b"}, {"objectType":"currency","code":"c"}]}
            """);

        // The "?" arm turns a record of an unexpected class into a readable mismatch instead of an
        // exception.
        Assert.Equal(new[] { "a", "b", "c" }, records.Select(r => r switch
        {
            Currency c => c.code,
            InventoryCategory c => c.code,
            _ => "?",
        }));
        // Entry numbers count from zero, so #1 is the bare 7. The unknown type at #2 and the null
        // at #3 are skipped without a log line.
        Assert.Contains(m_lines, l => l.Contains("Catalogue entry #1 has no \"objectType\"; skipped"));
        Assert.DoesNotContain(m_lines, l => l.Contains("#2") || l.Contains("#3"));
    }
}
