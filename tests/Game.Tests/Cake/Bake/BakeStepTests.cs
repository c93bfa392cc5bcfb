/*
 * Exercises LevelStepBake without a playable level: which pickers it asks for, how Play fails, and
 * how its undo stack fills and empties. SetLevelChoices hands each step its dough and tray names
 * directly, while static delegates stand in for the custom-tray switch and the shop-level query.
 * Those delegates are shared between tests, so StaticReset runs both before and after each one.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;

namespace Merivane.Game.Tests.Cake.Bake;

public sealed class BakeStepTests : IDisposable
{
    public BakeStepTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    // Custom trays on, free-bake level, level names a tray -> tray picker shown.
    [Theory]
    [InlineData(true, true, true, true)]   // free bake always picks, even with a named tray
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, true)] // a customer level picks only when it names no tray
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)] // custom trays off: never
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(false, false, true, false)]
    public void TrayPickerShowsForTheRightLevels(bool customTrays, bool freeBake, bool levelNamesTray, bool shown)
    {
        LevelStepBake.CustomTraysEnabled = () => customTrays;
        StageQueries.IsShopLevel = () => freeBake;
        var step = new LevelStepBake();
        // An empty tray name means the level names no tray. The dough stays fixed, so only the
        // three flags decide the answer.
        step.SetLevelChoices("dough_vanilla", levelNamesTray ? "tray_round" : "");
        Assert.Equal(shown, step.WillLevelBeCustomTray());
    }

    [Theory]
    [InlineData("dough_vanilla", false)]
    [InlineData("", true)]
    public void DoughPickerShowsWhenTheLevelNamesNoDough(string dough, bool shown)
    {
        var step = new LevelStepBake();
        step.SetLevelChoices(dough, "tray_round");
        Assert.Equal(shown, step.WillLevelBeCustomDough());
    }

    [Fact]
    public async Task PlayWithoutTrayOrCatalogueFailsAtOnce()
    {
        using var host = new HeadlessHost();
        host.Start();
        var step = new LevelStepBake();
        step.SetLevelChoices("", "");
        step.Init(DataAsset.CreateInstance<Merivane.Game.Level.Level>(), null, null, null);
        // ThrowsAsync calls Play itself and awaits its task. Dough and tray are both unnamed here,
        // so the message check pins the failure to the tray.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(step.Play);
        Assert.Contains("tray", error.Message);
    }

    [Fact]
    public void UndoKeepsOneRecordFromBeforeTheFirstStroke()
    {
        var step = new LevelStepBake();
        step.Init(DataAsset.CreateInstance<Merivane.Game.Level.Level>(), null, null, null);
        step.NozzleStartedDrawing();
        // A second stroke adds no record, because the first already holds the state from before
        // any dough.
        step.NozzleStartedDrawing();
        Assert.Single(step.UndoStack);
        step.Undo();
        Assert.Empty(step.UndoStack);
        step.Undo(); // nothing to undo: no change, no error
        // Once undo has emptied the stack, the next stroke records again.
        step.NozzleStartedDrawing();
        Assert.Single(step.UndoStack);
    }
}
