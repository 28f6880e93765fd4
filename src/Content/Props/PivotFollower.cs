using CityDrive.Engine.Core;

namespace CityDrive.Content.Props;

/// <summary>
/// Keeps its object posed like a hinge pivot that sits under the same parent (a sticker piece on a door follows the
/// door as it swings), while living elsewhere in the hierarchy so a whole sticker switches on and off as one object.
/// </summary>
public sealed class PivotFollower : Behaviour
{
    public Transform? Pivot { get; set; }

    protected override void OnFrame()
    {
        if (Pivot is null)
            return;
        Transform.LocalPosition = Pivot.LocalPosition;
        Transform.LocalRotation = Pivot.LocalRotation;
    }
}
