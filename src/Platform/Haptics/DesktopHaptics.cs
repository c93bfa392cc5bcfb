namespace Merivane.Platform.Haptics;

/// <summary>
/// The desktop has no vibration motor: pulses are counted and nothing else happens, so everything timed around them
/// (bursts, continuous buzzes, their completion callbacks) runs as it does on a phone.
/// </summary>
public sealed class DesktopHaptics : HapticsBase
{
    int m_pulses;

    /// <summary>Reported as supported so that the player's switch and its settings row behave as on a phone.</summary>
    public override bool IsSupported() => true;

    public override void Trigger(int type)
    {
        m_pulses++;
        LastType = type;
    }

    /// <summary>Pulses asked for so far.</summary>
    public int Pulses => m_pulses;

    /// <summary>The type of the last pulse, or -1 before the first.</summary>
    public int LastType { get; private set; } = -1;
}
