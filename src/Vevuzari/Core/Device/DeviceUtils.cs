using System.Globalization;
using Merivane.Engine;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTCore.Device;

public static class PlatformUtils
{
    /// <summary>The platform the engine reports the app to run on.</summary>
    public static RuntimePlatform GetEffectiveRuntimePlatform() => Application.Platform;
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
