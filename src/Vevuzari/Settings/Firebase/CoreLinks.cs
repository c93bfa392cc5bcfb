using VTCore.Device;

namespace VTFirebase;

/// <summary>
/// Left from an earlier shape of the platform-services code, where links to core services lived here. Only the
/// vendor id remains, forwarded to <see cref="VendorID"/>; callers should read that directly.
/// </summary>
public static class CoreLinks
{
    /// <summary>The vendor id, as <see cref="VendorID.get"/> answers it.</summary>
    public static Func<string?> VendorId { get; } = () => VendorID.get();
}
