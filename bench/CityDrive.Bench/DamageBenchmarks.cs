using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using CityDrive.Content.Features.RepairShops;
using CityDrive.Content.Scenes;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Vehicle;

namespace CityDrive.Bench;

/// <summary>
/// One dent and one restore step on the real car model, as the driving scene sets it up: 41 drawn parts (the eight
/// panels, skin, glass, lamps, plates, sticker pieces), the panels sharing one convex body collider. Each is measured with the
/// collider following (its point set moved and the hull swapped in the physics world) and without a collider. The
/// restore is timed on a freshly dented car at the window's frame rate (60 frames a second).
/// Goals: a dent at most 0.5 ms, a restore step at most 0.3 ms, normals and bounds included.
/// </summary>
[MemoryDiagnoser]
public class DamageBenchmarks
{
    private static readonly MethodInfo CollisionBegin = typeof(Behaviour).GetMethod("OnCollisionBegin", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Collision)])!;

    private static readonly Vector3 Corner = new(0.55f, 0.6f, 2.05f);

    private DamageSystemManager withHull = null!;
    private DamageSystemManager drawnOnly = null!;
    private Action<Collision> hitWithHull = null!;
    private Action<Collision> hitDrawnOnly = null!;
    private readonly Vector3[] pointA = new Vector3[1];
    private readonly Vector3[] pointB = new Vector3[1];
    private int restoreSteps;
    private int restoreStepsDrawnOnly;
    private Collision hitA = null!;
    private Collision hitB = null!;

    [GlobalSetup]
    public void Setup()
    {
        DamageSystemManager? a = null, b = null;
        var catalog = new SceneCatalog().Add(0, new Builder(scene =>
        {
            scene.CreateObject("Ground").AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });
            a = RepairShopSetup.AddDamage(PlayerCarBuilder.Build(scene, new Vector3(0f, 0.1f, 0f), 0f));
            var other = PlayerCarBuilder.Build(scene, new Vector3(20f, 0.1f, 0f), 0f);
            other.Body.UseGravity = false; // it has no collision shape to stand on
            b = RepairShopSetup.AddDamage(other);
            b.colliders = new MeshCollider?[b.meshFilters.Length];
        }));
        var host = new HeadlessHost(catalog);
        host.LoadScene(0);
        host.Step(120);
        withHull = a!;
        drawnOnly = b!;
        hitWithHull = CollisionBegin.CreateDelegate<Action<Collision>>(withHull);
        hitDrawnOnly = CollisionBegin.CreateDelegate<Action<Collision>>(drawnOnly);
        // Into the front left corner at 54 km/h: bumper, body, hood, skin, lamps and the plate take it.
        var wall = host.Runtime.Scene!.Find("Ground")!.GetComponent<Collider>()!;
        hitA = new Collision(wall, new Vector3(3f, 0f, -15f), pointA);
        hitB = new Collision(wall, new Vector3(3f, 0f, -15f), pointB);
        for (int i = 0; i < 20; i++)
        {
            Dent();
            DentDrawnOnly();
        }
    }

    [Benchmark]
    public void Dent()
    {
        withHull.nextTimeDeform = -1f;
        pointA[0] = withHull.Transform.TransformPoint(Corner);
        hitWithHull(hitA);
    }

    [Benchmark]
    public void DentDrawnOnly()
    {
        drawnOnly.nextTimeDeform = -1f;
        pointB[0] = drawnOnly.Transform.TransformPoint(Corner);
        hitDrawnOnly(hitB);
    }

    // The restore runs at its real speed; every 100th step the car is dented again (about the 2.7 s of one full
    // restore at 60 fps in between), which adds under 1 % of a dent to each step.
    [Benchmark]
    public void RestoreStep()
    {
        if (++restoreSteps % 100 == 0)
            Dent();
        withHull.isRepairing = true;
        withHull.isRepaired = false;
        withHull.RestoreMesh();
    }

    [Benchmark]
    public void RestoreStepDrawnOnly()
    {
        if (++restoreStepsDrawnOnly % 100 == 0)
            DentDrawnOnly();
        drawnOnly.isRepairing = true;
        drawnOnly.isRepaired = false;
        drawnOnly.RestoreMesh();
    }

    private sealed class Builder(Action<Scene> build) : ISceneBuilder
    {
        public string Name => "damage bench";

        public IEnumerable<float> Build(Scene scene)
        {
            build(scene);
            yield return 1f;
        }
    }
}
