using System.Numerics;
using CityDrive.Content.Props;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class MoverBatchTests
{
    private sealed class Street
    {
        public Engine.Hosting.HeadlessHost Host = null!;
        public TrafficSystem System = null!;
        public MoverBatch Batch = null!;
        public GameObject Eye = null!, Player = null!, PlayerCar = null!;
        public Mesh Vehicles = null!;
    }

    /// <summary>Cars on a long straight lane, a camera behind them, and the player's own car model for comparison.</summary>
    private static Street Build(int cars = 6)
    {
        var st = new Street();
        st.Host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                var net = new TrafficNetwork();
                net.AddLane(new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, 300f), 10f);
                st.Player = s.CreateObject("Player");
                st.Player.Transform.Position = new Vector3(40f, 0f, 0f);
                var root = s.CreateObject("Traffic");
                st.System = root.AddComponent(new TrafficSystem { Network = net, Counts = new TrafficCounts(cars, 0, 0, 0), Player = st.Player.Transform });
                st.Batch = root.AddComponent(new MoverBatch { System = st.System, VehicleRange = 600f });
                st.Eye = s.CreateObject("Camera");
                st.Eye.AddComponent<Camera>();
                st.PlayerCar = CarModel.Build(s, "Player Car", new Vector3(0f, -50f, 0f), 0f);
            },
        }, 0);
        st.Host.Step(1, 0.02f);
        st.Vehicles = st.Batch.GameObject.GetComponentsInChildren<MeshRenderer>().First(r => r.Mesh!.Name == "Traffic Vehicles").Mesh!;
        return st;
    }

    /// <summary>Puts the camera 6 m behind and a little above mover <paramref name="i"/>, looking along its way.</summary>
    private static void Behind(Street st, int i, float back = 6f)
    {
        var v = st.System.View(i);
        st.Eye.Transform.Position = v.Position - (v.Heading * back) + new Vector3(0f, 1.5f, 0f);
        st.Eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(v.Heading.X, v.Heading.Z));
    }

    private static Color[] Drawn(Mesh m)
    {
        int used = m.DrawTriangleCount * 3;
        return [.. m.Triangles.Take(used).Distinct().Select(k => m.Colors[k])];
    }

    [Fact]
    public void TrafficCarsAreDrawnWithGlassAndNightLampsFarLighterThanThePlayersCarAndShowBrakeLampsWhenTheyStop()
    {
        var st = Build();
        st.Host.StepSeconds(6f, 0.02f);
        int car = Enumerable.Range(0, st.System.Count).First(i => st.System.View(i).Style != 4);
        Behind(st, car);
        st.Host.Step(1, 0.02f);

        // Near, each car is a few hundred vertices: the player's car is thousands.
        int playerVertices = st.PlayerCar.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh!.Vertices.Length);
        int nearTriangles = st.Vehicles.DrawTriangleCount;
        Assert.True(st.Batch.DrawnNear >= 1, "the car in front of the camera is drawn from its near model");
        Assert.True(nearTriangles * 3 < playerVertices / 2, $"{st.Batch.Drawn} traffic cars drawn in {nearTriangles} triangles; the player's car alone has {playerVertices} vertices");

        // The lamps carry the lit shader's night mark; a car cruising shows dark tail lamps, a car standing bright brake lamps.
        static bool Brake(Color c) => c.A < 0.75f && c.R > 0.9f && c.G < 0.2f;
        static bool Tail(Color c) => c.A < 0.75f && c.R is > 0.3f and < 0.6f && c.G < 0.1f;
        static bool Head(Color c) => c.A < 0.75f && c.R > 0.9f && c.G > 0.9f;
        Assert.True(st.System.View(car).Speed > 3f);
        var cruising = Drawn(st.Vehicles);
        Assert.Contains(cruising, Head);
        Assert.Contains(cruising, Tail);
        Assert.Contains(cruising, c => c.A > 0.99f && c.B > c.R && c.R < 0.15f); // glass
        // The player's car in the way: the cars behind it brake and stand.
        st.Player.Transform.Position = st.System.View(car).Position + (st.System.View(car).Heading * 14f);
        st.Host.StepSeconds(5f, 0.02f);
        Behind(st, car);
        st.Host.Step(1, 0.02f);
        Assert.True(st.System.View(car).Speed < 0.1f);
        Assert.Contains(Drawn(st.Vehicles), Brake);

        // Far away the same cars are drawn from a cheaper model.
        Behind(st, car, 120f);
        st.Eye.Transform.Position += new Vector3(0f, 60f, 0f);
        st.Host.Step(1, 0.02f);
        Assert.Equal(0, st.Batch.DrawnNear);
        Assert.True(st.Batch.Drawn >= 1);
        Assert.True(st.Vehicles.DrawTriangleCount < nearTriangles, $"far {st.Vehicles.DrawTriangleCount} triangles, near {nearTriangles}");
    }

    [Fact]
    public void TheWheelsOfADrivingCarTurnAndAStandingCarIsNotSentAgain()
    {
        var st = Build(cars: 1);
        st.Host.StepSeconds(4f, 0.02f);
        Behind(st, 0);
        st.Host.Step(1, 0.02f);
        var m = st.Vehicles;
        int used = m.DrawTriangleCount * 3;
        var rims = m.Triangles.Take(used).Distinct().Where(k => m.Colors[k] is { R: > 0.55f and < 0.65f, A: > 0.99f } c && MathF.Abs(c.R - c.G) < 0.03f).ToArray();
        Assert.NotEmpty(rims);
        var before = rims.Select(k => m.Vertices[k]).ToArray();
        st.Host.Step(1, 0.02f);
        // The body moves on as a whole; the hubs turn as well, so their points do not all move alike.
        var moved = rims.Select((k, i) => m.Vertices[k] - before[i]).ToArray();
        Assert.True(moved.Max(d => d.Length()) > 0.05f, "the car moved");
        Assert.Contains(moved, d => Vector3.Distance(d, moved[0]) > 0.005f);

        // Standing behind the player's car, a frame later nothing of the batch is sent again.
        st.Player.Transform.Position = st.System.View(0).Position + (st.System.View(0).Heading * 12f);
        st.Host.StepSeconds(6f, 0.02f);
        Assert.True(st.System.View(0).Speed < 0.05f);
        int version = m.Version;
        st.Host.Step(1, 0.02f);
        Assert.Equal(version, m.Version);
    }
}
