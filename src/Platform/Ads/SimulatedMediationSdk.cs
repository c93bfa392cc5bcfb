/*
 * Plays the part of an ad SDK in memory: one Unit per ad unit id holds the running load, the
 * loaded ad, the ad on screen and its view. Load waits out the latency, draws a result and fills
 * Ready; ShowFullScreen or PlaceBanner then empties Ready, which frees the unit to load again.
 * Results reach the game through the Interstitial, Rewarded and Banner callback objects, and
 * delays go through Later. A full-screen show needs a finished load first, while ShowBanner may
 * come before or after the load that CreateBanner starts.
 */
using Merivane.Engine;

namespace Merivane.Platform.Ads;

/// <summary>
/// A local stand-in for the ad-mediation SDK. It accepts every call the mediation provider makes; loads fill after
/// the format's latency with a bid drawn from its revenue range, or fail with one of its errors; shown ads are drawn
/// on the ad overlay with their network and "Test ad". Every callback comes on the main thread in a later frame,
/// and every wait runs on real time, so a paused game does not hold an ad back.
/// </summary>
public sealed class SimulatedMediationSdk : IMediationSdk
{
    public const string InterstitialFormat = "INTER";
    public const string RewardedFormat = "REWARDED";
    public const string BannerFormat = "BANNER";
    public const float InitialiseSeconds = 0.1f;

    public static readonly MediationError NotReady = new(-24, "AdNotReady", "The ad is not ready");
    public static readonly MediationError DisplayFailure = new(-23, "FullscreenAdDisplayFailed", "The ad failed to display");
    public static readonly MediationError InvalidAdUnit = new(-5603, "InvalidAdUnitId", "No ad unit id was given");

    // The ad overlay above every pop-up layer; a host that has none gets a canvas of the same order.
    static Func<Transform>? s_overlay;

    /// <summary>
    /// The registered reset drops the overlay delegate, so this static field does not keep a former
    /// overlay owner after a reset.
    /// </summary>
    static SimulatedMediationSdk() => StaticReset.Register(() => s_overlay = null);

    /// <summary>Where the ads are drawn: set by the layer that owns the ad overlay.</summary>
    public static Func<Transform>? Overlay { get => s_overlay; set => s_overlay = value; }

    sealed class Unit
    {
        public required string Id;
        public required string Format;
        public bool Loading;
        /// <summary>
        /// Set by a load that fills and emptied by the show that uses it; while it is set, Load
        /// does nothing.
        /// </summary>
        public MediationAdInfo? Ready;
        public MediationAdInfo? Shown;
        public SimulatedAdView? View;
        public MediationBannerPosition Position;
        public bool BannerVisible;
        public readonly Dictionary<string, string?> Extras = new();
    }

    readonly Dictionary<string, Unit> m_units = new();
    /// <summary>
    /// Expected to give values from 0 up to but not including 1. All outcomes draw from this one
    /// sequence, so an injected function makes them repeatable, but the order of draws then
    /// matters: with default settings a filled load takes three (fill, network, revenue) and
    /// showing a ready full-screen ad takes one more.
    /// </summary>
    readonly Func<double> m_random;
    SimulatedMediationSettings? m_settings;
    bool m_initialising;
    int m_creative;

    public SimulatedMediationSdk(SimulatedMediationSettings? settings = null, Func<double>? random = null)
    {
        m_settings = settings;
        var rng = new System.Random();
        m_random = random ?? rng.NextDouble;
    }

    public event Action<MediationSdkConfiguration>? Initialized;

    public MediationAdCallbacks Interstitial { get; } = new();
    public MediationAdCallbacks Rewarded { get; } = new();
    public MediationAdCallbacks Banner { get; } = new();
    /// <summary>
    /// Null until the delayed part of Initialize runs; loading and showing do not wait for it.
    /// </summary>
    public MediationSdkConfiguration? Configuration { get; private set; }

    public SimulatedMediationSettings Settings => m_settings ??= SimulatedMediationSettings.Load();

    public bool IsTablet => MediationDevice.IsTablet(Screen.Width, Screen.Height, Screen.Dpi);

    public string UserId { get; private set; } = "";
    /// <summary>
    /// Null until SetHasUserConsent is called, which keeps "not asked" apart from a refusal. The
    /// value is only recorded and changes no load or show here.
    /// </summary>
    public bool? HasUserConsent { get; private set; }
    public bool HasSdkKey { get; private set; }

    /// <summary>The shown view of a unit, while it is on screen.</summary>
    public SimulatedAdView? ViewOf(string adUnit) => m_units.TryGetValue(adUnit, out var u) && u.View != null && u.View ? u.View : null;

    /// <summary>Every view on screen now.</summary>
    public IEnumerable<SimulatedAdView> Views => m_units.Values.Where(u => u.View != null && u.View).Select(u => u.View!);

    /// <summary>The local extra parameter of a unit, as the header-bidding answer left it.</summary>
    public string? ExtraOf(string adUnit, string key) => m_units.TryGetValue(adUnit, out var u) && u.Extras.TryGetValue(key, out var v) ? v : null;

    public void SetUserId(string userId) => UserId = userId ?? "";

    // Any key starts the simulated SDK, the empty one included; the key itself is not kept.
    public void SetSdkKey(string sdkKey) => HasSdkKey = !string.IsNullOrEmpty(sdkKey);

    public void SetHasUserConsent(bool hasConsent) => HasUserConsent = hasConsent;

    public void Initialize()
    {
        // The flag is never cleared, so a second call does nothing, even after Initialized has
        // been raised.
        if (m_initialising) return;
        m_initialising = true;
        // Touching the property loads the settings now, so a warning about the file comes with
        // this call and not after the delay.
        _ = Settings;
        Later(InitialiseSeconds, () =>
        {
            var settings = Settings;
            Configuration = new MediationSdkConfiguration(settings.SdkVersion, MediationDevice.DeviceCountryCode(), settings.Networks);
            // The handler list is read after the delay, so a subscriber added just after
            // Initialize is still told. Handlers run one by one, so that one that throws does not
            // keep the rest from being called.
            var handlers = Initialized;
            if (handlers == null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<MediationSdkConfiguration>)d)(Configuration); }
                catch (Exception e) { Log.Exception(e, "mediation callback Initialized"); }
            }
        });
    }

    // ---- full-screen formats ----

    public void LoadInterstitial(string adUnit) => Load(UnitOf(adUnit, InterstitialFormat), Interstitial, Settings.Interstitial);
    public bool IsInterstitialReady(string adUnit) => IsReady(adUnit);
    public void ShowInterstitial(string adUnit, string placement) => ShowFullScreen(UnitOf(adUnit, InterstitialFormat), placement, Interstitial, Settings.Interstitial, false);
    /// <summary>
    /// Creates the unit if needed, so a parameter can be set before the first load. A stored null
    /// reads back through ExtraOf like a missing key.
    /// </summary>
    public void SetInterstitialLocalExtraParameter(string adUnit, string key, string? value) => UnitOf(adUnit, InterstitialFormat).Extras[key] = value;

    public void LoadRewardedAd(string adUnit) => Load(UnitOf(adUnit, RewardedFormat), Rewarded, Settings.Rewarded);
    public bool IsRewardedAdReady(string adUnit) => IsReady(adUnit);
    public void ShowRewardedAd(string adUnit, string placement) => ShowFullScreen(UnitOf(adUnit, RewardedFormat), placement, Rewarded, Settings.Rewarded, true);
    public void SetRewardedAdLocalExtraParameter(string adUnit, string key, string? value) => UnitOf(adUnit, RewardedFormat).Extras[key] = value;

    /// <summary>
    /// An ad loaded while the previous one is still on screen counts as ready only once that view
    /// is gone.
    /// </summary>
    bool IsReady(string adUnit) => m_units.TryGetValue(adUnit ?? "", out var u) && u.Ready != null && u.View == null;

    Unit UnitOf(string adUnit, string format)
    {
        adUnit ??= "";
        // The format is fixed when the unit is created, so an id belongs to the format that first
        // used it.
        if (!m_units.TryGetValue(adUnit, out var unit)) m_units[adUnit] = unit = new Unit { Id = adUnit, Format = format };
        return unit;
    }

    void Load(Unit unit, MediationAdCallbacks callbacks, SimulatedFormatSettings format)
    {
        // UnitOf turns a null id into an empty one, so both end here. Loading stays untouched, and
        // each such call gets its own failure.
        if (unit.Id.Length == 0)
        {
            Later(0f, () => callbacks.RaiseLoadFailed(unit.Id, InvalidAdUnit));
            return;
        }
        // A load already under way answers once; a loaded ad stays as it is.
        if (unit.Loading || unit.Ready != null) return;
        unit.Loading = true;
        Later(format.LoadLatencySeconds, () =>
        {
            // Cleared before any callback, so a handler of a failed load can start the next load
            // at once.
            unit.Loading = false;
            var error = DrawLoadError(format);
            if (error != null)
            {
                callbacks.RaiseLoadFailed(unit.Id, new MediationError(error.Code, error.Name, error.Message));
                return;
            }
            unit.Ready = MakeInfo(unit, format);
            callbacks.RaiseLoaded(unit.Id, unit.Ready);
            // A banner destroyed during the latency still reports its load, but with its id gone
            // from the table it is not placed.
            if (unit.Format == BannerFormat && m_units.ContainsKey(unit.Id)) PlaceBanner(unit);
        });
    }

    SimulatedLoadError? DrawLoadError(SimulatedFormatSettings format)
    {
        // With an error rate of 0.2 and a fill rate of 0.9, 20% of loads give a listed error, 72%
        // fill (0.8 × 0.9) and 8% answer NoFill. With no listed errors the error rate has no
        // effect and takes no draw.
        if (format.LoadErrors.Count > 0 && m_random() < format.LoadErrorRate)
            return format.LoadErrors[Math.Min(format.LoadErrors.Count - 1, (int)(m_random() * format.LoadErrors.Count))];
        return m_random() < format.FillRate ? null : SimulatedMediationSettings.NoFill;
    }

    MediationAdInfo MakeInfo(Unit unit, SimulatedFormatSettings format)
    {
        var networks = Settings.Networks;
        // Needs at least one network, which Parse ensures. Math.Min keeps the index in range
        // should the random function return exactly 1.
        var network = networks[Math.Min(networks.Count - 1, (int)(m_random() * networks.Count))];
        // A draw of 0.5 between 0.004 and 0.012 gives 0.008.
        double revenue = format.RevenueMin + (format.RevenueMax - format.RevenueMin) * m_random();
        revenue = Math.Round(revenue, 6);
        m_creative++;
        // "Simulated Network" becomes "simulated-network", and an INTER unit then yields
        // "simulated-network-inter".
        string slug = new string(network.Name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray());
        return new MediationAdInfo(unit.Id, unit.Format, network.Name, slug + "-" + unit.Format.ToLowerInvariant(), "",
            "sim-creative-" + m_creative.ToString(System.Globalization.CultureInfo.InvariantCulture), revenue, format.Precision);
    }

    void ShowFullScreen(Unit unit, string placement, MediationAdCallbacks callbacks, SimulatedFormatSettings format, bool rewarded)
    {
        var info = unit.Ready;
        // When a view is already up, a next ad waiting in Ready is kept for a later show.
        if (info == null || unit.View != null)
        {
            Later(0f, () => callbacks.RaiseDisplayFailed(unit.Id, NotReady, null));
            return;
        }
        // The ad is used up before the failure draw, so a failed display also needs a new load.
        unit.Ready = null;
        var shown = info with { Placement = placement ?? "" };
        if (m_random() < format.DisplayFailureRate)
        {
            Later(0f, () => callbacks.RaiseDisplayFailed(unit.Id, DisplayFailure, shown));
            return;
        }
        unit.Shown = shown;
        // The reward is raised straight from the view's callback, while taps and closing wait for
        // Later. Closing clears View first, so a RaiseHidden handler can already show the next ad.
        unit.View = SimulatedAdView.FullScreen(OverlayRoot(), shown, rewarded, format.CountdownSeconds,
            onTap: () => Later(0f, () => callbacks.RaiseClicked(unit.Id, shown)),
            onReward: () => callbacks.RaiseRewardReceived(unit.Id, shown),
            onClose: () =>
            {
                unit.View = null;
                unit.Shown = null;
                Later(0f, () => callbacks.RaiseHidden(unit.Id, shown));
            });
        Later(0f, () =>
        {
            callbacks.RaiseDisplayed(unit.Id, shown);
            callbacks.RaiseRevenuePaid(unit.Id, shown);
        });
    }

    // ---- banners ----

    public void CreateBanner(string adUnit, MediationBannerPosition position)
    {
        var unit = UnitOf(adUnit, BannerFormat);
        unit.Position = position;
        // Calling this again once the ad is on screen loads a fresh one, which PlaceBanner swaps
        // into the same view.
        Load(unit, Banner, Settings.Banner);
    }

    public void ShowBanner(string adUnit)
    {
        if (!m_units.TryGetValue(adUnit ?? "", out var unit)) return;
        // Remembered even when nothing is loaded yet; the end of the load then places the banner.
        unit.BannerVisible = true;
        PlaceBanner(unit);
    }

    public void HideBanner(string adUnit)
    {
        if (!m_units.TryGetValue(adUnit ?? "", out var unit)) return;
        // Hiding keeps the view and Shown, so showing again reuses both without a second payment.
        // An ad that loads meanwhile waits in Ready.
        unit.BannerVisible = false;
        if (unit.View != null && unit.View) unit.View.GameObject.SetActive(false);
    }

    public void UpdateBannerPosition(string adUnit, MediationBannerPosition position)
    {
        if (!m_units.TryGetValue(adUnit ?? "", out var unit)) return;
        unit.Position = position;
        if (unit.View != null && unit.View) unit.View.PlaceBanner(position);
    }

    public void DestroyBanner(string adUnit)
    {
        if (!m_units.TryGetValue(adUnit ?? "", out var unit)) return;
        // Visibility, position and extras go with the unit, so a banner created again under this
        // id also needs ShowBanner again.
        m_units.Remove(unit.Id);
        if (unit.View != null && unit.View) EngineObject.Destroy(unit.View.GameObject);
        unit.View = null;
        unit.Ready = null;
    }

    public void SetBannerLocalExtraParameter(string adUnit, string key, string? value) => UnitOf(adUnit, BannerFormat).Extras[key] = value;

    // A visible banner with a loaded ad goes on screen; each loaded ad pays once, when it is first seen.
    void PlaceBanner(Unit unit)
    {
        if (!unit.BannerVisible) return;
        // A newly loaded ad wins over the one already shown.
        var info = unit.Ready ?? unit.Shown;
        if (info == null) return;
        // A view can be non-null and still test false, in which case a new one is built. The tap
        // handler reads Shown at tap time, so after a refresh the click is reported for the
        // current ad.
        if (unit.View == null || !unit.View)
            unit.View = SimulatedAdView.BannerView(OverlayRoot(), info, IsTablet,
                onTap: () => Later(0f, () => Banner.RaiseClicked(unit.Id, unit.Shown ?? info)));
        unit.View.PlaceBanner(unit.Position);
        unit.View.GameObject.SetActive(true);
        if (unit.Ready != null)
        {
            // The local keeps the ad for the delayed payment, since Ready is emptied before that
            // runs.
            var paid = unit.Ready;
            unit.Shown = paid;
            unit.Ready = null;
            unit.View.SetNetwork(paid.NetworkName);
            Later(0f, () => Banner.RaiseRevenuePaid(unit.Id, paid));
        }
    }

    static Transform OverlayRoot()
    {
        // Asked anew for each view built, so a changed overlay is picked up by the next ad.
        var overlay = s_overlay?.Invoke();
        if (overlay != null && overlay) return overlay;
        return SimulatedAdView.OwnOverlay();
    }

    static void Later(float seconds, Action action) => MediationClock.Instance.After(seconds, action);
}
