using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using Merivane.Game.UI;
using Screen = Merivane.Engine.Screen;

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
    /// Plays level 1 from the start screen up to the level-complete screen: the bake is finished by its stage's
    /// end, the knife and the glaze by the screen's continue. <paramref name="beforeJudging"/> runs once the last
    /// step has ended, before the judge's stars are read.
    /// </summary>
    internal static LevelCompleteScreen PlayToLevelComplete(EndLevelWorld w, Action<JudgingSystemManager>? beforeJudging = null)
    {
        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        Assert.True(w.RunUntilStartScreen(), "no start screen");
        Assert.Equal("Level_001", EndLevelWorld.LevelName());

        // The level's customer has walked in and shows the order.
        var holder = CustomerManager.Instance!.Holder;
        Assert.NotNull(holder);
        Assert.NotNull(CustomerManager.Instance.ActiveCustomer);
        Assert.True(w.Host.RunUntil(() => holder!.LastHolderAnimation == CustomerHolder.ASK_FOR_CAKE_ANIM, 600), "the customer did not ask for the cake");

        ((StartScreen)EndLevelWorld.Top()!).OnPlayButtonPressed();
        var game = GameManager.Instance!;
        Assert.True(w.Host.RunUntil(() => EndLevelWorld.Open<PopUpBaking>() != null && EndLevelWorld.Top() is GameScreen, 900), "the bake step did not start");
        Assert.Equal(CustomerHolder.HIDE_SPEECH_BUBBLE, holder!.LastHolderAnimation);
        PlayBake(w);
        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.KNIFE && EndLevelWorld.Open<PopUpLevelTheCake>() != null, 900), "no knife step");
        game.PressedContinue();
        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.GLAZING && EndLevelWorld.Top() is GameScreen, 900), "no glaze step");
        w.Host.RunFrames(5);
        ((GameScreen)EndLevelWorld.Top()!).OnBakePressed();
        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.END, 900), "the glaze step did not end");
        var judge = LevelManager.Instance!.LevelInstance!.JudgingSystemManager!;
        beforeJudging?.Invoke(judge);
        Assert.True(w.Host.RunUntil(() => EndLevelWorld.Top() is LevelCompleteScreen, 900), "no level-complete screen");
        return (LevelCompleteScreen)EndLevelWorld.Top()!;
    }

    /// <summary>
    /// The bake with a scripted finger: held and circled over the tin until the bake button offers itself, the
    /// button pressed, then held again while the oven bakes.
    /// </summary>
    static void PlayBake(EndLevelWorld w)
    {
        var game = GameManager.Instance!;
        var baking = EndLevelWorld.Open<PopUpBaking>()!;
        var centre = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        int frame = 0;
        bool offered = w.Host.RunUntil(() =>
        {
            float a = frame++ / 40f * MathF.Tau;
            Input.FeedPointer(0, centre + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * (Screen.Width * 0.12f), true);
            return baking.BakeButton != null && baking.BakeButton.IsEnabledShown;
        }, 1200);
        Input.FeedPointer(0, centre, false);
        w.Host.RunFrames(10);
        Assert.True(offered, "piping never offered the bake button");
        baking.ButtonCallback_OnBakeButtonPressed();
        Assert.True(w.Host.RunUntil(() =>
        {
            Input.FeedPointer(0, centre, true);
            return game.Stage != StageType.DOUGH;
        }, 1800), "the bake did not end");
        Input.FeedPointer(0, centre, false);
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
                long before = -1;
                int stars = 0;
                var screen = PlayToLevelComplete(w, judge => stars = judge.NumStars());
                before = EndLevelWorld.Coins();
                Assert.InRange(stars, 1, 3);
                Assert.Equal(stars, screen.NumStarsEarned);
                Assert.Equal(ExpectedBase(stars), screen.EarningsOffered);

                // The multiplier: the slot under the needle at the press is paid once the simulated video has played.
                var qte = screen.EarningsQTE!;
                Assert.True(qte.IsNeedleMoving);
                int mult = qte.Mults[qte.NearestSlot()];
                qte.OnRVPressed();
                // The simulated network plays the video; its close button shows once the video has run.
                var video = VTAds.Ads.FakeAdsMediator.Agent.RewardVideo!;
                Assert.True(w.Host.RunUntil(() => video.CountdownFinished && video.CloseButton is { Interactable: true }, 600), "the simulated video did not play");
                Assert.Equal(-1, qte.SelectedMult);
                video.CloseButton!.OnClick.Invoke();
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
                    EndLevelWorld.Open<UnlockPopup>()?.OnContinueButtonPressed();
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

    /// <summary>Sets the judge's record so that the level earns <paramref name="stars"/> (1 or 3).</summary>
    static void Judge(JudgingSystemManager judge, int stars)
    {
        var level = LevelManager.Instance!.CurrentLevel!;
        judge.m_countGoodCollisions = judge.m_numGoodColliders;
        judge.m_countBadCollisions = stars == 3 ? 0 : 1000;
        if (stars == 3)
            foreach (var config in level.GetConfigs())
                if (config != null && config.IsUsedInJudging) judge.OnIngredientUsed(config);
        Assert.Equal(stars, judge.NumStars());
    }

    /// <summary>Plays level 1 to the judged stars and declines the multiplier off its middle slot; the coins paid.</summary>
    static long PaidForDeclinedLevel(int stars)
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            using var w = new EndLevelWorld(dir);
            var screen = PlayToLevelComplete(w, judge => Judge(judge, stars));
            long before = EndLevelWorld.Coins();
            var qte = screen.EarningsQTE!;
            Assert.True(w.Host.RunUntil(() => qte.DeclineButton!.GameObject.ActiveSelf, 600), "the decline button did not show");
            Assert.True(w.Host.RunUntil(() => qte.NearestSlot() != qte.Mults.Count / 2, 600));
            qte.OnCollectPressed();
            Assert.Equal(0, qte.SelectedMult);
            Assert.Equal(AdLocations.Interstitial.QTE_IGNORED_INT, screen.InterstitialLocation);
            // The advert layer refuses the interstitial (no provider) and the screen closes on its answer.
            Assert.True(w.Host.RunUntil(() => screen.IsClosed, 600), "the screen did not close");
            Assert.Equal("", screen.InterstitialLocation);
            Assert.Empty(w.RewardRequests);
            return EndLevelWorld.Coins() - before;
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void ThreeStarsPayMoreThanOne()
    {
        long one = PaidForDeclinedLevel(1);
        long three = PaidForDeclinedLevel(3);
        Assert.Equal(ExpectedBaseFromDefaults(1), one);
        Assert.Equal(ExpectedBaseFromDefaults(3), three);
        Assert.True(three > one, $"three stars paid {three}, one star {one}");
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
