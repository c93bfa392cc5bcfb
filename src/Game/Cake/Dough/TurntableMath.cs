using Merivane.Engine.Tweening;

namespace Merivane.Game.Cake.Dough;

/// <summary>How the turntable and the dough on it turn back to their start angles.</summary>
public readonly record struct TurntableReturn(float TurntableTurnBack, float DoughTurnBack, float Duration, Ease Ease);

/// <summary>Angle arithmetic of the turntable: angles about the vertical axis in degrees, read in 0..360.</summary>
public static class TurntableMath
{
    /// <summary>The dough sits half a turn further round than the turntable.</summary>
    public const float DOUGH_START_OFFSET = 180f;
    public const float MIN_RETURN_DURATION = 0.3f;
    public const float MAX_RETURN_DURATION = 1.2f;
    /// <summary>Longer returns ease in and out; short ones only ease out.</summary>
    public const float IN_OUT_EASE_FROM = 0.7f;

    /// <summary>The angle in 0..360.</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>The signed turn of at most half a circle that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float ShortestDelta(float from, float to)
    {
        float d = Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Both turn backwards the full way to their start angle (no shortcut forwards), taking longer the farther
    /// either has to go. <paramref name="doughStart"/> is the dough's start angle, the turntable's being 0.
    /// </summary>
    public static TurntableReturn ReturnToStart(float turntableAngle, float doughAngle, float doughStart = DOUGH_START_OFFSET)
    {
        float r1 = Wrap360(turntableAngle);
        float r2 = Wrap360(doughAngle - doughStart);
        float duration = Math.Clamp(MathF.Max(r1, r2) / 180f, MIN_RETURN_DURATION, MAX_RETURN_DURATION);
        return new TurntableReturn(r1, r2, duration, duration > IN_OUT_EASE_FROM ? Ease.InOutSine : Ease.OutSine);
    }
}
