/*
 * Stores two audio switches in a save bucket kept on the device. The static accessors share the
 * instance from GetBucket, and a changed switch lasts beyond the session only after SaveToDisk.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The player's music and sound-effects switches (their users read them with a default of true).</summary>
public class BucketAudio : BucketBase
{
    public const string BUCKET_KEY = "Audio";

    static BucketAudio? s_bucketaudio;

    static BucketAudio() => StaticReset.Register(() => s_bucketaudio = null);

    public BucketAudio() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketAudio GetBucket() => s_bucketaudio ??= GetRegisteredBucket<BucketAudio>();

    [KeyBool] public const string MUSIC_ENABLED = "MUSIC_ENABLED";
    /// <summary>
    /// Reading the property gives false when nothing is stored, so on a fresh install music would
    /// look switched off; GetMusicEnabled(true) gives true there.
    /// </summary>
    public static bool MusicEnabled { get => GetBucket().GetBool(MUSIC_ENABLED); set => GetBucket().SetBool(MUSIC_ENABLED, value); }
    public static bool GetMusicEnabled(bool defaultValue) => GetBucket().GetBool(MUSIC_ENABLED, defaultValue);
    public static void SetMusicEnabled(bool value) => GetBucket().SetBool(MUSIC_ENABLED, value);

    [KeyBool] public const string SFX_ENABLED = "SFX_ENABLED";
    public static bool SfxEnabled { get => GetBucket().GetBool(SFX_ENABLED); set => GetBucket().SetBool(SFX_ENABLED, value); }
    /// <summary>
    /// With a default of true, a missing switch reads as on, while a stored 0 still reads as off.
    /// </summary>
    public static bool GetSfxEnabled(bool defaultValue) => GetBucket().GetBool(SFX_ENABLED, defaultValue);
    public static void SetSfxEnabled(bool value) => GetBucket().SetBool(SFX_ENABLED, value);
}
