/*
 * Plays a three-stage level while every interstitial request throws, and checks that the stage
 * loop still runs to its end. The failing request is put in place before the level is loaded, then
 * the stages are ended one by one as a player would. The journal, the console errors and the
 * loop's task show that the fault was logged and went no further.
 */
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Stage;

/// <summary>An advert layer that throws on a request must not strand the player in a level that cannot end.</summary>
public sealed class InterstitialFaultTests
{
    [Fact]
    public void ARequestThatThrowsIsLoggedAndEveryStageStillEndsAndTheEndSequenceRuns()
    {
        using var w = new StageWorld();
        int requests = 0;
        // The request is counted before it throws, so the count proves that the failure was met at
        // each stage and not skipped after the first.
        InterstitialManager.Request = (_, _) =>
        {
            requests++;
            throw new InvalidOperationException("advert layer broke");
        };
        var level = w.NewLevel("level_broken_ads", StageType.DOUGH, StageType.GLAZING, StageType.CUT_THE_CAKE);
        w.Load(level);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        foreach (var step in level.steps)
        {
            // On a timeout the message carries the journal, which shows the last step reached
            // before the level stuck.
            Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.Stage == step.StepType; }, 600),
                "stuck before " + step.StepType + "\n" + string.Join("\n", w.Journal));
            GameplayEvents.SendEndStageEvent(step.StepType);
        }
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.StageLoop.IsCompleted; }, 600), "the loop did not finish");

        Assert.Equal(3, requests);
        Assert.Equal(StageType.END, w.Manager.Stage);
        // The order matters here: each step ends once, in level order, and the end sequence
        // follows the last of them.
        Assert.Equal(new[] { "end DOUGH", "end GLAZING", "end CUT_THE_CAKE", "end sequence" }, w.Journal.Where(j => j.StartsWith("end", StringComparison.Ordinal)));
        Assert.Contains(w.Console.Errors, e => e.Contains("advert layer broke"));
        // A task that faulted also reports IsCompleted, so this check is what shows that no
        // exception escaped the loop.
        Assert.True(w.Manager.StageLoop.IsCompletedSuccessfully);
    }
}
