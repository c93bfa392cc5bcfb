namespace VTCore;

/// <summary>
/// Marks the method that subscribes a start-up pop-up client, with its queue id and the priority by which the
/// scene's order list is filled. Nothing reads the priority at run time: the order list decides.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class EventsQueuePriorityAttribute : Attribute
{
    public EventsQueuePriorityAttribute(string queueId, int priority)
    {
        QueueId = queueId;
        Priority = priority;
    }

    public string QueueId { get; }
    public int Priority { get; }
}

/// <summary>Display mark of the core interface's order list; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class EventsQueueReadOnlyPriorityAttribute : Attribute
{
}
