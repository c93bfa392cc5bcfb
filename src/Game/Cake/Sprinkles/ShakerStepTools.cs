using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using VTCore;

namespace Merivane.Game.Cake.Sprinkles;

/// <summary>The calls the sprinkles and toppings steps make on the shaker nozzle, the sprinkle controller and the
/// remote spawning values, and the progress count.</summary>
public static class ShakerStepTools
{
    public const float SPRINKLE_RADIUS = 6f;

    /// <summary>The "SprinkleSettings" record; fetched fresh on each use unless set (tests, tools).</summary>
    public static Func<SprinkleSettings?>? SettingsSource { get; set; }

    static ShakerStepTools() => StaticReset.Register(() => SettingsSource = null);

    public static SprinkleSettings? Settings() =>
        SettingsSource != null ? SettingsSource() : Vevuzari.Firebase?.Server?.Get<SprinkleSettings>(SprinkleSettings.OBJECT_NAME, "", false);

    public static SprinkleController? Controller(LevelInstance? level)
    {
        var controller = level != null && level ? level.SprinkleController : null;
        return controller != null && controller ? controller : null;
    }

    static MoveNozzle? Alive(MoveNozzle? nozzle) => nozzle != null && nozzle ? nozzle : null;

    /// <summary>The shaker: radius 6, sprinkle mode, reticule hidden, piping off until a selection brings it down.</summary>
    public static void PrepareNozzle(MoveNozzle? nozzle)
    {
        if (Alive(nozzle) is not { } n) return;
        n.SetRadius(SPRINKLE_RADIUS);
        n.SetMode(MoveNozzle.NozzleMode.SPRINKLES);
        n.HideReticule(true);
        n.SetCanPipe(false);
    }

    public static void SetShaker(MoveNozzle? nozzle) => Alive(nozzle)?.SetShaker();

    public static void DestroyShaker(MoveNozzle? nozzle) => Alive(nozzle)?.DestroyShaker();

    /// <summary>Configures the controller from the decoration's "SprinkleSettings" entry; without one it keeps its values.</summary>
    public static bool ApplySettings(SprinkleController? controller, string clientId)
    {
        if (controller == null) return false;
        var data = Settings()?.GetSprinkleConfigFromClientID(clientId);
        if (data == null) return false;
        controller.ConfigSprinkleSettings(data.sprinkleRate, data.sprinkleBoostRate, data.sprinkleScale, data.sprinkleSpawnRadius);
        return true;
    }

    /// <summary>Pieces counted against the minimum, unclamped; a minimum of 0 or less counts as 1.</summary>
    public static float Progress(SprinkleController? controller, int minimum) =>
        (controller?.Spawned.Count ?? 0) / (float)Math.Max(1, minimum);

    /// <summary>The pieces spawned since a burst began: those now counted that were not counted then.</summary>
    public static List<Sprinkle> BurstSince(SprinkleController? controller, IReadOnlySet<Sprinkle> before)
    {
        var burst = new List<Sprinkle>();
        if (controller == null) return burst;
        foreach (var piece in controller.Spawned)
            if (!before.Contains(piece)) burst.Add(piece);
        return burst;
    }

    /// <summary>Undoes a burst: reports the undone ingredient (none when nothing spawned) and destroys its pieces.</summary>
    public static void UndoBurst(SprinkleController? controller, IReadOnlySet<Sprinkle> before)
    {
        var burst = BurstSince(controller, before);
        DecorationConfig? config = null;
        foreach (var piece in burst)
            if (piece != null && piece.DecorationConfig != null) { config = piece.DecorationConfig; break; }
        GameplayEvents.SendIngredientUndone(config!);
        controller?.SprinklesUndone(burst);
    }

    public static void ReportUsed(DecorationManager? manager)
    {
        var selected = manager?.SelectedDecoration;
        if (selected != null) GameplayEvents.SendIngredientUsed(selected);
    }
}
