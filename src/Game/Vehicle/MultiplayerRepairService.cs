using CityDrive.Engine.Physics;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// The repair offer of a car online: shown on every physics step while the car is inside a zone tagged
/// "RepairObject", hidden when it leaves one, and only on the local player's own car (its network identity's owner
/// flag; a car without an identity is nobody's).
/// </summary>
public sealed class MultiplayerRepairService : Behaviour
{
    /// <summary>Tag of the repair shops' zones.</summary>
    public const string RepairZoneTag = "RepairObject";

    /// <summary>The repair offer.</summary>
    public GameObject? tamirEtPopup;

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

    private bool IsLocalPlayer => GetComponent<NetworkIdentity>() is { IsMine: true };
}
