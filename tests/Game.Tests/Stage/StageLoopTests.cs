/*
 * Drives whole levels through the game manager's stage loop on a headless host and checks the
 * order of plays, interstitials and step ends. A test builds a StageWorld, loads a level of stub
 * steps, presses play, waits for the camera to reach the baking station, and then ends stages one
 * by one. The stubs and the scripted adverts write to one shared journal, which is the main
 * evidence of order. Further tests cover failing steps, a loop cancelled by a new level, refused
 * completions, the save on loading the next level, and the real advert layer refusing to show
 * anything.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;
using VTCore;
using VTCore.SaveData;
using VTCore.Utils;

namespace Merivane.Game.Tests.Stage;

public sealed class StageLoopTests
{
    /// <summary>
    /// END is left out because no step has it: it is the value the manager's stage takes once the
    /// last step is done.
    /// </summary>
    static readonly StageType[] s_allStages = Enum.GetValues<StageType>().Where(s => s != StageType.END).ToArray();

    /// <summary>
    /// Paired by position with s_allStages, so a change to the stage enum needs a matching change
    /// here. An empty string is still a request: the loop asks for an interstitial after that stage
    /// too, with a blank placement.
    /// </summary>
    static readonly string[] s_expectedPlacements =
        { "after_baking", "", "after_glazing", "after_icing", "after_sprinkles", "after_toppings", "" };

    /// <summary>Ends the current stage as the game's controls do, then lets the loop reach the interstitial.</summary>
    static void EndStage(StageWorld w, StageType stage)
    {
        Assert.Equal(stage, w.Manager.Stage);
        if (stage == StageType.DOUGH)
        {
            // The count is taken before the button press so that a stage-end event raised by the
            // press would show up as a difference.
            int ended = w.EndedStages.Count;
            w.Manager.PressedContinue(); // the bake ends with the dough's jump, not with the continue button
            Assert.Equal(ended, w.EndedStages.Count);
            GameplayEvents.SendEndStageEvent(stage);
        }
        else w.Manager.PressedContinue();
    }

    /// <summary>Runs frames until the condition holds; continuations may hop through the thread pool, so frames are not counted.</summary>
    static void Until(StageWorld w, Func<bool> condition, string what) =>
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return condition(); }, 600), what + "\n" + string.Join("\n", w.Journal));

    /// <summary>
    /// Needs w.Play() to have been called and FinishAdsAtOnce left off, since it waits for each
    /// advert to be pending before finishing it by hand.
    /// </summary>
    static void PlayThrough(StageWorld w, Merivane.Game.Level.Level level)
    {
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120), "the camera never reached the baking station");
        // This looks for the entry anywhere in the journal, so the journal must be cleared before
        // a second level or the first level's entry would satisfy it.
        Assert.True(w.Host.RunUntil(() => w.Journal.Contains("play " + StageType.DOUGH), 10));
        // Counting on from the present total lets the same check serve worlds with earlier
        // placements. Raising it by one per stage demands exactly one request each: a missing or
        // doubled interstitial fails.
        int ads = w.Placements.Count;
        foreach (var stage in level.steps.Select(s => s.StepType))
        {
            EndStage(w, stage);
            Until(w, () => w.PendingAds.Count > 0, "no interstitial after " + stage);
            Assert.Equal(++ads, w.Placements.Count);
            // The loop is held by the unfinished advert, so the stage can be expected to change
            // only after this call. After the last step it changes to END.
            w.FinishNextAd();
            Until(w, () => w.Manager.Stage != stage, "the stage did not advance after " + stage);
        }
        Until(w, () => w.Journal.Contains("end sequence"), "no end sequence");
    }

    [Fact]
    public void ALevelRunsFromTheStartScreenThroughEveryStageToItsCompletionAndTheNextLevelStartsAfresh()
    {
        using var w = new StageWorld();
        var progress = w.Core.Progress;
        int startIndex = progress.CurrentLevel;
        var transitions = new List<(CameraController.CameraTransitionType, CameraController.CameraTransitionPoint)>();
        GameplayEvents.CameraTransition += (t, p) => transitions.Add((t, p));

        var first = w.NewLevel("level_a", s_allStages);
        w.Load(first);
        // Kept so that the second load can be shown to build a new instance and to drop this one.
        var firstInstance = w.Levels.LevelInstance;
        w.Play();

        Assert.Equal(1, w.GameStartedCount);
        Assert.Equal(new[] { (CameraController.CameraTransitionType.TO_BAKING_STATION, CameraController.CameraTransitionPoint.STARTED) }, transitions);
        Assert.False(w.Manager.CameraTransitionToGameplayComplete.IsCompleted);
        w.Host.RunSeconds(0.5f);
        // Half a second after play the camera is still on its way, which is why PlayThrough waits
        // on this task before it ends any stage.
        Assert.False(w.Manager.CameraTransitionToGameplayComplete.IsCompleted);

        PlayThrough(w, first);

        Assert.Equal(s_expectedPlacements, w.Placements);
        Assert.Equal(CameraController.CameraTransitionPoint.ENDED, transitions.Last().Item2);
        Assert.Equal(StageType.END, w.Manager.Stage);
        // Each step: play, its interstitial, then its end; the end sequence only after the last.
        var expectedJournal = s_allStages.Zip(s_expectedPlacements)
            .SelectMany(p => new[] { "play " + p.First, "ad " + p.Second, "end " + p.First }).Append("end sequence");
        // Comparing the whole list also rules out extra entries. The first stage gives "play
        // DOUGH", "ad after_baking", "end DOUGH"; seven stages give 21 entries plus the closing
        // "end sequence".
        Assert.Equal(expectedJournal, w.Journal);
        Assert.True(w.Manager.IsEndSequenceRunning);

        // The cake turns until the level-complete flow ends the sequence.
        var cake = w.Manager.CakeRoot!;
        w.Host.RunSeconds(1.5f);
        var turning = cake.LocalRotation;
        Assert.NotEqual(Quaternion.Identity, turning);
        w.Manager.FinishEndOfLevelSequence();
        // Lets the finished sequence wind down before the rotation is sampled; the ten frames that
        // follow then show that the cake stands still.
        w.Host.RunFrames(2);
        Assert.False(w.Manager.IsEndSequenceRunning);
        var stopped = cake.LocalRotation;
        w.Host.RunFrames(10);
        Assert.Equal(stopped, cake.LocalRotation);

        Assert.True(w.Manager.CompleteCurrentStageAndSave("level_a"));
        Assert.Equal(startIndex + 1, progress.CurrentLevel);
        // Reads the preference file from disk, so the new index must have been written out and not
        // merely changed in memory. Spaces are stripped so that the JSON layout does not matter.
        var stored = SaveFixture.InnerJson(SaveFixture.ReadPreferenceFile(w.Core.Analytics.DataDir)["BUCKET_GAME_CORE"].GetString()!);
        Assert.Contains("\"progress_manager_level_index\":" + (startIndex + 1), stored.Replace(" ", ""));

        // The next level: a fresh instance and a fresh loop.
        w.Manager.LoadNextLevel();
        Assert.True(w.Manager.IsLoadingNextLevel);
        var second = w.NewLevel("level_b", StageType.DOUGH, StageType.TOPPINGS);
        // Both lists belong to the world, not to a level, so they are emptied before the second
        // level adds to them.
        w.Journal.Clear();
        w.Placements.Clear();
        w.Load(second);
        Assert.NotSame(firstInstance, w.Levels.LevelInstance);
        // The old instance is checked for destruction only after one more frame has run.
        w.Host.Step();
        Assert.False(firstInstance!.IsAlive);
        w.Play();
        Assert.False(w.Manager.IsLoadingNextLevel);
        Assert.Equal(2, w.Manager.StageLoopRuns);
        Assert.Equal(2, w.GameStartedCount);
        PlayThrough(w, second);
        // The placement follows the kind of stage, not its position: TOPPINGS is second here and
        // still gives "after_toppings".
        Assert.Equal(new[] { "after_baking", "after_toppings" }, w.Placements);
        Assert.True(w.Manager.IsEndSequenceRunning);
        w.Manager.FinishEndOfLevelSequence();
        Assert.True(w.Manager.CompleteCurrentStageAndSave("level_b"));
        Assert.Equal(startIndex + 2, progress.CurrentLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingStepEndOrPlayIsLoggedAndTheLevelStillReachesItsEndSequence(bool failPlay)
    {
        using var w = new StageWorld { FinishAdsAtOnce = true };
        var level = w.NewLevel("level_fail", StageType.DOUGH, StageType.GLAZING, StageType.CUT_THE_CAKE);
        // The broken step sits in the middle, so the test sees both that the loop reaches it and
        // that it goes on to CUT_THE_CAKE afterwards.
        var broken = (StubStep)level.steps[1];
        if (failPlay) broken.FailOnPlay = true;
        else broken.FailOnEnd = true;
        w.Load(level);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        Until(w, () => w.Manager.Stage != StageType.DOUGH, "the bake did not end");
        // When play fails no end event is sent, so the loop has to leave GLAZING on its own. When
        // the end fails, the stage must first be ended in the normal way to reach the fault.
        if (!failPlay) GameplayEvents.SendEndStageEvent(StageType.GLAZING);
        Until(w, () => w.Manager.Stage == StageType.CUT_THE_CAKE, "the glazing did not end");
        GameplayEvents.SendEndStageEvent(StageType.CUT_THE_CAKE);
        Until(w, () => w.Manager.StageLoop.IsCompleted, "the loop did not finish");

        Assert.Equal(StageType.END, w.Manager.Stage);
        Assert.Contains("end sequence", w.Journal);
        // The failing step still asks for its interstitial, so there are three placements for
        // three steps in both cases.
        Assert.Equal(new[] { "after_baking", "after_glazing", "" }, w.Placements);
        Assert.Contains(w.Console.Errors, e => e.Contains(failPlay ? "play of GLAZING broke" : "end of GLAZING broke"));
        // IsCompleted would also be true for a faulted or cancelled task; this shows that the
        // step's exception did not escape the loop.
        Assert.True(w.Manager.StageLoop.IsCompletedSuccessfully);
    }

    [Fact]
    public void ANewLevelStartCancelsTheLoopStillRunning()
    {
        using var w = new StageWorld { FinishAdsAtOnce = true };
        var first = w.NewLevel("level_one", StageType.DOUGH, StageType.KNIFE);
        w.Load(first);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        // Held in a local because the manager's StageLoop refers to the new run once the second
        // level starts. With no end event sent, this loop is still waiting in DOUGH.
        var oldLoop = w.Manager.StageLoop;
        Assert.False(oldLoop.IsCompleted);

        var second = w.NewLevel("level_two", StageType.DOUGH);
        w.Load(second);
        w.Play();
        Until(w, () => oldLoop.IsCompleted, "the old loop was not cancelled");
        Assert.Contains(w.Console.Lines, l => l.Text.Contains("cancels the stage loop still running"));

        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        // Both levels begin with DOUGH, so an old loop still listening would react to this event
        // as well, add a second "after_baking" and go on to play KNIFE.
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        Until(w, () => w.Manager.StageLoop.IsCompleted, "the new loop did not finish");
        // Only the new level's loop asked for an interstitial, and its level ended after its one step.
        Assert.Equal(new[] { "after_baking" }, w.Placements);
        Assert.Equal(StageType.END, w.Manager.Stage);
        Assert.Contains("end sequence", w.Journal);
        Assert.DoesNotContain("play " + StageType.KNIFE, w.Journal);
    }

    [Fact]
    public void CompletionIsRefusedForAFreeBakeAStaleAndARepeatedLevel()
    {
        using var w = new StageWorld();
        var progress = w.Core.Progress;

        var freeBake = w.NewLevel("free", StageType.DOUGH);
        freeBake.levelType = Merivane.Game.Level.Level.SHOP_DEFINE;
        w.Load(freeBake);
        int before = progress.CurrentLevel;
        Assert.False(w.Manager.CompleteCurrentStageAndSave("free"));
        Assert.Equal(before, progress.CurrentLevel);
        Assert.Contains(w.Console.Lines, l => l.Level == LogLevel.Warning && l.Text == "[PROGRESSION] Ignoring Free Bake completion, level id: free");
        // Either no preference file or a file without the core bucket counts as nothing saved. The
        // existence test comes first so that a missing file is not read.
        Assert.False(File.Exists(SaveFixture.PreferencesFile(w.Core.Analytics.DataDir)) &&
                     SaveFixture.ReadPreferenceFile(w.Core.Analytics.DataDir).ContainsKey("BUCKET_GAME_CORE"),
            "a refused completion saved");

        var customer = w.NewLevel("level_x", StageType.DOUGH);
        w.Load(customer);
        Assert.False(w.Manager.CompleteCurrentStageAndSave("level_old"));
        Assert.Contains(w.Console.Lines, l => l.Level == LogLevel.Warning &&
            l.Text == "[PROGRESSION] Ignoring stale completion for level id: level_old; currently loaded level id: level_x");
        Assert.Equal(before, progress.CurrentLevel);

        Assert.True(w.Manager.CompleteCurrentStageAndSave("level_x"));
        Assert.Equal(before + 1, progress.CurrentLevel);
        Assert.Contains(w.Console.Lines, l => l.Level == LogLevel.Info &&
            l.Text == $"[PROGRESSION] CompleteStage level before: {before}, level after: {before + 1}, level completed: True, level id: level_x");

        // A repeat at the same progress index (a second call after the index was put back) is a duplicate.
        progress.OverrideLevel(before);
        // Take a starting index of 3: the first completion moves it to 4, the override puts it
        // back to 3, and this call is refused, leaving it at 3.
        Assert.False(w.Manager.CompleteCurrentStageAndSave("level_x"));
        Assert.Equal(before, progress.CurrentLevel);
        Assert.Contains(w.Console.Lines, l => l.Level == LogLevel.Warning &&
            l.Text == $"[PROGRESSION] Ignoring duplicate completion for level {before}, level id: level_x");
    }

    [Fact]
    public void LoadNextLevelTwiceSavesOnceUntilTheNextLevelStarts()
    {
        using var w = new StageWorld();
        string dataDir = w.Core.Analytics.DataDir;
        // Reads the stored copy afresh on each call, so it can differ from the bucket in memory.
        string StoredProbe() => SaveFixture.InnerJson(SaveFixture.ReadPreferenceFile(dataDir)[BucketGameplay.BUCKET_KEY].GetString()!).Replace(" ", "");

        BucketGameplay.GetBucket().SetInt("probe", 1);
        w.Manager.LoadNextLevel();
        Assert.True(w.Manager.IsLoadingNextLevel);
        Assert.Contains("\"probe\":1", StoredProbe());

        BucketGameplay.GetBucket().SetInt("probe", 2);
        w.Manager.LoadNextLevel();
        // Memory holds 2 while the disk still holds 1, which shows that the second call skipped
        // the save while a load was already under way.
        Assert.Contains("\"probe\":1", StoredProbe());

        // The next level's start clears the flag, and the following load saves again.
        w.Load(w.NewLevel("level_next", StageType.DOUGH));
        // LevelStarted is enough to clear the flag; the RegisterLevel half of the play button is
        // not needed.
        w.Manager.LevelStarted();
        Assert.False(w.Manager.IsLoadingNextLevel);
        w.Manager.LoadNextLevel();
        Assert.Contains("\"probe\":2", StoredProbe());
    }
}

public sealed class StageLoopWithTheAdvertLayerTests
{
    [Fact]
    public void ALevelPlaysThroughWhenTheAdvertLayerRefusesEveryInterstitial()
    {
        using var w = new StageWorld();
        var ads = new GameObject("AdsManager").AddComponent<VTAds.Ads.AdsManager>();
        ads.Initialise();
        // The checker gets an empty provider list, so there is no provider that could show an
        // interstitial.
        ads.InitialiseAdSystems(new VTAds.Ads.AdsProviderChecker(new List<VTAds.Ads.AdsProviderBase>()));
        Vevuzari.InitialiseAdsVevuzari(ads);
        // Must follow the StageWorld constructor, which installs its own scripted request. From
        // here no placement or "ad" entry is recorded, so the test relies on stages and step ends.
        InterstitialManager.Request = Vantoro.ShowInterstitialAd;

        var level = w.NewLevel("level_ads", StageType.DOUGH, StageType.KNIFE, StageType.SPRINKLES);
        w.Load(level);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        foreach (var step in level.steps)
        {
            // The next stage appears only once the refused request has let the loop go on, so a
            // lost callback would time out here and name the step.
            Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.Stage == step.StepType; }, 600), "stuck before " + step.StepType);
            GameplayEvents.SendEndStageEvent(step.StepType);
        }
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.StageLoop.IsCompleted; }, 600), "the loop waited on a refused interstitial");
        Assert.Equal(StageType.END, w.Manager.Stage);
        Assert.Contains("end sequence", w.Journal);
        // "end sequence" shares the prefix of the step entries and is filtered out, leaving one
        // end per step in level order.
        Assert.Equal(new[] { "end DOUGH", "end KNIFE", "end SPRINKLES" }, w.Journal.Where(j => j.StartsWith("end ", StringComparison.Ordinal) && j != "end sequence"));
    }
}
