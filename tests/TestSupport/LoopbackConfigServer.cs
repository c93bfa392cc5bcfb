using Merivane.Platform.RemoteConfig;

namespace Merivane.TestSupport;

/// <summary>A <see cref="LoopbackHttpServer"/> serving one JSON values document, whose text and status a test can change.</summary>
public sealed class LoopbackConfigServer : IDisposable
{
    readonly LoopbackHttpServer m_server;
    string m_body;
    int m_statusCode = 200;

    /// <param name="body">The document served.</param>
    /// <param name="pathAndQuery">Where the document is asked for, from the server's root.</param>
    public LoopbackConfigServer(string body = "{}", string pathAndQuery = "/remote-config")
    {
        m_body = body;
        m_server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Json(StatusCode, Body));
        Address = new Uri(m_server.BaseUrl + pathAndQuery);
    }

    public Uri Address { get; }

    public string Body
    {
        get => Volatile.Read(ref m_body);
        set => Volatile.Write(ref m_body, value);
    }

    public int StatusCode
    {
        get => Volatile.Read(ref m_statusCode);
        set => Volatile.Write(ref m_statusCode, value);
    }

    /// <summary>Remote settings that fetch from this server.</summary>
    public RemoteConfigSettings Settings => new() { Url = Address.ToString() };

    public int RequestCount => m_server.Count;

    public IReadOnlyList<LoopbackHttpServer.Received> Requests => m_server.Requests;

    public void Hold() => m_server.Hold();

    public void Release() => m_server.Release();

    public bool WaitForRequests(int count, TimeSpan timeout) => m_server.WaitForRequests(count, timeout);

    public void Dispose() => m_server.Dispose();
}
