using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.UI;
using Merivane.Tests.Startup;
using VTCore.Events;
using VTCore.UI;
using Screen = VTCore.UI.Screen;

namespace Merivane.Tests.Game.UI;

/// <summary>The first level played headless from the start screen through its steps' pop-ups.</summary>
public sealed class InLevelFlowTests
{
    static Screen? Top() => ScreenManager.Instance?.GetCurrentScreen();

    static T? Open<T>() where T : PopUpBase =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    [Fact]
    public void TheFirstLevelRunsFromTheStartScreenThroughEachStepsPopUp()
    {
        using var w = new BootWorld();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        InterstitialManager.Request = (_, finished) => finished?.Invoke();

        // The start screen of level 1: its number on the serve button, the button shown.
        Assert.True(w.Host.RunUntil(() => Top() is StartScreen { HasCompletedInitialSetup: true }, 3000), "no start screen");
        var start = (StartScreen)Top()!;
        var normal = start.ServeButton!.StartButtonConfigs.First(c => c.type == ServeButton.Type.NORMAL);
        Assert.Equal("Level 1", normal.buttonText!.Value);
        Assert.True(normal.button!.ActiveInHierarchy);
        Assert.Equal("Level_001", LevelManager.Instance!.CurrentLevel!.LevelName);

        // Each step's pop-up opens as the step begins: the pop-ups shown after each step's start, by step.
        var openAtStart = new List<(StageType stage, List<string> popups)>();
        GameplayEvents.OnStepStarted += step => openAtStart.Add((step.StepType, new List<string>()));
        var shown = new List<string>();
        CoreEvents.PopupShown += p =>
        {
            shown.Add(p.GetType().Name);
            if (openAtStart.Count > 0) openAtStart[^1].popups.Add(p.GetType().Name);
        };

        start.OnPlayButtonPressed();
        Assert.True(start.GameStarted);
        var game = GameManager.Instance!;
        Assert.True(w.Host.RunUntil(() => Open<PopUpBaking>() != null, 600), "the bake step's pop-up did not open");
        Assert.Equal(StageType.DOUGH, game.Stage);
        Assert.True(w.Host.RunUntil(() => Top() is GameScreen, 300), "the gameplay screen did not replace the start screen");

        // Where the bake step ends its stage once the cake has baked.
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.KNIFE && Open<PopUpLevelTheCake>() != null, 600), "no knife pop-up");
        game.PressedContinue();

        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.GLAZING && Open<PopUpGlazing>() != null, 600), "no glaze pop-up");
        var step = (IPickerStep)LevelManager.Instance!.CurrentLevel!.CurrentStep()!;
        w.Host.RunFrames(5);
        var picker = Open<PopUpPicker>();
        Assert.NotNull(picker); // the step opened it through ShowPicker
        if (step.DecorationManager == null)
        {
            // The level's own glaze catalogue is not placed in this scene: open the step's picker on the catalogue.
            picker!.Close(false);
            var glazes = DataAsset.CreateInstance<Merivane.Game.Cake.GlazingManager>();
            var load = glazes.Init();
            Assert.True(w.Host.RunUntil(() => load.IsCompleted, 300));
            step.ShowPicker(glazes, false);
            w.Host.RunFrames(2);
            picker = Open<PopUpPicker>();
            Assert.NotNull(picker);
        }
        w.Host.RunFrames(5);
        Assert.NotEmpty(picker!.Buttons);
        Assert.Contains(picker.Buttons, b => b.IsUnlocked);
        Assert.Contains(picker.Buttons, b => !b.IsUnlocked);

        // The gameplay screen's continue ends the decorating step.
        ((GameScreen)Top()!).OnBakePressed();
        Assert.True(w.Host.RunUntil(() => game.Stage == StageType.END, 600), "the glaze step did not end");

        Assert.Equal(new[] { StageType.DOUGH, StageType.KNIFE, StageType.GLAZING }, openAtStart.Select(o => o.stage));
        Assert.Equal(nameof(PopUpBaking), openAtStart[0].popups.FirstOrDefault(n => n.StartsWith("PopUpBaking", StringComparison.Ordinal)));
        Assert.Equal(nameof(PopUpLevelTheCake), openAtStart[1].popups.FirstOrDefault());
        Assert.Equal(new[] { nameof(PopUpGlazing), nameof(PopUpPicker) }, openAtStart[2].popups.Take(2));
        Assert.Contains(nameof(PopUpPicker), shown);
    }
}
