/*
 * Relays datagrams on one background thread, started by the constructor. Each pass of Run waits
 * briefly for readable sockets, hands what arrived to Schedule, which drops it or queues it with a
 * due time, and then sends whatever is due. The settings are public fields read for each datagram,
 * so a test can change them while traffic flows. Dispose stops the thread before closing the
 * sockets it uses.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CityDrive.Net.Tests;

/// <summary>
/// A UDP relay between clients and a server that delays, jitters, drops or cuts datagrams both ways, acknowledgements
/// and pings included. Clients connect to <see cref="Port"/>; each gets its own socket towards the server, so the
/// server sees them apart. (The network library's own loss and latency settings do nothing in its release build.)
/// </summary>
internal sealed class LinkSimulator : IDisposable
{
    private readonly Socket front = Bind();
    private readonly IPEndPoint server;
    private readonly Dictionary<EndPoint, Socket> upstream = [];
    /// <summary>
    /// The reverse of upstream: tells which client a reply arriving on a server-side socket belongs
    /// to.
    /// </summary>
    private readonly Dictionary<Socket, EndPoint> clientOf = [];
    /// <summary>
    /// Ordered by due time in milliseconds on clock, so jitter can make a later datagram overtake
    /// an earlier one.
    /// </summary>
    private readonly PriorityQueue<(Socket Via, EndPoint To, byte[] Data), long> due = new();
    private readonly Random rng;
    private readonly Thread thread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile bool stopping;

    public LinkSimulator(int serverPort, int delayMs = 0, int jitterMs = 0, double lossPercent = 0, int seed = 1)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        DelayMs = delayMs;
        JitterMs = jitterMs;
        LossPercent = lossPercent;
        rng = new Random(seed);
        thread = new Thread(Run) { IsBackground = true, Name = "Link simulator" };
        // Started last, because Run uses the fields set above.
        thread.Start();
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    public volatile int DelayMs;
    public volatile int JitterMs;
    public double LossPercent;

    /// <summary>While true, nothing gets through either way (a pulled cable).</summary>
    public volatile bool Cut;

    public long Dropped;

    public void Dispose()
    {
        stopping = true;
        // The sockets are closed only after this wait, so the loop can finish its pass with them
        // still open.
        thread.Join(TimeSpan.FromSeconds(2));
        front.Dispose();
        foreach (var s in upstream.Values)
            s.Dispose();
    }

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which Port then reports for front.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Run()
    {
        var buffer = new byte[2048];
        var readable = new List<Socket>();
        while (!stopping)
        {
            // Select removes the sockets that are not ready from the list, so it is rebuilt on
            // each pass.
            readable.Clear();
            lock (upstream)
            {
                readable.Add(front);
                readable.AddRange(upstream.Values);
            }
            try
            {
                // The wait is 1000 microseconds, so queued datagrams are checked about every
                // millisecond even when nothing arrives.
                Socket.Select(readable, null, null, 1000);
            }
            catch (SocketException)
            {
                continue;
            }
            foreach (var s in readable)
            {
                while (s.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n;
                    try
                    {
                        n = s.ReceiveFrom(buffer, ref from);
                    }
                    catch (SocketException)
                    {
                        break;
                    }
                    // Copied because the buffer is reused by the next receive while this datagram
                    // waits in the queue.
                    var data = buffer.AsSpan(0, n).ToArray();
                    if (s == front)
                        Schedule(Upstream(from), server, data);
                    else
                        Schedule(front, clientOf[s], data);
                }
            }
            long now = clock.ElapsedMilliseconds;
            while (due.TryPeek(out var d, out long at) && at <= now)
            {
                due.Dequeue();
                try
                {
                    d.Via.SendTo(d.Data, d.To);
                }
                catch (SocketException)
                {
                }
            }
        }
    }

    private Socket Upstream(EndPoint client)
    {
        lock (upstream)
        {
            if (!upstream.TryGetValue(client, out var s))
            {
                s = Bind();
                upstream[client] = s;
                clientOf[s] = client;
            }
            return s;
        }
    }

    private void Schedule(Socket via, EndPoint to, byte[] data)
    {
        // NextDouble stays below 1, so 0 percent drops nothing and 100 drops everything.
        if (Cut || rng.NextDouble() * 100 < LossPercent)
        {
            Interlocked.Increment(ref Dropped);
            return;
        }
        // Read once so that both bounds agree if the field changes meanwhile. The upper bound of
        // Next is exclusive, hence the + 1: a delay of 50 with jitter 20 gives 30 to 70 ms.
        int jitter = JitterMs;
        long at = clock.ElapsedMilliseconds + DelayMs + (jitter > 0 ? rng.Next(-jitter, jitter + 1) : 0);
        due.Enqueue((via, to, data), at);
    }
}
