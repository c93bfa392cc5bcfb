using System.Collections;
using System.Globalization;
using System.Text;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore.Requests;

/// <summary>
/// The one queue for the SDK's own HTTP calls. Every 0.5 s of real time, while the device is reachable, everything
/// queued is sent. A request that fails is parked for the rest of the run; pauses write the parked and queued ones to
/// the cache file, and the next start sends them again without callbacks. Main thread only.
/// </summary>
public class CoreRequestsHandler
{
    public const float QUEUE_REFRESH_TIME = 0.5f;

    /// <summary>Queued and parked requests held at most; beyond it the oldest go, so an unreachable server cannot grow it for ever.</summary>
    public const int MAX_HELD_REQUESTS = 1000;

    const int CoreChannel = (int)SharedSystems.Systems.CORE;
    const int RequestChannel = (int)SharedSystems.Systems.HTTP_REQUEST;
    const int ResponseChannel = (int)SharedSystems.Systems.HTTP_RESPONSE;

    bool m_isProcessActive;
    bool m_tickerStarted;
    bool m_hasInternetAccess = true;
    bool m_overflowLogged;
    int m_inFlight;
    readonly CoreRequestsCache m_coreRequestsCache;
    readonly Queue<CoreRequest> m_coreRequestsQueue = new();
    readonly List<CoreRequest> m_requestsPending;

    /// <summary>Reads what the last run left in the cache file; those requests wait for <see cref="Initialise"/>.</summary>
    public CoreRequestsHandler()
    {
        m_coreRequestsCache = new CoreRequestsCache();
        var cached = m_coreRequestsCache.Read();
        if (cached.Count > MAX_HELD_REQUESTS) cached.RemoveRange(0, cached.Count - MAX_HELD_REQUESTS);
        m_requestsPending = new List<CoreRequest>(cached);
    }

    public int QueuedCount => m_coreRequestsQueue.Count;
    public int PendingCount => m_requestsPending.Count;
    public int InFlightCount => m_inFlight;
    public bool IsProcessActive => m_isProcessActive;

    public void Initialise() => StartProcessingRequests();

    /// <summary>Moves the cached requests into the queue (last first) and starts the ticker.</summary>
    public void StartProcessingRequests()
    {
        m_isProcessActive = true;
        for (int i = m_requestsPending.Count - 1; i >= 0; i--)
        {
            var request = m_requestsPending[i];
            if (m_coreRequestsQueue.Contains(request)) continue;
            m_coreRequestsQueue.Enqueue(request);
            m_requestsPending.RemoveAt(i);
        }
        if (m_tickerStarted) return;
        m_tickerStarted = true;
        CoroutineHelper.Instance?.Run(QueueTicker());
    }

    public void AddNewCoreRequest(CoreRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!IsSendable(request))
        {
            Debugger.Error("AddNewCoreRequest() - only http and https addresses are requested; dropped: " + SafeAddress(request.GetAuthURLPrefix()));
            return;
        }
        if (!m_isProcessActive) Debugger.Error("AddNewCoreRequest() - Request added before queue is active");
        m_coreRequestsQueue.Enqueue(request);
        KeepWithinBound();
    }

    public void FlushQueueAndCache()
    {
        CacheRequests();
        ProcessRequests();
    }

    /// <summary>Writes the cacheable parked and queued requests to the file; they stay where they are.</summary>
    public void CacheRequests()
    {
        var toCache = m_requestsPending.Concat(m_coreRequestsQueue).Where(r => r.shouldCacheRequests).ToList();
        m_coreRequestsCache.Write(toCache);
        Debugger.Log(" CacheRequests Cached", CoreChannel, Debugger.Colour.WHITE);
    }

    /// <summary>Starts a send for everything queued, when the device is reachable.</summary>
    public void ProcessRequests()
    {
        if (!HasInternetConnection()) return;
        var helper = CoroutineHelper.Instance;
        if (helper == null) return;
        while (m_coreRequestsQueue.Count > 0) helper.Run(SendRequestToServer(m_coreRequestsQueue.Dequeue()));
    }

    public bool HasInternetConnection()
    {
        bool reachable = Application.InternetReachability != NetworkReachability.NotReachable;
        if (reachable != m_hasInternetAccess)
        {
            Debugger.Log("HasInternetConnection() connection status changed: " + (reachable ? "True" : "False"), CoreChannel, Debugger.Colour.WHITE);
            m_hasInternetAccess = reachable;
        }
        return reachable;
    }

    public void DoOnApplicationPause(bool pause)
    {
        Debugger.Log("DoOnApplicationPause(), pause: " + (pause ? "True" : "False"), CoreChannel, Debugger.Colour.WHITE);
        if (!pause) return;
        CacheRequests();
        ProcessRequests();
    }

    /// <summary>Quitting writes nothing: the last pause has written the cache already.</summary>
    public void DoOnApplicationQuit() => Debugger.Log("DoOnApplicationQuit", CoreChannel, Debugger.Colour.WHITE);

    /// <summary>Unfolds stringified objects and one stringified array back into plain JSON text.</summary>
    public string BeautifyJsonSubstring(string jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return jsonData ?? "";
        string text = jsonData.Replace("\"{", "{").Replace("}\"", "}").Replace("\\", "");
        int open = text.IndexOf('[');
        if (open > 0) text = text.Remove(open - 1, 1);
        int close = text.IndexOf(']');
        if (close >= 0 && close + 1 < text.Length) text = text.Remove(close + 1, 1);
        return text;
    }

    IEnumerator QueueTicker()
    {
        do
        {
            yield return new WaitForSecondsRealtime(QUEUE_REFRESH_TIME);
            ProcessRequests();
        }
        while (m_isProcessActive);
    }

    IEnumerator SendRequestToServer(CoreRequest request)
    {
        string address = BuildAddress(request);
        if (!CoreWebRequest.IsAllowedAddress(address))
        {
            Debugger.Error("SendRequestToServer() - only http and https addresses are requested; dropped: " + SafeAddress(address));
            yield break;
        }
        string methodName = request.method.ToString();
        string headerNames = request.requestHeaders == null ? "" : string.Join(", ", request.requestHeaders.Where(h => h != null).Select(h => h.requestHeaderType));
        Debugger.Log($"SendRequestToServer() coreRequest.method : {methodName} , request.method: {methodName}, URI: {address}, coreRequest.postData: {request.postData}, Headers: {headerNames}",
            RequestChannel, Debugger.Colour.WHITE);

        var web = new CoreWebRequest(address, methodName);
        m_inFlight++;
        try
        {
            if (request.requestHeaders != null)
                foreach (var header in request.requestHeaders)
                    if (header != null) web.SetRequestHeader(header.requestHeaderType, header.ValueToSend());
            if (!string.IsNullOrEmpty(request.postData)) web.UploadData = Encoding.UTF8.GetBytes(request.postData);

            yield return web.SendWebRequest();

            string text = web.Text;
            if (web.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Park(request);
                if (request.errorCallback != null)
                {
                    string message = $"SendRequestToServer() web request failed: {web.Error}\nResponse Code : {web.ResponseCode}\nmessage: {text}\nuri: {address}\npostData: {request.postData}";
                    Guard(() => request.errorCallback(web.ResponseCode, message), "error");
                }
            }
            else if (request.successCallback != null)
            {
                Guard(() => request.successCallback(text), "success");
            }

            Debugger.Log($"SendRequestToServer() Response Code : {web.ResponseCode} coreRequest.method : {methodName}, request.method: {web.Method}, URI: {address}, request.response.Text: {text}",
                ResponseChannel, Debugger.Colour.WHITE);
        }
        finally
        {
            m_inFlight--;
            web.Dispose();
        }
    }

    void Park(CoreRequest request)
    {
        m_requestsPending.Add(request);
        KeepWithinBound();
    }

    void KeepWithinBound()
    {
        while (m_requestsPending.Count + m_coreRequestsQueue.Count > MAX_HELD_REQUESTS)
        {
            if (m_requestsPending.Count > 0) m_requestsPending.RemoveAt(0);
            else m_coreRequestsQueue.Dequeue();
            if (m_overflowLogged) continue;
            m_overflowLogged = true;
            Debugger.Warning($"CoreRequestsHandler - more than {MAX_HELD_REQUESTS} requests waiting; the oldest are dropped", CoreChannel);
        }
    }

    static void Guard(Action callback, string kind)
    {
        try { callback(); }
        catch (Exception e) { Debugger.Error($"SendRequestToServer() the {kind} callback failed: {e}"); }
    }

    static bool IsSendable(CoreRequest request) => CoreWebRequest.IsAllowedAddress(BuildAddress(request));

    /// <summary>uri + endpoint, and for a GET with a query table "?" and the escaped pairs; the stored parts stay as they are.</summary>
    static string BuildAddress(CoreRequest request)
    {
        string address = request.uri + request.endpoint;
        if (request.method == RequestMethod.GET && request.authPayload is { Count: > 0 } payload) address += "?" + SerializePayload(payload);
        return address;
    }

    static string SerializePayload(IDictionary payload)
    {
        var sb = new StringBuilder();
        foreach (DictionaryEntry entry in payload)
        {
            string key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
            string value = entry.Value == null ? "null" : Convert.ToString(entry.Value, CultureInfo.InvariantCulture) ?? "null";
            sb.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value)).Append('&');
        }
        if (sb.Length > 0) sb.Length--;
        return sb.ToString();
    }

    // A refused address may hold anything, a password included; only its kind goes to the log.
    static string SafeAddress(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "(empty address)";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "(not an absolute address)";
        return string.IsNullOrEmpty(uri.UserInfo) ? $"({uri.Scheme} address)" : "(address with credentials in it)";
    }
}
