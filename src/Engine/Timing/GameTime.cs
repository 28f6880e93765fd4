namespace CityDrive.Engine.Timing;

/// <summary>
/// The runtime's clocks. Game time is real time times <see cref="TimeScale"/>; physics runs in fixed steps of
/// <see cref="FixedDeltaTime"/> seconds of game time, taken from an accumulator with a cap per frame.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds of game time (50 steps per second).</summary>
    public const float FixedDeltaTime = 0.02f;

    private float timeScale = 1f;
    private double accumulator;

    /// <summary>Game-time seconds per real second; 0 stops physics steps, game-time waits and frame deltas.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frames per second the window should pace to; 0 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>At most this many physics steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>The longest real frame counted; a longer stall advances the clocks by this much only.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>Game-time length of this frame, or of the physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Game-time length of this frame.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real length of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Real time in seconds since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game time of the physics simulation (a whole number of steps).</summary>
    public double PhysicsTime { get; private set; }

    public int FrameCount { get; private set; }

    public long PhysicsStepCount { get; private set; }

    public bool InPhysicsStep { get; private set; }

    /// <summary>
    /// How far game time has run past the last physics step, as a share of a step (0 to 1). What is drawn shows
    /// moving bodies this far between the pose of the step before last and the last one.
    /// </summary>
    public float InterpolationFactor => (float)Math.Clamp(accumulator / FixedDeltaTime, 0.0, 1.0);

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
            realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDelta = realDelta * timeScale;
        Time += FrameDelta;
        accumulator += FrameDelta;
    }

    /// <summary>Number of physics steps due this frame; drops what is over the cap.</summary>
    internal int TakeSteps()
    {
        int steps = (int)(accumulator / FixedDeltaTime + 1e-6);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulator = 0;
        }
        else
        {
            accumulator = Math.Max(0, accumulator - (steps * FixedDeltaTime));
        }
        return steps;
    }

    internal void BeginStep() => InPhysicsStep = true;

    internal void EndStep()
    {
        InPhysicsStep = false;
        PhysicsStepCount++;
        PhysicsTime += FixedDeltaTime;
    }
}
