using VTCore.SaveData;

namespace VTServer.Buckets;

/// <summary>The save bucket of a server module of the in-house backend; kept on the device only, with no keys of its own.</summary>
public class ServerBucket : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_SERVER";

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;
}
