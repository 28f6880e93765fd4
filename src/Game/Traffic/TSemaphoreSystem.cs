using System.Collections;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Timing;

namespace CityDrive.Game.Traffic;

/// <summary>
/// A T-junction's lights: only the first way ever gets a green. Phase 0 the first way goes straight on while the
/// second way's pedestrians walk; 1 the first way's arrow; 2 the second way's arrow; 3 every pedestrian.
/// </summary>
public class TSemaphoreSystem : Behaviour
{
    public int semState;
    public int currentFlickCount;
    public float currentFlickRate;
    public bool greenFlicking;
    public bool currentFlickerState;
    public ViewCarSemaphore[] curCarLights = [];
    public ViewCarSemaphore[] firstWayCarLights = [];
    public ViewCarSemaphore[] secondWayCarLights = [];
    public ViewPeopleSemaphore[] firstWayPeopleLights = [];
    public ViewPeopleSemaphore[] secondWayPeopleLights = [];
    public float greenTime;
    public float yellowTime;
    public float redTime;
    public float peopleTime;
    public float flickRate;
    public float arrowTime;
    public int maxFlickCount;

    protected override void OnLoad()
    {
        foreach (var h in firstWayCarLights)
            h.ChangeRed(true);
        foreach (var h in secondWayCarLights)
            h.ChangeRed(true);
        foreach (var h in firstWayPeopleLights)
            h.ChangeRed(true);
        foreach (var h in secondWayPeopleLights)
            h.ChangeRed(true);
    }

    protected override void OnStart() => SetFlow();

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

    protected override void OnTriggerStay(Collider other) => JunctionZone.Mark(other, true);

    protected override void OnTriggerExit(Collider other) => JunctionZone.Mark(other, false);

    protected void SetFlow()
    {
        switch (semState)
        {
            case 0:
                curCarLights = firstWayCarLights;
                StartRoutine(YellowOn());
                break;
            case 1:
                StartRoutine(Arrow());
                break;
            case 2:
                curCarLights = secondWayCarLights;
                StartRoutine(Arrow());
                break;
            case 3:
                StartRoutine(PeopleLights());
                break;
        }
    }

    protected void ChangeSemaphoreState()
    {
        semState = (semState + 1) % 4;
        SetFlow();
    }

    protected void StartFlick()
    {
        greenFlicking = true;
        currentFlickCount = 0;
        currentFlickRate = flickRate;
    }

    protected void Flick()
    {
        currentFlickRate = flickRate;
        bool was = currentFlickerState;
        currentFlickerState = !currentFlickerState;
        if (was)
            currentFlickCount++;
        bool on = !was;
        switch (semState)
        {
            case 0:
                foreach (var h in curCarLights)
                    h.ChangeGreenEmission(on);
                foreach (var h in secondWayPeopleLights)
                    h.ChangeGreenEmission(on);
                break;
            case 1:
            case 2:
                foreach (var h in curCarLights)
                    h.ChangeArrowEmission(on);
                break;
            case 3:
                foreach (var h in firstWayPeopleLights)
                    h.ChangeGreen(on);
                foreach (var h in secondWayPeopleLights)
                    h.ChangeGreen(on);
                break;
        }
    }

    protected void EndFlick()
    {
        greenFlicking = false;
        switch (semState)
        {
            case 0:
                foreach (var h in curCarLights)
                {
                    h.ChangeGreen(false);
                    h.ChangeYellow(true);
                }
                foreach (var h in secondWayPeopleLights)
                {
                    h.ChangeGreen(false);
                    h.ChangeRed(true);
                }
                StartRoutine(YellowOff());
                break;
            case 1:
            case 2:
                foreach (var h in curCarLights)
                    h.ChangeArrow(false);
                StartRoutine(Red());
                break;
            case 3:
                foreach (var h in firstWayPeopleLights)
                {
                    h.ChangeGreen(false);
                    h.ChangeRed(true);
                }
                foreach (var h in secondWayPeopleLights)
                {
                    h.ChangeGreen(false);
                    h.ChangeRed(true);
                }
                StartRoutine(Red());
                break;
        }
    }

    protected IEnumerator YellowOn()
    {
        foreach (var h in curCarLights)
            h.ChangeYellow(true);
        yield return new WaitSeconds(yellowTime);
        StartRoutine(Green());
    }

    protected IEnumerator Green()
    {
        foreach (var h in curCarLights)
        {
            h.ChangeRed(false);
            h.ChangeYellow(false);
            h.ChangeGreen(true);
        }
        foreach (var h in secondWayPeopleLights)
        {
            h.ChangeRed(false);
            h.ChangeGreen(true);
        }
        yield return new WaitSeconds(greenTime);
        StartFlick();
    }

    protected IEnumerator Arrow()
    {
        foreach (var h in curCarLights)
            h.ChangeArrow(true);
        yield return new WaitSeconds(arrowTime);
        StartFlick();
    }

    protected IEnumerator PeopleLights()
    {
        foreach (var h in firstWayPeopleLights)
        {
            h.ChangeRed(false);
            h.ChangeGreen(true);
        }
        foreach (var h in secondWayPeopleLights)
        {
            h.ChangeRed(false);
            h.ChangeGreen(true);
        }
        yield return new WaitSeconds(peopleTime);
        StartFlick();
    }

    public IEnumerator YellowOff()
    {
        foreach (var h in curCarLights)
            h.ChangeYellow(true);
        yield return new WaitSeconds(yellowTime);
        foreach (var h in curCarLights)
            h.ChangeYellow(false);
        StartRoutine(Red());
    }

    public IEnumerator Red()
    {
        foreach (var h in curCarLights)
            h.ChangeRed(true);
        yield return new WaitSeconds(redTime);
        ChangeSemaphoreState();
    }
}
