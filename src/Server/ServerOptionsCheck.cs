/*
 * Checks the options against their allowed ranges and collects one sentence per broken rule
 * instead of stopping at the first, so an operator can correct several mistakes in one go. An
 * empty list means no rule here was broken. The messages name command-line flags, not properties.
 */
namespace CityDrive.Server;

/// <summary>What is wrong with a set of options, in words for the operator.</summary>
public static class ServerOptionsCheck
{
    public static List<string> Problems(ServerOptions o)
    {
        var problems = new List<string>();
        if (o.Port is < 0 or > 65535)
            problems.Add($"--port {o.Port}: a port is 0 to 65535.");
        if (o.MaxPlayers < 1)
            problems.Add("--max-players must be at least 1.");
        if (o.MaxRooms < 1)
            problems.Add("--max-rooms must be at least 1.");
        if (o.MaxRoomCap is < 2 or > 255)
            problems.Add("--max-room-cap is 2 to 255.");
        // The upper bound moves with MaxRoomCap: lowering that to 4 while the default cap stays at
        // 8 is reported here, although 4 itself passes the check above.
        if (o.DefaultRoomCap < 2 || o.DefaultRoomCap > o.MaxRoomCap)
            problems.Add($"--room-cap is 2 to the largest cap ({o.MaxRoomCap}).");
        if (o.StateRate is < 1 or > 100)
            problems.Add("--state-rate is 1 to 100.");
        // Three rates share one message, so it appears once even if several are zero or negative.
        if (o.StatesPerSecond <= 0 || o.ControlPerSecond <= 0 || o.BytesPerSecond <= 0)
            problems.Add("--max-states, --max-requests and --max-bytes must be above 0.");
        if (o.StrikeLimit < 1)
            problems.Add("--strikes must be at least 1.");
        if (o.ReconnectGrace < TimeSpan.Zero || o.ReconnectGrace > TimeSpan.FromHours(1))
            problems.Add("--reconnect-window is 0 to 3600 seconds.");
        if (o.Timeout < TimeSpan.FromSeconds(0.5) || o.Timeout > TimeSpan.FromMinutes(5))
            problems.Add("--timeout is 0.5 to 300 seconds.");
        if (o.DirectoryExpiry < TimeSpan.FromSeconds(1))
            problems.Add("--directory-expiry must be at least 1 second.");
        return problems;
    }
}
