using CityDrive.Content.Features.Cameras;
using CityDrive.Engine.Physics;

namespace CityDrive.Content.Features.RepairShops;

/// <summary>
/// Only when the setting asks for it: F9 puts the car at rest 20 m in front of the next repair shop's yard, facing
/// it, F8 the same in front of the next gas station's forecourt; F10 swings the chase camera round to look at the
/// car's nose, and back.
/// </summary>
public sealed class RepairShopKey : Behaviour
{
    private int next;
    private int nextStation;
    private (float Distance, float Height, float LookAhead, float LookHeight)? rear;

    public Rigidbody? Body { get; set; }

    public IReadOnlyList<GameObject> Zones { get; set; } = [];

    /// <summary>The gas stations' zones, for F8.</summary>
    public IReadOnlyList<GameObject> Stations { get; set; } = [];

    /// <summary>The chase camera F10 swings round.</summary>
    public ChaseCamera? Chase { get; set; }

    /// <summary>The chase camera's clearance, off while the camera looks at the nose.</summary>
    public CameraClearance? Clearance { get; set; }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Engine.Input.Key.F10) && Chase is { } chase)
        {
            // The clearance would pull the camera in front of any wall ahead of the nose; the front view looks through.
            var clearance = Clearance;
            if (rear is { } r)
            {
                (chase.Distance, chase.Height, chase.LookAhead, chase.LookHeight) = r;
                rear = null;
            }
            else
            {
                rear = (chase.Distance, chase.Height, chase.LookAhead, chase.LookHeight);
                (chase.Distance, chase.Height, chase.LookAhead, chase.LookHeight) = (-5f, 1.7f, 0f, 0.6f);
            }
            clearance?.Enabled = rear is null;
        }
        if (Runtime.Input.GetKeyDown(Engine.Input.Key.F9) && Zones.Count > 0)
            PutBefore(Zones[next++ % Zones.Count].Transform);
        if (Runtime.Input.GetKeyDown(Engine.Input.Key.F8) && Stations.Count > 0)
            PutBefore(Stations[nextStation++ % Stations.Count].Transform);
    }

    private void PutBefore(Transform zone)
    {
        if (Body is null)
            return;
        var yard = zone.Position;
        // The yard (the forecourt) opens to the street along its own +z.
        var front = Vector3.Normalize(zone.Forward with { Y = 0f });
        var at = yard + (front * 20f);
        float ground = Runtime.Physics is { } world && world.Raycast(at with { Y = yard.Y + 40f }, -Vector3.UnitY, 80f, out var hit, ignore: Body) ? hit.Point.Y : yard.Y;
        Body.Teleport(at with { Y = ground + 0.4f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-front.X, -front.Z)));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }
}
