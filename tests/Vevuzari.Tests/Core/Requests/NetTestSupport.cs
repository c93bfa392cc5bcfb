using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Merivane.Engine;
using Merivane.Platform.CrashReporting;
using Merivane.TestSupport;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTFirebase;
using VevuzariTests.Core.SaveData;

namespace VevuzariTests.Core.Requests;

/// <summary>A real HTTP server on the loopback address that records what it receives and answers as told.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    public sealed record Reply(int Status, byte[] Body, string? ContentType = null, int DelayMs = 0)
    {
        public static Reply Text(int status, string body, int delayMs = 0) => new(status, Encoding.UTF8.GetBytes(body), "text/plain", delayMs);
    }

    readonly HttpListener m_listener;
    readonly List<Received> m_received = new();
    readonly CancellationTokenSource m_stop = new();

    /// <summary>Answers each request; the default answers 200 "ok".</summary>
    public Func<Received, Reply> Handler { get; set; } = _ => Reply.Text(200, "ok");

    public LoopbackServer()
    {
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
                listener.Close();
            }
        }
        _ = Task.Run(Loop);
    }

    public string BaseUrl { get; }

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
            try { context = await m_listener.GetContextAsync(); }
            catch (Exception) { return; }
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
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        try { m_listener.Stop(); m_listener.Close(); } catch (Exception) { }
    }
}

/// <summary>
/// A headless world on the wall clock with the SDK's log collected and the save buckets behind the facade. The data
/// folder survives <see cref="Restart"/>, which stands for the next start of the app.
/// </summary>
public sealed class NetWorld : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "merivane-net-tests", Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public LogCapture Log { get; private set; } = null!;
    public SaveDataManager Save { get; private set; } = null!;
    public ScriptedCrashReporter CrashReporter { get; private set; } = null!;
    public NetworkEndpointSettings Settings { get; set; } = new();

    public NetWorld(NetworkEndpointSettings? settings = null)
    {
        if (settings != null) Settings = settings;
        Boot();
    }

    void Boot()
    {
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir });
        Host.Start();
        Host.UseWallClock = true;
        Debugger.Init(typeof(SharedSystems.Systems));
        CrashReporter = new ScriptedCrashReporter();
        FirebaseManager.AttachCrashReporter(CrashReporter);
        Log = new LogCapture();
        NetworkEndpointSettings.Current = Settings;
        Save = SaveFixture.StartManager();
    }

    /// <summary>Ends this run (buckets written) and starts the next one on the same data folder.</summary>
    public void Restart()
    {
        Save.Save();
        Log.Dispose();
        Host.Dispose();
        Boot();
    }

    /// <summary>Runs frames until the condition holds; fails the test after the timeout.</summary>
    public void Until(Func<bool> condition, double seconds = 10, string? what = null) =>
        Assert.True(Host.PumpUntil(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for " + (what ?? "the condition"));

    /// <summary>Runs frames for the given wall-clock time.</summary>
    public void Pump(double seconds) => Host.PumpUntil(() => false, TimeSpan.FromSeconds(seconds));

    public string CachePath => Path.Combine(DataDir, "core_requests_cache.dat.gz");

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public static class CacheFile
{
    /// <summary>The length field and the decompressed block of a cache file, read with the platform's gzip.</summary>
    public static (int Length, byte[] Block) Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        using var gzip = new GZipStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
        using var block = new MemoryStream();
        gzip.CopyTo(block);
        return (length, block.ToArray());
    }

    /// <summary>Writes a cache file: the given length field, then one gzip member of the block.</summary>
    public static void Write(string path, int length, byte[] block)
    {
        using var file = File.Create(path);
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        file.Write(header);
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        gzip.Write(block);
    }
}
