namespace CityDrive.Engine.Timing;

/// <summary>
/// Yield <c>new WaitSeconds(n)</c> in a routine to go on after n seconds of game time. The runner reads
/// <see cref="Seconds"/> when the routine yields the wait, so a routine that runs again and again may keep one and
/// set it before each yield instead of making a new one.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yield <c>new WaitRealSeconds(n)</c> to go on after n seconds of real time, paused or not.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>The other things a routine can yield.</summary>
public static class Wait
{
    /// <summary>Go on in the next frame (yielding null does the same).</summary>
    public static readonly object NextFrame = new NextFrameMarker();

    /// <summary>Go on at the end of this frame, after it was drawn.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    internal sealed class NextFrameMarker;

    internal sealed class EndOfFrameMarker;
}
