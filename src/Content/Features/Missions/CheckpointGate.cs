using CityDrive.Game.Missions;

namespace CityDrive.Content.Features.Missions;

/// <summary>Turns the gate across the leg that leads to the marker's point, and lets its band breathe.</summary>
public sealed class CheckpointGate : Behaviour
{
    public CheckpointManager? Manager { get; set; }

    /// <summary>Where the route is driven from to point 0 (the car's start).</summary>
    public Vector3 Start { get; set; }

    private int shownIndex = -1;

    protected override void OnFrame()
    {
        if (Manager is null || Manager.hedefNoktalari.Length == 0)
            return;
        int i = Manager.hedefIndex;
        if (i == shownIndex)
            return;
        shownIndex = i;
        var route = Manager.hedefNoktalari;
        var from = i == 0 ? (Manager.EndLevel ? route[^1] : Start) : route[i - 1];
        var d = route[i] - from;
        float yaw = MathF.Atan2(d.X, d.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
