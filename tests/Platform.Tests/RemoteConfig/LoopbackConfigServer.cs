/*
 * Serves one changeable body and status over real HTTP, so that client tests meet real sockets,
 * time-outs and refused connections. The constructor binds a port and starts Serve, which accepts
 * requests in a loop and hands each one to Answer on its own task. Answer records the request,
 * waits at the m_open gate and only then writes the response. Tests steer it from their own thread
 * through Body, StatusCode, Hold and Release, and Dispose ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Merivane.Platform.Tests.RemoteConfig;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, serving one values document. Responses can be held back
/// until <see cref="Release"/>, and every request's headers are kept.
/// </summary>
public sealed class LoopbackConfigServer : IDisposable
{
    readonly HttpListener m_listener;
    readonly Task m_loop;
    /// <summary>
    /// Starts open, so responses flow at once unless a test calls Hold.
    /// </summary>
    readonly ManualResetEventSlim m_open = new(true);
    int m_requests;

    public LoopbackConfigServer(string body = "{}")
    {
        Body = body;
        // Another process can take the port between FreePort and Start, so a failed start is tried
        // again with a new port. Attempts 0 to 4 are caught; a failure of attempt 5, the sixth,
        // goes to the caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                m_listener = listener;
                Address = new Uri($"http://127.0.0.1:{port}/config?key=query-secret");
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        m_loop = Task.Run(Serve);
    }

    public Uri Address { get; }
    public volatile string Body;
    public volatile int StatusCode = 200;
    public int RequestCount => Volatile.Read(ref m_requests);
    public ConcurrentQueue<WebHeaderCollection> RequestHeaders { get; } = new();

    /// <summary>Holds every response until <see cref="Release"/>.</summary>
    public void Hold() => m_open.Reset();

    public void Release() => m_open.Set();

    /// <summary>Waits (bounded) until the server has seen this many requests.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => RequestCount >= count, timeout);

    static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is known once the probe has started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (m_listener.IsListening)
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
            // Not awaited, so a response held at the gate does not keep the loop from accepting
            // further requests.
            _ = Task.Run(() => Answer(context));
        }
    }

    void Answer(HttpListenerContext context)
    {
        // A copy, so the headers stay readable after the request has been answered and closed.
        var headers = new WebHeaderCollection();
        foreach (string? name in context.Request.Headers.AllKeys)
            if (name != null) headers.Add(name, context.Request.Headers[name]);
        RequestHeaders.Enqueue(headers);
        // Counted after the headers are queued, so whoever sees the count finds them there, and
        // before the gate, so WaitForRequests also works while responses are held.
        Interlocked.Increment(ref m_requests);
        // The limit keeps a forgotten Release from blocking this task for good. Body and
        // StatusCode are read after the wait, so a change made during a hold still takes effect.
        m_open.Wait(TimeSpan.FromSeconds(20));
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = StatusCode;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            // The client gave up (a time-out test) or the server is stopping.
        }
    }

    public void Dispose()
    {
        // Opened first so that held answers wake up now and do not sit out their 20 seconds.
        m_open.Set();
        try { m_listener.Stop(); } catch (ObjectDisposedException) { }
        m_listener.Close();
        // Stopping the listener makes the pending GetContextAsync throw, which ends Serve; the
        // wait covers that loop, not the answers still running.
        try { m_loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
