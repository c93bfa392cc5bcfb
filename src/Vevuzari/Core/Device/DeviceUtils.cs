using System.Globalization;
using Merivane.Engine;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTCore.Device;

public static class PlatformUtils
{
    /// <summary>The setting naming the platform the app behaves as.</summary>
    public const string PLATFORM_SETTING = "MERIVANE_PLATFORM";

    /// <summary>
    /// The platform the code behaves as: the setting MERIVANE_PLATFORM ("android", "ios" or "iphone", "macos",
    /// "windows", "linux", or a platform's own name), Android when it is empty or names none of them.
    /// </summary>
    public static RuntimePlatform GetEffectiveRuntimePlatform() =>
        (Environment.GetEnvironmentVariable(PLATFORM_SETTING) ?? "").Trim().ToLowerInvariant() switch
        {
            "ios" or "iphone" or "iphoneplayer" => RuntimePlatform.IPhonePlayer,
            "macos" or "osx" or "osxplayer" => RuntimePlatform.OSXPlayer,
            "windows" or "windowsplayer" => RuntimePlatform.WindowsPlayer,
            "linux" or "linuxplayer" => RuntimePlatform.LinuxPlayer,
            _ => RuntimePlatform.Android,
        };
}

/// <summary>The build's application version, the one written into save data, statistics and analytics headers.</summary>
public static class ApplicationVersion
{
    public static string GetApplicationVersion() => Application.Version;
}

/// <summary>The per-install vendor id: made once, saved in the device bucket and fixed from then on.</summary>
public static class VendorID
{
    const string NoIdentifier = "n/a";

    /// <summary>The engine's device identifier; replaceable so a device without one can be tried.</summary>
    public static Func<string> DeviceIdentifierSource { get; set; } = () => SystemInfo.DeviceUniqueIdentifier;

    static VendorID() => StaticReset.Register(() => DeviceIdentifierSource = () => SystemInfo.DeviceUniqueIdentifier);

    public static string get()
    {
        string? saved = BucketDevice.VendorId;
        if (!string.IsNullOrEmpty(saved)) return saved;
        string id = DeviceIdentifierSource();
        if (string.IsNullOrEmpty(id) || id == NoIdentifier)
        {
            string seed = TimeUtils.GetEpochTimeMills().ToString(CultureInfo.InvariantCulture)
                          + Merivane.Engine.Random.Value.ToString(CultureInfo.InvariantCulture);
            id = ("random" + Encryption.CalculateMD5Hash(seed))[..32];
        }
        BucketDevice.VendorId = id;
        return id;
    }
}
