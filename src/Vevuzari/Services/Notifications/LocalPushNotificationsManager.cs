using Merivane.Engine;
using Merivane.Platform.Notifications;
using VTCore;

namespace VTPushNotifications;

/// <summary>
/// The scene component of local notifications (on the start-up object of the first scene). It owns the platform
/// provider, hands it the permission turn and the app's focus changes, and registers with the facade.
/// </summary>
public class LocalPushNotificationsManager : Behaviour, ILocalPushNotificationsManager
{
    [SerializeField] bool m_requestAuthorizationOnAppLaunch = true;

    LocalPushNotificationsBase? m_localNotificationsProvider;

    public bool RequestAuthorizationOnAppLaunch { get => m_requestAuthorizationOnAppLaunch; set => m_requestAuthorizationOnAppLaunch = value; }

    public LocalPushNotificationsBase? NotificationsProvider => m_localNotificationsProvider;

    protected override void Awake()
    {
        m_localNotificationsProvider = new AndroidPushNotifications(LocalNotifications.Current);
        m_localNotificationsProvider.InitializeAuthorizationRequest(m_requestAuthorizationOnAppLaunch);
        Vevuzari.InitialisePushNotificationsVevuzari(this);
    }

    protected override void Start() => m_localNotificationsProvider?.Initialise();

    protected override void OnApplicationFocus(bool hasFocus) => m_localNotificationsProvider?.DoOnApplicationPause(!hasFocus);

    /// <summary>The permission is asked for by the start-up turn; nothing to do here.</summary>
    public void RequestAuthorization() { }

    public int SendLocalPushNotification(long inMilliseconds, string title, string messageBody, string messageId, string customData,
        bool isCancellable) =>
        m_localNotificationsProvider?.SendLocalPushNotification(inMilliseconds, title, messageBody, messageId, customData, isCancellable) ?? -1;

    public void RequestUserAuthorization() => m_localNotificationsProvider?.RequestUserAuthorization();

    public void CancelScheduledLocalNotificationFromId(string messageId) =>
        m_localNotificationsProvider?.CancelScheduledLocalNotificationFromId(messageId);
}
