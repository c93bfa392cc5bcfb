using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Merivane.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. It keeps every request it receives and answers each through
/// <see cref="Handler"/>; answers can be held back until <see cref="Release"/>.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Received(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    public sealed record Reply(int Status, byte[] Body, string? ContentType = null, int DelayMs = 0)
    {
        public static Reply Text(int status, string body, int delayMs = 0) => new(status, Encoding.UTF8.GetBytes(body), "text/plain", delayMs);
        public static Reply Json(int status, string body) => new(status, Encoding.UTF8.GetBytes(body), "application/json");
    }

    static readonly TimeSpan s_holdBound = TimeSpan.FromSeconds(20);

    readonly HttpListener m_listener;
    readonly List<Received> m_received = new();
    readonly CancellationTokenSource m_stop = new();
    readonly ManualResetEventSlim m_open = new(true);
    readonly Task m_loop;
    int m_disposed;

    public LoopbackHttpServer(Func<Received, Reply>? handler = null)
    {
        if (handler != null) Handler = handler;
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                m_listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Another process took the port between the probe and the start.
                listener.Close();
            }
        }
        m_loop = Task.Run(Loop);
    }

    /// <summary>The server's root, without a trailing slash: "http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>Answers each request; the default answers 200 "ok". Runs on a worker thread.</summary>
    public Func<Received, Reply> Handler { get; set; } = _ => Reply.Text(200, "ok");

    public IReadOnlyList<Received> Requests
    {
        get { lock (m_received) return m_received.ToArray(); }
    }

    public int Count
    {
        get { lock (m_received) return m_received.Count; }
    }

    /// <summary>An address on which nothing listens, for connection errors.</summary>
    public static string DeadAddress() => $"http://127.0.0.1:{FreePort()}/nothing";

    /// <summary>Requests are still received and kept, but answered only after <see cref="Release"/> (or 20 s).</summary>
    public void Hold() => m_open.Reset();

    public void Release() => m_open.Set();

    /// <summary>Waits (bounded) until the server has received this many requests.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => Count >= count, timeout);

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Loop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    async Task Serve(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in context.Request.Headers.AllKeys)
                if (name != null) headers[name] = context.Request.Headers[name] ?? "";
            var received = new Received(context.Request.HttpMethod, context.Request.RawUrl ?? "", headers, body.ToArray());
            lock (m_received) m_received.Add(received);
            m_open.Wait(s_holdBound);
            var reply = Handler(received);
            if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, m_stop.Token);
            context.Response.StatusCode = reply.Status;
            if (reply.ContentType != null) context.Response.ContentType = reply.ContentType;
            context.Response.ContentLength64 = reply.Body.Length;
            await context.Response.OutputStream.WriteAsync(reply.Body);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client gave up (a time-out test) or the server is stopping.
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        m_stop.Cancel();
        m_open.Set();
        try { m_listener.Stop(); } catch (ObjectDisposedException) { }
        m_listener.Close();
        try { m_loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
