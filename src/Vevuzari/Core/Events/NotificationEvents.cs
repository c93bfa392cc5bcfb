/*
 * Hands a push token from its sender to current subscribers; it is not kept, so later subscribers
 * miss it.
 */
using Merivane.Engine;

namespace VTGameCore.Events;

/// <summary>A one-event hub for a push-service token.</summary>
public class NotificationEvents
{
    static NotificationEvents() => StaticReset.Register(() => ApnsTokenReceived = null);

    public static event Action<string>? ApnsTokenReceived;

    public static void SendApnsTokenReceivedEvent(string token) => ApnsTokenReceived?.Invoke(token);
}
