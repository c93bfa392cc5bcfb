using Merivane.Engine;

namespace Merivane.Game.Helpers;

/// <summary>Number mapping between ranges and whole powers.</summary>
public static class MathHelper
{
    public static float MapFloatUnclamped(float value, float inMin, float inMax, float outMin, float outMax) =>
        (value - inMin) * (outMax - outMin) / (inMax - inMin) + outMin;

    /// <summary>The mapped value kept within outMin .. outMax, outMin taken as the lower bound.</summary>
    public static float MapFloatClamped(float value, float inMin, float inMax, float outMin, float outMax) =>
        Mathf.Clamp(MapFloatUnclamped(value, inMin, inMax, outMin, outMax), outMin, outMax);

    /// <summary>A multiplied by itself n times; wraps around on overflow like any 64-bit product.</summary>
    public static long LongPower(long a, int n)
    {
        long result = 1;
        for (int i = 0; i < n; i++) result = unchecked(result * a);
        return result;
    }
}
