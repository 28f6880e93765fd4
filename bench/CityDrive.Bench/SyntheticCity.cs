using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Scenes;

namespace CityDrive.Bench;

/// <summary>
/// A city-sized physics world made of plain data, so the game's world and a bare library world can be built from the
/// same list: a 1 km ground, 1,800 building boxes on a 20 m grid around a 300 m open square, a 7,200-triangle road
/// mesh over the square, 20 trigger zones (stations, lots) on a grid over it and 12 crates asleep on the road. The
/// benchmark car drives circles on the road.
/// </summary>
internal static class SyntheticCity
{
    public const float RoadHeight = 0.02f;
    public const int RoadCells = 60;
    public const float RoadCell = 4f;

    public readonly record struct Box(Vector3 Center, Vector3 Size);

    public static readonly Box Ground = new(new Vector3(0f, -0.5f, 0f), new Vector3(1000f, 1f, 1000f));

    public static List<Box> Buildings()
    {
        var list = new List<Box>();
        for (int i = 0; i < 45; i++)
        {
            for (int j = 0; j < 45; j++)
            {
                float x = (i - 22) * 20f, z = (j - 22) * 20f;
                if (MathF.Abs(x) < 150f && MathF.Abs(z) < 150f)
                    continue;
                float h = 8f + (((i * 7) + (j * 13)) % 9 * 4f);
                list.Add(new Box(new Vector3(x, h / 2f, z), new Vector3(12f, h, 12f)));
            }
        }
        return list;
    }

    public static List<Box> Zones()
    {
        var list = new List<Box>();
        for (int i = 0; i < 5; i++)
        {
            for (int j = 0; j < 4; j++)
                list.Add(new Box(new Vector3(-80f + (i * 40f), 1.5f, -60f + (j * 40f)), new Vector3(10f, 3f, 10f)));
        }
        return list;
    }

    public static List<Box> Crates()
    {
        var list = new List<Box>();
        for (int i = 0; i < 12; i++)
            list.Add(new Box(new Vector3(-100f + (i * 6f), RoadHeight + 0.4f, 100f), new Vector3(0.8f)));
        return list;
    }

    /// <summary>Road vertices (grid centred on the origin) and counter-clockwise triangles facing up.</summary>
    public static (Vector3[] Vertices, int[] Triangles) Road()
    {
        int n = RoadCells;
        float half = n * RoadCell / 2f;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
                vertices[(z * (n + 1)) + x] = new Vector3((x * RoadCell) - half, RoadHeight, (z * RoadCell) - half);
        }
        var triangles = new int[n * n * 6];
        int t = 0;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = (z * (n + 1)) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = b;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = d;
            }
        }
        return (vertices, triangles);
    }

    /// <summary>The car's start: on the circle it drives, heading along it.</summary>
    public static readonly Vector3 CarStart = new(50f, 0.9f, 0f);

    /// <summary>The city as a scene of the game: static colliders, trigger zones, bodies and the car.</summary>
    public sealed class SceneBuilder : ISceneBuilder
    {
        public string Name => "synthetic city";

        public IEnumerable<float> Build(Scene scene)
        {
            var ground = scene.CreateObject("ground");
            ground.Transform.Position = Ground.Center;
            ground.AddComponent(new BoxCollider { Size = Ground.Size });
            var city = scene.CreateObject("buildings");
            foreach (var b in Buildings())
            {
                var go = scene.CreateObject("Building", city);
                go.Tag = "Building";
                go.Transform.Position = b.Center;
                go.AddComponent(new BoxCollider { Size = b.Size });
            }
            var (vertices, triangles) = Road();
            scene.CreateObject("road").AddComponent(new MeshCollider { Mesh = new Mesh("road") { Vertices = vertices, Triangles = triangles } });
            foreach (var z in Zones())
            {
                var go = scene.CreateObject("zone");
                go.Transform.Position = z.Center;
                go.AddComponent(new BoxCollider { Size = z.Size, IsTrigger = true });
            }
            foreach (var c in Crates())
            {
                var go = scene.CreateObject("crate");
                go.Transform.Position = c.Center;
                go.AddComponent(new BoxCollider { Size = c.Size });
                go.AddComponent(new Rigidbody { Mass = 20f });
            }
            BenchCar.Add(scene, CarStart, 0f);
            yield return 1f;
        }
    }
}
