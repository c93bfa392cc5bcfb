/*
 * Holds the vendor id as a single string record that stays on the device; its static accessors
 * reach the registered bucket through GetBucket, so registration has to come first.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The device's own identifiers.</summary>
public class BucketDevice : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_DEVICE";

    static BucketDevice? s_bucketdevice;

    /// <summary>
    /// The callback only drops the cached reference; it does not erase the stored vendor id.
    /// </summary>
    static BucketDevice() => StaticReset.Register(() => s_bucketdevice = null);

    public BucketDevice() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketDevice GetBucket() => s_bucketdevice ??= GetRegisteredBucket<BucketDevice>();

    [KeyString] public const string VENDOR_ID = "vendor_id";
    /// <summary>
    /// The setter passes null straight on to SetString, with no check here.
    /// </summary>
    public static string? VendorId { get => GetBucket().GetString(VENDOR_ID); set => GetBucket().SetString(VENDOR_ID, value); }
    public static string? GetVendorId(string? defaultValue) => GetBucket().GetString(VENDOR_ID, defaultValue);
    public static void SetVendorId(string? value) => GetBucket().SetString(VENDOR_ID, value);
}
