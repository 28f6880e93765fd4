using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace CityDrive.Net.LiteNet;

/// <summary>What both ends of the LiteNetLib transport agree on, and the library's process-wide logger.</summary>
internal static class LiteNetSupport
{
    /// <summary>Channel numbers; both sides set <see cref="NetManager.ChannelsCount"/> to <see cref="ChannelCount"/> before starting.</summary>
    public const byte ChannelCount = 2;

    /// <summary>First string of a discovery request, so the server answers only our lobbies.</summary>
    public const string DiscoveryKey = "CityDrive.Discover";

    /// <summary>First string of a discovery answer (different from the request, so two servers never answer each other).</summary>
    public const string AnswerKey = "CityDrive.Found";

    private static int loggerInstalled;

    public static DeliveryMethod Delivery(Channel channel) => channel == Channel.State ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    public static Channel ChannelOf(byte number) => number == (byte)Channel.State ? Channel.State : Channel.Control;

    public static ReadOnlySpan<byte> Rest(NetDataReader r) => new(r.RawData, r.Position, r.AvailableBytes);

    /// <summary>
    /// The library writes a line to standard output for every bad datagram unless a logger is set; a flood of
    /// garbage would flood the console. This one passes at most one line per ten seconds to the given sink.
    /// </summary>
    public static void InstallLogger(Action<string>? sink)
    {
        if (Interlocked.Exchange(ref loggerInstalled, 1) == 0 || sink is not null)
            NetDebug.Logger = new QuietLogger(sink);
    }

    public static NetManager NewManager(INetEventListener listener, int timeoutMs)
    {
        InstallLogger(null);
        return new NetManager(listener)
        {
            ChannelsCount = ChannelCount,
            IPv6Enabled = false,
            AutoRecycle = false,
            DisconnectTimeout = timeoutMs,
            UnconnectedMessagesEnabled = true,
            EnableStatistics = true,
        };
    }

    public static TransportStats Stats(NetManager m) =>
        new(m.Statistics.BytesSent, m.Statistics.BytesReceived, m.Statistics.PacketsSent, m.Statistics.PacketsReceived);

    public static byte[] Text(string text)
    {
        var w = new WireWriter();
        w.String(NetText.Cap(text, NetText.MaxReason));
        return w.ToArray();
    }

    public static string ReadText(NetDataReader? r)
    {
        if (r is null || r.AvailableBytes == 0)
            return "";
        var wire = new WireReader(Rest(r));
        return wire.String(NetText.MaxReason, out string text) ? text : "";
    }

    public static IPEndPoint? Parse(string host, int port) =>
        IPAddress.TryParse(host, out var ip) ? new IPEndPoint(ip, port) : null;

    private sealed class QuietLogger(Action<string>? sink) : INetLogger
    {
        private long lastMs = -10_000;
        private long dropped;

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            long now = Environment.TickCount64;
            if (sink is null || now - Interlocked.Read(ref lastMs) < 10_000)
            {
                Interlocked.Increment(ref dropped);
                return;
            }
            Interlocked.Exchange(ref lastMs, now);
            long more = Interlocked.Exchange(ref dropped, 0);
            string line;
            try
            {
                line = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
            }
            catch (FormatException)
            {
                line = str;
            }
            sink($"network library: {level}: {line}" + (more > 0 ? $" ({more} more lines not shown)" : ""));
        }
    }
}
