using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;

namespace Merivane.Game.Cake.Bake;

/// <summary>
/// What the bake stage asks about the running level, in one place: the level instance and its parts, whether this
/// is a free-bake level, and the timing values the stage loop owns. The stage loop may replace the answers.
/// </summary>
public static class StageQueries
{
    static StageQueries() => StaticReset.Register(Reset);

    /// <summary>Whether the level being played is a free-bake level.</summary>
    public static Func<bool> IsShopLevel { get; set; } = DefaultIsShopLevel;

    /// <summary>Gravity of the falling dough rope, units of the fall curve per second.</summary>
    public static Func<float> DoughGravity { get; set; } = DefaultDoughGravity;

    /// <summary>The game's slow-motion ratio (1: normal speed).</summary>
    public static Func<float> SlowMotionRatio { get; set; } = DefaultSlowMotion;

    /// <summary>Where a ray straight down from a point meets the scene, ignoring the judge volumes; the origin when nothing is hit.</summary>
    public static Func<System.Numerics.Vector3, System.Numerics.Vector3> ReticulePos { get; set; } = DefaultReticulePos;

    /// <summary>The share of dough the player may still pipe (1 at the start, 0 when out).</summary>
    public static Func<float> DrawingPercentageRemaining { get; set; } = DefaultDrawingRemaining;

    /// <summary>Completes when the camera has reached the baking station.</summary>
    public static Func<Task> CameraTransitionToGameplayComplete { get; set; } = DefaultCameraWait;

    /// <summary>Shows the control hint of the current tool.</summary>
    public static Action? ShowFTUE { get; set; }

    /// <summary>Closes the cutting hint when it shows.</summary>
    public static Action? ForceCloseCuttingFTUE { get; set; }

    public const float DefaultGravity = 1.5f;

    static void Reset()
    {
        IsShopLevel = DefaultIsShopLevel;
        DoughGravity = DefaultDoughGravity;
        SlowMotionRatio = DefaultSlowMotion;
        ReticulePos = DefaultReticulePos;
        DrawingPercentageRemaining = DefaultDrawingRemaining;
        CameraTransitionToGameplayComplete = DefaultCameraWait;
        ShowFTUE = null;
        ForceCloseCuttingFTUE = null;
    }

    public static LevelManager? Levels => LevelManager.Exist ? LevelManager.Instance : null;

    public static LevelInstance? Instance => Levels?.LevelInstance is { } instance && instance ? instance : null;

    public static JudgingSystemManager? Judging => Instance?.JudgingSystemManager;

    public static DoughController? Dough => Instance?.DoughController is { } dough && dough ? dough : null;

    public static TerrainDough? Terrain => Instance?.TerrainDough is { } terrain && terrain ? terrain : null;

    public static bool IsTerrainGameMode => Instance?.GameModeManager is not { } mode || !mode || mode.IsTerrainGameMode();

    public static bool IsCurvyIcingMode => Instance?.GameModeManager is { } mode && mode && mode.IsTerrainDoughCurvyIcing();

    static GameManager? Game => GameManager.Exist && GameManager.Instance is { } game && game ? game : null;

    static bool DefaultIsShopLevel()
    {
        if (Game is { } game) return game.IsShopLevel();
        var levels = Levels;
        return levels?.CurrentLevel != null && levels.CurrentLevel == levels.FreeBakeLevel;
    }

    static float DefaultDoughGravity()
    {
        float gravity = Game?.DoughGravity() ?? Vantoro.GetGameSettings()?.gameplaySettings?.doughGravity ?? 0f;
        return gravity > 0f && float.IsFinite(gravity) ? gravity : DefaultGravity;
    }

    static float DefaultSlowMotion()
    {
        float ratio = Game?.SlowMotionRatio ?? 1f;
        return ratio > 0f && float.IsFinite(ratio) ? ratio : 1f;
    }

    static float DefaultDrawingRemaining() => Game?.DrawingPercentageRemaining() ?? 1f;

    static Task DefaultCameraWait() => Game?.CameraTransitionToGameplayComplete ?? Task.CompletedTask;

    /// <summary>Shows the control hint through the game manager, or the replacement when one is set.</summary>
    public static void ShowControlHint()
    {
        if (ShowFTUE != null) ShowFTUE();
        else Game?.ShowFTUE();
    }

    public static void CloseCuttingHint()
    {
        if (ForceCloseCuttingFTUE != null) ForceCloseCuttingFTUE();
        else Game?.ForceCloseCuttingFTUE();
    }

    /// <summary>Ends the level's end sequence through the game manager; without one only the game-over event goes out.</summary>
    public static void FinishEndOfLevelSequence()
    {
        if (Game is { } game) game.FinishEndOfLevelSequence();
        else VTGameCore.Events.GameCoreEvents.SendGameOverEvent();
    }

    static System.Numerics.Vector3 DefaultReticulePos(System.Numerics.Vector3 from)
    {
        int mask = Merivane.Engine.Physics.Physics.DefaultRaycastLayers
            & ~Merivane.Engine.Physics.PhysicsLayers.Mask(GameLayers.JudgeTriggers);
        return Merivane.Engine.Physics.Physics.Raycast(from, -System.Numerics.Vector3.UnitY, out var hit, float.PositiveInfinity, mask)
            ? hit.Point
            : System.Numerics.Vector3.Zero;
    }
}
