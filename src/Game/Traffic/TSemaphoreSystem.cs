/*
 * Runs a four-step light cycle as a chain of timed routines with a per-frame flicker between them.
 * SetFlow starts the routine for semState; when its green or arrow time is over, StartFlick hands
 * control to OnFrame, which calls Flick until enough off-toggles are counted, then EndFlick.
 * EndFlick starts the closing routine, yellow then red or red alone, and the red phase ends in
 * ChangeSemaphoreState, which advances semState and calls SetFlow again. The car phases work on
 * curCarLights, so it must hold the right heads before they start.
 */
using System.Collections;
using CityDrive.Engine.Physics;
using static CityDrive.Game.Traffic.SignalGroups;

namespace CityDrive.Game.Traffic;

/// <summary>
/// A T-junction's lights: only the first way ever gets a green. Phase 0 the first way goes straight on while the
/// second way's pedestrians walk; 1 the first way's arrow; 2 the second way's arrow; 3 every pedestrian.
/// </summary>
public class TSemaphoreSystem : Behaviour
{
    /// <summary>
    /// Step of the cycle, 0 to 3. For any other value SetFlow starts no routine, and the cycle
    /// would stand still.
    /// </summary>
    public int semState;
    public int currentFlickCount;
    /// <summary>
    /// Seconds left until the next toggle: OnFrame counts it down and Flick refills it from
    /// flickRate.
    /// </summary>
    public float currentFlickRate;
    public bool greenFlicking;
    public bool currentFlickerState;
    /// <summary>
    /// Car heads of the current step. Steps 1 and 3 keep what the step before them set, so starting
    /// at step 1 works on whatever this holds then.
    /// </summary>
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

    // The phases, built once with the controller so that no phase change allocates (see LightPhase).
    private readonly LightPhase yellowOn, green, arrow, peopleLights, yellowOff, red;

    /// <summary>
    /// The lambdas read curCarLights and the times when they are called, not here, so one arrow
    /// phase and one red phase can serve both ways.
    /// </summary>
    public TSemaphoreSystem()
    {
        yellowOn = new LightPhase(
            enter: () => SetYellow(curCarLights, true),
            seconds: () => yellowTime,
            leave: () => StartPooledRoutine(Green()));
        green = new LightPhase(
            enter: () =>
            {
                // Red stays lit beside yellow during YellowOn; both go out here, as green comes
                // on.
                ShowGreen(curCarLights);
                ShowGreen(secondWayPeopleLights);
            },
            seconds: () => greenTime,
            leave: StartFlick);
        arrow = new LightPhase(
            enter: () =>
            {
                foreach (var h in curCarLights)
                    h.ChangeArrow(true);
            },
            seconds: () => arrowTime,
            leave: StartFlick);
        peopleLights = new LightPhase(
            enter: () =>
            {
                ShowGreen(firstWayPeopleLights);
                ShowGreen(secondWayPeopleLights);
            },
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
        // After step 3 curCarLights is still the second way, whose red is already lit, so the
        // phase then acts as a plain pause of redTime before the next step.
        red = new LightPhase(
            enter: () => SetRed(curCarLights, true),
            seconds: () => redTime,
            leave: ChangeSemaphoreState);
    }

    protected override void OnLoad()
    {
        Runtime.Routines.ReservePooled(LightPhase.InFlightPerController);
        // Every head starts at red because the steps clear red only on the heads they turn green;
        // ChangeRed also copes with a head that has not loaded yet.
        SetRed(firstWayCarLights, true);
        SetRed(secondWayCarLights, true);
        SetRed(firstWayPeopleLights, true);
        SetRed(secondWayPeopleLights, true);
    }

    protected override void OnStart() => SetFlow();

    protected override void OnDestroy() => Runtime.Routines.ReleasePooled(LightPhase.InFlightPerController);

    protected override void OnFrame()
    {
        if (!greenFlicking)
            return;
        // Checked before the countdown, so a maxFlickCount of 0 ends the phase on the first frame
        // without a toggle.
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
                StartPooledRoutine(YellowOn());
                break;
            // The first way's red, lit again at the end of step 0, stays on beside the arrow.
            case 1:
                StartPooledRoutine(Arrow());
                break;
            case 2:
                curCarLights = secondWayCarLights;
                StartPooledRoutine(Arrow());
                break;
            case 3:
                StartPooledRoutine(PeopleLights());
                break;
        }
    }

    protected void ChangeSemaphoreState()
    {
        // Wraps 3 back to 0.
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
        // Counts only the toggles that go dark. From a false state with maxFlickCount 3, the
        // toggles run on, off, on, off, on, off; the count reaches 3 at the sixth, which leaves
        // the state false for the next flicker.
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
                // ChangeGreen also raises OnPeopleGreenChanged, so listeners hear each toggle of
                // this step, unlike the emission-only flicker of step 0.
                foreach (var h in firstWayPeopleLights)
                    h.ChangeGreen(on);
                foreach (var h in secondWayPeopleLights)
                    h.ChangeGreen(on);
                break;
        }
    }

    protected void EndFlick()
    {
        // Cleared first so that OnFrame stays idle until the next StartFlick.
        greenFlicking = false;
        switch (semState)
        {
            case 0:
                foreach (var h in curCarLights)
                {
                    h.ChangeGreen(false);
                    // Yellow comes on together with green going out, leaving no dark moment before
                    // YellowOff takes over its timing.
                    h.ChangeYellow(true);
                }
                foreach (var h in secondWayPeopleLights)
                {
                    h.ChangeGreen(false);
                    h.ChangeRed(true);
                }
                StartPooledRoutine(YellowOff());
                break;
            case 1:
            case 2:
                foreach (var h in curCarLights)
                    h.ChangeArrow(false);
                // Arrows have no yellow stage, so the step closes straight through the red pause.
                StartPooledRoutine(Red());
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
                StartPooledRoutine(Red());
                break;
        }
    }

    protected IEnumerator YellowOn() => yellowOn.Take();

    protected IEnumerator Green() => green.Take();

    protected IEnumerator Arrow() => arrow.Take();

    protected IEnumerator PeopleLights() => peopleLights.Take();

    public IEnumerator YellowOff() => yellowOff.Take();

    public IEnumerator Red() => red.Take();
}
