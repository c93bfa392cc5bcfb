using Merivane.Engine;
using VTAnalytics.Attribution;
using VTAudio;
using VTCore.Loading;
using VTFirebase;
using VTGDPR.GDPR;
using VTGameCore.Bank;
using VTGameCore.Progress;
using VTGameSettings;
using VTHaptics.Haptics;
using VTLocalisation.Localisation;
using VTPushNotifications;
using VTRating.Rating;
using VTVexa;

namespace VTCore;

// The registrations of the services besides the core, the ads and the market. Most keep their first registration;
// the loading gate and the remote-configuration server are replaced on every one.
public static partial class Vevuzari
{
    static readonly bool s_servicesResetRegistered = RegisterReset(ResetServices);

    static AttributionAccess? s_attributionAccess;
    static LoadingManager? s_loadingManager;
    static GDPRAccess? s_gdprAccess;
    static GameSettingsAccess? s_gameSettingsAccess;
    static FirebaseAccess? s_firebaseAccess;
    static VexaGameSettingsAccess? s_vexaGameSettingsAccess;
    static GameCoreAccess? s_gameCoreAccess;
    static LocalisationAccess? s_localisationAccess;
    static PushNotificationsAccess? s_pushNotificationsAccess;
    static RatingAccess? s_ratingAccess;
    static AudioAccess? s_audioAccess;
    static HapticsAccess? s_hapticsAccess;

    public static AttributionAccess? Attribution => s_attributionAccess;

    /// <summary>The loading gate itself.</summary>
    public static LoadingManager? Loading => s_loadingManager;

    public static GDPRAccess? GDPR => s_gdprAccess;

    public static GameSettingsAccess? GameSettings => s_gameSettingsAccess;

    public static FirebaseAccess? Firebase => s_firebaseAccess;

    public static VexaGameSettingsAccess? VexaGameSettings => s_vexaGameSettingsAccess;

    public static GameCoreAccess? GameCore => s_gameCoreAccess;

    public static LocalisationAccess? Localisation => s_localisationAccess;

    public static PushNotificationsAccess? PushNotifications => s_pushNotificationsAccess;

    public static RatingAccess? Rating => s_ratingAccess;

    public static AudioAccess? Audio => s_audioAccess;

    public static HapticsAccess? Haptics => s_hapticsAccess;

    public static void InitialiseAttributionVevuzari(IAttributionManager? attributionManager) =>
        s_attributionAccess ??= new AttributionAccess(attributionManager);

    /// <summary>Replaces the loading gate on every call.</summary>
    public static void InitialiseLoading(LoadingManager? loadingManager) => s_loadingManager = loadingManager;

    public static void InitialiseGDPRVevuzari(IGDPRManager? gdprManager) => s_gdprAccess ??= new GDPRAccess(gdprManager);

    public static void InitialiseGameSettingsVevuzari(GameSettingsManager? gameSettingsManager) =>
        s_gameSettingsAccess ??= new GameSettingsAccess(gameSettingsManager);

    /// <summary>Replaces the remote-configuration access on every call; the new one has no platform store yet.</summary>
    public static void InitialiseFirebaseServer(IFirebaseServerManager? server) => s_firebaseAccess = new FirebaseAccess(server);

    /// <summary>Adds the platform store to the current remote-configuration access; nothing before that exists.</summary>
    public static void InitialiseFirebaseMarket(IFirebaseMarketManager market)
    {
        ArgumentNullException.ThrowIfNull(market);
        var firebase = Firebase;
        if (firebase != null) firebase.Market = new FirebaseAccess.FirebaseMarketAccess(market);
    }

    public static void InitialiseVexaGameSettingsVevuzari(IVexaGameSettingsManager? settingsManager) =>
        s_vexaGameSettingsAccess ??= new VexaGameSettingsAccess(settingsManager);

    public static void InitialiseGameCoreVevuzari(IProgressManager? progressManager, BaseBank? bank) =>
        s_gameCoreAccess ??= new GameCoreAccess(progressManager, bank);

    public static void InitialiseLocalisationVevuzari(ITextManager textManager)
    {
        ArgumentNullException.ThrowIfNull(textManager);
        s_localisationAccess ??= new LocalisationAccess(textManager);
    }

    public static void InitialisePushNotificationsVevuzari(ILocalPushNotificationsManager? manager) =>
        s_pushNotificationsAccess ??= new PushNotificationsAccess(manager);

    public static void InitialiseRatingVevuzari(IRatingsManager? ratingsManager) =>
        s_ratingAccess ??= new RatingAccess(ratingsManager);

    public static void InitialiseAudioVevuzari(IAudioManager audioManager)
    {
        ArgumentNullException.ThrowIfNull(audioManager);
        s_audioAccess ??= new AudioAccess(audioManager);
    }

    public static void InitialiseHapticsVevuzari(IHapticsManager hapticsManager)
    {
        ArgumentNullException.ThrowIfNull(hapticsManager);
        s_hapticsAccess ??= new HapticsAccess(hapticsManager);
    }

    /// <summary>
    /// Whether a service is there: not null and, for an engine object (a component), not destroyed, so that an access
    /// object over a destroyed component answers as if the service were missing.
    /// </summary>
    internal static bool IsPresent(object? service) => service is EngineObject engineObject ? engineObject : service is not null;

    static void ResetServices()
    {
        s_attributionAccess = null;
        s_loadingManager = null;
        s_gdprAccess = null;
        s_gameSettingsAccess = null;
        s_firebaseAccess = null;
        s_vexaGameSettingsAccess = null;
        s_gameCoreAccess = null;
        s_localisationAccess = null;
        s_pushNotificationsAccess = null;
        s_ratingAccess = null;
        s_audioAccess = null;
        s_hapticsAccess = null;
    }
}
