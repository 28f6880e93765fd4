using CityDrive.Engine.Physics;

namespace CityDrive.Platform.Traffic;

/// <summary>What a pedestrian's figure is doing.</summary>
public enum PedestrianAnimation
{
    Idle = 0,
    Walk = 1,
    Run = 2,
    Wait = 3,
}

/// <summary>
/// The behaviour on a pooled body that stands for one mover of the traffic: the pool binds it to the mover it
/// carries, and its flags read and write that mover's. Unbound (a test, a body in the pool) it keeps them itself.
/// </summary>
public abstract class MoverHandle : Behaviour
{
    private bool inside;

    internal TrafficSystem? System { get; set; }
    internal int Mover = -1;

    /// <summary>True while the body carries a mover of a traffic system.</summary>
    private protected bool Bound => System is not null && Mover >= 0;

    /// <summary>The carried mover's data; only while <see cref="Bound"/>.</summary>
    private protected ref Traffic.Mover Data => ref System!.Movers[Mover];

    /// <summary>The junction and crossing zones set it while the mover is inside them.</summary>
    public bool InsideJunction
    {
        get => Bound ? Data.InsideFlag : inside;
        set
        {
            inside = value;
            if (Bound)
                Data.InsideFlag = value;
        }
    }
}

/// <summary>
/// The traffic car on a pooled body: the junction and crossing zones set its inside-junction flag, which the
/// traffic system reads for the car it stands for. Without a system (a test) the flag is kept here. A heavy
/// moving body that hits the car at <see cref="WreckSpeed"/> or more turns it into a wreck.
/// </summary>
public sealed class TrafficCarController : MoverHandle
{
    /// <summary>Relative speed at the contact from which a hit wrecks the car, m/s.</summary>
    public const float WreckSpeed = 4f;

    /// <summary>Lighter hitters (a ragdoll's limb, a bin) never wreck a car, kilograms.</summary>
    public const float WreckerMass = 200f;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (System is not { } s || Mover < 0)
            return;
        if (collision.Other.AttachedRigidbody is not { IsKinematic: false } hitter || hitter.Mass < WreckerMass)
            return;
        var hit = collision.RelativeVelocity;
        if (hit.LengthSquared() < WreckSpeed * WreckSpeed)
            return;
        var points = collision.ContactPoints;
        var point = Transform.Position;
        if (points.Count > 0)
        {
            point = Vector3.Zero;
            for (int i = 0; i < points.Count; i++)
                point += points[i];
            point /= points.Count;
        }
        s.Wreck(Mover, hit, point, hitter.Mass);
    }

}

/// <summary>The bicycle on a pooled body; like <see cref="TrafficCarController"/>.</summary>
public sealed class BicycleController : MoverHandle
{
}

/// <summary>
/// The walking pedestrian on a pooled body. Crossing zones set its inside-junction and red-light flags and its
/// animation state; a knocked-down pedestrian's walker is switched off and its path's spawn point asked for a
/// replacement.
/// </summary>
public sealed class PedestrianWalker : MoverHandle
{
    private bool red;
    private float speed;


    /// <summary>True: the pedestrian holds at the kerb (a crossing zone says its light is red).</summary>
    public bool RedLight
    {
        get => Bound ? Data.RedFlag : red;
        set
        {
            red = value;
            if (Bound)
                Data.RedFlag = value;
        }
    }

    public PedestrianAnimation CurrentAnimationState { get; set; } = PedestrianAnimation.Walk;

    public PedestrianAnimation LastAnimationState { get; set; } = PedestrianAnimation.Walk;

    /// <summary>Metres per second the pedestrian walks now.</summary>
    public float CurrentMoveSpeed
    {
        get => Bound ? Data.Speed : speed;
        set => speed = value;
    }

    /// <summary>Switched off (knocked down): the traffic lets the pedestrian go and its body slot gets a new figure.</summary>
    protected override void OnDisable()
    {
        if (System is { } s && Mover >= 0 && GameObject.ActiveInHierarchy && s.GameObject.ActiveInHierarchy)
            s.KnockedDown(Mover);
    }

    /// <summary>The walking path the pedestrian belongs to.</summary>
    public WalkPath? Path { get; set; }

    /// <summary>The lane of <see cref="Path"/> the pedestrian walks.</summary>
    public int LaneIndex { get; set; }
}

/// <summary>A standing pedestrian: picks idle poses and turns towards what it looks at.</summary>
public sealed class StandingPedestrianController : Behaviour
{
    internal TrafficSystem? System { get; set; }
    internal int Mover = -1;
}

/// <summary>The walking paths of the city: one spawn point per lane (a sidewalk stretch or a crossing).</summary>
public sealed class WalkPath
{
    public WalkPath(IReadOnlyList<SpawnPoint> spawnPoints) => SpawnPoints = spawnPoints;

    public IReadOnlyList<SpawnPoint> SpawnPoints { get; }
}

/// <summary>Where movers of one lane come from: queued requests become new movers when the lane's start is clear.</summary>
public sealed class SpawnPoint
{
    public SpawnPoint(int lane) => Lane = lane;

    public int Lane { get; }

    /// <summary>Requests waiting for room at the lane's start.</summary>
    public int Queued { get; private set; }

    /// <summary>Queues one more mover of the lane's kind, with the default settings.</summary>
    public void QueueSpawn() => Queued++;

    internal void Taken() => Queued--;
}

/// <summary>The pedestrian's animation: the traffic's drawing animates walking and idle figures while this is on.</summary>
public sealed class PedestrianAnimator : Behaviour
{
}
