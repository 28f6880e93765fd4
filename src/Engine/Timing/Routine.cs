using System.Collections;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Timing;

/// <summary>A running routine: an iterator on a behaviour, resumed by the runtime when its wait is over.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Routine,
    }

    private readonly RoutineRunner runner;

    internal Routine(RoutineRunner runner, Behaviour owner, string? name, IEnumerator body)
    {
        this.runner = runner;
        Owner = owner;
        Name = name;
        Body = body;
    }

    public Behaviour Owner { get; }

    public string? Name { get; }

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal Routine? Awaited;

    public void Stop() => runner.Stop(this);
}
