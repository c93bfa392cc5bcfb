using Merivane.Engine;

namespace Merivane.Platform.Ads;

/// <summary>How the header-bidding SDK treats rich-media creatives.</summary>
public enum MraidPolicy
{
    Default = 0,
    Custom = 1,
}

/// <summary>
/// The header-bidding SDK in front of the mediation SDK: one request per slot, answered on the main thread with an
/// opaque response that the mediation SDK takes as a local extra parameter, or with an error.
/// </summary>
public interface IHeaderBiddingSdk
{
    bool IsInitialized { get; }

    void Initialize(string appKey);
    void SetUseGeoLocation(bool use);
    void SetMraidPolicy(MraidPolicy policy);
    void SetMraidSupportedVersions(IReadOnlyList<string> versions);

    void RequestBanner(string slotKey, int width, int height, Action<string> onResponse, Action<string> onError);
    void RequestInterstitial(string slotKey, Action<string> onResponse, Action<string> onError);
    void RequestVideo(string slotKey, int width, int height, Action<string> onResponse, Action<string> onError);
}

/// <summary>The header-bidding SDK in use: the simulated one unless a host or a test sets another.</summary>
public static class HeaderBidding
{
    static IHeaderBiddingSdk? s_current;

    static HeaderBidding() => StaticReset.Register(() => s_current = null);

    public static IHeaderBiddingSdk Current
    {
        get => s_current ??= new SimulatedHeaderBiddingSdk();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// Answers each slot request after a short wait of real time with an opaque token, or with an error when set to.
/// Every request is kept in <see cref="Requests"/>.
/// </summary>
public sealed class SimulatedHeaderBiddingSdk : IHeaderBiddingSdk
{
    public const float DefaultResponseSeconds = 0.2f;
    public const string NoBidError = "Simulated header bidding: no bid";

    readonly List<string> m_requests = new();

    public bool IsInitialized { get; private set; }
    public bool UseGeoLocation { get; private set; }
    public MraidPolicy Policy { get; private set; }
    public IReadOnlyList<string> MraidVersions { get; private set; } = Array.Empty<string>();

    /// <summary>Real-time wait before each answer.</summary>
    public float ResponseSeconds { get; set; } = DefaultResponseSeconds;

    /// <summary>When set, every request is answered with <see cref="NoBidError"/>.</summary>
    public bool FailRequests { get; set; }

    /// <summary>Requests in order: "banner slot 320x50", "interstitial slot", "video slot 320x480".</summary>
    public IReadOnlyList<string> Requests => m_requests;

    public void Initialize(string appKey) => IsInitialized = !string.IsNullOrEmpty(appKey);
    public void SetUseGeoLocation(bool use) => UseGeoLocation = use;
    public void SetMraidPolicy(MraidPolicy policy) => Policy = policy;
    public void SetMraidSupportedVersions(IReadOnlyList<string> versions) => MraidVersions = versions.ToArray();

    public void RequestBanner(string slotKey, int width, int height, Action<string> onResponse, Action<string> onError) =>
        Answer("banner " + slotKey + " " + width + "x" + height, onResponse, onError);

    public void RequestInterstitial(string slotKey, Action<string> onResponse, Action<string> onError) =>
        Answer("interstitial " + slotKey, onResponse, onError);

    public void RequestVideo(string slotKey, int width, int height, Action<string> onResponse, Action<string> onError) =>
        Answer("video " + slotKey + " " + width + "x" + height, onResponse, onError);

    void Answer(string request, Action<string> onResponse, Action<string> onError)
    {
        m_requests.Add(request);
        bool fail = FailRequests || string.IsNullOrEmpty(request);
        MediationClock.Instance.After(ResponseSeconds, () =>
        {
            if (fail) onError(NoBidError);
            else onResponse("hb-" + Guid.NewGuid().ToString("N"));
        });
    }
}
