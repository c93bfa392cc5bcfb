using System.Numerics;

namespace Merivane.Engine;

/// <summary>Where every engine random draw comes from; swap it to script or replay draws.</summary>
public interface IRandomSource
{
    /// <summary>Uniform in [0, 1).</summary>
    float NextFloat();

    /// <summary>Uniform in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int NextInt(int minInclusive, int maxExclusive);
}

/// <summary>Seeded source over <see cref="System.Random"/>. Draws are serialised so a worker thread cannot corrupt its state.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    readonly object m_gate = new();
    readonly System.Random m_random;

    public SeededRandomSource(int seed)
    {
        Seed = seed;
        m_random = new System.Random(seed);
    }

    public int Seed { get; }

    public float NextFloat()
    {
        // 24 random bits map exactly onto float steps, so the result can never round up to 1.
        lock (m_gate) return m_random.Next(1 << 24) * (1f / (1 << 24));
    }

    public int NextInt(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (m_gate) return m_random.Next(minInclusive, maxExclusive);
    }
}

/// <summary>
/// The engine's random generator. One source for the whole world; a world reset restores the default seeded source.
/// </summary>
public static class Random
{
    /// <summary>Seed of the source a fresh world starts with.</summary>
    public const int DefaultSeed = 0x4D455256;

    const int ValueSteps = 1 << 24;

    static IRandomSource s_source = new SeededRandomSource(DefaultSeed);

    static Random() => StaticReset.Register(() => s_source = new SeededRandomSource(DefaultSeed));

    public static IRandomSource Source
    {
        get => s_source;
        set => s_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Replaces the source with a seeded one, so the draws that follow repeat for the same seed.</summary>
    public static void InitState(int seed) => s_source = new SeededRandomSource(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => s_source.NextInt(0, ValueSteps + 1) * (1f / ValueSteps);

    /// <summary>Uniform between min and max, both included (either order).</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        if (t >= 1f) return maxInclusive;
        float r = minInclusive + (maxInclusive - minInclusive) * t;
        // Keep rounding from stepping outside the range.
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : s_source.NextInt(minInclusive, maxExclusive);

    /// <summary>Uniform point in the unit disc.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Value * (2f * MathF.PI);
            float radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>Uniform point on the unit sphere's surface.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Value * (2f * MathF.PI);
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * ring, MathF.Sin(angle) * ring, z);
        }
    }

    /// <summary>Uniform point in the unit ball.</summary>
    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>Rotation drawn uniformly from all rotations.</summary>
    public static Quaternion RotationUniform
    {
        get
        {
            float u1 = Value, u2 = Value * (2f * MathF.PI), u3 = Value * (2f * MathF.PI);
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quat.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    /// <summary>Random colour with hue, saturation, value and alpha each drawn uniformly from its range.</summary>
    public static Color ColorHSV() => ColorHSV(0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax) => ColorHSV(hueMin, hueMax, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax) =>
        ColorHSV(hueMin, hueMax, saturationMin, saturationMax, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax) =>
        ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax,
        float valueMin, float valueMax, float alphaMin, float alphaMax)
    {
        float h = Mathf.Lerp(hueMin, hueMax, Value);
        float s = Mathf.Lerp(saturationMin, saturationMax, Value);
        float v = Mathf.Lerp(valueMin, valueMax, Value);
        var c = Color.HSVToRGB(h, s, v, true);
        c.a = Mathf.Lerp(alphaMin, alphaMax, Value);
        return c;
    }
}
