using VTCore.SaveData;

namespace Merivane.Game.Meta.Save;

/// <summary>The game's save-data component: registers the notifications bucket and the game's three buckets.</summary>
public class ProjectSaveDataInterface : SaveDataInterface
{
    public override void RegisterProjectBuckets(SaveDataManager saveDataManager)
    {
        ArgumentNullException.ThrowIfNull(saveDataManager);
        saveDataManager.RegisterBucket<PushNotificationsBucket>();
        saveDataManager.RegisterBucket<BucketGameplaySubmodule>();
        saveDataManager.RegisterBucket<BucketGameplay>();
        saveDataManager.RegisterBucket<BucketUnlocked>();
    }
}
