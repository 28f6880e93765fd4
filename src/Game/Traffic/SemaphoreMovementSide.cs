using System.Collections;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Timing;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Traffic;

/// <summary>
/// A crossing zone laid over one crosswalk: turns its heads' lamp events into go/stop states for the movers,
/// lists the pedestrians on the crosswalk and marks the movers inside. Its object is tagged "PeopleSemaphore".
/// </summary>
public class SemaphoreMovementSide : Behaviour
{
    public const string ZoneTag = "PeopleSemaphore";
    public const string PeopleTag = MoverKinds.PeopleTag;

    public List<PedestrianWalker> passersbies = new(16);

    // Releases of walkers that left, kept for the next ones: people cross all day, and a routine each would add up.
    // A few are made when the zone loads, for the walkers who leave about together.
    private const int ReadyReleases = 3;
    /// <summary>
    /// Holds idle releases only: one is popped before it starts and pushed back in its last step,
    /// so a running release is not handed to a second walker.
    /// </summary>
    private readonly Stack<ReleaseAfterLeaving> releases = new(8);
    public bool arrowMoveState;
    public bool forwardMoveState;
    public bool peopleMoveState;
    public bool flicker;
    public ViewCarSemaphore[] carSemaphores = [];
    public ViewPeopleSemaphore[] peopleSemaphores = [];

    public int PassersbiesOnCrosswalk => passersbies.Count;

    public bool ForwardMoveState => forwardMoveState;

    public bool ArrowMoveState => arrowMoveState;

    public bool PeopleMoveState => peopleMoveState;

    public bool Flicker
    {
        get => flicker;
        set => flicker = value;
    }

    /// <summary>
    /// True as soon as one listed walker reaches a speed of 0.1; an empty list gives false.
    /// </summary>
    public bool IsPassersbiesMoving()
    {
        foreach (var p in passersbies)
        {
            if (p.CurrentMoveSpeed >= 0.1f)
                return true;
        }
        return false;
    }

    public void ChangeForwardMoveState(bool state) => forwardMoveState = state;

    public void ChangeArrowMoveState(bool state) => arrowMoveState = state;

    public void ChangePeopleMoveState(bool state) => peopleMoveState = state;

    protected override void OnLoad()
    {
        // Handlers overwrite the flag rather than combine heads, so with several heads the last
        // event raised decides.
        foreach (var h in carSemaphores)
        {
            h.OnCarGreenChanged += ChangeForwardMoveState;
            h.OnArrowChanged += ChangeArrowMoveState;
        }
        foreach (var h in peopleSemaphores)
            h.OnPeopleGreenChanged += ChangePeopleMoveState;
        for (int i = 0; i < ReadyReleases; i++)
            releases.Push(new ReleaseAfterLeaving(this));
        Runtime.Routines.ReservePooled(ReadyReleases);
    }

    /// <summary>
    /// Gives back the same count that loading reserved; the two must stay equal.
    /// </summary>
    protected override void OnDestroy() => Runtime.Routines.ReleasePooled(ReadyReleases);

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(PeopleTag) && go.GetComponentInParent<PedestrianWalker>() is { } walker)
            passersbies.Add(walker);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(PeopleTag) && go.GetComponentInParent<PedestrianWalker>() is { } walker)
        {
            walker.InsideJunction = true;
            // Written again on each stay callback, so a lamp change reaches a walker already on
            // the crosswalk.
            walker.RedLight = !peopleMoveState;
        }
        if (go.CompareTag(JunctionZone.CarTag) && go.GetComponentInParent<TrafficCarController>() is { } car)
            car.InsideJunction = true;
        if (go.CompareTag(JunctionZone.BicycleTag) && go.GetComponentInParent<BicycleController>() is { } bike)
            bike.InsideJunction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(JunctionZone.CarTag) && go.GetComponentInParent<TrafficCarController>() is { } car)
            car.InsideJunction = false;
        if (go.CompareTag(JunctionZone.BicycleTag) && go.GetComponentInParent<BicycleController>() is { } bike)
            bike.InsideJunction = false;
        if (go.CompareTag(PeopleTag) && go.GetComponentInParent<PedestrianWalker>() is { } walker)
        {
            var release = releases.Count > 0 ? releases.Pop() : new ReleaseAfterLeaving(this);
            release.Begin(walker);
            StartPooledRoutine(release);
            // Found by reference, not by List.Remove: its first use makes the type's equality comparer (88 bytes).
            for (int i = 0; i < passersbies.Count; i++)
            {
                if (ReferenceEquals(passersbies[i], walker))
                {
                    passersbies.RemoveAt(i);
                    break;
                }
            }
        }
    }

    /// <summary>A second after a walker left the crosswalk: its red-light and inside flags drop and it walks on as before.</summary>
    private sealed class ReleaseAfterLeaving(SemaphoreMovementSide zone) : IEnumerator
    {
        private readonly WaitSeconds wait = new(1f);
        private PedestrianWalker? walker;
        private int step;

        public object? Current => step == 1 ? wait : null;

        public void Begin(PedestrianWalker leaving)
        {
            walker = leaving;
            step = 0;
        }

        /// <summary>
        /// The first call moves step 0 to 1 and returns true, so Current offers the one-second
        /// wait; the second call does the release and ends the routine.
        /// </summary>
        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                return true;
            }
            step = 2;
            var w = walker!;
            // Cleared so that an idle release in the stack does not keep a departed walker
            // referenced.
            walker = null;
            w.RedLight = false;
            w.InsideJunction = false;
            w.CurrentAnimationState = w.LastAnimationState;
            // Comes last, once this object's state is finished with, because from here Begin may
            // reuse it.
            zone.releases.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
