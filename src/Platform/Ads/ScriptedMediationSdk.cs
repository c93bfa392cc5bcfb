/*
 * Records what a caller asks of a mediation SDK and answers nothing by itself, so the test decides
 * when and whether a callback comes. Commands of the three formats append to one shared list,
 * which keeps their order across formats, while readiness queries only look in a set and leave no
 * record. Extra parameters go to a dictionary as well as the list. Start-up completes through
 * RaiseInitialized, and ad callbacks are raised directly on the callback objects.
 */
namespace Merivane.Platform.Ads;

/// <summary>
/// A mediation SDK whose callbacks a test raises, in any order, through <see cref="Interstitial"/>,
/// <see cref="Rewarded"/>, <see cref="Banner"/> and <see cref="RaiseInitialized"/>. Every call is recorded in
/// <see cref="Calls"/> ("load interstitial A", "show rewarded R at coins", "consent True" ...); readiness is what the
/// test sets in <see cref="ReadyUnits"/>.
/// </summary>
public sealed class ScriptedMediationSdk : IMediationSdk
{
    readonly List<string> m_calls = new();

    public event Action<MediationSdkConfiguration>? Initialized;

    public MediationAdCallbacks Interstitial { get; } = new();
    public MediationAdCallbacks Rewarded { get; } = new();
    public MediationAdCallbacks Banner { get; } = new();
    /// <summary>
    /// Still null after Initialize, which only adds a line to the record; RaiseInitialized fills
    /// it.
    /// </summary>
    public MediationSdkConfiguration? Configuration { get; private set; }
    public bool IsTablet { get; set; }

    /// <summary>
    /// Shared by interstitial and rewarded queries, and showing an ad does not take its unit out.
    /// </summary>
    public HashSet<string> ReadyUnits { get; } = new();
    /// <summary>
    /// A live view, not a snapshot: ClearCalls also empties it for a holder of an earlier
    /// reference.
    /// </summary>
    public IReadOnlyList<string> Calls => m_calls;
    /// <summary>
    /// The key has no format in it and the last write wins; an entry holding null means the
    /// parameter was set to null.
    /// </summary>
    public Dictionary<(string unit, string key), string?> Extras { get; } = new();

    /// <summary>The calls that start with <paramref name="prefix"/>.</summary>
    public IEnumerable<string> CallsStarting(string prefix) => m_calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal));

    public void ClearCalls() => m_calls.Clear();

    public void RaiseInitialized(MediationSdkConfiguration configuration)
    {
        // Stored before the event so that a handler reading Configuration already sees it. An
        // exception from a handler reaches the caller and stops the later handlers, unlike in
        // MediationAdCallbacks.
        Configuration = configuration;
        Initialized?.Invoke(configuration);
    }

    public void SetUserId(string userId) => m_calls.Add("user " + userId);
    public void SetSdkKey(string sdkKey) => m_calls.Add("sdk key");
    public void Initialize() => m_calls.Add("initialise");
    public void SetHasUserConsent(bool hasConsent) => m_calls.Add("consent " + hasConsent);

    public void LoadInterstitial(string adUnit) => m_calls.Add("load interstitial " + adUnit);
    public bool IsInterstitialReady(string adUnit) => ReadyUnits.Contains(adUnit);
    public void ShowInterstitial(string adUnit, string placement) => m_calls.Add("show interstitial " + adUnit + " at " + placement);
    public void SetInterstitialLocalExtraParameter(string adUnit, string key, string? value) => Extra(adUnit, key, value);

    public void LoadRewardedAd(string adUnit) => m_calls.Add("load rewarded " + adUnit);
    public bool IsRewardedAdReady(string adUnit) => ReadyUnits.Contains(adUnit);
    public void ShowRewardedAd(string adUnit, string placement) => m_calls.Add("show rewarded " + adUnit + " at " + placement);
    public void SetRewardedAdLocalExtraParameter(string adUnit, string key, string? value) => Extra(adUnit, key, value);

    public void CreateBanner(string adUnit, MediationBannerPosition position) => m_calls.Add("create banner " + adUnit + " " + position);
    public void ShowBanner(string adUnit) => m_calls.Add("show banner " + adUnit);
    public void HideBanner(string adUnit) => m_calls.Add("hide banner " + adUnit);
    public void UpdateBannerPosition(string adUnit, MediationBannerPosition position) => m_calls.Add("move banner " + adUnit + " " + position);
    public void DestroyBanner(string adUnit) => m_calls.Add("destroy banner " + adUnit);
    public void SetBannerLocalExtraParameter(string adUnit, string key, string? value) => Extra(adUnit, key, value);

    void Extra(string unit, string key, string? value)
    {
        Extras[(unit, key)] = value;
        // The value is left out of the line; read it from Extras.
        m_calls.Add("extra " + unit + " " + key);
    }
}
