/*
 * Checks how a GameRuntime keeps its parts: Get makes a part through the type's static Create on
 * first use and then returns the same one, Find only looks, and Set puts one in by hand. Parts are
 * keyed by the type argument and belong to one runtime.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;

namespace CityDrive.Engine.Tests.Core;

public class RuntimePartsTests
{
    private sealed class Counter : IRuntimePart<Counter>
    {
        /// <summary>
        /// Static, so it outlives a test. Compare differences, not totals.
        /// </summary>
        public static int Made;

        public required GameRuntime Owner { get; init; }

        public static Counter Create(GameRuntime runtime)
        {
            Interlocked.Increment(ref Made);
            return new Counter { Owner = runtime };
        }
    }

    private interface ISeam;

    private sealed class Seam : ISeam;

    [Fact]
    public void APartIsMadeOncePerRuntimeAndNeverShared()
    {
        var a = new HeadlessHost(new SceneCatalog()).Runtime;
        var b = new HeadlessHost(new SceneCatalog()).Runtime;
        int before = Counter.Made;

        // Find returns null here and must not create the part.
        Assert.Null(a.Find<Counter>());
        var first = a.Get<Counter>();
        Assert.Same(first, a.Get<Counter>());
        Assert.Same(first, a.Find<Counter>());
        Assert.Same(a, first.Owner);
        Assert.NotSame(first, b.Get<Counter>());
        Assert.Same(b, b.Get<Counter>().Owner);
        Assert.Equal(before + 2, Counter.Made);
    }

    [Fact]
    public void SetPutsInOrReplacesAPartAndKeysASeamByItsInterface()
    {
        var runtime = new HeadlessHost(new SceneCatalog()).Runtime;
        var own = new Counter { Owner = runtime };
        runtime.Set(own);
        Assert.Same(own, runtime.Get<Counter>());

        Assert.Null(runtime.Find<ISeam>());
        var seam = new Seam();
        runtime.Set<ISeam>(seam);
        Assert.Same(seam, runtime.Find<ISeam>());
        // Stored under ISeam, the object can't be found by its concrete class.
        Assert.Null(runtime.Find<Seam>());
    }
}
