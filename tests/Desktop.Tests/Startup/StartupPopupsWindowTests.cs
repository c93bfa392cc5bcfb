using Merivane.Desktop.Tests.EndLevel;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.Platform.Consent;
using Merivane.Platform.Review;
using Merivane.TestSupport;
using VTCore.SaveData;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Startup;

/// <summary>
/// The first start of the game in a real window, answered with the mouse through X: the splash, the consent dialog
/// over the loading screen, "No thanks", the terms, "Accept", the start screen; minimising and restoring the window
/// schedule and cancel the reminder; a second start on the same folder asks nothing.
/// </summary>
[Collection(DisplayCollection.Name)]
public class StartupPopupsWindowTests
{
    static string Folder(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Presses and releases the mouse over a control over a few frames, saving a picture while it is held.</summary>
    sealed class MouseClick
    {
        readonly WindowRun m_run;
        readonly long m_window;
        readonly string m_heldShot;
        int m_pressedAt = -1;

        public MouseClick(WindowRun run, long window, RectTransform target, string heldShot)
        {
            m_run = run;
            m_window = window;
            m_heldShot = heldShot;
            var (x, y) = XPointer.WindowPixel(run.Host, XPointer.ScreenCentre(target));
            XPointer.MoveTo(window, x, y);
        }

        /// <summary>Steps the click once a frame; true once the button has been released.</summary>
        public bool Step(int frame)
        {
            if (m_pressedAt < 0)
            {
                XPointer.Press();
                m_pressedAt = frame;
                return false;
            }
            if (frame - m_pressedAt == 4) m_run.Save(m_heldShot);
            if (frame - m_pressedAt < 6) return false;
            XPointer.Release();
            return true;
        }
    }

    static bool Showing<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Any(c => c && c.GameObject.ActiveInHierarchy);

    [SkippableFact]
    public void TheFirstStartIsAnsweredWithTheMouseAndTheSecondAsksNothing()
    {
        using var run = new WindowRun();
        Skip.IfNot(XPointer.Available, XPointer.NoXdotool);
        string folder = Folder("startup-popups");
        string Shot(string name) => Path.Combine(folder, name + ".png");
        var console = new ConsoleCapture();
        long window = 0;
        string phase = "splash";
        float phaseAt = 0f;
        MouseClick? click = null;
        Task? minimise = null;
        var seen = new List<string>();

        void Next(string next)
        {
            phase = next;
            phaseAt = Time.UnscaledTime;
            seen.Add(next);
        }

        bool Lines(string fragment) => console.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

        GameUp.Reset();
        run.AfterFrame = frame =>
        {
            float inPhase = Time.UnscaledTime - phaseAt;
            switch (phase)
            {
                case "splash":
                    if (frame != 20) return;
                    run.Save(Shot("1-splash"));
                    window = XPointer.FindWindow();
                    Next("consent");
                    break;
                case "consent":
                    var dialog = EngineObject.FindObjectOfType<DesktopConsentDialog>();
                    if (dialog == null) { phaseAt = Time.UnscaledTime; return; }
                    if (inPhase < 0.5f) return;
                    run.Save(Shot("2-consent-over-loading"));
                    click = new MouseClick(run, window, (RectTransform)dialog.DeclineButton.Transform, Shot("3-no-thanks-pressed"));
                    Next("decline");
                    break;
                case "decline":
                    if (click!.Step(frame)) Next("terms");
                    break;
                case "terms":
                    var terms = EngineObject.FindObjectsOfType<VTTermsOfUsePopup>().FirstOrDefault(p => p && !p.IsClosing);
                    if (terms == null) { phaseAt = Time.UnscaledTime; return; }
                    if (inPhase < 1f) return;
                    run.Save(Shot("4-terms"));
                    var accept = terms.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "Button");
                    click = new MouseClick(run, window, (RectTransform)accept.Transform, Shot("5-accept-pressed"));
                    Next("accept");
                    break;
                case "accept":
                    if (click!.Step(frame)) Next("start");
                    break;
                case "start":
                    if (!GameUp.Now()) return;
                    run.Save(Shot("6-start-screen"));
                    // Minimised until the reminder is scheduled; the world stands still meanwhile, so the restore
                    // comes from outside the frame loop.
                    minimise = Task.Run(() =>
                    {
                        XPointer.SetMinimised(window, true);
                        SpinWait.SpinUntil(() => Lines("scheduled for"), TimeSpan.FromSeconds(20));
                        XPointer.SetMinimised(window, false);
                    });
                    Next("minimised");
                    break;
                case "minimised":
                    if (!minimise!.IsCompleted || !Lines("cancelled")) return;
                    run.Save(Shot("7-restored"));
                    run.Finish();
                    break;
            }
        };
        run.Run(new HostOptions
        {
            Configure = () =>
            {
                console.Attach();
                GameEntry.Configure();
            },
            FirstScene = GameEntry.FirstScene,
        }, 6000);
        console.Dispose();

        Assert.Equal(new[] { "consent", "decline", "terms", "accept", "start", "minimised" }, seen);
        Assert.True(minimise!.IsCompletedSuccessfully);
        Assert.Contains(console.Lines, l => l.Text.Contains("Local notification") && l.Text.Contains("scheduled for") && l.Text.Contains("Your oven misses you!"));
        Assert.Contains(console.Lines, l => l.Text.Contains("Local notification") && l.Text.Contains("cancelled"));
        foreach (var name in new[] { "1-splash", "2-consent-over-loading", "3-no-thanks-pressed", "4-terms", "5-accept-pressed", "6-start-screen", "7-restored" })
            Assert.True(File.Exists(Shot(name)), name);

        // The consent dialog's card is drawn over the dimmed loading screen: cream at the middle height, inside the
        // card's margin, and the veil's dusk above the card.
        var consent = ImageCodec.Load(Shot("2-consent-over-loading"));
        var card = consent.PixelFromTop(consent.Width * 70 / 540, consent.Height / 2);
        Assert.True(card.r > 240 && card.g > 230 && card.b > 215, $"no cream card in the middle ({card.r},{card.g},{card.b})");
        var veil = consent.PixelFromTop(consent.Width / 2, consent.Height * 40 / 960);
        Assert.True(veil.r < 230 && veil.r > veil.b, $"no veil over the loading screen ({veil.r},{veil.g},{veil.b})");

        // The second start on the same folder reaches the start screen with neither dialog.
        bool dialogSeen = false, termsSeen = false;
        GameUp.Reset();
        run.AfterFrame = _ =>
        {
            dialogSeen |= Showing<DesktopConsentDialog>();
            termsSeen |= Showing<VTTermsOfUsePopup>();
            if (!GameUp.Now()) return;
            run.Save(Shot("8-second-start"));
            run.Finish();
        };
        run.Run(new HostOptions { Configure = GameEntry.Configure, FirstScene = GameEntry.FirstScene }, 3000);
        Assert.True(GameUp.SetUp, "the second start did not reach the start screen");
        Assert.False(dialogSeen);
        Assert.False(termsSeen);
    }

    [SkippableFact]
    public void TheReviewCardShowsOnceAtTheStartScreenAfterTheThirdPlay()
    {
        using var run = new WindowRun { OneStepPerFrame = true };
        string folder = Folder("review-card");
        int cardsAtEnd = -1, cardsWhenUp = -1;
        bool cardUp = false, cardUpAtEnd = true;
        bool finished = Merivane.Desktop.Tests.EndLevel.EndLevelWindowTests.RunLevelOne(run, step =>
        {
            var review = (DesktopInAppReview)InAppReview.Current;
            if (step == Merivane.Desktop.Tests.EndLevel.EndLevelWindowTests.ReviewCardMoment)
            {
                run.Save(Path.Combine(folder, "review-card.png"));
                cardsWhenUp = review.CardsShown;
                cardUp = review.IsCardShowing;
            }
            else if (step.StartsWith("09", StringComparison.Ordinal))
            {
                cardsAtEnd = review.CardsShown;
                cardUpAtEnd = review.IsCardShowing;
            }
        }, answers: () =>
        {
            StartupAnswers.Record();
            // Two plays on earlier days: the level played now is the third.
            var stats = new BucketUseStats();
            stats.LoadFromDisk();
            stats.SetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, 2);
            stats.SaveToDisk(true);
            Preferences.Save();
        });

        Assert.True(finished, "the play of level 1 did not finish");
        Assert.True(cardUp, "the review card was not up at the start screen after the third play");
        Assert.Equal(1, cardsWhenUp);
        // Answered "Not now", it stays down on the next level's start screen.
        Assert.False(cardUpAtEnd);
        Assert.Equal(1, cardsAtEnd);
        var image = ImageCodec.Load(Path.Combine(folder, "review-card.png"));
        // The cream card, between its stars and its button, over the dimmed start screen.
        var card = image.PixelFromTop(image.Width * 90 / 540, image.Height * 560 / 960);
        Assert.True(card.r > 240 && card.g > 230 && card.b > 215, $"no card on the start screen ({card.r},{card.g},{card.b})");
    }
}
