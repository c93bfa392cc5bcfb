using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Level;

namespace Merivane.Game.Cake.Icing;

/// <summary>
/// The calls the glaze and icing steps make on the nozzle, the dough controller, the turntable and the cameras, in one
/// place, so each step reads as its sequence of actions and the tools' own surfaces are met in a single file.
/// </summary>
public static class IcingStepTools
{
    /// <summary>Counts of turntable calls, read by tests while the turntable has no surface of its own.</summary>
    public static int TurntableStarts { get; private set; }
    public static int TurntableStops { get; private set; }

    static IcingStepTools() => StaticReset.Register(() => TurntableStarts = TurntableStops = 0);

    static MoveNozzle? Alive(MoveNozzle? nozzle) => nozzle != null && nozzle ? nozzle : null;

    /// <summary>Readies the nozzle: pour or pipe mode, the jug or the bag shown, reticule hidden, piping off.</summary>
    public static void PrepareNozzle(MoveNozzle? nozzle, bool jug)
    {
        if (Alive(nozzle) is not { } n) return;
        n.SetMode(MoveNozzle.NozzleMode.DOUGH);
        n.EnableIcingBag(!jug);
        n.EnableGlazeJug(jug);
        n.HideReticule(true);
        n.SetCanPipe(false);
    }

    public static bool GetCanPipe(MoveNozzle? nozzle) => Alive(nozzle)?.GetCanPipe() ?? false;

    public static void SetCanPipe(MoveNozzle? nozzle, bool canPipe) => Alive(nozzle)?.SetCanPipe(canPipe);

    public static void HideReticule(MoveNozzle? nozzle, bool hide) => Alive(nozzle)?.HideReticule(hide);

    public static void SetActive(MoveNozzle? nozzle, bool active) => Alive(nozzle)?.GameObject.SetActive(active);

    public static Task MoveUp(MoveNozzle? nozzle, bool instant) => Alive(nozzle)?.MoveUp(instant) ?? Task.CompletedTask;

    public static Task MoveDown(MoveNozzle? nozzle) => Alive(nozzle)?.MoveDown() ?? Task.CompletedTask;

    public static void SetNozzleRadius(MoveNozzle? nozzle, float radius) => Alive(nozzle)?.SetRadius(radius);

    static DoughController? Alive(DoughController? dough) => dough != null && dough ? dough : null;

    public static void SetDoughRadius(DoughController? dough, float radius) => Alive(dough)?.SetDoughRadius(radius);

    public static void SetDoughMaterial(DoughController? dough, Material? material) => Alive(dough)?.SetDoughMaterial(material);

    public static void SetColliderOffset(DoughController? dough, float offset) => Alive(dough)?.SetCollidersOffset(offset);

    static Merivane.Game.Cake.Dough.LazySusan? Turntable(DoughController? dough) => Alive(dough)?.LazySusan;

    public static void StartTurntable(DoughController? dough, float speed)
    {
        TurntableStarts++;
        Turntable(dough)?.StartSpinning(speed);
    }

    /// <summary>Stops the turntable without its reset tween and turns it back to where it started (not awaited).</summary>
    public static void StopTurntableAndTurnBack(DoughController? dough)
    {
        TurntableStops++;
        if (Turntable(dough) is not { } turntable) return;
        turntable.StopSpinning(false);
        _ = turntable.ResetRotationToStart();
    }

    public static void ActivateCamera(GameCamera.CameraType type)
    {
        if (GameManager.Exist && GameManager.Instance is { } game && game) game.CameraController?.ActivateCamera(type);
    }
}
