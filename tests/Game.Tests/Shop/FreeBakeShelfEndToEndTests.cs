using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Shop;
using Merivane.Game.UI;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTAnalytics;
using static Merivane.Game.Tests.Shop.ShopKit;

namespace Merivane.Game.Tests.Shop;

/// <summary>
/// A free-bake cake from the phone's way in to the shelf, played by the bot on a fixed clock, then the game started
/// again half an hour later (the photo on its shelf, the offer of what it earned) and once more at the same time.
/// </summary>
public sealed class FreeBakeShelfEndToEndTests
{
    /// <summary>What half an hour on display earns by stars: ceil(30 units x 15 x the star share x 0.1).</summary>
    static readonly Dictionary<int, int> s_halfHour = new() { [1] = 23, [2] = 34, [3] = 45 };

    /// <summary>When each moment of the cake's way to the shelf was first seen, in seconds of game time.</summary>
    sealed class Timeline
    {
        public float? Shop, Moving, Effect, Photo, Reconfig, NextStart;
        public Vector3 CounterPosition, ShelfPoint;
    }

    [Fact]
    public void AFreeBakeCakeGoesToAShelfIsPhotographedAndEarnsWhileTheGameIsAway()
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            int stars;
            long balance;
            using (var w = ShopWorld.Booted(dir))
            {
                var bot = new LevelBot(new PlayerInput(new HeadlessInputBackend()));
                // Entered as the phone's button will enter it.
                var load = LevelManager.Instance!.LoadFreeBakeLevel();
                Assert.True(w.Host.RunUntil(() => load.IsCompleted, 600), "the free bake did not load");
                Assert.Equal("FreeBake", LevelManager.Instance.CurrentLevel!.LevelName);
                _ = ((StartScreen)ShopWorld.Top()!).CheckPhoneClosedBeforeEnterGame();

                var line = Watch(w, bot);
                var record = bot.Played.Single();
                stars = record.Stars;
                Assert.InRange(stars, 1, 3);
                Assert.True(record.Earned > 0, "the free bake paid nothing");

                // The cake left the counter a second after the camera came back to the shop, the unlock sparkle
                // came 0.47 s into the move, the photo at its end, then the shelves were set up again and the next
                // level's start screen came.
                Assert.NotNull(line.Shop);
                Near(1f, line.Moving - line.Shop, "the move's start");
                Near(1.47f, line.Effect - line.Shop, "the sparkle");
                Near(1.5f, line.Photo - line.Shop, "the photo");
                Assert.True(line.Reconfig >= line.Photo && line.Reconfig - line.Photo < 0.05f, $"the shelves were set up again at {line.Reconfig}, the photo at {line.Photo}");
                Assert.True(line.NextStart > line.Reconfig, "the next start screen came before the shelves were set up again");
                Assert.NotEqual("FreeBake", LevelManager.Instance.CurrentLevel!.LevelName);

                var stored = Stored().Single();
                Assert.Equal(("0.png", 0, stars, Epoch(ShopWorld.Start)), (stored.fileName, stored.shelfIndex, stored.numOfStars, stored.timestamp));
                var image = ImageCodec.Load(PhotoFile(w, "0.png"));
                Assert.Equal((512, 512), (image.Width, image.Height));
                var shelf = ShopWorld.Shelves.Shelves[0];
                Assert.True(shelf.HasCake && shelf.Picture != null, "shelf 0 shows no photo");
                Assert.Equal(line.ShelfPoint, shelf.GetCakePoint());

                // The phone is on: the level played is reported with its shelf and that plate's rate.
                var played = Assert.Single(w.Analytics.Named(DolcoraAnalytics.FreeBakeLevelPlayedAnalytics.EVENT_NAME));
                Assert.Equal((0, 10), ((int)played.GetDictValue<AnalyticParameterTypes.GenericParameter0<int>>()!, (int)played.GetDictValue<AnalyticParameterTypes.GenericParameter1<int>>()!));
                balance = ShopWorld.Coins();
            }

            // Half an hour later: the photo on its shelf, and the offer of what it earned.
            long collected;
            using (var w = ShopWorld.Booted(dir, ShopWorld.Start.AddMinutes(30)))
            {
                var shelf = ShopWorld.Shelves.Shelves[0];
                Assert.True(shelf.HasCake && shelf.Picture != null, "the photo is not on shelf 0 after the restart");
                Assert.Equal(("0.png", stars), (shelf.FileName, shelf.StarCount));
                Assert.True(w.Host.RunUntil(() => ShopWorld.Open<PopUpOfflineEarnings>() != null, 60), "no offer after half an hour away");
                var popup = ShopWorld.Open<PopUpOfflineEarnings>()!;
                Assert.Equal(s_halfHour[stars], popup.Amount);
                Assert.Equal(balance, ShopWorld.Coins());
                Tap(w, new PlayerInput(new HeadlessInputBackend()), popup.VideoButton!.CollectButton.m_button!, "collect");
                Assert.True(w.Host.RunUntil(() => !popup, 300), "the offer did not close");
                w.Host.RunFrames(30);
                Assert.Equal(balance + s_halfHour[stars], ShopWorld.Coins());
                collected = ShopWorld.Coins();
            }

            // Started again at the same moment: nothing more is offered.
            using (var w = ShopWorld.Booted(dir, ShopWorld.Start.AddMinutes(30)))
            {
                w.Host.RunFrames(30);
                Assert.Null(ShopWorld.Open<PopUpOfflineEarnings>());
                Assert.Equal(collected, ShopWorld.Coins());
                Assert.True(ShopWorld.Shelves.Shelves[0].HasCake);
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    static void Near(float expected, float? actual, string what)
    {
        Assert.True(actual != null, what + " was never seen");
        // Frame steps of 1/60 s: a moment lands within two frames of its time.
        Assert.True(MathF.Abs(actual!.Value - expected) <= 2.5f / 60f, $"{what} came {actual:0.000} s after the shop view, not {expected} s");
    }

    /// <summary>Runs the bot through the level frame by frame, noting when each moment of the cake's way is first seen.</summary>
    static Timeline Watch(ShopWorld w, LevelBot bot)
    {
        var line = new Timeline();
        int photosBefore = Stored().Count;
        GameplayEvents.TransitionPointDelegate onCamera = (type, point) =>
        {
            if (type == CameraController.CameraTransitionType.TO_SHOP && point == CameraController.CameraTransitionPoint.ENDED) line.Shop ??= Time.CurrentTime;
        };
        GameplayEvents.BoolDelegate onReconfig = _ => line.Reconfig ??= Time.CurrentTime;
        GameplayEvents.CameraTransition += onCamera;
        GameplayEvents.ShelfReconfig += onReconfig;
        try
        {
            var run = new FrameScript(bot.PlayEnteredLevel());
            while (run.Step())
            {
                if (run.Frames > 200_000) Assert.Fail("the bot ran past 200 000 frames");
                w.Host.Step();
                if (line.Shop == null) continue;
                var cake = GameObject.Find(GameManager.COMPLETED_CAKE_NAME);
                var shop = GameManager.Instance!.ShopRoot!;
                if (cake != null && line.Moving == null)
                {
                    if (line.CounterPosition == default) line.CounterPosition = shop.ShopBakeCounterPosition!.Position;
                    if (Vector3.Distance(cake.Transform.Position, line.CounterPosition) > 0.01f) line.Moving = Time.CurrentTime;
                }
                if (line.Effect == null && EngineObject.FindObjectsOfType<ParticleSystem>().Any(p => p && p.GameObject.Name.StartsWith("Shelf Sparkles", StringComparison.Ordinal)))
                    line.Effect = Time.CurrentTime;
                if (line.Photo == null && Stored().Count > photosBefore)
                {
                    line.Photo = Time.CurrentTime;
                    line.ShelfPoint = cake!.Transform.Position;
                }
                if (line.NextStart == null && line.Reconfig != null && LevelBot.ReadyStartScreen() != null) line.NextStart = Time.CurrentTime;
            }
        }
        finally
        {
            GameplayEvents.CameraTransition -= onCamera;
            GameplayEvents.ShelfReconfig -= onReconfig;
        }
        return line;
    }
}
