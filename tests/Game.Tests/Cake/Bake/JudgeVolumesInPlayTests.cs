using Merivane.Engine;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Tests.Play;
using Merivane.Game.UI;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>
/// The judge volumes of the booted game. The template placed on the tin of a level with an icing step keeps its
/// volumes asleep until a picker opens; when the player picks the tray they wake and register with the level's
/// judge, none of them scored by the dough's own surface.
/// </summary>
public sealed class JudgeVolumesInPlayTests
{
    static List<JudgeTrigger> Awake() =>
        EngineObject.FindObjectsOfType<JudgeTrigger>().Where(t => t && t.GameObject.ActiveInHierarchy).ToList();

    // Level_002 (it has an icing step) with the tray left to the player: its tray picker wakes the volumes.
    static (PlayThrough play, JudgingSystemManager judge) StartWithTheTrayPicker()
    {
        var play = new PlayThrough(progressIndex: 1);
        LevelStepBake.CustomTraysEnabled = () => true;
        // Load the player's level first, so the play button plays the very level changed here.
        play.WaitFor(() => PlayThrough.Top() is StartScreen { HasCompletedInitialSetup: true }, "the start screen");
        var load = play.Levels.LoadLevelNumber(-1);
        play.WaitFor(() => load.IsCompleted, "the player's level to load");
        load.GetAwaiter().GetResult();
        var bake = play.Levels.CurrentLevel!.GetStep<LevelStepBake>()!;
        bake.SetLevelChoices(bake.DoughConfig!.m_name, "");
        play.PressPlay();
        Assert.Equal("Level_002", play.Levels.CurrentLevel!.LevelName);
        play.WaitFor(() => PlayThrough.Open<PopUpPicker>() is { DecorationManager: TrayManager } p && p.Buttons.Count > 0, "the tray picker");
        play.Host.RunFrames(5);
        var picker = PlayThrough.Open<PopUpPicker>()!;
        play.Choose(picker.Buttons.First(b => b && b.IsUnlocked));
        play.PressDone(picker);
        play.WaitForStage(StageType.DOUGH);
        play.WaitFor(() => play.Nozzle != null && play.Nozzle.GetCanPipe() && play.Nozzle.CanUpdate, "the nozzle to take input");
        play.DismissGuide();
        play.Host.RunFrames(5);
        return (play, play.Instance.JudgingSystemManager!);
    }

    [Fact]
    public void AfterTheTrayPickerTheTemplatesVolumesAreAwakeRegisteredAndUnscored()
    {
        var (play, judge) = StartWithTheTrayPicker();
        using var _ = play;
        var awake = Awake();
        Assert.True(judge.m_numGoodColliders > 0 && judge.m_numBadColliders > 0, $"registered good {judge.m_numGoodColliders}, bad {judge.m_numBadColliders}");
        // Only the volumes of the tin in use count: those of a tin replaced in the picker are gone.
        Assert.Equal((judge.m_numGoodColliders, judge.m_numBadColliders), (awake.Count(t => t.IsGood), awake.Count(t => !t.IsGood)));
        // Nothing has been piped yet: the dough's own surface is no hit.
        Assert.Equal((0, 0), (judge.m_countGoodCollisions, judge.m_countBadCollisions));
    }

    [Fact]
    public void TheTemplatesVolumesOutliveTheTrayIntoTheIcingStep()
    {
        using var play = new PlayThrough(progressIndex: 1);
        play.PressPlay();
        Assert.Equal("Level_002", play.Levels.CurrentLevel!.LevelName);
        play.PipeUntilBakeButton();
        play.PressBakeAndHoldTheGauge();
        play.WaitFor(() => play.Game.Stage != StageType.DOUGH, "the dough stage to end");
        // The bake took its tray away; the icing is judged on the template's volumes, which must still be there.
        Assert.Empty(EngineObject.FindObjectsOfType<Tray>(true));
        var volumes = EngineObject.FindObjectsOfType<JudgeTrigger>(true);
        Assert.Contains(volumes, v => v.IsGood);
        Assert.Contains(volumes, v => !v.IsGood);
        Assert.All(volumes, v => Assert.Null(v.GetComponentInParent<Tray>(true)));
    }
}
