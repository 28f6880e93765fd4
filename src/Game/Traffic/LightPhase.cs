using System.Collections;
using CityDrive.Engine.Timing;

namespace CityDrive.Game.Traffic;

/// <summary>
/// One timed phase of a light controller as a routine that can run again: switch the lamps on entering, wait the
/// phase's seconds of game time (read as the phase starts), then leave (switch lamps off, start the next phase). A
/// controller builds one per phase and hands it out with <see cref="Take"/> each time the phase comes round, so a
/// phase change allocates nothing.
/// </summary>
/// <remarks>
/// NOTE: the phase is free again before <c>leave</c> runs, because leaving usually starts the next phase, which may
/// be this one. While it is handed out and not yet ended, <see cref="Take"/> makes a fresh one-off phase instead.
/// </remarks>
public sealed class LightPhase : IEnumerator
{
    /// <summary>
    /// A controller runs at most this many phases at once: the phase that ends starts the next in its last step. It
    /// reserves as many pooled routine records when it loads, so even its first phase changes allocate nothing.
    /// </summary>
    public const int InFlightPerController = 2;

    private readonly Action enter;
    private readonly Func<float> seconds;
    private readonly Action leave;
    private readonly WaitSeconds wait = new(0f);
    private Step step;

    public LightPhase(Action enter, Func<float> seconds, Action leave)
    {
        this.enter = enter;
        this.seconds = seconds;
        this.leave = leave;
    }

    private enum Step
    {
        Free,
        HandedOut,
        Waiting,
    }

    public object Current => wait;

    /// <summary>This phase ready to start, or a fresh copy if this one is still handed out.</summary>
    public LightPhase Take()
    {
        var phase = step == Step.Free ? this : new LightPhase(enter, seconds, leave);
        phase.step = Step.HandedOut;
        return phase;
    }

    public bool MoveNext()
    {
        switch (step)
        {
            case Step.HandedOut:
                step = Step.Waiting;
                enter();
                wait.Seconds = seconds();
                return true;
            case Step.Waiting:
                step = Step.Free;
                leave();
                return false;
            default:
                return false;
        }
    }

    /// <summary>Phases do not rewind; take the phase again to run it again.</summary>
    public void Reset() => throw new NotSupportedException();
}
