namespace VTAds.Ads;

/// <summary>One ad source. So far only what the ads facade reads of a provider in use is here.</summary>
public abstract class AdsProviderBase
{
    /// <summary>The provider's fixed name, compared exactly ("MAX", "FakeAds").</summary>
    public abstract string GetProviderName();

    /// <summary>A new table describing the provider's waterfalls; empty when it has nothing to report.</summary>
    public virtual Dictionary<string, object?>? GetWaterfallStatusData() => new();
}
