using Merivane.Engine;

namespace Merivane.Platform.Social;

/// <summary>
/// The social-network SDK as the system uses it: initialise with a callback, ask whether it is initialised, report
/// an app activation, log an app event with an optional value to sum. <see cref="TrackingEnabled"/> is the consent
/// switch: off when created, and while it is off nothing is recorded (set-up calls still take effect).
/// </summary>
public interface ISocialSdk
{
    bool TrackingEnabled { get; set; }

    bool IsInitialized { get; }

    /// <summary>Initialises the SDK; the callback comes on the next frame, after which <see cref="IsInitialized"/> tells the outcome.</summary>
    void Init(Action? callback);

    void ActivateApp();

    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters);
}

/// <summary>The social-network SDK in use: the desktop one in the data folder unless a host or a test sets another.</summary>
public static class SocialSdks
{
    static ISocialSdk? s_sdk;

    static SocialSdks() => StaticReset.Register(() => s_sdk = null);

    public static ISocialSdk Sdk
    {
        get => s_sdk ??= new DesktopSocialSdk(Application.DataPath);
        set => s_sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The SDK if one was made, without making one.</summary>
    public static ISocialSdk? Current => s_sdk;
}
