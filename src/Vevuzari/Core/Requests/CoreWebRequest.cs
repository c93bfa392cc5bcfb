using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Merivane.Engine;

namespace VTCore.Requests;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused address, unreachable host, time-out, abort, or an answer larger than allowed.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError,
}

/// <summary>
/// One HTTP exchange on a worker, awaited from a frame-stepped routine (yield the object <see cref="SendWebRequest"/>
/// returns). Only absolute http and https addresses are sent; anything else ends at once as a connection error.
/// The result fields are read on the main thread once <see cref="IsDone"/> is true.
/// </summary>
public sealed class CoreWebRequest : IDisposable
{
    /// <summary>Answers are cut off past this size, so a hostile or broken server cannot fill the memory.</summary>
    public const int DEFAULT_MAX_RESPONSE_BYTES = 32 * 1024 * 1024;

    public const float DEFAULT_TIMEOUT_SECONDS = 60f;

    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly List<KeyValuePair<string, string>> m_headers = new();
    readonly CancellationTokenSource m_cancel = new();
    Task? m_task;
    long m_received;
    long m_expected = -1;
    volatile bool m_done;
    bool m_disposed;

    public CoreWebRequest(string url, string method)
    {
        Url = url ?? "";
        Method = string.IsNullOrEmpty(method) ? "GET" : method;
    }

    public string Url { get; }

    /// <summary>The method text sent ("GET", "POST", ...).</summary>
    public string Method { get; set; }

    /// <summary>The raw body; null or empty sends none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Seconds of real time before the exchange is given up; 0 or less waits for ever.</summary>
    public float TimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;

    public int MaxResponseBytes { get; set; } = DEFAULT_MAX_RESPONSE_BYTES;

    public bool IsDone => m_done;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    public byte[] Data { get; private set; } = Array.Empty<byte>();

    /// <summary>The answer as UTF-8 text.</summary>
    public string Text => Data.Length == 0 ? "" : Encoding.UTF8.GetString(Data);

    /// <summary>0 to 1; 0 while the size of the answer is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (m_done) return 1f;
            long expected = Interlocked.Read(ref m_expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref m_received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Names of the headers set so far, in order (values stay out of logs).</summary>
    public IEnumerable<string> HeaderNames => m_headers.Select(h => h.Key);

    public void SetRequestHeader(string name, string value)
    {
        if (m_task != null) throw new InvalidOperationException("headers cannot change once the request is sent");
        m_headers.Add(new(name ?? "", value ?? ""));
    }

    /// <summary>An absolute http or https address with no user name or password in it (those would end up in logs).</summary>
    public static bool IsAllowedAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(uri.UserInfo);

    /// <summary>Starts the exchange; yield the result from a routine to wait for it.</summary>
    public CustomYieldInstruction SendWebRequest()
    {
        if (m_task == null)
        {
            if (!IsAllowedAddress(Url)) Finish(WebRequestResult.ConnectionError, 0, "only http and https addresses without credentials are requested", null);
            else m_task = Task.Run(RunAsync);
        }
        return new WaitUntil(() => m_done);
    }

    /// <summary>Gives the exchange up; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (m_done) return;
        try { m_cancel.Cancel(); } catch (ObjectDisposedException) { }
        if (m_task == null) Finish(WebRequestResult.ConnectionError, 0, "Request aborted", null);
    }

    async Task RunAsync()
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, m_cancel.Token);
        try
        {
            using var message = BuildMessage();
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref m_expected, length);
            byte[] body = await ReadBody(response.Content, linked.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) Finish(WebRequestResult.Success, code, null, body);
            else Finish(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", body);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, 0, m_cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", null);
        }
        catch (Exception e)
        {
            // Whatever the failure, the routine waiting on this request must see it end.
            Finish(WebRequestResult.ConnectionError, 0, e.Message, null);
        }
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (UploadData is { Length: > 0 } body) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in m_headers)
        {
            if (IsContentHeader(name))
            {
                // A content type without a body has nowhere to go; the body is what it describes.
                if (message.Content != null && !message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new FormatException($"the header '{name}' cannot be sent");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new FormatException($"the header '{name}' cannot be sent");
            }
        }
        return message;
    }

    static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > MaxResponseBytes)
                throw new IOException($"the answer is larger than {MaxResponseBytes} bytes");
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref m_received, read);
        }
        return buffer.ToArray();
    }

    void Finish(WebRequestResult result, long code, string? error, byte[]? data)
    {
        if (m_done) return;
        Result = result;
        ResponseCode = code;
        Error = error;
        Data = data ?? Array.Empty<byte>();
        m_done = true;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (!m_done)
        {
            try { m_cancel.Cancel(); } catch (ObjectDisposedException) { }
        }
        // The worker may still be unwinding; the token source is left to the collector rather than disposed under it.
    }
}
