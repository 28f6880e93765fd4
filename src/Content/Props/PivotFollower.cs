namespace CityDrive.Content.Props;

/// <summary>
/// Keeps its object posed, relative to the car, like the panel it is printed on (a sticker piece on a door follows the
/// door as it swings, the one on the hood follows the hood however many hinge objects turn it), while living
/// elsewhere in the hierarchy so a whole sticker switches on and off as one object. Its parent sits at the car's
/// origin, unturned.
/// </summary>
public sealed class PivotFollower : Behaviour
{
    /// <summary>The panel whose pose to take.</summary>
    public Transform? Panel { get; set; }

    /// <summary>The car the panel's pose is taken relative to.</summary>
    public Transform? Car { get; set; }

    protected override void OnFrame()
    {
        if (Panel is null)
            return;
        // The panel's pose in the car's space, composed up its own chain (the links are unscaled).
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        for (var t = Panel; t is not null && t != Car; t = t.Parent)
        {
            position = t.LocalPosition + Vector3.Transform(position, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
        }
        if (Transform.LocalPosition != position)
            Transform.LocalPosition = position;
        if (Transform.LocalRotation != rotation)
            Transform.LocalRotation = rotation;
    }
}
