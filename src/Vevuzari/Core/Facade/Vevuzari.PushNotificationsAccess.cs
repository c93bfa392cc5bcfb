/*
 * Passes local notification requests to the manager, and drops them silently when it is null or a
 * destroyed engine object.
 */
using VTPushNotifications;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to local notifications; without the manager nothing happens.</summary>
    public sealed class PushNotificationsAccess
    {
        readonly ILocalPushNotificationsManager? m_manager;

        public PushNotificationsAccess(ILocalPushNotificationsManager? manager) => m_manager = manager;

        /// <summary>
        /// Checked again on each call, since a component can be destroyed after registration while
        /// this reference stays non-null.
        /// </summary>
        ILocalPushNotificationsManager? Manager => IsPresent(m_manager) ? m_manager : null;

        public void CreateLocalPushNotification(long inMilliseconds, string title, string messageBody, string messageId,
            string customData, bool isCancellable) =>
            Manager?.SendLocalPushNotification(inMilliseconds, title, messageBody, messageId, customData, isCancellable);

        public void RequestUserAuthorization() => Manager?.RequestUserAuthorization();

        /// <summary>
        /// Takes the messageId given to CreateLocalPushNotification, so the caller must keep that
        /// text.
        /// </summary>
        public void CancelScheduledLocalPushNotification(string messageId) => Manager?.CancelScheduledLocalNotificationFromId(messageId);
    }
}
