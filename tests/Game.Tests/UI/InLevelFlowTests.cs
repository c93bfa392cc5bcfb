using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Tests.Play;
using Merivane.Game.UI;
using VTCore.Events;
using VTCore.UI;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.Tests.UI;

/// <summary>The first level played headless from the start screen through its steps' pop-ups.</summary>
public sealed class InLevelFlowTests
{
    static Screen? Top() => ScreenManager.Instance?.GetCurrentScreen();

    static T? Open<T>() where T : PopUpBase =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    [Fact]
    public void TheFirstLevelRunsFromTheStartScreenThroughEachStepsPopUp()
    {
        using var play = new PlayThrough();
        var w = play.World;

        // The start screen of level 1: its number on the serve button, the button shown.
        Assert.True(w.Host.RunUntil(() => Top() is StartScreen { HasCompletedInitialSetup: true }, 3000), "no start screen");
        var start = (StartScreen)Top()!;
        var normal = start.ServeButton!.StartButtonConfigs.First(c => c.type == ServeButton.Type.NORMAL);
        Assert.Equal("Level 1", normal.buttonText!.Value);
        Assert.True(normal.button!.ActiveInHierarchy);
        Assert.Equal("Level_001", LevelManager.Instance!.CurrentLevel!.LevelName);

        // Each step's pop-up opens as the step begins: every pop-up shown, with the stage playing when it opened.
        var game = GameManager.Instance!;
        var shown = new List<(StageType stage, string popup)>();
        CoreEvents.PopupShown += p => shown.Add((game.Stage, p.GetType().Name));
        string[] ShownDuring(StageType stage) => shown.Where(s => s.stage == stage).Select(s => s.popup).ToArray();

        Assert.Same(start, play.PressPlay());
        Assert.True(start.GameStarted);
        Assert.True(w.Host.RunUntil(() => Open<PopUpBaking>() != null, 600), "the bake step's pop-up did not open");
        Assert.Equal(StageType.DOUGH, game.Stage);
        Assert.True(w.Host.RunUntil(() => Top() is GameScreen, 300), "the gameplay screen did not replace the start screen");

        // The bake piped and baked, then the cake levelled.
        play.PipeUntilBakeButton();
        play.PressBakeAndHoldTheGauge();
        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.KNIFE && Open<PopUpLevelTheCake>() != null, 900), "no knife pop-up");
        play.LevelTheCake();

        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.GLAZING && Open<PopUpGlazing>() != null, 600), "no glaze pop-up");
        var step = (IPickerStep)LevelManager.Instance!.CurrentLevel!.CurrentStep()!;
        Assert.NotNull(step.DecorationManager); // the level instance carries the glaze catalogue
        var picker = Open<PopUpPicker>();
        Assert.NotNull(picker); // the step opened it through ShowPicker, on its own catalogue
        w.Host.RunFrames(5);
        Assert.NotEmpty(picker!.Buttons);
        Assert.Contains(picker.Buttons, b => b.IsUnlocked);
        Assert.Contains(picker.Buttons, b => !b.IsUnlocked);

        // The glaze poured, and the picker's done button ends the decorating step.
        play.PourOrPipe(StageType.GLAZING);
        play.PressContinue(StageType.GLAZING);
        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.END, 600), "the glaze step did not end");

        // The bake opens its pop-up (the tray picker may follow), the knife only its own, the glaze its picker and its pop-up.
        Assert.Equal(nameof(PopUpBaking), ShownDuring(StageType.DOUGH).FirstOrDefault());
        Assert.Equal(new[] { nameof(PopUpLevelTheCake) }, ShownDuring(StageType.KNIFE));
        Assert.Equal(new[] { nameof(PopUpGlazing), nameof(PopUpPicker) }, ShownDuring(StageType.GLAZING).Order());
    }
}
