using VTAnalytics;

namespace VTCore.Device;

/// <summary>What the device services tell analytics; a desktop install reports no install mode or installer.</summary>
public sealed class DeviceAnalyticsSource : IAnalyticsDevice
{
    public string? GetVendorId() => VendorID.get();

    public string? GetRegion() => Vevuzari.Core?.DeviceGetRegion();

    public float GetPhysicalDiagonalScreenSizeInInches() => Vevuzari.Core?.GetPhysicalDiagonalScreenSizeInInches() ?? 0f;

    public bool IsDeviceTablet() => Vevuzari.Core?.IsDeviceTablet() ?? false;

    public string? GetInstallMode() => null;

    public string? GetInstallerName() => null;
}
