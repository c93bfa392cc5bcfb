using Merivane.Engine;
using Merivane.Platform.Consent;
using VTCore.SaveData;
using VTGDPR.GDPR;

namespace Merivane.TestSupport;

/// <summary>
/// The answers a player gives at the first start, recorded in the data folder before the game boots, so that a test
/// that boots the game for something else is not held by the consent dialog or the terms of use: consent answered
/// ("No thanks" unless <paramref name="agreed"/>), the terms accepted. Call it from a host's configure step (the
/// preference store is open there and the first scene has not loaded).
/// </summary>
public static class StartupAnswers
{
    public static void Record(bool agreed = false)
    {
        ConsentStore.Write(agreed ? DesktopConsentFormSdk.AllPurposes : DesktopConsentFormSdk.NoPurposes);

        var consent = new BucketGDPR();
        consent.LoadFromDisk();
        consent.SetBool(BucketGDPR.AGREED, agreed, GDPRManager.VERSION);
        consent.SetLong(BucketGDPR.TIME_AGREED, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), GDPRManager.VERSION);
        consent.SaveToDisk(true);

        var core = new BucketCore();
        core.LoadFromDisk();
        core.SetBool(BucketCore.TERMS_OF_USE_ACCEPTED, true);
        core.SaveToDisk(true);

        Preferences.Save();
    }
}
