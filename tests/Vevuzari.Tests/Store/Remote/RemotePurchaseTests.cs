/*
 * Runs purchases from the request to the account file and checks ownership, charges, analytics and
 * the cache across restarts. A purchase goes through the market facade, opens the simulated
 * store's sheet, is answered by a tap and comes back through callbacks while the test steps
 * frames. CompleteLoading starts the store and has to come before a purchase that should succeed,
 * and again after each restart to let the store answer. Between a restart and that call, only the
 * cache speaks for ownership. The account on disk is reloaded at each check, so it shows what the
 * store itself recorded.
 */
using System.Text.Json;
using Merivane.Platform.Store;
using Merivane.TestSupport;
using VTCore;
using VTCore.SaveData;
using VTFirebase;
using VTMarket;

namespace VevuzariTests.Store.Remote;

/// <summary>Purchases through the platform-store front and the simulated store, answered in its sheet with the pointer.</summary>
public sealed class RemotePurchaseTests : IDisposable
{
    const string NoAds = "no_ads";
    const string Weekly = "vip_weekly";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's world or
    /// data folder.
    /// </summary>
    readonly RemoteStoreWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Needs a started store and a product the store will sell, since it waits for the sheet. The
    /// list from Buy is filled later by the callbacks, hence the wait for a first answer. Settle
    /// then lets outstanding store work, such as the confirmation, finish before the caller reads
    /// the account.
    /// </summary>
    List<string> BuyInSheet(string id)
    {
        var answers = m_world.Buy(id);
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0), "no answer");
        m_world.Settle();
        return answers;
    }

    [Fact]
    public void NoAdsBoughtInTheSheetIsOwnedAtOnceAndAfterARestartBeforeTheStoreAnswers()
    {
        m_world.CompleteLoading();
        Assert.Equal("$3.99", Vevuzari.Market!.GetNoAdsPrice());
        Assert.False(Vevuzari.Market.HasPurchasedNoAds());
        var answers = new List<string>();
        Vevuzari.Market.BuyNoAds(MarketInterface.NoAdsType.NO_ADS_BUTTON, () => answers.Add("success"), () => answers.Add("failed"));
        m_world.Answer(buy: true);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();
        Assert.Equal(new[] { "success" }, answers);
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        var order = Assert.Single(m_world.Account().Orders);
        Assert.Equal((NoAds, OrderState.Confirmed), (order.ProductId, order.State));
        // Revenue is reported for the new purchase only. After the restart the list has been
        // cleared and stays empty, because the same order then comes back as a restore.
        Assert.Single(m_world.Revenue);
        Assert.False((bool?)Assert.Single(m_world.Sent("iap_complete"))["app_iap_restore"]);

        m_world.Restart();
        // The cache owns it before the store has said anything, the store's entitlement after.
        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
        // The price also comes from the cache at this point, as the store has not started yet.
        Assert.Equal("$3.99", Vevuzari.Market.GetNoAdsPrice());
        m_world.CompleteLoading();
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        Assert.True((bool?)Assert.Single(m_world.Sent("iap_complete"))["app_iap_restore"]);
        Assert.Empty(m_world.Revenue);
        Assert.Single(m_world.Account().Charges);
    }

    [Fact]
    public void APurchaseBeforeTheStoreHasStartedFailsAtOnceWithOneAnswer()
    {
        var results = new List<PurchaseResult>();
        m_world.Front.GetProduct(NoAds)!.Buy(results.Add);
        // The result is there without a single frame being run, so the refusal is given inside the
        // call to Buy.
        Assert.Equal((false, "Store not initialized"), (Assert.Single(results).IsSuccessful, results[0].ErrorMessage));
        Assert.Equal(new[] { "failed" }, m_world.Buy(Weekly));
        m_world.CompleteLoading();
        // Starting the store afterwards opens no sheet, so the refused purchases were not queued
        // for later. No account file exists either, so nothing was recorded for them.
        Assert.False(m_world.Sheet.IsOpen);
        Assert.False(File.Exists(m_world.AccountPath));
    }

    [Fact]
    public void ASecondPurchaseOfOwnedNoAdsIsRefusedByTheStoreAndChargesNothing()
    {
        m_world.CompleteLoading();
        Assert.Equal(new[] { "success" }, BuyInSheet(NoAds));
        // Buy is used without answering a sheet, because the store refuses an owned product by
        // itself.
        var again = m_world.Buy(NoAds);
        Assert.True(m_world.RunUntil(() => again.Count > 0));
        m_world.Settle();
        Assert.Equal(new[] { "failed" }, again);
        Assert.Contains(m_world.Log.Lines, l => l.Contains("ProductInfo :: Attempted to purchase product with id no_ads, but it is already owned."));
        Assert.Equal("DuplicateTransaction", Assert.Single(m_world.Sent("iap_failed"))["app_iap_context"]);
        Assert.Single(m_world.Account().Charges);
        // The refusal leaves the existing ownership untouched.
        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
    }

    [Fact]
    public void WeeklyVipHoldsAcrossRestartsRenewsWhileAwayAndEndsOnceExpiredInTheAccount()
    {
        m_world.CompleteLoading();
        Assert.Equal(new[] { "success" }, BuyInSheet(Weekly));
        // The clock moves only when the test moves it, so the end can be compared exactly: bought
        // on 1 March at 12:00 UTC, it ends on 8 March at 12:00.
        long firstEnd = m_world.Now.AddDays(7).ToUnixTimeMilliseconds();
        Assert.True(Vevuzari.Market!.GetSubscribed());
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        Assert.Equal(firstEnd, m_world.Front.GetProduct(Weekly)!.ExpireDuration);

        // Three days on: the cached expiry stands before and after the store answers.
        m_world.Now = m_world.Now.AddDays(3);
        m_world.Restart();
        Assert.True(Vevuzari.Market!.GetSubscribed());
        m_world.CompleteLoading();
        Assert.True(Vevuzari.Market.GetSubscribed());
        Assert.Equal(firstEnd, m_world.Front.GetProduct(Weekly)!.ExpireDuration);

        // Past the first period: the store has renewed it and hands the renewal over as a new order.
        m_world.Now = m_world.Now.AddDays(5);
        // Three and five days make day 8, one day past the first end, so exactly one renewal is
        // due.
        m_world.Restart();
        m_world.CompleteLoading();
        Assert.True(Vevuzari.Market!.GetSubscribed());
        // Seven days are 604,800,000 milliseconds. The new end counts from the old one and not
        // from the day of the restart, which gives 15 March at 12:00.
        Assert.Equal(firstEnd + TimeSpan.FromDays(7).Ticks / TimeSpan.TicksPerMillisecond, m_world.Front.GetProduct(Weekly)!.ExpireDuration);
        Assert.Equal(2, m_world.Account().Orders.Count(o => o.ProductId == Weekly && o.State == OrderState.Confirmed));

        // Ended in the store's account: no VIP from the next start on.
        m_world.Simulated.Expire(Weekly);
        // Restart builds a new simulated store from the account file, so the expiry has to be made
        // on the old one before this call.
        m_world.Restart();
        m_world.CompleteLoading();
        Assert.False(Vevuzari.Market!.GetSubscribed());
        // Weekly VIP was the only owned product that removes ads, so that benefit ends with it.
        Assert.False(Vevuzari.Market.HasPurchasedNoAds());
    }

    [Fact]
    public void ADamagedCacheCountsAsNoneIsLoggedAndIsRewrittenAtTheStoresStart()
    {
        m_world.CompleteLoading();
        Assert.Equal(new[] { "success" }, BuyInSheet(NoAds));
        // The text breaks off inside a property name, so it is not valid JSON. It is planted
        // through BeforeStart because a restart saves first, and the front must meet the damage on
        // its first read.
        m_world.BeforeStart = () => BucketFirebaseMarket.SetCachedAllProductInfoKey("{\"products\":[{\"Id\":\"no_ads\",\"IsOwn");
        m_world.Restart();
        Assert.Contains(m_world.Log.Lines, l => l.Contains("IAPCacheManager :: The purchase cache cannot be read"));
        // With the cache unreadable nothing is owned until the store answers, unlike after a
        // restart with a whole cache.
        Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
        m_world.CompleteLoading();
        // The store's entitlement brings it back; the cache is whole again.
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        var cached = IAPCacheManager.Parse(m_world.CacheText);
        Assert.True(cached[NoAds].OwnedFlag);
        // The rewritten cache holds all four configured products, not just the owned one.
        Assert.Equal(4, cached.Count);
        Assert.Single(m_world.Account().Charges);
    }

    /// <summary>The simulated store, except that confirmations never reach it: the app ended before it confirmed.</summary>
    sealed class NeverConfirms(SimulatedStore inner) : RelayStore(inner)
    {
        /// <summary>
        /// Counts the swallowed confirmations, which proves that the front did try to confirm.
        /// </summary>
        public int Dropped;

        /// <summary>
        /// The inner store is not called, so its account keeps the order as Pending.
        /// </summary>
        public override void ConfirmPurchase(StoreOrder order) => Dropped++;
    }

    [Fact]
    public void QuittingBetweenAPurchaseAndItsConfirmationLosesNothingAndGrantsOnce()
    {
        // A separate world is needed because Wrap is read during Start, and the field's world has
        // already started.
        using var world = new RemoteStoreWorld(start: false);
        NeverConfirms? relay = null;
        world.Wrap = inner => relay = new NeverConfirms(inner);
        world.Start();
        world.CompleteLoading();
        var answers = world.Buy(Weekly);
        world.Answer(buy: true);
        Assert.True(world.RunUntil(() => answers.Count > 0));
        world.Settle();
        // The buyer is told of success although the confirmation got lost: the answer does not
        // depend on the store having recorded it.
        Assert.Equal(new[] { "success" }, answers);
        Assert.Equal(1, relay!.Dropped);
        Assert.Equal(OrderState.Pending, Assert.Single(world.Account().Orders).State);

        // Without the wrapper the next start talks to the simulated store directly, and
        // confirmations arrive again.
        world.Wrap = null;
        // A normal restart would save and hide a missing write. This one keeps only what the
        // purchase itself had already put on disk.
        world.RestartWithoutSaving();
        // The cache was written before the order could be confirmed.
        Assert.True(Vevuzari.Market!.GetSubscribed());
        world.CompleteLoading();
        Assert.True(Vevuzari.Market.GetSubscribed());
        var order = Assert.Single(world.Account().Orders);
        // The store hands the pending order over again and it is confirmed this time: the same
        // single order and charge, reported as a restore and without revenue.
        Assert.Equal(OrderState.Confirmed, order.State);
        Assert.Single(world.Account().Charges);
        Assert.True((bool?)Assert.Single(world.Sent("iap_complete"))["app_iap_restore"]);
        Assert.Empty(world.Revenue);
        // The list was cleared by the restart, so one entry means this run granted the product
        // once.
        Assert.Equal(new[] { Weekly }, world.Purchased);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenFailsThePurchaseAndLeavesTheOrderForTheNextStart()
    {
        m_world.CompleteLoading();
        var answers = m_world.Buy(NoAds);
        m_world.Answer(buy: true);
        // The data folder refuses the next write of the preference file.
        string blocker = Path.Combine(m_world.DataDir, Merivane.Engine.Preferences.FileName + ".tmp");
        // A folder with the temporary file's name makes creating that file fail. It is put there
        // after the tap, so the purchase is already under way when the write is refused.
        Directory.CreateDirectory(blocker);
        Assert.True(m_world.RunUntil(() => answers.Count > 0));
        m_world.Settle();
        Assert.Equal(new[] { "failed" }, answers);
        Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
        // The order is left unconfirmed when the cache write fails. That is what lets the store
        // offer it again at the next start, where it is granted without a second charge.
        Assert.Equal(OrderState.Pending, Assert.Single(m_world.Account().Orders).State);
        Assert.Empty(m_world.Sent("iap_complete"));
        Assert.Contains(m_world.Log.Lines, l => l.Contains("Unexpected error: The purchase cache could not be written"));

        // Must go before the restart, which saves and would run into the same obstacle.
        Directory.Delete(blocker);
        m_world.Restart();
        m_world.CompleteLoading();
        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
        Assert.Equal(OrderState.Confirmed, Assert.Single(m_world.Account().Orders).State);
        Assert.Single(m_world.Account().Charges);
    }

    [Fact]
    public void TheDataFolderHoldsTheFrontsBucketAndTheStoresAccount()
    {
        m_world.CompleteLoading();
        Assert.Equal(new[] { "success" }, BuyInSheet(NoAds));
        DeveloperTools.Enabled = true;
        m_world.Front.ToggleFakeMarket();
        // The switch is static and would otherwise stay on for tests that run later.
        DeveloperTools.Enabled = false;
        m_world.Restart();

        var entries = SaveFixture.ReadPreferenceFile(m_world.DataDir);
        // The layers are opened one by one: the preference file holds the bucket as a string, the
        // bucket's inner JSON is a table, and the cache is again JSON text inside one of its
        // values.
        using var table = JsonDocument.Parse(SaveFixture.InnerJson(entries[BucketFirebaseMarket.BUCKET_KEY].GetString()!));
        var stored = IAPCacheManager.Parse(table.RootElement.GetProperty("CACHED_ALL_PRODUCT_LIST_INFO").GetString());
        Assert.True(stored[NoAds].OwnedFlag);
        Assert.Equal(1, table.RootElement.GetProperty("FAKE_MARKET_ENABLED").GetInt32());
        // Folder, file and key names are written out here instead of taken from the constants, so
        // that renaming one, which would orphan existing data, fails the test.
        using var account = JsonDocument.Parse(File.ReadAllText(Path.Combine(m_world.DataDir, "simulated_store", "account.json")));
        Assert.Equal(NoAds, account.RootElement.GetProperty("orders")[0].GetProperty("productId").GetString());
    }
}
