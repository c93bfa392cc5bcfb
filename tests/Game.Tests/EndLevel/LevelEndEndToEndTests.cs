using Merivane.Engine;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using Merivane.Engine.UI;
using Merivane.Game.UI;
using Merivane.Game.Tests.Play;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.EndLevel;

/// <summary>The first level played headless from the start screen to the start screen of the second, and the game started again.</summary>
public sealed class LevelEndEndToEndTests
{
    /// <summary>What the first level pays for the stars before any multiplier, from the level settings.</summary>
    static long ExpectedBase(int stars)
    {
        var level = GameSaves.GameSettings()!.levelSettings!;
        long amount = (long)(level.levelMultiplierForCustomerEarnings * 1 * (float)level.baseAmountForCustomerEarnings);
        float factor = stars == 1 ? level.percentFor1StarBake : stars == 2 ? level.percentFor2StarBake : 1f;
        return (long)(factor * amount);
    }

    /// <summary>
    /// Plays level 1 from the start screen up to the level-complete screen with the level bot at the finger: the
    /// serve button pressed, the bake piped and held, the cake levelled, the glaze poured and its done button
    /// pressed, all through input.
    /// </summary>
    internal static LevelCompleteScreen PlayToLevelComplete(EndLevelWorld w, BotOptions? options = null)
    {
        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        Assert.True(w.RunUntilStartScreen(), "no start screen");
        Assert.Equal("Level_001", EndLevelWorld.LevelName());

        // The level's customer has walked in and shows the order.
        var holder = CustomerManager.Instance!.Holder;
        Assert.NotNull(holder);
        Assert.NotNull(CustomerManager.Instance.ActiveCustomer);
        Assert.True(w.Host.RunUntil(() => holder!.LastHolderAnimation == CustomerHolder.ASK_FOR_CAKE_ANIM, 600), "the customer did not ask for the cake");

        var bot = new LevelBot(new PlayerInput(new HeadlessInputBackend()), options);
        var run = new FrameScript(bot.PlaySteps());
        string? atBakeStart = null;
        while (run.Step())
        {
            Assert.True(run.Frames < 60_000, "the play ran too long (" + LevelBot.Describe() + ")");
            w.Host.Step();
            if (atBakeStart == null && EndLevelWorld.Open<PopUpBaking>() != null && EndLevelWorld.Top() is GameScreen) atBakeStart = holder!.LastHolderAnimation;
        }
        // The bubble went once the bake began.
        Assert.Equal(CustomerHolder.HIDE_SPEECH_BUBBLE, atBakeStart);
        Assert.Equal(StageType.END, GameManager.Instance!.Stage);
        Assert.True(w.Host.RunUntil(() => EndLevelWorld.Top() is LevelCompleteScreen, 900), "no level-complete screen");
        return (LevelCompleteScreen)EndLevelWorld.Top()!;
    }

    /// <summary>
    /// Presses <paramref name="button"/> as the needle swings into the first slot, where it stays longest (to the
    /// dial's end and back), so the press lands on the slot shown; returns that slot.
    /// </summary>
    static int PressInTheEndSlot(EndLevelWorld w, EarningsQTE qte, Func<Button?> button, string what)
    {
        Assert.True(w.Host.RunUntil(() => GameView.Offered(button()) && GameView.DrawnScale(button()!) > 0.97f, 600), what + " was not offered: " + GameView.WhyNotOffered(button()));
        int last = -1;
        Assert.True(w.Host.RunUntil(() =>
        {
            int slot = qte.NearestSlot(), previous = last;
            last = slot;
            return slot == 0 && previous > 0;
        }, 1200), "the needle never swung into the first slot");
        Presses.PressWhenOffered(w.Host, button, what, 1);
        Assert.Equal(0, qte.NearestSlot());
        return 0;
    }

    [Fact]
    public void TheFirstLevelIsPaidByStarsAndMultiplierAndTheSecondLevelAndBalanceSurviveARestart()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            long balance;
            using (var w = new EndLevelWorld(dir, simulatedVideos: true))
            {
                var screen = PlayToLevelComplete(w);
                int stars = LevelManager.Instance!.LevelInstance!.JudgingSystemManager!.NumStars();
                long before = EndLevelWorld.Coins();
                Assert.InRange(stars, 1, 3);
                Assert.Equal(stars, screen.NumStarsEarned);
                Assert.Equal(ExpectedBase(stars), screen.EarningsOffered);

                // The multiplier: the slot under the needle at the press is paid once the simulated video has played.
                var qte = screen.EarningsQTE!;
                Assert.True(qte.IsNeedleMoving);
                int mult = qte.Mults[PressInTheEndSlot(w, qte, () => qte.RvButton, "the multiplier's video button")];
                // The simulated network plays the video; its close button shows once the video has run.
                var video = VTAds.Ads.FakeAdsMediator.Agent.RewardVideo!;
                Assert.True(w.Host.RunUntil(() => video.CountdownFinished && video.CloseButton is { Interactable: true }, 600), "the simulated video did not play");
                Assert.Equal(-1, qte.SelectedMult);
                Presses.PressWhenOffered(w.Host, () => video.CloseButton, "the video's close button", 600);
                Assert.True(w.Host.RunUntil(() => qte.SelectedMult != -1, 300), "the watched video paid nothing");
                Assert.Equal(mult, qte.SelectedMult);
                long expected = ExpectedBase(stars) * mult;
                w.Host.RunSeconds(LevelCompleteScreen.DELAY_BEFORE_COIN_REWARD + 0.1f);
                Assert.Equal(before + expected, EndLevelWorld.Coins());
                Assert.Equal(1, EndLevelWorld.ProgressLevel());

                // The customer reacts to the judged stars with the reaction of that count, then leaves.
                var holder = CustomerManager.Instance!.Holder!;
                Assert.True(w.Host.RunUntil(() => holder.LastHolderAnimation == CustomerHolder.ReactionState(stars), 300), "no reaction");
                var model = holder.CustomerModelAnimator!;
                w.Host.RunSeconds(0.5f);
                Assert.True(model.GetCurrentAnimatorStateInfo(0).IsName(EndLevelContent.ReactAnimations[stars - 1]) || model.GetNextAnimatorStateInfo(0).IsName(EndLevelContent.ReactAnimations[stars - 1]));
                Assert.Equal(stars, model.GetInteger(CustomerHolder.NUM_STARS_ANIM_PARAM));
                Assert.True(w.Host.RunUntil(() => holder.ReactionEffects[stars - 1].ActiveSelf, 300), "no reaction effect");
                Assert.DoesNotContain(AdLocations.Interstitial.QTE_IGNORED_INT, w.Interstitials);

                Assert.True(w.Host.RunUntil(() =>
                {
                    if (EndLevelWorld.Open<UnlockPopup>() is { } unlock
                        && GameView.ButtonWiredTo(unlock, nameof(UnlockPopup.OnContinueButtonPressed)) is { } carryOn && GameView.Offered(carryOn))
                        HeadlessTaps.Tap(w.Host, ScreenPoints.Reachable(carryOn)!.Value);
                    return EndLevelWorld.LevelName() == "Level_002" && EndLevelWorld.Top() is StartScreen { GameObject.ActiveInHierarchy: true };
                }, 1200), "the start screen of level 2 did not show");
                Assert.True(w.RunUntilStartScreen());
                var normal = ((StartScreen)EndLevelWorld.Top()!).ServeButton!.StartButtonConfigs.First(c => c.type == ServeButton.Type.NORMAL);
                Assert.Equal("Level 2", normal.buttonText!.Value);
                Assert.Equal(before + expected, EndLevelWorld.Coins());
                balance = EndLevelWorld.Coins();
            }

            using (var again = new EndLevelWorld(dir))
            {
                Assert.True(again.RunUntilLoaded(), "loading did not complete after the restart");
                Assert.True(again.RunUntilStartScreen(), "no start screen after the restart");
                Assert.Equal(1, EndLevelWorld.ProgressLevel());
                Assert.Equal("Level_002", EndLevelWorld.LevelName());
                Assert.Equal(balance, EndLevelWorld.Coins());
            }
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    /// <summary>
    /// Plays level 1 (carefully or carelessly) and declines the multiplier off its middle slot; the stars the
    /// played cake earned and the coins paid.
    /// </summary>
    static (int Stars, long Paid) PaidForDeclinedLevel(bool careless)
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            using var w = new EndLevelWorld(dir);
            var screen = PlayToLevelComplete(w, new BotOptions { Careless = careless });
            int stars = screen.NumStarsEarned;
            Assert.Equal(LevelManager.Instance!.LevelInstance!.JudgingSystemManager!.NumStars(), stars);
            long before = EndLevelWorld.Coins();
            var qte = screen.EarningsQTE!;
            Assert.True(w.Host.RunUntil(() => GameView.Offered(qte.DeclineButton), 600), "the decline button did not show");
            // Off the middle slot, where collecting would offer the last chance instead.
            Assert.NotEqual(qte.Mults.Count / 2, PressInTheEndSlot(w, qte, () => qte.DeclineButton, "the collect button"));
            Assert.Null(EndLevelWorld.Open<PopUpQTELastChance>());
            Assert.Equal(0, qte.SelectedMult);
            Assert.Equal(AdLocations.Interstitial.QTE_IGNORED_INT, screen.InterstitialLocation);
            // The advert layer refuses the interstitial (no provider) and the screen closes on its answer.
            Assert.True(w.Host.RunUntil(() => screen.IsClosed, 600), "the screen did not close");
            Assert.Equal("", screen.InterstitialLocation);
            Assert.Empty(w.RewardRequests);
            return (stars, EndLevelWorld.Coins() - before);
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void ThreeStarsPayMoreThanFewer()
    {
        var careful = PaidForDeclinedLevel(careless: false);
        var careless = PaidForDeclinedLevel(careless: true);
        Assert.Equal(3, careful.Stars);
        Assert.InRange(careless.Stars, 1, 2);
        Assert.Equal(ExpectedBaseFromDefaults(3), careful.Paid);
        Assert.Equal(ExpectedBaseFromDefaults(careless.Stars), careless.Paid);
        Assert.True(careful.Paid > careless.Paid, $"three stars paid {careful.Paid}, {careless.Stars} stars {careless.Paid}");
    }

    static long ExpectedBaseFromDefaults(int stars)
    {
        var settings = (VTFirebase.VexaGameSettings)VTFirebase.FirebaseScriptableObject.FromDefaultAsset(typeof(VTFirebase.VexaGameSettings), "VexaGameSettings",
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "FirebaseConfigs", "VexaGameSettings.json")))!;
        var level = settings.levelSettings!;
        long amount = (long)(level.levelMultiplierForCustomerEarnings * 1 * (float)level.baseAmountForCustomerEarnings);
        float factor = stars == 1 ? level.percentFor1StarBake : stars == 2 ? level.percentFor2StarBake : 1f;
        return (long)(factor * amount);
    }
}
