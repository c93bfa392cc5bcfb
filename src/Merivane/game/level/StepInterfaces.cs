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
    Task IntroNozzleForStage(MoveNozzle? nozzle) => Task.CompletedTask;

    Task OutroNozzleForStage(MoveNozzle? nozzle) => Task.CompletedTask;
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
