/*
 * Exercises the store's controls in a booted game, mostly by calling their handlers directly and
 * answering purchases in the simulated store's sheet. xUnit creates a new instance of the class
 * for each test case, so the constructor boots a game on its own data directory and Dispose takes
 * it down again. Settings, market and pop-ups are reached through static members, while m_world is
 * what lets time pass between a call and its check.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Store;
using Merivane.Game.Meta;
using Merivane.Game.Tests.EndLevel;
using Merivane.Platform.Store;
using VTCore;
using VTCore.UI;
using VTGameSettings;
using VTMarket;

namespace Merivane.Game.Tests.Store;

/// <summary>The VIP, no-ads and banner controls' own handlers and switches, in the booted game.</summary>
public sealed class OfferControlTests : IDisposable
{
    readonly string m_dir = EndLevelWorld.NewDataDir();
    readonly EndLevelWorld m_world;

    /// <summary>
    /// Loading has to finish before the start screen can be waited for; the extra second lets that
    /// screen settle before a test looks up its controls.
    /// </summary>
    public OfferControlTests()
    {
        m_world = new EndLevelWorld(m_dir);
        Assert.True(m_world.RunUntilLoaded(), "loading did not complete");
        Assert.True(m_world.RunUntilStartScreen(), "no start screen");
        m_world.Host.RunSeconds(1f);
    }

    /// <summary>
    /// Reachability is static, so the offline test's value would leak into later tests if it were
    /// not reset here. The world goes before its directory, which it uses while running.
    /// </summary>
    public void Dispose()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        m_world.Dispose();
        EndLevelWorld.DeleteData(m_dir);
    }

    static CanvasPurchaseSheet Sheet() => (CanvasPurchaseSheet)((SimulatedStore)PlatformStore.Current).Sheet;

    /// <summary>
    /// Gives the settings object the game itself reads, so a test changes the game's behaviour by
    /// assigning to its properties.
    /// </summary>
    static Subscription Section() => Vevuzari.GameSettings!.GetCoreSettings()!.Subscription!;

    /// <summary>
    /// Feeds a press and a release at the middle of the control, with frames between them so that
    /// the pointer is seen down before it goes up.
    /// </summary>
    void Tap(Component control)
    {
        var corners = new Vector3[4];
        ((RectTransform)control.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.FeedPointer(0, centre, true);
        m_world.Host.RunFrames(2);
        Input.FeedPointer(0, centre, false);
        m_world.Host.RunFrames(2);
    }

    /// <summary>
    /// Expects a purchase to be under way already. It returns once the sheet has closed and ten
    /// more frames have run, so callers can assert the outcome at once.
    /// </summary>
    void BuyInSheet()
    {
        // The sheet can count as open before its buy button exists, so both are awaited before the
        // button is used.
        Assert.True(m_world.Host.RunUntil(() => Sheet().IsOpen && Sheet().BuyButton != null, 300), "the store's sheet did not open");
        m_world.Host.RunFrames(30);
        Tap(Sheet().BuyButton!);
        Assert.True(m_world.Host.RunUntil(() => !Sheet().IsOpen, 600));
        m_world.Host.RunFrames(10);
    }

    [Fact]
    public void TheVipMarkerTellsWhileAMarkedPopUpExists()
    {
        Assert.False(ProjectVIPPopUp.IsShowing());
        var marked = new GameObject("Marked");
        marked.AddComponent<ProjectVIPPopUp>();
        Assert.True(ProjectVIPPopUp.IsShowing());
        EngineObject.Destroy(marked);
        // Destroy takes effect as frames run, so the marker may still count as showing until then.
        m_world.Host.RunFrames(2);
        Assert.False(ProjectVIPPopUp.IsShowing());
    }

    [Fact]
    public void TheSubscriptionButtonFollowsPurchasesSettingsAndTheOffersClosing()
    {
        // Inactive objects are included, and the reference is kept, so the button can still be
        // checked once it is hidden.
        var button = EngineObject.FindObjectsOfType<SubscriptionButton>(true).Single();
        Assert.True(button.GameObject.ActiveSelf);

        // A settings update that switches subscriptions off hides it; switched back on, the next one shows it.
        Section().EnabledAndroid = false;
        // Assigning the setting does not move the button; this event does. No frame runs before
        // the assertion, so the button must react within the call.
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.False(button.GameObject.ActiveSelf);
        Section().EnabledAndroid = true;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.True(button.GameObject.ActiveSelf);

        // The offer's closing re-evaluates it: subscribed meanwhile, it stays hidden.
        button.OnSubscriptionsPressed();
        var offer = EndLevelWorld.Open<SubscriptionFullScreenPopUp>()!;
        Assert.NotNull(offer);
        offer.OnSubscribeMonthlyPressed();
        BuyInSheet();
        Assert.True(Vevuzari.Market!.GetSubscribed());
        Assert.False(button.GameObject.ActiveSelf);
        // Closing the offer makes the button evaluate itself again, so its hidden state is checked
        // both before and after the offer is gone.
        Assert.True(m_world.Host.RunUntil(() => !EngineObject.FindObjectsOfType<SubscriptionFullScreenPopUp>().Any(p => p), 120));
        Assert.False(button.GameObject.ActiveSelf);
    }

    [Fact]
    public void OfflineTheVipButtonAndTheBannersCloseButtonShowTheInformationPopUp()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        EngineObject.FindObjectsOfType<SubscriptionButton>(true).Single().OnSubscriptionsPressed();
        Assert.NotNull(EndLevelWorld.Open<PopUpInfo>());
        Assert.Null(EndLevelWorld.Open<SubscriptionFullScreenPopUp>());
        EndLevelWorld.Open<PopUpInfo>()!.Close(false);
        // The first information pop-up must be gone before the banner's handler runs, or it would
        // satisfy the next check in place of a new one.
        m_world.Host.RunSeconds(0.5f);

        EngineObject.FindObjectsOfType<TryCloseBannerPopUp>().Single().OnTryCloseBanner();
        Assert.NotNull(EndLevelWorld.Open<PopUpInfo>());
        Assert.Null(EndLevelWorld.Open<NoAdsPopup>());
    }

    /// <summary>
    /// The link is opened when it is a web address: the file link and the empty one leave the list
    /// of opened addresses empty, and the https one leaves exactly itself.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("https://merivane.example/privacy-and-terms", true)]
    public void OnlyAWebPrivacyLinkIsOpened(string link, bool opened)
    {
        Section().PrivacyAndTermsLink = link;
        Assert.True(Vevuzari.Market!.ShowUserRequestedSubscriptionFullScreenPopUp());
        // The list is static and keeps earlier entries, so it is emptied just before the press
        // under test.
        Application.OpenedUrls.Clear();
        EndLevelWorld.Open<SubscriptionFullScreenPopUp>()!.OnPrivacyAndTermsPressed();
        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), Application.OpenedUrls);
    }

    [Fact]
    public void TheNoAdsSwitchShowsItsObjectByOwnership()
    {
        // The flag is set after AddComponent, so the switch may first run with its default; the
        // frames before the first assertion let it apply the flag.
        PurchasedNoAdsControlsActive Switch(bool willTurnOff)
        {
            var go = new GameObject("Switch " + willTurnOff);
            var control = go.AddComponent<PurchasedNoAdsControlsActive>();
            control.NoAdsWillTurnOff = willTurnOff;
            return control;
        }
        var untilBought = Switch(true);
        var afterBought = Switch(false);
        m_world.Host.RunFrames(2);
        Assert.Equal((true, false), (untilBought.GameObject.ActiveSelf, afterBought.GameObject.ActiveSelf));

        // Starts the purchase at the market itself, with no offer open, so the switches can be
        // reacting to ownership alone.
        Vevuzari.Market!.BuyNoAds(MarketInterface.NoAdsType.NO_ADS_BUTTON, null, null);
        BuyInSheet();
        Assert.True(Vevuzari.Market.HasPurchasedNoAds());
        Assert.Equal((false, true), (untilBought.GameObject.ActiveSelf, afterBought.GameObject.ActiveSelf));

        // The start screen's no-ads corner and the banner's close button are such switches too.
        var banner = EngineObject.FindObjectsOfType<PurchasedNoAdsControlsActive>(true).Single(c => c.GameObject.Name == "BannerClose");
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheInterstitialsCoverIsClosedThroughItsHandle()
    {
        // Closing with no cover up must do nothing; the same call at the end checks this again
        // after a cover has come and gone.
        PopupClearInterstitial.ClosePopUp();
        var cover = PopUpBase.ShowPopup<PopupClearInterstitial>(PopupClearInterstitial.PREFAB_NAME);
        Assert.NotNull(cover);
        Assert.Same(cover, PopupClearInterstitial.Current);
        PopupClearInterstitial.ClosePopUp();
        Assert.Null(PopupClearInterstitial.Current);
        // The handle is cleared at once, but the object lives on until it is destroyed. The
        // leading `!` reads the engine object's truth value, not a null reference.
        Assert.True(m_world.Host.RunUntil(() => !cover!, 120), "the cover was not destroyed");
        PopupClearInterstitial.ClosePopUp();
    }
}
