using Merivane.Engine;
using VTCore.Utils;
using VTServer.Requests;

namespace VTServer.Server;

/// <summary>
/// Data structures of the in-house backend's client cache and request queue: the container of cached documents
/// (what the older cache files hold), queued requests with their options and callbacks, progress reports and the
/// criteria by which cached documents are matched to requests.
/// </summary>
public class ServerCache
{
    public enum QueueStatus
    {
        NEW_REQUEST = 0,
        IN_PROGRESS = 1,
        CANCELED = 2,
        TIMEOUT = 3,
        ERROR = 4,
        REPEAT = 5,
        FINISHED = 6,
        REFRESH = 7,
    }

    /// <summary>The cached documents by key.</summary>
    [Serializable]
    public class CacheSerializer
    {
        public Dictionary<string, ServerObjectDocument> cacheObjects = new();
    }

    /// <summary>One request of the queue.</summary>
    [Serializable]
    public class QueueItem
    {
        /// <summary>Epoch milliseconds of the device clock when the item was made.</summary>
        public long creationTimeStamp = TimeUtils.GetEpochTimeMills();
        public QueueStatus status = QueueStatus.NEW_REQUEST;
        public string? uri;
        public Request? request;
        /// <summary>The record waiting for the answer.</summary>
        public ServerObjectBase? dependantObject;
        /// <summary>Seconds to wait for an answer.</summary>
        public float responseTimeout;
        /// <summary>Milliseconds a cached answer stays valid.</summary>
        public long cacheTimeout;
        public bool sessionAvailable;
        public int timeoutRetryCount;
        public bool showPopupForErrors;
        public string? cacheKey;
        public Dictionary<string, object?> options = new();
        public bool ditchRequestIfCanceled;
        public int numRetries;
        [NonSerialized] public List<QueueCallbacks> callbacks = new();
        [NonSerialized] public Coroutine? timeoutCoroutine;
    }

    /// <summary>What is sent.</summary>
    [Serializable]
    public class Request
    {
        public string? method = "GET";
        public string? endpoint;
        public string? uriObject;
        public string? action;
        public string? requestHash;
        public string? urlOverride;
        public long utcOffset;
        public RequestData? requestData = new();
        public bool saveRequestOnExit;
        public bool forceDoRequest;
        [NonSerialized] public bool requiresAuthToken;
        [NonSerialized] public Dictionary<string, object?>? unAuthPayload;
        [NonSerialized] public string[]? cacheObjectIDs;
        [NonSerialized] public bool requireCacheDependencies = true;
        [NonSerialized] public CacheSearchCriteria? hitCacheSearch;
        [NonSerialized] public CacheSearchCriteria[]? helperCacheSearch;
        [NonSerialized] public bool cacheToDisk;
        [NonSerialized] public bool doHeadRequest;
        [NonSerialized] public long cachedTimestamp;
        [NonSerialized] public bool retryRequestFromDisk;
        [NonSerialized] public bool ignoreFrozenRequestsFlag;
    }

    /// <summary>The arguments of a request.</summary>
    [Serializable]
    public class RequestData
    {
        public const string KEY_ARGS = "args";
        public const string KEY_TIME = "time";
        public const string KEY_URI = "uri";

        public Dictionary<string, object?>? args = new();
        /// <summary>Epoch milliseconds of the device clock when the data was made.</summary>
        public long time = TimeUtils.GetEpochTimeMills();
        public string? uri;
        public string? argsString;

        /// <summary>"args", "time" and "uri"; the text form of the arguments is not part of it.</summary>
        public Dictionary<string, object?> GenerateHashTable() => new()
        {
            [KEY_ARGS] = args,
            [KEY_TIME] = time,
            [KEY_URI] = uri,
        };

        /// <summary>
        /// Takes "args" when it is a table (else none), "time" when it is a 64-bit integer (else 0) and "uri" when it
        /// is a string (else none).
        /// </summary>
        public void FromHashtable(Dictionary<string, object?> table)
        {
            ArgumentNullException.ThrowIfNull(table);
            args = table.TryGetValue(KEY_ARGS, out var a) ? a as Dictionary<string, object?> : null;
            time = table.TryGetValue(KEY_TIME, out var t) && t is long l ? l : 0;
            uri = table.TryGetValue(KEY_URI, out var u) ? u as string : null;
        }

        /// <summary>The table form as compact JSON; null when the arguments hold a value JSON cannot carry.</summary>
        public string? GetJson() => JsonSerializer.JsonEncode(GenerateHashTable());
    }

    public class ProgressDetail
    {
        public string? status;
        public float completion;
        public Dictionary<string, object?>? partialData;
    }

    /// <summary>Who is told about a request's progress and errors.</summary>
    public class QueueCallbacks
    {
        public Action<ProgressDetail>? progress;
        public Action<Dictionary<string, object?>>? error;
        public string? group;
    }

    /// <summary>A record type and the field values a cached document of that type must have.</summary>
    public class CacheSearchCriteria
    {
        public Type? type;
        public Dictionary<string, string> fieldData = new();
        public bool includeInServerResponse;
    }
}
