using System.Collections;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Timing;

/// <summary>
/// Keeps the running routines of a runtime and resumes each one when its wait is over. Routines started pooled
/// (<see cref="Behaviour.StartPooledRoutine"/>) hand their record back when they end; the next pooled start reuses
/// it, so a behaviour that starts one routine after another in steady play allocates no bookkeeping.
/// </summary>
public sealed class RoutineRunner
{
    // Frame deltas are floats: 250 frames of 0.02 s add up to a hair under 5 s. A wait that is this close counts as over.
    private const double WaitTolerance = 1e-5;

    private readonly List<Routine> running = [];
    private readonly Stack<Routine> spare = [];
    private int surplus;
    private readonly GameTime time;
    private readonly Action<Behaviour, string, Exception> onError;
    private bool compact;

    internal RoutineRunner(GameTime time, Action<Behaviour, string, Exception> onError)
    {
        this.time = time;
        this.onError = onError;
    }

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, string? name, IEnumerator body)
    {
        var routine = new Routine(this, owner, name, body, pooled: false);
        if (!CanRun(owner))
        {
            // Like a routine started on a switched-off object: it never runs.
            routine.IsDone = true;
            return routine;
        }
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Starts a routine whose record comes from, and goes back to, the spare records of ended pooled routines.</summary>
    internal void StartPooled(Behaviour owner, IEnumerator body)
    {
        if (!CanRun(owner))
            return;
        var routine = spare.TryPop(out var old) ? old.Reuse(owner, body) : new Routine(this, owner, null, body, pooled: true);
        running.Add(routine);
        Advance(routine);
    }

    /// <summary>
    /// Makes <paramref name="count"/> more records ready for pooled routines, with room for them in the running list,
    /// so the first pooled starts allocate nothing either. A behaviour whose pooled routine starts the next one in its
    /// last step has two in flight at that moment: it reserves two when it loads and releases them when it goes.
    /// </summary>
    public void ReservePooled(int count)
    {
        for (int i = 0; i < count; i++)
            spare.Push(new Routine(this, null!, null, null!, pooled: true));
        running.EnsureCapacity(running.Count + spare.Count);
    }

    /// <summary>
    /// Gives back <paramref name="count"/> reserved records: spare ones are dropped now, the rest as their routines end,
    /// so a scene loaded again and again does not pile up records.
    /// </summary>
    public void ReleasePooled(int count)
    {
        surplus += count;
        while (surplus > 0 && spare.TryPop(out _))
            surplus--;
    }

    private static bool CanRun(Behaviour owner) => owner.GameObject.ActiveInHierarchy && !owner.IsDestroyed;

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in running)
        {
            if (!r.IsDone && r.Owner == owner && r.Name == name)
                Stop(r);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (!r.IsDone && r.Owner == owner)
                Stop(r);
        }
    }

    internal bool IsRunning(Behaviour owner, string name)
    {
        foreach (var r in running)
        {
            if (!r.IsDone && r.Owner == owner && r.Name == name)
                return true;
        }
        return false;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsDone)
            return;
        routine.IsDone = true;
        compact = true;
    }

    /// <summary>Resumes the routines waiting for the next frame, for game time or real time.</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        int frame = time.FrameCount;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone)
                continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.EndOfFrame => endOfFrame && r.YieldFrame <= frame,
                Routine.WaitKind.NextFrame => !endOfFrame && frame > r.YieldFrame,
                Routine.WaitKind.GameTime => !endOfFrame && frame > r.YieldFrame && time.Time >= r.Until - WaitTolerance,
                Routine.WaitKind.RealTime => !endOfFrame && frame > r.YieldFrame && time.UnscaledTime >= r.Until - WaitTolerance,
                Routine.WaitKind.Routine => !endOfFrame && frame > r.YieldFrame && r.Awaited!.IsDone,
                _ => false,
            };
            if (due)
                Advance(r);
        }
        if (compact)
            Compact();
    }

    /// <summary>Drops the ended routines from the running list in place, taking back the pooled records (less any released).</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone)
            {
                running[kept++] = r;
            }
            else if (r.Pooled)
            {
                r.Release();
                if (surplus > 0)
                    surplus--;
                else
                    spare.Push(r);
            }
        }
        running.RemoveRange(kept, running.Count - kept);
        compact = false;
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            onError(r.Owner, r.Name ?? "routine", e);
            more = false;
        }
        if (r.IsDone)
            return;
        if (!more)
        {
            Stop(r);
            return;
        }
        r.YieldFrame = time.FrameCount;
        switch (r.Body.Current)
        {
            case WaitSeconds w when w.Seconds > 0f:
                r.Kind = Routine.WaitKind.GameTime;
                r.Until = time.Time + w.Seconds;
                break;
            case WaitRealSeconds w when w.Seconds > 0f:
                r.Kind = Routine.WaitKind.RealTime;
                r.Until = time.UnscaledTime + w.Seconds;
                break;
            case Wait.EndOfFrameMarker:
                r.Kind = Routine.WaitKind.EndOfFrame;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = Start(r.Owner, null, nested);
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }
}
