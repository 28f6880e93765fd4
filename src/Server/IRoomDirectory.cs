using CityDrive.Net;

namespace CityDrive.Server;

/// <summary>
/// A list of rooms shared by several servers. The server calls both members on its own thread under its lock, so
/// they must return at once: the real work (the network round trips) happens in the background.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>Hands over this server's rooms to be listed (the directory decides when to write them).</summary>
    void Publish(string address, string serverName, IReadOnlyList<RoomInfo> rooms);

    /// <summary>The rooms of every live server as last read, those at <paramref name="ownAddress"/> marked as this server's; null before the first read.</summary>
    IReadOnlyList<RoomInfo>? Rooms(string ownAddress);
}
