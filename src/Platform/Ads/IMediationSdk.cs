using System.Globalization;
using Merivane.Engine;

namespace Merivane.Platform.Ads;

/// <summary>What the mediation SDK tells about one loaded or paid ad.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement,
    string Placement, string CreativeIdentifier, double Revenue, string RevenuePrecision);

/// <summary>An error of a load or a display: the SDK's numeric code, its code name and a message.</summary>
public sealed record MediationError(int Code, string CodeName, string Message);

/// <summary>One network the SDK mediates, with the versions of its adapter and of its own SDK.</summary>
public sealed record MediatedNetwork(string Name, string AdapterVersion, string SdkVersion);

/// <summary>What the SDK reports once it has started.</summary>
public sealed record MediationSdkConfiguration(string SdkVersion, string CountryCode, IReadOnlyList<MediatedNetwork> Networks);

/// <summary>Where a banner sits; only the two centred edges are used.</summary>
public enum MediationBannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}

/// <summary>The callbacks of one ad format, each with the ad unit it concerns. They arrive on the main thread.</summary>
public sealed class MediationAdCallbacks
{
    public event Action<string, MediationAdInfo>? Loaded;
    public event Action<string, MediationError>? LoadFailed;
    public event Action<string, MediationAdInfo>? Displayed;
    public event Action<string, MediationError, MediationAdInfo?>? DisplayFailed;
    public event Action<string, MediationAdInfo>? Clicked;
    public event Action<string, MediationAdInfo>? Hidden;
    public event Action<string, MediationAdInfo>? RewardReceived;
    public event Action<string, MediationAdInfo?>? RevenuePaid;
    public event Action<string, MediationAdInfo>? Expanded;
    public event Action<string, MediationAdInfo>? Collapsed;

    // Each handler runs on its own: one that throws is logged and the others still hear the callback.
    static void Each<T>(T? handlers, Action<T> call, string name) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Log.Exception(e, "mediation callback " + name); }
        }
    }

    public void RaiseLoaded(string unit, MediationAdInfo info) => Each(Loaded, h => h(unit, info), nameof(Loaded));
    public void RaiseLoadFailed(string unit, MediationError error) => Each(LoadFailed, h => h(unit, error), nameof(LoadFailed));
    public void RaiseDisplayed(string unit, MediationAdInfo info) => Each(Displayed, h => h(unit, info), nameof(Displayed));
    public void RaiseDisplayFailed(string unit, MediationError error, MediationAdInfo? info) => Each(DisplayFailed, h => h(unit, error, info), nameof(DisplayFailed));
    public void RaiseClicked(string unit, MediationAdInfo info) => Each(Clicked, h => h(unit, info), nameof(Clicked));
    public void RaiseHidden(string unit, MediationAdInfo info) => Each(Hidden, h => h(unit, info), nameof(Hidden));
    public void RaiseRewardReceived(string unit, MediationAdInfo info) => Each(RewardReceived, h => h(unit, info), nameof(RewardReceived));
    public void RaiseRevenuePaid(string unit, MediationAdInfo? info) => Each(RevenuePaid, h => h(unit, info), nameof(RevenuePaid));
    public void RaiseExpanded(string unit, MediationAdInfo info) => Each(Expanded, h => h(unit, info), nameof(Expanded));
    public void RaiseCollapsed(string unit, MediationAdInfo info) => Each(Collapsed, h => h(unit, info), nameof(Collapsed));
}

/// <summary>
/// The ad-mediation SDK as the mediation provider uses it: start it, then load, show and destroy interstitial,
/// rewarded and banner ads per ad unit. Every callback comes on the main thread, in a later frame than the call.
/// </summary>
public interface IMediationSdk
{
    /// <summary>Raised once the SDK has started, with its version, the player's country and the mediated networks.</summary>
    event Action<MediationSdkConfiguration>? Initialized;

    MediationAdCallbacks Interstitial { get; }
    MediationAdCallbacks Rewarded { get; }
    MediationAdCallbacks Banner { get; }

    /// <summary>Null until the SDK has started.</summary>
    MediationSdkConfiguration? Configuration { get; }

    bool IsTablet { get; }

    void SetUserId(string userId);
    void SetSdkKey(string sdkKey);
    void Initialize();
    void SetHasUserConsent(bool hasConsent);

    void LoadInterstitial(string adUnit);
    bool IsInterstitialReady(string adUnit);
    void ShowInterstitial(string adUnit, string placement);
    void SetInterstitialLocalExtraParameter(string adUnit, string key, string? value);

    void LoadRewardedAd(string adUnit);
    bool IsRewardedAdReady(string adUnit);
    void ShowRewardedAd(string adUnit, string placement);
    void SetRewardedAdLocalExtraParameter(string adUnit, string key, string? value);

    void CreateBanner(string adUnit, MediationBannerPosition position);
    void ShowBanner(string adUnit);
    void HideBanner(string adUnit);
    void UpdateBannerPosition(string adUnit, MediationBannerPosition position);
    void DestroyBanner(string adUnit);
    void SetBannerLocalExtraParameter(string adUnit, string key, string? value);
}

/// <summary>The mediation SDK in use: the simulated one unless a host or a test sets another.</summary>
public static class MediationSdk
{
    static IMediationSdk? s_current;

    static MediationSdk() => StaticReset.Register(() => s_current = null);

    public static IMediationSdk Current
    {
        get => s_current ??= new SimulatedMediationSdk();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>What the simulated SDK reads of the device.</summary>
public static class MediationDevice
{
    /// <summary>A screen diagonal from here up counts as a tablet.</summary>
    public const float TabletDiagonalInches = 7f;

    public static float DiagonalInches(int width, int height, float dpi) =>
        dpi <= 0f ? 0f : MathF.Sqrt((float)width * width + (float)height * height) / dpi;

    public static bool IsTablet(int width, int height, float dpi) => DiagonalInches(width, height, dpi) >= TabletDiagonalInches;

    /// <summary>
    /// The region of a locale name ("en_GB.UTF-8", "fr-CA", "de_DE@euro") in upper case; empty when it names none
    /// ("C", "POSIX", "en").
    /// </summary>
    public static string CountryCode(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        string name = locale.Trim();
        int cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        var parts = name.Split('_', '-');
        if (parts.Length < 2) return "";
        string region = parts[^1];
        return region.Length == 2 && region.All(char.IsAsciiLetter) ? region.ToUpperInvariant() : "";
    }

    /// <summary>The device locale's region: the culture's name, else the locale variables of the environment.</summary>
    public static string DeviceCountryCode(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string fromCulture = CountryCode(CultureInfo.CurrentCulture.Name);
        if (fromCulture.Length > 0) return fromCulture;
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string code = CountryCode(environment(variable));
            if (code.Length > 0) return code;
        }
        return "";
    }
}
