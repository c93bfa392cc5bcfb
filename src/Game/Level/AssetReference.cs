namespace Merivane.Game.Level;

/// <summary>
/// Names an asset by its key (<see cref="AssetGUID"/>); the asset itself is resolved through <see cref="LevelAssetStore"/>
/// and kept once loaded.
/// </summary>
[Serializable]
public class AssetReference
{
    public string AssetGUID = "";

    [NonSerialized] object? m_asset;

    public AssetReference() { }

    public AssetReference(string? assetGuid) => AssetGUID = assetGuid ?? "";

    /// <summary>The class an asset of this reference must have.</summary>
    public virtual Type AssetType => typeof(object);

    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(AssetGUID);

    /// <summary>The loaded asset, or none until a load succeeded.</summary>
    public object? Asset => m_asset;

    /// <summary>Loads the asset through the store once; none when the key is empty or nothing resolves it.</summary>
    public object? LoadAsset()
    {
        if (m_asset == null && RuntimeKeyIsValid()) m_asset = LevelAssetStore.Load(AssetGUID, AssetType);
        return m_asset;
    }

    public Task<object?> LoadAssetAsync() => Task.FromResult(LoadAsset());
}

/// <summary>A reference whose asset must be a <typeparamref name="T"/>.</summary>
[Serializable]
public class AssetReferenceT<T> : AssetReference where T : class
{
    public AssetReferenceT() { }

    public AssetReferenceT(string? assetGuid) : base(assetGuid) { }

    public override Type AssetType => typeof(T);

    public T? LoadTyped() => LoadAsset() as T;
}
