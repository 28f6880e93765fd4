namespace CityDrive.Net;

/// <summary>A remote call the server forwards: its name, how many string arguments it takes, how long each may be, and whether the room keeps it for later joiners.</summary>
public sealed record CallRule(string Name, int ArgCount, int MaxArgChars, bool Buffered);

/// <summary>The remote calls of the game. The server forwards these and nothing else; the client caps arguments to the same lengths before sending.</summary>
public static class RemoteCalls
{
    /// <summary>Longest plate text that travels; a longer stored plate is cut to this before it is sent.</summary>
    public const int MaxPlateChars = 64;

    /// <summary>The plate text of a networked car, sent once by its owner and kept by the room.</summary>
    public static readonly CallRule PlateShow = new("PlateShow", 1, MaxPlateChars, Buffered: true);

    public static readonly IReadOnlyList<CallRule> Game = [PlateShow];

    public static CallRule? Find(IReadOnlyList<CallRule> rules, string name)
    {
        foreach (var rule in rules)
        {
            if (rule.Name == name)
                return rule;
        }
        return null;
    }
}
