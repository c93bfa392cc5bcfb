using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Tests.Play;
using Merivane.Game.UI;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>
/// The first level's bake step in the booted game with the tray and dough left to the player: both pickers open in
/// turn, what is chosen there is what gets piped and baked, and the step ends with the judge's stars.
/// </summary>
public sealed class BakeStepPickersPlayTests
{
    static DecorationConfig ChooseAndClose(PlayThrough play, Type catalogue, int skip)
    {
        play.WaitFor(() => PlayThrough.Open<PopUpPicker>() is { } p && catalogue.IsInstanceOfType(p.DecorationManager) && p.Buttons.Count > skip,
            "the picker of " + catalogue.Name);
        play.Host.RunFrames(5);
        var picker = PlayThrough.Open<PopUpPicker>()!;
        // Not the catalogue's first entry, so a choice that is ignored shows.
        var button = picker.Buttons.Where(b => b && b.IsUnlocked).Skip(skip).FirstOrDefault();
        Assert.True(button != null, picker.DecorationManager?.GetType().Name + ": " + string.Join(",", picker.Buttons.Select(b => b.DecorationConfig?.m_name + ":" + b.IsUnlocked + ":" + b.DecorationConfig?.UnlockConfig?.Type + ":" + b.DecorationConfig?.UnlockConfig?.IsUnlocked())));
        var chosen = play.Choose(button!);
        play.PressDone(picker);
        play.WaitFor(() => !picker || picker.IsClosing, "the picker to close");
        return chosen;
    }

    [Fact]
    public void TheTrayThenTheDoughPickerOpenAndTheirChoicesArePipedAndBaked()
    {
        using var play = new PlayThrough();
        LevelStepBake.CustomTraysEnabled = () => true;
        var bake = play.Levels.CurrentLevel!.GetStep<LevelStepBake>()!;
        Assert.Equal("Level_001", play.Levels.CurrentLevel!.LevelName);
        bake.SetLevelChoices("", "");
        // A new player has one tray and one dough; a second of each bought earlier makes the choice visible.
        foreach (var id in new[] { "tray_square", "dough_chocolate" })
            Merivane.Game.Content.Decor.DecorContent.Get(id)!.UnlockConfig!.ForceUnlock();
        Assert.True(bake.WillLevelBeCustomTray());
        Assert.True(bake.WillLevelBeCustomDough());
        int pickersShown = 0, trayAway = 0, endBaking = 0;
        GameplayEvents.TrayHasMovedAway += () => trayAway++;
        GameplayEvents.EndBaking += () => endBaking++;
        VTCore.Events.CoreEvents.PopupShown += p => { if (p is PopUpPicker) pickersShown++; };

        play.PressPlay();
        var tray = ChooseAndClose(play, typeof(TrayManager), 1);
        var dough = ChooseAndClose(play, typeof(DoughManager), 1);
        Assert.Equal(2, pickersShown);

        Assert.Same(tray, play.Instance.chosenTray);
        Assert.Same(dough, bake.DoughConfig);
        Assert.NotEqual("tray_round", tray.m_name);
        Assert.NotEqual("dough_vanilla", dough.m_name);

        play.PipeUntilBakeButton();
        Assert.Same(((DoughConfig)dough).DoughMaterial, play.Instance.DoughController!.DoughMaterial);
        var gauge = play.PressBakeAndHoldTheGauge();
        Assert.NotNull(gauge.Result);
        play.WaitFor(() => play.Game.Stage != StageType.DOUGH, "the dough stage to end");
        Assert.Contains(StageType.DOUGH, play.EndedStages);
        // The jump out of the tin ran: the tray moved away and the bake ended once.
        Assert.Equal((1, 1), (trayAway, endBaking));
        Assert.True(play.Instance.TerrainDough!.HasBaked());
        // The first level places no judge volumes (it has no icing step): the judge scores what was used.
        int stars = play.Instance.JudgingSystemManager!.NumStars();
        Assert.InRange(stars, 1, 3);
    }

    [Fact]
    public void TheStepGoesOnWhenTheTrayPickersOutroIsRefused()
    {
        using var play = new PlayThrough();
        LevelStepBake.CustomTraysEnabled = () => true;
        play.Levels.CurrentLevel!.GetStep<LevelStepBake>()!.SetLevelChoices("dough_vanilla", "");
        play.PressPlay();
        play.WaitFor(() => PlayThrough.Open<PopUpPicker>() is { DecorationManager: TrayManager } p && p.Buttons.Count > 0, "the tray picker");
        play.Host.RunFrames(5);
        var picker = PlayThrough.Open<PopUpPicker>()!;
        // Its animator switched off: the outro cannot play.
        picker.GetComponent<Merivane.Engine.Animation.Animator>()!.Enabled = false;
        play.PressDone(picker);
        play.WaitFor(() => !picker, "the refused picker to go");
        play.WaitFor(() => play.Nozzle != null && play.Nozzle.GetCanPipe() && play.Nozzle.CanUpdate, "the nozzle to take input after the picker");
        Assert.Null(PlayThrough.Open<PopUpPicker>());
        Assert.Equal("tray_round", play.Instance.chosenTray?.m_name);
    }
}
