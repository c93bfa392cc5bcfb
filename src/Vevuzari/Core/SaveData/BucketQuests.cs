/*
 * Models the state of one quest at a time: two quest flags, a subquest flag, a step and an
 * accumulated count, each under a plain key with no quest id. The values are independent records,
 * so moving from one quest to the next means rewriting each of them. The accessors depend on
 * GetBucket finding a registered instance.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Quest state of the quest kit. Nothing registers this bucket, so its accessors must not be used.</summary>
public class BucketQuests : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_QUESTS";

    static BucketQuests? s_bucketquests;

    static BucketQuests() => StaticReset.Register(() => s_bucketquests = null);

    public BucketQuests() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketQuests GetBucket() => s_bucketquests ??= GetRegisteredBucket<BucketQuests>();

    [KeyBool] public const string QUEST_COMPLETE = "questComplete";
    /// <summary>
    /// With no subkey, this flag cannot tell quests apart; a value set for one quest is read back
    /// for the next until it is overwritten.
    /// </summary>
    public static bool QuestComplete { get => GetBucket().GetBool(QUEST_COMPLETE); set => GetBucket().SetBool(QUEST_COMPLETE, value); }
    public static bool GetQuestComplete(bool defaultValue) => GetBucket().GetBool(QUEST_COMPLETE, defaultValue);
    public static void SetQuestComplete(bool value) => GetBucket().SetBool(QUEST_COMPLETE, value);

    [KeyBool] public const string QUEST_ACTIVE = "questActive";
    /// <summary>
    /// Not tied to QuestComplete: completing a quest does not make it inactive, so a caller sets
    /// both.
    /// </summary>
    public static bool QuestActive { get => GetBucket().GetBool(QUEST_ACTIVE); set => GetBucket().SetBool(QUEST_ACTIVE, value); }
    public static bool GetQuestActive(bool defaultValue) => GetBucket().GetBool(QUEST_ACTIVE, defaultValue);
    public static void SetQuestActive(bool value) => GetBucket().SetBool(QUEST_ACTIVE, value);

    [KeyBool] public const string SUBQUEST_COMPLETE = "subQuestComplete";
    public static bool SubquestComplete { get => GetBucket().GetBool(SUBQUEST_COMPLETE); set => GetBucket().SetBool(SUBQUEST_COMPLETE, value); }
    public static bool GetSubquestComplete(bool defaultValue) => GetBucket().GetBool(SUBQUEST_COMPLETE, defaultValue);
    public static void SetSubquestComplete(bool value) => GetBucket().SetBool(SUBQUEST_COMPLETE, value);

    [KeyInt] public const string SUBQUEST_STEP = "subQuestStep";
    /// <summary>
    /// Advancing the step does not clear SubquestComplete or ObjectiveAccumulation.
    /// </summary>
    public static int SubquestStep { get => GetBucket().GetInt(SUBQUEST_STEP); set => GetBucket().SetInt(SUBQUEST_STEP, value); }
    public static int GetSubquestStep(int defaultValue) => GetBucket().GetInt(SUBQUEST_STEP, defaultValue);
    public static void SetSubquestStep(int value) => GetBucket().SetInt(SUBQUEST_STEP, value);
    public static int IncrementAndSetSubquestStep(int increment) => GetBucket().IncrementAndSetInt(SUBQUEST_STEP, increment);

    [KeyInt] public const string OBJECTIVE_ACCUMULATION = "objectiveAccumulation";
    public static int ObjectiveAccumulation { get => GetBucket().GetInt(OBJECTIVE_ACCUMULATION); set => GetBucket().SetInt(OBJECTIVE_ACCUMULATION, value); }
    public static int GetObjectiveAccumulation(int defaultValue) => GetBucket().GetInt(OBJECTIVE_ACCUMULATION, defaultValue);
    public static void SetObjectiveAccumulation(int value) => GetBucket().SetInt(OBJECTIVE_ACCUMULATION, value);
    /// <summary>
    /// Adds progress to the running count: 7 stored plus an increment of 3 gives 10. There is no
    /// upper limit here, and the count carries over into the next step unless it is set back to 0.
    /// </summary>
    public static int IncrementAndSetObjectiveAccumulation(int increment) => GetBucket().IncrementAndSetInt(OBJECTIVE_ACCUMULATION, increment);
}
