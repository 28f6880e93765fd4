namespace CityDrive.Engine;

/// <summary>
/// A part of one runtime that the runtime makes on first use: <c>runtime.Get&lt;T&gt;()</c> calls <see cref="Create"/>
/// once and hands out the same object from then on, so two runtimes (two tests) never share one. A host or a test may
/// put its own in first with <see cref="GameRuntime.Set{T}"/>.
/// </summary>
/// <typeparam name="TSelf">The part's own type, the key it is found by.</typeparam>
public interface IRuntimePart<TSelf>
    where TSelf : class, IRuntimePart<TSelf>
{
    /// <summary>Makes the runtime's part; called at most once per runtime, on the first <c>Get</c>.</summary>
    static abstract TSelf Create(GameRuntime runtime);
}
