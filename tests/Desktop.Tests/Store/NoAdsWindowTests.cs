/*
 * Buys or cancels the no-ads product through the game's window and checks the button, the banner
 * and the ownership that follow. One player class serves four plans: two answer the store's sheet,
 * two watch a later start where no-ads should already hold or come back. The test class starts the
 * game once per plan, and plans that build on each other share a data directory and must run in
 * order, since the restart and the reinstall need the earlier purchase. What the player saw stays
 * in its fields for the asserts after the run.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Screens;
using Merivane.Game.Content.Store;
using Merivane.Game.UI;
using Merivane.Platform.Store;
using VTAds.Ads;
using VTAds.UI;
using VTCore;
using VTCore.UI;
using VTMarket;

namespace Merivane.Desktop.Tests.Store;

/// <summary>The start screen's no-ads button, pressed with the pointer, and the store's sheet answered with it.</summary>
public sealed class NoAdsPlayer : WindowPlayer
{
    /// <summary>
    /// Buy and Cancel go through the offer and the sheet; AlreadyOwned and BackFromTheStore click
    /// nothing and need a purchase made by an earlier run on the same data directory.
    /// </summary>
    public enum Plan
    {
        Buy,
        Cancel,
        AlreadyOwned,
        BackFromTheStore,
    }

    /// <summary>
    /// Assigned right after the component is added; Play reads it once the start screen is up.
    /// </summary>
    public Plan What;
    public string ButtonPrice = "";
    public string SheetPrice = "";
    /// <summary>
    /// BannerSeen and ButtonSeen latch: once true they stay true, so a banner that flashes up for a
    /// single frame still counts.
    /// </summary>
    public bool BannerSeen;
    public bool ButtonSeen;
    public bool OwnedAtStart;

    static NoAdsButton? Button() => FindObjectsOfType<NoAdsButton>().FirstOrDefault(b => b && b.GameObject.Name == StoreWidgets.NoAdsButtonName);

    static bool ButtonShown() => Button() is { } b && b.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The chain yields false for a missing banner, a missing instance, one that tests false as an
    /// engine object, or one that is inactive.
    /// </summary>
    static bool BannerUp() => FakeAdsMediator.Agent.Banner?.Instance is { } banner && banner && banner.ActiveInHierarchy;

    /// <summary>
    /// Both casts throw if another store or another kind of sheet is in use, so these plans work
    /// with the simulated store alone.
    /// </summary>
    static CanvasPurchaseSheet Sheet() => (CanvasPurchaseSheet)((SimulatedStore)PlatformStore.Current).Sheet;

    static bool Owned() => Vevuzari.Market?.HasPurchasedNoAds() ?? false;

    protected override void Start()
    {
        // Read before base.Start, so it tells what was known at the very start and not what the
        // store answered later in the run.
        OwnedAtStart = Owned();
        base.Start();
    }

    protected override void Update()
    {
        // The |= operator does not short-circuit, so the lookup runs each frame even after the
        // flag is set.
        BannerSeen |= BannerUp();
        ButtonSeen |= ButtonShown();
    }

    protected override IEnumerator Play()
    {
        yield return WaitFor(() => Top() is StartScreen { HasCompletedInitialSetup: true }, "the start screen");
        switch (What)
        {
            case Plan.AlreadyOwned:
                // The three seconds give a wrongly shown banner or button time to appear and be
                // latched by Update before the run ends.
                yield return Settle(3f);
                yield return Picture("noads-04-restart-still-no-ads");
                Done = true;
                yield break;
            case Plan.BackFromTheStore:
                // Ownership, button and banner are awaited together, since right after a reinstall
                // the game may start without no-ads and change when the store's account is read.
                yield return WaitFor(() => Owned() && !ButtonShown() && !BannerUp(), "no-ads back from the store's account");
                yield return Settle(1f);
                yield return Picture("noads-06-reinstall-no-ads-back");
                Done = true;
                yield break;
        }

        // A price text of "-" counts as no price yet; reading it too early would make the later
        // comparison with the sheet meaningless.
        yield return WaitFor(() => ButtonShown() && BannerUp() && Button()!.ProductCost!.Value != "-", "the no-ads button and the banner");
        yield return Settle(1f);
        ButtonPrice = Button()!.ProductCost!.Value;
        yield return Picture(What == Plan.Buy ? "noads-01-button-with-price" : "noads-cancel-01-button");
        yield return ClickWhenReady(() => Button()!.GetComponentInChildren<Button>(), "the no-ads button");
        // The no-ads offer comes first; its Continue opens the store's sheet.
        yield return ClickWhenReady(() => Open<NoAdsPopup>()?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == OfferPopUps.ContinueButtonName),
            "the no-ads offer's Continue");
        // Sheet members are used with null-forgiving access below, so the wait asks for the Buy
        // button as well as the open state.
        yield return WaitFor(() => Sheet().IsOpen && Sheet().BuyButton != null, "the store's sheet");
        yield return Settle(0.6f);
        SheetPrice = Sheet().Price!.Value;
        yield return Picture(What == Plan.Buy ? "noads-02-sheet" : "noads-cancel-02-sheet");
        if (What == Plan.Buy)
        {
            yield return ClickWhenReady(() => Sheet().BuyButton, "the sheet's Buy");
            yield return Frames(3);
            // The sheet may already have closed after three frames, so this picture is optional
            // and the number of pictures can differ between runs.
            if (Sheet().IsOpen) yield return Picture("noads-02b-processing");
            yield return WaitFor(() => !Sheet().IsOpen && !ButtonShown() && !BannerUp() && Owned(), "no-ads to take");
            yield return Settle(1f);
            yield return Picture("noads-03-bought-banner-gone");
        }
        else
        {
            yield return ClickWhenReady(() => Sheet().CancelButton, "the sheet's Cancel");
            yield return Settle(1.5f);
            // Cancelling must leave all four facts as they were: sheet closed, button shown,
            // banner up, nothing owned. One deviation is enough to fail.
            if (Sheet().IsOpen || !ButtonShown() || !BannerUp() || Owned()) Failure = "cancelling changed something (" + State() + ")";
            yield return Picture("noads-05-cancelled-nothing-changed");
        }
        Done = true;
    }
}

[Collection(DisplayCollection.Name)]
public class NoAdsWindowTests
{
    /// <summary>
    /// Starts the game once with the given plan and fails the test unless the player finished
    /// without a failure. Failure is asserted before Done because its text says more about what
    /// went wrong.
    /// </summary>
    static NoAdsPlayer Run(string dataDir, string pictures, NoAdsPlayer.Plan plan, List<string> written)
    {
        var result = PlayerWindow.Run(dataDir, pictures, go =>
        {
            var player = go.AddComponent<NoAdsPlayer>();
            player.What = plan;
            return player;
        });
        written.AddRange(result.Pictures);
        var played = Assert.IsType<NoAdsPlayer>(result.Player);
        Assert.True(played.Failure.Length == 0, plan + ": " + played.Failure);
        Assert.True(played.Done, plan + " did not finish; steps: " + string.Join(", ", played.Steps));
        return played;
    }

    [SkippableFact]
    public void NoAdsBoughtInTheSheetStaysThroughARestartAndComesBackAfterAReinstall()
    {
        string dataDir = PlayerWindow.NewDataDir();
        string pictures = PlayerWindow.Pictures("store-noads");
        var written = new List<string>();
        try
        {
            var bought = Run(dataDir, pictures, NoAdsPlayer.Plan.Buy, written);
            Assert.Equal("$3.99", bought.ButtonPrice);
            Assert.Equal(bought.ButtonPrice, bought.SheetPrice);
            string account = File.ReadAllText(Path.Combine(dataDir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName));
            // These are plain text matches, so the space after the colon counts: a more compact
            // JSON layout would fail here with the same price.
            Assert.Contains("\"price\": 3.99", account);
            Assert.Contains("\"amount\": 3.99", account);

            var restarted = Run(dataDir, pictures, NoAdsPlayer.Plan.AlreadyOwned, written);
            // The three asserts belong together: no-ads was known from the first moment, and
            // neither the banner nor the button showed up in any observed frame.
            Assert.True(restarted.OwnedAtStart);
            Assert.False(restarted.BannerSeen);
            Assert.False(restarted.ButtonSeen);

            // A reinstall: the preference file goes, the store's account stays.
            File.Delete(Path.Combine(dataDir, "preferences.json"));
            Run(dataDir, pictures, NoAdsPlayer.Plan.BackFromTheStore, written);
            // The list holds the pictures of all three runs, and an empty file fails with its path
            // as the message.
            Assert.All(written, f => Assert.True(new FileInfo(f).Length > 0, f));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public void CancellingTheSheetChangesNothing()
    {
        string dataDir = PlayerWindow.NewDataDir();
        string pictures = PlayerWindow.Pictures("store-noads-cancel");
        try
        {
            var cancelled = Run(dataDir, pictures, NoAdsPlayer.Plan.Cancel, new List<string>());
            Assert.Equal(cancelled.ButtonPrice, cancelled.SheetPrice);
            // A cancelled purchase must leave no account file at all, not merely one without
            // orders.
            Assert.False(File.Exists(Path.Combine(dataDir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName)));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
