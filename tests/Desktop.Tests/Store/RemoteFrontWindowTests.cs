/*
 * Buys no-ads and weekly VIP with the game set to its remote store front, then checks two later
 * starts. The test sets an environment variable before the first run and restores it at the end;
 * each run confirms through FrontIsRemote that the setting took effect. The first run buys, the
 * second must show both purchases from the start, and before the third the test edits the store's
 * account file so that the subscription has ended. All three share one data directory and depend
 * on that order.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Screens;
using Merivane.Game.Content.Store;
using Merivane.Game.Meta;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.Platform.Store;
using VTAds.Ads;
using VTAds.UI;
using VTCore;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Store;

/// <summary>The platform-store front in the window: no-ads and weekly VIP bought with the pointer, then later starts.</summary>
public sealed class RemoteFrontPlayer : WindowPlayer
{
    /// <summary>
    /// Buy makes both purchases; the other two plans click nothing and check what earlier runs and
    /// the account file left behind.
    /// </summary>
    public enum Plan
    {
        Buy,
        Restart,
        AfterTheSubscriptionEnded,
    }

    public Plan What;
    public string ButtonPrice = "";
    public string SheetPrice = "";
    public bool BannerSeen;
    public bool NoAdsAtStart;
    public bool VipAtStart;
    /// <summary>
    /// Tells whether the store had already answered at the start. The restart expects false, which
    /// proves that the ownership read beside it did not come from the store.
    /// </summary>
    public bool StoreStartedAtStart;
    public bool FrontIsRemote;

    static NoAdsButton? Button() => FindObjectsOfType<NoAdsButton>().FirstOrDefault(b => b && b.GameObject.Name == StoreWidgets.NoAdsButtonName);

    static bool ButtonShown() => Button() is { } b && b.GameObject.ActiveInHierarchy;

    static SubscriptionButton? VipButton() => FindObjectsOfType<SubscriptionButton>(true).FirstOrDefault(b => b);

    static bool VipButtonShown() => VipButton() is { } b && b.GameObject.ActiveInHierarchy;

    static bool BannerUp() => FakeAdsMediator.Agent.Banner?.Instance is { } banner && banner && banner.ActiveInHierarchy;

    static CanvasPurchaseSheet Sheet() => (CanvasPurchaseSheet)((SimulatedStore)PlatformStore.Current).Sheet;

    static bool NoAds() => Vevuzari.Market?.HasPurchasedNoAds() ?? false;

    static bool Vip() => Vevuzari.Market?.GetSubscribed() ?? false;

    /// <summary>
    /// A missing link in the chain counts as not started, so waits can poll this while services are
    /// still coming up.
    /// </summary>
    static bool StoreStarted() => Vevuzari.Firebase?.Market?.IsStoreInitialised() ?? false;

    protected override void Start()
    {
        // These readings come before base.Start and describe the state before the play's waits
        // give the store time to answer.
        NoAdsAtStart = NoAds();
        VipAtStart = Vip();
        StoreStartedAtStart = StoreStarted();
        // Remote means that the one market exists and the other is absent; both conditions are
        // needed, since either front could otherwise be present unnoticed.
        FrontIsRemote = Vevuzari.Firebase?.Market != null && Vevuzari.VexaMarket == null;
        base.Start();
    }

    /// <summary>
    /// Latches, so a banner shown for even one observed frame makes the later runs fail.
    /// </summary>
    protected override void Update() => BannerSeen |= BannerUp();

    /// <summary>
    /// Clicks the button until <paramref name="done"/> holds, as a player taps again when a tap did nothing: on a
    /// loaded machine the press and release of one click can fall into one frame and count as no tap.
    /// </summary>
    IEnumerator ClickUntil(Func<Button?> find, Func<bool> done, string what)
    {
        // Up to four clicks, each followed by at most five seconds of waiting, so about 20 seconds
        // besides the clicks themselves. A failure recorded by any step ends the loop.
        for (int attempt = 0; attempt < 4 && Failure.Length == 0; attempt++)
        {
            // The first click is made without asking; a repeat asks again, since a second tap
            // after a late success could hit whatever has opened by then.
            if (attempt > 0 && done()) yield break;
            yield return ClickWhenReady(find, what);
            // Unscaled time keeps the limit running even while an offer holds the game's time
            // scale at 0.
            float end = Time.UnscaledTime + 5f;
            while (!done() && Time.UnscaledTime < end) yield return null;
            if (done()) yield break;
        }
        // Keeps an earlier failure in place, because that one is closer to the cause.
        if (Failure.Length == 0) Failure = "clicking " + what + " did nothing (" + State() + ")";
    }

    protected override IEnumerator Play()
    {
        yield return WaitFor(() => Top() is StartScreen { HasCompletedInitialSetup: true }, "the start screen");
        switch (What)
        {
            case Plan.Restart:
                yield return WaitFor(StoreStarted, "the store's answer");
                // Checks three seconds after the store's answer, so purchases taken from the cache
                // must also survive what the store reports.
                yield return Settle(3f);
                if (!NoAds() || !Vip() || ButtonShown() || VipButtonShown()) Failure = "no-ads or VIP did not hold (" + State() + ")";
                yield return Picture("remote-06-restart-no-ads-vip");
                Done = true;
                yield break;
            case Plan.AfterTheSubscriptionEnded:
                // VIP may still hold at the start of this run; the wait ends once the store has
                // started, VIP is gone and its button is back.
                yield return WaitFor(() => StoreStarted() && !Vip() && VipButtonShown(), "VIP to end");
                yield return Settle(2f);
                // The two products are independent: the end of the subscription must not take the
                // no-ads purchase with it.
                if (!NoAds() || ButtonShown()) Failure = "no-ads was lost with the subscription (" + State() + ")";
                yield return Picture("remote-07-vip-ended");
                Done = true;
                yield break;
        }

        yield return WaitFor(() => ButtonShown() && BannerUp() && Button()!.ProductCost!.Value != "-", "the no-ads button with a price and the banner");
        yield return Settle(1f);
        ButtonPrice = Button()!.ProductCost!.Value;
        yield return Picture("remote-01-no-ads-price");
        // The finder gives null while the button is hidden, so a repeated attempt cannot press one
        // that has gone.
        yield return ClickUntil(() => ButtonShown() ? Button()!.GetComponentInChildren<Button>() : null, () => Open<NoAdsPopup>() != null, "the no-ads button");
        yield return ClickUntil(() => Open<NoAdsPopup>()?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == OfferPopUps.ContinueButtonName),
            () => Sheet().IsOpen && Sheet().BuyButton != null, "the no-ads offer's Continue");
        yield return Settle(0.6f);
        SheetPrice = Sheet().Price!.Value;
        yield return Picture("remote-02-sheet");
        // A closed sheet is the sign that the click worked; whether the purchase took is left to
        // the wait that follows.
        yield return ClickUntil(() => Sheet().IsOpen ? Sheet().BuyButton : null, () => !Sheet().IsOpen, "the sheet's Buy");
        yield return WaitFor(() => !Sheet().IsOpen && !ButtonShown() && !BannerUp() && NoAds() && Open<NoAdsPopup>() == null, "no-ads to take");
        yield return Settle(1f);
        yield return Picture("remote-03-bought-banner-gone");

        // The VIP purchase comes second, after the no-ads offer has closed, so its button is not
        // covered by that popup.
        yield return ClickUntil(() => VipButtonShown() ? VipButton()!.GetComponentInChildren<Button>() : null,
            () => Open<SubscriptionFullScreenPopUp>() != null, "the VIP button");
        yield return Settle(1f);
        yield return Picture("remote-04-vip-offer");
        yield return ClickUntil(() => Open<SubscriptionFullScreenPopUp>()?.GetComponentsInChildren<Button>(true)
            .FirstOrDefault(b => b.GameObject.Name == OfferPopUps.WeeklyButtonName), () => Sheet().IsOpen && Sheet().BuyButton != null, "the offer's Weekly");
        yield return Settle(0.6f);
        yield return Picture("remote-04b-weekly-sheet");
        yield return ClickUntil(() => Sheet().IsOpen ? Sheet().BuyButton : null, () => !Sheet().IsOpen, "the sheet's Buy for Weekly");
        // The sheet closing is not enough: the market must report the subscription, and the offer
        // and its button must be gone.
        yield return WaitFor(() => Vip() && !Sheet().IsOpen && Open<SubscriptionFullScreenPopUp>() == null && !VipButtonShown(), "weekly VIP to take");
        yield return Settle(1f);
        yield return Picture("remote-05-vip");
        Done = true;
    }
}

[Collection(DisplayCollection.Name)]
public class RemoteFrontWindowTests
{
    /// <summary>
    /// Runs one plan and asserts its outcome. The last assert guards the whole test: without it,
    /// the purchases could pass on the other front and prove nothing about this one.
    /// </summary>
    static RemoteFrontPlayer Run(string dataDir, string pictures, RemoteFrontPlayer.Plan plan, List<string> written)
    {
        var result = PlayerWindow.Run(dataDir, pictures, go =>
        {
            var player = go.AddComponent<RemoteFrontPlayer>();
            player.What = plan;
            return player;
        });
        written.AddRange(result.Pictures);
        var played = Assert.IsType<RemoteFrontPlayer>(result.Player);
        Assert.True(played.Failure.Length == 0, plan + ": " + played.Failure);
        Assert.True(played.Done, plan + " did not finish; steps: " + string.Join(", ", played.Steps));
        Assert.True(played.FrontIsRemote, plan + ": the in-house front ran");
        return played;
    }

    [SkippableFact]
    public void NoAdsAndWeeklyVipBoughtInTheWindowHoldThroughARestartAndVipEndsWithItsSubscription()
    {
        string dataDir = PlayerWindow.NewDataDir();
        string pictures = PlayerWindow.Pictures("store-remote-front");
        var written = new List<string>();
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block.
        string? before = Environment.GetEnvironmentVariable(MarketFront.SETTING);
        Environment.SetEnvironmentVariable(MarketFront.SETTING, MarketFront.REMOTE);
        try
        {
            var bought = Run(dataDir, pictures, RemoteFrontPlayer.Plan.Buy, written);
            Assert.Equal(("$3.99", "$3.99"), (bought.ButtonPrice, bought.SheetPrice));
            string accountPath = Path.Combine(dataDir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName);
            var account = JsonNode.Parse(File.ReadAllText(accountPath))!;
            // Sorted before comparing, so the order in which the orders were written does not
            // matter, while a missing or duplicate order still fails.
            Assert.Equal(new[] { "no_ads", "vip_weekly" }, account["orders"]!.AsArray().Select(o => (string)o!["productId"]!).OrderBy(p => p));

            var restarted = Run(dataDir, pictures, RemoteFrontPlayer.Plan.Restart, written);
            // Owned from the purchase cache before the store had answered.
            Assert.False(restarted.StoreStartedAtStart);
            Assert.True(restarted.NoAdsAtStart);
            Assert.True(restarted.VipAtStart);
            Assert.False(restarted.BannerSeen);

            // The store's own side: the subscription is cancelled and its period has ended.
            account = JsonNode.Parse(File.ReadAllText(accountPath))!;
            // The nodes are changed in place inside the parsed tree, so writing the tree back
            // keeps the no-ads order and all other fields.
            foreach (var order in account["orders"]!.AsArray().Where(o => (string)o!["productId"]! == "vip_weekly"))
            {
                order!["autoRenew"] = false;
                // One minute in the past, in Unix milliseconds: the current time less 60,000.
                // Renewal is switched off as well, so the ended period is not a renewal that is
                // due.
                order["expiresAt"] = DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds();
            }
            File.WriteAllText(accountPath, account.ToJsonString());
            var ended = Run(dataDir, pictures, RemoteFrontPlayer.Plan.AfterTheSubscriptionEnded, written);
            Assert.False(ended.BannerSeen);
            Assert.All(written, f => Assert.True(new FileInfo(f).Length > 0, f));
            // Six pictures from buying, one from the restart and one after the subscription ended;
            // adding a picture to a plan means changing this number.
            Assert.Equal(8, written.Count);
        }
        finally
        {
            // A null old value removes the variable again, so later tests in the process get their
            // usual front.
            Environment.SetEnvironmentVariable(MarketFront.SETTING, before);
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
