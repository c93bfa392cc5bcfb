namespace Merivane.Engine;

/// <summary>Single-precision maths with the semantics game code expects (degrees, lenient clamps, banker's rounding).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary>
    /// Frame delta used by the SmoothDamp overloads that take no delta time. The time system replaces it;
    /// it is wiring rather than world state, so a world reset leaves it alone.
    /// </summary>
    public static Func<float> DeltaTimeSource { get; set; } = () => 1f / 60f;

    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int value) => System.Math.Abs(value);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float power) => MathF.Exp(power);
    public static float Log(float f) => MathF.Log(f);
    public static float Log(float f, float p) => MathF.Log(f, p);
    public static float Log10(float f) => MathF.Log10(f);
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>Half-way values go to the even neighbour: 0.5 -> 0, 1.5 -> 2, 2.5 -> 2.</summary>
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Smallest of the values; 0 when there are none.</summary>
    public static float Min(params float[] values)
    {
        if (values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public static float Max(params float[] values)
    {
        if (values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    public static int Min(params int[] values)
    {
        if (values.Length == 0) return 0;
        int m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public static int Max(params int[] values)
    {
        if (values.Length == 0) return 0;
        int m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    /// <summary>Never throws: the lower bound is checked first, so an inverted range (min > max) yields min or max.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static float Clamp01(float value)
    {
        if (value < 0f) return 0f;
        if (value > 1f) return 1f;
        return value;
    }

    /// <summary>Equal within a relative tolerance of 1e-6, with a tiny absolute floor near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to 0..1; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Lerp along the shorter way round the circle.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Hermite ease between from and to, t clamped.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Infinity, DeltaTimeSource());

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, DeltaTimeSource());

    /// <summary>
    /// Critically damped spring towards target. Never passes the target: when a step would, it lands on it and stops.
    /// A non-positive delta time leaves everything unchanged.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            currentVelocity = 0f;
        }
        return output;
    }

    /// <summary>Wraps t into [0, length].</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>Smallest power of two at least value; 0 for non-positive values.</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        if (value > 1 << 30) throw new ArgumentOutOfRangeException(nameof(value), value, "no int power of two is that large");
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    /// <summary>Nearest power of two; ties go to the larger one; 0 for non-positive values.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        if (value >= 1 << 30) return 1 << 30;
        int next = NextPowerOfTwo(value);
        int previous = next >> 1;
        return value - previous < next - value ? previous : next;
    }

    /// <summary>sRGB transfer curve, gamma to linear.</summary>
    public static float GammaToLinearSpace(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);

    public static float LinearToGammaSpace(float value) =>
        value <= 0.0031308f ? value * 12.92f : 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;

    /// <summary>
    /// Smooth 2D gradient noise in 0..1, 0.5 at every integer lattice point; repeats every 256 units.
    /// </summary>
    public static float PerlinNoise(float x, float y) => PerlinNoise2D.Sample(x, y);
}

/// <summary>Classic gradient noise over a 256-cell lattice with eight unit gradients.</summary>
static class PerlinNoise2D
{
    static readonly int[] s_perm = BuildPermutation();

    static readonly float[] s_gx;
    static readonly float[] s_gy;

    static PerlinNoise2D()
    {
        s_gx = new float[8];
        s_gy = new float[8];
        for (int i = 0; i < 8; i++)
        {
            double angle = i * System.Math.PI / 4.0 + System.Math.PI / 8.0;
            s_gx[i] = (float)System.Math.Cos(angle);
            s_gy[i] = (float)System.Math.Sin(angle);
        }
    }

    // Fixed shuffle so the noise field is the same on every run and every machine.
    static int[] BuildPermutation()
    {
        var p = new int[512];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    // Largest value of two-dimensional gradient noise with unit gradients is sqrt(1/2).
    const float Scale = 1.41421356f;

    public static float Sample(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        double fx = System.Math.Floor(x), fy = System.Math.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float tx = (float)(x - fx), ty = (float)(y - fy);

        float u = Fade(tx), v = Fade(ty);
        int aa = s_perm[s_perm[xi] + yi], ab = s_perm[s_perm[xi] + yi + 1];
        int ba = s_perm[s_perm[xi + 1] + yi], bb = s_perm[s_perm[xi + 1] + yi + 1];

        float n00 = Grad(aa, tx, ty);
        float n10 = Grad(ba, tx - 1f, ty);
        float n01 = Grad(ab, tx, ty - 1f);
        float n11 = Grad(bb, tx - 1f, ty - 1f);

        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        float n = nx0 + v * (nx1 - nx0);
        return Mathf.Clamp01(0.5f + 0.5f * n * Scale);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y)
    {
        int h = hash & 7;
        return s_gx[h] * x + s_gy[h] * y;
    }
}
