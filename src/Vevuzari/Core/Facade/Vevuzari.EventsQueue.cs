namespace VTCore;

public static partial class Vevuzari
{
    static readonly bool s_eventsQueueResetRegistered = RegisterReset(() => s_eventsQueue = null);

    static EventsQueue? s_eventsQueue;

    /// <summary>Registers the start-up pop-up queue for <see cref="CoreAccess.EventsQueue"/>; the first registration wins.</summary>
    public static void InitialiseEventsQueueVevuzari(EventsQueue eventsQueue)
    {
        ArgumentNullException.ThrowIfNull(eventsQueue);
        _ = s_eventsQueueResetRegistered;
        s_eventsQueue ??= eventsQueue;
    }

    public sealed partial class CoreAccess
    {
        /// <summary>The start-up pop-up queue; null until start-up has registered it.</summary>
        public EventsQueue? EventsQueue => s_eventsQueue;
    }
}
