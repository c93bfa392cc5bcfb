/*
 * Lets other code watch attribution traffic through one static event, which AppsFlyerEventsManager
 * raises just after it hands an event to the SDK; a static reset drops all subscribers.
 */
using Merivane.Engine;

namespace VTAnalytics.Attribution;

/// <summary>Announces every attribution event sent, with its parameters.</summary>
public static class AppsFlyerEvents
{
    static AppsFlyerEvents() => StaticReset.Register(() => AppsFlyerRegisteredEvent = null);

    public static event Action<string, Dictionary<string, string>>? AppsFlyerRegisteredEvent;

    public static void SendAppsFlyerRegisteredEvent(string eventName, Dictionary<string, string> parameters)
    {
        var handlers = AppsFlyerRegisteredEvent;
        if (handlers != null) handlers(eventName, parameters);
    }
}
