/*
 * Remembers in one cloud-marked flag that an install event was sent. Nothing is sent from here:
 * the sender has to check the flag first and set it afterwards, through the instance cached by
 * GetBucket.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The schema pipeline's player-install record was sent.</summary>
public class LegacyBucketAnalytics : BucketBase
{
    /// <summary>
    /// The core list also registers BucketAnalytics, just before this class. The two must keep
    /// different bucket keys, because RegisterBucket throws on a key already in use.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_ANALYTICS";

    static LegacyBucketAnalytics? s_legacybucketanalytics;

    static LegacyBucketAnalytics() => StaticReset.Register(() => s_legacybucketanalytics = null);

    public LegacyBucketAnalytics() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => true;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static LegacyBucketAnalytics GetBucket() => s_legacybucketanalytics ??= GetRegisteredBucket<LegacyBucketAnalytics>();

    [KeyBool] public const string SENT_PLAYER_INSTALL_EVENT = "sent_player_install_event";
    public static bool SentPlayerInstallEvent { get => GetBucket().GetBool(SENT_PLAYER_INSTALL_EVENT); set => GetBucket().SetBool(SENT_PLAYER_INSTALL_EVENT, value); }
    public static bool GetSentPlayerInstallEvent(bool defaultValue) => GetBucket().GetBool(SENT_PLAYER_INSTALL_EVENT, defaultValue);
    public static void SetSentPlayerInstallEvent(bool value) => GetBucket().SetBool(SENT_PLAYER_INSTALL_EVENT, value);
}
