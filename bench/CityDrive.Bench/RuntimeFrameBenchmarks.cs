using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;

namespace CityDrive.Bench;

/// <summary>
/// One frame of the runtime with 5,000 active behaviours whose frame and physics calls do nothing: the cost
/// of the lifecycle dispatch itself. Goal: at most 0.3 ms and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class RuntimeFrameBenchmarks
{
    private GameRuntime runtime = null!;

    [Params(5000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var catalog = new SceneCatalog().Add(0, new CrowdScene(Behaviours));
        var host = new HeadlessHost(catalog);
        host.LoadScene(0);
        host.Step(120); // past the starts, into steady state
        runtime = host.Runtime;
    }

    [Benchmark]
    public void Frame()
    {
        runtime.Frame(1f / 60f);
        runtime.EndFrame();
    }

    private sealed class CrowdScene(int count) : ISceneBuilder
    {
        public string Name => "crowd";

        public IEnumerable<float> Build(Scene scene)
        {
            var root = scene.CreateObject("crowd");
            for (int i = 0; i < count; i++)
                scene.CreateObject("member", root).AddComponent<Idle>();
            yield return 1f;
        }
    }

    private sealed class Idle : Behaviour
    {
        protected internal override void OnFrame()
        {
        }

        protected internal override void OnPhysicsStep()
        {
        }
    }
}
