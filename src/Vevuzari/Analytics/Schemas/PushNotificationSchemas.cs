/*
 * Builds the records of push notifications, from the player's choice to allow them through
 * scheduling to the session and verification records. The three records about a single
 * notification use the same layout: unique id in AppActionID, title in AppActionBody and message
 * id in AppActionContext. Keep that layout in step across them, since it lets their rows be
 * matched.
 */
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

public class PushNotificationStatusSchema : ClosedSchema
{
    public const string EVENT_NAME = "game_push_notifications";

    public enum PushNotificationAcceptance
    {
        ACCEPTED = 0,
        REJECTED = 1,
        TURNED_OFF = 2,
        TURNED_ON = 3,
    }

    public PushNotificationStatusSchema(PushNotificationAcceptance acceptance)
    {
        m_eventName = EVENT_NAME;
        // The choice is sent as lower-case text with its underscore kept, TURNED_OFF as
        // "turned_off".
        SetDictValue<AppActionContext>(acceptance.ToString().ToLowerInvariant());
    }
}

public class PushNotificationScheduled : ClosedSchema
{
    public const string EVENT_NAME = "game_push_scheduled";

    public PushNotificationScheduled(string? uniqueId, string? title, long delaySeconds, string? messageId)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionID>(uniqueId);
        SetDictValue<AppActionBody>(title);
        // The delay is stored in the unit it arrives in, seconds by the parameter's name, without
        // conversion.
        SetDictValue<AppActionDuration>(delaySeconds);
        SetDictValue<AppActionContext>(messageId);
    }
}

public class PushNotificationSession : ClosedSchema
{
    public const string EVENT_NAME = "game_push_session";

    public PushNotificationSession(string? uniqueId, string? title, string? messageId)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionID>(uniqueId);
        SetDictValue<AppActionBody>(title);
        SetDictValue<AppActionContext>(messageId);
    }
}

public class PushNotificationPushVerified : ClosedSchema
{
    public const string EVENT_NAME = "game_push_verified";

    public PushNotificationPushVerified(string? uniqueId, long duration, string? title, string? messageId, bool verified, string? context)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionID>(uniqueId);
        SetDictValue<AppActionDuration>(duration);
        SetDictValue<AppActionContext>(messageId);
        SetDictValue<AppActionBody>(title);
        SetDictValue<AppActionVerified>(verified);
        // AppActionContext already holds the message id, so the context argument goes under
        // AppActionType; using one key for both would lose one of them.
        SetDictValue<AppActionType>(context);
    }
}
