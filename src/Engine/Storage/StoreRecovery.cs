using System.Globalization;

namespace CityDrive.Engine.Storage;

/// <summary>
/// What the store did at start because the save could not be read: it put the last good copy in its place
/// (<see cref="RestoredFrom"/> is when that copy was written), or, with no sound copy, started afresh. The menu tells
/// the player once (<see cref="Seen"/>).
/// </summary>
public sealed class StoreRecovery(DateTime? restoredFrom)
{
    /// <summary>Local time the restored copy was written; null when the game started with fresh save data.</summary>
    public DateTime? RestoredFrom { get; } = restoredFrom;

    /// <summary>Set once the player has been told.</summary>
    public bool Seen { get; set; }

    /// <summary>What the player is told.</summary>
    public string Notice => RestoredFrom is DateTime time
        ? $"Your save was damaged; progress from {Show(time)} was restored"
        : "Your save was damaged and no good copy of it was left; the game started with fresh save data";

    /// <summary>A local time as the player reads it: "14 Mar 2025, 18:42".</summary>
    public static string Show(DateTime time) => time.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
}
