using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Merivane.Engine;
using VTAnalytics;
using VTCore.Debugging;
using Stopwatch = System.Diagnostics.Stopwatch;
using Time = Merivane.Engine.Time;

namespace VTCore.Utils;

/// <summary>
/// One SNTP exchange per run with the configured host, polled once per frame on a non-blocking socket. Network
/// time is the accepted answer moved forward by a monotonic stopwatch; the device clock is never corrected.
/// With no host configured network time is off and counts as given up, so nothing waits for it.
/// </summary>
public sealed class NTPServerTimeManager
{
    public const string HOST_ENVIRONMENT_VARIABLE = "MERIVANE_NTP_HOST";
    public const int NTP_SERVER_PORT = 123;
    public const int NTP_HEADER = 0x23;
    public const float NTP_TIMEOUT_SECONDS = 2.0f;
    public const int RELOAD_WAIT_TIME_NO_CONNECTION = 3;
    public const int MAX_NTP_RETRIES = 3;
    public const int NTP_BUFFER_SIZE = 48;

    const int Channel = (int)SharedSystems.Systems.CORE;
    const int ServerMode = 4;
    const double FractionDivisor = 4294967295.0;
    // Big enough for any datagram a server sends, so an oversized reply is read whole instead of failing the receive.
    const int ReceiveBufferSize = 512;

    static readonly DateTime Era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    // Timestamps with the top bit clear belong to the era that starts when the 32-bit seconds wrap.
    static readonly DateTime Era1 = Era0.AddSeconds(4294967296.0);
    // No .NET 10 build exists before this; the assembly's "BuildTimeUtc" metadata, when present, is used instead.
    static readonly DateTime EarliestBuildTime = new(2025, 11, 1, 0, 0, 0, DateTimeKind.Utc);

    // Settings: they survive a world reset, like the platform's own configuration.
    static string s_server = (Environment.GetEnvironmentVariable(HOST_ENVIRONMENT_VARIABLE) ?? "").Trim();
    static int s_serverPort = NTP_SERVER_PORT;

    static DateTime s_ntpDate;
    static double s_updateTime;
    static Stopwatch s_stopwatch = new();
    static int s_attempt;
    static bool s_isTimeInitialized;

    // Shortened by tests; the constants above are what a run uses.
    internal static float s_timeoutSeconds = NTP_TIMEOUT_SECONDS;
    internal static float s_retryWaitSeconds = RELOAD_WAIT_TIME_NO_CONNECTION;

    static NTPServerTimeManager() => StaticReset.Register(ResetState);

    readonly byte[] m_ntpBuffer = new byte[NTP_BUFFER_SIZE];
    readonly byte[] m_receiveBuffer = new byte[ReceiveBufferSize];
    readonly WaitForEndOfFrame m_waitForEndOfFrame = new();
    EndPoint m_remoteEndPoint = new IPEndPoint(IPAddress.Any, 0);
    IPEndPoint? m_serverEndPoint;
    IEnumerator? m_activeRequestCoroutine;
    IEnumerator? m_resolveHostCoroutine;
    Socket? m_socket;
    DateTime? m_exchangeResult;
    NTPTimeReceivedEvent? m_receivedEvent;
    bool m_isNtpTimeEventSent;

    /// <summary>Invoked when network time is stored.</summary>
    public static Action? OnNTPInitialised { get; set; }

    /// <summary>Invoked after a successful attempt.</summary>
    public static Action? OnRequestCompleted { get; set; }

    /// <summary>
    /// The host asked for the time; empty means network time is off. Taken from the environment variable
    /// MERIVANE_NTP_HOST at start, and read when <see cref="Initialise"/> runs.
    /// </summary>
    public static string NTP_SERVER
    {
        get => Volatile.Read(ref s_server);
        set => Volatile.Write(ref s_server, (value ?? "").Trim());
    }

    /// <summary>The UDP port of the host (123 unless a local test server says otherwise).</summary>
    public static int NTPServerPort
    {
        get => s_serverPort;
        set => s_serverPort = value is > 0 and <= IPEndPoint.MaxPort ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Answers older than this are refused as garbage.</summary>
    public static DateTime BuildTimeUtc { get; } = ReadBuildTime();

    public static bool IsTimeInitialized
    {
        get => s_isTimeInitialized;
        set => s_isTimeInitialized = value;
    }

    /// <summary>The network time now; meaningful only once <see cref="IsTimeInitialized"/> holds.</summary>
    public static DateTime NTPDate => s_ntpDate.AddTicks((long)((s_stopwatch.Elapsed.TotalSeconds - s_updateTime) * TimeSpan.TicksPerSecond));

    public NTPServerTimeManager()
    {
        // A world reset clears the hook; the clock plugs itself in again whenever a new client is made.
        TimeUtils.NetworkTimeSource = () => s_isTimeInitialized ? NTPDate : null;
    }

    /// <summary>Seconds on the stopwatch started by <see cref="Initialise"/>.</summary>
    public static float CalculateTimeSinceStartup() => (float)s_stopwatch.Elapsed.TotalSeconds;

    /// <summary>True after three failed attempts in a row, and always when network time is off.</summary>
    public static bool HasExceededMaxRetries() => NTP_SERVER.Length == 0 || s_attempt > MAX_NTP_RETRIES - 1;

    public void Initialise()
    {
        // The loading gate's completion reaches analytics sources first; the record waits for it when analytics is late.
        AnalyticsSources.LoadingCompleted -= SendNTPTimeReceivedEvent;
        AnalyticsSources.LoadingCompleted += SendNTPTimeReceivedEvent;
        s_stopwatch.Restart();
        string host = NTP_SERVER;
        if (host.Length == 0)
        {
            Debugger.Log("NTP - No server configured, network time is off", Channel, Debugger.Colour.WHITE);
            return;
        }
        if (m_resolveHostCoroutine != null) return;
        m_resolveHostCoroutine = ResolveHostAndConnect(host);
        CoroutineHelper.Instance?.Run(m_resolveHostCoroutine);
    }

    /// <summary>Starts an attempt unless one is running or time is already known (one successful exchange per run).</summary>
    public void GetNTPTime()
    {
        if (m_activeRequestCoroutine != null || m_serverEndPoint == null || s_isTimeInitialized) return;
        Debugger.Log("NTP - Getting NTP Time", Channel, Debugger.Colour.WHITE);
        m_activeRequestCoroutine = NTPRequestCoroutine();
        CoroutineHelper.Instance?.Run(m_activeRequestCoroutine);
    }

    public void DoOnApplicationQuit()
    {
        var helper = CoroutineHelper.Exist ? CoroutineHelper.Instance : null;
        if (m_activeRequestCoroutine != null) helper?.Stop(m_activeRequestCoroutine);
        if (m_resolveHostCoroutine != null) helper?.Stop(m_resolveHostCoroutine);
        m_activeRequestCoroutine = null;
        m_resolveHostCoroutine = null;
        CloseSocket();
        Reset();
    }

    /// <summary>Logs the arrival record once, when it exists; always stops waiting for the loading gate.</summary>
    public void SendNTPTimeReceivedEvent()
    {
        if (m_receivedEvent != null && !m_isNtpTimeEventSent)
        {
            Vevuzari.Analytics?.LogEvent(m_receivedEvent);
            m_isNtpTimeEventSent = true;
        }
        AnalyticsSources.LoadingCompleted -= SendNTPTimeReceivedEvent;
    }

    /// <summary>
    /// The transmit time of a reply (bytes 40 to 47), or null for a reply shorter than 48 bytes. The fraction is
    /// divided by 2^32 - 1; seconds with the top bit clear count from the 2036 rollover.
    /// </summary>
    internal static DateTime? DecodeTransmitTime(ReadOnlySpan<byte> reply)
    {
        if (reply.Length < NTP_BUFFER_SIZE) return null;
        uint seconds = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(40, 4));
        uint fraction = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(44, 4));
        var era = (seconds & 0x80000000u) != 0 ? Era0 : Era1;
        long ticks = seconds * TimeSpan.TicksPerSecond + (long)(fraction * (double)TimeSpan.TicksPerSecond / FractionDivisor);
        return era.AddTicks(ticks);
    }

    static void Reset()
    {
        s_isTimeInitialized = false;
        s_attempt = 0;
    }

    static void ResetState()
    {
        Reset();
        s_ntpDate = default;
        s_updateTime = 0;
        s_stopwatch = new Stopwatch();
        OnNTPInitialised = null;
        OnRequestCompleted = null;
    }

    static DateTime ReadBuildTime()
    {
        foreach (var meta in typeof(NTPServerTimeManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key != "BuildTimeUtc" || meta.Value == null) continue;
            if (DateTime.TryParse(meta.Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
                    out var built) && built > EarliestBuildTime)
                return DateTime.SpecifyKind(built, DateTimeKind.Utc);
        }
        return EarliestBuildTime;
    }

    IEnumerator ResolveHostAndConnect(string host)
    {
        while (true)
        {
            var lookup = Task.Run(() => ResolveDns(host));
            while (!lookup.IsCompleted) yield return null;
            var (addresses, failure) = lookup.Result;
            if (failure != null) Debugger.Log("NTP - Exception in DNS lookup: " + failure, Channel, Debugger.Colour.WHITE);
            // Only IPv4 is asked: the first IPv4 address of the answer is the server.
            var address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork);
            if (address != null)
            {
                m_serverEndPoint = new IPEndPoint(address, NTPServerPort);
                m_resolveHostCoroutine = null;
                GetNTPTime();
                yield break;
            }
            Debugger.Log("NTP - DNS resolve failed", Channel, Debugger.Colour.WHITE);
            yield return new WaitForSecondsRealtime(s_retryWaitSeconds);
        }
    }

    static (IPAddress[] addresses, string? failure) ResolveDns(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return (new[] { literal }, null);
        try
        {
            return (Dns.GetHostAddresses(host), null);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return (Array.Empty<IPAddress>(), e.Message);
        }
    }

    IEnumerator NTPRequestCoroutine()
    {
        s_attempt++;
        yield return SendNTPRequestSocket();
        if (m_exchangeResult is DateTime time)
        {
            s_attempt = 0;
            SetTime(time);
            OnRequestCompleted?.Invoke();
            yield break;
        }
        Debugger.Log("NTP - Failed to retrieve valid NTP data, attempt: " + s_attempt.ToString(CultureInfo.InvariantCulture), Channel,
            Debugger.Colour.WHITE);
        if (IsReachable())
        {
            yield return new WaitForSecondsRealtime(s_retryWaitSeconds);
        }
        else
        {
            do yield return new WaitForSecondsRealtime(s_retryWaitSeconds);
            while (!IsReachable());
        }
        m_activeRequestCoroutine = null;
        GetNTPTime();
    }

    static bool IsReachable() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>One request and up to the time-out of polling; the accepted time is left in <see cref="m_exchangeResult"/>.</summary>
    IEnumerator SendNTPRequestSocket()
    {
        m_exchangeResult = null;
        var server = m_serverEndPoint!;
        try
        {
            m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            Array.Clear(m_ntpBuffer);
            m_ntpBuffer[0] = NTP_HEADER;
            m_socket.SendTo(m_ntpBuffer, server);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Debugger.Log("NTP - Socket send failed: " + e.Message, Channel, Debugger.Colour.WHITE);
            CloseSocket();
            yield break;
        }

        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < s_timeoutSeconds)
        {
            yield return m_waitForEndOfFrame;
            var socket = m_socket;
            if (socket == null) yield break;
            try
            {
                // Every queued datagram is read, so a stray or short one cannot hide the real answer behind it.
                while (socket.Available > 0)
                {
                    m_remoteEndPoint = new IPEndPoint(IPAddress.Any, 0);
                    int received = socket.ReceiveFrom(m_receiveBuffer, ref m_remoteEndPoint);
                    if (received < NTP_BUFFER_SIZE) continue;
                    var time = AcceptReply(m_receiveBuffer.AsSpan(0, received), m_remoteEndPoint, server);
                    if (time == null) continue;
                    m_exchangeResult = time;
                    CloseSocket();
                    yield break;
                }
            }
            catch (SocketException e)
            {
                Debugger.Log("NTP - SocketException: " + e.Message, Channel, Debugger.Colour.WHITE);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                Debugger.Log("NTP - Receive failed: " + e.Message, Channel, Debugger.Colour.WHITE);
                CloseSocket();
                yield break;
            }
        }
        CloseSocket();
    }

    /// <summary>A reply counts only from the address asked, in server mode, and with a time after the build.</summary>
    static DateTime? AcceptReply(ReadOnlySpan<byte> reply, EndPoint sender, IPEndPoint server)
    {
        if (sender is not IPEndPoint from || !from.Address.Equals(server.Address) || from.Port != server.Port)
        {
            Debugger.Log("NTP - Ignored a reply from " + sender, Channel, Debugger.Colour.WHITE);
            return null;
        }
        if ((reply[0] & 0x07) != ServerMode)
        {
            Debugger.Log("NTP - Ignored a reply that is not in server mode", Channel, Debugger.Colour.WHITE);
            return null;
        }
        var time = DecodeTransmitTime(reply);
        if (time == null || time.Value <= BuildTimeUtc)
        {
            Debugger.Log("NTP - Ignored a reply with a time before the build", Channel, Debugger.Colour.WHITE);
            return null;
        }
        return time;
    }

    void SetTime(DateTime time)
    {
        s_updateTime = s_stopwatch.Elapsed.TotalSeconds;
        s_ntpDate = time;
        s_isTimeInitialized = true;
        OnNTPInitialised?.Invoke();
        m_receivedEvent = new NTPTimeReceivedEvent();
        if (Vevuzari.Analytics != null) SendNTPTimeReceivedEvent();
        m_activeRequestCoroutine = null;
        Debugger.Log("NTP - Server Time Set: " + NTPDate.ToString(CultureInfo.InvariantCulture), Channel, Debugger.Colour.WHITE);
    }

    void CloseSocket()
    {
        var socket = m_socket;
        m_socket = null;
        socket?.Dispose();
    }
}
