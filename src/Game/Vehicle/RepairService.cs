using CityDrive.Engine.Physics;

namespace CityDrive.Game.Vehicle;

/// <summary>A repair shop's zone: the repair offer shows while the player's car stays inside and hides when it leaves.</summary>
public sealed class RepairService : Behaviour
{
    /// <summary>Tag of the player's car.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The repair offer.</summary>
    public GameObject? tamirEtPopup;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(PlayerTag))
            tamirEtPopup?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag))
            tamirEtPopup?.SetActive(false);
    }
}
