/*
 * Relays each sent social-network event to in-process subscribers through one static event; the
 * static constructor registers an action with StaticReset that drops them all, so subscribers must
 * then re-subscribe.
 */
using Merivane.Engine;

namespace VTCore.Facebook;

/// <summary>Announces every social-network event sent, with its parameters.</summary>
public static class FacebookEvents
{
    static FacebookEvents() => StaticReset.Register(() => FacebookRegisteredEvent = null);

    public static event Action<string, Dictionary<string, object?>>? FacebookRegisteredEvent;

    public static void SendFacebookRegisteredEvent(string eventName, Dictionary<string, object?> parameters)
    {
        var handlers = FacebookRegisteredEvent;
        if (handlers != null) handlers(eventName, parameters);
    }
}
