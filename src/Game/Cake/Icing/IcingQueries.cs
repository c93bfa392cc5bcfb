using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;

namespace Merivane.Game.Cake.Icing;

/// <summary>
/// What the layers and discs ask about the running level, in one place: the stage, the current step, whether this is
/// a free-bake level, the level's step kinds and its parts. Tests and tools may replace the stage answer.
/// </summary>
public static class IcingQueries
{
    static IcingQueries() => StaticReset.Register(() => Stage = DefaultStage);

    /// <summary>The game manager's stage; <see cref="StageType.END"/> without one.</summary>
    public static Func<StageType> Stage { get; set; } = DefaultStage;

    static StageType DefaultStage() =>
        GameManager.Exist && GameManager.Instance is { } game && game ? game.Stage : CurrentStep()?.StepType ?? StageType.END;

    public static LevelInstance? Instance => StageQueries.Instance;

    public static Merivane.Game.Level.Level? CurrentLevel => StageQueries.Levels?.CurrentLevel;

    public static LevelStep? CurrentStep() => CurrentLevel?.CurrentStep();

    public static bool IsShopLevel() => StageQueries.IsShopLevel();

    public static bool IsTerrainGameMode => StageQueries.IsTerrainGameMode;

    public static bool LevelHasStep<T>() where T : LevelStep => CurrentLevel?.Steps.Any(s => s is T) ?? false;

    /// <summary>The current step when it is the glaze step and has a glaze template: the glaze is confined to that picture.</summary>
    public static bool GlazeUsesCustomTemplate() => CurrentStep() is LevelStepGlaze glaze && glaze.GlazeTemplate != null;

    /// <summary>The level's icing step's template material (the guide laid over the cake), if any.</summary>
    public static Merivane.Engine.Rendering.Material? IcingGuideMaterial() =>
        CurrentLevel?.Steps.OfType<LevelStepIcing>().FirstOrDefault()?.TemplateConfig?.material;

    /// <summary>The selected tray's template config (the guide picture of custom glaze).</summary>
    public static TerrainTemplateConfig? TrayTemplate() => Instance?.chosenTray?.TemplateConfig;
}
