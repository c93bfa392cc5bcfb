using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The scene component through which the project registers its own buckets; set on the start-up object.</summary>
public abstract class SaveDataInterface : Behaviour, SaveDataManager.IDelegate
{
    public abstract void RegisterProjectBuckets(SaveDataManager saveDataManager);
}
