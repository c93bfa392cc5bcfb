/*
 * Runs whole purchases against the simulated store: Buy requests a product, Answer presses a
 * button in the sheet, RunUntil waits for the callback and Settle lets the remaining store work
 * finish. The outcome is checked in three places: the game's state, the store's account file and
 * the restore list in the preferences. The account file and the preferences are separate, which
 * lets tests lose or damage one while the other stays. Restart starts the app again on the same
 * data, while RestartWithoutSaving keeps preferences that a test has changed on disk from being
 * overwritten. What holds before Settle comes from local data, and what holds after it includes
 * the store's answer.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Platform.Store;
using VTCore;
using VTMarket;

namespace VevuzariTests.Store;

/// <summary>Purchases through the in-house front and the simulated store, answered in its sheet with the pointer.</summary>
public sealed class StorePurchaseTests : IDisposable
{
    const string NoAdsCode = "merivane.noads";
    /// <summary>
    /// Made anew for each test, since xUnit creates an instance of the class for every test it
    /// runs.
    /// </summary>
    readonly StoreWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    string AccountPath => m_world.Simulated.AccountPath;

    /// <summary>
    /// Reads the file at each call, so the checks see what the store has written, not what it holds
    /// in memory. Call it only when the file exists.
    /// </summary>
    SimulatedAccount Account() => SimulatedAccount.Load(AccountPath, out _, out _)!;

    /// <summary>
    /// Null means that no list was ever stored, which differs from an empty list: a cancelled
    /// purchase leaves null, while revoking the last purchase leaves an empty one.
    /// </summary>
    ProductManager.RestoreProductsData? RestoreList() =>
        Preferences.HasKey(ProductManager.PRODUCTS_RESTORE_KEY)
            ? Json.FromJson<ProductManager.RestoreProductsData>(Preferences.GetString(ProductManager.PRODUCTS_RESTORE_KEY))
            : null;

    /// <summary>Changes the stored account while the app runs, as the store's own side would.</summary>
    void EditAccount(Action<JsonObject> edit)
    {
        // Works on the raw JSON, so fields the test does not touch are kept. A restart afterwards
        // makes the store read the change.
        var root = JsonNode.Parse(File.ReadAllText(AccountPath))!.AsObject();
        edit(root);
        File.WriteAllText(AccountPath, root.ToJsonString());
    }

    [Fact]
    public void ACoinPackBoughtThroughTheFrontCreditsOnceAndStaysCreditedAfterARestart()
    {
        // The store must have listed its products before anything can be bought.
        m_world.Settle();
        var answers = m_world.Buy("coins_500");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        // The answer can come before the order is confirmed; settling lets the confirmation reach
        // the account file. It also gives a second answer time to appear, which the next check
        // would catch.
        m_world.Settle();

        Assert.Equal(new[] { "success" }, answers);
        Assert.Equal(500, m_world.Coins);
        var order = Assert.Single(Account().Orders);
        Assert.Equal((OrderState.Confirmed, "merivane.coins.500", 0.99m), (order.State, order.ProductId, order.Price));
        Assert.Equal(0.99m, Assert.Single(Account().Charges).Amount);
        var entry = Assert.Single(RestoreList()!.products);
        // The entry carries the store's transaction id, by which a later delivery is recognised.
        // restore is false because the purchase was made in this run.
        Assert.Equal((order.TransactionId, false), (entry.transactionID, entry.restore));
        Assert.Single(m_world.Revenue);
        Assert.Single(m_world.Sent("iap_complete"));
        Assert.Null(m_world.Products.PurchaseInProgress);

        m_world.Restart();
        m_world.Settle();
        // The store reports the confirmed order again at this start, but it must not add another
        // 500 or report revenue again.
        Assert.Equal(500, m_world.Coins);
        Assert.Single(Account().Orders);
        Assert.Empty(m_world.Revenue);
    }

    [Fact]
    public void NoAdsBoughtInTheSheetIsOwnedAtOnceAndAfterARestartBeforeTheStoreAnswers()
    {
        m_world.Settle();
        Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
        Assert.Equal("$3.99", Vevuzari.Market.GetNoAdsPrice());
        var answers = new List<string>();
        // Both callbacks write to one list, so a single check shows which was called and that it
        // was only one.
        Vevuzari.Market.BuyNoAds(MarketInterface.NoAdsType.NO_ADS_BUTTON, () => answers.Add("success"), () => answers.Add("failed"));
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        Assert.Equal(new[] { "success" }, answers);
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        Assert.False(m_world.Sheet.IsOpen);
        Assert.Equal(1, m_world.CorePurchases);

        m_world.Restart();
        // The restore list grants it before the store has said anything.
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        m_world.Settle();
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        // The store has now reported the same purchase again; it must not add a second entry.
        Assert.Single(RestoreList()!.products);
    }

    [Fact]
    public void ACancelledSheetChangesNothingAndAnswersOnce()
    {
        m_world.Settle();
        var answers = m_world.Buy("no_ads");
        m_world.Answer(buy: false);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();

        Assert.Equal(new[] { "failed" }, answers);
        Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
        // The account file is written with the first order, so a cancelled first purchase leaves
        // none.
        Assert.False(File.Exists(AccountPath));
        Assert.Null(RestoreList());
        Assert.Null(m_world.Products.PurchaseInProgress);
        Assert.Equal("UserCancelled", m_world.Sent("iap_failed").Single()["app_iap_context"]);
        // The slot is free again.
        var again = m_world.Buy("no_ads");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => again.Count > 0));
        Assert.Equal(new[] { "success" }, again);
    }

    [Fact]
    public void AReinstallGetsNoAdsBackFromTheStoreAccount()
    {
        m_world.Settle();
        var answers = m_world.Buy("no_ads");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();

        // A reinstall: the preference file goes, the store account stays.
        Preferences.DeleteAll();
        // Saved at once so that the file on disk is emptied too. The restart must then not save,
        // or the running app could write its purchases back.
        Preferences.Save();
        m_world.RestartWithoutSaving();
        // Nothing local grants no-ads any more, and the store has not answered yet.
        Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
        m_world.Settle();
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        var entry = Assert.Single(RestoreList()!.products);
        // True here, unlike after a purchase made in the same run: this entry came from the
        // store's account.
        Assert.True(entry.restore);
        // An entitlement reports no revenue and no completion record.
        Assert.Empty(m_world.Revenue);
        Assert.Empty(m_world.Sent("iap_complete"));
    }

    [Fact]
    public void TheButtonTheSheetAndTheOrderShowTheStoresOnePrice()
    {
        // A listing with no-ads alone, at a price other than the catalogue's 3.99, so the source
        // of each shown price can be told apart. It takes effect at the next start.
        m_world.Listing = """
            {"products":[{"id":"merivane.noads","title":"No ads","type":"non_consumable","price":1.49,"priceText":"$1.49","currency":"USD"}]}
            """;
        m_world.Restart();
        // Until the store answers, the catalogue's price is shown; after Settle the store's price
        // replaces it.
        Assert.Equal("$3.99", Vevuzari.Market!.GetNoAdsPrice());
        m_world.Settle();
        Assert.Equal("$1.49", Vevuzari.Market.GetNoAdsPrice());
        Assert.Equal(1.49f, Vevuzari.Market.GetPriceWithProductClientID("no_ads"));

        var answers = m_world.Buy("no_ads");
        // The sheet's texts must be read while it is open, so this waits for them before
        // answering.
        Assert.True(m_world.RunUntil(() => m_world.Sheet.IsOpen && m_world.Sheet.Price != null));
        Assert.Equal("$1.49", m_world.Sheet.Price!.Value);
        Assert.Equal("No ads", m_world.Sheet.Title!.Value);
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        Assert.Equal((1.49m, "USD"), (Account().Orders.Single().Price, Account().Orders.Single().Currency));
        Assert.Equal(1.49m, Account().Charges.Single().Amount);
        // The list keeps the amount the store charged, without the currency sign.
        Assert.Equal("1.49", RestoreList()!.products.Single().localisedPrice);
        // A store product the store does not list cannot be bought: at once, one answer.
        Assert.Equal(new[] { "failed" }, m_world.Buy("coins_500"));
    }

    [Fact]
    public void QuittingWithTheSheetOpenChargesNothing()
    {
        m_world.Settle();
        var answers = m_world.Buy("coins_3000");
        Assert.True(m_world.RunUntil(() => m_world.Sheet.IsOpen));
        // Restarts without answering the sheet, so the store never gets a decision.
        m_world.Restart();
        m_world.Settle();

        Assert.False(File.Exists(AccountPath));
        Assert.Equal(0, m_world.Coins);
        // The callback belonged to the run that ended, so it is never called, not even with a
        // failure.
        Assert.Empty(answers);
        Assert.Null(RestoreList());
    }

    /// <summary>
    /// False stands for a crash before the grant was saved, true for one after it. In both cases
    /// the store's order still waits for confirmation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOrderLeftUnconfirmedIsGrantedOnceAtTheNextStart(bool grantWasSaved)
    {
        m_world.Settle();
        string before = Path.Combine(m_world.DataDir, "preferences.before");
        // Writes the state before the purchase to disk, so that the copy holds neither coins nor a
        // restore list entry.
        Preferences.Save();
        File.Copy(Path.Combine(m_world.DataDir, "preferences.json"), before);

        var answers = m_world.Buy("coins_3000");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();
        Assert.Equal(3000, m_world.Coins);

        // The app died after the store wrote the order: before the grant was saved, or after it but before the confirmation.
        Preferences.Save();
        // Going back to the earlier file loses the grant; otherwise the saved coins and list entry
        // stay.
        if (!grantWasSaved) File.Copy(before, Path.Combine(m_world.DataDir, "preferences.json"), true);
        // Makes the store treat the order as unconfirmed and deliver it again at the next start.
        EditAccount(a => a["orders"]![0]!["state"] = "pending");
        // A saving restart would overwrite the preference file that was just put back.
        m_world.RestartWithoutSaving();
        m_world.Settle();

        // The same total by two ways: 0 saved plus 3000 granted now, or 3000 saved and the known
        // transaction only confirmed.
        Assert.Equal(3000, m_world.Coins);
        Assert.Single(RestoreList()!.products);
        Assert.Equal(OrderState.Confirmed, Account().Orders.Single().State);
        Assert.Single(Account().Charges);
        // The revenue of a transaction is reported by the run that first grants it.
        Assert.Equal(grantWasSaved ? 0 : 1, m_world.Revenue.Count);
        m_world.Restart();
        m_world.Settle();
        // The order is confirmed by now, so one more start grants nothing.
        Assert.Equal(3000, m_world.Coins);
    }

    [Fact]
    public void ADamagedAccountFileIsKeptAsideAndTheStoreCountsAsDisconnectedWhileTheListStands()
    {
        m_world.Settle();
        var answers = m_world.Buy("no_ads");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();
        // The JSON stops in the middle of an order, so the file cannot be read at all.
        File.WriteAllText(AccountPath, "{\"version\":1,\"orders\":[{\"transactionId\":");

        m_world.Restart();
        m_world.Settle();
        Assert.False(m_world.Store.IsConnected);
        Assert.True(File.Exists(AccountPath + SimulatedStore.DamagedSuffix));
        // The copy has the same content as the damaged file, and the file itself has not been
        // replaced by an empty account.
        Assert.Equal(File.ReadAllText(AccountPath), File.ReadAllText(AccountPath + SimulatedStore.DamagedSuffix));
        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
        Assert.Equal(1, m_world.Log.Count("AppStore OnInitializeFailed InitializationFailureReason:" + SimulatedStore.DamagedAccountMessage));
        // Nothing can be bought, and the request is answered at once.
        Assert.Equal(new[] { "failed" }, m_world.Buy("coins_500"));
        // An unreadable account must not be taken for an empty one: the entry stays, whereas a
        // purchase missing from a readable account is removed.
        Assert.Single(RestoreList()!.products);
    }

    [Fact]
    public void ADamagedRestoreListIsKeptAsCorruptAndTheStoreRebuildsIt()
    {
        m_world.Settle();
        var answers = m_world.Buy("no_ads");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();
        // The closing brace is missing and the id is a number instead of text. It is saved to
        // disk, and the restart does not save, so the next start meets this text.
        Preferences.SetString(ProductManager.PRODUCTS_RESTORE_KEY, "{\"products\":[{\"productDefID\":7}]");
        Preferences.Save();

        m_world.RestartWithoutSaving();
        // The text is kept unchanged under a second key before the list is built again.
        Assert.Equal("{\"products\":[{\"productDefID\":7}]", Preferences.GetString(ProductManager.PRODUCTS_RESTORE_KEY + ProductManager.CORRUPT_SUFFIX));
        // With the list unreadable nothing is granted until the store answers.
        Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
        m_world.Settle();
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        Assert.Equal(NoAdsCode, RestoreList()!.products.Single().productDefID);
        Assert.Equal(1, m_world.Log.Count("The restore list \"products_restore\" cannot be read"));
    }

    [Fact]
    public void ARevokedPurchaseLeavesTheListAndItsCodesUnlessAnotherListedPurchaseGrantsThem()
    {
        m_world.Settle();
        // Both products grant no-ads, so removing one must not take it away while the other is
        // still listed.
        foreach (var id in new[] { "no_ads", "vip_weekly" })
        {
            var answers = m_world.Buy(id);
            m_world.Answer(buy: true);
            Assert.True(m_world.RunUntil(() => answers.Count > 0));
            m_world.Settle();
        }
        Assert.True(Vevuzari.Market!.GetSubscribed());
        var noAds = Account().Orders.Single(o => o.ProductId == NoAdsCode);
        // This changes only the store's account; the app learns of it when the store answers after
        // the next start.
        m_world.Simulated.Revoke(noAds.TransactionId);

        m_world.Restart();
        // Until the store answers, the list stands.
        Assert.Equal(2, RestoreList()!.products.Count);
        m_world.Settle();
        Assert.Equal(new[] { "merivane.vip.weekly" }, RestoreList()!.products.Select(p => p.productDefID));
        // The subscription still grants the no-ads item.
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());

        m_world.Simulated.Expire("merivane.vip.weekly");
        m_world.Restart();
        m_world.Settle();
        // Empty, not null: the list is still stored after its last entry is gone.
        Assert.Empty(RestoreList()!.products);
        Assert.False(Vevuzari.Market.HasPurchasedNoAds());
        Assert.False(Vevuzari.Market.GetSubscribed());
    }

    [Fact]
    public void ASubscriptionRenewsForEveryPeriodThatBeganWhileTheAppWasAway()
    {
        m_world.Settle();
        var answers = m_world.Buy("vip_weekly");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();

        // Weekly periods begin on days 0, 7 and 14, so after 15 days there are three orders, and
        // the last one runs until day 21.
        m_world.Now = m_world.Now.AddDays(15);
        m_world.Restart();
        m_world.Settle();
        var orders = Account().Orders.OrderBy(o => o.PurchaseTime).ToList();
        Assert.Equal(3, orders.Count);
        Assert.All(orders, o => Assert.Equal(OrderState.Confirmed, o.State));
        Assert.Equal(new[] { 4.99m, 4.99m, 4.99m }, Account().Charges.Select(c => c.Amount));
        Assert.True(orders[2].ExpiresAt > m_world.Now.ToUnixTimeMilliseconds());
        Assert.True(Vevuzari.Market!.GetSubscribed());
        Assert.Equal(3, RestoreList()!.products.Count);
        // Each renewal is a paid order: its revenue is reported once.
        Assert.Equal(2, m_world.Revenue.Count);
        // An owned subscription is not sold twice.
        var again = m_world.Buy("vip_weekly");
        Assert.True(m_world.RunUntil(() => again.Count > 0));
        Assert.Equal(new[] { "failed" }, again);
        Assert.False(m_world.Sheet.IsOpen);
        Assert.Equal(3, Account().Charges.Count);
    }

    [Fact]
    public void AnOwnedNonConsumableIsNotSoldTwice()
    {
        m_world.Settle();
        var first = m_world.Buy("no_ads");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => first.Count > 0));
        m_world.Settle();

        // No answer is given in a sheet: the store refuses by itself, and the wait would fail if
        // it asked first.
        var second = m_world.Buy("no_ads");
        Assert.True(m_world.RunUntil(() => second.Count > 0));
        Assert.Equal(new[] { "failed" }, second);
        Assert.Equal("DuplicateTransaction", m_world.Sent("iap_failed").Single()["app_iap_context"]);
        Assert.Single(Account().Charges);
    }

    [Fact]
    public void ADeclinedPaymentAndADroppedConnectionChargeNothingAndAnswerOnce()
    {
        m_world.Settle();
        // Applies to one purchase. The sheet still opens and is answered with buy, so the failure
        // comes from the payment and not from the user.
        m_world.Simulated.FailNextPurchase(PurchaseFailureReason.PaymentDeclined);
        var declined = m_world.Buy("coins_500");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => declined.Count > 0));
        m_world.Settle();
        Assert.Equal(new[] { "failed" }, declined);
        Assert.Equal("PaymentDeclined", m_world.Sent("iap_failed").Single()["app_iap_context"]);
        // A file may or may not exist after a refused payment. It is checked first because Account
        // needs one to read.
        Assert.False(File.Exists(AccountPath) && Account().Orders.Count > 0);
        Assert.Equal(0, m_world.Coins);

        // The failure was used up: the next purchase goes through.
        var bought = m_world.Buy("coins_500");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => bought.Count > 0));
        m_world.Settle();
        Assert.Equal(new[] { "success" }, bought);
        Assert.Equal(500, m_world.Coins);

        // Cuts the connection after a good start, so the products are known and only the purchase
        // itself fails.
        m_world.Simulated.Disconnect("network lost");
        var offline = m_world.Buy("coins_500");
        Assert.True(m_world.RunUntil(() => offline.Count > 0));
        m_world.Settle();
        Assert.Equal(new[] { "failed" }, offline);
        Assert.False(m_world.Sheet.IsOpen);
        // The one charge is that of the purchase that succeeded in between.
        Assert.Single(Account().Charges);
        Assert.Equal(500, m_world.Coins);
        Assert.Null(m_world.Products.PurchaseInProgress);
    }

    [Fact]
    public void ADeferredOrderIsFetchedButNotGrantedUntilApproved()
    {
        m_world.Settle();
        m_world.Simulated.DeferNextPurchase();
        var answers = m_world.Buy("coins_500");
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        // The buyer's request ends as failed although the store keeps the order, so the purchase
        // slot is not held until somebody approves.
        Assert.Equal(new[] { "failed" }, answers);
        Assert.Equal(0, m_world.Coins);
        // The money is taken on approval, not when the order is placed.
        Assert.Empty(Account().Charges);

        m_world.Restart();
        m_world.Settle();
        // The order is counted as deferred and not as pending, so the front does not grant it.
        Assert.Equal(1, m_world.Log.Count("AppStore OnPurchasesFetched - Pending: 0, Confirmed: 0, Deferred: 1"));
        Assert.Equal(0, m_world.Coins);

        // Approved while the app runs, so the grant arrives without another restart.
        m_world.Simulated.ApproveDeferred(Account().Orders.Single().TransactionId);
        m_world.Settle();
        Assert.Equal(500, m_world.Coins);
        // No purchase was requested in this run, so the entry counts as restored; its revenue is
        // still reported, as this is the first grant.
        Assert.True(RestoreList()!.products.Single().restore);
        Assert.Single(m_world.Revenue);
    }

    [Fact]
    public void AStoreThatFailsTheProductFetchLeavesStoreProductsUnbuyable()
    {
        // Set through the hook because the products are fetched during the start. The lambda looks
        // up the simulated store when it runs, so the failure is set on the one this start uses.
        m_world.BeforeStart = () => m_world.Simulated.FailNextProductFetch("NoProductsAvailable");
        m_world.Restart();
        m_world.Settle();
        Assert.Equal(1, m_world.Log.Count("AppStore products failed to fetch: NoProductsAvailable"));
        Assert.Empty(m_world.Products.StoreVerifiedProducts);
        // Compared without waiting: the request is refused at once, since the store has verified
        // no product, and no sheet opens.
        Assert.Equal(new[] { "failed" }, m_world.Buy("no_ads"));
        Assert.False(m_world.Sheet.IsOpen);
    }
}
