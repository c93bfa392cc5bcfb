namespace VTServer.Server;

/// <summary>The in-house backend's client cache structures; only what the record base refers to is here so far.</summary>
public class ServerCache
{
    /// <summary>One request of the backend's request queue.</summary>
    [Serializable]
    public class QueueItem
    {
    }
}
