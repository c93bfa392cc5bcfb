namespace VevuzariTests.Ads;

/// <summary>Ads tests share the static ad events and the full-screen flag.</summary>
[CollectionDefinition("ads", DisableParallelization = true)]
public sealed class AdsCollection { }
