using Merivane.Engine;
using VTCore.SaveData;

namespace Merivane.Game.Meta.Save;

/// <summary>The decorations the player has unlocked, kept on the device only.</summary>
public class BucketUnlocked : BucketBase
{
    public const string BUCKET_KEY = "BucketUnlocked";

    public const string UNLOCKED_DECORATIONS = "UNLOCKED_DECORATIONS";

    static BucketUnlocked? s_bucketunlocked;

    static BucketUnlocked() => StaticReset.Register(() => s_bucketunlocked = null);

    public BucketUnlocked() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketUnlocked GetBucket() => s_bucketunlocked ??= GetRegisteredBucket<BucketUnlocked>();

    /// <summary>The ids of the unlocked decorations; empty when none is stored.</summary>
    public static List<string> UnlockedDecorations => GetUnlockedDecorations();
    public static List<string> GetUnlockedDecorations() => GetBucket().GetList<string>(UNLOCKED_DECORATIONS);
    public static void SetUnlockedDecorations(List<string> value) => GetBucket().SetList(UNLOCKED_DECORATIONS, value);
}
