using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The player's haptics switch (its user reads it with a default of true).</summary>
public class BucketHaptic : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_HAPTIC_MANAGER";

    static BucketHaptic? s_buckethaptic;

    static BucketHaptic() => StaticReset.Register(() => s_buckethaptic = null);

    public BucketHaptic() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketHaptic GetBucket() => s_buckethaptic ??= GetRegisteredBucket<BucketHaptic>();

    [KeyBool] public const string HAPTIC_ENABLED = "haptic_enabled";
    public static bool HapticEnabled { get => GetBucket().GetBool(HAPTIC_ENABLED); set => GetBucket().SetBool(HAPTIC_ENABLED, value); }
    public static bool GetHapticEnabled(bool defaultValue) => GetBucket().GetBool(HAPTIC_ENABLED, defaultValue);
    public static void SetHapticEnabled(bool value) => GetBucket().SetBool(HAPTIC_ENABLED, value);
}
