using VTGameSettings;
using VTServer.Requests;

namespace VTVexa;

/// <summary>One local notification: delay in milliseconds, localisation keys of title and text, and its id.</summary>
[Serializable]
public class PushNotificationInfo : ServerObjectBase
{
    public long timeInMilliSeconds;
    public string? title;
    public string? message;
    public string? messageId;

    public override void AddMappings() => AddFieldMappings(nameof(timeInMilliSeconds), nameof(title), nameof(message), nameof(messageId));

    /// <summary>The notifications as core-settings messages, same length and order; empty for null.</summary>
    public static PushNotificationsMessageAdapter[] GetArray(PushNotificationInfo[]? array)
    {
        if (array == null || array.Length == 0) return Array.Empty<PushNotificationsMessageAdapter>();
        var result = new PushNotificationsMessageAdapter[array.Length];
        for (int i = 0; i < array.Length; i++)
        {
            var info = array[i];
            var message = new PushNotificationsMessageAdapter();
            if (info != null)
            {
                message.TimeMS = info.timeInMilliSeconds;
                message.Title = info.title;
                message.Message = info.message;
                message.MessageId = info.messageId;
            }
            result[i] = message;
        }
        return result;
    }
}
