using System.Globalization;
using System.Net;
using CityDrive.Net;

namespace CityDrive.Game.Online;

/// <summary>Where a room server listens: a host name or IP address and a UDP port, as the player types it ("HOST:PORT").</summary>
public sealed record ServerAddress(string Host, int Port)
{
    /// <summary>This machine, at the default port.</summary>
    public static readonly ServerAddress ThisMachine = new("127.0.0.1", Protocol.DefaultPort);

    /// <summary>
    /// Reads "HOST", "HOST:PORT", "[IPv6]:PORT" or a bare IPv6 address (the default port when none is given); false with
    /// a reason the player can read for anything else: nothing typed, control characters or spaces, a name too long,
    /// a port that is not a number from 1 to 65535.
    /// </summary>
    public static bool TryParse(string? text, out ServerAddress address, out string problem)
    {
        address = ThisMachine;
        problem = "";
        text = text?.Trim() ?? "";
        if (text.Length == 0)
        {
            problem = "Type the server's address, for example 192.168.1.20 or city.example.org:27960.";
            return false;
        }
        if (text.Length > NetText.MaxAddress)
        {
            problem = $"A server address is at most {NetText.MaxAddress} characters long.";
            return false;
        }
        foreach (char c in text)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                problem = "A server address cannot hold spaces or control characters.";
                return false;
            }
        }
        string host = text;
        string? portText = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                problem = "An IPv6 address in brackets needs its closing ].";
                return false;
            }
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    problem = "After the ] comes :PORT or nothing.";
                    return false;
                }
                portText = rest[1..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            int colon = text.IndexOf(':', StringComparison.Ordinal);
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        else if (text.Contains(':', StringComparison.Ordinal) && !IPAddress.TryParse(text, out _))
        {
            problem = "Put an IPv6 address in brackets before its port: [::1]:27960.";
            return false;
        }
        if (host.Length == 0)
        {
            problem = "The address needs a host before the port.";
            return false;
        }
        int port = Protocol.DefaultPort;
        if (portText is not null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            problem = $"The port must be a number from 1 to 65535, not \"{NetText.Cap(portText, 12)}\".";
            return false;
        }
        address = new ServerAddress(host, port);
        return true;
    }

    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
