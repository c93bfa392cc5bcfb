using Merivane.Engine;
using VTCore.SaveData;

namespace Merivane.Game.Meta.Save;

/// <summary>Sub-keyed counters shared with the gameplay kit and the reward widgets, kept on the device only.</summary>
public class BucketGameplaySubmodule : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_GAMEPLAYSUBMODULE";

    static BucketGameplaySubmodule? s_bucketgameplaysubmodule;

    static BucketGameplaySubmodule() => StaticReset.Register(() => s_bucketgameplaysubmodule = null);

    public BucketGameplaySubmodule() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketGameplaySubmodule GetBucket() => s_bucketgameplaysubmodule ??= GetRegisteredBucket<BucketGameplaySubmodule>();

    public const string PROGRESS_MANAGER_LEVEL = "progress_manager_level";

    public const string PROGRESS_MANAGER_STAGE = "progress_manager_stage";

    public const string SIMPLE_BANK_MONEY = "simple_bank_money";
}
