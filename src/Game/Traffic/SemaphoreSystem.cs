using System.Collections;
using CityDrive.Engine.Physics;
using CityDrive.Platform.Traffic;
using static CityDrive.Game.Traffic.SignalGroups;

namespace CityDrive.Game.Traffic;

/// <summary>
/// Base of the junction light controllers: the phase durations, the flicker state, and the junction zone (a
/// trigger on the controller's object) that marks traffic cars and bicycles inside the junction.
/// </summary>
public abstract class SemaphoreSystem : Behaviour
{
    /// <summary>The lamp group whose green phase runs and flickers at its end.</summary>
    public enum FlickType
    {
        CarGreen = 0,
        Arrow = 1,
        PeopleGreen = 2,
    }

    public FlickType flickType;
    public int currentFlickCount;
    public float currentFlickRate;
    public bool greenFlicking;
    public bool currentFlickerState;
    public ViewPeopleSemaphore[] allPeopleLights = [];
    public float greenTime;
    public float yellowTime;
    public float redTime;
    public float peopleTime;
    public float flickRate;
    public int maxFlickCount;

    protected abstract void SetFlow();

    protected abstract void ChangeSemaphoreState();

    protected abstract void StartFlick();

    protected abstract void Flick();

    protected abstract void EndFlick();

    protected abstract IEnumerator YellowOn();

    protected abstract IEnumerator Green();

    public abstract IEnumerator YellowOff();

    public abstract IEnumerator Red();

    protected abstract IEnumerator PeopleLights();

    protected override void OnTriggerStay(Collider other) => JunctionZone.Mark(other, true);

    protected override void OnTriggerExit(Collider other) => JunctionZone.Mark(other, false);
}

/// <summary>Lamp calls over a group of heads, in array order, each head's calls in the order the cycles need.</summary>
public static class SignalGroups
{
    /// <summary>Lights or dims the red lamp of every head, in array order.</summary>
    public static void SetRed(ViewCarSemaphore[] heads, bool on)
    {
        foreach (var h in heads)
            h.ChangeRed(on);
    }

    /// <summary>Lights or dims the red figure of every head, in array order.</summary>
    public static void SetRed(ViewPeopleSemaphore[] heads, bool on)
    {
        foreach (var h in heads)
            h.ChangeRed(on);
    }

    /// <summary>Lights or dims the yellow lamp of every head, in array order.</summary>
    public static void SetYellow(ViewCarSemaphore[] heads, bool on)
    {
        foreach (var h in heads)
            h.ChangeYellow(on);
    }

    /// <summary>Each head in turn: red off, yellow off, green on.</summary>
    public static void ShowGreen(ViewCarSemaphore[] heads)
    {
        foreach (var h in heads)
        {
            h.ChangeRed(false);
            h.ChangeYellow(false);
            h.ChangeGreen(true);
        }
    }

    /// <summary>Each head in turn: red figure off, green figure on.</summary>
    public static void ShowGreen(ViewPeopleSemaphore[] heads)
    {
        foreach (var h in heads)
        {
            h.ChangeRed(false);
            h.ChangeGreen(true);
        }
    }
}

/// <summary>The junction zone's rule, shared by every controller: cars and bicycles with their controller on or above the collider.</summary>
public static class JunctionZone
{
    public const string CarTag = MoverKinds.CarTag;
    public const string BicycleTag = MoverKinds.BicycleTag;

    public static void Mark(Collider other, bool inside)
    {
        var go = other.GameObject;
        if (go.CompareTag(CarTag) && go.GetComponentInParent<TrafficCarController>() is { } car)
            car.InsideJunction = inside;
        if (go.CompareTag(BicycleTag) && go.GetComponentInParent<BicycleController>() is { } bike)
            bike.InsideJunction = inside;
    }
}

/// <summary>
/// A piece of a junction zone on an object of its own under the controller's (an arm of the junction, turned its own
/// way): it marks the traffic inside it by the junction zone's rule, as the controller's own zone does.
/// </summary>
public sealed class JunctionZonePart : Behaviour
{
    protected override void OnTriggerStay(Collider other) => JunctionZone.Mark(other, true);

    protected override void OnTriggerExit(Collider other) => JunctionZone.Mark(other, false);
}

/// <summary>
/// A junction with one group of car heads and one group of pedestrian heads: red-yellow, car green, its flicker,
/// yellow, all red, pedestrian green, its flicker, all red, and again. The base of the two-way controllers.
/// </summary>
public class OneWaySemaphoreSystem : SemaphoreSystem
{
    public ViewCarSemaphore[] curCarLights = [];
    public bool peopleSemaphoreState;
    public ViewCarSemaphore[] firstWayCarLights = [];

    // The phases, built once with the controller so that no phase change allocates: each is one reusable routine
    // (see LightPhase) of the lamps it switches on, its seconds, and what it does when they are over.
    private readonly LightPhase yellowOn, green, peopleLights, yellowOff, red;

    public OneWaySemaphoreSystem()
    {
        yellowOn = new LightPhase(
            enter: () => SetYellow(curCarLights, true),
            seconds: () => yellowTime,
            leave: () => StartPooledRoutine(Green()));
        green = new LightPhase(
            enter: () => ShowGreen(curCarLights),
            seconds: () => greenTime,
            leave: StartFlick);
        peopleLights = new LightPhase(
            enter: () => ShowGreen(allPeopleLights),
            seconds: () => peopleTime,
            leave: StartFlick);
        yellowOff = new LightPhase(
            enter: () => SetYellow(curCarLights, true),
            seconds: () => yellowTime,
            leave: () =>
            {
                SetYellow(curCarLights, false);
                StartPooledRoutine(Red());
            });
        red = new LightPhase(
            enter: () => SetRed(curCarLights, true),
            seconds: () => redTime,
            leave: ChangeSemaphoreState);
    }

    protected override void OnLoad()
    {
        Runtime.Routines.ReservePooled(LightPhase.InFlightPerController);
        SetRed(firstWayCarLights, true);
        SetRed(allPeopleLights, true);
        curCarLights = firstWayCarLights;
    }

    protected override void OnStart() => SetFlow();

    protected override void OnDestroy() => Runtime.Routines.ReleasePooled(LightPhase.InFlightPerController);

    protected override void OnFrame()
    {
        if (!greenFlicking)
            return;
        if (currentFlickCount >= maxFlickCount)
        {
            EndFlick();
            return;
        }
        currentFlickRate -= Runtime.Time.FrameDelta;
        if (currentFlickRate < 0f)
            Flick();
    }

    protected override void SetFlow()
    {
        if (peopleSemaphoreState)
        {
            flickType = FlickType.PeopleGreen;
            StartPooledRoutine(PeopleLights());
        }
        else
        {
            flickType = FlickType.CarGreen;
            StartPooledRoutine(YellowOn());
        }
    }

    protected override void ChangeSemaphoreState()
    {
        peopleSemaphoreState = !peopleSemaphoreState;
        SetFlow();
    }

    protected override void StartFlick()
    {
        greenFlicking = true;
        currentFlickCount = 0;
        currentFlickRate = flickRate;
    }

    protected override void Flick()
    {
        bool on = !ToggleFlicker();
        if (flickType == FlickType.PeopleGreen)
        {
            foreach (var h in allPeopleLights)
                h.ChangeGreenEmission(on);
        }
        else
        {
            foreach (var h in curCarLights)
                h.ChangeGreenEmission(on);
        }
    }

    /// <summary>Restarts the toggle time and inverts the toggle state; returns the state before, counting an off-toggle.</summary>
    protected bool ToggleFlicker()
    {
        currentFlickRate = flickRate;
        bool was = currentFlickerState;
        currentFlickerState = !currentFlickerState;
        if (was)
            currentFlickCount++;
        return was;
    }

    protected override void EndFlick()
    {
        greenFlicking = false;
        if (flickType == FlickType.PeopleGreen)
        {
            foreach (var h in allPeopleLights)
            {
                h.ChangeGreen(false);
                h.ChangeRed(true);
            }
            StartPooledRoutine(Red());
        }
        else
        {
            foreach (var h in curCarLights)
            {
                h.ChangeGreen(false);
                h.ChangeYellow(true);
            }
            StartPooledRoutine(YellowOff());
        }
    }

    protected override IEnumerator YellowOn() => yellowOn.Take();

    protected override IEnumerator Green() => green.Take();

    protected override IEnumerator PeopleLights() => peopleLights.Take();

    public override IEnumerator YellowOff() => yellowOff.Take();

    public override IEnumerator Red() => red.Take();
}
