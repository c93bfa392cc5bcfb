using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>A step that asks for one decoration.</summary>
public interface IDecorationProvider
{
    /// <summary>The decoration the level asks for in this step, or none.</summary>
    DecorationConfig? DecorationConfig { get; }
}

/// <summary>A step that plays with the nozzle over the cake.</summary>
public interface INozzleStep
{
    /// <summary>Brings the nozzle down over the cake; piping is allowed only once it has arrived.</summary>
    async Task IntroNozzleForStage(MoveNozzle? nozzle)
    {
        if (nozzle == null || !nozzle) return;
        nozzle.SetCanPipe(false);
        nozzle.HideReticule(true);
        nozzle.GameObject.SetActive(true);
        await nozzle.MoveDown();
        if (!nozzle) return;
        nozzle.HideReticule(false);
        nozzle.SetCanPipe(true);
    }

    /// <summary>Stops piping and lifts the nozzle out of the way.</summary>
    async Task OutroNozzleForStage(MoveNozzle? nozzle)
    {
        if (nozzle == null || !nozzle) return;
        nozzle.SetCanPipe(false);
        nozzle.HideReticule(true);
        await nozzle.MoveUp(false);
        if (nozzle) nozzle.GameObject.SetActive(false);
    }
}

/// <summary>A step whose decoration the player chooses in the picker.</summary>
public interface IPickerStep
{
    /// <summary>The step's decoration catalogue; none by default.</summary>
    DecorationManager? DecorationManager => null;

    /// <summary>Opens the decoration picker on the given catalogue, or on the step's own.</summary>
    void ShowPicker(DecorationManager? decorationManager, bool allowClose) =>
        Merivane.Game.UI.PopUpPicker.Show(this, decorationManager, allowClose);

    void OnDecorationSelected(DecorationConfig config, bool userChanged) { }
}
