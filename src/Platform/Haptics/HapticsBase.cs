namespace Merivane.Platform.Haptics;

/// <summary>A platform's haptic feedback: whether the device has it, and one pulse of a given type.</summary>
public abstract class HapticsBase
{
    public virtual bool IsSupported() => false;

    /// <summary>One pulse; <paramref name="type"/> is the haptic type's number (selection 0 to fail 7).</summary>
    public virtual void Trigger(int type) { }
}
