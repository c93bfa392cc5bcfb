using System.Collections;
using System.Numerics;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Engine.UI;
using Merivane.Game.Content.Store;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Shop;
using Merivane.Game.UI;
using Merivane.Platform.RemoteConfig;
using Merivane.Platform.Review;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore.Utils;
using VTCore.UI;
using VTFirebase;
using VTMarket;

namespace Merivane.Desktop.Tests.Shop;

/// <summary>
/// The free bake in the window, played with X pointer events alone: the cake goes to its shelf and is photographed
/// (a box on the Default layer in front of it stays out of the photo), and half an hour later the game, started
/// again, shows the photo on its shelf and offers what it earned, which a press on Collect pays.
/// </summary>
[Collection(DisplayCollection.Name)]
public class FreeBakeShelfWindowTests
{
    static readonly DateTime s_start = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    static string Artifacts
    {
        get
        {
            string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "shop");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>A run of the game on the window, its device clock at <paramref name="clock"/>, rewarded videos and adverts quick.</summary>
    static HostOptions Options(DateTime clock) => new()
    {
        FirstScene = GameEntry.FirstScene,
        Configure = () =>
        {
            TimeUtils.DeviceClockSource = () => clock;
            PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
            StartupAnswers.Record();
            GameEntry.Configure();
            Resources.Register(FakeAdsMediator.SETTINGS_PATH, () =>
            {
                var settings = VTAds.UI.AdsContent.DefaultSimulatedSettings();
                settings.rewardVideoAdLoadDelay = 0.1f;
                settings.rewardVideoAdCloseDelay = 2;
                settings.rewardVideoAdNoFillRate = 0f;
                settings.interstitialAdLoadDelay = 0.1f;
                settings.interstitialAdCloseDelay = 1;
                return settings;
            });
        },
    };

    [SkippableFact]
    public void TheFreeBakeCakeStandsOnItsShelfAndItsEarningsArePaidByAPressAfterARestart()
    {
        using var run = new WindowRun { OneStepPerFrame = true };
        foreach (var old in Directory.GetFiles(Artifacts)) File.Delete(old);

        // ---- the free bake ------------------------------------------------------------------------------
        LevelBot? bot = null;
        GameObject? blocker = null;
        bool blockerShown = false;
        int stars = 0;
        long balance = 0;
        string shelfShot = Path.Combine(Artifacts, "01-photo-on-its-shelf.png");
        Rect shelfRect = default, emptyRect = default;
        var bake = new WindowScript(run, player => FreeBake(run, player, b => bot = b, shelfShot, (s, e) => (shelfRect, emptyRect) = (s, e)));
        // Where the play stands every few seconds, beside the pictures, for a run that runs out of frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string progress = Path.Combine(Artifacts, "progress.txt");
        void Note(string part, int frame)
        {
            if (frame % 300 == 0) File.AppendAllText(progress, $"{part} frame {frame}, {clock.Elapsed.TotalSeconds:0} s: {LevelBot.Describe()}\n");
        }
        bake.BeforeStep = f =>
        {
            Note("free bake", f);
            // Once the cake's shelf is chosen, a red box on the Default layer stands between the photographer and
            // the cake until the photo is stored.
            var shop = GameManager.Exist ? GameManager.Instance?.ShopRoot : null;
            if (blocker == null && !blockerShown && shop?.ChosenShelf is { } shelf)
            {
                blocker = RedBox(shelf.GetCakePoint() + new Vector3(0f, 10f, ShelfWallSide() * 50f));
                blockerShown = true;
            }
            if (blocker != null && CakeScreenShotHelper.Exist && CakeScreenShotHelper.Instance!.GetScreenShotData(false).Count > 0)
            {
                EngineObject.Destroy(blocker);
                blocker = null;
            }
        };
        run.Run(Options(s_start), 20_000);
        Assert.True(bake.Finished, "the free bake did not finish within the frame budget");
        Assert.True(blockerShown, "the box in front of the photographer was never placed");
        var record = bot!.Played.Single();
        stars = record.Stars;
        balance = record.CoinsAfter;
        Assert.True(record.Earned > 0, "the free bake paid nothing");

        // The photo: the cake alone on a see-through ground, the box in front of it absent.
        string photo = Path.Combine(run.DataDir, "0.png");
        File.Copy(photo, Path.Combine(Artifacts, "02-the-photo.png"), true);
        var image = ImageCodec.Load(photo);
        Assert.Equal((512, 512), (image.Width, image.Height));
        int opaque = 0, red = 0;
        foreach (var p in image.Pixels)
        {
            if (p.a > 200) opaque++;
            // The box is unlit pure red; a lit red decoration is never that flat.
            if (p.a > 200 && p.r >= 250 && p.g <= 8 && p.b <= 8) red++;
        }
        Assert.True(opaque > 1500, $"only {opaque} pixels of the photo show the cake");
        // The box would fill thousands of pixels of the photo.
        Assert.True(red < 50, $"{red} pixels of the photo show the box in front of the photographer");
        Assert.Equal(0, image.PixelFromTop(0, 0).a);
        Assert.Equal(0, image.PixelFromTop(511, 511).a);

        // The shop view: shelf 0 shows the cake where the empty shelf beside it shows its board and plate.
        var shot = ImageCodec.Load(shelfShot);
        float difference = MeanDifference(shot, shelfRect, emptyRect);
        Assert.True(difference > 12f, $"the shelf with the photo looks like the empty one (mean difference {difference:0.0})");

        // ---- half an hour later -------------------------------------------------------------------------
        int offered = 0;
        long after = 0;
        var collect = new WindowScript(run, player => Collect(run, player, a => offered = a, b => after = b));
        collect.BeforeStep = f => Note("after the restart", f);
        run.Run(Options(s_start.AddMinutes(30)), 6000);
        Assert.True(collect.Finished, "the offer was not collected within the frame budget");
        int expected = stars switch { 1 => 23, 2 => 34, _ => 45 };
        Assert.Equal(expected, offered);
        Assert.Equal(balance + expected, after);
        foreach (var file in Directory.GetFiles(Artifacts, "*.png")) Assert.True(ImageCodec.Load(file).Width > 0, file);
    }

    /// <summary>The side of the shelves the shop view looks from, along Z (the photographer stands there too).</summary>
    static float ShelfWallSide() => GameManager.Instance!.ShopRoot!.PhotoSide;

    static GameObject RedBox(Vector3 at)
    {
        var box = new GameObject("Photo Blocker") { Layer = 0 };
        box.Transform.Position = at;
        box.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Paint(MeshBuilder.Box(new Vector3(20f, 20f, 20f)), new Color(1f, 0f, 0f));
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.UnlitShader) { Name = "Blocker" };
        return box;
    }

    static IEnumerator FreeBake(WindowRun run, PlayerInput player, Action<LevelBot> made, string shelfShot, Action<Rect, Rect> rects)
    {
        var bot = new LevelBot(player, new BotOptions { FreeBakeBand = true });
        made(bot);
        yield return bot.Wait(() => LevelBot.ReadyStartScreen() != null, "the start screen");
        yield return bot.Frames(30);
        // Entered as the phone's button will enter it.
        var load = LevelManager.Instance!.LoadFreeBakeLevel();
        yield return bot.Wait(() => load.IsCompleted, "the free bake to load");
        _ = LevelBot.ReadyStartScreen()!.CheckPhoneClosedBeforeEnterGame();
        yield return bot.PlayEnteredLevel();

        // Back in the shop with the next level's start screen: the photo on its shelf, once what the store or the
        // review flow puts over the shop is passed on.
        yield return WaitPassingOn(bot, CoverSettled(90), "the shop to settle");
        var shelves = ShelfSpawner.Instance!.Shelves;
        Assert.True(shelves[0].HasCake && shelves[0].Picture != null, "shelf 0 shows no photo");
        Assert.False(shelves[1].HasCake);
        rects(Project(shelves[0]), Project(shelves[1]));
        Assert.Null(Cover());
        run.Save(shelfShot);
    }

    /// <summary>The screen box of a shelf's cake place (the cake's box on the shelf).</summary>
    static Rect Project(Shelf shelf) => ScreenPoints.Project(shelf.GetCakeBox()!.Bounds)
        ?? throw new InvalidOperationException("the shelf is not in front of the camera");

    static IEnumerator Collect(WindowRun run, PlayerInput player, Action<int> offered, Action<long> balanceAfter)
    {
        var bot = new LevelBot(player);
        // The store's offers and the review card may come up before or over the offer of the offline earnings.
        yield return WaitPassingOn(bot, () => PopUpOfflineEarnings.IsShowing() && GameView.Open<PopUpOfflineEarnings>() != null
            && ShelfSpawner.Exist && ShelfSpawner.Instance!.Shelves.Count > 0, "the offer of the offline earnings and the shelves");
        var popup = GameView.Open<PopUpOfflineEarnings>()!;
        offered(popup.Amount);
        var shelf = ShelfSpawner.Instance!.Shelves[0];
        Assert.True(shelf.HasCake && shelf.Picture != null, "the photo is not on shelf 0 after the restart");
        Button? Collect() => popup ? popup.VideoButton?.CollectButton.m_button : null;
        yield return WaitPassingOn(bot, () => GameView.Offered(Collect()) && GameView.DrawnScale(Collect()!) > 0.97f && Cover() == null,
            "the offer's collect button", () => GameView.WhyNotOffered(Collect()));
        yield return bot.Frames(20);
        yield return WaitPassingOn(bot, () => GameView.Offered(Collect()) && Cover() == null, "the offer's collect button");
        // Nothing lies over the amount.
        var amount = popup.Earnings!;
        var top = ScreenPoints.TopmostAt(ScreenPoints.Centre(amount));
        Assert.True(top == null || top.Transform.IsChildOf(popup.Transform), $"{top?.Name} lies over the offer's amount");
        run.Save(Path.Combine(Artifacts, "03-offer-after-half-an-hour.png"));
        yield return bot.TapWhenOffered(Collect, "the offer's collect button");
        yield return bot.Wait(() => !popup, "the offer to close");
        yield return WaitPassingOn(bot, () => LevelBot.ReadyStartScreen() != null, "the start screen");
        yield return WaitPassingOn(bot, CoverSettled(60), "the shop to settle");
        balanceAfter(GameSaves.Money());
        Assert.Null(Cover());
        run.Save(Path.Combine(Artifacts, "04-balance-after-collect.png"));
    }

    /// <summary>An offer of the store (VIP or special) or the review card, if one shows over the game.</summary>
    static Component? Cover()
    {
        if (EngineObject.FindObjectOfType<DesktopReviewCard>() is { } review && review && review.GameObject.ActiveInHierarchy) return review;
        return (PopUpBase?)GameView.Open<SubscriptionFullScreenPopUp>() ?? GameView.Open<SpecialOfferPopup>();
    }

    /// <summary>True once <paramref name="frames"/> frames in a row have passed with nothing over the game.</summary>
    static Func<bool> CoverSettled(int frames)
    {
        int clear = 0;
        return () => (clear = Cover() == null ? clear + 1 : 0) >= frames;
    }

    /// <summary>
    /// Waits for <paramref name="condition"/>, passing on what comes over the game as a player does: an offer by its
    /// cross, the review card by "Not now", each pressed with the pointer where the screen shows it.
    /// </summary>
    static IEnumerator WaitPassingOn(LevelBot bot, Func<bool> condition, string what, Func<string>? detail = null, int frames = 3000)
    {
        int waited = 0;
        while (!condition())
        {
            switch (Cover())
            {
                case DesktopReviewCard review:
                    yield return bot.TapWhenOffered(() => review ? review.NotNowButton : null, "the review card's \"Not now\"");
                    yield return bot.Wait(() => !review || !review.GameObject.ActiveInHierarchy, "the review card to close");
                    continue;
                case PopUpBase offer:
                    yield return bot.TapWhenOffered(() => offer ? offer.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.GameObject.Name == OfferPopUps.CloseButtonName) : null,
                        "the cross of " + offer.GetType().Name);
                    yield return bot.Wait(() => !offer || offer.IsClosing, "the offer to close");
                    continue;
            }
            if (++waited > frames) Assert.Fail($"waited {frames} frames for {what}" + (detail != null ? " [" + detail() + "]" : "") + " (" + LevelBot.Describe() + ")");
            yield return null;
        }
    }

    /// <summary>Mean absolute RGB difference of two equal-sized screen boxes of a screenshot.</summary>
    static float MeanDifference(DecodedImage shot, Rect a, Rect b)
    {
        int w = (int)MathF.Min(a.Width, b.Width), h = (int)MathF.Min(a.Height, b.Height);
        Assert.True(w > 10 && h > 10, $"the shelves' boxes are too small on screen: {a}, {b}");
        double sum = 0;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = shot.PixelFromTop((int)a.X + x, shot.Height - 1 - ((int)a.Y + y));
                var q = shot.PixelFromTop((int)b.X + x, shot.Height - 1 - ((int)b.Y + y));
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                n++;
            }
        return (float)(sum / n / 3.0);
    }
}
