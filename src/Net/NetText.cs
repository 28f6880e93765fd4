using System.Globalization;
using System.Text;

namespace CityDrive.Net;

/// <summary>
/// The text rules of online play, shared by client and server: how long names and call arguments may be, what a
/// player name is cleaned to, and what makes a room name unusable.
/// </summary>
public static class NetText
{
    public const int MaxPlayerName = 24;
    public const int MaxRoomName = 32;
    public const int MaxCallName = 32;
    public const int MaxObjectKind = 32;
    public const int MaxReason = 200;
    public const int MaxAddress = 64;
    public const int MaxServerName = 32;

    /// <summary>
    /// A player name as others will see it over the car: control and formatting characters removed (they could
    /// reorder or hide the text), runs of spaces made one, trimmed, capped; "Player" when nothing is left.
    /// </summary>
    public static string CleanPlayerName(string? name)
    {
        var sb = new StringBuilder();
        bool space = false;
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                continue;
            if (Rune.IsWhiteSpace(rune))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space)
                sb.Append(' ');
            space = false;
            sb.Append(rune.ToString());
        }
        var clean = Cap(sb.ToString(), MaxPlayerName).TrimEnd();
        return clean.Length == 0 ? "Player" : clean;
    }

    /// <summary>Why a room name cannot be used, for the player to read, or null when it can.</summary>
    public static string? RoomNameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return "The room needs a name.";
        if (name.Length > MaxRoomName)
            return $"A room name can be at most {MaxRoomName} characters long.";
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                return "A room name cannot hold control characters.";
        }
        if (name != name.Trim())
            return "A room name cannot start or end with a space.";
        return null;
    }

    /// <summary>The text cut to at most <paramref name="maxChars"/> characters, never between the halves of a surrogate pair.</summary>
    public static string Cap(string? text, int maxChars)
    {
        text ??= "";
        if (text.Length <= maxChars)
            return text;
        int cut = maxChars;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return text[..cut];
    }
}
