using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Quest progress of the mission kit. Nothing registers this bucket, so its accessors must not be used.</summary>
public class BucketMission : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_MISSION";

    static BucketMission? s_bucketmission;

    static BucketMission() => StaticReset.Register(() => s_bucketmission = null);

    public BucketMission() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketMission GetBucket() => s_bucketmission ??= GetRegisteredBucket<BucketMission>();

    [KeyInt] public const string CURRENT_QUEST_INDEX = "current_quest_index";
    public static int CurrentQuestIndex { get => GetBucket().GetInt(CURRENT_QUEST_INDEX); set => GetBucket().SetInt(CURRENT_QUEST_INDEX, value); }
    public static int GetCurrentQuestIndex(int defaultValue) => GetBucket().GetInt(CURRENT_QUEST_INDEX, defaultValue);
    public static void SetCurrentQuestIndex(int value) => GetBucket().SetInt(CURRENT_QUEST_INDEX, value);
    public static int IncrementAndSetCurrentQuestIndex(int increment) => GetBucket().IncrementAndSetInt(CURRENT_QUEST_INDEX, increment);
}
