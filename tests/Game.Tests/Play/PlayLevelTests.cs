/*
 * Drives a PlayThrough through a level's expected steps in order, checking after the tool work
 * that it left its mark on the cake: baked dough, no active cubes, new layers or new pieces. The
 * steps recorded from gameplay events are then compared with the list played, so a skipped or
 * reordered step fails.
 */
using Merivane.Game.Cake;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Play;

/// <summary>Whole levels played headless from the start screen's play button to the end sequence's stars.</summary>
public sealed class PlayLevelTests
{
    /// <summary>Levels by progress index and the steps they hold, together covering every step the level files use.</summary>
    public static TheoryData<int, string, StageType[]> Levels => new()
    {
        { 0, "Level_001", new[] { StageType.DOUGH, StageType.KNIFE, StageType.GLAZING } },
        { 11, "Level_012", new[] { StageType.DOUGH, StageType.KNIFE, StageType.GLAZING, StageType.ICING, StageType.SPRINKLES, StageType.TOPPINGS } },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelPlaysFromThePlayButtonThroughEveryStepToTheStars(int progressIndex, string levelName, StageType[] steps)
    {
        // Index 11 makes the constructor complete stages until progress reaches 11, which must
        // select Level_012.
        using var play = new PlayThrough(progressIndex);
        play.PressPlay();
        Assert.Equal(levelName, play.Levels.CurrentLevel!.LevelName);

        foreach (var stage in steps)
        {
            switch (stage)
            {
                case StageType.DOUGH:
                    play.PipeUntilBakeButton();
                    var gauge = play.PressBakeAndHoldTheGauge();
                    Assert.NotNull(gauge.Result);
                    // A full gauge does not itself end the stage, so the bake is checked only once
                    // the stage has moved on.
                    play.WaitFor(() => play.Game.Stage != StageType.DOUGH, "the dough stage to end");
                    Assert.True(play.Instance.TerrainDough!.HasBaked(), "the piped dough did not bake");
                    break;
                case StageType.KNIFE:
                    play.LevelTheCake();
                    Assert.DoesNotContain(CakeCube.Instances, c => c && c.GameObject.ActiveInHierarchy);
                    break;
                case StageType.GLAZING:
                case StageType.ICING:
                    // Glazing and icing add to the same list, so each is judged by growth: icing
                    // must add to whatever glazing left.
                    int layersBefore = play.Instance.TerrainDough!.GetIcings().Count;
                    play.PourOrPipe(stage);
                    Assert.True(play.Instance.TerrainDough!.GetIcings().Count > layersBefore, "no " + stage + " layer was made");
                    play.PressContinue(stage);
                    break;
                case StageType.SPRINKLES:
                case StageType.TOPPINGS:
                    // Read before shaking, as pieces from an earlier sprinkles step may still be
                    // counted when toppings start.
                    int piecesBefore = play.Instance.SprinkleController!.Spawned.Count;
                    play.Shake(stage);
                    Assert.True(play.Instance.SprinkleController!.Spawned.Count > piecesBefore, "the shaker spawned nothing in " + stage);
                    play.PressContinue(stage);
                    break;
            }
        }

        // A level may end with the cut-the-cake step added after its own.
        var played = steps.ToList();
        // Asks the loaded level, since the theory data does not list this step; the expected list
        // grows to match.
        if (play.Levels.CurrentLevel!.Steps.Any(s => s.StepType == StageType.CUT_THE_CAKE))
        {
            play.CutTheCake();
            played.Add(StageType.CUT_THE_CAKE);
        }

        int stars = play.WaitForEndSequence();
        Assert.InRange(stars, 1, 3);
        // Starts must match exactly, so a step started twice fails, while repeated end events are
        // collapsed and only their first-seen order counts.
        Assert.Equal(played, play.StartedSteps);
        Assert.Equal(played, play.EndedStages.Distinct());
    }
}
