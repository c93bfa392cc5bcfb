/*
 * Keeps three whole-number values about two popups in a save bucket marked for cloud storage. Each
 * value has its own key, and its accessors pass that key to BucketBase through the instance that
 * GetBucket caches. No rule about when to show a popup lives here: callers read the values,
 * decide, and write the new ones back.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>How often and when the subscription offer was shown.</summary>
public class BucketSubscription : BucketBase
{
    /// <summary>
    /// The stored name is plural, unlike the class name. It identifies the saved data, so changing
    /// it would leave existing saves under the old key.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_SUBSCRIPTIONS";

    static BucketSubscription? s_bucketsubscription;

    static BucketSubscription() => StaticReset.Register(() => s_bucketsubscription = null);

    public BucketSubscription() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => true;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketSubscription GetBucket() => s_bucketsubscription ??= GetRegisteredBucket<BucketSubscription>();

    [KeyInt] public const string BOOT_POPUP_TIMES_SHOWN = "BOOT_POPUP_TIMES_SHOWN";
    public static int BootPopupTimesShown { get => GetBucket().GetInt(BOOT_POPUP_TIMES_SHOWN); set => GetBucket().SetInt(BOOT_POPUP_TIMES_SHOWN, value); }
    public static int GetBootPopupTimesShown(int defaultValue) => GetBucket().GetInt(BOOT_POPUP_TIMES_SHOWN, defaultValue);
    public static void SetBootPopupTimesShown(int value) => GetBucket().SetInt(BOOT_POPUP_TIMES_SHOWN, value);
    public static int IncrementAndSetBootPopupTimesShown(int increment) => GetBucket().IncrementAndSetInt(BOOT_POPUP_TIMES_SHOWN, increment);

    /// <summary>
    /// A separate value from the number of times shown, so a caller that records a boot popup has
    /// to update both keys. The boot count is not fetched from BucketUseStats here; the caller
    /// supplies it.
    /// </summary>
    [KeyInt] public const string BOOT_POPUP_BOOT_COUNT_LAST_SHOWN = "BOOT_POPUP_BOOT_COUNT_LAST_SHOWN";
    public static int BootPopupBootCountLastShown { get => GetBucket().GetInt(BOOT_POPUP_BOOT_COUNT_LAST_SHOWN); set => GetBucket().SetInt(BOOT_POPUP_BOOT_COUNT_LAST_SHOWN, value); }
    public static int GetBootPopupBootCountLastShown(int defaultValue) => GetBucket().GetInt(BOOT_POPUP_BOOT_COUNT_LAST_SHOWN, defaultValue);
    public static void SetBootPopupBootCountLastShown(int value) => GetBucket().SetInt(BOOT_POPUP_BOOT_COUNT_LAST_SHOWN, value);
    public static int IncrementAndSetBootPopupBootCountLastShown(int increment) => GetBucket().IncrementAndSetInt(BOOT_POPUP_BOOT_COUNT_LAST_SHOWN, increment);

    /// <summary>
    /// Counted apart from the boot popup: advancing this one leaves BOOT_POPUP_TIMES_SHOWN as it
    /// was, and there is no matching boot count for it.
    /// </summary>
    [KeyInt] public const string GAME_POPUP_TIMES_SHOWN = "GAME_POPUP_TIMES_SHOWN";
    public static int GamePopupTimesShown { get => GetBucket().GetInt(GAME_POPUP_TIMES_SHOWN); set => GetBucket().SetInt(GAME_POPUP_TIMES_SHOWN, value); }
    public static int GetGamePopupTimesShown(int defaultValue) => GetBucket().GetInt(GAME_POPUP_TIMES_SHOWN, defaultValue);
    public static void SetGamePopupTimesShown(int value) => GetBucket().SetInt(GAME_POPUP_TIMES_SHOWN, value);
    public static int IncrementAndSetGamePopupTimesShown(int increment) => GetBucket().IncrementAndSetInt(GAME_POPUP_TIMES_SHOWN, increment);
}
