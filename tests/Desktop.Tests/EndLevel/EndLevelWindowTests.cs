using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta.Customers;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.UI;

namespace Merivane.Desktop.Tests.EndLevel;

/// <summary>
/// Plays the first level in the window, as the headless end-to-end test does, and asks for a picture after each
/// step; the test writes the pictures from the window's last drawn frame.
/// </summary>
public sealed class PlayThroughDriver : Behaviour
{
    public Action<string>? Shoot;
    public readonly List<string> Steps = new();
    public bool Done;
    public string Failure = "";

    protected override void Start() => StartCoroutine(Play());

    static VTCore.UI.Screen? Top() => ScreenManager.Instance?.GetCurrentScreen();

    static T? Open<T>() where T : PopUpBase => FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    System.Collections.IEnumerator WaitFor(Func<bool> condition, string what, float seconds = 20f)
    {
        float end = Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (Time.UnscaledTime > end)
            {
                Failure = "timed out waiting for " + what;
                yield break;
            }
            yield return null;
        }
    }

    System.Collections.IEnumerator Settle(float seconds)
    {
        float end = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < end) yield return null;
    }

    System.Collections.IEnumerator Picture(string step)
    {
        // Two frames so the state just reached has been drawn.
        yield return null;
        yield return null;
        Steps.Add(step);
        Shoot?.Invoke(step);
    }

    System.Collections.IEnumerator Play()
    {
        yield return WaitFor(() => Top() is StartScreen { HasCompletedInitialSetup: true } && CustomerManager.Exist
            && CustomerManager.Instance!.Holder?.LastHolderAnimation == CustomerHolder.ASK_FOR_CAKE_ANIM, "the start screen and the customer");
        if (Failure.Length > 0) yield break;
        yield return Settle(0.8f);
        yield return Picture("01-start-screen-customer-asks");

        ((StartScreen)Top()!).OnPlayButtonPressed();
        var game = GameManager.Instance!;
        yield return WaitFor(() => Open<PopUpBaking>() != null && Top() is GameScreen, "the bake step");
        if (Failure.Length > 0) yield break;
        yield return Settle(1f);
        yield return Picture("02-bake");
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);

        yield return WaitFor(() => game.Stage == StageType.KNIFE && Open<PopUpLevelTheCake>() != null, "the knife step");
        if (Failure.Length > 0) yield break;
        yield return Settle(1f);
        yield return Picture("03-knife");
        game.PressedContinue();

        yield return WaitFor(() => game.Stage == StageType.GLAZING && Top() is GameScreen, "the glaze step");
        if (Failure.Length > 0) yield break;
        yield return Settle(1f);
        yield return Picture("04-glaze");
        ((GameScreen)Top()!).OnBakePressed();

        yield return WaitFor(() => Top() is LevelCompleteScreen, "the level-complete screen");
        if (Failure.Length > 0) yield break;
        var screen = (LevelCompleteScreen)Top()!;
        yield return Settle(1.2f);
        yield return Picture("05-level-complete-multiplier");

        screen.EarningsQTE!.OnRVPressed();
        // The simulated network plays the video; it is watched to its close button.
        var video = FakeAdsMediator.Agent.RewardVideo!;
        yield return WaitFor(() => video.CountdownFinished && video.CloseButton is { Interactable: true }, "the simulated video");
        if (Failure.Length > 0) yield break;
        yield return Picture("06-rewarded-video");
        video.CloseButton!.OnClick.Invoke();
        yield return WaitFor(() => screen.EarningsQTE.SelectedMult > 0, "the multiplier's payment");
        if (Failure.Length > 0) yield break;
        yield return Settle(0.6f);
        yield return Picture("07-paid-after-video");

        yield return WaitFor(() => screen.IsClosed, "the payment");
        if (Failure.Length > 0) yield break;
        yield return Settle(1.2f);
        yield return Picture("08-customer-reaction");

        yield return WaitFor(() =>
        {
            if (Open<UnlockPopup>() is { } unlock) unlock.OnContinueButtonPressed();
            return LevelManager.Instance?.CurrentLevel?.LevelName == "Level_002" && Top() is StartScreen { GameObject.ActiveInHierarchy: true };
        }, "the start screen of level 2");
        if (Failure.Length > 0) yield break;
        yield return Settle(2f);
        yield return Picture("09-next-level-start-screen");
        Done = true;
    }
}

[Collection(DisplayCollection.Name)]
public class EndLevelWindowTests
{
    [SkippableFact]
    public void ThePlayThroughLeavesAPicturePerStep()
    {
        using var run = new WindowRun();
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "endlevel");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        PlayThroughDriver? driver = null;
        var written = new List<string>();
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record();
                GameEntry.Configure();
                // The simulated network's settings of this run: quick fills and a two-second video.
                Resources.Register(FakeAdsMediator.SETTINGS_PATH, () =>
                {
                    var settings = VTAds.UI.AdsContent.DefaultSimulatedSettings();
                    settings.rewardVideoAdLoadDelay = 0.1f;
                    settings.rewardVideoAdCloseDelay = 2;
                    settings.rewardVideoAdNoFillRate = 0f;
                    return settings;
                });
                SceneManager.RegisterScene(GameScene.Name, scene =>
                {
                    GameScene.Build(scene);
                    driver = new GameObject("PlayThrough Driver").AddComponent<PlayThroughDriver>();
                    driver.Shoot = step =>
                    {
                        string file = Path.Combine(folder, step + ".png");
                        if (run.Host.Renderer?.SaveScreenshot(file) == true) written.Add(file);
                        if (step.StartsWith("09", StringComparison.Ordinal)) Application.Quit();
                    };
                });
            },
        };
        // A play-through that has failed ends the run there rather than at the frame budget.
        run.AfterFrame = _ =>
        {
            if (driver is { Failure.Length: > 0 }) run.Finish();
        };
        run.Run(options, 4000);

        Assert.NotNull(driver);
        Assert.Equal("", driver!.Failure);
        Assert.True(driver.Done, "the play-through did not finish; steps: " + string.Join(", ", driver.Steps));
        Assert.Equal(driver.Steps.Count, written.Count);
        foreach (var file in written)
        {
            var image = ImageCodec.Load(file);
            Assert.True(image.Width > 0 && image.Height > 0, file);
        }
    }
}
