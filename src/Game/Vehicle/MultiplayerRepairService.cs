using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// The repair offer of a car online: shown while the car is inside a zone tagged "RepairObject", hidden when it
/// leaves one, and only on the local player's own car.
/// </summary>
public sealed class MultiplayerRepairService : Behaviour
{
    /// <summary>Tag of the repair shops' zones.</summary>
    public const string RepairZoneTag = "RepairObject";

    /// <summary>The repair offer.</summary>
    public GameObject? tamirEtPopup;

    /// <summary>Whether this car is the local player's (its network identity's owner flag); unset means it is not.</summary>
    public Func<bool>? IsOwner { get; set; }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(RepairZoneTag) && IsLocalPlayer)
            tamirEtPopup?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(RepairZoneTag) && IsLocalPlayer)
            tamirEtPopup?.SetActive(false);
    }

    private bool IsLocalPlayer => IsOwner?.Invoke() ?? false;
}
