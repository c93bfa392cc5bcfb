using Merivane.Engine;
using VTCore.SaveData;

namespace Merivane.Game.Meta.Save;

/// <summary>The game's gameplay and meta-game state, kept on the device only.</summary>
public class BucketGameplay : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_GAMEPLAY";

    static BucketGameplay? s_bucketgameplay;

    static BucketGameplay() => StaticReset.Register(() => s_bucketgameplay = null);

    public BucketGameplay() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketGameplay GetBucket() => s_bucketgameplay ??= GetRegisteredBucket<BucketGameplay>();
}
