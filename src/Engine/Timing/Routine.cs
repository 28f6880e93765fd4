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

    internal Routine(RoutineRunner runner, Behaviour owner, string? name, IEnumerator body, bool pooled)
    {
        this.runner = runner;
        Owner = owner;
        Name = name;
        Body = body;
        Pooled = pooled;
    }

    public Behaviour Owner { get; private set; }

    public string? Name { get; }

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; private set; }

    /// <summary>
    /// Started by <see cref="Behaviour.StartPooledRoutine"/>: no caller holds this record, so the runner takes it
    /// back when the routine ends and hands it to the next pooled routine.
    /// </summary>
    internal bool Pooled { get; }

    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal Routine? Awaited;

    public void Stop() => runner.Stop(this);

    /// <summary>Makes a taken-back pooled record a fresh routine of <paramref name="owner"/>.</summary>
    internal Routine Reuse(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        IsDone = false;
        Kind = WaitKind.NextFrame;
        Until = 0;
        YieldFrame = 0;
        return this;
    }

    /// <summary>Lets go of the ended routine's owner and body while the record waits to be reused.</summary>
    internal void Release()
    {
        Owner = null!;
        Body = null!;
        Awaited = null;
    }
}
