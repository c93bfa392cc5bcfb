using Merivane.Engine;
using VTCore.SaveData;

namespace VTMarket;

/// <summary>The scene component of the store backend. Only bucket registration is here so far.</summary>
public abstract class MarketInterface : Behaviour
{
    /// <summary>Registers the store front's buckets, right after the core buckets.</summary>
    public abstract void RegisterBuckets(SaveDataManager saveDataManager);
}
