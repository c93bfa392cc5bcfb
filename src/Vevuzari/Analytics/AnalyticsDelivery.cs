using System.Collections;
using System.Text;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Requests;
using VTCore.Utils;

namespace VTAnalytics;

/// <summary>
/// Posts one provider's stored records. A record leaves the store only when the post carrying it is answered 2xx;
/// after a time-out or an error answer it stays for a later post. One post is in flight at a time, a failure holds
/// posts back for a while (doubling up to a bound), and a post carries a bounded batch: the records handed over
/// last first, then the other stored ones in slot order. After each 2xx the next batch follows while any are stored.
/// </summary>
public sealed class AnalyticsDelivery
{
    public const int MAX_RECORDS_PER_POST = 200;
    public const int MAX_BODY_BYTES = 256 * 1024;
    public const double FIRST_BACKOFF_SECONDS = 10;
    public const double MAX_BACKOFF_SECONDS = 300;
    public const double POST_TIMEOUT_SECONDS = 30;

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    /// <summary>What a provider fills in for its own endpoint.</summary>
    public sealed class Endpoint
    {
        /// <summary>Log prefix of the provider.</summary>
        public required string Name { get; init; }

        /// <summary>The address posted to; empty posts nothing.</summary>
        public required Func<string> Address { get; init; }

        /// <summary>The headers of a post (name, value, in order) for the records it carries.</summary>
        public required Func<IReadOnlyList<Dictionary<string, object?>>, List<KeyValuePair<string, string>>> Headers { get; init; }

        /// <summary>The key that names a record, for the logs.</summary>
        public required string NameKey { get; init; }

        /// <summary>Adjusts a record read from the store just before it is encoded (its stored form is kept).</summary>
        public Action<Dictionary<string, object?>>? Prepare { get; init; }

        /// <summary>Told of the records of a failed post; they are still stored.</summary>
        public Action<IReadOnlyList<long>>? Failed { get; init; }

        /// <summary>Told of a failed post's status (0 without an answer) and error text.</summary>
        public Action<long, string>? Error { get; init; }
    }

    readonly AnalyticsSlotStorage m_store;
    readonly Endpoint m_endpoint;
    readonly Func<IEnumerator, object?> m_run;
    readonly List<long> m_handedOver = new();
    long? m_alone;
    bool m_inFlight;
    bool m_wanted;
    double m_backoff;
    double m_backoffUntil;

    /// <param name="run">Starts the post's frame-stepped routine (the provider's own routine runner).</param>
    public AnalyticsDelivery(AnalyticsSlotStorage store, Endpoint endpoint, Func<IEnumerator, object?> run)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
        m_endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        m_run = run ?? throw new ArgumentNullException(nameof(run));
    }

    /// <summary>Seconds of real time a post may take before it is given up.</summary>
    public double PostTimeoutSeconds { get; set; } = POST_TIMEOUT_SECONDS;

    public bool IsPostInFlight => m_inFlight;

    /// <summary>Whether a failure is holding posts back now.</summary>
    public bool IsBackingOff => Time.RealtimeDouble < m_backoffUntil;

    /// <summary>The current back-off in seconds; 0 after a 2xx.</summary>
    public double BackoffSeconds => m_backoff;

    public int PostsStarted { get; private set; }

    /// <summary>
    /// Stores the records and starts a post when one may start now. With <paramref name="alone"/> (one record) the
    /// next post carries that record by itself.
    /// </summary>
    public void Deliver(List<Dictionary<string, object?>> records, bool alone = false)
    {
        if (records.Count == 0) return;
        var ids = m_store.Append(records);
        if (alone && ids.Count == 1 && m_alone == null) m_alone = ids[0];
        m_handedOver.AddRange(ids);
        // Without an address nothing is taken out; the list stays as bounded as the store.
        if (m_handedOver.Count > AnalyticsSlotStorage.MAX_STORED_RECORDS)
            m_handedOver.RemoveRange(0, m_handedOver.Count - AnalyticsSlotStorage.MAX_STORED_RECORDS);
        m_wanted = true;
        TryPost();
    }

    /// <summary>Whether a post would start now (nothing in flight, no back-off, an address, a reachable network).</summary>
    public bool CanPostNow() =>
        !m_inFlight && !IsBackingOff && Application.InternetReachability != NetworkReachability.NotReachable
        && m_endpoint.Address().Length > 0;

    /// <summary>Whether posts are held back now (no address, no network, a back-off), so new records go out later.</summary>
    public bool IsHeldBack() =>
        IsBackingOff || Application.InternetReachability == NetworkReachability.NotReachable || m_endpoint.Address().Length == 0;

    /// <summary>Called every frame: a post that waited for a back-off, the network or a running post starts.</summary>
    public void Tick()
    {
        if (m_wanted) TryPost();
    }

    void TryPost()
    {
        if (!CanPostNow()) return;
        var batch = TakeBatch(out string body);
        if (batch.Count == 0)
        {
            m_wanted = false;
            return;
        }
        m_wanted = false;
        m_inFlight = true;
        PostsStarted++;
        var tables = batch.Select(b => b.Table).ToList();
        var ids = batch.Select(b => b.Id).ToList();
        Debugger.Log(m_endpoint.Name + " SendEventsToHTTP() total events with saved events: " + batch.Count, Channel, Debugger.Colour.WHITE);
        try
        {
            m_run(Post(m_endpoint.Address(), body, m_endpoint.Headers(tables), ids));
        }
        catch (Exception e)
        {
            // Without a running post the records stay stored for the next one.
            m_inFlight = false;
            m_wanted = true;
            Debugger.Error(m_endpoint.Name + " could not start its post: " + e.Message);
        }
    }

    readonly record struct Entry(long Id, Dictionary<string, object?> Table);

    List<Entry> TakeBatch(out string body)
    {
        var order = new List<long>();
        var storedIds = m_store.Ids;
        var present = new HashSet<long>(storedIds);
        m_handedOver.RemoveAll(id => !present.Contains(id));
        if (m_alone is long alone && !present.Contains(alone)) m_alone = null;
        if (m_alone is long only) order.Add(only);
        else
        {
            order.AddRange(m_handedOver);
            var first = new HashSet<long>(m_handedOver);
            order.AddRange(storedIds.Where(id => !first.Contains(id)));
        }

        var batch = new List<Entry>();
        var unusable = new List<long>();
        var sb = new StringBuilder(Math.Max(16, m_handedOver.Count));
        int bytes = 0;
        foreach (long id in order)
        {
            if (batch.Count >= MAX_RECORDS_PER_POST) break;
            var table = m_store.ReadRecord(id);
            if (table == null)
            {
                Debugger.Error(m_endpoint.Name + " a stored record cannot be read and is skipped");
                unusable.Add(id);
                continue;
            }
            var sent = new Dictionary<string, object?>(table, StringComparer.Ordinal);
            m_endpoint.Prepare?.Invoke(sent);
            string? json = JsonSerializer.JsonEncode(sent);
            int size = json == null ? 0 : Encoding.UTF8.GetByteCount(json);
            if (json == null || size > MAX_BODY_BYTES)
            {
                Debugger.Error(m_endpoint.Name + " the record '" + RecordName(sent) + "' " +
                               (json == null ? "cannot be encoded" : "is larger than a post") + " and is dropped");
                unusable.Add(id);
                continue;
            }
            if (bytes + size > MAX_BODY_BYTES) break;
            sb.Append(json);
            bytes += size;
            batch.Add(new Entry(id, sent));
        }
        if (unusable.Count > 0)
        {
            m_store.Remove(unusable);
            m_handedOver.RemoveAll(unusable.Contains);
            if (m_alone is long a && unusable.Contains(a)) m_alone = null;
        }
        body = sb.ToString();
        return batch;
    }

    string RecordName(Dictionary<string, object?> table) =>
        table.TryGetValue(m_endpoint.NameKey, out var name) && name is string text ? text : "(unnamed)";

    IEnumerator Post(string address, string body, List<KeyValuePair<string, string>> headers, List<long> ids)
    {
        var web = new CoreWebRequest(address, "POST") { TimeoutSeconds = (float)PostTimeoutSeconds + 5f };
        bool ok = false;
        long code = 0;
        string error = "";
        try
        {
            foreach (var (name, value) in headers) web.SetRequestHeader(name, value);
            web.UploadData = Encoding.UTF8.GetBytes(body);
            web.SendWebRequest();
            // Given up once the time has passed both on the frame clock and on the wall clock, so neither a
            // fast-stepped host nor a stalled one cuts a post short.
            double giveUpAt = Time.RealtimeDouble + PostTimeoutSeconds;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (!web.IsDone)
            {
                if (Time.RealtimeDouble >= giveUpAt && wall.Elapsed.TotalSeconds >= PostTimeoutSeconds) web.Abort();
                yield return null;
            }
            code = web.ResponseCode;
            ok = web.Result == WebRequestResult.Success && code is >= 200 and < 300;
            error = ok ? "" : web.Error ?? ("HTTP " + code);
            if (error == "Request aborted") error = "Request timeout";
        }
        finally
        {
            web.Dispose();
            Finish(ok, code, error, ids);
        }
    }

    void Finish(bool ok, long code, string error, List<long> ids)
    {
        m_inFlight = false;
        if (ok)
        {
            m_store.Remove(ids);
            m_handedOver.RemoveAll(ids.Contains);
            if (m_alone is long a && ids.Contains(a)) m_alone = null;
            m_backoff = 0;
            m_backoffUntil = 0;
            // The next batch follows while anything is stored.
            m_wanted = m_store.Count > 0;
            if (m_wanted) TryPost();
            return;
        }
        m_backoff = m_backoff <= 0 ? FIRST_BACKOFF_SECONDS : Math.Min(MAX_BACKOFF_SECONDS, m_backoff * 2);
        m_backoffUntil = Time.RealtimeDouble + m_backoff;
        m_wanted = true;
        if (m_alone is long b && ids.Contains(b)) m_alone = null;
        Debugger.Log(m_endpoint.Name + " post failed (" + code + "); " + ids.Count + " records stay stored, next post in " + m_backoff + " s",
            Channel, Debugger.Colour.WHITE);
        try
        {
            m_endpoint.Failed?.Invoke(ids);
            m_endpoint.Error?.Invoke(code, error);
        }
        catch (Exception e)
        {
            Debugger.Error(m_endpoint.Name + " failure handling failed: " + e.Message);
        }
    }
}
