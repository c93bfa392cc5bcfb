using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Merivane.TestSupport;

/// <summary>
/// A UDP server on 127.0.0.1 that runs on the test's own thread: <see cref="Serve"/> reads every datagram waiting,
/// keeps it and answers it as the policy says, and sends the delayed answers that have come due. A test that calls
/// it before each frame it runs gets the same exchange on every run, however busy the machine: a datagram sent on
/// loopback is queued at the receiver by the time the send returns.
/// </summary>
public sealed class LoopbackUdpResponder : IDisposable
{
    /// <summary>What to send back to a request: from the server's own port, or from a second one.</summary>
    public sealed record Answer(byte[] Datagram, bool FromOtherPort = false, double DelaySeconds = 0);

    readonly Socket m_server = Bind();
    readonly Socket m_other = Bind();
    readonly Func<int, byte[], Answer?> m_policy;
    readonly Func<double> m_clock;
    readonly List<byte[]> m_requests = new();
    readonly List<(double due, Answer answer, EndPoint to)> m_delayed = new();
    readonly byte[] m_buffer = new byte[65536];

    /// <param name="policy">The answer to each request (numbered from 1), or null for none.</param>
    /// <param name="clock">Seconds that delayed answers wait on; the wall clock when null.</param>
    public LoopbackUdpResponder(Func<int, byte[], Answer?> policy, Func<double>? clock = null)
    {
        m_policy = policy;
        if (clock == null)
        {
            var wall = Stopwatch.StartNew();
            clock = () => wall.Elapsed.TotalSeconds;
        }
        m_clock = clock;
    }

    public int Port => ((IPEndPoint)m_server.LocalEndPoint!).Port;

    /// <summary>The requests read so far, oldest first.</summary>
    public byte[][] Requests => m_requests.ToArray();

    /// <summary>Delayed answers not sent yet.</summary>
    public int Waiting => m_delayed.Count;

    static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>Reads and answers every datagram waiting, then sends the delayed answers now due; returns how many were read.</summary>
    public int Serve()
    {
        int read = 0;
        while (m_server.Poll(0, SelectMode.SelectRead))
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = m_server.ReceiveFrom(m_buffer, ref from);
            }
            catch (SocketException)
            {
                // An error queued by an earlier send to a closed port; the next datagram is still there.
                continue;
            }
            read++;
            var request = m_buffer.AsSpan(0, length).ToArray();
            m_requests.Add(request);
            var answer = m_policy(m_requests.Count, request);
            if (answer == null) continue;
            if (answer.DelaySeconds > 0) m_delayed.Add((m_clock() + answer.DelaySeconds, answer, from));
            else Send(answer, from);
        }
        double now = m_clock();
        for (int i = 0; i < m_delayed.Count; i++)
        {
            if (m_delayed[i].due > now) continue;
            Send(m_delayed[i].answer, m_delayed[i].to);
            m_delayed.RemoveAt(i--);
        }
        return read;
    }

    void Send(Answer answer, EndPoint to)
    {
        try
        {
            (answer.FromOtherPort ? m_other : m_server).SendTo(answer.Datagram, to);
        }
        catch (SocketException)
        {
            // The asker has gone: a late answer to a closed socket.
        }
    }

    public void Dispose()
    {
        m_server.Dispose();
        m_other.Dispose();
    }
}
