/*
 * Drives the store's offers (no-ads, coin pack and VIP) through several starts of the game,
 * clicking the real buttons. A test runs a chain of plans on one data directory, so which offer
 * opens depends on how many starts came before and how they were answered; reordering or dropping
 * a run changes what the next one meets. In each run Play waits for the start screen and branches
 * on the plan, while Update notes whether an offer appeared. The test class then compares those
 * notes, the coin balances and the store's account file.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Screens;
using Merivane.Game.Content.Store;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using Merivane.Platform.Store;
using VTAds.Ads;
using VTCore;
using VTCore.UI;
using VTMarket;

namespace Merivane.Desktop.Tests.Store;

/// <summary>The store's offers in the window, over several starts, answered with the X server's pointer.</summary>
public sealed class OfferPlayer : WindowPlayer
{
    /// <summary>
    /// Each value is one start of the game. NoAdsAndBanner stands alone, while the others form two
    /// chains: FirstStart, CoinPack, CoinPackWaits and FirstStart, DeclineCoinPack, Vip, StillVip.
    /// </summary>
    public enum Plan
    {
        NoAdsAndBanner,
        FirstStart,
        CoinPack,
        CoinPackWaits,
        DeclineCoinPack,
        Vip,
        StillVip,
    }

    public Plan What;
    /// <summary>
    /// Both balances stay at -1 in plans that do not read them; CoinPackWaits fills CoinsAfter
    /// alone.
    /// </summary>
    public long CoinsBefore = -1;
    public long CoinsAfter = -1;
    /// <summary>
    /// The two flags latch in Update and stay set after the offer closes, so a test can also assert
    /// that an offer did not open during the whole run.
    /// </summary>
    public bool OfferSeen;
    public bool VipOfferSeen;

    static CanvasPurchaseSheet Sheet() => (CanvasPurchaseSheet)((SimulatedStore)PlatformStore.Current).Sheet;

    static bool BannerUp() => FakeAdsMediator.Agent.Banner?.Instance is { } banner && banner && banner.ActiveInHierarchy;

    static long Coins() => Vevuzari.GameCore?.Bank.BaseBank?.FetchCurrentMoney(null) ?? -1;

    /// <summary>
    /// Passes true to include inactive objects, because the button is hidden for subscribers;
    /// callers check ActiveInHierarchy themselves.
    /// </summary>
    static SubscriptionButton? VipButton() => FindObjectsOfType<SubscriptionButton>(true).FirstOrDefault(b => b);

    /// <summary>
    /// Returns null for a missing popup or an unknown name, so a click step can ask again until the
    /// control exists.
    /// </summary>
    static Button? Control(PopUpBase? popup, string name) =>
        popup?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name);

    protected override void Update()
    {
        OfferSeen |= Open<SpecialOfferPopup>() != null;
        VipOfferSeen |= Open<SubscriptionFullScreenPopUp>() != null;
    }

    protected override IEnumerator Play()
    {
        // Asks for an active start screen and not for its completed set-up, since an offer may
        // open over the screen.
        yield return WaitFor(() => Top() is StartScreen { GameObject.ActiveInHierarchy: true }, "the start screen");
        yield return Settle(1.5f);
        switch (What)
        {
            case Plan.NoAdsAndBanner: yield return NoAds(); break;
            case Plan.FirstStart: yield return Picture("offers-01-first-start"); break;
            case Plan.CoinPack: yield return CoinPack(); break;
            // Together with the wait above, an offer has about 3.5 seconds to open and be latched
            // before the balance is read.
            case Plan.CoinPackWaits:
                yield return Settle(2f);
                CoinsAfter = Coins();
                yield return Picture("offers-04-restart-same-coins-no-offer");
                break;
            case Plan.DeclineCoinPack:
                yield return WaitFor(() => Open<SpecialOfferPopup>() != null, "the coin-pack offer");
                yield return Settle(0.8f);
                yield return ClickWhenReady(() => Control(Open<SpecialOfferPopup>(), OfferPopUps.CloseButtonName), "the offer's close button");
                // Waits until no popup at all is active, so the run does not end with the offer
                // still closing.
                yield return WaitFor(() => !PopUpBase.IsTherePopupActive(), "the offer to close");
                break;
            case Plan.Vip: yield return Vip(); break;
            case Plan.StillVip:
                yield return Settle(1f);
                // A missing market counts as not subscribed, and a missing VIP button counts as
                // hidden. Subscription, banner and button must all agree for VIP to hold.
                if (!(Vevuzari.Market?.GetSubscribed() ?? false) || BannerUp() || (VipButton()?.GameObject.ActiveInHierarchy ?? false))
                    Failure = "not VIP after the restart (" + State() + ")";
                yield return Picture("vip-05-restart-still-vip");
                break;
        }
        // Unlike a failed wait message alone, this leaves Done unset whenever a step recorded a
        // failure.
        if (Failure.Length == 0) Done = true;
    }

    /// <summary>
    /// Opens the no-ads offer by both of its ways in, first the banner's close button and then the
    /// start screen's button, and buys on the second. Closing the first offer in between shows that
    /// declining leaves the other way open.
    /// </summary>
    IEnumerator NoAds()
    {
        yield return WaitFor(() => BannerUp() && FindObjectsOfType<TryCloseBannerPopUp>().Any(), "the banner and its close button");
        yield return Settle(1f);
        yield return Picture("noads-popup-01-banner-close-button");
        // Single throws if two banner close popups exist, and the instance is kept so that the
        // click below aims at the one just found.
        var close = FindObjectsOfType<TryCloseBannerPopUp>().Single();
        yield return ClickWhenReady(() => close.CloseButtonRootRect!.GetComponentInChildren<Button>(), "the banner's close button");
        yield return WaitFor(() => Open<NoAdsPopup>() != null, "the no-ads offer from the banner");
        yield return Settle(0.8f);
        // The offer should stop game time; the check comes after the settle, when the popup has
        // had time to open fully.
        if (Time.TimeScale != 0f) Failure = "the game is not paused under the no-ads offer";
        yield return Picture("noads-popup-02-from-banner");
        yield return ClickWhenReady(() => Control(Open<NoAdsPopup>(), OfferPopUps.CloseButtonName), "the offer's close button");
        // Looks for the popup objects themselves and for time running at 1 again, so the next
        // click does not land while the game is still paused.
        yield return WaitFor(() => !FindObjectsOfType<NoAdsPopup>().Any(p => p) && Time.TimeScale == 1f, "the offer to close and the game to resume");

        var noAds = FindObjectsOfType<VTAds.UI.NoAdsButton>().First(b => b.GameObject.Name == StoreWidgets.NoAdsButtonName);
        yield return ClickWhenReady(() => noAds.GetComponentInChildren<Button>(), "the no-ads button");
        yield return WaitFor(() => Open<NoAdsPopup>() != null, "the no-ads offer");
        yield return Settle(0.8f);
        yield return Picture("noads-popup-03-from-button");
        yield return ClickWhenReady(() => Control(Open<NoAdsPopup>(), OfferPopUps.ContinueButtonName), "the offer's Continue");
        yield return WaitFor(() => Sheet().IsOpen && Sheet().BuyButton != null, "the store's sheet");
        yield return Settle(0.6f);
        yield return Picture("noads-popup-04-sheet-over-offer");
        yield return ClickWhenReady(() => Sheet().BuyButton, "the sheet's Buy");
        // The offer is expected to close by itself after the purchase: nothing here clicks its
        // close button.
        yield return WaitFor(() => !Sheet().IsOpen && !FindObjectsOfType<NoAdsPopup>().Any(p => p) && !BannerUp(), "the offer to close and the banner to go");
        yield return Settle(1f);
        yield return Picture("noads-popup-05-bought");
    }

    /// <summary>
    /// Buys the coin pack from the offer that opens by itself and records the balance on both sides
    /// of the purchase.
    /// </summary>
    IEnumerator CoinPack()
    {
        yield return WaitFor(() => Open<SpecialOfferPopup>() != null, "the coin-pack offer");
        yield return Settle(1f);
        // Read while the offer is open and before any click, so the difference later is the pack
        // alone.
        CoinsBefore = Coins();
        yield return Picture("offers-02-coin-pack");
        yield return ClickWhenReady(() => Control(Open<SpecialOfferPopup>(), OfferPopUps.PurchaseButtonName), "the offer's purchase button");
        yield return WaitFor(() => Sheet().IsOpen && Sheet().BuyButton != null, "the store's sheet");
        yield return Settle(0.6f);
        yield return ClickWhenReady(() => Sheet().BuyButton, "the sheet's Buy");
        // The balance must rise by exactly 3000: from 250, say, the wait ends at 3250 and not at
        // 3249 or 3300.
        yield return WaitFor(() => !Sheet().IsOpen && Open<SpecialOfferPopup>() == null && Coins() == CoinsBefore + 3000, "the coins of the pack");
        CoinsAfter = Coins();
        yield return Settle(1.5f);
        yield return Picture("offers-03-coins-bought");
    }

    /// <summary>
    /// Closes the VIP offer that opens after loading, reopens it from its button and subscribes to
    /// the weekly plan. The button is awaited after the close because it is the way back to the
    /// offer.
    /// </summary>
    IEnumerator Vip()
    {
        yield return WaitFor(() => Open<SubscriptionFullScreenPopUp>() != null, "the VIP offer after loading");
        yield return Settle(1f);
        yield return Picture("vip-01-boot-offer");
        yield return ClickWhenReady(() => Control(Open<SubscriptionFullScreenPopUp>(), OfferPopUps.CloseButtonName), "the VIP offer's close button");
        // The offer's object must be gone and the button active; either alone could let the click
        // meet the closing popup.
        yield return WaitFor(() => !FindObjectsOfType<SubscriptionFullScreenPopUp>().Any(p => p) && VipButton() is { } b && b.GameObject.ActiveInHierarchy, "the VIP button");
        yield return Settle(0.8f);
        yield return Picture("vip-02-start-screen-vip-button");
        yield return ClickWhenReady(() => VipButton()!.GetComponentInChildren<Button>(), "the VIP button");
        yield return WaitFor(() => Open<SubscriptionFullScreenPopUp>() != null, "the VIP offer from its button");
        yield return Settle(0.8f);
        yield return ClickWhenReady(() => Control(Open<SubscriptionFullScreenPopUp>(), OfferPopUps.WeeklyButtonName), "the weekly plan");
        yield return WaitFor(() => Sheet().IsOpen && Sheet().BuyButton != null, "the store's sheet");
        yield return Settle(0.6f);
        yield return Picture("vip-03-weekly-sheet");
        yield return ClickWhenReady(() => Sheet().BuyButton, "the sheet's Buy");
        // Five facts have to hold in the same frame: sheet closed, offer gone, VIP button hidden,
        // banner down and the market reporting a subscription.
        yield return WaitFor(() => !Sheet().IsOpen && !FindObjectsOfType<SubscriptionFullScreenPopUp>().Any(p => p)
                                   && !(VipButton()?.GameObject.ActiveInHierarchy ?? false) && !BannerUp() && (Vevuzari.Market?.GetSubscribed() ?? false),
            "the offer to close, the VIP button to hide and the ads to stop");
        yield return Settle(1f);
        yield return Picture("vip-04-subscribed");
    }
}

[Collection(DisplayCollection.Name)]
public class OfferWindowTests
{
    /// <summary>
    /// One start of the game with one plan. Pictures are collected before the asserts, and the
    /// plan's name leads each message, since a test runs several plans in a row.
    /// </summary>
    static OfferPlayer Run(string dataDir, string pictures, OfferPlayer.Plan plan, List<string> written)
    {
        var result = PlayerWindow.Run(dataDir, pictures, go =>
        {
            var player = go.AddComponent<OfferPlayer>();
            player.What = plan;
            return player;
        });
        written.AddRange(result.Pictures);
        var played = Assert.IsType<OfferPlayer>(result.Player);
        Assert.True(played.Failure.Length == 0, plan + ": " + played.Failure);
        Assert.True(played.Done, plan + " did not finish; steps: " + string.Join(", ", played.Steps));
        return played;
    }

    /// <summary>
    /// Swallows file and permission errors, so a directory still in use does not turn a passing
    /// test red or replace its real failure.
    /// </summary>
    static void Clean(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void TheNoAdsOfferOpensFromTheButtonAndTheBannerAndClosesItselfOnceBought()
    {
        string dataDir = PlayerWindow.NewDataDir();
        var written = new List<string>();
        try
        {
            Run(dataDir, PlayerWindow.Pictures("store-noads-popup"), OfferPlayer.Plan.NoAdsAndBanner, written);
            string account = File.ReadAllText(Path.Combine(dataDir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName));
            // The quotes are part of the search, so a longer product id that merely begins the
            // same way does not match.
            Assert.Contains("\"merivane.noads\"", account);
            Assert.All(written, f => Assert.True(new FileInfo(f).Length > 0, f));
        }
        finally
        {
            Clean(dataDir);
        }
    }

    [SkippableFact]
    public void TheCoinPackShowsAtTheSecondStartAndThenWaitsOutItsCooldown()
    {
        string dataDir = PlayerWindow.NewDataDir();
        string pictures = PlayerWindow.Pictures("store-offers");
        var written = new List<string>();
        try
        {
            var first = Run(dataDir, pictures, OfferPlayer.Plan.FirstStart, written);
            // Neither offer may appear at the first start; the assert fails if one of the two
            // flags is set.
            Assert.False(first.OfferSeen || first.VipOfferSeen);

            var second = Run(dataDir, pictures, OfferPlayer.Plan.CoinPack, written);
            // Compares the two readings of the same run, so the check does not depend on how many
            // coins the game starts with.
            Assert.Equal(second.CoinsBefore + 3000, second.CoinsAfter);
            Assert.False(second.VipOfferSeen);

            var third = Run(dataDir, pictures, OfferPlayer.Plan.CoinPackWaits, written);
            Assert.False(third.OfferSeen);
            // The balance must survive the restart unchanged, which also shows that the pack is
            // not paid out a second time.
            Assert.Equal(second.CoinsAfter, third.CoinsAfter);
            Assert.All(written, f => Assert.True(new FileInfo(f).Length > 0, f));
        }
        finally
        {
            Clean(dataDir);
        }
    }

    // Without the coin pack bought: its coins would bring the studio upgrade's forced presentation over the screen.
    [SkippableFact]
    public void TheVipOfferOpensAtTheThirdStartAndFromItsButtonAndAWeeklyPlanLasts()
    {
        string dataDir = PlayerWindow.NewDataDir();
        string pictures = PlayerWindow.Pictures("store-vip");
        var written = new List<string>();
        try
        {
            Run(dataDir, pictures, OfferPlayer.Plan.FirstStart, written);
            // The second start opens the coin-pack offer; it is closed unbought here so that the
            // third start can bring the VIP offer.
            var second = Run(dataDir, pictures, OfferPlayer.Plan.DeclineCoinPack, written);
            Assert.False(second.VipOfferSeen);
            var third = Run(dataDir, pictures, OfferPlayer.Plan.Vip, written);
            Assert.True(third.VipOfferSeen);
            var fourth = Run(dataDir, pictures, OfferPlayer.Plan.StillVip, written);
            // A subscriber must not be offered VIP again, so the flag has to stay false for the
            // whole fourth run.
            Assert.False(fourth.VipOfferSeen);
            Assert.All(written, f => Assert.True(new FileInfo(f).Length > 0, f));
        }
        finally
        {
            Clean(dataDir);
        }
    }
}
