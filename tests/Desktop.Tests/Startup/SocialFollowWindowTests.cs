/*
 * Launches the game twice within one WindowRun and follows the social-follow invitation from
 * absence to a single payment. The first launch only watches for the popup until the start screen
 * is up. The second is a state machine stepped once a frame through offer, press, away and back,
 * with real pointer and focus changes made through XPointer. Each phase leaves its findings in
 * locals, which are asserted after the run has ended.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.TestSupport;
using VTCore;
using VTCore.SaveData;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Startup;

/// <summary>
/// The social-follow invitation in a real window with the built-in settings: not on the first launch, once over the
/// start screen on the second. Follow is pressed with the X pointer; the "browser" takes the keyboard as a real one
/// does, without minimising the window, and gives it back after the minimum time away; the reward is paid once.
/// </summary>
[Collection(DisplayCollection.Name)]
public class SocialFollowWindowTests
{
    static bool Showing() => EngineObject.FindObjectsOfType<SocialFollowPopup>().Any(p => p && p.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Reads the currency that game rewards are paid in. The game core and its bank must already
    /// exist, so the callback calls this only once the game is up.
    /// </summary>
    static long Balance()
    {
        var bank = Vevuzari.GameCore!.Bank!.BaseBank!;
        return bank.FetchCurrentMoney(bank.GetGameRewardCurrencyID());
    }

    [SkippableFact]
    public void TheInvitationShowsOnTheSecondLaunchAndAFollowAwayLongEnoughPaysOnce()
    {
        using var run = new WindowRun();
        Skip.IfNot(XPointer.Available, XPointer.NoXdotool);
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "social-follow");
        // Pictures left by an earlier run would otherwise satisfy the file checks at the end.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        string Shot(string name) => Path.Combine(folder, name + ".png");

        // The first launch: the start screen with no invitation.
        bool shownOnFirst = false;
        GameUp.Reset();
        run.AfterFrame = _ =>
        {
            // Latches, and is sampled before the finish check, so a popup visible on any observed
            // frame counts, the last one included.
            shownOnFirst |= Showing();
            if (GameUp.Now()) run.Finish();
        };
        run.Run(new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record(socialFollow: true);
                GameEntry.Configure();
            },
        }, 3000);
        Assert.True(GameUp.SetUp, "the first launch did not reach the start screen");
        Assert.False(shownOnFirst, "the invitation showed on the first launch");

        // The second launch.
        var opened = new List<string>();
        // The phase and its start time change together in Next. Some phases also push phaseAt
        // forward while a condition is unmet, so inPhase measures how long that condition has
        // held.
        string phase = "offer";
        float phaseAt = 0f;
        long window = 0, before = -1, after = -1;
        int pressedAt = -1, popups = 0;
        var payments = new List<long>();
        bool shownFlag = false;
        SocialFollowPopup? popup = null;

        void Next(string next)
        {
            phase = next;
            phaseAt = Time.UnscaledTime;
        }

        GameUp.Reset();
        run.AfterFrame = frame =>
        {
            float inPhase = Time.UnscaledTime - phaseAt;
            switch (phase)
            {
                case "offer":
                    popup ??= EngineObject.FindObjectsOfType<SocialFollowPopup>().FirstOrDefault(p => p && !p.IsClosing);
                    // The one-second wait starts only when the popup exists and the start screen
                    // is up.
                    if (popup == null || !GameUp.Now()) { phaseAt = Time.UnscaledTime; return; }
                    if (inPhase < 1f) return;
                    run.Save(Shot("1-invitation"));
                    popups = EngineObject.FindObjectsOfType<SocialFollowPopup>().Length;
                    before = Balance();
                    window = XPointer.FindWindow();
                    // The press phase does nothing until the window has keyboard focus, so focus
                    // is given here. The URL opener is also replaced before the click can reach
                    // the button.
                    XPointer.SetKeyboardFocus(window);
                    // The browser: it takes the keyboard from the window, which stays open.
                    Application.UrlOpener = url =>
                    {
                        opened.Add(url);
                        XPointer.SetKeyboardFocus(0);
                    };
                    var (x, y) = XPointer.WindowPixel(run.Host, XPointer.ScreenCentre((RectTransform)popup.FollowButton!.Transform));
                    XPointer.MoveTo(window, x, y);
                    Next("press");
                    break;
                case "press":
                    if (!Application.HasKeyboardFocus) return;
                    // The button is held across frames: pressed on frame 200, it is released on
                    // frame 204.
                    if (pressedAt < 0)
                    {
                        XPointer.Press();
                        pressedAt = frame;
                        return;
                    }
                    if (frame - pressedAt < 4) return;
                    XPointer.Release();
                    Next("away");
                    break;
                case "away":
                    // Time away counts from the first frame on which the link has been opened and
                    // the focus is gone.
                    if (opened.Count == 0 || Application.HasKeyboardFocus) { phaseAt = Time.UnscaledTime; return; }
                    // Still up while the player is away; back after more than the minimum time.
                    Assert.True(Showing(), "the invitation closed while the player was away");
                    if (inPhase < 1.5f) return;
                    run.Save(Shot("2-away"));
                    XPointer.SetKeyboardFocus(window);
                    Next("back");
                    break;
                case "back":
                    // Waits for the popup to go and for at least a second after the return,
                    // leaving time for a repeated payment to show in the balance and the list.
                    if (Showing() || inPhase < 1f) return;
                    after = Balance();
                    shownFlag = BucketCore.SocialFollowShown;
                    run.Save(Shot("3-paid"));
                    run.Finish();
                    break;
            }
        };
        run.Run(new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                GameEntry.Configure();
                // Collects each granted amount, so a second payment would lengthen the list and
                // fail the comparison with a single 100.
                VTSocialFollowPopupManager.OnRewardGranted += payments.Add;
            },
        }, 4000);

        // A run that stalled in an earlier phase is caught here, before its unset values are
        // compared.
        Assert.Equal("back", phase);
        Assert.Equal(1, popups);
        Assert.Equal(new[] { "https://tiktok.merivane.example/@merivane" }, opened);
        Assert.Equal(new long[] { 100 }, payments);
        // Checks the bank itself as well as the reward event: the balance must have risen by the
        // same 100.
        Assert.Equal(100, after - before);
        Assert.True(shownFlag);
        foreach (var name in new[] { "1-invitation", "2-away", "3-paid" }) Assert.True(File.Exists(Shot(name)), name);
    }
}
