using System.Buffers.Binary;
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
/// SNTP answers from a <see cref="LoopbackUdpResponder"/>, chosen by the request's number (from 1). A late answer
/// waits on the frame clock, like the client's own time-out.
/// </summary>
public static class NtpResponder
{
    /// <summary>How long a late reply waits before it is sent: longer than every time-out the tests use.</summary>
    public const double LateBySeconds = 0.8;

    public static LoopbackUdpResponder Start(Func<int, (NtpReply Kind, DateTime Time)> policy) =>
        new((number, _) => Answer(policy(number)), () => Time.RealtimeDouble);

    static LoopbackUdpResponder.Answer? Answer((NtpReply Kind, DateTime Time) reply) => reply.Kind switch
    {
        NtpReply.Good => new(Packet(reply.Time)),
        NtpReply.WrongSender => new(Packet(reply.Time), FromOtherPort: true),
        NtpReply.ClientMode => new(Packet(reply.Time, mode: 3)),
        NtpReply.BeforeBuild => new(Packet(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc))),
        NtpReply.Short => new(Packet(reply.Time, length: 40)),
        NtpReply.Late => new(Packet(reply.Time), DelaySeconds: LateBySeconds),
        _ => null,
    };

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
}

/// <summary>
/// A run with analytics on the headless frame clock (1/60 s of real time per frame), the client pointed at a local
/// responder that answers before every frame, and quick retries: time-outs and retries count frames, so every run
/// sees the same exchange.
/// </summary>
public sealed class NtpWorld : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(15);

    readonly string m_server = NTPServerTimeManager.NTP_SERVER;
    readonly int m_port = NTPServerTimeManager.NTPServerPort;
    readonly float m_timeout = NTPServerTimeManager.s_timeoutSeconds;
    readonly float m_retry = NTPServerTimeManager.s_retryWaitSeconds;
    readonly LoopbackUdpResponder? m_responder;

    public NtpWorld(LoopbackUdpResponder? responder, float timeout = 0.5f, float retry = 0.2f)
    {
        m_responder = responder;
        Analytics = new AnalyticsWorld(plugSources: false);
        NTPServerTimeManager.NTP_SERVER = responder == null ? "" : "127.0.0.1";
        if (responder != null) NTPServerTimeManager.NTPServerPort = responder.Port;
        NTPServerTimeManager.s_timeoutSeconds = timeout;
        NTPServerTimeManager.s_retryWaitSeconds = retry;
        Client = new NTPServerTimeManager();
    }

    public AnalyticsWorld Analytics { get; }
    public NTPServerTimeManager Client { get; }

    /// <summary>
    /// Runs frames, the responder serving before each, until the condition holds. The host-name look-up runs on a
    /// worker task, so the bound is on the wall clock; nothing the client times depends on it.
    /// </summary>
    public bool PumpUntil(Func<bool> condition)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.Elapsed < s_bound)
        {
            m_responder?.Serve();
            if (condition()) return true;
            if (!Analytics.Host.Step()) break;
            Thread.Yield();
        }
        m_responder?.Serve();
        return condition();
    }

    /// <summary>Runs frames for this much frame-clock time, the responder serving before each.</summary>
    public void RunSeconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / HeadlessHost.FrameTime); i++)
        {
            m_responder?.Serve();
            Analytics.Host.Step();
        }
        m_responder?.Serve();
    }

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
        using var responder = NtpResponder.Start(_ => (NtpReply.Good, s_serverTime));
        using var w = new NtpWorld(responder);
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

        // One exchange per run: nothing more is asked, not even when asked for (a send would be waiting by now).
        w.RunSeconds(0.5f);
        w.Client.GetNTPTime();
        responder.Serve();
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
        using var responder = NtpResponder.Start(n => n == 1 ? (firstReply, s_serverTime) : (NtpReply.Good, s_laterServerTime));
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
        using var responder = NtpResponder.Start(_ => (answer ? NtpReply.Good : NtpReply.None, s_serverTime));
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
        Assert.Equal(4, responder.Requests.Length);
    }

    [Fact]
    public void WhileTheDeviceIsOfflineNoRetryIsSent()
    {
        using var responder = NtpResponder.Start(n => (n == 1 ? NtpReply.None : NtpReply.Good, s_serverTime));
        using var w = new NtpWorld(responder, timeout: 0.3f, retry: 0.1f);

        w.Client.Initialise();
        Assert.True(w.PumpUntil(() => responder.Requests.Length == 1));
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.True(w.PumpUntil(() => w.Analytics.Log.Count("NTP - Failed to retrieve valid NTP data, attempt: 1") == 1));
        w.RunSeconds(0.6f);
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
        w.RunSeconds(0.3f);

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
