using Merivane.Engine.Animation;

namespace Merivane.Game.Cake.Icing;

/// <summary>
/// A disc's cross-section curve sampled once over 0..1, read with linear interpolation: a layer imprint reads the
/// curve twice per vertex, and a direct Hermite evaluation there costs more than the whole rest of the imprint.
/// Arguments outside 0..1 read the end values, as a curve with keys at 0 and 1 holds them.
/// </summary>
public sealed class IcingCurveTable
{
    public const int RESOLUTION = 1024;

    // One spare entry so the interpolation at t = 1 needs no branch.
    readonly float[] m_values = new float[RESOLUTION + 1];

    public IcingCurveTable(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (curve.Length == 0) throw new ArgumentException("the cross-section curve has no keys", nameof(curve));
        for (int i = 0; i < RESOLUTION; i++) m_values[i] = curve.Evaluate(i / (float)(RESOLUTION - 1));
        m_values[RESOLUTION] = m_values[RESOLUTION - 1];
    }

    /// <summary>True when the curve is at or below 0 from 1 on: nothing outside a disc's rim can rise.</summary>
    public bool ZeroBeyondRim => m_values[RESOLUTION - 1] <= 0f;

    /// <summary>The sampled values, with the spare end entry; <see cref="Evaluate"/> reads them.</summary>
    internal float[] Values => m_values;

    /// <summary>The curve at <paramref name="t"/>, clamped to 0..1.</summary>
    public float Evaluate(float t)
    {
        // NaN and negatives both land on the first entry.
        if (!(t > 0f)) return m_values[0];
        if (t >= 1f) return m_values[RESOLUTION - 1];
        float x = t * (RESOLUTION - 1);
        int i = (int)x;
        float f = x - i;
        return m_values[i] + (m_values[i + 1] - m_values[i]) * f;
    }
}
