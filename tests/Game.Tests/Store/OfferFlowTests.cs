/*
 * Checks when offers open by themselves and what buying from them changes, with the VIP and
 * coin-pack tests starting the game several times on one data directory. Each start is its own
 * EndLevelWorld, disposed before the next one reads what it saved. Boot brings a start to its
 * start screen, CloseOffers clears what opened there, and Buy answers an offer in the store's
 * sheet. Offers depend on the saved starts and showings, so adding or removing a start changes
 * what the later ones meet.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Screens;
using Merivane.Game.Content.Store;
using Merivane.Game.Meta;
using Merivane.Game.Tests.EndLevel;
using Merivane.Platform.Store;
using VTAds.Ads;
using VTCore;
using VTCore.SaveData;
using VTCore.UI;
using VTMarket;

namespace Merivane.Game.Tests.Store;

/// <summary>The store's offers in the booted game, over several starts, answered with the pointer.</summary>
public sealed class OfferFlowTests
{
    static CanvasPurchaseSheet Sheet() => (CanvasPurchaseSheet)((SimulatedStore)PlatformStore.Current).Sheet;

    /// <summary>
    /// Aims at the middle of the control and leaves the input system to decide what is hit, so a
    /// pop-up lying over the control takes the press.
    /// </summary>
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

    /// <summary>
    /// Searches inactive children as well, and throws when the pop-up has no button of that name.
    /// </summary>
    static Button Control(PopUpBase popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name);

    /// <summary>
    /// A pop-up that is still closing counts as present, so this turns true when the last one has
    /// been destroyed.
    /// </summary>
    static bool None<T>() where T : PopUpBase => !EngineObject.FindObjectsOfType<T>().Any(p => p);

    /// <summary>
    /// Finds the button even when it is hidden; VipButtonShown then tells whether it can be seen.
    /// </summary>
    static SubscriptionButton? VipButton() => EngineObject.FindObjectsOfType<SubscriptionButton>(true).FirstOrDefault(b => b);

    static bool VipButtonShown() => VipButton() is { } b && b.GameObject.ActiveInHierarchy;

    static bool BannerUp() => FakeAdsMediator.Agent.Banner?.Instance is { } banner && banner && banner.ActiveInHierarchy;

    static void Boot(EndLevelWorld w)
    {
        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        Assert.True(w.RunUntilStartScreen(), "no start screen");
        // Offers may come up around the arrival of the start screen, so the wait lets them open
        // before a test states that there is none.
        w.Host.RunSeconds(1.5f);
    }

    // Closes whatever offer a start opened with its close button.
    static void CloseOffers(EndLevelWorld w)
    {
        // ToList fixes the set of pop-ups before the presses start to change the scene, and those
        // already closing are left alone. With nothing open, just the final check runs.
        foreach (var popup in EngineObject.FindObjectsOfType<PopUpBase>().Where(p => p && !p.IsClosing).ToList())
        {
            Tap(w, Control(popup, OfferPopUps.CloseButtonName));
            w.Host.RunSeconds(0.5f);
        }
        Assert.False(PopUpBase.IsTherePopupActive());
    }

    /// <summary>
    /// Returns right after the press on the buy button, when the sheet may still be open; callers
    /// wait for the outcome they expect.
    /// </summary>
    static void Buy(EndLevelWorld w, Button button)
    {
        Tap(w, button);
        Assert.True(w.Host.RunUntil(() => Sheet().IsOpen && Sheet().BuyButton != null, 300), "the store's sheet did not open");
        w.Host.RunFrames(30);
        Tap(w, Sheet().BuyButton!);
    }

    [Fact]
    public void TheVipOfferOpensAtTheThirdStartAndOnTheButtonAndAWeeklyPlanMakesAVip()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            // Other offers may open at these starts, as the coin pack does at the second, so
            // whatever is open gets closed before the world ends.
            for (int start = 1; start <= 2; start++)
            {
                using var w = new EndLevelWorld(dir);
                Boot(w);
                Assert.True(None<SubscriptionFullScreenPopUp>(), "a VIP offer at start " + start);
                CloseOffers(w);
            }

            using (var w = new EndLevelWorld(dir))
            {
                Boot(w);
                var offer = EndLevelWorld.Open<SubscriptionFullScreenPopUp>();
                Assert.NotNull(offer);
                Assert.True(ProjectVIPPopUp.IsShowing());
                // Opened as loading ended, before the start screen: it still covers the start screen.
                Assert.True(offer!.Transform.GetSiblingIndex() > EndLevelWorld.Top()!.Transform.GetSiblingIndex());
                Assert.Equal("3 days free, then $4.99 / week", offer!.PriceStringWeekly!.GetText());
                Assert.Equal("$9.99 / month", offer.PriceStringMonthly!.GetText());
                Assert.Equal("Try 3 days for free", offer.TryForFreeForXDays!.GetText());
                // This counts showings and not starts: it is 1 although the game is at its third
                // start.
                Assert.Equal(1, BucketSubscription.BootPopupTimesShown);

                // The privacy and terms link opens the settings' web address.
                Application.OpenedUrls.Clear();
                // The link is pressed with the pointer, so its button must be reachable as well as
                // wired.
                Tap(w, Control(offer, OfferPopUps.PrivacyButtonName));
                Assert.Equal(new[] { "https://merivane.example/privacy-and-terms" }, Application.OpenedUrls);

                CloseOffers(w);
                Assert.False(ProjectVIPPopUp.IsShowing());
                Assert.True(VipButtonShown());
                // The offer has to be closed first, since it covered the start screen and would
                // take this press.
                Tap(w, VipButton()!.GetComponentInChildren<Button>()!);
                Assert.True(w.Host.RunUntil(() => EndLevelWorld.Open<SubscriptionFullScreenPopUp>() != null, 120), "the VIP button did not open the offer");
                offer = EndLevelWorld.Open<SubscriptionFullScreenPopUp>()!;
                w.Host.RunSeconds(0.5f);
                // The banner must be up before the purchase, or its absence afterwards would prove
                // nothing.
                Assert.True(BannerUp());

                Buy(w, Control(offer, OfferPopUps.WeeklyButtonName));
                // Nobody presses the close button here; the offer has to close itself once the
                // purchase has gone through.
                Assert.True(w.Host.RunUntil(() => None<SubscriptionFullScreenPopUp>() && !Sheet().IsOpen, 600), "the offer did not close after the purchase");
                Assert.True(Vevuzari.Market!.GetSubscribed());
                // The button and the banner may follow a little after the offer closes, so they
                // get a wait of their own.
                Assert.True(w.Host.RunUntil(() => !VipButtonShown() && !BannerUp(), 300), "the VIP button or the banner stayed");
                // Just the weekly plan was bought, so a subscription also counts as owning no-ads.
                Assert.True(Vevuzari.Market.HasPurchasedNoAds());
                // The config is built here with nothing but the VIP type, so the unlocked answer
                // has to come from the player's subscription.
                Assert.True(new UnlockConfig { Type = UnlockConfig.VIP_UNLOCK_TYPE }.IsUnlocked());
            }

            using (var w = new EndLevelWorld(dir))
            {
                Boot(w);
                // VIP must come from what the previous start left behind, as nothing is bought in
                // this one.
                Assert.True(Vevuzari.Market!.GetSubscribed());
                Assert.True(None<SubscriptionFullScreenPopUp>());
                Assert.False(VipButtonShown());
                Assert.False(BannerUp());
            }
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void TheCoinPackOfferShowsAtTheSecondStartAndThenWaitsOutItsCooldown()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            using (var w = new EndLevelWorld(dir))
            {
                Boot(w);
                Assert.True(None<SpecialOfferPopup>());
            }

            // Declared outside the worlds because the next start compares its balance with this
            // one.
            long coins;
            using (var w = new EndLevelWorld(dir))
            {
                Boot(w);
                var offer = EndLevelWorld.Open<SpecialOfferPopup>();
                Assert.NotNull(offer);
                Assert.Equal("Only $4.99", offer!.CbaButtonText!.GetText());
                // Taken before any purchase, so it is the base for the sum below: from 500 coins
                // the pack must lead to 3500.
                coins = EndLevelWorld.Coins();

                // A purchase cancelled in the sheet leaves the offer open and its button working.
                var buy = Control(offer, OfferPopUps.PurchaseButtonName);
                Tap(w, buy);
                Assert.True(w.Host.RunUntil(() => Sheet().IsOpen && Sheet().CancelButton != null, 300));
                w.Host.RunFrames(30);
                Tap(w, Sheet().CancelButton!);
                Assert.True(w.Host.RunUntil(() => !Sheet().IsOpen, 300));
                w.Host.RunSeconds(0.5f);
                // The same instance is required, so an offer that closed and opened anew after the
                // cancel would fail.
                Assert.Same(offer, EndLevelWorld.Open<SpecialOfferPopup>());

                Buy(w, buy);
                Assert.True(w.Host.RunUntil(() => None<SpecialOfferPopup>() && !Sheet().IsOpen, 600), "the offer did not close after the purchase");
                // The coins may arrive after the offer has closed, so they are awaited separately,
                // and the message shows the balance reached.
                Assert.True(w.Host.RunUntil(() => EndLevelWorld.Coins() == coins + 3000, 300), "the coins did not arrive: " + EndLevelWorld.Coins());
                // The cancelled attempt and the purchase happened in one showing, so the count is
                // 1.
                Assert.Equal(1, BucketSpecialOffer.GetRepeatShownCount("special_offer_coins_3000"));
                var entries = Merivane.TestSupport.SaveFixture.ReadPreferenceFile(dir);
                Assert.Contains(BucketSpecialOffer.BUCKET_KEY, entries.Keys);
            }

            using (var w = new EndLevelWorld(dir))
            {
                // With the new coins the start screen may first present a studio upgrade; the offer is not shown either way.
                Assert.True(w.RunUntilLoaded(), "loading did not complete");
                // Boot would insist on the start screen, which may not come first here, so loading
                // is followed by a fixed run of four seconds.
                w.Host.RunSeconds(4f);
                // The balance was saved and the pack was not granted a second time, which would
                // give 6000 more coins instead of 3000.
                Assert.Equal(coins + 3000, EndLevelWorld.Coins());
                Assert.True(None<SpecialOfferPopup>(), "the offer did not wait out its cooldown");
            }
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void TheBannersCloseButtonOffersNoAdsAsTheBannerCloseProduct()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            using var w = new EndLevelWorld(dir);
            Boot(w);
            Assert.True(w.Host.RunUntil(BannerUp, 900), "no banner");
            var close = EngineObject.FindObjectsOfType<TryCloseBannerPopUp>().Single();
            var button = close.CloseButtonRootRect!.GetComponentInChildren<Button>()!;
            Assert.True(button.GameObject.ActiveInHierarchy);
            Tap(w, button);
            Assert.True(w.Host.RunUntil(() => EndLevelWorld.Open<NoAdsPopup>() != null, 120), "the no-ads offer did not open");
            // The control keeps track of the offer it opened; the second press below must not add
            // another.
            Assert.True(close.IsNoAdsPopupShowing);
            var offer = EndLevelWorld.Open<NoAdsPopup>()!;
            w.Host.RunSeconds(0.5f);

            // Pressed again while the offer is up: nothing more opens.
            Tap(w, button);
            // Single fails on two offers as well as on none, so the first one must also still be
            // there.
            Assert.Single(EngineObject.FindObjectsOfType<NoAdsPopup>());

            Buy(w, Control(offer, OfferPopUps.ContinueButtonName));
            Assert.True(w.Host.RunUntil(() => None<NoAdsPopup>() && !BannerUp(), 600), "the offer or the banner stayed");
            Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
            string account = File.ReadAllText(Path.Combine(dir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName));
            // The quotes matter: one product id is the beginning of the other, so without the
            // closing quote the next check would find the plain id inside the banner's and fail.
            Assert.Contains("\"merivane.noads.bannerclose\"", account);
            Assert.DoesNotContain("\"merivane.noads\"", account);
            // The close control is destroyed after the purchase, and these frames let that happen;
            // the next check then skips destroyed objects by their truth value.
            w.Host.RunFrames(2);
            Assert.DoesNotContain(EngineObject.FindObjectsOfType<TryCloseBannerPopUp>(), c => c);
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }
}
