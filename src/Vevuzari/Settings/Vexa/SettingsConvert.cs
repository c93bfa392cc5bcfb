using VTCore.Debugging;

namespace VTVexa;

/// <summary>Shared steps of the converters from settings groups to core-settings records.</summary>
internal static class SettingsConvert
{
    const int Channel = (int)SharedSystems.Systems.GAME_SETTINGS;

    /// <summary>The value when it fits in 32 bits; otherwise the nearest 32-bit value and a warning, never a wrapped one.</summary>
    public static int ToInt32(long value, string field)
    {
        if (value >= int.MinValue && value <= int.MaxValue) return (int)value;
        int clamped = value > int.MaxValue ? int.MaxValue : int.MinValue;
        Debugger.Warning(field + " " + value + " does not fit in 32 bits; using " + clamped, Channel);
        return clamped;
    }

    /// <summary>One new record per element, same length and order; a null element gives a record with its defaults.</summary>
    public static TOut[] Array<TIn, TOut>(TIn?[]? array, Func<TIn, TOut> convert) where TIn : class where TOut : new()
    {
        if (array == null || array.Length == 0) return System.Array.Empty<TOut>();
        var result = new TOut[array.Length];
        for (int i = 0; i < array.Length; i++)
        {
            var element = array[i];
            result[i] = element == null ? new TOut() : convert(element);
        }
        return result;
    }
}
