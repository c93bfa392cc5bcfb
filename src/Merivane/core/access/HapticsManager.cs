using Merivane.Engine;

namespace VTHaptics.Haptics;

/// <summary>The haptics component. Only its two enumerations are needed so far.</summary>
public class HapticsManager : Behaviour
{
    public enum HapticType
    {
        SELECTION = 0,
        LIGHT = 1,
        MEDIUM = 2,
        HEAVY = 3,
        NOTIFICATION = 4,
        SUCCESS = 5,
        WARNING = 6,
        FAIL = 7,
    }

    public enum HapticIntensityDir
    {
        Descending = -1,
        Flat = 0,
        Ascending = 1,
    }
}
