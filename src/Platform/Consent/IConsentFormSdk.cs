using Merivane.Engine;

namespace Merivane.Platform.Consent;

/// <summary>What the consent-form SDK knows of the player's consent after its last update.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>An error of the consent-form SDK: its code and message.</summary>
public sealed record FormError(int ErrorCode, string Message);

/// <summary>What the app tells the SDK when it asks for the consent information.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

/// <summary>A loaded consent form; showing it ends with one dismissal, which may come on any thread.</summary>
public interface IConsentForm
{
    void Show(Action<FormError?> onDismissed);
}

/// <summary>
/// The consent-form SDK as the system uses it: update the consent information, load the form, show it. The
/// player's answer is kept by the SDK as the purpose-consent string "IABTCF_PurposeConsents" in the preference
/// store (one character per purpose, "1" for consent), where the app reads it.
/// </summary>
public interface IConsentFormSdk
{
    ConsentStatus ConsentStatus { get; }

    bool IsConsentFormAvailable { get; }

    /// <summary>A form is on screen and waits for the player.</summary>
    bool IsFormShowing { get; }

    /// <summary>Refreshes the consent information; <paramref name="onUpdated"/> gets null on success.</summary>
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onUpdated);

    /// <summary>Loads the form; the callback gets the form, or an error.</summary>
    void LoadForm(Action<IConsentForm?, FormError?> onLoaded);
}

/// <summary>Where the SDK keeps the player's answer.</summary>
public static class ConsentStore
{
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";

    /// <summary>The purpose-consent string; empty when the player has not answered.</summary>
    public static string PurposeConsents => Preferences.GetString(PurposeConsentsKey, "");

    public static bool HasAnswer => Preferences.HasKey(PurposeConsentsKey);

    /// <summary>Keeps the answer and writes the preference store at once, as the SDK does.</summary>
    public static void Write(string purposeConsents)
    {
        Preferences.SetString(PurposeConsentsKey, purposeConsents ?? "");
        Preferences.Save();
    }
}

/// <summary>The consent-form SDK in use: the desktop one unless a host or a test sets another.</summary>
public static class ConsentForms
{
    static IConsentFormSdk? s_sdk;

    static ConsentForms() => StaticReset.Register(() => s_sdk = null);

    public static IConsentFormSdk Sdk
    {
        get => s_sdk ??= new DesktopConsentFormSdk();
        set => s_sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a form is on screen, without making the SDK when none is in use yet.</summary>
    public static bool IsFormShowing => s_sdk?.IsFormShowing ?? false;
}
