using System.Collections;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.EndLevel;
using Merivane.Game.Meta.Customers;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTAds.Ads;

namespace Merivane.Desktop.Tests.EndLevel;

/// <summary>
/// Plays the first level in the window through X pointer events alone, as the headless end-to-end test does (the
/// level bot plays the steps; the multiplier's video is watched), and leaves a picture per step from the window's
/// last drawn frame.
/// </summary>
[Collection(DisplayCollection.Name)]
public class EndLevelWindowTests
{
    /// <summary>The bot's moments of the steps that get a picture, and the picture's name.</summary>
    /// <summary>The step handed to the picture callback when the review card is drawn settled, before the bot answers it.</summary>
    internal const string ReviewCardMoment = "review-card";

    static readonly Dictionary<string, string> s_stepPictures = new()
    {
        ["dough-ready"] = "02-bake",
        ["knife-ready"] = "03-knife",
        ["glaze-ready"] = "04-glaze",
    };

    /// <summary>Frames until <paramref name="condition"/> holds, without closing what shows (the video is looked at).</summary>
    static IEnumerator Until(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i >= maxFrames) throw new BotException("timed out waiting for " + what + " (" + LevelBot.Describe() + ")");
            yield return null;
        }
    }

    /// <summary>Level 1 from its start screen to the start screen of level 2, a picture asked for at each step.</summary>
    internal static IEnumerator PlayLevelOne(LevelBot bot, Func<string, IEnumerator> picture)
    {
        yield return bot.Wait(() => LevelBot.ReadyStartScreen() != null && CustomerManager.Exist
            && CustomerManager.Instance!.Holder?.LastHolderAnimation == CustomerHolder.ASK_FOR_CAKE_ANIM, "the start screen and the customer");
        yield return bot.Frames(48);
        yield return picture("01-start-screen-customer-asks");

        yield return bot.PlaySteps();

        yield return bot.Wait(() => GameView.TopScreen() is LevelCompleteScreen, "the level-complete screen");
        var screen = (LevelCompleteScreen)GameView.TopScreen()!;
        var qte = screen.EarningsQTE!;
        yield return bot.Wait(() => GameView.Offered(qte.RvButton), "the multiplier's video button", detail: () => GameView.WhyNotOffered(qte.RvButton));
        yield return bot.Frames(60);
        yield return picture("05-level-complete-multiplier");

        yield return bot.TapWhenOffered(() => qte.RvButton, "the multiplier's video button");
        // The simulated network plays the video; it is watched to its close button.
        var video = FakeAdsMediator.Agent.RewardVideo!;
        yield return Until(() => video.CountdownFinished && GameView.Offered(video.CloseButton), "the simulated video");
        yield return picture("06-rewarded-video");
        yield return bot.Player.Tap(ScreenPoints.Reachable(video.CloseButton!)!.Value);
        yield return Until(() => qte.SelectedMult > 0, "the multiplier's payment");
        yield return bot.Frames(36);
        yield return picture("07-paid-after-video");

        yield return bot.Wait(() => screen.IsClosed, "the payment");
        yield return bot.Frames(72);
        yield return picture("08-customer-reaction");

        // The start screen may put an advert, an offer, an upgrade or the review card in the way first: the bot takes
        // them as a player does (the review card's own run takes its picture at the bot's "review-card" moment).
        yield return bot.WaitOnStartScreen(() => GameView.Open<UnlockPopup>() != null || GameView.Levels?.CurrentLevel?.LevelName == "Level_002", "the unlock pop-up or the next level");
        if (GameView.Open<UnlockPopup>() is { } unlock)
            yield return bot.TapWhenOffered(() => GameView.ButtonWiredTo(unlock, nameof(UnlockPopup.OnContinueButtonPressed)), "the unlock pop-up's continue");
        yield return bot.WaitOnStartScreen(() => GameView.Levels?.CurrentLevel?.LevelName == "Level_002" && GameView.TopScreen() is Merivane.Game.UI.StartScreen { GameObject.ActiveInHierarchy: true },
            "the start screen of level 2");
        yield return bot.Frames(120);
        yield return picture("09-next-level-start-screen");
    }

    /// <summary>
    /// Plays level 1 in the run's window with the bot at the X pointer (see <see cref="PlayLevelOne"/>); each picture
    /// asked for is handed to <paramref name="shoot"/> once its frame has been drawn; <paramref name="answers"/> lays down
    /// what the player answered before the run. Whether the play finished.
    /// </summary>
    internal static bool RunLevelOne(WindowRun run, Action<string> shoot, Action? answers = null, int maxFrames = 30000)
    {
        IEnumerator Picture(string step)
        {
            // Two frames so the state just reached has been drawn.
            yield return null;
            yield return null;
            shoot(step);
        }
        var script = new WindowScript(run, player =>
        {
            var bot = new LevelBot(player) { OnMoment = moment =>
            {
                if (s_stepPictures.TryGetValue(moment.Name, out var name)) shoot(name);
                else if (moment.Name == ReviewCardMoment) shoot(ReviewCardMoment);
            } };
            return PlayLevelOne(bot, Picture);
        });
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () => GameWindowSetup.Configure(answers),
        };
        run.Run(options, maxFrames);
        return script.Finished;
    }

    [SkippableFact]
    public void ThePlayThroughLeavesAPicturePerStep()
    {
        using var run = new WindowRun { OneStepPerFrame = true };
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "endlevel");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var steps = new List<string>();
        var written = new List<string>();
        bool finished = RunLevelOne(run, step =>
        {
            string file = Path.Combine(folder, step + ".png");
            run.Save(file);
            steps.Add(step);
            written.Add(file);
        });

        Assert.True(finished, "the play-through did not finish; steps: " + string.Join(", ", steps));
        Assert.Equal(new[] { "01-start-screen-customer-asks", "02-bake", "03-knife", "04-glaze", "05-level-complete-multiplier", "06-rewarded-video",
            "07-paid-after-video", "08-customer-reaction", "09-next-level-start-screen" }, steps);
        foreach (var file in written)
        {
            var image = ImageCodec.Load(file);
            Assert.True(image.Width > 0 && image.Height > 0, file);
        }
    }
}
