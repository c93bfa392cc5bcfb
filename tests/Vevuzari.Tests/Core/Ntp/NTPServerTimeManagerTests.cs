using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.Utils;
using VevuzariTests.Analytics;

namespace VevuzariTests.Core.Ntp;

public enum NtpReply
{
    Good,
    WrongSender,
    ClientMode,
    BeforeBuild,
    Short,
    Late,
    None,
}

/// <summary>
/// An SNTP server on 127.0.0.1 that answers each request as its policy says (by the request's number, from 1), from
/// its own socket or, for a wrong-sender reply, from a second socket.
/// </summary>
public sealed class NtpResponder : IDisposable
{
    readonly UdpClient m_server = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient m_other = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly Thread m_thread;
    readonly List<byte[]> m_requests = new();
    volatile bool m_stopped;

    public NtpResponder(Func<int, (NtpReply Kind, DateTime Time)> policy)
    {
        Policy = policy;
        m_server.Client.ReceiveTimeout = 100;
        m_thread = new Thread(Serve) { IsBackground = true, Name = "ntp responder" };
        m_thread.Start();
    }

    public Func<int, (NtpReply Kind, DateTime Time)> Policy { get; set; }

    public int Port => ((IPEndPoint)m_server.Client.LocalEndPoint!).Port;

    /// <summary>How long a late reply waits before it is sent.</summary>
    public TimeSpan LateBy { get; set; } = TimeSpan.FromSeconds(0.8);

    public byte[][] Requests
    {
        get { lock (m_requests) return m_requests.ToArray(); }
    }

    public static byte[] Packet(DateTime time, int mode = 4, int length = 48)
    {
        var packet = new byte[length];
        packet[0] = (byte)(0x20 | mode);
        if (length < 48) return packet;
        double seconds = (time - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        uint whole = (uint)Math.Floor(seconds);
        uint fraction = (uint)Math.Round((seconds - whole) * 4294967295.0);
        BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), whole);
        BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), fraction);
        return packet;
    }

    void Serve()
    {
        while (!m_stopped)
        {
            IPEndPoint? from = null;
            byte[] request;
            try
            {
                request = m_server.Receive(ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            int number;
            lock (m_requests)
            {
                m_requests.Add(request);
                number = m_requests.Count;
            }
            var (kind, time) = Policy(number);
            try
            {
                switch (kind)
                {
                    case NtpReply.Good: m_server.Send(Packet(time), 48, from); break;
                    case NtpReply.WrongSender: m_other.Send(Packet(time), 48, from); break;
                    case NtpReply.ClientMode: m_server.Send(Packet(time, mode: 3), 48, from); break;
                    case NtpReply.BeforeBuild: m_server.Send(Packet(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc)), 48, from); break;
                    case NtpReply.Short: m_server.Send(Packet(time, length: 40), 40, from); break;
                    case NtpReply.Late:
                        Thread.Sleep(LateBy);
                        m_server.Send(Packet(time), 48, from);
                        break;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        m_stopped = true;
        m_server.Dispose();
        m_other.Dispose();
        m_thread.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>A run with analytics, real time on the wall clock, the client pointed at a local responder and quick retries.</summary>
public sealed class NtpWorld : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(15);

    readonly string m_server = NTPServerTimeManager.NTP_SERVER;
    readonly int m_port = NTPServerTimeManager.NTPServerPort;
    readonly float m_timeout = NTPServerTimeManager.s_timeoutSeconds;
    readonly float m_retry = NTPServerTimeManager.s_retryWaitSeconds;

    public NtpWorld(NtpResponder? responder, float timeout = 0.5f, float retry = 0.2f)
    {
        Analytics = new AnalyticsWorld(plugSources: false);
        Analytics.Host.UseWallClock = true;
        NTPServerTimeManager.NTP_SERVER = responder == null ? "" : "127.0.0.1";
        if (responder != null) NTPServerTimeManager.NTPServerPort = responder.Port;
        NTPServerTimeManager.s_timeoutSeconds = timeout;
        NTPServerTimeManager.s_retryWaitSeconds = retry;
        Client = new NTPServerTimeManager();
    }

    public AnalyticsWorld Analytics { get; }
    public NTPServerTimeManager Client { get; }

    public bool PumpUntil(Func<bool> condition) => Analytics.Host.PumpUntil(condition, s_bound);

    public void Dispose()
    {
        Client.DoOnApplicationQuit();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        NTPServerTimeManager.NTP_SERVER = m_server;
        NTPServerTimeManager.NTPServerPort = m_port;
        NTPServerTimeManager.s_timeoutSeconds = m_timeout;
        NTPServerTimeManager.s_retryWaitSeconds = m_retry;
        Analytics.Dispose();
    }
}

public class NTPServerTimeManagerTests
{
    static readonly DateTime s_serverTime = new(2031, 6, 1, 12, 0, 0, 500, DateTimeKind.Utc);
    static readonly DateTime s_laterServerTime = s_serverTime.AddDays(1);

    static bool Near(DateTime? actual, DateTime expected) =>
        actual is DateTime a && a >= expected && a - expected < TimeSpan.FromSeconds(10);

    [Fact]
    public void AGoodReplySetsNetworkTimeOnceAndQuitForgetsIt()
    {
        using var responder = new NtpResponder(_ => (NtpReply.Good, s_serverTime));
        // A generous timeout: on a busy machine a short one would time out the good reply and ask again.
        using var w = new NtpWorld(responder, timeout: 5f);
        Assert.Null(TimeUtils.GetEpochTimeMillsNTP());
        Assert.False(NTPServerTimeManager.HasExceededMaxRetries());

        w.Client.Initialise();
        Assert.True(w.PumpUntil(() => NTPServerTimeManager.IsTimeInitialized));

        var request = Assert.Single(responder.Requests);
        Assert.Equal(48, request.Length);
        Assert.Equal(0x23, request[0]);
        Assert.All(request.Skip(1), b => Assert.Equal(0, b));
        Assert.True(Near(TimeUtils.GetDateTimeNTP(), s_serverTime), "network time follows the server's answer");
        Assert.True(Near(TimeUtils.GetDateTimeFromEpochTime(TimeUtils.GetEpochTimeMillsNTP()!.Value), s_serverTime));
        Assert.False(NTPServerTimeManager.HasExceededMaxRetries());
        Assert.Single(w.Analytics.EventProvider.LocalStorage.GetAllEvents(false), e => (string?)e["event_type"] == "ntp_time_received");

        // One exchange per run: nothing more is asked.
        w.Analytics.Host.RunFrames(30);
        w.Client.GetNTPTime();
        Assert.Single(responder.Requests);

        w.Client.DoOnApplicationQuit();
        Assert.False(NTPServerTimeManager.IsTimeInitialized);
        Assert.Null(TimeUtils.GetEpochTimeMillsNTP());
    }

    [Theory]
    [InlineData(NtpReply.WrongSender)]
    [InlineData(NtpReply.ClientMode)]
    [InlineData(NtpReply.BeforeBuild)]
    [InlineData(NtpReply.Short)]
    [InlineData(NtpReply.Late)]
    [InlineData(NtpReply.None)]
    public void AReplyThatDoesNotCountFailsTheAttemptAndTheRetryTakesTheNextGoodOne(NtpReply firstReply)
    {
        using var responder = new NtpResponder(n => n == 1 ? (firstReply, s_serverTime) : (NtpReply.Good, s_laterServerTime));
        using var w = new NtpWorld(responder);

        w.Client.Initialise();
        Assert.True(w.PumpUntil(() => NTPServerTimeManager.IsTimeInitialized));

        Assert.Equal(2, responder.Requests.Length);
        Assert.True(Near(TimeUtils.GetDateTimeNTP(), s_laterServerTime), "only the second reply counts");
        Assert.Equal(1, w.Analytics.Log.Count("NTP - Failed to retrieve valid NTP data, attempt: 1"));
    }

    [Fact]
    public void ThreeTimeOutsInARowGiveUpUntilTheNextSuccess()
    {
        bool answer = false;
        using var responder = new NtpResponder(_ => (answer ? NtpReply.Good : NtpReply.None, s_serverTime));
        using var w = new NtpWorld(responder, timeout: 0.3f, retry: 0.1f);

        w.Client.Initialise();
        Assert.True(w.PumpUntil(() => w.Analytics.Log.Count("NTP - Failed to retrieve valid NTP data, attempt: 2") == 1));
        Assert.False(NTPServerTimeManager.HasExceededMaxRetries());
        Assert.True(w.PumpUntil(() => w.Analytics.Log.Count("NTP - Failed to retrieve valid NTP data, attempt: 3") == 1));
        Assert.True(NTPServerTimeManager.HasExceededMaxRetries());
        Assert.False(NTPServerTimeManager.IsTimeInitialized);

        answer = true;
        Assert.True(w.PumpUntil(() => NTPServerTimeManager.IsTimeInitialized));
        Assert.False(NTPServerTimeManager.HasExceededMaxRetries());
        Assert.True(responder.Requests.Length >= 4);
    }

    [Fact]
    public void WhileTheDeviceIsOfflineNoRetryIsSent()
    {
        using var responder = new NtpResponder(n => (n == 1 ? NtpReply.None : NtpReply.Good, s_serverTime));
        using var w = new NtpWorld(responder, timeout: 0.3f, retry: 0.1f);

        w.Client.Initialise();
        Assert.True(w.PumpUntil(() => responder.Requests.Length == 1));
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.True(w.PumpUntil(() => w.Analytics.Log.Count("NTP - Failed to retrieve valid NTP data, attempt: 1") == 1));
        w.Analytics.Host.PumpUntil(() => false, TimeSpan.FromSeconds(0.6));
        Assert.Single(responder.Requests);

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(w.PumpUntil(() => NTPServerTimeManager.IsTimeInitialized));
        Assert.Equal(2, responder.Requests.Length);
    }

    [Fact]
    public void WithNoHostNetworkTimeIsOffAndCountsAsGivenUp()
    {
        using var w = new NtpWorld(null);
        Assert.True(NTPServerTimeManager.HasExceededMaxRetries());

        w.Client.Initialise();
        w.Analytics.Host.PumpUntil(() => false, TimeSpan.FromSeconds(0.3));

        Assert.True(NTPServerTimeManager.HasExceededMaxRetries());
        Assert.False(NTPServerTimeManager.IsTimeInitialized);
        Assert.Null(TimeUtils.GetDateTimeNTP());
        Assert.Equal(0, w.Analytics.Log.Count("NTP - Getting NTP Time"));
        Assert.Equal(TimeUtils.GetEpochTimeSpanNtpOrLocalUtc().TotalMilliseconds, TimeUtils.GetEpochTimeMills(), 1000.0);
    }

    [Theory]
    [InlineData(new byte[] { 0xE9, 0x9E, 0x0E, 0x00, 0x80, 0x00, 0x00, 0x00 }, "2024-03-15T00:00:00.5000000Z")]
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 }, "2036-02-07T06:28:16.0000000Z")]
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x3C, 0x40, 0x00, 0x00, 0x00 }, "2036-02-07T06:29:16.2500000Z")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x00 }, "2036-02-07T06:28:15.0000000Z")]
    public void TheTransmitTimeIsReadFromBytesFortyToFortySeven(byte[] timestamp, string expected)
    {
        var reply = new byte[48];
        timestamp.CopyTo(reply, 40);
        var time = NTPServerTimeManager.DecodeTransmitTime(reply)!.Value;
        var want = DateTime.Parse(expected, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(want.Ticks / TimeSpan.TicksPerMillisecond, time.Ticks / TimeSpan.TicksPerMillisecond);
        Assert.Null(NTPServerTimeManager.DecodeTransmitTime(new byte[47]));
    }
}
