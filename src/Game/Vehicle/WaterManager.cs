using CityDrive.Engine.Physics;

namespace CityDrive.Game.Vehicle;

/// <summary>The water zone: the player's car driving in shows the drowned popup.</summary>
public sealed class WaterManager : Behaviour
{
    /// <summary>Tag of the player's car.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The drowned popup.</summary>
    public GameObject? boguldunPopup;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag))
            boguldunPopup?.SetActive(true);
    }
}
