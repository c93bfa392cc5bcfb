/*
 * Covers the game with its market front switched to the remote one by an environment variable. Two
 * tests work without booting: one compares the product configuration with the game's settings and
 * the simulated store's listing, the other checks how the variable's text is read. The third
 * starts the game three times on one data directory: it buys no-ads and weekly VIP, finds both
 * after a restart, then sees VIP end while no-ads stays. The variable belongs to the process, so
 * it is set before the first world is built and put back at the end.
 */
using System.Numerics;
using System.Text.Json;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Screens;
using Merivane.Game.Content.Store;
using Merivane.Game.Meta;
using Merivane.Game.Scenes;
using Merivane.Game.Tests.EndLevel;
using Merivane.Platform.Store;
using VTAds.Ads;
using VTAds.UI;
using VTCore;
using VTCore.UI;
using VTFirebase;
using VTGameCore.Bank;

namespace Merivane.Game.Tests.Store;

/// <summary>The game with the platform-store front (MERIVANE_MARKET_FRONT=remote): its configuration, and buying in the booted game.</summary>
public sealed class RemoteFrontTests
{
    /// <summary>
    /// Assets are read from the folder beside the test binaries, so they must be copied there by
    /// the build.
    /// </summary>
    static string Asset(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", relative);

    [Fact]
    public void TheProductConfigurationSellsWhatTheGameBuysByAndTheStoreListsIt()
    {
        // The path has no extension: the loader gets it as it is, and reading the file adds
        // `.json`.
        string path = "FirebaseConfigs/Products/" + FirebaseMarketManager.FIREBASE_PRODUCT_CONFIGS_PATH;
        // The product configuration goes through the game's own loader, while the two settings
        // files below are read as plain JSON, so the ids are compared across separate sources.
        var config = (ProductConfig)FirebaseScriptableObject.FromDefaultAsset(typeof(ProductConfig), path, File.ReadAllText(Asset(path + ".json")))!;
        using var core = JsonDocument.Parse(File.ReadAllText(Asset("FirebaseConfigs/CoreSettings.json")));
        using var market = JsonDocument.Parse(File.ReadAllText(Asset("FirebaseConfigs/MarketSettings.json")));
        var subscription = core.RootElement.GetProperty("subscription");
        string weekly = subscription.GetProperty("productClientIDWeekly").GetString()!;
        string monthly = subscription.GetProperty("productClientIDMonthly").GetString()!;
        string noAds = market.RootElement.GetProperty("noAdsClientID").GetString()!;
        string banner = market.RootElement.GetProperty("noAdsCloseBannerClientID").GetString()!;

        Assert.Equal((noAds, banner), (config.noAdsClientId, config.noAdsCloseBannerClientId));
        var products = config.Products!;
        // Compares the whole list in order, so a missing, extra or moved product fails.
        Assert.Equal(new[] { noAds, banner, weekly, monthly }, products.Select(p => p.productId));
        // Assert.All passes on an empty sequence; the list comparison above is what makes sure
        // that both plans are in it.
        Assert.All(products.Where(p => p.productId == weekly || p.productId == monthly),
            p => Assert.Equal((StoreProductType.Subscription, true), (p.productType, p.noAdsIncluded)));
        // Both no-ads products are one-time purchases and share the configuration's no-ads
        // category.
        Assert.All(products.Where(p => p.productId == noAds || p.productId == banner),
            p => Assert.Equal((StoreProductType.NonConsumable, config.noAdsCategory), (p.productType, p.category)));

        var listing = SimulatedStoreProducts.Parse(File.ReadAllText(Asset("Configs/simulated_store_products.json")));
        // Each configured product must be listed exactly once, with the same type. The listing may
        // hold further products without failing.
        foreach (var product in products)
            Assert.Equal(product.productType, Assert.Single(listing, l => l.Id == product.productId).Type);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, so ` Remote ` selects the remote front; null,
    /// empty text and other words do not.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("remote", true)]
    [InlineData(" Remote ", true)]
    [InlineData("inhouse", false)]
    public void TheSettingChoosesTheFront(string? value, bool remote) => Assert.Equal(remote, MarketFront.IsRemote(value));

    /// <summary>
    /// A destroyed button is skipped by its truth value, and null means that no button with the
    /// widget's name was found.
    /// </summary>
    static NoAdsButton? NoAdsButton() => EngineObject.FindObjectsOfType<NoAdsButton>().FirstOrDefault(b => b && b.GameObject.Name == StoreWidgets.NoAdsButtonName);

    static bool NoAdsButtonShown() => NoAdsButton() is { } b && b.GameObject.ActiveInHierarchy;

    static bool BannerUp() => FakeAdsMediator.Agent.Banner?.Instance is { } banner && banner && banner.ActiveInHierarchy;

    static SubscriptionButton? VipButton() => EngineObject.FindObjectsOfType<SubscriptionButton>(true).FirstOrDefault(b => b);

    static bool VipButtonShown() => VipButton() is { } b && b.GameObject.ActiveInHierarchy;

    static SimulatedStore Store() => (SimulatedStore)PlatformStore.Current;

    static CanvasPurchaseSheet Sheet() => (CanvasPurchaseSheet)Store().Sheet;

    /// <summary>
    /// A missing link anywhere in the chain counts as not started, so this can be polled while the
    /// game is still coming up.
    /// </summary>
    static bool StoreStarted() => Vevuzari.Firebase?.Market?.IsStoreInitialised() ?? false;

    static void Tap(EndLevelWorld w, Component control)
    {
        var corners = new Vector3[4];
        ((RectTransform)control.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.FeedPointer(0, centre, true);
        w.Host.RunFrames(2);
        Input.FeedPointer(0, centre, false);
        w.Host.RunFrames(2);
    }

    static Button Control(PopUpBase popup, string name) => popup.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name);

    /// <summary>
    /// Waits for the store as well as the start screen, because the prices and purchases that
    /// follow need it running.
    /// </summary>
    static void Boot(EndLevelWorld w)
    {
        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        Assert.True(w.RunUntilStartScreen(), "no start screen");
        Assert.True(w.Host.RunUntil(StoreStarted, 600), "the store did not start");
        w.Host.RunSeconds(1f);
    }

    /// <summary>
    /// Expects a purchase to have been started. It does not wait for the result, so the sheet may
    /// still be open when it returns.
    /// </summary>
    static void BuyInSheet(EndLevelWorld w)
    {
        Assert.True(w.Host.RunUntil(() => Sheet().IsOpen && Sheet().BuyButton != null, 300), "the store's sheet did not open");
        w.Host.RunFrames(30);
        Tap(w, Sheet().BuyButton!);
    }

    [Fact]
    public void NoAdsAndWeeklyVipBoughtByThePlayerHoldAcrossRestartsUntilTheSubscriptionEndsInTheStore()
    {
        string dir = EndLevelWorld.NewDataDir();
        // Kept so the finally block can restore it; null here means that the variable was not set.
        string? before = Environment.GetEnvironmentVariable(MarketFront.SETTING);
        Environment.SetEnvironmentVariable(MarketFront.SETTING, MarketFront.REMOTE);
        try
        {
            using (var w = new EndLevelWorld(dir))
            {
                Boot(w);
                // With no in-house market and a local bank, these two checks show that the setting
                // took effect before the purchases are tried.
                Assert.Null(Vevuzari.VexaMarket);
                Assert.IsType<LocalBank>(Vevuzari.GameCore!.Bank.BaseBank);
                Assert.True(w.Host.RunUntil(() => NoAdsButtonShown() && BannerUp(), 900), "no no-ads button or banner");
                Assert.Equal("$3.99", NoAdsButton()!.ProductCost!.Value);

                Tap(w, NoAdsButton()!.GetComponentInChildren<Button>()!);
                Assert.True(w.Host.RunUntil(() => EndLevelWorld.Open<NoAdsPopup>() != null, 120), "the no-ads offer did not open");
                w.Host.RunFrames(30);
                Tap(w, Control(EndLevelWorld.Open<NoAdsPopup>()!, OfferPopUps.ContinueButtonName));
                BuyInSheet(w);
                Assert.True(w.Host.RunUntil(() => !Sheet().IsOpen && !NoAdsButtonShown() && !BannerUp(), 600), "no-ads did not take");
                // The offer must be destroyed before the VIP button is pressed, or it could still
                // take the press.
                Assert.True(w.Host.RunUntil(() => !EngineObject.FindObjectsOfType<NoAdsPopup>().Any(p => p), 120), "the no-ads offer stayed");

                Assert.True(VipButtonShown());
                Tap(w, VipButton()!.GetComponentInChildren<Button>()!);
                Assert.True(w.Host.RunUntil(() => EndLevelWorld.Open<SubscriptionFullScreenPopUp>() != null, 120), "the VIP offer did not open");
                var offer = EndLevelWorld.Open<SubscriptionFullScreenPopUp>()!;
                w.Host.RunSeconds(0.5f);
                // Looks for the price inside the text, as the line may also carry the terms of the
                // trial.
                Assert.Contains("$4.99", offer.PriceStringWeekly!.GetText());
                Tap(w, Control(offer, OfferPopUps.WeeklyButtonName));
                BuyInSheet(w);
                Assert.True(w.Host.RunUntil(() => Vevuzari.Market!.GetSubscribed() && !VipButtonShown(), 600), "weekly VIP did not take");

                var entries = Merivane.TestSupport.SaveFixture.ReadPreferenceFile(dir);
                // The purchases are saved under this front's own key, and the in-house market's
                // key must be missing from the same file.
                Assert.Contains(VTCore.SaveData.BucketFirebaseMarket.BUCKET_KEY, entries.Keys);
                Assert.DoesNotContain("BUCKET_VEXA_MARKET_SYSTEM", entries.Keys);
            }

            using (var w = new EndLevelWorld(dir))
            {
                // The cache owns both before the store has said anything, so no banner is ever loaded.
                Assert.True(w.Host.RunUntil(() => Vevuzari.Market != null, 300));
                Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
                Assert.True(Vevuzari.Market.GetSubscribed());
                Boot(w);
                // A banner that loads late would show within these two seconds; its absence cannot
                // be awaited directly.
                w.Host.RunSeconds(2f);
                Assert.False(BannerUp());
                Assert.False(NoAdsButtonShown());
                Assert.True(Vevuzari.Market.GetSubscribed());
                // The store's own side ends the subscription.
                Store().Expire("vip_weekly");
            }

            using (var w = new EndLevelWorld(dir))
            {
                Boot(w);
                // The result is not used: the assertions below decide, and the first of them
                // reports every product's owned flag and expiry next to the current time.
                w.Host.RunUntil(() => !Vevuzari.Market!.GetSubscribed() && VipButtonShown(), 600);
                Assert.False(Vevuzari.Market!.GetSubscribed(), "still VIP: " + string.Join(", ", Vevuzari.Firebase!.Market!.GetAllProducts().Select(p => p.Id + "=" + p.OwnedFlag + "/" + p.ExpireDuration)) + " now " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                Assert.True(VipButtonShown(), "no VIP button");
                // The weekly plan included no-ads too, so with VIP over this rests on the separate
                // no-ads purchase.
                Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
                Assert.False(BannerUp());
            }
        }
        finally
        {
            // Setting a variable to null removes it, so one that was unset before is unset again.
            Environment.SetEnvironmentVariable(MarketFront.SETTING, before);
            EndLevelWorld.DeleteData(dir);
        }
    }
}
