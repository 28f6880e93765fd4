using System.Numerics;

namespace CityDrive.Game.Missions;

/// <summary>Turns its object, about the vertical axis only, toward the target (the mission's marker) every frame.</summary>
public sealed class TargetArrow : Behaviour
{
    public Transform? target;

    protected override void OnFrame() => Aim();

    /// <summary>Looks at the target's x and z at the arrow's own height, so the arrow stays level.</summary>
    public void Aim()
    {
        if (target is null)
            return;
        var p = Transform.Position;
        var t = target.Position;
        Transform.LookAt(new Vector3(t.X, p.Y, t.Z));
    }
}
