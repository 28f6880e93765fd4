/*
 * Steps a two-way junction through its phases with a counter and a way flag. SetFlow advances
 * semState, points curCarLights at one way and starts a phase. When the phase's time is over the
 * lamps flicker, then EndFlick leads through red to ChangeSemaphoreState, which picks the way and
 * calls SetFlow again. The second class keeps this loop but has its own phase order and lights
 * green and arrow as one.
 */
using System.Collections;

namespace CityDrive.Game.Traffic;

/// <summary>
/// Two car ways in turn, each with its green, then each with its arrow alone (red showing), then the
/// pedestrians. <see cref="blockFirstWay"/> picks the way served next; every cycle starts with the way it picked
/// when the scene loaded.
/// </summary>
public class StandardSemaphoreSystem : OneWaySemaphoreSystem
{
    /// <summary>
    /// 1 and 2 are the greens, 3 and 4 the arrows, 5 the pedestrians; 0 stands before the first
    /// SetFlow and after the pedestrians. The derived controller has its pedestrians at 3.
    /// </summary>
    public int semState;
    public bool cachedWay;
    public ViewCarSemaphore[] secondWayCarLights = [];
    public float arrowTime;
    /// <summary>
    /// True serves firstWayCarLights, false secondWayCarLights.
    /// </summary>
    public bool blockFirstWay;
    private readonly LightPhase arrow;

    public StandardSemaphoreSystem()
    {
        // The delegates read curCarLights and arrowTime when they run, so one phase object serves
        // both ways.
        arrow = new LightPhase(
            enter: () =>
            {
                foreach (var h in curCarLights)
                    h.ChangeArrow(true);
            },
            seconds: () => arrowTime,
            leave: StartFlick);
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        foreach (var h in secondWayCarLights)
            h.ChangeRed(true);
        // Saved before ChangeSemaphoreState begins to flip the flag.
        cachedWay = blockFirstWay;
    }

    protected override void SetFlow()
    {
        semState = (semState + 1) % 6;
        // Must come before the phase starts, because its enter step lights whatever curCarLights
        // holds.
        curCarLights = blockFirstWay ? firstWayCarLights : secondWayCarLights;
        if (semState <= 2)
        {
            flickType = FlickType.CarGreen;
            StartPooledRoutine(YellowOn());
        }
        else if (semState <= 4)
        {
            flickType = FlickType.Arrow;
            StartPooledRoutine(Arrow());
        }
        else
        {
            flickType = FlickType.PeopleGreen;
            StartPooledRoutine(PeopleLights());
        }
    }

    protected IEnumerator Arrow() => arrow.Take();

    protected override void Flick()
    {
        // base.Flick calls ToggleFlicker itself, so calling it before this branch would toggle
        // twice.
        if (flickType != FlickType.Arrow)
        {
            base.Flick();
            return;
        }
        bool on = !ToggleFlicker();
        foreach (var h in curCarLights)
            h.ChangeArrowEmission(on);
    }

    protected override void EndFlick()
    {
        if (flickType == FlickType.PeopleGreen)
        {
            greenFlicking = false;
            foreach (var h in allPeopleLights)
            {
                h.ChangeGreen(false);
                h.ChangeRed(true);
            }
            // Tells ChangeSemaphoreState, which runs when the red phase is over, that the cycle
            // has ended.
            semState = 0;
            StartPooledRoutine(Red());
        }
        else if (flickType == FlickType.Arrow)
        {
            greenFlicking = false;
            foreach (var h in curCarLights)
                h.ChangeArrow(false);
            // An arrow ends without yellow, since the red lamp stayed lit beside it.
            StartPooledRoutine(Red());
        }
        else
        {
            base.EndFlick();
        }
    }

    protected override void ChangeSemaphoreState()
    {
        // Loaded as true, the flag runs true, false, true, false, true over phases 1 to 5. One
        // more flip would open the next cycle with the other way, so semState 0 reloads cachedWay.
        blockFirstWay = semState >= 1 ? !blockFirstWay : cachedWay;
        SetFlow();
    }
}

/// <summary>Like the standard controller, but each way's arrow lights together with its green: one phase a way, then the pedestrians.</summary>
public class TogetherArrowSemaphoreSystem : StandardSemaphoreSystem
{
    private readonly LightPhase greenWithArrow;

    public TogetherArrowSemaphoreSystem()
    {
        greenWithArrow = new LightPhase(
            enter: () =>
            {
                foreach (var h in curCarLights)
                {
                    h.ChangeRed(false);
                    h.ChangeYellow(false);
                    h.ChangeGreen(true);
                    h.ChangeArrow(true);
                }
            },
            seconds: () => greenTime,
            leave: StartFlick);
    }

    protected override void SetFlow()
    {
        semState = (semState + 1) % 4;
        curCarLights = blockFirstWay ? firstWayCarLights : secondWayCarLights;
        if (semState <= 2)
        {
            flickType = FlickType.CarGreen;
            StartPooledRoutine(YellowOn());
        }
        else
        {
            flickType = FlickType.PeopleGreen;
            StartPooledRoutine(PeopleLights());
        }
    }

    /// <summary>
    /// The inherited yellow phase calls Green() when it ends, so this override is enough to bring
    /// the arrow in.
    /// </summary>
    protected override IEnumerator Green() => greenWithArrow.Take();

    protected override void Flick()
    {
        if (flickType != FlickType.CarGreen)
        {
            base.Flick();
            return;
        }
        bool on = !ToggleFlicker();
        foreach (var h in curCarLights)
        {
            h.ChangeGreenEmission(on);
            h.ChangeArrowEmission(on);
        }
    }

    protected override void EndFlick()
    {
        if (flickType != FlickType.CarGreen)
        {
            // The inherited pedestrian branch also sets semState to 0, which ChangeSemaphoreState
            // needs to reload the way.
            base.EndFlick();
            return;
        }
        greenFlicking = false;
        foreach (var h in curCarLights)
        {
            h.ChangeGreen(false);
            h.ChangeArrow(false);
            h.ChangeYellow(true);
        }
        StartPooledRoutine(YellowOff());
    }
}
