using Merivane.Engine;
using VTCore;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>The base of the per-format ad systems: provider waterfall, rejection causes, ads-enabled flag, full-screen flag.</summary>
public abstract class AdSystemBase
{
    /// <summary>A full-screen ad has been asked to show and has not ended.</summary>
    internal static bool s_isAdShowing;

    static AdSystemBase() => StaticReset.Register(() => s_isAdShowing = false);

    protected string m_rejectionCauseMediator = "";
    protected string m_rejectionCauseSystem = "";
    protected AdsProviderBase? m_providerInUseForAdLoad;
    protected bool m_adsEnabled = true;
    protected string m_currentAdLocation = "";
    protected AdsProviderBase? m_currentProviderInUse;
    protected AdsProviderWaterfallBase? m_providersWaterfall;

    public static bool IsAdShowing => s_isAdShowing;

    public abstract string SystemName { get; }

    /// <summary>The ads settings section; overridable so the systems can run on given settings.</summary>
    internal Func<VTGameSettings.Ads?> AdsSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings()?.Ads;

    public string RejectionCauseSystem => m_rejectionCauseSystem;
    public string RejectionCauseMediator => m_rejectionCauseMediator;
    public bool AdsEnabled => m_adsEnabled;

    public abstract void InitialiseProviders(List<AdsProviderBase> providers);
    public virtual void CoreInitialisationCompleted() { }
    public virtual void ProductsStateUpdated() { }
    public virtual void SetAdsEnabled(bool enabled) => m_adsEnabled = enabled;
    public abstract string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall);
    public abstract void DealProviderAd();
    public virtual void SetRejectionCause(string rejectionCauseSystem, string rejectionCauseMediator) { }

    /// <summary>Provider names of this format from the settings; null when the settings or the section are missing.</summary>
    public string[]? GetProvidersWaterfall()
    {
        var section = AdsSettings()?.PlacementProviderWaterfall;
        return section == null ? null : GetWaterfallFromAdsPlacementProvider(section);
    }

    public void OnAdStarted() => AdEvents.SendAdStartedShowEvent();
    public void OnAdFinished() { }
}

/// <summary>
/// A format whose system is not built yet: it answers as an uninitialised system does (refusals, no-ops),
/// so the manager's facade calls have a target.
/// </summary>
public sealed class AdSystemShell : AdSystemBase
{
    readonly string m_name;

    public AdSystemShell(string name) => m_name = name;

    public override string SystemName => m_name;
    public override void InitialiseProviders(List<AdsProviderBase> providers) { }
    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => null;
    public override void DealProviderAd() { }
}
