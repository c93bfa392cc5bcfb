/*
 * Holds the core settings as one object with a section per SDK area, each stored as a concrete
 * adapter and exposed through the GameSettings interface under its abstract type. Reads hand out
 * the stored section itself, so a change made through it alters these settings. Writes cast back
 * to the adapter type before storing. When the overwrite hook runs, the whole object goes to
 * SettingsLimits.Apply.
 */
using Merivane.Engine;
using VTGameSettings;

namespace VTFirebase;

/// <summary>
/// The SDK's core settings, the remote object "CoreSettings". Each section is its concrete adapter record; its
/// field names are the keys of the object's JSON text.
/// </summary>
public class FirebaseGameSettings : FirebaseScriptableObject, GameSettings
{
    /// <summary>
    /// The initialisers give each new instance its own section objects, so sections start non-null.
    /// The fields are still nullable, and a setter accepts null, so readers have to check.
    /// </summary>
    [SerializeField] AdsAdapter? ads = new();
    [SerializeField] AdsMediatorIronsourceAdapter? adSettingsIronsource = new();
    [SerializeField] AdsMediatorMAXAdapter? adsMediatorMAX = new();
    [SerializeField] AdsMediatorOstrelAdapter? adsMediatorOstrel = new();
    [SerializeField] AudioAdapter? audio = new();
    [SerializeField] AnalyticsAdapter? analytics = new();
    [SerializeField] AppsFlyerAdapter? appsFlyer = new();
    [SerializeField] ConnectivityAdapter? connectivity = new();
    [SerializeField] GameCoreAdapter? gameCore = new();
    [SerializeField] LinksAdapter? links = new();
    [SerializeField] UserConsentFormsAdapter? userConsentForms = new();
    [SerializeField] PushNotificationsAdapter? pushNotifications = new();
    [SerializeField] RatingAdapter? rating = new();
    [SerializeField] HuqAdapter? huq = new();
    [SerializeField] XPromoAdapter? xPromo = new();
    [SerializeField] FacebookSettingsAdapter? facebookSettings = new();
    [SerializeField] SubscriptionAdapter? subscription = new();
    [SerializeField] SocialFollowAdapter? socialFollow = new();

    /// <summary>
    /// The cast lets null through but throws InvalidCastException for any other implementation of
    /// the section type, because the serialized field can hold only the adapter. The section
    /// setters below follow the same rule.
    /// </summary>
    public Ads? Ads { get => ads; set => ads = (AdsAdapter?)value; }
    /// <summary>
    /// Property and field differ in spelling here: the data key follows the field,
    /// adSettingsIronsource, so renaming the field changes the key while renaming the property does
    /// not.
    /// </summary>
    public AdMediatorIronsource? AdSettingsIronSource { get => adSettingsIronsource; set => adSettingsIronsource = (AdsMediatorIronsourceAdapter?)value; }
    public AdsMediatorMAX? AdsMediatorMAX { get => adsMediatorMAX; set => adsMediatorMAX = (AdsMediatorMAXAdapter?)value; }
    public AdsMediatorOstrel? AdsMediatorOstrel { get => adsMediatorOstrel; set => adsMediatorOstrel = (AdsMediatorOstrelAdapter?)value; }
    public Audio? Audio { get => audio; set => audio = (AudioAdapter?)value; }
    public Analytics? Analytics { get => analytics; set => analytics = (AnalyticsAdapter?)value; }
    public AppsFlyer? AppsFlyer { get => appsFlyer; set => appsFlyer = (AppsFlyerAdapter?)value; }
    public Connectivity? Connectivity { get => connectivity; set => connectivity = (ConnectivityAdapter?)value; }
    public GameCore? GameCore { get => gameCore; set => gameCore = (GameCoreAdapter?)value; }
    public Links? Links { get => links; set => links = (LinksAdapter?)value; }
    public UserConsentForms? UserConsentForms { get => userConsentForms; set => userConsentForms = (UserConsentFormsAdapter?)value; }
    public PushNotifications? PushNotifications { get => pushNotifications; set => pushNotifications = (PushNotificationsAdapter?)value; }
    public Rating? Rating { get => rating; set => rating = (RatingAdapter?)value; }
    public Huq? Huq { get => huq; set => huq = (HuqAdapter?)value; }
    public XPromo? XPromo { get => xPromo; set => xPromo = (XPromoAdapter?)value; }
    /// <summary>
    /// Exposed as Facebook but keyed as facebookSettings, after the field.
    /// </summary>
    public FacebookSettings? Facebook { get => facebookSettings; set => facebookSettings = (FacebookSettingsAdapter?)value; }
    public Subscription? Subscription { get => subscription; set => subscription = (SubscriptionAdapter?)value; }
    public SocialFollow? SocialFollow { get => socialFollow; set => socialFollow = (SocialFollowAdapter?)value; }

    /// <summary>
    /// Passes the whole object rather than one section, so the limits can reach every section
    /// through the properties above.
    /// </summary>
    protected override void OnValuesOverwritten() => SettingsLimits.Apply(this);
}
