using CityDrive.Engine.Physics;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Missions;

/// <summary>
/// The mission's crash rule, on the player's car: in mission mode, touching a building or a traffic car shows the
/// crash popup, on every physics step of the contact. Whether the rule is in force is shared by every instance and
/// decided when one starts.
/// </summary>
public sealed class CheckpointTrigger : Behaviour
{
    public const string BuildingTag = "Building";
    public const string CarTag = "Car";

    /// <summary>The mission's crash popup.</summary>
    public GameObject? carptinPopup;

    /// <summary>The crash rule is in force (the stored mode is the mission). Keeps its value until an instance starts again.</summary>
    public static bool collisionBool;

    protected override void OnStart() => collisionBool = Runtime.Store.GetInt(PlayerKeys.ModeControl) == GameManager.MissionMode;

    protected override void OnCollisionStay(Collision collision)
    {
        if (!collisionBool)
            return;
        var other = collision.Other;
        if (other.GameObject.CompareTag(BuildingTag))
            carptinPopup?.SetActive(true);
        if (other.GameObject.CompareTag(CarTag) || (other.AttachedRigidbody?.GameObject.CompareTag(CarTag) ?? false))
            carptinPopup?.SetActive(true);
    }
}
