using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Engine.Tweening;
using Merivane.Game.Cake;
using Merivane.Game.Level;

namespace Merivane.Game.Cake.Dough;

/// <summary>
/// The turntable under the cake: grows into view, spins slowly while glaze pours, turns by exact angles between
/// cuts and turns back to its start at the end. The dough is a separate object that receives the same turns, and
/// the icing guide pictures are told the angle so they turn with the cake.
/// </summary>
public class LazySusan : Behaviour
{
    public const string ROTATION_Y_PROPERTY = "_RotationY";
    public static readonly string RotationY = ROTATION_Y_PROPERTY;
    public const float APPEAR_DURATION = 1f;
    public const float APPEAR_DELAY = 0.1f;
    public const float STOP_RESET_DURATION = 1f;

    public bool m_canSpin;
    public bool m_paused;
    public float m_spinSpeed = 5f;

    [NonSerialized] TerrainDough? m_terrainDough;
    [NonSerialized] Tween? m_resetTween;
    [NonSerialized] Tween? m_doughResetTween;
    [NonSerialized] float? m_doughStart;

    /// <summary>The object turned with the turntable; the level's dough surface unless set.</summary>
    public Transform? DoughTransform { get; set; }

    /// <summary>Materials of the current icing guides that follow the turntable's angle; the icing code supplies them.</summary>
    public static Func<IEnumerable<Material>>? GuideMaterials { get; set; }

    public bool IsSpinning => m_canSpin;
    public float SpinSpeed => m_spinSpeed;

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.DoScale(1f, APPEAR_DURATION).SetEase(Ease.OutBack).SetDelay(APPEAR_DELAY);
        var level = LevelManager.Exist ? LevelManager.Instance?.LevelInstance : null;
        m_terrainDough = level != null && level.IsAlive ? level.TerrainDough : null;
    }

    Transform? Dough()
    {
        if (DoughTransform != null && DoughTransform.IsAlive) return DoughTransform;
        return m_terrainDough != null && m_terrainDough.IsAlive ? m_terrainDough.Transform : null;
    }

    /// <summary>Angle of the turntable about its up axis, 0..360.</summary>
    public float Angle => TurntableMath.Wrap360(Transform.LocalEulerAngles.Y);

    /// <summary>
    /// The dough's start angle, read before the first turn as its angle ahead of the turntable (both always turn
    /// together, so that difference holds until a return). Taken as it is rather than assumed half a turn: a dough
    /// that starts square to the turntable would otherwise come back half a turn round, a heart cake upside down.
    /// </summary>
    float DoughStart()
    {
        if (m_doughStart is { } known) return known;
        var dough = Dough();
        if (dough == null) return TurntableMath.DOUGH_START_OFFSET;
        float start = TurntableMath.Wrap360(dough.LocalEulerAngles.Y - Transform.LocalEulerAngles.Y);
        m_doughStart = start;
        return start;
    }

    public void StartSpinning(float speed)
    {
        if (m_canSpin) return;
        DoughStart();
        m_spinSpeed = speed;
        m_canSpin = true;
        m_resetTween?.Kill();
        m_resetTween = null;
    }

    public void PauseSpinning(bool paused) => m_paused = paused;

    protected override void Update() => Spin(Time.DeltaTime);

    /// <summary>One frame of spinning: the turntable and the dough turn together, the guides follow.</summary>
    public void Spin(float deltaTime)
    {
        if (!m_canSpin || m_paused) return;
        float step = -m_spinSpeed * deltaTime;
        Transform.Rotate(Vector3.UnitY, step, Space.Self);
        Dough()?.Rotate(Vector3.UnitY, step, Space.Self);
        if (GuideMaterials == null) return;
        float angle = Angle;
        foreach (var material in GuideMaterials()) material?.SetFloat(ROTATION_Y_PROPERTY, angle);
    }

    public void StopSpinning(bool resetPosition)
    {
        m_canSpin = false;
        m_spinSpeed = 0f;
        if (!resetPosition) return;
        m_resetTween?.Kill();
        m_resetTween = Transform.DoLocalRotate(Vector3.Zero, STOP_RESET_DURATION, RotateMode.Fast);
    }

    /// <summary>Turns both by <paramref name="deltaDegrees"/> the short way round; completes when both have arrived.</summary>
    public Task RotateByAsync(float deltaDegrees, float duration)
    {
        m_canSpin = false;
        DoughStart();
        KillTweens();
        m_resetTween = TurnBy(Transform, deltaDegrees, duration, Ease.InOutSine, shortest: true);
        var dough = Dough();
        m_doughResetTween = dough != null ? TurnBy(dough, deltaDegrees, duration, Ease.InOutSine, shortest: true) : null;
        return BothDone();
    }

    /// <summary>Both turn backwards the full way to their start angles; completes when both have arrived.</summary>
    public Task ResetRotationToStart()
    {
        m_canSpin = false;
        KillTweens();
        var dough = Dough();
        float doughStart = DoughStart();
        float doughAngle = dough != null ? dough.LocalEulerAngles.Y : doughStart;
        var plan = TurntableMath.ReturnToStart(Angle, doughAngle, doughStart);
        m_resetTween = TurnBy(Transform, -plan.TurntableTurnBack, plan.Duration, plan.Ease, shortest: false);
        m_doughResetTween = dough != null ? TurnBy(dough, -plan.DoughTurnBack, plan.Duration, plan.Ease, shortest: false) : null;
        return BothDone();
    }

    /// <summary>
    /// Tweens the angle itself so a full-way turn really goes round (a rotation tween would take the shortcut).
    /// The tilt is dropped: the turntable only ever turns about its up axis.
    /// </summary>
    static Tween TurnBy(Transform target, float delta, float duration, Ease ease, bool shortest)
    {
        float start = target.LocalEulerAngles.Y;
        if (shortest) delta = TurntableMath.ShortestDelta(start, start + delta);
        float angle = start;
        return Tweens.To(() => angle, a =>
            {
                angle = a;
                if (target.IsAlive) target.LocalRotation = Quat.Euler(0f, a, 0f);
            }, start + delta, duration)
            .SetEase(ease).SetTarget(target);
    }

    void KillTweens()
    {
        m_resetTween?.Kill();
        m_doughResetTween?.Kill();
        m_resetTween = null;
        m_doughResetTween = null;
    }

    async Task BothDone()
    {
        if (m_resetTween != null) await m_resetTween;
        if (m_doughResetTween != null) await m_doughResetTween;
    }
}
