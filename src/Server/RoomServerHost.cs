using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using CityDrive.Net.LiteNet;

namespace CityDrive.Server;

/// <summary>
/// A room server on a real UDP port with a thread of its own: what the server process runs, and what the game
/// starts in-process to host a room ("HOST A ROOM"). Stop it with <see cref="Dispose"/>.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly Thread thread;
    private volatile bool stopping;

    private RoomServerHost(RoomServer server)
    {
        Server = server;
        thread = new Thread(Run) { IsBackground = true, Name = "Room server" };
    }

    public RoomServer Server { get; }

    /// <summary>The UDP port it listens on.</summary>
    public int Port => Server.Port;

    /// <summary>
    /// Opens the port and starts serving. Throws <see cref="InvalidOperationException"/> with a readable message
    /// when the port cannot be opened (in use, not allowed).
    /// </summary>
    public static RoomServerHost Start(ServerOptions options, Action<string>? log = null)
    {
        log ??= _ => { };
        var transport = new LiteNetServerTransport(options.Port, options.LoopbackOnly, options.Timeout, log);
        var server = new RoomServer(transport, options, log);
        try
        {
            server.Start();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        server.Address = options.PublicAddress ?? $"{(options.LoopbackOnly ? "127.0.0.1" : LocalAddress())}:{server.Port}";
        if (options.Directory is { } directory)
            server.Directory = new RedisRoomDirectory(directory, server.Address, options.DirectoryExpiry, log);
        var host = new RoomServerHost(server);
        host.thread.Start();
        return host;
    }

    public void Dispose()
    {
        stopping = true;
        if (thread.IsAlive && thread != Thread.CurrentThread)
            thread.Join(TimeSpan.FromSeconds(2));
        Server.Directory?.Dispose();
        Server.Dispose();
    }

    private void Run()
    {
        while (!stopping)
        {
            Server.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>This machine's first IPv4 address on a working network interface, else loopback.</summary>
    private static string LocalAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                        return a.Address.ToString();
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return "127.0.0.1";
    }
}
