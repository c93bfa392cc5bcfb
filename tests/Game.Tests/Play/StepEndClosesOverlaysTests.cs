using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.Game.UI;

namespace Merivane.Game.Tests.Play;

/// <summary>
/// What a step opens over the booted game goes when the step ends, however the stage was ended: the decoration
/// picker with its step, the bake's control guide with its stage.
/// </summary>
public sealed class StepEndClosesOverlaysTests
{
    static bool AnyPicker() => EngineObject.FindObjectsOfType<PopUpPicker>().Any(p => p && p.IsAlive);

    static bool AnyConfiguredGuide() => EngineObject.FindObjectsOfType<ControlFTUE>().Any(g => g && g.IsAlive && g.IsConfigured);

    /// <summary>Plays level 1 into the glaze step with its picker open and built: the bake piped and baked, the cake levelled.</summary>
    static PopUpPicker IntoTheGlazeStep(PlayThrough play)
    {
        play.PressPlay();
        play.PipeUntilBakeButton();
        play.PressBakeAndHoldTheGauge();
        play.LevelTheCake();
        play.WaitForStage(StageType.GLAZING);
        play.WaitFor(() => PlayThrough.Open<PopUpPicker>() is { } p && p.Buttons.Count > 0, "the glaze picker");
        return PlayThrough.Open<PopUpPicker>()!;
    }

    // The player's done button once the glaze is poured; the stage's end event as the game raises it otherwise.
    public static TheoryData<string> GlazeStageEnds => new() { "picker's done button", "stage event" };

    [Theory]
    [MemberData(nameof(GlazeStageEnds))]
    public void TheGlazePickerClosesWhenItsStepEnds(string endedBy)
    {
        using var play = new PlayThrough();
        var picker = IntoTheGlazeStep(play);
        var glaze = play.Levels.CurrentLevel!.CurrentStep()!;
        Assert.Same(glaze, picker.OwnerStep);

        // Another step's end leaves it open.
        var knife = play.Levels.CurrentLevel!.Steps.First(s => s.StepType == StageType.KNIFE);
        GameplayEvents.SendOnStepEnded(knife);
        play.Host.RunFrames(5);
        Assert.False(picker.IsClosing, "the picker closed on another step's end");

        if (endedBy == "stage event") GameplayEvents.SendEndStageEvent(StageType.GLAZING);
        else
        {
            play.PourOrPipe(StageType.GLAZING);
            Assert.Same(picker, PlayThrough.Open<PopUpPicker>());
            play.PressContinue(StageType.GLAZING);
        }

        play.WaitFor(() => play.Game.Stage == StageType.END, "the glaze step to end");
        Assert.True(!picker || picker.IsClosing, "the picker is still open after its step ended");
        play.WaitFor(() => !AnyPicker(), "the picker to be gone");
        Assert.Null(PlayThrough.Open<PopUpPicker>());
    }

    [Fact]
    public void TheBakeGuideGoesWhenTheBakeStageEndsWithoutPiping()
    {
        using var play = new PlayThrough();
        Assert.False(BucketGameplay.GetBucket().GetBool(BucketGameplay.SEEN_CONTROL_FTUE, false), "a fresh game has seen the guide");
        play.PressPlay();
        play.WaitForStage(StageType.DOUGH);
        play.WaitFor(() => ControlFTUE.IsShowing() && AnyConfiguredGuide(), "the bake's control guide");

        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        play.WaitForStage(StageType.KNIFE);
        play.WaitFor(() => !AnyConfiguredGuide(), "the bake's guide to go");
        Assert.False(ControlFTUE.IsShowing(), "the nozzle would still ignore input");
        // Never confirmed by the player, so it shows again next time.
        Assert.False(BucketGameplay.GetBucket().GetBool(BucketGameplay.SEEN_CONTROL_FTUE, false));
    }

    [Fact]
    public void TheBakeGuideStaysWhileOtherStagesEnd()
    {
        using var play = new PlayThrough();
        play.PressPlay();
        play.WaitForStage(StageType.DOUGH);
        play.WaitFor(() => ControlFTUE.IsShowing() && AnyConfiguredGuide(), "the bake's control guide");

        GameplayEvents.SendEndStageEvent(StageType.KNIFE);
        play.Host.RunFrames(10);
        Assert.True(AnyConfiguredGuide() && ControlFTUE.IsShowing(), "the bake's guide went on another stage's end");
    }
}
