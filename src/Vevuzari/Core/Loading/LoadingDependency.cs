namespace VTCore.Loading;

/// <summary>One thing the loading gate waits for, from its registration until it unregisters.</summary>
public sealed class LoadingDependency
{
    /// <summary>Share of the progress bar; never negative.</summary>
    public float weight;

    /// <summary>The countdown alone cannot end loading while this is incomplete.</summary>
    public bool waitUntilUnregistered;

    /// <summary>Once the game scene is loading, completion waits for this.</summary>
    public bool showLoadingUntilUnregistered;

    /// <summary>Unregistered.</summary>
    public bool completed;

    /// <summary>Own progress 0..1; 1 once completed.</summary>
    public float progress;

    public LoadingDependency(float weight, bool waitUntilUnregistered, bool showLoadingUntilUnregistered)
    {
        this.weight = weight < 0f ? 0f : weight;
        this.waitUntilUnregistered = waitUntilUnregistered;
        this.showLoadingUntilUnregistered = showLoadingUntilUnregistered;
    }
}
