/*
 * Boots the game on a fresh data directory and drives the no-ads purchase with fed pointer
 * presses, from the start screen's button through the offer to the simulated store's sheet. The
 * lookup helpers read the live scene at the moment of the call, so the tests can hand them to
 * RunUntil as conditions and ask again after a wait. Where a test restarts the game, it disposes
 * one world before building the next on the same directory, and that directory is how the purchase
 * carries over.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Screens;
using Merivane.Game.Content.Store;
using Merivane.Game.Tests.EndLevel;
using Merivane.Game.UI;
using Merivane.Platform.Store;
using VTAds.Ads;
using VTAds.UI;
using VTCore;
using VTCore.UI;
using VTMarket;

namespace Merivane.Game.Tests.Store;

/// <summary>No-ads bought from the start screen in the booted game, with the pointer, in the simulated store's sheet.</summary>
public sealed class NoAdsPurchaseTests
{
    /// <summary>
    /// Testing `b` itself uses the engine object's truth value, so a destroyed button is skipped
    /// before its GameObject is read. The name picks the start screen's button among NoAdsButton
    /// components; null means none matched.
    /// </summary>
    static NoAdsButton? Button() => EngineObject.FindObjectsOfType<NoAdsButton>().FirstOrDefault(b => b && b.GameObject.Name == StoreWidgets.NoAdsButtonName);

    /// <summary>
    /// A missing button and one under an inactive parent both read as not shown, so a false result
    /// does not tell the two apart.
    /// </summary>
    static bool ButtonShown() => Button() is { } b && b.GameObject.ActiveInHierarchy;

    static bool BadgeShown() =>
        EngineObject.FindObjectsOfType<NoAdsController>().Any(c => c && c.GameObject.Name == StoreWidgets.AdFreeBadgeName && c.GameObject.ActiveInHierarchy);

    /// <summary>
    /// A non-null reference can still be a destroyed engine object, hence the truth test between
    /// the null pattern and ActiveInHierarchy. No banner, a destroyed one and a hidden one all give
    /// false.
    /// </summary>
    static bool BannerUp() => FakeAdsMediator.Agent.Banner?.Instance is { } banner && banner && banner.ActiveInHierarchy;

    static CanvasPurchaseSheet Sheet() => (CanvasPurchaseSheet)((SimulatedStore)PlatformStore.Current).Sheet;

    /// <summary>
    /// Presses through the input system instead of calling the control's handler, so whatever lies
    /// on top at that point takes the press.
    /// </summary>
    static void Tap(EndLevelWorld w, Component control)
    {
        var corners = new Vector3[4];
        ((RectTransform)control.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their average is the centre: (100, 40) and (300, 100)
        // give (200, 70).
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.FeedPointer(0, centre, true);
        // Frames must run between press and release; fed back to back, no frame would see the
        // pointer down.
        w.Host.RunFrames(2);
        Input.FeedPointer(0, centre, false);
        w.Host.RunFrames(2);
    }

    static NoAdsPopup? Offer() => EndLevelWorld.Open<NoAdsPopup>();

    // Gone once its outro has played and it was destroyed, which is when the game resumes.
    static bool OfferGone() => !EngineObject.FindObjectsOfType<NoAdsPopup>().Any(p => p);

    /// <summary>
    /// Needs the offer to be open. Inactive children are searched too, and First throws if no
    /// button has that name.
    /// </summary>
    static Button OfferButton(string name) =>
        Offer()!.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name);

    // The no-ads button opens the no-ads offer; its Continue opens the store's sheet.
    static void OpenSheet(EndLevelWorld w)
    {
        Tap(w, Button()!.GetComponentInChildren<Button>()!);
        Assert.True(w.Host.RunUntil(() => Offer() != null, 120), "the no-ads offer did not open");
        // RunUntil returns as soon as the offer is found, so these frames let it settle before Tap
        // measures where its button lies.
        w.Host.RunFrames(30);
        Tap(w, OfferButton(OfferPopUps.ContinueButtonName));
        Assert.True(w.Host.RunUntil(() => Sheet().IsOpen, 120), "the store's sheet did not open");
    }

    static void Boot(EndLevelWorld w)
    {
        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        Assert.True(w.RunUntilStartScreen(), "no start screen");
    }

    [Fact]
    public void NoAdsBoughtFromTheStartScreenEndsTheBannerAndStaysAfterARestartAndAReinstall()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            using (var w = new EndLevelWorld(dir))
            {
                Boot(w);
                // The button and the banner must be up in the same frame; seeing both here is what
                // gives their later absence a meaning.
                Assert.True(w.Host.RunUntil(() => ButtonShown() && BannerUp(), 900), "no no-ads button or banner");
                Assert.False(BadgeShown());
                Assert.Equal("$3.99", Button()!.ProductCost!.Value);

                OpenSheet(w);
                Assert.Equal(("No ads", "$3.99"), (Sheet().Title!.Value, Sheet().Price!.Value));
                w.Host.RunFrames(30);
                Tap(w, Sheet().BuyButton!);
                // The effects may land in different frames, so one wait asks for the moment when
                // the sheet is closed, the button and banner are gone and the badge is up.
                Assert.True(w.Host.RunUntil(() => !Sheet().IsOpen && !ButtonShown() && BadgeShown() && !BannerUp(), 600), "no-ads did not take");
                Assert.True(w.Host.RunUntil(OfferGone, 120), "the no-ads offer did not close itself");
                Assert.Equal(1f, Time.TimeScale);
                Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
                // Read while the world is still running, so the purchase must already be on disk
                // without help from a shutdown.
                var entries = Merivane.TestSupport.SaveFixture.ReadPreferenceFile(dir);
                foreach (var key in new[] { ProductManager.PRODUCTS_RESTORE_KEY, "BUCKET_PRODUCTS", "BUCKET_SPECIAL_OFFER", "BUCKET_VEXA_MARKET_SYSTEM" })
                    Assert.Contains(key, entries.Keys);
                // The store's account is a separate file from the preferences, which the reinstall
                // step below relies on.
                Assert.True(File.Exists(Path.Combine(dir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName)));
            }

            using (var again = new EndLevelWorld(dir))
            {
                // Owned from the saved purchase before the store says anything, so no banner is ever loaded.
                Assert.True(again.Host.RunUntil(() => Vevuzari.Market != null, 300));
                Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
                Boot(again);
                // An absence cannot be waited for, so two more seconds give a banner the chance to
                // appear before the test says there is none.
                again.Host.RunSeconds(2f);
                Assert.False(BannerUp());
                Assert.False(ButtonShown());
                Assert.True(BadgeShown());
            }

            // A reinstall: the preference file goes, the store's account stays.
            File.Delete(Path.Combine(dir, "preferences.json"));
            using (var reinstalled = new EndLevelWorld(dir))
            {
                Boot(reinstalled);
                // With the preferences gone, ownership has to come back from the store after the
                // start, so this polls where the restart above could assert at once.
                Assert.True(reinstalled.Host.RunUntil(() => Vevuzari.Market!.HasPurchasedNoAds() && !ButtonShown() && !BannerUp(), 900),
                    "no-ads did not come back from the store");
            }
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void CancellingTheSheetChangesNothing()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            // The world's scope is the try block, so it is disposed before the finally block
            // deletes its directory.
            using var w = new EndLevelWorld(dir);
            Boot(w);
            Assert.True(w.Host.RunUntil(() => ButtonShown() && BannerUp(), 900), "no no-ads button or banner");
            OpenSheet(w);
            w.Host.RunFrames(30);
            Tap(w, Sheet().CancelButton!);
            // Runs a fixed second instead of waiting for the sheet to close, so an offer that
            // wrongly closed along with the sheet would be gone by the next check.
            w.Host.RunSeconds(1f);
            // The offer stays open over the paused game, its Continue still working.
            Assert.NotNull(Offer());
            Assert.Equal(0f, Time.TimeScale);
            Tap(w, OfferButton(OfferPopUps.ContinueButtonName));
            Assert.True(w.Host.RunUntil(() => Sheet().IsOpen, 120), "Continue did not open the sheet again");
            w.Host.RunFrames(30);
            Tap(w, Sheet().CancelButton!);
            Assert.True(w.Host.RunUntil(() => !Sheet().IsOpen, 120));
            w.Host.RunFrames(10);
            Tap(w, OfferButton(OfferPopUps.CloseButtonName));
            Assert.True(w.Host.RunUntil(OfferGone, 120), "the offer did not close");
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(Sheet().IsOpen);
            Assert.True(ButtonShown());
            Assert.True(BannerUp());
            Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
            // No purchase was completed in this directory, so the store has written no account
            // file.
            Assert.False(File.Exists(Path.Combine(dir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName)));
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    /// <summary>
    /// Takes the first active button under an active ServeButton, and throws if there is none.
    /// </summary>
    static Button PlayButton() =>
        EngineObject.FindObjectsOfType<ServeButton>().Where(s => s && s.GameObject.ActiveInHierarchy)
            .SelectMany(s => s.GetComponentsInChildren<Button>()).First(b => b.GameObject.ActiveInHierarchy);

    [Fact]
    public void TheSheetTakesEveryPressUntilItIsAnsweredAndRunsWhileTheGameIsPaused()
    {
        string dir = EndLevelWorld.NewDataDir();
        // Time.TimeScale is static and outlives the world, so the value from before the boot is
        // kept and put back in the finally block, even when an assertion fails.
        float scale = Time.TimeScale;
        try
        {
            using var w = new EndLevelWorld(dir);
            Boot(w);
            Assert.True(w.Host.RunUntil(() => ButtonShown() && BannerUp(), 900), "no no-ads button or banner");
            OpenSheet(w);
            w.Host.RunFrames(30);

            // Presses meant for the game under the sheet reach nothing, even with the game's clock stopped.
            Time.TimeScale = 0f;
            // Tap works out the position from the scene, so it can aim at a covered button; the
            // sheet lying over it should swallow the press.
            Tap(w, PlayButton());
            Tap(w, Button()!.GetComponentInChildren<Button>()!);
            // A press that did get through would have these frames to change the screen or close
            // the sheet.
            w.Host.RunFrames(60);
            Assert.IsType<StartScreen>(EndLevelWorld.Top());
            Assert.True(Sheet().IsOpen);
            Tap(w, Sheet().CancelButton!);
            Assert.True(w.Host.RunUntil(() => !Sheet().IsOpen, 120), "the sheet did not close on a stopped clock");
            Tap(w, OfferButton(OfferPopUps.CloseButtonName));
            Assert.True(w.Host.RunUntil(OfferGone, 120), "the no-ads offer did not close");
            Time.TimeScale = scale;

            // Once it is answered the same press starts the level.
            w.Host.RunFrames(30);
            // The same helper on the same button now has an effect, which shows that the earlier
            // press failed because of the sheet and not because it missed.
            Tap(w, PlayButton());
            Assert.True(w.Host.RunUntil(() => EndLevelWorld.Top() is not StartScreen, 600), "the play button did not work after the sheet");
            Assert.False(Vevuzari.Market!.HasPurchasedNoAds());
        }
        finally
        {
            Time.TimeScale = scale;
            EndLevelWorld.DeleteData(dir);
        }
    }
}
